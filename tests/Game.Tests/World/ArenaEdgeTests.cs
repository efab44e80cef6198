using System.Numerics;
using Knockabout.Platform.Character;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Content;
using Knockabout.Game.Flow;

namespace Knockabout.Game.Tests.World;

/// <summary>Nothing is lost off the edge of the arena: the car cannot be driven out, and whatever still falls under the
/// floor or goes over the walls is brought back or switched off.</summary>
public class ArenaEdgeTests
{
    const float Wall = ArenaScene.FloorSize / 2f;

    /// <summary>Full throttle for 6 s from a start pose (feet, yaw in degrees; steering held as given).</summary>
    [Theory]
    [InlineData(-19f, 1.2f, 10f, -90f, 0f)]  // off the west deck, straight at the west wall
    [InlineData(-19f, 1.2f, 12f, -60f, 0f)]  // off the west deck, slanting
    [InlineData(-19f, 1.2f, 8f, -120f, 0f)]
    [InlineData(2f, 0f, 10f, -90f, 0f)]     // up the west ramp at full speed, across the deck and off it
    [InlineData(2f, 0f, 10.5f, -90f, -0.15f)] // ... veering
    [InlineData(21f, 2.4f, 18f, 90f, 0f)]    // off the east lookout, at the east wall
    [InlineData(17.5f, 2.4f, 16f, 90f, 0f)]  // ... from across it, as fast as it gets there
    [InlineData(23f, 0.1f, 2f, 0f, 0.3f)]    // up the east ramp, turning towards the east wall
    [InlineData(21f, 2.4f, 18f, 0f, 0f)]     // off the east lookout, at the north wall
    [InlineData(0f, 0f, 10f, 0f, 0f)]        // across the floor at the north wall
    [InlineData(0f, 0f, -10f, 180f, 0f)]     // ... the south wall
    [InlineData(10f, 0f, 0f, 45f, 0f)]       // ... slanting at the east wall
    [InlineData(0f, 0f, -10f, 180f, 0.4f)]   // ... turning along the south wall
    public void DrivenAtTheArenasEdge_TheCarStaysInside(float x, float y, float z, float yaw, float steer)
    {
        using var a = new WorldArena();
        var car = a.Place(CatalogueIndex.Car, new Vector3(x, y, z), yaw);
        a.Play();
        a.H.Run(1.2f);
        a.GetIn(car);
        a.H.Engine.Input.Move = new Vector2(steer, 1);
        float farthest = 0f, lowest = float.PositiveInfinity;
        var last = car.Position;
        for (int i = 0; i < 360; i++)
        {
            a.H.Step();
            farthest = MathF.Max(farthest, MathF.Max(MathF.Abs(car.Position.X), MathF.Abs(car.Position.Z)));
            lowest = MathF.Min(lowest, car.Position.Y);
            // A car caught outside the arena is put back where it was placed: a jump no drive makes in a step.
            Assert.True(Vector3.Distance(last, car.Position) < 1f, $"the car jumped from {last} to {car.Position}: it was caught outside");
            last = car.Position;
        }
        Assert.True(farthest < Wall - 0.5f, $"the car got {farthest:F2} m out (the wall's inner face at {Wall - 0.5f})");
        Assert.True(lowest > -0.05f, $"the car sank to {lowest:F2}");
    }

    public enum Stray { Player, PlayerInBuildMode, LimpCopy, Car, Crate }

    /// <summary>Each kind is sent over the north wall or under the floor and looked at 1 s later.</summary>
    [Theory]
    [InlineData(Stray.Player, false)]
    [InlineData(Stray.Player, true)]
    [InlineData(Stray.PlayerInBuildMode, false)]
    [InlineData(Stray.LimpCopy, false)]
    [InlineData(Stray.LimpCopy, true)]
    [InlineData(Stray.Car, false)]
    [InlineData(Stray.Car, true)]
    [InlineData(Stray.Crate, false)]
    [InlineData(Stray.Crate, true)]
    public void WhatLeavesTheArena_IsCaught(Stray what, bool underTheFloor)
    {
        using var a = new WorldArena();
        var revivePoint = new Vector3(4f, 0f, -6f);
        a.H.Find("playerPositionObject").Position = revivePoint;
        var car = a.Place(CatalogueIndex.Car, new Vector3(10, 0, 0));
        var crate = a.Place(CatalogueIndex.Crate, new Vector3(-6, 0, 4));
        if (what != Stray.PlayerInBuildMode)
        {
            a.Play();
            a.H.Run(1.2f);
        }
        // Over the wall: high and fast towards the north; under the floor: below it, falling.
        var (at, velocity) = underTheFloor ? (new Vector3(0f, -2f, 0f), new Vector3(0f, -5f, 0f)) : (new Vector3(0f, 3f, 26f), new Vector3(0f, 4f, 15f));
        void Send(SceneObject obj, RigidBody body)
        {
            obj.Position = at;
            body.Velocity = velocity;
        }
        switch (what)
        {
            case Stray.Player or Stray.PlayerInBuildMode:
                Send(a.Player, a.PlayerBody);
                break;
            case Stray.LimpCopy:
                MainUi.Instance!.playerDeadthMotionCapture();
                a.H.Step();
                foreach (var limb in MainUi.Instance.mixamoPalyer!.Root.GetComponentsInChildren<RigidBody>())
                {
                    limb.Owner.Position += at - a.Player.Position;
                    limb.Velocity = velocity;
                }
                break;
            case Stray.Car:
                a.GetIn(car);
                Send(car, car.GetComponent<RigidBody>()!);
                break;
            case Stray.Crate:
                Send(crate, crate.GetComponent<RigidBody>()!);
                break;
        }
        a.H.Run(1.5f);

        switch (what)
        {
            case Stray.Player or Stray.PlayerInBuildMode or Stray.LimpCopy:
                Assert.True(a.Player.ActiveSelf, "the player is back on its feet");
                Assert.True(Vector3.Distance(revivePoint, a.Player.Position) < 0.1f, $"player at {a.Player.Position}");
                Assert.Equal(1f, a.H.Engine.Time.TimeScale);
                Assert.False(a.H.Ui.IsVisible("revive"));
                break;
            case Stray.Car:
                Assert.True(Vector3.Distance(new Vector3(10, 0, 0), car.Position) < 0.1f, $"car at {car.Position}");
                Assert.True(car.GetComponent<CharacterMotor>()!.IsGrounded);
                break;
            case Stray.Crate:
                Assert.False(crate.ActiveSelf, $"the crate is switched off (at {crate.Position})");
                a.H.Run(4.5f);
                a.H.Tap("InventoryBtn");
                a.H.Step();
                Assert.True(crate.ActiveSelf, "build mode puts it back");
                Assert.True(Vector3.Distance(new Vector3(-6, 0, 4), crate.Position) < 1e-3f, $"crate at {crate.Position}");
                break;
        }
    }

    [Fact]
    public void BuildMode_BringsAPlayerWhoIsOutsideTheArenaBack()
    {
        using var a = new WorldArena();
        a.Play();
        a.H.Run(5.5f);
        // Out beyond the east wall and held there, as if nothing had caught it yet.
        a.Player.Position = new Vector3(40f, 2f, 0f);
        a.PlayerBody.Velocity = Vector3.Zero;
        a.H.Tap("InventoryBtn");
        Assert.True(MathF.Abs(a.Player.Position.X) < Wall && MathF.Abs(a.Player.Position.Z) < Wall, $"player at {a.Player.Position}");
        Assert.True(Vector3.Distance(ArenaScene.PlayerStart, a.Player.Position) < 0.1f, $"player at {a.Player.Position}");
    }

    [Fact]
    public void ThePlayerJumpingOverTheArenaWall_IsBackAtTheRevivePoint()
    {
        using var a = new WorldArena();
        // Running at the west wall, jumping just before it.
        a.Teleport(new Vector3(-26f, 0f, 0f), -90f);
        a.H.Engine.Input.Move = new Vector2(0, 1);
        float farthest = 0f;
        for (int i = 0; i < 180; i++)
        {
            if (a.Player.Position.X < -28.6f) a.H.Engine.Input.JumpPressed = true;
            a.H.Step();
            farthest = MathF.Min(farthest, a.Player.Position.X);
        }
        a.H.Engine.Input.Move = Vector2.Zero;
        a.H.Run(1f);
        Assert.True(MathF.Abs(a.Player.Position.X) < Wall, $"player at {a.Player.Position}, got to x {farthest:F2}");
    }
}
