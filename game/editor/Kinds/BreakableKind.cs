using Knockabout.Game.Hazards;
namespace Knockabout.Game.Editor.Kinds;

/// <summary>Glass and china: touchable and breakable, on its <see cref="smashObjects"/>.</summary>
public sealed class BreakableKind() : EntryKind<smashObjects>(MarkerReach.Own)
{
    protected override IReadOnlyList<Switch> Switches { get; } =
    [
        new(SwitchProperty.Touchable, m => m.isTouchable, (m, on) => m.isTouchable = on),
        new(SwitchProperty.Breakable, m => m.isBreakable, (m, on) => m.isBreakable = on),
    ];
}
