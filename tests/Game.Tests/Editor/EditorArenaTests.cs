/*
 * Drives the full arena through taps, keys and held pointers, and checks the build screens, the
 * switch to play mode and back, and how placed objects behave once physics runs. Each test starts
 * from IntoTheGame, which leaves the arena in build mode, and most then reach the editor through
 * the static ObjectPlacement.Instance. A usual path is pick, a few steps for the preview to
 * settle, DropBtn to place, then DeleteBtn to leave repeat placement. Steps between actions
 * matter, because button visibility, aiming and the preview are brought up to date by frames.
 */
using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.UI;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;
using Knockabout.Game.Flow;
using Knockabout.Game.Hazards;
using Knockabout.Game.State;

namespace Knockabout.Game.Tests.Editor;

/// <summary>The editor and the mode switch as the arena wires them: every control is there, can be tapped, and does its job.</summary>
public class EditorArenaTests
{
    /// <summary>
    /// Passes the main menu with one step on either side of the tap, so the arena has started
    /// before it and settled after it. The caller disposes the harness.
    /// </summary>
    private static GameHarness IntoTheGame()
    {
        var h = GameHarness.Arena();
        h.Step();
        h.Tap("playMainBtn");
        h.Step();
        return h;
    }

    private static bool Shown(GameHarness h, string name) => h.Ui.IsVisible(name);

    [Fact]
    public void TheArenaOpensInBuildMode_WithTheBuildColumnShownAndTappable()
    {
        using var h = IntoTheGame();
        foreach (var name in new[] { "playBtn", "buildBtn", "positionBtn" }) Assert.True(Shown(h, name), name);
        Assert.True(h.Find("BuildModeText").ActiveInHierarchy);
        Assert.True(h.Find("redDot").ActiveInHierarchy);
        Assert.False(h.Find("playModeText").ActiveInHierarchy);
        foreach (var name in new[] { "InventoryBtn", "DropBtn", "RotateBtn", "DeleteBtn", "UiPickBtn", "carEnterBtn", "carExitBtn" })
            Assert.False(Shown(h, name), name);
        Assert.Equal(playWindow.BuildViewOffset, h.Find("Camera").LocalPosition);
        // One placement count for each of the 45 catalogue slots.
        Assert.Equal(45, staticVAriables.prfebCount!.Length);
        Assert.False(h.Find("SelectionPanal").ActiveInHierarchy);
        Assert.False(h.Find("propertiesWindow").ActiveInHierarchy);
        // Visible is not enough: the hit test at the centre must return the button itself, or
        // something else would take the tap.
        Assert.Equal(h.Ui.FindVisible("playBtn"), h.Ui.HitTest(h.Ui.FindVisible("playBtn").Rect.Center));
        Assert.Equal(h.Ui.FindVisible("buildBtn"), h.Ui.HitTest(h.Ui.FindVisible("buildBtn").Rect.Center));
    }

    [Fact]
    public void AfterThePlayTap_ThePlayColumnShows_TheDotTheBuildLabelAndTheBuildButtonsAreHidden()
    {
        using var h = IntoTheGame();
        h.Tap("playBtn");
        foreach (var name in new[] { "redDot", "BuildModeText", "playBtn", "buildBtn", "positionBtn" })
            Assert.False(h.Find(name).ActiveInHierarchy, name + " should hide in play mode");
        Assert.True(h.Find("playModeText").ActiveInHierarchy);
        Assert.False(Shown(h, "InventoryBtn"));
        // The button back to build mode is still hidden right after the tap and must be there by
        // 5.1 seconds. Running that long also gives the build controls time to reappear wrongly.
        h.Run(5.1f);
        Assert.True(Shown(h, "InventoryBtn"));
        foreach (var name in new[] { "redDot", "BuildModeText", "playBtn", "buildBtn", "positionBtn" })
            Assert.False(h.Find(name).ActiveInHierarchy, name + " should stay hidden all through play");
    }

    [Fact]
    public void CatalogueToDrop_ThroughTheScreensButtons()
    {
        using var h = IntoTheGame();
        h.Tap("buildBtn");
        Assert.True(h.Find("SelectionPanal").ActiveInHierarchy);
        Assert.False(Shown(h, "playBtn"));

        h.Tap("catalogueBtn0");
        Assert.True(Shown(h, "selectBtn"));
        Assert.True(Shown(h, "touchableOnBtn"));
        Assert.True(Shown(h, "ApplyphysiOnBtn"));
        Assert.False(h.Find("breakableCheckbox").ActiveInHierarchy);
        Assert.False(h.Find("cannonPowerMain").ActiveInHierarchy);
        // The "On" button stands for the state that is on, so tapping it turns physics off. The
        // choice is then saved as 0 under the entry's index.
        h.Tap("ApplyphysiOnBtn");
        h.Tap("selectBtn");
        // The default of 1 makes a missing key fail, so the test passes only if the 0 was really
        // written.
        Assert.Equal(0, h.Store.GetInt("applyPhysic0", 1));

        h.Step(3);
        Assert.False(h.Find("SelectionPanal").ActiveInHierarchy);
        var editor = ObjectPlacement.Instance!;
        Assert.True(editor.isAlreadyPick);
        Assert.True(editor.canPlace, "the red dot rests on the floor in front of the player");
        foreach (var name in new[] { "DropBtn", "RotateBtn", "DeleteBtn" }) Assert.True(Shown(h, name), name);

        // Kept before the drop, because dropping puts the next copy in hand and
        // currentPickUpObject then no longer names this one.
        var carried = editor.currentPickUpObject!;
        h.Tap("DropBtn");
        Assert.Equal([carried], editor.objectsInEnviroment);
        Assert.Equal("Pick", carried.Tag);
        Assert.False(carried.GetComponent<settingUpKinematicScript>()!.applyPhysic);
        Assert.Contains("value at index 0 is :1", h.Log);

        // Repeat placement has a new copy in hand after the drop; deleting it ends the carrying
        // and leaves the placed object alone.
        h.Tap("DeleteBtn");
        Assert.False(editor.isAlreadyPick);
        Assert.False(Shown(h, "DropBtn"));
    }

    [Fact]
    public void TheCannonWindow_ShowsItsSettingsWithReadableValues()
    {
        using var h = IntoTheGame();
        h.Tap("buildBtn");
        h.Tap("catalogueBtn32");
        foreach (var name in new[] { "cannonPowerMain", "cannonRateMain", "cannonAmmoMain", "targetMain" })
            Assert.True(h.Find(name).ActiveInHierarchy, name);
        Assert.Equal("Cannon", h.Find("propertiesTitle").GetComponent<Label>()!.Text);
        var rateRow = h.Find("cannonRateMain");
        Assert.Equal("5.0 s", rateRow.Find("value")!.GetComponent<Label>()!.Text);
        Assert.Equal("Cannon balls", h.Find("ammo").GetComponent<Dropdown>()!.Caption);
        Assert.Equal("The player", h.Find("targetDropDown").GetComponent<Dropdown>()!.Caption);

        // The slider runs on negative numbers and the label shows the interval without the sign:
        // -2 reads "2.0 s", as the starting 5.0 s stands for -5.
        h.Ui.Drag("rate", -2f);
        h.Step();
        Assert.Equal("2.0 s", rateRow.Find("value")!.GetComponent<Label>()!.Text);
        h.Tap("propertiesBackBtn");
        Assert.True(h.Find("SelectionPanal").ActiveInHierarchy);
        Assert.False(h.Find("propertiesWindow").ActiveInHierarchy);
        h.Tap("catalogueBackBtn");
        Assert.True(Shown(h, "playBtn"));
    }

    [Fact]
    public void PlayAndBack_ThroughTheButtons_PutsAFallenPropBack()
    {
        using var h = IntoTheGame();
        var editor = ObjectPlacement.Instance!;
        editor.applyPhysic = true;
        editor.PickObject(CatalogueIndex.Crate);
        h.Step(2);
        // Lift the drop point so the crate has somewhere to fall from.
        var preview = editor.spawnObject!;
        preview.Position += new Vector3(0, 2f, 0);
        editor.isStartPlacementCheck = false;
        var carried = editor.currentPickUpObject!;
        h.Tap("DropBtn");
        h.Tap("DeleteBtn");
        // Read after the drop and before play starts. It is the reference for both the fall and
        // the return.
        var placedAt = carried.Position;

        h.Tap("playBtn");
        Assert.True(staticVAriables.play);
        Assert.True(h.Find("playModeText").ActiveInHierarchy);
        Assert.Equal(playWindow.PlayViewOffset, h.Find("Camera").LocalPosition);
        h.Run(5.1f);
        // The crate was raised 2 m, so a fall of more than 1 m shows real falling and leaves room
        // for the way it comes to rest.
        Assert.True(carried.Position.Y < placedAt.Y - 1f, $"{carried.Position} from {placedAt}");

        h.Tap("InventoryBtn");
        Assert.False(staticVAriables.play);
        // Back in build mode the crate must be within a millimetre of its place and kinematic
        // again, or it would start falling while the player builds.
        Assert.True(Vector3.Distance(placedAt, carried.Position) < 1e-3f);
        Assert.True(carried.GetComponent<RigidBody>()!.IsKinematic);
        Assert.True(Shown(h, "playBtn"));
        Assert.True(Shown(h, "positionBtn"));
    }

    [Theory]
    [InlineData("E")]
    [InlineData("Delete")]
    public void Shortcuts_DoWhatTheirButtonsDo_OnlyWhileTheButtonShows(string key)
    {
        using var h = IntoTheGame();
        var editor = ObjectPlacement.Instance!;
        // Holds the key for one step and releases it for another, so the editor sees a full press
        // and the next one starts from a released key.
        void Press(string k)
        {
            h.Engine.Input.SetKey(k, true);
            h.Step();
            h.Engine.Input.SetKey(k, false);
            h.Step();
        }

        // Nothing is carried yet, so neither button shows. For E the empty list proves that no
        // object was placed.
        Press(key);
        Assert.Empty(editor.objectsInEnviroment);

        editor.PickObject(CatalogueIndex.SmallBox);
        h.Step(2);
        Press(key);
        if (key == "E") Assert.Single(editor.objectsInEnviroment);
        else Assert.False(editor.isAlreadyPick);
    }

    [Fact]
    public void Shortcuts_BOpensTheCatalogue_FTakesBack_AndNothingReachesThroughTheCatalogue()
    {
        using var h = IntoTheGame();
        var editor = ObjectPlacement.Instance!;
        void Press(string k)
        {
            h.Engine.Input.SetKey(k, true);
            h.Step();
            h.Engine.Input.SetKey(k, false);
            h.Step();
        }

        editor.PickObject(CatalogueIndex.SmallBox);
        h.Step(2);
        // Kept so that the end of the test can tell taking back this very object from picking up a
        // new copy.
        var placed = editor.currentPickUpObject!;
        h.Tap("DropBtn");
        h.Tap("DeleteBtn");
        h.Step();
        Assert.True(Shown(h, "UiPickBtn"), "looking at what was just dropped");

        Press("B");
        Assert.True(h.Find("SelectionPanal").ActiveInHierarchy);
        // The camera still points at the dropped box here, so only the open catalogue stands
        // between the key and the take-back. The same key works once the catalogue is closed.
        Press("F");
        Assert.False(editor.isAlreadyPick);
        h.Tap("catalogueBackBtn");

        Press("F");
        Assert.True(editor.isAlreadyPick);
        Assert.Same(placed, editor.currentPickUpObject);
    }

    [Fact]
    public void HoldingTheRotateButton_TurnsThePreview()
    {
        using var h = IntoTheGame();
        var editor = ObjectPlacement.Instance!;
        editor.PickObject(CatalogueIndex.SmallBox);
        h.Step(2);
        var center = h.Ui.FindVisible("RotateBtn").Rect.Center;
        // The pointer goes down and up by hand because a tap would not hold the button. Both calls
        // must use the same pointer number, or the press would not be ended.
        h.Ui.PointerDown(7, center);
        h.Run(0.5f);
        h.Ui.PointerUp(7, center);
        h.Step(3);
        // Rotation grows by about 1 for each second held, so half a second gives about 0.5. The
        // three steps after the release would push the value on if turning had not stopped.
        Assert.InRange(editor.moveWheelRotation, 0.45f, 0.55f);
        Assert.False(editor.isRotatingObject);
    }

    [Fact]
    public void AStaleTakeBackButton_NeverCoversTheDropButton()
    {
        using var h = IntoTheGame();
        var editor = ObjectPlacement.Instance!;
        editor.PickObject(CatalogueIndex.SmallBox);
        h.Step(2);
        h.Tap("DropBtn");
        h.Tap("DeleteBtn");
        h.Step();
        Assert.True(Shown(h, "UiPickBtn"));

        // Carrying starts while the take-back button is up; it keeps its state, the drop button lies over it.
        h.Tap("buildBtn");
        h.Tap("catalogueBtn2");
        h.Tap("selectBtn");
        h.Step(2);
        // The old button is expected to stay active, so the protection lies in the drawing order:
        // the hit test at the drop button's centre must find the drop button.
        Assert.True(h.Find("UiPickBtn").ActiveInHierarchy);
        var drop = h.Ui.FindVisible("DropBtn");
        Assert.Same(drop, h.Ui.HitTest(drop.Rect.Center));
    }
    [Fact]
    public void WhileChoosingFromTheCatalogue_TheTouchControlsGo_AndThePlayerStandsStill()
    {
        using var h = IntoTheGame();
        h.Step(10);
        var player = h.Find("Player");
        // Pushes forward for the given time, lets go, and waits ten steps so that any glide is
        // counted too. Returns the straight distance between start and end, not the length of the
        // path.
        float Walked(float seconds)
        {
            var from = player.Position;
            h.Engine.Input.Move = new Vector2(0f, 1f);
            h.Run(seconds);
            h.Engine.Input.Move = Vector2.Zero;
            h.Step(10);
            return Vector3.Distance(from, player.Position);
        }

        h.Tap("buildBtn");
        Assert.False(Shown(h, "jumpBtn"));
        Assert.False(Shown(h, "joystick"));
        Assert.True(Walked(0.5f) < 0.01f, "walked behind the catalogue");

        h.Tap("catalogueBtn0");
        Assert.True(Walked(0.5f) < 0.01f, "walked behind the properties window");

        h.Tap("selectBtn");
        Assert.True(Shown(h, "jumpBtn"));
        Assert.True(Shown(h, "joystick"));
        // The same push that moved the player less than 1 cm behind the windows must now carry it
        // over half a metre, which proves that the earlier checks were not passing for want of
        // input.
        Assert.True(Walked(0.5f) > 0.5f, "the player should walk again once the object is in hand");
    }
    [Fact]
    public void AHangingSignWithPhysicsOn_SwingsFromItsArm_InsteadOfFallingOff()
    {
        using var h = IntoTheGame();
        var editor = ObjectPlacement.Instance!;
        editor.PickObject(CatalogueIndex.HangingSign);
        editor.applyPhysic = true;
        h.Step(2);
        var placed = editor.currentPickUpObject!;
        h.Tap("DropBtn");
        h.Tap("DeleteBtn");
        h.Step();
        // The marker may sit on a part below the root, hence the search through children. Physics
        // is set on the marker itself, so the result rests on what this object carries when play
        // starts.
        placed.GetComponentInChildren<settingUpKinematicScript>()!.applyPhysic = true;
        var sign = placed.Find("sign")!;
        // The resting place must be read before play begins, as the sign becomes a free body from
        // then on.
        var restsAt = sign.Position;
        playWindow.instance!.onclickPlay();
        h.Step();
        Assert.False(sign.GetComponent<RigidBody>()!.IsKinematic);

        // VelocityChange ignores mass: the sign sets off at 1.5 m/s across its arm whatever it
        // weighs.
        sign.GetComponent<RigidBody>()!.AddForce(new Vector3(0, 0, 1.5f), ForceMode.VelocityChange);
        h.Run(0.3f);
        Assert.True(Vector3.Distance(sign.Position, restsAt) > 0.2f, "a push should swing the sign");
        h.Run(8f);
        // The arm's hanging point is given in the prop's own space and the sign's, 0.6 above its
        // origin, in the sign's. In world space the two must stay within 8 cm after eight seconds
        // of swinging, which also give the sign time to come to rest.
        var arm = placed.TransformPoint(new Vector3(1f, 2.5f, 0));
        Assert.True(MathF.Abs(Vector3.Distance(sign.TransformPoint(new Vector3(0, 0.6f, 0)), arm)) < 0.08f, "the sign left its arm");
        Assert.True(Vector3.Distance(sign.Position, restsAt) < 0.1f, $"the sign should hang still under its arm again, at {sign.Position} against {restsAt}");
    }

    // The see-saw's beam and the hanging sign are bodies of their own under the placed object: aiming at them
    // takes back the whole prop, never the part alone.
    [Theory]
    [InlineData(CatalogueIndex.SeeSaw, "beam", 1.2f, 0f, 0f, 0f, -1f, 0f)]
    [InlineData(CatalogueIndex.HangingSign, "sign", 0f, 0f, 0f, 0f, 0f, 1f)]
    public void AimingAtAMovingPartOfAPlacedProp_TakesBackTheWholeProp(int index, string part, float ox, float oy, float oz, float dx, float dy, float dz)
    {
        using var h = IntoTheGame();
        var editor = ObjectPlacement.Instance!;
        editor.PickObject(index);
        h.Step(2);
        var placed = editor.currentPickUpObject!;
        h.Tap("DropBtn");
        h.Tap("DeleteBtn");
        h.Step();

        // A stand-in camera looking straight at the part, 2 m off.
        var target = placed.Find(part)!.Position + new Vector3(ox, oy, oz);
        // The see-saw row gives (0, -1, 0), which puts the camera 2 m above the beam, 1.2 m along
        // it from its centre; the sign's row gives (0, 0, 1), looking along z from 2 m away.
        var dir = new Vector3(dx, dy, dz);
        var aim = h.Scene.CreateObject("aim");
        aim.Position = target - dir * 2f;
        aim.Rotation = MathUtil.LookRotation(dir);
        editor.camera = aim;
        // Makes sure the ray meets the moving part first. If it hit the base instead, the
        // take-back below would succeed without testing anything about parts.
        Assert.True(h.Scene.Physics.Raycast(aim.Position, aim.Forward, out var hit, 5f));
        Assert.Equal(part, hit.BodyObject.Name);

        h.Step();
        Assert.True(Shown(h, "UiPickBtn"), "the take-back button should be offered");
        h.Tap("UiPickBtn");
        Assert.Same(placed, editor.currentPickUpObject);
        Assert.Empty(editor.objectsInEnviroment);
        // Taking back must undo the count made by the drop, from 1 to 0, as well as empty the
        // list.
        Assert.Equal(0, staticVAriables.prfebCount![index]);
        Assert.Same(editor.Owner, placed.Parent);
        // The part must still hang directly under its root. Had the editor lifted the part alone,
        // its parent would have changed.
        Assert.Same(placed, placed.Find(part)!.Parent);
    }

    [Fact]
    public void CarryingTheCarIntoThePlayer_LeavesThePlayerStanding_WhileThePreviewTurnsRedAndGreen()
    {
        using var h = IntoTheGame();
        var editor = ObjectPlacement.Instance!;
        var player = h.Find("Player");
        // Lets the player settle on the floor first, so that movement measured against this
        // position comes from the preview and not from landing.
        h.Step(30);
        var stand = player.Position;
        // A stand-in camera in front of the player looking down at the floor, so the ray never meets the player.
        var aim = h.Scene.CreateObject("aim");
        editor.camera = aim;
        // Places the camera 4 m above and 3 m beyond the floor point, looking back down at it. The
        // ray ends on the floor at that point, short of the player, who stands nearer to the
        // origin side.
        void AimAt(Vector3 floor)
        {
            aim.Position = floor + new Vector3(0, 4, 3);
            aim.Rotation = MathUtil.LookRotation(floor - aim.Position);
        }

        // The car is 3.8 m long: centred 1.5 m ahead, its tail reaches over the player.
        var intoPlayer = stand + new Vector3(0, 0, 1.5f);
        // Half the car is 1.9 m, so with its centre 1.5 m away the tail reaches about 0.4 m past
        // the player's middle.
        AimAt(intoPlayer);
        editor.PickObject(CatalogueIndex.Car);
        h.Step(60);
        var preview = editor.spawnObject!;
        var probe = preview.GetComponent<ColiisionDecision>()!;
        Assert.True(probe.isColliding, "the player presses on the preview from a side");
        Assert.False(editor.canPlace);
        // Despite its name, transparentMaterial is what the preview wears while it cannot be
        // placed; placeableMaterial replaces it when the place is free.
        Assert.Same(editor.transparentMaterial, preview.GetComponent<MeshRenderer>()!.Material);

        // Far enough from the player for the contact to end. Going clear and then back in checks
        // that the collision state is released and can be set again.
        AimAt(stand + new Vector3(4, 0, 5));
        h.Step(5);
        Assert.False(probe.isColliding);
        Assert.True(editor.canPlace);
        Assert.Same(editor.placeableMaterial, preview.GetComponent<MeshRenderer>()!.Material);

        AimAt(intoPlayer);
        h.Step(30);
        Assert.True(probe.isColliding);
        Assert.False(editor.canPlace);

        // Measured over the whole run, with both approaches in it. A millimetre is allowed, and
        // the speed check catches a shove that has only just begun.
        float moved = Vector3.Distance(stand, player.Position);
        Assert.True(moved < 1e-3f, $"the preview shoved the player {moved} m, from {stand} to {player.Position}");
        Assert.True(player.GetComponent<RigidBody>()!.Velocity.Length() < 1e-3f);
    }
}
