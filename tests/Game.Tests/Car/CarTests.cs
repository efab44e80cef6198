/*
 * Checks the car's rules one at a time on the real arena: when its body is frozen or free, what
 * its zone shows and records, and how getting in and out, the engine sounds and a throw behave.
 * Most tests start from a shared set-up that places a car and leaves the player behind it, then
 * start play, let the first second pass, walk into the zone and get in. That order is needed
 * because the car settles during the first second and the enter button appears only when the
 * player is in the zone during play. Each test disposes the arena it is given.
 */
using System.Numerics;
using Knockabout.Platform.Character;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Flow;
using Knockabout.Game.Layout;
using Knockabout.Game.Player;

namespace Knockabout.Game.Tests.Car;

/// <summary>The car on the real arena: its state in each situation, its zone, getting in and out, several cars, its sounds.</summary>
public class CarTests
{
    /// <summary>
    /// Leaves the player 8 m behind the car on the same x and facing +z, so walking straight ahead
    /// leads into the zone. The default spot can be replaced to put the car elsewhere, and the
    /// caller takes over disposing the arena.
    /// </summary>
    private static (CarArena Arena, SceneObject Car) ArenaWithACar(Vector3? playerAt = null)
    {
        var a = new CarArena();
        var car = a.PlaceCar(playerAt ?? new Vector3(10, 0, -8));
        a.Teleport(new Vector3(car.Position.X, 0, car.Position.Z - 8f));
        return (a, car);
    }

    /// <summary>
    /// Only taps the button, without checking it, so the player must already have walked into the
    /// zone.
    /// </summary>
    private static void Drive(CarArena a) => a.H.Tap("carEnterBtn");

    /// <summary>
    /// Goes through the situations in one run, in the order a player meets them, as each starts
    /// from the state the last one left.
    /// </summary>
    [Fact]
    public void EachSituation_SetsTheBodyButtonsAndView()
    {
        var (a, car) = ArenaWithACar();
        using var _ = a;
        var body = CarArena.Body(car);

        // Build mode, even with the player standing by.
        a.Teleport(car.Position - new Vector3(0, 0, 3f));
        a.H.Run(0.5f);
        Assert.True(body.IsKinematic);
        Assert.False(a.H.Ui.IsVisible("carEnterBtn"));
        Assert.False(a.H.Ui.IsVisible("carExitBtn"));
        Assert.Equal(playWindow.BuildViewOffset, a.Camera.LocalPosition);
        // Moves the player back out, so that the zone is entered afresh during play.
        a.Teleport(car.Position - new Vector3(0, 0, 8f));

        // The first second of play: free to settle.
        a.H.Tap("playBtn");
        // This run and the 0.2 s one below straddle the end of the first second: the body is still
        // free at 0.9 s and frozen at 1.1 s.
        a.H.Run(0.9f);
        Assert.False(body.IsKinematic);
        Assert.False(a.H.Ui.IsVisible("carExitBtn"));
        Assert.Equal(playWindow.PlayViewOffset, a.Camera.LocalPosition);

        // Play, the player near: frozen, the enter button up.
        a.H.Run(0.2f);
        Assert.True(body.IsKinematic);
        Assert.True(a.WalkIntoTheZone());
        Assert.True(body.IsKinematic);
        Assert.False(a.H.Ui.IsVisible("carExitBtn"));

        // Driving: free, the exit button up, the enter button left as it was, the view pulled back.
        Drive(a);
        Assert.False(body.IsKinematic);
        Assert.True(a.H.Ui.IsVisible("carExitBtn"));
        Assert.True(a.H.Ui.IsVisible("carEnterBtn"));
        Assert.Equal(playWindow.DrivingViewOffset, a.Camera.LocalPosition);
        Assert.True(car.GetComponentInChildren<SkinnedMeshRenderer>()!.Enabled, "the driver shows");
        Assert.Equal(2f, car.GetComponent<CharacterMotor>()!.MoveSpeedMultiplier);
        Assert.True(car.GetComponent<MotorInput>()!.Enabled);
    }

    // A car left in the air comes down before it freezes (it used to stop dead in mid-air when the first second ended).
    [Fact]
    public void ACarStillFalling_WhenTheFirstSecondEnds_ComesDownOntoTheFloor_AndThenStandsFrozen()
    {
        var (a, car) = ArenaWithACar();
        using var _ = a;
        // The height gives a fall longer than the first second: from 20 m, free fall takes about 2
        // s.
        car.Position += new Vector3(0, 20, 0);
        a.H.Tap("playBtn");
        a.H.Run(0.5f);
        // Free fall for 0.5 s drops it about 1.2 m, to roughly 18.8 m, so 19.5 tells falling from
        // hanging.
        Assert.True(car.Position.Y < 19.5f, "it falls in the first second");
        a.H.Run(0.6f);
        // After 1.1 s it has fallen about 6 m and is still near 14 m up, which proves that the
        // first second ended in mid-air.
        Assert.True(car.Position.Y > 10f, $"at {car.Position.Y} when the first second ends");
        Assert.False(CarArena.Body(car).IsKinematic, "still falling, it is not frozen");
        a.H.Run(2f);
        Assert.InRange(car.Position.Y, -0.02f, 0.02f);
        Assert.True(CarArena.Body(car).IsKinematic, "down on the floor, it freezes");
        var landed = car.Position;
        a.H.Run(1f);
        Assert.Equal(landed, car.Position);
    }

    [Fact]
    public void TheZone_InBuildMode_ShowsNothing_ButRecordsTheCar_AndTheReturnToBuildRunsTheWholeExit()
    {
        var (a, car) = ArenaWithACar();
        using var _ = a;
        // Cleared first, so finding the car here afterwards shows that the zone wrote it, not the
        // placing.
        a.Modes.car = null;
        // Walks for the full two seconds, since the button must not appear in build mode; the walk
        // still takes the player into the zone.
        Assert.True(!a.WalkIntoTheZone(2f));
        Assert.Same(car, a.Modes.car);

        a.H.Tap("playBtn");
        var away = car.Position with { Y = 0f } + new Vector3(0, 0, -12);
        a.Teleport(away);
        a.H.Run(5.2f);
        // Counted just before the tap, so that only the clicks of this return are compared: two
        // are expected although the player never drove.
        int clicks = a.H.Plays.Count(p => p.Clip == "click");
        a.H.Tap("InventoryBtn");
        Assert.Equal(clicks + 2, a.H.Plays.Count(p => p.Clip == "click")); // the exit's and the return's own
        Assert.Same(a.Player, a.Rig.Target);
        Assert.True(a.H.Find("jumpBtn").ActiveSelf);
        Assert.True(Vector3.Distance(away, a.Player.Position) < 0.1f, $"a player who never got in stays put, not at {a.Player.Position}");
    }

    [Fact]
    public void SomethingElseEntering_LeavesTheButtonToThePlayerInTheZone_AndStillRecordsTheCar_LeavingHidesItAndStopsTheEngine()
    {
        var (a, car) = ArenaWithACar();
        using var _ = a;
        a.H.Tap("playBtn");
        a.H.Run(1.2f);
        Assert.True(a.WalkIntoTheZone());
        // The player is already inside and will not enter again, so only the ball coming in can
        // set this record anew.
        a.Modes.car = null;

        var box = a.H.Scene.CreateObject("ball");
        // Beside the hull, whose half width is 0.9 m, and 3 m above the car's origin, so the ball
        // drops past the car's side into the zone.
        box.Position = car.Position + new Vector3(1.4f, 3f, 0f);
        box.AddComponent<RigidBody>().Mass = 5f;
        box.AddComponent<SphereCollider>().Radius = 0.2f;
        a.H.Run(1f);
        // Things roll and fly about in play: one dropping into the zone does not hide Drive from the player standing in it.
        Assert.True(a.H.Find("carEnterBtn").ActiveSelf);
        Assert.Same(car, a.Modes.car);

        var seat = CarArena.Seat(car);
        // Jumps 12 m away and then to 2.2 m from the car's centre, giving one clear exit from the
        // zone and one new entry.
        a.Teleport(car.Position + new Vector3(0, 0, -12f));
        a.Teleport(car.Position + new Vector3(0, 0, -2.2f));
        Assert.True(a.H.Find("carEnterBtn").ActiveSelf, "coming back in shows it again");
        // Nobody is driving, so both sounds are switched on by hand; finding them off after the
        // next exit shows that leaving the zone stops them.
        seat.EngineSound!.Enabled = true;
        seat.IdleEngine!.Enabled = true;
        a.Teleport(car.Position + new Vector3(0, 0, -12f));
        Assert.False(a.H.Find("carEnterBtn").ActiveSelf);
        Assert.False(seat.EngineSound.Enabled);
        Assert.False(seat.IdleEngine.Enabled);
    }

    [Fact]
    public void EnteringTwice_RepeatsTheSteps_AndExitingWhenNotDriving_StillDoesTheRest()
    {
        var (a, car) = ArenaWithACar();
        using var _ = a;
        a.H.Tap("playBtn");
        a.H.Run(1.2f);
        Assert.True(a.WalkIntoTheZone());
        Drive(a);
        // A second tap is possible because getting in leaves the enter button showing. It starts
        // the engine again, but the player stays seated as before.
        a.H.Tap("carEnterBtn");
        Assert.Equal(2, a.H.Plays.Count(p => p.Clip == "engineStart"));
        Assert.True(CarArena.Seat(car).InCar);
        Assert.Same(car, a.Player.Parent);
        Assert.False(a.Player.ActiveSelf);

        a.H.Tap("carExitBtn");
        // Taken after the real exit, so the second one can be shown not to move a player who
        // already stands outside.
        var standing = a.Player.Position;
        int clicks = a.H.Plays.Count(p => p.Clip == "click");
        // Called directly, with nobody in the car: the click, the camera target and the car's
        // resting settings must still be dealt with, while the player's position is left alone.
        a.Modes.OnClickCarExit();
        Assert.Equal(clicks + 1, a.H.Plays.Count(p => p.Clip == "click"));
        Assert.Equal(standing, a.Player.Position);
        Assert.Same(a.Player, a.Rig.Target);
        Assert.False(CarArena.Seat(car).InCar);
        Assert.Equal(1f, car.GetComponent<CharacterMotor>()!.MoveSpeedMultiplier);
        Assert.False(car.GetComponent<MotorInput>()!.Enabled);
        Assert.False(car.GetComponentInChildren<SkinnedMeshRenderer>()!.Enabled);
        Assert.Equal(playWindow.PlayViewOffset, a.Camera.LocalPosition);
    }

    /// <summary>
    /// The cars stand about 20 m apart, so their zones are entered one after the other. The single
    /// recorded car must follow the latest entry, and getting in must seat the player in that one
    /// only.
    /// </summary>
    [Fact]
    public void WithSeveralCars_TheLastZoneEnteredWins()
    {
        using var a = new CarArena();
        var first = a.PlaceCar(new Vector3(-10, 0, -8));
        var second = a.PlaceCar(new Vector3(10, 0, -8));
        a.H.Tap("playBtn");
        a.H.Run(1.2f);
        a.Teleport(first.Position + new Vector3(0, 0, -8));
        Assert.True(a.WalkIntoTheZone());
        Assert.Same(first, a.Modes.car);
        a.Teleport(second.Position + new Vector3(0, 0, -8));
        Assert.True(a.WalkIntoTheZone());
        Assert.Same(second, a.Modes.car);

        Drive(a);
        Assert.True(CarArena.Seat(second).InCar);
        Assert.False(CarArena.Seat(first).InCar);
        a.Hold(new Vector2(0, 1), 1.5f);
        Assert.False(CarArena.Body(second).IsKinematic);
        Assert.True(CarArena.Body(first).IsKinematic);
        // Both cars were placed from the same z, so the lead along z is the distance the second
        // has driven.
        Assert.True(second.Position.Z > first.Position.Z + 4f, $"{second.Position} against {first.Position}");
    }

    /// <summary>
    /// The offsets are in the car's own frame. The car stands near x = 28, so 1.2 to its right is
    /// about x = 29.2, at the east wall, while zero lies inside the hull itself.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)] // the seat in the middle of the car
    [InlineData(1.2f, 0.3f)] // the seat inside the arena's east wall, right of the car
    public void GettingOut_WhereTheSeatIsNotClear_PutsThePlayerBesideTheCar(float x, float z)
    {
        var (a, car) = ArenaWithACar(new Vector3(28f, 0, -8));
        using var _ = a;
        a.H.Tap("playBtn");
        a.H.Run(1.2f);
        Assert.True(a.WalkIntoTheZone());
        Drive(a);
        a.H.Step();
        // The player is a child of the car while driving, so setting the local position moves the
        // seat that the exit starts from.
        a.Player.LocalPosition = new Vector3(x, 0, z);
        a.H.Tap("carExitBtn");
        Assert.False(CarArena.Overlaps(a.Player, car), $"player at {a.Player.Position}, car at {car.Position}");
        var local = car.InverseTransformPoint(a.Player.Position);
        // In the arena this is about x = 26.2 to 26.6 for a car at x = 28: outside the hull's 0.9
        // m half width plus the player's 0.3 m.
        Assert.InRange(local.X, -1.8f, -1.4f); // the driver's side, clear of the wall on the right
        Assert.InRange(a.Player.Position.Y, -0.05f, 0.05f);
        Assert.InRange(a.Player.Position.X, -29.5f, 29.5f);
    }

    [Fact]
    public void TheEngineSounds_FadeAtOneUnitPerSecondOfGameTime_UpToTheSlider()
    {
        var (a, car) = ArenaWithACar();
        using var _ = a;
        var seat = CarArena.Seat(car);
        var body = CarArena.Body(car);
        // The slider sets the ceiling for both engine sounds; 0.4 leaves room to see a fade in
        // progress before it is reached.
        MainUi.Instance.sound.SetValueWithoutNotify(0.4f);
        a.H.Tap("playBtn");
        a.H.Run(1.2f);
        Assert.True(a.WalkIntoTheZone());
        Drive(a);
        a.H.Step();
        Assert.True(seat.IdleEngine!.Enabled, "sitting still, the engine idles");
        Assert.Equal(0.4f, seat.IdleEngine.Volume);
        Assert.False(seat.EngineSound!.Enabled);

        // Half speed tells game time from real time: a fade that ignored the scale would rise by
        // 0.4 in the next 0.4 s and not by 0.2.
        a.H.Engine.Time.TimeScale = 0.5f;
        a.H.Engine.Input.Move = new Vector2(0, 1);
        while (body.Velocity.Length() <= 1f) a.H.Step();
        var engine = seat.EngineSound;
        Assert.True(engine.Enabled);
        Assert.False(seat.IdleEngine.Enabled);
        // Read on the frame the speed first passes 1 m/s, where the sound changes from idle to
        // drive, so the rise is measured from wherever the fade has got to.
        float from = engine.Volume;
        a.H.Run(0.4f); // 0.2 s of game time
        Assert.InRange(engine.Volume - from, 0.2f - 0.02f, 0.2f + 0.02f);
        // Another 0.5 s of game time is more than the fade needs, so the volume must have stopped
        // rising. The range lets it pass the slider by at most one frame's step, 1/60 or about
        // 0.017.
        a.H.Run(1f);
        Assert.InRange(engine.Volume, 0.4f, 0.4f + 1f / 60f + 1e-4f);
        Assert.Contains(a.H.Plays, p => p.Clip == "engineDrive" && p.Loop);

        // Braking to a stop: the drive fades out, the idle comes back at the slider's value.
        a.H.Engine.Time.TimeScale = 1f;
        a.H.Engine.Input.Move = new Vector2(0, -1);
        while (body.Velocity.Length() > 1f) a.H.Step();
        a.H.Engine.Input.Move = Vector2.Zero;
        // The speed has just dropped to 1 m/s or less, and this is the volume the fade-out starts
        // from. Time runs at full speed again, so 0.2 s takes off 0.2.
        float top = engine.Volume;
        a.H.Run(0.2f);
        Assert.InRange(top - engine.Volume, 0.2f - 0.02f, 0.2f + 0.02f);
        Assert.True(seat.IdleEngine.Enabled);
        Assert.Equal(0.4f, seat.IdleEngine.Volume);
    }

    [Fact]
    public void ADrivenCar_ThrownAsABarrelThrowsIt_FliesUpAndBack_AndLandsOnItsWheels()
    {
        // Far up the arena: a throw carries it some 90 m back, over the south wall, where the catch round the arena
        // puts it back where it was placed.
        var (a, car) = ArenaWithACar(new Vector3(10, 0, 16));
        using var _ = a;
        a.H.Tap("playBtn");
        a.H.Run(1.2f);
        Assert.True(a.WalkIntoTheZone());
        Drive(a);
        a.Hold(new Vector2(0, 1), 1f);

        // What the barrel does to whatever carries the car's marker: two velocity changes on its body.
        Assert.NotNull(car.GetComponentInParent<carCharacter>());
        var body = car.GetComponentInParent<RigidBody>()!;
        // Velocity changes ignore mass, so the car gets 15 m/s up and 30 m/s back whatever it
        // weighs. Free flight at 15 m/s would peak near 11.5 m after about 1.5 s, well above the 4
        // m asked for below.
        body.AddForce(new Vector3(0, 15, 0), ForceMode.VelocityChange);
        body.AddForce(new Vector3(0, 0, -30), ForceMode.VelocityChange);
        float from = car.Position.Z, top = 0f;
        // Watches 90 frames, 1.5 s, and keeps the greatest height, as the car may already be lower
        // again when the loop ends.
        for (int i = 0; i < 90; i++)
        {
            a.H.Step();
            top = MathF.Max(top, car.Position.Y);
        }
        Assert.True(top > 4f, $"rose to {top}");
        Assert.True(car.Position.Z < from - 10f, $"thrown back to {car.Position.Z} from {from}");
        a.H.Run(2f);
        var motor = car.GetComponent<CharacterMotor>()!;
        Assert.True(motor.IsGrounded, $"at {car.Position} going {body.Velocity} kinematic {body.IsKinematic}");
        Assert.True(Vector3.Dot(car.Up, Vector3.UnitY) > 0.999f);
        var placed = car.GetComponent<prefebScript>()!.position;
        // Only x and z are compared, because height is covered by the grounded check above.
        Assert.True(Vector2.Distance(new(placed.X, placed.Z), new(car.Position.X, car.Position.Z)) < 0.1f, $"at {car.Position}, placed at {placed}");
    }

    /// <summary>
    /// Checks the two ends exactly and the middle only by order, so the curve between may change
    /// shape as long as 8 m/s sounds higher than 4 m/s and the top pitch is reached by 30 m/s.
    /// </summary>
    [Fact]
    public void TheDrivingSound_RisesInPitchWithSpeed()
    {
        Assert.Equal(carScript.RestPitch, carScript.PitchFor(0f));
        Assert.True(carScript.PitchFor(4f) < carScript.PitchFor(8f));
        Assert.Equal(carScript.TopPitch, carScript.PitchFor(30f));
    }
}
