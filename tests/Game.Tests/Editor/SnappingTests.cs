/*
 * Checks that the editor's placement grid moves the carried preview, its turn and the recorded
 * drop in step with each other. Each test builds a world, sets the grid switch, aims the camera,
 * picks a catalogue entry and then reads the preview (`spawnObject`) or the record on the dropped
 * object. Keys and aim only set input, so a world step has to follow a change before the preview
 * is read again. World building and key presses come from UndoRedoTests, whose world includes the
 * grid button.
 */
using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.UI;
using Knockabout.Game.Content;
using Knockabout.Game.Layout;

namespace Knockabout.Game.Tests.Editor;

/// <summary>The placement grid: drop points on a 0.5 m grid over the surface, turns in 15 degree steps, Shift to place freely.</summary>
public class SnappingTests
{
    /// <summary>
    /// One frame's share of time, taken off a timed hold because pressing the rotate button already
    /// winds one frame.
    /// </summary>
    private const float Frame = 1f / 60f;

    private static void Hold(EditorWorld w, string key, bool down) => w.H.Engine.Input.SetKey(key, down);

    /// <summary>
    /// The cases tell nearest-point rounding from its neighbours: -0.74 goes to -0.5 where flooring
    /// would give -1.0, and 2.3 goes to 2.5 where cutting off the fraction would give 2.0.
    /// </summary>
    [Theory]
    [InlineData(1.13f, 2.37f, 1.0f, 2.5f)]
    [InlineData(-0.74f, 1.26f, -0.5f, 1.5f)]
    [InlineData(0.2f, 3.1f, 0.0f, 3.0f)]
    [InlineData(2.3f, -0.3f, 2.5f, -0.5f)]
    public void WithTheGrid_TheDropPointIsTheNearestGridPoint_OnTheSurface(float x, float z, float gx, float gz)
    {
        using var w = UndoRedoTests.World();
        w.Editor.Grid.snapToGrid = true;
        w.AimAt(new Vector3(x, 0, z));
        w.Pick(CatalogueIndex.Crate);
        Assert.True(w.Editor.canPlace);
        // Taken before the drop, because afterwards the editor may already hold the next copy.
        var carried = w.Editor.currentPickUpObject!;
        w.Editor.onDropClick();

        var placedAt = carried.GetComponent<prefebScript>()!.position;
        // The preview hangs under the camera, so its world pose carries the last bits of that.
        Assert.Equal(gx, placedAt.X, 4);
        Assert.Equal(gz, placedAt.Z, 4);
        Assert.Equal(0f, placedAt.Y, 4);
    }

    [Fact]
    public void HoldingShift_PlacesFreely_WhileTheGridIsOn()
    {
        using var w = UndoRedoTests.World();
        w.Editor.Grid.snapToGrid = true;
        w.AimAt(new Vector3(1.13f, 0, 2.37f));
        Hold(w, "LeftShift", true);
        w.Pick(CatalogueIndex.Crate);
        Assert.Equal(1.13f, w.Editor.spawnObject!.Position.X, 2);
        Assert.Equal(2.37f, w.Editor.spawnObject.Position.Z, 2);

        Hold(w, "LeftShift", false);
        // The release reaches the same preview only with this step, which pulls it from (1.13,
        // 2.37) to (1, 2.5).
        w.H.Step();
        Assert.Equal(1f, w.Editor.spawnObject.Position.X, 4);
        Assert.Equal(2.5f, w.Editor.spawnObject.Position.Z, 4);
    }

    [Fact]
    public void OnASlope_TheGridPointLiesOnTheSlope()
    {
        // The surface rises 0.6 m for each metre of z, so snapping z from 3.2 to 3 must also lower
        // the preview by about 0.12 m. Keeping the aimed height would leave it floating.
        var normal = Vector3.Normalize(new Vector3(0, 1, -0.6f));
        SceneObject? ramp = null;
        using var w = EditorWorld.Create(extra: (s, _) =>
        {
            ramp = s.CreateObject("Ramp");
            ramp.Tag = "Ground";
            ramp.Position = new Vector3(0, 1f, 3);
            ramp.Rotation = MathUtil.FromToRotation(Vector3.UnitY, normal);
            ramp.AddComponent<BoxCollider>().Size = new Vector3(6, 0.2f, 6);
        });
        w.Editor.Grid.snapToGrid = true;
        w.AimAt(new Vector3(0.9f, 1.2f, 3.2f));
        w.Pick(CatalogueIndex.Crate);
        var at = w.Editor.spawnObject!.Position;

        Assert.Equal(1f, at.X, 4);
        Assert.Equal(3f, at.Z, 4);
        // A ray straight down at the snapped x and z measures the ramp's height independently of
        // the editor's own calculation.
        Assert.True(w.H.Scene.Physics.Raycast(new Vector3(at.X, 10, at.Z), -Vector3.UnitY, out var down, 20f));
        Assert.Same(ramp, down.ColliderObject);
        Assert.Equal(down.Point.Y, at.Y, 3);
        Assert.Equal(0f, MathUtil.Angle(w.Editor.spawnObject.Up, normal), 1);
    }

    [Fact]
    public void TheGridPoint_StillFacesThePlacementTest()
    {
        SceneObject? block = null;
        using var w = UndoRedoTests.World();
        block = w.H.Scene.CreateObject("Block");
        block.Position = new Vector3(1.1f, 0.5f, 2f);
        block.AddComponent<BoxCollider>().Size = Vector3.One;
        // Kinematic, so neither gravity nor the preview's contact moves the block out of its
        // stated span.
        block.AddComponent<RigidBody>().IsKinematic = true;

        // The block spans x 0.6 to 1.6. The preview is free where the red dot is (1.7 to 2.7) and pressed from the side at
        // the grid point (1.5 to 2.5).
        w.AimAt(new Vector3(2.2f, 0, 2f));
        w.Pick(CatalogueIndex.Crate);
        w.H.Step(3);
        Assert.True(w.Editor.canPlace);

        // Switched on with the copy already in hand: 2.2 snaps to 2, the preview overlaps the
        // block by 0.1 m, and the verdict must turn without a new pick.
        w.Editor.Grid.snapToGrid = true;
        w.H.Step(4);
        Assert.Equal(2f, w.Editor.spawnObject!.Position.X, 4);
        Assert.False(w.Editor.canPlace);
    }

    [Theory]
    [InlineData(0.1f, 0f)]    // 4.5 degrees wound
    [InlineData(0.3f, 15f)]   // 13.5
    [InlineData(0.9f, 45f)]   // 40.5
    [InlineData(1.4f, 60f)]   // 63
    public void WithTheGrid_TheTurnGoesIn15DegreeSteps_AndShiftTurnsFreely(float seconds, float snapped)
    {
        using var w = UndoRedoTests.World();
        w.Editor.Grid.snapToGrid = true;
        w.AimAt(new Vector3(1, 0, 2));
        w.Pick(CatalogueIndex.Crate);
        w.Editor.RotateObjectBtnDown();
        // At 45 degrees a second, 0.3 s winds 13.5 degrees, and the nearest multiple of 15 is 15.
        w.H.Run(seconds - Frame);
        w.Editor.RotateObjectBtnUp();
        w.H.Step();
        float wound = w.Editor.objectRotateSPeed * w.Editor.moveWheelRotation;
        // Guards the test data: a wound turn that was itself a multiple of 15 could not tell the
        // snapped turn from the free one.
        Assert.NotEqual(0f, wound % 15f, 1);

        Assert.Equal(snapped, Yaw(w.Editor.spawnObject!), 1);

        Hold(w, "RightShift", true);
        w.H.Step();
        // Snapping changes only what is shown. The wound turn stays whole underneath, so Shift
        // brings back 13.5 and not 15.
        Assert.Equal(wound, Yaw(w.Editor.spawnObject!), 1);
        Hold(w, "RightShift", false);

        // The drop keeps the step.
        w.H.Step();
        var carried = w.Editor.currentPickUpObject!;
        w.Editor.onDropClick();
        Assert.Equal(snapped, carried.GetComponent<prefebScript>()!.rotation.Y, 1);
    }

    /// <summary>
    /// Brings a yaw from -360 upwards into 0 to 360, so -15 reads as 345.
    /// </summary>
    private static float Yaw(SceneObject o) => (o.EulerAngles.Y + 360f) % 360f;

    [Fact]
    public void TheGridSwitch_ByKeyAndButton_AndOnlyWhileItsButtonCanBeTapped()
    {
        using var w = UndoRedoTests.World();
        // The button is created inactive, and the editor shows it during this step.
        w.H.Step();
        Assert.True(w.Editor.Grid.GridBtn!.ActiveSelf);

        UndoRedoTests.Press(w, "G");
        Assert.True(w.Editor.Grid.snapToGrid);
        Assert.Equal("Grid on  [G]", w.Editor.Grid.GridBtn.GetComponent<Button>()!.Text);
        w.H.Tap("GridBtn");
        Assert.False(w.Editor.Grid.snapToGrid);
        Assert.Equal("Grid off  [G]", w.Editor.Grid.GridBtn.GetComponent<Button>()!.Text);

        w.Modes.onclickPlay();
        w.H.Step();
        Assert.False(w.Editor.Grid.GridBtn.ActiveSelf);
        // With the button hidden in play, the key has to be ignored as well, so the grid stays off
        // as the tap left it.
        UndoRedoTests.Press(w, "G");
        Assert.False(w.Editor.Grid.snapToGrid);
    }
}
