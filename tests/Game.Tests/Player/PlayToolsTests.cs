/*
 * Drives the tools of play through a whole arena: keys, look and pointer events go into the
 * engine's input, the arena is stepped, and the outcome is read from bodies, materials and
 * positions. Props that the view should meet are placed before play starts, and half a second runs
 * before a key is pressed. The freeze tests read IsKinematic, the material and the height; the
 * flight test compares the camera's and the player's distances from where they stood. Leaving play
 * for build mode must end both a freeze and a flight.
 */
using System.Numerics;
using Knockabout.Game.Tests.World;
using Knockabout.Platform.Input;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Game.Content;
using Knockabout.Game.Hazards;
using Knockabout.Game.Player;

namespace Knockabout.Game.Tests.Player;

/// <summary>The tools of play: freezing what the view is on, and the camera flown off the player.</summary>
public class PlayToolsTests
{
    /// <summary>
    /// Steps once with the key down and once with it up, so two presses of the same key in a row
    /// are seen as two presses and not as one long hold.
    /// </summary>
    private static void Press(GameHarness h, string key)
    {
        h.Engine.Input.SetKey(key, true);
        h.Step();
        h.Engine.Input.SetKey(key, false);
        h.Step();
    }

    private static PropFreezer Freezer(WorldArena a) => a.H.Get<PropFreezer>();

    [Fact]
    public void TheFreezeKey_HoldsTheCrateInViewTinted_AgainLetsItGo_AndBuildModeEndsIt()
    {
        using var a = new WorldArena();
        // Where the resting view's centre meets the floor: 1.8 m ahead, a little right of the player.
        var crate = a.Place(CatalogueIndex.Crate, new Vector3(0.6f, 0f, -6.4f));
        // Kept by reference: the tint must swap in another material object, and letting go must
        // give back this very one.
        var look = crate.GetComponentInChildren<MeshRenderer>()!.Material;
        a.Play();
        a.H.Run(0.5f);
        var body = crate.GetComponent<RigidBody>()!;
        Assert.False(body.IsKinematic);

        Press(a.H, PropFreezer.FreezeKey);
        Assert.True(body.IsKinematic, "frozen");
        Assert.NotSame(look, crate.GetComponentInChildren<MeshRenderer>()!.Material);
        Press(a.H, PropFreezer.FreezeKey);
        Assert.False(body.IsKinematic, "let go");
        Assert.Same(look, crate.GetComponentInChildren<MeshRenderer>()!.Material);

        Press(a.H, PropFreezer.FreezeKey);
        // The crate is still frozen here and the key is not pressed again, so only the change of
        // mode can empty the list and restore the material.
        a.Modes.OnClickInventoryBtn();
        a.H.Step(3);
        Assert.Empty(Freezer(a).Frozen);
        Assert.Same(look, crate.GetComponentInChildren<MeshRenderer>()!.Material);
        a.Play();
        a.H.Run(0.5f);
        Assert.False(body.IsKinematic, "a new play starts unfrozen");
    }

    [Fact]
    public void AFrozenPlankInMidAir_HoldsTheCratesSetOnIt()
    {
        using var a = new WorldArena();
        var plank = a.Place(CatalogueIndex.Plank, new Vector3(0f, 2f, 0f));
        a.Play();
        // Frozen by a direct call, since the plank hangs 2 m up over the origin and not where the
        // resting view falls.
        Freezer(a).Freeze(plank.GetComponent<RigidBody>()!);
        var crates = new[] { -1f, 0f, 1f }.Select(x => a.Place(CatalogueIndex.Crate, new Vector3(x, 2.1f, 0f))).ToList();
        foreach (var c in crates) c.GetComponentInChildren<settingUpKinematicScript>()!.SetKinematic();
        a.H.Run(3f);
        Assert.InRange(plank.Position.Y, 1.98f, 2.01f); // it fell a step before the freeze
        // The crates start at 2.1 m, so they may settle by at most 7 cm; a plank that gave way
        // would let them fall far below that.
        foreach (var c in crates) Assert.InRange(c.Position.Y, 2.03f, 2.1f);
    }

    [Fact]
    public void TheFreeCamera_FliesOffWhilePlayRuns_ThePlayerStands_AndTheKeyBringsItBack()
    {
        using var a = new WorldArena();
        a.Play();
        a.H.Run(0.5f);
        var camera = a.H.Find("Camera");
        var feet = a.Player.Position;
        var from = camera.Position;

        Press(a.H, FreeFlyCamera.FlyKey);
        Assert.True(a.Rig.Flying);
        a.Hold(new Vector2(0f, 1f), 1f);
        // One second of full forward input covers about 6 m.
        Assert.InRange(Vector3.Distance(from, camera.Position), 4.5f, 7.5f);
        a.H.Engine.Input.SetKey("LeftShift", true);
        a.Hold(new Vector2(0f, 1f), 1f);
        a.H.Engine.Input.SetKey("LeftShift", false);
        // The first leg ends at most 7.5 m out, so passing 20 m means the second with LeftShift
        // held covered over 12.5 m.
        Assert.True(Vector3.Distance(from, camera.Position) > 20f, $"{camera.Position}");
        Assert.True(Vector3.Distance(feet, a.Player.Position) < 0.1f, "the player stands while the camera flies");

        Press(a.H, FreeFlyCamera.FlyKey);
        a.H.Step(2);
        Assert.False(a.Rig.Flying);
        Assert.True(Vector3.Distance(a.Player.Position, camera.Position) < 5f);
        // The same input that flew the camera must now move the player, which shows that steering
        // was handed back.
        a.Hold(new Vector2(0f, 1f), 0.5f);
        Assert.True(Vector3.Distance(feet, a.Player.Position) > 0.5f, "walks again");

        // Takes off once more so that the change of mode has a flight to end.
        Press(a.H, FreeFlyCamera.FlyKey);
        a.Modes.OnClickInventoryBtn();
        a.H.Step(2);
        Assert.False(a.Rig.Flying, "build mode brings the camera back");
    }
}

public class FreezeWhatIsHeldTests
{
    [Fact]
    public void TheFreezeKeyWhileHolding_LeavesThePropFrozenWhereItWasHeld()
    {
        using var a = new WorldArena();
        var plank = a.Place(CatalogueIndex.Plank, new Vector3(0.6f, 0f, -6.4f));
        a.Play();
        a.H.Run(0.5f);
        a.H.Engine.Input.AddPointer(new PointerEvent(0, PointerPhase.Down, new Vector2(420f, 260f)));
        a.H.Step();
        var grabber = a.H.Get<PropGrabber>();
        Assert.NotNull(grabber.Held);
        a.H.Run(1.5f);
        float held = plank.Position.Y;
        // Guards the last check: a plank still lying on the floor would also stay within 5 cm of
        // its height, frozen or not.
        Assert.True(held > 0.8f, $"held at {held:0.00} m");
        a.H.Engine.Input.SetKey(PropFreezer.FreezeKey, true);
        a.H.Step();
        a.H.Engine.Input.SetKey(PropFreezer.FreezeKey, false);
        // The pointer is still down, so the grabber lost the plank to the freeze and not to a
        // release.
        Assert.Null(grabber.Held);
        a.H.Engine.Input.AddPointer(new PointerEvent(0, PointerPhase.Up, new Vector2(420f, 260f)));
        // Two seconds is ample for a loose plank to drop from over 0.8 m, so keeping its height
        // shows that the release did not undo the freeze.
        a.H.Run(2f);
        Assert.InRange(plank.Position.Y, held - 0.05f, held + 0.05f);
    }
}
