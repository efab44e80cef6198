using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

// Putting a placed object back after play.
public partial class prefebScript
{
    /// <summary>The moving parts below the object (each with a body of its own) as the object was made, so that
    /// a part knocked loose during play comes back with it.</summary>
    [NotCopied] private List<(SceneObject Part, Vector3 LocalPosition, Quaternion LocalRotation)>? parts;

    protected override void Awake()
    {
        parts = new();
        foreach (var o in Owner.SelfAndDescendants())
            if (o != Owner && o.GetComponent<RigidBody>() is not null)
                parts.Add((o, o.LocalPosition, o.LocalRotation));
    }

    /// <summary>
    /// Back to the placed pose, shown again, at rest; a character gets its navigation back and is listed with the
    /// character registry again if play took it off.
    /// </summary>
    public void Reset()
    {
        Owner.LocalPosition = position;
        Owner.EulerAngles = rotation;
        if (parts is not null)
            foreach (var (part, localPosition, localRotation) in parts)
                if (part.Exists() && part.IsDescendantOf(Owner))
                {
                    part.LocalPosition = localPosition;
                    part.LocalRotation = localRotation;
                }
        // A body teleported back keeps its speed otherwise, and would fly off again at once.
        foreach (var body in Owner.GetComponentsInChildren<RigidBody>())
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }

        Owner.SetActive(true);

        if (GetComponent<NavAgent>() is not { } agent) return;
        agent.Enabled = true;
        if (RagDollHandler.Instance is { } registry && CharacterKind.ListOf(registry, Owner) is { } list && !list.Contains(Owner))
            list.Add(Owner);
    }
}
