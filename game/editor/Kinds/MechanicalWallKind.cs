/*
 * Lists the wall's two switches, which the base class turns into window rows, remembered keys and
 * record flags, and forwards play start and end to the marker found on the object itself.
 */
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Hazards;

namespace Knockabout.Game.Editor.Kinds;

/// <summary>The wall that vanishes when touched: touchable and physics, on its <see cref="mechinacalWallscript"/>.</summary>
public sealed class MechanicalWallKind() : EntryKind<mechinacalWallscript>(MarkerReach.Own)
{
    /// <summary>
    /// This order is also that of the rows and the saved flags.
    /// </summary>
    protected override IReadOnlyList<Switch> Switches { get; } =
    [
        new(SwitchProperty.Touchable, m => m.isTouchable, (m, on) => m.isTouchable = on),
        new(SwitchProperty.Physics, m => m.applyPhysic, (m, on) => m.applyPhysic = on),
    ];

    public override bool SwitchedForPlay => true;
    public override void SetUpForPlay(Component marker) => ((mechinacalWallscript)marker).SetKinematic();
    public override void UnSetAfterPlay(Component marker) => ((mechinacalWallscript)marker).UnSetKinematic();
}
