using Knockabout.Game.Hazards;
namespace Knockabout.Game.Editor.Kinds;

/// <summary>A door that knocks the player down: touchable, on its <see cref="mechinacalDoorScript"/>.</summary>
public sealed class MechanicalDoorKind() : EntryKind<mechinacalDoorScript>(MarkerReach.Own)
{
    protected override IReadOnlyList<Switch> Switches { get; } =
    [
        new(SwitchProperty.Touchable, m => m.isTouchable, (m, on) => m.isTouchable = on),
    ];
}
