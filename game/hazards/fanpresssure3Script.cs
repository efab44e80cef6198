using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Player;

namespace Knockabout.Game.Hazards;

/// <summary>
/// Blow zone of a fan of the third kind: it throws the player twice as hard as the others, and also knows the
/// player by the character's <see cref="playerScript"/> (on the object or an ancestor), not only by its tag.
/// </summary>
public class fanpresssure3Script : FanBlowZone
{
    private protected override (float Attacker, float Defender, float Follower, float Idle) Pushes => (120f, 120f, 120f, 80f);

    private protected override bool IsPlayer(SceneObject other) =>
        other.Tag == "Player" || other.GetComponentInParent<playerScript>() is not null;

    private protected override float PlayerThrow => 80f;
}
