/*
 * Plays whole drives through the real buttons and walk keys, checking the player, car, camera and
 * sounds after each stage. Both tests place a car in build mode, start play, let the first second
 * pass, walk into the car's zone and get in, and this order matters because each stage relies on
 * the state left by the one before. The first then gets out and returns to build mode, and the
 * second runs the car into a character set down ahead of it.
 */
using System.Numerics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;
using Knockabout.Game.Content;
using Knockabout.Game.Flow;
using Knockabout.Game.Layout;
using Knockabout.Game.Player;

namespace Knockabout.Game.Tests.Car;

/// <summary>A drive on the real arena, from walking up to a placed car to the return to build mode.</summary>
public class CarScenarioTests
{
    [Fact]
    public void WalkUp_GetIn_DriveThreeSeconds_GetOut_BackToBuild_TheCarIsBackAndThePlayerOutside()
    {
        using var a = new CarArena();
        var car = a.PlaceCar(new Vector3(10, 0, -8));
        var placed = car.GetComponent<prefebScript>()!;
        // Kept from before play starts, as the return to build mode is checked against this spot
        // at the end.
        var placedAt = placed.position;
        var body = CarArena.Body(car);
        a.Teleport(new Vector3(10.6f, 0, -14));

        a.H.Tap("playBtn");
        // Runs past the first second of play, during which the car is free to settle, so the
        // freeze can be checked and the resting position taken as the start of the drive.
        a.H.Run(1.5f);
        Assert.True(body.IsKinematic, "a car nobody drives is frozen after the first second");
        var settled = car.Position;
        Assert.InRange(settled.Y, -0.02f, 0.02f);

        Assert.True(a.WalkIntoTheZone(), "walking up to the car shows the enter button");
        Assert.Same(car, a.Modes.car);
        a.H.Tap("carEnterBtn");
        Assert.False(a.Player.ActiveSelf);
        Assert.Same(car, a.Player.Parent);
        Assert.True(CarArena.Seat(car).InCar);
        Assert.Same(car, a.Rig.Target);
        Assert.Equal(playWindow.DrivingViewOffset, a.Camera.LocalPosition);
        Assert.True(a.H.Ui.IsVisible("carExitBtn"));
        Assert.False(a.H.Find("jumpBtn").ActiveSelf);
        Assert.Contains(a.H.Plays, p => p.Clip == "engineStart");

        a.Hold(new Vector2(0, 1), 3f);
        Assert.False(body.IsKinematic);
        // Measured from the settled position: three seconds of forward must give over 15 m along z
        // with under 0.2 m of sideways drift.
        var driven = car.Position - settled;
        Assert.True(driven.Z > 15f && MathF.Abs(driven.X) < 0.2f, $"drove {driven}");
        Assert.True(body.Velocity.Length() > 8f, $"going {body.Velocity.Length()} m/s");
        var engine = CarArena.Seat(car).EngineSound!;
        Assert.True(engine.Enabled && engine.Volume > 0.5f, $"engine sound at {engine.Volume}");
        Assert.True(engine.Pitch > 1.3f, $"engine pitch {engine.Pitch}");
        Assert.All(car.GetComponentsInChildren<WheelRotation>(), w => Assert.True(w.speed > 500f, $"wheel at {w.speed}°/s"));

        a.H.Run(1f); // rolling out
        a.H.Tap("carExitBtn");
        Assert.True(a.Player.ActiveSelf);
        Assert.Null(a.Player.Parent);
        Assert.Same(a.Player, a.Rig.Target);
        Assert.False(CarArena.Overlaps(a.Player, car), $"player at {a.Player.Position}, car at {car.Position}");
        Assert.True(Vector3.Distance(a.Player.Position, car.Position) < 3f, "the player gets out beside the car");
        Assert.InRange(a.Player.Position.Y, -0.05f, 0.05f);
        Assert.Equal(playWindow.PlayViewOffset, a.Camera.LocalPosition);
        // The freeze after getting out is only looked for once a frame has run, so this step must
        // come before the check.
        a.H.Step();
        Assert.True(body.IsKinematic, "left alone, the car stops dead where it is");
        var leftAt = car.Position;
        a.H.Run(1f);
        // Exact equality is meant: a frozen body must not creep at all during the second.
        Assert.Equal(leftAt, car.Position);

        // Going back to build mode must undo the drive: the car has been left metres away and has
        // to return to its recorded position and rotation.
        a.H.Tap("InventoryBtn");
        a.H.Step();
        Assert.True(body.IsKinematic);
        Assert.True(Vector3.Distance(placedAt, car.Position) < 1e-3f, $"car at {car.Position}, placed at {placedAt}");
        Assert.True(LayoutAngle(placed.rotation, car.EulerAngles) < 0.1f);
        Assert.True(a.Player.ActiveSelf);
        Assert.Null(a.Player.Parent);
        Assert.False(CarArena.Overlaps(a.Player, car));
        Assert.False(a.H.Ui.IsVisible("carEnterBtn"));
        Assert.False(a.H.Ui.IsVisible("carExitBtn"));
    }

    /// <summary>
    /// Compares the rotations and not the raw Euler triples, since different triples can describe
    /// the same turn: yaw 0 and yaw 360 differ as numbers but give an angle of 0.
    /// </summary>
    private static float LayoutAngle(Vector3 a, Vector3 b) => MathUtil.Angle(MathUtil.FromEuler(a), MathUtil.FromEuler(b));

    [Theory]
    [InlineData(CatalogueIndex.Defender)]
    [InlineData(CatalogueIndex.Attacker)] // it runs at the player, hidden in the car
    public void DrivenIntoACharacter_TheCarKnocksItDown_AndItVanishesLater(int entry)
    {
        using var a = new CarArena();
        var car = a.PlaceCar(new Vector3(10, 0, -8));
        a.Teleport(new Vector3(10.6f, 0, -14));
        a.H.Tap("playBtn");
        a.H.Run(1.2f);
        Assert.True(a.WalkIntoTheZone());
        // From here the player is a hidden child of the car, so the walk keys held below drive the
        // car.
        a.H.Tap("carEnterBtn");
        // Set down once the player is in: a character running through the car's zone first would hide the enter button.
        var figure = a.H.Scene.Instantiate(a.Editor.objectsToPlace[entry], car.Position with { Y = 0f } + new Vector3(0, 0, 9f), Quaternion.Identity);

        bool knocked = false;
        a.H.Engine.Input.Move = new Vector2(0, 1);
        // Gives the car at most 180 frames to cover the 9 m to the figure and stops at the first
        // frame that reports it dead. The flag sits on a different component for each entry, hence
        // the choice inside the loop.
        for (int i = 0; i < 180 && !knocked; i++)
        {
            a.H.Step();
            knocked = entry == CatalogueIndex.Defender ? figure.GetComponent<DefenderScript>()!.dead : figure.GetComponent<attackerScript>()!.dead;
        }
        a.H.Engine.Input.Move = Vector2.Zero;
        Assert.True(knocked, $"car at {car.Position}, figure at {figure.Position}");
        // The figure is knocked down first and switched off only later, so the test waits before
        // looking at its active flag.
        a.H.Run(3.5f);
        Assert.False(figure.ActiveSelf);
    }
}
