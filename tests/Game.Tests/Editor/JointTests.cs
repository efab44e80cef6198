/*
 * Covers joints between placed objects from layout text to physics: reading and refusing joint
 * lines, saving them in the store, editing them with undo, and their hold in play. ArenaWith
 * parses a layout, stores it and opens the arena on that store, so joints reach the editor by the
 * same restore a normal start uses. Tests that look at saved data pass in their own store, which
 * outlives the harness and can be read or opened again afterwards.
 */
using Knockabout.Platform.Storage;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;
using Knockabout.Game.Flow;
using Knockabout.Game.Layout;

namespace Knockabout.Game.Tests.Editor;

public class JointTests
{
    /// <summary>
    /// Two crates stacked a metre apart, with a hinge from the first of entry 0 to the second. The
    /// pillar is unjoined.
    /// </summary>
    private const string TwoCratesHinged =
        "knockabout-layout 1\n" +
        "object 0 0 0 3 0 0 0 applyPhysic=True\n" +
        "object 0 0 1 3 0 0 0 applyPhysic=True\n" +
        "object 5 2 0 3 0 0 0\n" +
        "joint hinge 0 1 0 2 0\n";

    /// <summary>The arena in build mode with <paramref name="file"/>'s layout saved as the store's.</summary>
    private static GameHarness ArenaWith(string file, PreferenceStore? store = null)
    {
        store ??= PreferenceStore.InMemory();
        var entries = LayoutFile.Read(file, CatalogueIndex.Count, out string problem, out var joints);
        // Read returns null for a refused layout, so the reason it gave becomes the failure
        // message.
        Assert.True(entries is not null, problem);
        LayoutFile.Store(entries!, store, CatalogueIndex.Count, joints);
        var h = GameHarness.Arena(store);
        h.Step();
        MainUi.Instance.OnClickMainResume();
        h.Step();
        return h;
    }

    [Fact]
    public void AJoint_IsSavedUnderKeysOfItsOwn_AndComesBackAtTheNextStart_AndInTheFile()
    {
        var store = PreferenceStore.InMemory();
        using (var h = ArenaWith(TwoCratesHinged, store))
        {
            var editor = ObjectPlacement.Instance!;
            var j = Assert.Single(editor.JointTool.Joints);
            Assert.Equal(JointKind.Hinge, j.Kind);
            // The height difference shows which crate became which end: A is the lower one, named
            // first in the joint line.
            Assert.Equal(1f, j.B.Position.Y - j.A.Position.Y, 2);
            editor.SaveObjects();
        }
        Assert.Equal(1, store.GetInt("jointCount"));
        Assert.Equal("hinge 0 1 0 2 0", store.GetString("joint1"));
        Assert.Equal("knockabout-layout 1", LayoutFile.Write(store, CatalogueIndex.Count).Split('\n')[0]);
        Assert.Contains("\njoint hinge 0 1 0 2 0\n", LayoutFile.Write(store, CatalogueIndex.Count));
        // Opened only after the first harness is disposed, on the same store and with no layout
        // text read, so the joint can come only from the saved keys. Instance is read afresh for
        // the new editor.
        using var again = GameHarness.Arena(store);
        again.Step(2);
        Assert.Single(ObjectPlacement.Instance!.JointTool.Joints);
    }

    [Fact]
    public void ALayoutWithoutJoints_WritesNoJointKey_AndReadsAsBefore()
    {
        var store = PreferenceStore.InMemory();
        using var h = ArenaWith("knockabout-layout 1\nobject 0 0 0 3 0 0 0\n", store);
        ObjectPlacement.Instance!.SaveObjects();
        // With no joints the key is absent altogether, rather than present with a count of 0.
        Assert.False(store.HasKey("jointCount"));
        Assert.DoesNotContain("joint", LayoutFile.Write(store, CatalogueIndex.Count));
    }

    /// <summary>
    /// Each line breaks one rule. The file holds two crates, so "0 3" names a third that does not
    /// exist, "0 1 0 1" gives the same crate for both ends, and the last line lacks its strength.
    /// </summary>
    [Theory]
    [InlineData("joint glue 0 1 0 2 0", "joint kind glue")]
    [InlineData("joint weld 0 1 0 3 0", "names an object the file does not hold")]
    [InlineData("joint weld 0 1 0 1 0", "joins an object to itself")]
    [InlineData("joint weld 0 1 0 2 -5", "strength -5")]
    [InlineData("joint weld 0 1 0", "is not a joint")]
    public void ABadJointLine_RefusesTheFile_WithItsLine(string line, string reason)
    {
        string text = "knockabout-layout 1\nobject 0 0 0 3 0 0 0\nobject 0 0 1 3 0 0 0\n" + line + "\n";
        // One bad joint line makes Read return null for the whole file, although the two object
        // lines before it are valid.
        Assert.Null(LayoutFile.Read(text, CatalogueIndex.Count, out string problem, out _));
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void JoiningAndDeletingAJoint_AreUndoSteps()
    {
        using var h = ArenaWith("knockabout-layout 1\nobject 0 0 0 3 0 0 0\nobject 0 2 0 3 0 0 0\nobject 5 4 0 3 0 0 0\n");
        var editor = ObjectPlacement.Instance!;
        var o = editor.objectsInEnviroment;
        editor.Join(JointKind.Weld, o[0], o[1], 5000f);
        editor.Join(JointKind.Hinge, o[1], o[2], 0f);
        Assert.Equal(2, editor.JointTool.Joints.Count);
        editor.OnClickUndo();
        Assert.Equal(JointKind.Weld, Assert.Single(editor.JointTool.Joints).Kind);
        editor.OnClickRedo();
        Assert.Equal(2, editor.JointTool.Joints.Count);

        // The third object has only the hinge, so the weld between the first two must survive.
        Assert.True(editor.JointTool.DeleteNewestJointOf(o[2]));
        Assert.Single(editor.JointTool.Joints);
        editor.OnClickUndo();
        Assert.Equal(2, editor.JointTool.Joints.Count);

        // A joint between objects another joint already joins replaces it, in one step.
        editor.Join(JointKind.Hinge, o[1], o[0], 0f);
        // The weld ran from o[0] to o[1] and the new hinge runs the other way, yet it still
        // replaces the weld: a pair counts as the same in either order.
        Assert.Equal(2, editor.JointTool.Joints.Count);
        Assert.Contains(editor.JointTool.Joints, j => j.Kind == JointKind.Hinge && j.A == o[1] && j.B == o[0]);
        editor.OnClickUndo();
        Assert.Contains(editor.JointTool.Joints, j => j.Kind == JointKind.Weld && j.A == o[0]);
    }

    [Fact]
    public void InPlay_AWeldHoldsACrateOutFromAPillar_AndATooWeakOneBreaks()
    {
        // A crate beside a pillar, a metre off the floor: welded it stays up, on a weak weld it falls.
        foreach (var (strength, staysUp) in new[] { (0f, true), (50f, false) })
        {
            using var h = ArenaWith("knockabout-layout 1\nobject 5 0 0 3 0 0 0\nobject 0 1.1 1 3 0 0 0 applyPhysic=True\n");
            var editor = ObjectPlacement.Instance!;
            // Restored by entry: the crate (entry 0) first, then the pillar.
            var (crate, pillar) = (editor.objectsInEnviroment[0], editor.objectsInEnviroment[1]);
            editor.Join(JointKind.Weld, pillar, crate, strength);
            // Taken before play starts, as the height both outcomes are measured from.
            float startY = crate.Position.Y;
            h.Tap("playBtn");
            h.Run(2f);
            float y = crate.Position.Y;
            // The two limits leave a gap: holding means within 0.1 of the start, falling means
            // more than 0.5 below it, so a slight sag passes as neither.
            if (staysUp) Assert.InRange(y, startY - 0.1f, startY + 0.1f);
            else Assert.True(y < startY - 0.5f, $"a weld of {strength} N held a crate at {y:F2} m (from {startY:F2} m)");
        }
    }
}
