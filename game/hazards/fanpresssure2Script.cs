namespace Knockabout.Game.Hazards;

/// <summary>Blow zone of a fan of the second kind: gentler on attackers (100) than on the others (140).</summary>
public class fanpresssure2Script : FanBlowZone
{
    private protected override (float Attacker, float Defender, float Follower, float Idle) Pushes => (100f, 140f, 140f, 140f);
}
