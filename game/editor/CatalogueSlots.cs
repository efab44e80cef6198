using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// What kind of object stands at each catalogue index, which decides the properties the editor offers for it
/// and the component through which it sets them on a new copy. Saved layouts store indices, so this table
/// must never be reordered.
/// </summary>
public static class CatalogueSlots
{
    public enum Kind
    {
        /// <summary>Any other hazard or prop: no properties.</summary>
        Other,
        /// <summary>A prop whose physics switch sits on its own object: touchable, physics.</summary>
        KinematicProp,
        /// <summary>A prop whose physics switch sits on a part below it: touchable, physics.</summary>
        KinematicPropOnChild,
        /// <summary>Glass and china: touchable, breakable.</summary>
        Breakable,
        /// <summary>The explosive barrel: physics.</summary>
        Barrel,
        /// <summary>Doors that knock the player down: touchable.</summary>
        MechanicalDoor,
        /// <summary>The wall that vanishes when touched: touchable, physics.</summary>
        MechanicalWall,
        /// <summary>Power, interval, ammunition and target.</summary>
        Cannon,
        /// <summary>No properties; always sends attackers.</summary>
        RagdollSpawner,
        /// <summary>Attacker, defender and follower: registered with the character registry when dropped.</summary>
        Character,
    }

    public const int Attacker = 39;
    public const int Defender = 40;
    public const int Follower = 41;

    public static Kind KindOf(int index) => index switch
    {
        >= 0 and <= 14 or 34 => Kind.KinematicProp,
        28 or 29 => Kind.KinematicPropOnChild,
        15 or (>= 17 and <= 21) => Kind.Breakable,
        16 => Kind.Barrel,
        22 or 23 or 26 => Kind.MechanicalDoor,
        31 => Kind.MechanicalWall,
        32 => Kind.Cannon,
        37 => Kind.RagdollSpawner,
        Attacker or Defender or Follower => Kind.Character,
        _ => Kind.Other,
    };

    /// <summary>The physics switch of a prop: on the copy itself, or for the props built around a moving part, the first one below it.</summary>
    public static settingUpKinematicScript? KinematicMarker(SceneObject copy, int index) =>
        KindOf(index) == Kind.KinematicPropOnChild
            ? copy.GetComponentInChildren<settingUpKinematicScript>()
            : copy.GetComponent<settingUpKinematicScript>();

    /// <summary>The entry offers the touchable switch.</summary>
    public static bool HasTouchable(int index) => KindOf(index) is Kind.KinematicProp or Kind.KinematicPropOnChild
        or Kind.MechanicalWall or Kind.Breakable or Kind.MechanicalDoor;

    /// <summary>The entry offers the physics switch.</summary>
    public static bool HasPhysics(int index) => KindOf(index) is Kind.KinematicProp or Kind.KinematicPropOnChild
        or Kind.MechanicalWall or Kind.Barrel;

    /// <summary>The entry offers the breakable switch.</summary>
    public static bool HasBreakable(int index) => KindOf(index) == Kind.Breakable;
}
