using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Hazards;

namespace Knockabout.Game.Editor.Kinds;

/// <summary>A prop that play sets free or keeps fixed: touchable and physics, on its <see cref="settingUpKinematicScript"/>.</summary>
public sealed class KinematicPropKind(MarkerReach reach) : EntryKind<settingUpKinematicScript>(reach)
{
    protected override IReadOnlyList<Switch> Switches { get; } =
    [
        new(SwitchProperty.Touchable, m => m.isTouchable, (m, on) => m.isTouchable = on),
        new(SwitchProperty.Physics, m => m.applyPhysic, (m, on) => m.applyPhysic = on),
    ];

    /// <summary>A saved prop is known by its switch on the object itself, or else the first one below it.</summary>
    public override Component? RecordMarker(SceneObject placed) => placed.GetComponentInChildren<settingUpKinematicScript>();

    public override bool SwitchedForPlay => true;
    public override void SetUpForPlay(Component marker) => ((settingUpKinematicScript)marker).SetKinematic();
    public override void UnSetAfterPlay(Component marker) => ((settingUpKinematicScript)marker).UnSetKinematic();
}
