/*
 * Checks the carried preview in the full arena: its facing, its hiding after a drop, and where it
 * goes when the ray meets no floor. Carrying opens the game and picks an entry, and the tests then
 * turn the view through the camera rig or set the editor's rotation directly. After each such
 * change a few steps run, since the preview is moved as the game steps.
 */
using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game.Tests.Editor;

/// <summary>How a carried copy shows itself in the arena: which way it faces, and where the next one of repeat placement appears.</summary>
public class PlacementLookTests
{
    private static (GameHarness H, ObjectPlacement Editor) Carrying(int index)
    {
        // The harness is handed over undisposed, so each test takes it into a using variable.
        var h = GameHarness.Arena();
        h.Step();
        h.Tap("playMainBtn");
        h.Step();
        var editor = ObjectPlacement.Instance!;
        editor.PickObject(index);
        h.Step(3);
        return (h, editor);
    }

    private static float FacingCamera(ObjectPlacement editor)
    {
        // Returns the cosine of the level angle between the preview's front and the camera: 1
        // facing it, -1 facing away, 0 side on. Heights are zeroed so that the camera looking down
        // does not count. A camera straight overhead would leave nothing to normalise and give
        // NaN.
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
            // A cosine beyond 0.95 allows about 18° either way.
            Assert.True(dot < -0.95f, $"front·camera = {dot}");
            return;
        }
        Assert.True(dot > 0.95f, $"front·camera = {dot}");

        // The player's own turn still applies on top.
        editor.moveWheelRotation = 1f; // 90° at the arena's speed
        h.Step();
        Assert.True(MathF.Abs(FacingCamera(editor)) < 0.1f, $"front·camera = {FacingCamera(editor)} after a quarter turn");
    }

    [Fact]
    public void RepeatPlacement_TheNextCopyWaitsHidden_UntilTheAimLeavesTheOneJustDropped()
    {
        var (h, editor) = Carrying(CatalogueIndex.Crate);
        using var _ = h;
        Assert.True(editor.canPlace);
        h.Tap("DropBtn");
        var first = editor.objectsInEnviroment.Single();
        h.Step(3);

        var next = editor.spawnObject!;
        // The next copy exists already but is not drawn, and a second tap on DropBtn must add
        // nothing while it waits.
        Assert.All(next.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.Enabled));
        Assert.False(editor.canPlace);
        h.Tap("DropBtn");
        Assert.Single(editor.objectsInEnviroment);

        // Turn the view: the red dot leaves the crate and the next copy shows up where it can go.
        var rig = h.Find("CameraRig").GetComponent<FollowCameraRig>()!;
        rig.Yaw += 70f;
        h.Step(3);
        Assert.All(next.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.Enabled));
        Assert.True(editor.canPlace);
        h.Tap("DropBtn");
        Assert.Equal(2, editor.objectsInEnviroment.Count);
        Assert.True(Vector3.Distance(first.Position, editor.objectsInEnviroment[1].Position) > 1f);
    }

    [Fact]
    public void AimedAtTheSky_ThePreviewGoesToTheEndOfTheRay_NotWhereTheFloorLastHadIt()
    {
        var (h, editor) = Carrying(CatalogueIndex.Crate);
        using var _ = h;
        var rig = h.Find("CameraRig").GetComponent<FollowCameraRig>()!;
        rig.Pitch = rig.MinPitch;
        h.Step(3);
        // With no floor under the ray, objectPosition marks the spot, and the preview has to match
        // it within a millimetre.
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
        // Guards the setup: were the ray to end at the floor, the case would not be tested. The
        // preview then has to keep the end's X and Z and come down to height 0.
        Assert.True(end.Y > 0.2f, $"the ray ends at {end}: it should end in the air for this case");
        var preview = editor.spawnObject!;
        Assert.True(MathF.Abs(preview.Position.Y) < 0.02f, $"preview at {preview.Position}");
        Assert.True(MathF.Abs(preview.Position.X - end.X) < 0.02f && MathF.Abs(preview.Position.Z - end.Z) < 0.02f);
        Assert.True(editor.canPlace);
    }
}
