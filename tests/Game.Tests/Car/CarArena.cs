using System.Numerics;
using Knockabout.Platform.Character;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;
using Knockabout.Game.Flow;
using Knockabout.Game.Player;

namespace Knockabout.Game.Tests.Car;

/// <summary>The arena as the game starts it, with cars placed through the catalogue like a player would.</summary>
internal sealed class CarArena : IDisposable
{
    public GameHarness H { get; }
    public playWindow Modes => playWindow.instance!;
    public ObjectPlacement Editor => ObjectPlacement.Instance!;
    public SceneObject Player => H.Find("Player");
    public FollowCameraRig Rig => H.Find("CameraRig").GetComponent<FollowCameraRig>()!;
    public SceneObject Camera => H.Find("Camera");

    public CarArena()
    {
        H = GameHarness.Arena();
        H.Step();
        H.Tap("playMainBtn");
        H.Step();
    }

    /// <summary>Takes the car from the catalogue and drops it where the red dot is, the player standing at
    /// <paramref name="playerAt"/> and facing <paramref name="playerYaw"/>; returns the placed car.</summary>
    public SceneObject PlaceCar(Vector3 playerAt, float playerYaw = 0f)
    {
        Teleport(playerAt, playerYaw);
        // Looking further ahead than usual: the car is longer than the gap in front of the player.
        float pitch = Rig.Pitch;
        Rig.Pitch = 18f;
        // Where the ray ends, even when that is in the air just over the floor: some cars go right by a wall.
        Editor.Aim.underAimReach = 0f;
        H.Tap("buildBtn");
        H.Tap("catalogueBtn" + CatalogueIndex.Car); // nothing to set: carried at once
        H.Step(3);
        Assert.True(Editor.canPlace, "the car can go down in front of the player");
        var car = Editor.currentPickUpObject!;
        H.Tap("DropBtn");
        // The editor offers another car at once: put it away.
        if (Editor.isAlreadyPick) H.Tap("DeleteBtn");
        Rig.Pitch = pitch;
        H.Step();
        return car;
    }

    public void Teleport(Vector3 at, float yaw = 0f)
    {
        Player.Position = at;
        Player.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        Rig.Yaw = yaw;
        Rig.SnapToTarget();
        H.Step(2);
    }

    /// <summary>Holds the walk keys (x right, y forward) for <paramref name="seconds"/> of frames.</summary>
    public void Hold(Vector2 move, float seconds)
    {
        H.Engine.Input.Move = move;
        H.Run(seconds);
        H.Engine.Input.Move = Vector2.Zero;
    }

    /// <summary>Walks the player towards +z (its facing) until the enter button shows; false if it never does.</summary>
    public bool WalkIntoTheZone(float maxSeconds = 3f)
    {
        H.Engine.Input.Move = new Vector2(0, 1);
        for (float t = 0; t < maxSeconds && !H.Ui.IsVisible("carEnterBtn"); t += H.Host.FrameTime) H.Step();
        H.Engine.Input.Move = Vector2.Zero;
        H.Step();
        return H.Ui.IsVisible("carEnterBtn");
    }

    /// <summary>The player's body overlaps the car's hull (in the car's own frame, hull 1.8 × 3.8 m).</summary>
    public static bool Overlaps(SceneObject player, SceneObject car)
    {
        var local = car.InverseTransformPoint(player.Position);
        return MathF.Abs(local.X) < 0.9f + 0.3f && MathF.Abs(local.Z) < 1.9f + 0.3f && local.Y > -1.8f && local.Y < 1.3f;
    }

    public static carScript Seat(SceneObject car) => car.GetComponentInChildren<carScript>()!;

    public static RigidBody Body(SceneObject car) => car.GetComponent<RigidBody>()!;

    public void Dispose() => H.Dispose();
}
