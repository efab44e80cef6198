using System.Numerics;
using Knockabout.Platform.Character;
using Knockabout.Platform.Physics;
using Knockabout.Game.Content;

namespace Knockabout.Game.Tests.World;

/// <summary>The car on the arena's ground: over the catalogue ramp, down from the air, rolling out.</summary>
public class CarOnTheGroundTests
{
    [Fact]
    public void DrivenAtTheCatalogueRamp_TheCarClimbsItAndGoesOverTheTop()
    {
        using var a = new WorldArena();
        // The ramp's foot faces +z (at z = −1.8) and it climbs 0.9 m towards −z; the car comes at it from 7 m off.
        var car = a.Place(CatalogueIndex.Car, new Vector3(10, 0, 5), 180f);
        a.Place(CatalogueIndex.Ramp, new Vector3(10, 0, -3), physics: false);
        a.Play();
        a.H.Run(1.2f);
        a.GetIn(car);
        float top = 0f;
        a.H.Engine.Input.Move = new Vector2(0, 1);
        for (int i = 0; i < 180; i++)
        {
            a.H.Step();
            top = MathF.Max(top, car.Position.Y);
        }
        Assert.True(top > 0.6f, $"rose to {top:F2} m");
        Assert.True(car.Position.Z < -8f, $"the car got to z {car.Position.Z:F2}");
        Assert.InRange(car.Position.Y, -0.02f, 0.02f);
        Assert.True(car.GetComponent<CharacterMotor>()!.ForwardSpeed > 8f, "and drives on");
    }

    [Fact]
    public void GotOutOfInTheAir_TheCarComesDownOntoTheFloor_AndThenStandsFrozen()
    {
        using var a = new WorldArena();
        var car = a.Place(CatalogueIndex.Car, new Vector3(-19, 1.2f, 10), -90f);
        a.Play();
        a.H.Run(1.2f);
        a.GetIn(car);
        // Off the west deck's edge, the driver gets out as the car drops.
        a.H.Engine.Input.Move = new Vector2(0, 1);
        for (int i = 0; i < 200 && car.Position.Y > 0.9f; i++) a.H.Step();
        a.H.Engine.Input.Move = Vector2.Zero;
        float leftAt = car.Position.Y;
        Assert.True(leftAt > 0.5f, $"the car is at {leftAt:F2} m when the driver gets out");
        a.Modes.OnClickCarExit();
        a.H.Run(1.5f);
        var body = car.GetComponent<RigidBody>()!;
        Assert.InRange(car.Position.Y, -0.02f, 0.02f);
        Assert.True(body.IsKinematic, "down on the floor, the car freezes");
        Assert.True(Vector3.Dot(car.Up, Vector3.UnitY) > 0.999f, "standing level");
    }

    [Fact]
    public void LetGoAt10MetresASecond_TheCarRollsOutInAFewMetres()
    {
        using var a = new WorldArena();
        var car = a.Place(CatalogueIndex.Car, new Vector3(10, 0, -25));
        a.Play();
        a.H.Run(1.2f);
        a.GetIn(car);
        float speed = a.DriveUpTo(car, 10f);
        a.H.Engine.Input.Move = Vector2.Zero;
        float from = car.Position.Z;
        a.H.Run(4f);
        float rolled = car.Position.Z - from;
        // At an even 12 m/s² it would take v²/2a = 4.2 m.
        Assert.InRange(speed, 10f, 10.2f);
        Assert.InRange(rolled, 3f, 5.5f);
        Assert.True(car.GetComponent<CharacterMotor>()!.HorizontalSpeed < 0.01f);
    }
}
