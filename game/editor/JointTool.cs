using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Storage;
using Knockabout.Game.Layout;
using Knockabout.Game.State;

namespace Knockabout.Game.Editor;

/// <summary>
/// Joints in build mode: J (weld) or H (hinge) on one placed object, then the same key on another, joins them; the
/// joint is drawn as a bar between their middles. Delete with the red dot on a jointed object takes its newest joint
/// away; an object deleted takes its joints with it. K sets the strength of the joints made next. Each is one undo
/// step, saved with the layout. In play the joints hold, and one pulled harder than its strength breaks.
/// </summary>
public sealed class JointTool(ObjectPlacement editor) : EditorPart(editor)
{
    private readonly List<PlacedJoint> _joints = new();
    /// <summary>The first object of a joint being made, and the kind the key asked for.</summary>
    private SceneObject? _jointFirst;
    private JointKind _jointPicking;
    private SceneObject? _jointFirstMarker;
    /// <summary>Which of <see cref="LayoutJoints.Strengths"/> the next joint gets.</summary>
    private int _strengthChoice = 1;

    public IReadOnlyList<PlacedJoint> Joints => _joints;
    public float NextJointStrength => LayoutJoints.Strengths[_strengthChoice];

    private List<SceneObject> Registry => Editor.Placed.objectsInEnviroment;

    private static readonly Color WeldColor = new(1f, 0.55f, 0.1f), HingeColor = new(0.2f, 0.75f, 1f);

    /// <summary>The joint keys, in build mode with nothing carried.</summary>
    public void HandleJointKeys()
    {
        if (staticVAriables.play || Editor.Carrying.isAlreadyPick) { CancelJointPick(); return; }
        var input = Input;
        if (input.KeyPressed("K"))
        {
            _strengthChoice = (_strengthChoice + 1) % LayoutJoints.Strengths.Length;
            Debug.Log("Joints made next: " + LayoutJoints.Strength(NextJointStrength) + ".");
        }
        if (input.KeyPressed("J")) PickForJoint(JointKind.Weld);
        if (input.KeyPressed("H")) PickForJoint(JointKind.Hinge);
        if (input.KeyPressed("Delete") && AimedObject() is { } aimed) DeleteNewestJointOf(aimed);
    }

    private SceneObject? AimedObject() => Editor.Aim.AimedPlacedObject() is { } o && Registry.Contains(o) ? o : null;

    /// <summary>The first press picks the object under the red dot; the second, on another object, joins the two.</summary>
    public void PickForJoint(JointKind kind)
    {
        if (AimedObject() is not { } aimed) { CancelJointPick(); return; }
        if (_jointFirst is null || !_jointFirst.Exists() || _jointFirst == aimed)
        {
            bool again = _jointFirst == aimed;
            CancelJointPick();
            if (again) return;
            _jointFirst = aimed;
            _jointPicking = kind;
            Editor.Controls.Click();
            return;
        }
        var first = _jointFirst;
        CancelJointPick();
        Join(_jointPicking, first, aimed, NextJointStrength);
    }

    /// <summary>Joins two placed objects as one undo step (an existing joint between them is replaced).</summary>
    public void Join(JointKind kind, SceneObject a, SceneObject b, float breakForce)
    {
        if (a == b || !Registry.Contains(a) || !Registry.Contains(b)) return;
        Editor.Undo.BeginStep();
        foreach (var old in _joints.Where(j => (j.A == a && j.B == b) || (j.A == b && j.B == a)).ToList()) RemoveJoint(old);
        AddJoint(new PlacedJoint(kind, a, b, breakForce));
        Editor.Controls.Click();
        Editor.Undo.CommitStep();
        Editor.Layout.SaveAfterEdit();
    }

    /// <summary>Takes away the newest joint of <paramref name="placed"/>, as one undo step; false when it has none.</summary>
    public bool DeleteNewestJointOf(SceneObject placed)
    {
        if (_joints.LastOrDefault(j => j.A == placed || j.B == placed) is not { } newest) return false;
        Editor.Undo.BeginStep();
        RemoveJoint(newest);
        Editor.Controls.Click();
        Editor.Undo.CommitStep();
        Editor.Layout.SaveAfterEdit();
        return true;
    }

    private void CancelJointPick()
    {
        _jointFirst = null;
        if (_jointFirstMarker.Exists()) _jointFirstMarker.SetActive(false);
    }

    public void AddJoint(PlacedJoint joint)
    {
        _joints.Add(joint);
        joint.Bar = MakeBar(joint.Kind);
    }

    private void RemoveJoint(PlacedJoint joint)
    {
        _joints.Remove(joint);
        joint.Holding?.Remove();
        Destroy(joint.Bar);
    }

    public void ClearJoints()
    {
        foreach (var j in _joints.ToList()) RemoveJoint(j);
    }

    /// <summary>Joints whose objects are gone (deleted, or rebuilt by undo) go too. Runs every frame: nothing is
    /// allocated while all of them stand.</summary>
    public void ForgetJointsOfGoneObjects()
    {
        for (int i = _joints.Count - 1; i >= 0; i--)
        {
            var j = _joints[i];
            if ((!Registry.Contains(j.A) || !Registry.Contains(j.B))
                && j.A != Editor.Carrying.currentPickUpObject && j.B != Editor.Carrying.currentPickUpObject) RemoveJoint(j);
        }
    }

    private SceneObject? MakeBar(JointKind kind)
    {
        if (Scene is not { } scene) return null;
        var bar = scene.CreateObject("joint bar");
        var look = bar.AddComponent<MeshRenderer>();
        look.Mesh = kind == JointKind.Hinge ? PrimitiveMesh.Cylinder : PrimitiveMesh.Box;
        look.Material = new Material(kind == JointKind.Hinge ? HingeColor : WeldColor);
        look.CastShadows = false;
        return bar;
    }

    /// <summary>Every frame: each joint's bar runs from one object's middle to the other's; the first pick of a joint shows a marker over it.</summary>
    public void ShowJoints()
    {
        ForgetJointsOfGoneObjects();
        foreach (var j in _joints)
        {
            if (!j.Bar.Exists()) continue;
            bool shown = !j.Broken && j.A.ActiveInHierarchy && j.B.ActiveInHierarchy;
            j.Bar.SetActive(shown);
            if (!shown) continue;
            Vector3 a = Middle(j.A), b = Middle(j.B), along = b - a;
            float length = along.Length();
            j.Bar.Position = (a + b) / 2f;
            j.Bar.Rotation = length > 1e-4f ? FromUp(along / length) : Quaternion.Identity;
            if (j.Bar.GetComponent<MeshRenderer>() is { } look) look.Size = new Vector3(0.07f, length, 0.07f);
        }
        if (_jointFirst.Exists() && Scene is { } scene)
        {
            if (!_jointFirstMarker.Exists())
            {
                _jointFirstMarker = scene.CreateObject("joint pick");
                var look = _jointFirstMarker.AddComponent<MeshRenderer>();
                look.Mesh = PrimitiveMesh.Sphere;
                look.Size = new Vector3(0.25f);
                look.CastShadows = false;
            }
            _jointFirstMarker.SetActive(true);
            _jointFirstMarker.GetComponent<MeshRenderer>()!.Material = new Material(_jointPicking == JointKind.Hinge ? HingeColor : WeldColor);
            _jointFirstMarker.Position = Middle(_jointFirst) + Vector3.UnitY * 0.9f;
        }
    }

    private static Quaternion FromUp(Vector3 dir)
    {
        var axis = Vector3.Cross(Vector3.UnitY, dir);
        float dot = Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1f, 1f);
        if (axis.LengthSquared() < 1e-8f) return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }

    /// <summary>The middle of a placed object's solid part (its position when it has none).</summary>
    public static Vector3 Middle(SceneObject placed)
    {
        if (placed.GetComponentInChildren<Collider>() is not { } solid) return placed.Position;
        var o = solid.Owner;
        return o.Position + Vector3.Transform(solid.Center * o.LossyScale, o.Rotation);
    }

    // ------------------------------------------------------------------ play

    /// <summary>Play begins: every joint takes hold between its objects' bodies, anchored halfway between their middles.</summary>
    public void HoldJointsForPlay()
    {
        foreach (var j in _joints)
        {
            j.Broken = false;
            j.Holding?.Remove();
            j.Holding = null;
            if (j.A.GetComponentInChildren<RigidBody>() is not { } a || j.B.GetComponentInChildren<RigidBody>() is not { } b || a == b) continue;
            if (a.IsKinematic && b.IsKinematic) continue;
            Vector3 ma = Middle(j.A), mb = Middle(j.B), anchor = (ma + mb) / 2f;
            if (j.Kind == JointKind.Weld)
            {
                j.Holding = Physics.CreateWeld(a, b, anchor);
                continue;
            }
            // The hinge turns about the level line across the two: one object swings over or under the other like a flap.
            var across = Vector3.Cross(mb - ma, Vector3.UnitY);
            if (across.LengthSquared() < 1e-6f) across = Vector3.UnitX;
            j.Holding = Physics.CreateHinge(a, b, anchor, Vector3.Normalize(across), -180f, 180f);
        }
    }

    /// <summary>Each physics step of play: a joint pulled harder than its strength gives.</summary>
    public void BreakOverstrained()
    {
        if (!staticVAriables.play) return;
        foreach (var j in _joints)
        {
            if (j.Holding is not { IsActive: true } holding || j.BreakForce <= 0f || holding.Force <= j.BreakForce) continue;
            Debug.Log($"A {LayoutJoints.Name(j.Kind)} between {j.A.Name} and {j.B.Name} broke at {holding.Force:0} N (holds {j.BreakForce:0} N).");
            holding.Remove();
            j.Holding = null;
            j.Broken = true;
        }
    }

    /// <summary>Play ends: the joints let go; the objects go back to their placed poses, where the joints stand again.</summary>
    public void ReleaseJointsAfterPlay()
    {
        foreach (var j in _joints)
        {
            j.Holding?.Remove();
            j.Holding = null;
            j.Broken = false;
        }
    }

    // ------------------------------------------------------------------ saving and undo

    /// <summary>The joints as the saved layout numbers the objects: entry and ordinal in registry order.</summary>
    public List<JointLink> JointLinks()
    {
        var ordinal = new Dictionary<SceneObject, (int Entry, int Ordinal)>();
        var counted = new int[Editor.Placed.objectsToPlace.Length];
        foreach (var placed in Registry)
            if (placed.GetComponent<prefebScript>() is { } m && m.prefebIndex >= 0 && m.prefebIndex < counted.Length)
                ordinal[placed] = (m.prefebIndex, ++counted[m.prefebIndex]);
        var links = new List<JointLink>();
        foreach (var j in _joints)
            if (ordinal.TryGetValue(j.A, out var a) && ordinal.TryGetValue(j.B, out var b))
                links.Add(new JointLink(j.Kind, a.Entry, a.Ordinal, b.Entry, b.Ordinal, j.BreakForce));
        return links;
    }

    /// <summary>Rebuilds the stored joints between the objects just restored; one naming an object not there is left out with a line.</summary>
    public void RestoreJoints(PreferenceStore store)
    {
        ClearJoints();
        var byOrdinal = new Dictionary<(int, int), SceneObject>();
        var counted = new int[Editor.Placed.objectsToPlace.Length];
        foreach (var placed in Registry)
            if (placed.GetComponent<prefebScript>() is { } m && m.prefebIndex >= 0 && m.prefebIndex < counted.Length)
                byOrdinal[(m.prefebIndex, ++counted[m.prefebIndex])] = placed;
        foreach (var link in LayoutJoints.Read(store, Editor.Placed.objectsToPlace.Length, Debug))
        {
            if (byOrdinal.TryGetValue((link.EntryA, link.OrdinalA), out var a) && byOrdinal.TryGetValue((link.EntryB, link.OrdinalB), out var b) && a != b)
                AddJoint(new PlacedJoint(link.Kind, a, b, link.BreakForce));
            else
                Debug.Log($"Saved layout: the joint \"{link.Words}\" names an object the layout does not hold; it is left out.");
        }
    }

    /// <summary>The joints by the places of their objects in the registry: what an undo step keeps, as the registry's order comes back exactly.</summary>
    public List<(JointKind Kind, int A, int B, float BreakForce)> JointsByPlace() =>
        _joints.Select(j => (j.Kind, Registry.IndexOf(j.A), Registry.IndexOf(j.B), j.BreakForce))
              .Where(j => j.Item2 >= 0 && j.Item3 >= 0).ToList();

    /// <summary>Puts back the joints an undo step kept.</summary>
    public void SetJointsByPlace(IReadOnlyList<(JointKind Kind, int A, int B, float BreakForce)>? kept)
    {
        if (kept is null) return;
        ClearJoints();
        foreach (var (kind, a, b, force) in kept)
            if (a < Registry.Count && b < Registry.Count)
                AddJoint(new PlacedJoint(kind, Registry[a], Registry[b], force));
    }
}
