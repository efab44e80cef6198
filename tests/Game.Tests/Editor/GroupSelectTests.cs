/*
 * Exercises group selection in the layout editor: moving, turning, copying and deleting several
 * placed objects at once, with undo and redo. Arena() writes a small layout into an in-memory
 * store, starts the arena on it and resumes from the main menu, so the editor holds the restored
 * objects. Each test then selects the two hinged crates with a box, works through GroupTool, and
 * checks the effect on objectsInEnviroment, JointTool.Joints and the undo history together.
 */
using System.Numerics;
using Knockabout.Platform.Storage;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;
using Knockabout.Game.Flow;
using Knockabout.Game.Layout;

namespace Knockabout.Game.Tests.Editor;

public class GroupSelectTests
{
    /// <summary>Three crates in a row at z 3 and a pillar far off; two of the crates hinged.</summary>
    private static GameHarness Arena()
    {
        var store = PreferenceStore.InMemory();
        // A joint line names each end by entry index and a count from one within that entry, then
        // gives the strength. So "0 1 0 2 0" hinges the first crate to the second.
        var entries = LayoutFile.Read("knockabout-layout 1\nobject 0 0 0 3 0 0 0\nobject 0 1 0 3 0 0 0\nobject 0 2 0 3 0 0 0\nobject 5 8 0 8 0 0 0\njoint hinge 0 1 0 2 0\n",
            CatalogueIndex.Count, out string problem, out var joints);
        Assert.True(entries is not null, problem);
        LayoutFile.Store(entries!, store, CatalogueIndex.Count, joints);
        var h = GameHarness.Arena(store);
        h.Step();
        MainUi.Instance.OnClickMainResume();
        h.Step();
        return h;
    }

    /// <summary>
    /// Copies the positions into a new array, so later moves cannot alter the snapshot the undo
    /// check compares against.
    /// </summary>
    private static Vector3[] Poses(ObjectPlacement e) => e.objectsInEnviroment.Select(o => o.Position).ToArray();

    [Fact]
    public void ABox_SelectsWhatStandsInIt_AndMovingTurningAndCopyingAreEachOneUndoStep()
    {
        using var h = Arena();
        var editor = ObjectPlacement.Instance!;
        // The box spans x -0.5 to 1.5, which takes in the crates at x 0 and 1 and leaves out the
        // one at x 2.
        editor.GroupTool.SelectBox(new Vector3(-0.5f, 0, 2), new Vector3(1.5f, 0, 4));
        Assert.Equal(2, editor.GroupTool.Group.Count);
        var start = Poses(editor);
        int steps = 0;

        editor.GroupTool.MoveGroup(new Vector3(0, 0, 2));
        steps++;
        Assert.Equal(5f, editor.objectsInEnviroment[0].Position.Z, 3);
        Assert.Equal(3f, editor.objectsInEnviroment[2].Position.Z, 3);   // not in the box

        editor.GroupTool.TurnGroup(90f);
        steps++;
        Assert.Equal(90f, editor.objectsInEnviroment[0].EulerAngles.Y, 1);
        // The pair stood at x 0 and 1, so its middle is x 0.5; after a quarter turn both crates
        // lie on that line.
        Assert.Equal(0.5f, editor.objectsInEnviroment[0].Position.X, 2);   // about the middle of the two

        editor.GroupTool.DuplicateGroup(new Vector3(1.5f, 0, 0));
        steps++;
        Assert.Equal(6, editor.objectsInEnviroment.Count);
        Assert.Equal(2, editor.JointTool.Joints.Count);   // the copies are hinged as the originals

        editor.SaveObjects();
        // The key counts entry 0 only: three crates and two copies make 5, while the pillar is the
        // sixth object.
        Assert.Equal(5, h.Store.GetInt("prefeb0"));

        for (int i = 0; i < steps; i++) editor.OnClickUndo();
        Assert.Equal(start, Poses(editor));
        Assert.Single(editor.JointTool.Joints);
        // An operation that recorded more than one step would leave something to undo here.
        Assert.False(editor.CanUndo);
    }

    [Fact]
    public void DeletingAGroup_TakesItsJoints_AndOneUndoBringsEverythingBack()
    {
        using var h = Arena();
        var editor = ObjectPlacement.Instance!;
        editor.GroupTool.SelectBox(new Vector3(-0.5f, 0, 2), new Vector3(1.5f, 0, 4));
        editor.GroupTool.DeleteGroup();
        Assert.Equal(2, editor.objectsInEnviroment.Count);
        // Both ends of the hinge stood in the box.
        Assert.Empty(editor.JointTool.Joints);
        editor.OnClickUndo();
        Assert.Equal(4, editor.objectsInEnviroment.Count);
        Assert.Single(editor.JointTool.Joints);
        editor.OnClickRedo();
        Assert.Equal(2, editor.objectsInEnviroment.Count);
    }
}
