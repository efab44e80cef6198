/*
 * Checks where the preview of a carried object stands and faces, and when the grid patch and floor
 * marker are drawn. Carrying() starts the arena, enters it through the main menu button and picks
 * up a catalogue entry, stepping a few frames so that the preview has settled. The tests then
 * steer by the camera rig's yaw and pitch or by the editor's fields, and step again before reading
 * positions, because the preview is updated during frames.
 */
using System.Numerics;
using Knockabout.Platform.Character;
using Knockabout.Platform.Rendering;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;

namespace Knockabout.Game.Tests.Editor;

/// <summary>How a carried copy shows itself in the arena: which way it faces, and where the next one of repeat placement appears.</summary>
public class PlacementLookTests
{
    /// <summary>
    /// Hands back the harness along with the editor, and the caller must dispose it; the tests do
    /// so with a using declaration right after unpacking the pair.
    /// </summary>
    private static (GameHarness H, ObjectPlacement Editor) Carrying(int index)
    {
        var h = GameHarness.Arena();
        h.Step();
        h.Tap("playMainBtn");
        h.Step();
        var editor = ObjectPlacement.Instance!;
        editor.PickObject(index);
        h.Step(3);
        return (h, editor);
    }

    /// <summary>
    /// Gives the cosine of the angle between the preview's front and the direction to the camera: 1
    /// is facing it, 0 side on, -1 facing away. Heights are dropped first, so a camera looking down
    /// from above does not lower the result.
    /// </summary>
    private static float FacingCamera(ObjectPlacement editor)
    {
        var preview = editor.spawnObject!;
        var toCamera = editor.camera!.Position - preview.Position;
        toCamera.Y = 0f;
        var front = preview.Forward;
        front.Y = 0f;
        return Vector3.Dot(Vector3.Normalize(front), Vector3.Normalize(toCamera));
    }

    [Theory]
    [InlineData(CatalogueIndex.Shelf, true)]
    [InlineData(CatalogueIndex.Mirror, true)]
    [InlineData(CatalogueIndex.FanRed, true)]
    [InlineData(CatalogueIndex.Attacker, true)]
    [InlineData(CatalogueIndex.Car, false)] // a car comes pointing away, ready to drive off
    public void ACopyFromTheCatalogue_ShowsItsFrontToTheCamera_WhereItHasOne(int index, bool faces)
    {
        var (h, editor) = Carrying(index);
        using var _ = h;
        float dot = FacingCamera(editor);
        if (!faces)
        {
            // A cosine beyond 0.95 either way allows about 18 degrees of error.
            Assert.True(dot < -0.95f, $"front·camera = {dot}");
            return;
        }
        Assert.True(dot > 0.95f, $"front·camera = {dot}");

        // The player's own turn still applies on top.
        editor.moveWheelRotation = 1f; // 90° at the arena's speed
        h.Step();
        // Below 0.1 means within about 6 degrees of side on. The absolute value accepts a turn in
        // either direction.
        Assert.True(MathF.Abs(FacingCamera(editor)) < 0.1f, $"front·camera = {FacingCamera(editor)} after a quarter turn");
    }

    [Fact]
    public void RepeatPlacement_TheNextCopyStandsBesideTheOneJustDropped_UntilTheAimLeavesIt()
    {
        var (h, editor) = Carrying(CatalogueIndex.Crate);
        using var _ = h;
        Assert.True(editor.canPlace);
        h.Tap("DropBtn");
        // Single also proves that one tap dropped exactly one crate.
        var first = editor.objectsInEnviroment.Single();
        h.Step(3);

        // Shown, clear of the crate just dropped (at the aim it would only sit inside it), and it can go there.
        var next = editor.spawnObject!;
        Assert.All(next.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.Enabled));
        // Measured across the floor only, so a copy stacked on top of the first would not count as
        // standing beside it.
        float apart = new Vector2(next.Position.X - first.Position.X, next.Position.Z - first.Position.Z).Length();
        Assert.True(apart > 1f, $"the next copy stands {apart:0.00} m from the one just dropped");
        Assert.True(editor.canPlace);
        h.Tap("DropBtn");
        Assert.Equal(2, editor.objectsInEnviroment.Count);
        Assert.True(Vector3.Distance(first.Position, editor.objectsInEnviroment[1].Position) > 1f);

        // Turn the view: the next copy follows the red dot again.
        var rig = h.Find("CameraRig").GetComponent<FollowCameraRig>()!;
        // Swings the aim well away from both dropped crates, so the third has free floor to stand
        // on.
        rig.Yaw += 70f;
        h.Step(3);
        Assert.True(editor.canPlace);
        h.Tap("DropBtn");
        Assert.Equal(3, editor.objectsInEnviroment.Count);
    }

    [Fact]
    public void WhileCarrying_TheGridLiesUnderTheAimWhenOn_AndAMarkerOnTheFloorUnderThePreview()
    {
        var (h, editor) = Carrying(CatalogueIndex.Crate);
        using var _ = h;
        var grid = h.Find("GridPatch");
        var marker = h.Find("DropMarker");
        // The marker needs only a carried object, while the grid must also be switched on.
        Assert.False(grid.ActiveSelf, "the grid is drawn while it is off");
        Assert.True(marker.ActiveSelf, "no marker under the carried preview");
        var preview = editor.spawnObject!;
        Assert.True(MathF.Abs(marker.Position.X - preview.Position.X) < 1e-3f && MathF.Abs(marker.Position.Z - preview.Position.Z) < 1e-3f);
        Assert.True(MathF.Abs(marker.Position.Y) < 0.05f, $"the marker is at {marker.Position}, not on the floor");

        editor.Grid.OnClickGrid();
        h.Step(2);
        Assert.True(grid.ActiveSelf, "grid on, but none drawn under the aim");
        // On the floor, on a grid point, where the preview snapped to.
        Assert.True(MathF.Abs(grid.Position.Y) < 0.05f, $"the grid lies at {grid.Position}");
        // A remainder of zero puts the patch on a whole multiple of the grid step.
        Assert.Equal(0f, grid.Position.X % GridSnapping.GridStep, 3);
        Assert.Equal(0f, grid.Position.Z % GridSnapping.GridStep, 3);
        Assert.True(Vector2.Distance(new(grid.Position.X, grid.Position.Z), new(preview.Position.X, preview.Position.Z)) < 1e-3f);

        // Lifted over the floor (on a tall block), the marker still lies on the floor below it.
        editor.objectPosition!.Position = preview.Position + new Vector3(0f, 3f, 0f);
        h.Find("CameraRig").GetComponent<FollowCameraRig>()!.Pitch = h.Find("CameraRig").GetComponent<FollowCameraRig>()!.MinPitch;
        h.Step(3);
        // Makes sure the preview really left the floor; otherwise the marker check below would
        // pass without testing anything.
        Assert.True(editor.spawnObject!.Position.Y > 1f, $"the preview did not rise: {editor.spawnObject.Position}");
        Assert.True(marker.ActiveSelf && MathF.Abs(marker.Position.Y) < 0.05f, $"the marker is at {marker.Position} under a preview at {editor.spawnObject.Position}");

        editor.UnHoldObject();
        h.Step();
        // The grid is still switched on at this point, so it must disappear because nothing is
        // carried.
        Assert.False(grid.ActiveSelf || marker.ActiveSelf, "the aids stay up with nothing carried");
    }

    [Fact]
    public void AimedAtTheSky_ThePreviewGoesToTheEndOfTheRay_NotWhereTheFloorLastHadIt()
    {
        var (h, editor) = Carrying(CatalogueIndex.Crate);
        using var _ = h;
        var rig = h.Find("CameraRig").GetComponent<FollowCameraRig>()!;
        // The lowest pitch tilts the view up to the sky. Carrying() has already run frames at the
        // starting pitch, so a preview left at its earlier place would show up as a distance from
        // the ray's end.
        rig.Pitch = rig.MinPitch;
        h.Step(3);
        Assert.True(Vector3.Distance(editor.objectPosition!.Position, editor.spawnObject!.Position) < 1e-3f,
            $"preview at {editor.spawnObject!.Position}, ray ends at {editor.objectPosition!.Position}");
    }

    [Fact]
    public void LookingOutLevel_ThePreviewStandsOnTheFloorUnderTheRedDot_InsteadOfFloatingOverIt()
    {
        var (h, editor) = Carrying(CatalogueIndex.Crate);
        using var _ = h;
        var rig = h.Find("CameraRig").GetComponent<FollowCameraRig>()!;
        rig.Pitch = 4f;
        h.Step(3);
        var end = editor.camera!.Position + editor.camera.Forward * editor.rayDistance;
        // Guards the setup: if the camera height or ray length changed so that the ray reached the
        // floor, the checks below would no longer cover this case.
        Assert.True(end.Y > 0.2f, $"the ray ends at {end}: it should end in the air for this case");
        var preview = editor.spawnObject!;
        Assert.True(MathF.Abs(preview.Position.Y) < 0.02f, $"preview at {preview.Position}");
        // Only the height differs from the ray's end: the preview is dropped straight down,
        // keeping X and Z.
        Assert.True(MathF.Abs(preview.Position.X - end.X) < 0.02f && MathF.Abs(preview.Position.Z - end.Z) < 0.02f);
        Assert.True(editor.canPlace);
    }
}
