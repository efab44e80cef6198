using Knockabout.Platform.SceneGraph;

namespace Knockabout.Game.Player;

/// <summary>
/// The root of a body made of parts held by <see cref="LimbJoint"/>s. Its parts share one collision group of
/// their own, so the jointed parts, which overlap at the joints, never push each other apart, while two bodies
/// still knock into each other. While the body is loose it keeps its joints together: a little friction and
/// the parts pulled back onto their joints before each step, and again before the body is drawn. That work is
/// done here for every joint at once, so a body that is put away costs nothing per frame.
/// </summary>
public abstract class JointedBody : Component
{
    // Far above the small numbers other collision groups use.
    private const int FirstGroup = 0x4C00_0000;
    private static int lastGroup;

    /// <summary>This body's collision group, given when the body appears.</summary>
    [NotCopied] public int group;

    [NotCopied] private LimbJoint[] _joints = [];

    protected override void Awake()
    {
        lastGroup = lastGroup >= FirstGroup ? lastGroup + 1 : FirstGroup;
        group = lastGroup;
        // Hierarchy order: a limb comes after the part it hangs from, so it is put back after its parent.
        _joints = GetComponentsInChildren<LimbJoint>().ToArray();
    }

    /// <summary>Joint friction, then every part put back onto its joint; before each physics step.</summary>
    protected void SettleJoints()
    {
        foreach (var j in _joints) j.Settle();
    }

    /// <summary>Every part put back onto its joint (before the body is drawn).</summary>
    protected void ProjectJoints()
    {
        foreach (var j in _joints) j.Project();
    }
}
