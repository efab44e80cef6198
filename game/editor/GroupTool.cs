using System.Numerics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Layout;
using Knockabout.Game.State;

namespace Knockabout.Game.Editor;

/// <summary>
/// Group select in build mode: X with the red dot on the floor marks one corner of a box, X again the opposite corner;
/// every placed object standing inside is selected (a marker floats over each). Then M moves the group so that its
/// middle goes where the red dot is, T turns it by 15° about its middle, Ctrl+D copies it a metre and a half aside,
/// Delete deletes it: each is one undo step. X once more (or Escape into a window, or play) lets the group go.
/// </summary>
public sealed class GroupTool(ObjectPlacement editor) : EditorPart(editor)
{
    /// <summary>Degrees a group turns per press; metres a copy of a group stands aside.</summary>
    public const float GroupTurnDegrees = 15f, GroupCopyOffset = 1.5f;

    private Vector3? _groupCorner;
    private readonly List<SceneObject> _group = new();
    private readonly List<SceneObject> _groupMarkers = new();

    public IReadOnlyList<SceneObject> Group => _group;

    private List<SceneObject> Registry => Editor.Placed.objectsInEnviroment;

    /// <summary>The group keys, in build mode with nothing carried. True when a key went to the group (its shortcut is then not also the single object's).</summary>
    public bool HandleGroupKeys()
    {
        if (staticVAriables.play || Editor.Carrying.isAlreadyPick) { LetGroupGo(); return false; }
        var input = Input;
        bool ctrl = input.KeyHeld("LeftControl") || input.KeyHeld("RightControl");
        if (input.KeyPressed("X") && !ctrl)
        {
            if (_group.Count > 0) { LetGroupGo(); return true; }
            if (!Editor.Aim.Cast(out var hit)) return true;
            if (_groupCorner is not { } first) _groupCorner = hit.Point;
            else SelectBox(first, hit.Point);
            return true;
        }
        _group.RemoveAll(o => !o.Exists() || !Registry.Contains(o));
        if (_group.Count == 0) return false;
        if (input.KeyPressed("M") && Editor.Aim.Cast(out var to)) { MoveGroup(to.Point - GroupMiddle() with { Y = 0f }); return true; }
        if (input.KeyPressed("T")) { TurnGroup(GroupTurnDegrees); return true; }
        if (input.KeyPressed("Delete")) { DeleteGroup(); return true; }
        if (ctrl && input.KeyPressed("D")) { DuplicateGroup(new Vector3(GroupCopyOffset, 0f, 0f)); return true; }
        return false;
    }

    /// <summary>Selects every placed object whose placed position lies inside the box on the ground between the two corners.</summary>
    public void SelectBox(Vector3 a, Vector3 b)
    {
        _groupCorner = null;
        _group.Clear();
        Vector3 lo = Vector3.Min(a, b), hi = Vector3.Max(a, b);
        foreach (var placed in Registry)
        {
            var p = placed.Position;
            if (p.X >= lo.X && p.X <= hi.X && p.Z >= lo.Z && p.Z <= hi.Z) _group.Add(placed);
        }
        if (_group.Count > 0) Editor.Controls.Click();
    }

    public void LetGroupGo()
    {
        _groupCorner = null;
        _group.Clear();
    }

    private Vector3 GroupMiddle()
    {
        var sum = Vector3.Zero;
        foreach (var o in _group) sum += o.Position;
        return _group.Count == 0 ? sum : sum / _group.Count;
    }

    /// <summary>Moves the group by <paramref name="by"/>, as one undo step.</summary>
    public void MoveGroup(Vector3 by) => ReposeGroup(m => (m.position + by, m.rotation));

    /// <summary>Turns the group about its middle by <paramref name="degrees"/> round the vertical, as one undo step.</summary>
    public void TurnGroup(float degrees)
    {
        var middle = GroupMiddle();
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
        ReposeGroup(m => (middle + Vector3.Transform(m.position - middle, turn), m.rotation with { Y = m.rotation.Y + degrees }));
    }

    /// <summary>Gives every object of the group a new placed pose; the history keeps each as taken out and put back at its place.</summary>
    private void ReposeGroup(Func<prefebScript, (Vector3 Position, Vector3 Rotation)> pose)
    {
        if (_group.Count == 0) return;
        Editor.Undo.BeginStep();
        foreach (var placed in _group)
        {
            int at = Registry.IndexOf(placed);
            if (at < 0 || placed.GetComponent<prefebScript>() is not { } marker) continue;
            Editor.Undo.Record(new(false, at, PlacedRecord.Of(marker)));
            (marker.position, marker.rotation) = pose(marker);
            placed.Position = marker.position;
            placed.EulerAngles = marker.rotation;
            Editor.Undo.Record(new(true, at, PlacedRecord.Of(marker)));
        }
        Editor.Controls.Click();
        Editor.Undo.CommitStep();
        Editor.Layout.SaveAfterEdit();
    }

    /// <summary>Deletes the group, with its joints, as one undo step.</summary>
    public void DeleteGroup()
    {
        if (_group.Count == 0) return;
        Editor.Undo.BeginStep();
        var places = _group.Select(o => Registry.IndexOf(o)).Where(i => i >= 0).OrderDescending().ToList();
        foreach (int at in places)
            if (Registry[at].GetComponent<prefebScript>() is { } marker)
            {
                var change = new EditHistory.Change(false, at, PlacedRecord.Of(marker));
                Editor.Undo.Record(change);
                Editor.Undo.Apply(change);
            }
        _group.Clear();
        Editor.Controls.Click();
        Editor.Undo.CommitStep();
        Editor.Layout.SaveAfterEdit();
    }

    /// <summary>Copies the group <paramref name="by"/> aside, with the joints among its objects, as one undo step; the copies become the group.</summary>
    public void DuplicateGroup(Vector3 by)
    {
        if (_group.Count == 0) return;
        Editor.Undo.BeginStep();
        var copies = new Dictionary<SceneObject, SceneObject>();
        foreach (var original in _group)
        {
            if (original.GetComponent<prefebScript>() is not { } marker) continue;
            var record = PlacedRecord.Of(marker);
            int j = record.Index, n = PlacedRecord.Ordinal;
            record.Store.SetFloat(LayoutRecord.Key(j, LayoutRecord.PositionInX, n), marker.position.X + by.X);
            record.Store.SetFloat(LayoutRecord.Key(j, LayoutRecord.PositionInY, n), marker.position.Y + by.Y);
            record.Store.SetFloat(LayoutRecord.Key(j, LayoutRecord.PositionInZ, n), marker.position.Z + by.Z);
            var change = new EditHistory.Change(true, Registry.Count, record);
            Editor.Undo.Record(change);
            Editor.Undo.Apply(change);
            copies[original] = Registry[^1];
        }
        foreach (var jt in Editor.JointTool.Joints.ToList())
            if (copies.TryGetValue(jt.A, out var a) && copies.TryGetValue(jt.B, out var b)) Editor.JointTool.AddJoint(new PlacedJoint(jt.Kind, a, b, jt.BreakForce));
        _group.Clear();
        _group.AddRange(copies.Values);
        Editor.Controls.Click();
        Editor.Undo.CommitStep();
        Editor.Layout.SaveAfterEdit();
    }

    /// <summary>Every frame: a marker over each object of the group, and one at the first corner while the box is being drawn.</summary>
    public void ShowGroup()
    {
        _group.RemoveAll(o => !o.Exists() || !Registry.Contains(o));
        int wanted = _group.Count + (_groupCorner is null ? 0 : 1);
        while (_groupMarkers.Count < wanted && Scene is { } scene)
        {
            var m = scene.CreateObject("group marker");
            var look = m.AddComponent<MeshRenderer>();
            look.Mesh = PrimitiveMesh.Box;
            look.Size = new Vector3(0.2f, 0.2f, 0.2f);
            look.Material = new Material(new Color(1f, 0.9f, 0.1f));
            look.CastShadows = false;
            _groupMarkers.Add(m);
        }
        for (int i = 0; i < _groupMarkers.Count; i++)
        {
            var m = _groupMarkers[i];
            m.SetActive(i < wanted);
            if (i < _group.Count) m.Position = JointTool.Middle(_group[i]) + Vector3.UnitY * 1.1f;
            else if (i < wanted) m.Position = _groupCorner!.Value + Vector3.UnitY * 0.1f;
        }
    }
}
