namespace Knockabout.Game.Hazards;

/// <summary>Blow zone of a fan of the first kind: every character is blown with 160.</summary>
public class fanpresssure1Script : FanBlowZone
{
    private protected override (float Attacker, float Defender, float Follower, float Idle) Pushes => (160f, 160f, 160f, 160f);
}
