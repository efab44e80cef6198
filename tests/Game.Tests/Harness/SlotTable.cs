using Knockabout.Game.Characters;
using Knockabout.Game.Hazards;
namespace Knockabout.Game.Tests;

/// <summary>
/// The catalogue's slot table as the game's rules state it: what kind of entry each index is, and whether its marker
/// sits on the copy itself or on a part below it. Tests check the game against this, never against its own table.
/// </summary>
internal static class SlotTable
{
    public enum Kind { Other, KinematicProp, Breakable, Barrel, MechanicalDoor, MechanicalWall, Cannon, RagdollSpawner, Character }

    public enum Where { Own, Descendant }

    public static (Kind Kind, Where Where) Of(int index) => index switch
    {
        >= 0 and <= 14 or 34 => (Kind.KinematicProp, Where.Own),
        28 or 29 => (Kind.KinematicProp, Where.Descendant),
        15 or (>= 17 and <= 21) => (Kind.Breakable, Where.Own),
        16 => (Kind.Barrel, Where.Own),
        22 or 23 or 26 => (Kind.MechanicalDoor, Where.Own),
        31 => (Kind.MechanicalWall, Where.Own),
        32 => (Kind.Cannon, Where.Own),
        37 => (Kind.RagdollSpawner, Where.Descendant),
        39 or 40 or 41 => (Kind.Character, Where.Own),
        _ => (Kind.Other, Where.Own),
    };

    /// <summary>The marker component of a kind that has one.</summary>
    public static Type? Marker(Kind kind) => kind switch
    {
        Kind.KinematicProp => typeof(settingUpKinematicScript),
        Kind.Breakable => typeof(smashObjects),
        Kind.Barrel => typeof(exploderScript),
        Kind.MechanicalDoor => typeof(mechinacalDoorScript),
        Kind.MechanicalWall => typeof(mechinacalWallscript),
        Kind.Cannon => typeof(cannonScript),
        Kind.RagdollSpawner => typeof(gererateRagDollsScript),
        _ => null,
    };
}
