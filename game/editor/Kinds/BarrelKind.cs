/*
 * Gives the barrel a single physics switch, from which the base class derives the window row,
 * remembered key and saved flag, and hands play start and end to the marker's own kinematic
 * methods.
 */
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Hazards;

namespace Knockabout.Game.Editor.Kinds;

/// <summary>The exploding barrel: physics, on its <see cref="exploderScript"/>.</summary>
public sealed class BarrelKind() : EntryKind<exploderScript>(MarkerReach.Own)
{
    protected override IReadOnlyList<Switch> Switches { get; } =
    [
        new(SwitchProperty.Physics, m => m.applyPhysic, (m, on) => m.applyPhysic = on),
    ];

    public override bool SwitchedForPlay => true;
    public override void SetUpForPlay(Component marker) => ((exploderScript)marker).SetKinematic();
    public override void UnSetAfterPlay(Component marker) => ((exploderScript)marker).UnSetKinematic();
}
