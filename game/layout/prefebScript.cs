using System.Numerics;
using Knockabout.Platform.Navigation;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Storage;
using Knockabout.Game.Characters;
using Knockabout.Game.Editor.Kinds;

namespace Knockabout.Game.Layout;

/// <summary>The marker of a placed object: the catalogue entry it was made from and the pose it was placed at.
/// Saving writes this pose, and leaving play puts the object back to it.</summary>
public class prefebScript : Component
{
    /// <summary>Catalogue index of the template this object was made from.</summary>
    public int prefebIndex;
    /// <summary>World position at which the object was dropped or restored.</summary>
    public Vector3 position;
    /// <summary>Euler angles in degrees at which the object was dropped or restored.</summary>
    public Vector3 rotation;

    // ------------------------------------------------------------------ the saved record

    /// <summary>
    /// Writes this object's record as ordinal <paramref name="count"/> of its catalogue entry: the placed pose (not the
    /// live one, which play may have moved), then the properties of its kind, flags as "True" or "False".
    /// </summary>
    public void SaveInPrefeb(int count) => WriteRecord(Prefs, count);

    /// <summary>Writes the same record into <paramref name="store"/>, which need not be the game's own (the editor's undo keeps records in stores of their own).</summary>
    public void WriteRecord(PreferenceStore store, int count)
    {
        var record = new RecordWriter(store, prefebIndex, count);
        record.Float(LayoutRecord.PositionInX, position.X);
        record.Float(LayoutRecord.PositionInY, position.Y);
        record.Float(LayoutRecord.PositionInZ, position.Z);
        record.Float(LayoutRecord.RotationInX, rotation.X);
        record.Float(LayoutRecord.RotationInY, rotation.Y);
        record.Float(LayoutRecord.RotationInZ, rotation.Z);
        if (LayoutRecord.KindOf(Owner) is { } kind) kind.Kind.Save(kind.Marker, record);
    }

    // ------------------------------------------------------------------ putting it back after play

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
    /// The delayed calls by which a spent thing switches itself off a few seconds after play spent it (a blasted
    /// barrel, a touched steel wall, a shattered pane, a knocked-over character), putting its looks and flags back
    /// whole as it goes.
    /// </summary>
    private static readonly string[] SwitchOffs = ["DestroyObject", "destoryObject"];

    /// <summary>
    /// Back to the placed pose, shown again, at rest; a character gets its navigation back and is listed with the
    /// character registry again if play took it off. Nothing play left pending outlives this: a switch-off still to
    /// come happens now, before the object is shown again, and anything else still to come (a fuse) is dropped.
    /// </summary>
    public void Reset()
    {
        SettlePending();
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

    /// <summary>
    /// A barrel spent just before the reset would otherwise switch off after it (gone from build mode and the next
    /// play, its blast volume live meanwhile): its switch-off, which hides the blast and shows the barrel whole, runs
    /// now instead; then every other call or routine still pending on the object's parts is cancelled. Repeating
    /// schedules (a spawner's, a cannon's) go on.
    /// </summary>
    private void SettlePending()
    {
        foreach (var part in Owner.SelfAndDescendants().ToArray())
            foreach (var component in part.Components.ToArray())
            {
                foreach (var name in SwitchOffs) component.InvokeNow(name);
                component.CancelDelayedCalls();
            }
    }
}
