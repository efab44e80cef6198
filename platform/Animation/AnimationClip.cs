using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Platform.Animation;

/// <summary>
/// A piece of procedural animation owned by one <see cref="AnimationController"/> (see
/// <see cref="AnimationController.AddClip{T}"/>). It poses one target object in the target's local frame (relative
/// to its parent), driven by the controller's parameters, in game time: slow motion slows it, a pause stops it, and
/// a disabled controller or an inactive object leaves the target where it is. A clip writes the pose only while it
/// plays, so an idle clip leaves its target to other code.
/// A target that carries its own simulated kinematic <see cref="RigidBody"/> moves on with every physics step and is
/// moved through the body (by velocity over that step), so it pushes what it meets with its real speed whatever the
/// frame rate; any other target (a dynamic body included) moves on every frame and is posed directly.
/// A copy made by Instantiate has its own copies of the clips, with targets inside the copied tree moved to the copies.
/// </summary>
public abstract class AnimationClip
{
    private SceneObject? _target;
    private SceneObject? _found;
    internal AnimationController? Controller;
    internal int Slot = -1;

    /// <summary>The object posed. Null: the descendant named <see cref="TargetName"/>, or without a name the
    /// controller's own object.</summary>
    public SceneObject? Target
    {
        get => Controller is null ? _target : Controller.TargetAt(Slot);
        set
        {
            if (Controller is null) _target = value;
            else Controller.SetTargetAt(Slot, value);
        }
    }

    /// <summary>When <see cref="Target"/> is null: the name of a descendant of the controller's object (the first one
    /// found depth-first, looked up once it exists).</summary>
    public string? TargetName
    {
        get;
        set
        {
            field = value;
            _found = null;
        }
    }

    /// <summary>Name of the bool parameter that plays the clip while it is true. Null: the clip plays by itself.</summary>
    public string? PlayWhile { get; set; }

    /// <summary>The object this clip poses now, or null when it does not exist.</summary>
    internal SceneObject? ResolveTarget(SceneObject owner)
    {
        if (Target is { } t) return t.Exists() ? t : null;
        if (TargetName is null) return owner;
        if (!_found.Exists() || !_found!.IsDescendantOf(owner)) _found = owner.Find(TargetName);
        return _found;
    }

    /// <summary>Moves the clip on by <paramref name="dt"/> game seconds (0 while paused) and poses its target.</summary>
    internal abstract void Advance(AnimationController controller, SceneObject target, float dt);

    /// <summary>An unbound copy with the same settings, keys and play state (for a copied controller).</summary>
    internal AnimationClip Copy()
    {
        var copy = (AnimationClip)MemberwiseClone();
        copy._target = Target;
        copy._found = null;
        copy.Controller = null;
        copy.Slot = -1;
        copy.CopyOwnData();
        return copy;
    }

    /// <summary>Replaces collections shared with the original after a member-wise copy.</summary>
    private protected virtual void CopyOwnData() { }

    internal void Bind(AnimationController controller, int slot)
    {
        Controller = controller;
        Slot = slot;
        _target = null;
    }

    /// <summary>The simulated kinematic body that carries <paramref name="target"/>, if any: such a target is moved by the
    /// body's velocity on the physics step rather than posed.</summary>
    internal static RigidBody? DrivingBody(SceneObject target) =>
        target.GetComponent<RigidBody>() is { IsKinematic: true, IsSimulated: true } body ? body : null;

    /// <summary>Writes a local pose; null parts are left alone.</summary>
    private protected static void Pose(SceneObject target, Vector3? position, Quaternion? rotation, Vector3? scale)
    {
        if (scale is { } s) target.LocalScale = s;
        if (DrivingBody(target) is { } body)
        {
            var parent = target.Parent;
            if (position is { } p) body.MovePosition(parent is null ? p : parent.TransformPoint(p));
            if (rotation is { } r) body.MoveRotation(parent is null ? r : parent.Rotation * r);
            return;
        }
        if (position is { } lp) target.LocalPosition = lp;
        if (rotation is { } lr) target.LocalRotation = lr;
    }
}
