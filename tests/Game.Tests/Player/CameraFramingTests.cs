using System.Numerics;
using Knockabout.Game.Tests.World;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Content;

namespace Knockabout.Game.Tests.Player;

/// <summary>What the follow camera shows of the player in the arena: never hidden, cut or seen from inside something.</summary>
public class CameraFramingTests
{
    private static SceneObject Camera(WorldArena a) => a.H.Find("Camera");

    /// <summary>Where a point is in the view, as angles off the view's centre (degrees: x right, y up).</summary>
    private static Vector2 InView(SceneObject camera, Vector3 point)
    {
        var d = point - camera.Position;
        float ahead = Vector3.Dot(d, camera.Forward);
        return new Vector2(
            MathF.Atan2(Vector3.Dot(d, camera.Right), ahead) * MathUtil.Rad2Deg,
            MathF.Atan2(Vector3.Dot(d, camera.Up), ahead) * MathUtil.Rad2Deg);
    }

    /// <summary>Head and shoes both inside the view (60° tall, at least as wide), with a little room at the edges.</summary>
    private static void AssertWholeFigureInView(WorldArena a, string when, Vector3? feet = null)
    {
        var camera = Camera(a);
        float half = camera.GetComponent<CameraView>()!.FieldOfView / 2f - 2f;
        foreach (var (name, height) in new[] { ("head", 1.85f), ("shoes", 0f) })
        {
            var at = InView(camera, (feet ?? a.Player.Position) + new Vector3(0f, height, 0f));
            Assert.True(MathF.Abs(at.X) < half && MathF.Abs(at.Y) < half,
                $"{when}: the {name} is at {at}° off the view's centre, the camera {a.Rig.CurrentDistance:0.00} m out at {camera.Position}");
        }
    }

    /// <summary>Nothing solid but the player itself lies on the line from the camera to the player's chest.</summary>
    private static bool ChestInSight(WorldArena a, out string why)
    {
        var from = Camera(a).Position;
        var chest = a.Player.Position + new Vector3(0f, 1.3f, 0f);
        why = "";
        foreach (var hit in a.H.Scene.Physics.RaycastAll(from, chest - from, Vector3.Distance(from, chest)))
        {
            if (hit.Collider.IsTrigger || hit.ColliderObject.IsDescendantOf(a.Player)) continue;
            why = $"{hit.ColliderObject.Name} hides the chest {hit.Distance:0.00} m from the camera at {from}";
            return false;
        }
        return true;
    }

    /// <summary>Where the player is drawn this frame: between its last two physics steps.</summary>
    private static Vector3 Drawn(WorldArena a) =>
        a.H.Scene.Physics.TryGetInterpolatedPose(a.Player, a.H.Engine.Time.FixedAlpha, out var p, out _) ? p : a.Player.Position;

    private static bool CameraInsideSomething(WorldArena a, out string what)
    {
        var inside = a.H.Scene.Physics.OverlapSphere(Camera(a).Position, 0.05f).Where(c => !c.IsTrigger).ToArray();
        what = string.Join(", ", inside.Select(c => c.Owner.Name));
        return inside.Length > 0;
    }

    public enum Between { Character, Wall, Crate }

    [Theory]
    [InlineData(Between.Character)]
    [InlineData(Between.Wall)]
    [InlineData(Between.Crate)]
    public void WithSomethingBetween_ThePlayerStaysInSight_AndTheCameraNeverSitsInsideIt(Between kind)
    {
        using var a = new WorldArena();
        // The player stands at the origin facing +z; the camera hangs about 2.3 m behind it, 2.3 m up, 0.55 m to its right.
        switch (kind)
        {
            // A character walking past is looked past: the camera keeps its distance rather than snapping in to the legs.
            case Between.Character: a.Place(CatalogueIndex.Follower, new Vector3(0.3f, 0f, -1.2f), yaw: 90f); break;
            // A block the player backs up to, as tall as the player: the camera comes in front of it or looks down over it.
            case Between.Wall: a.Place(CatalogueIndex.BigBlock, new Vector3(0.3f, 0f, -1.8f), physics: false); break;
            // A crate falling through the camera: looked past, but the camera never ends up inside it.
            case Between.Crate: a.Place(CatalogueIndex.Crate, new Vector3(0.55f, 4f, -2.3f)); break;
        }
        a.Play();
        a.Teleport(Vector3.Zero);
        float full = a.Rig.Distance, shortest = full;
        for (int frame = 0; frame < 90; frame++)
        {
            a.H.Step();
            shortest = MathF.Min(shortest, a.Rig.CurrentDistance);
            Assert.False(CameraInsideSomething(a, out var what), $"frame {frame}: the camera is inside {what}");
            if (kind == Between.Wall && frame > 20) Assert.True(ChestInSight(a, out var why), $"frame {frame}: {why}");
        }
        if (kind == Between.Character)
            Assert.True(shortest > full - 0.05f, $"the camera pulled in from {full:0.00} to {shortest:0.00} m for a character");
    }

    [Fact]
    public void ThrownHighByAJumpPad_ThePlayerStaysWhollyInView_AllTheWayUpAndDown()
    {
        using var a = new WorldArena();
        a.Place(CatalogueIndex.JumpPad, new Vector3(0f, 0f, 2f), physics: false);
        a.Play();
        a.Teleport(new Vector3(0f, 1.2f, 2f));
        float top = 0f;
        for (int frame = 0; frame < 240; frame++)
        {
            a.H.Step();
            top = MathF.Max(top, a.Player.Position.Y);
            AssertWholeFigureInView(a, $"frame {frame}, player at {a.Player.Position}", Drawn(a));
        }
        Assert.True(top > 10f, $"the pad threw the player only {top:0.0} m high");
    }

    [Theory]
    [InlineData(-20f)]
    [InlineData(0f)]
    [InlineData(29f)]
    [InlineData(70f)]
    public void ZoomedFullyIn_TheWholeFigureFitsTheView(float pitch)
    {
        using var a = new WorldArena();
        a.Play();
        a.Teleport(new Vector3(0f, 0f, 0f));
        a.Rig.Pitch = pitch;
        a.Rig.Distance = 0f; // clamped to the nearest zoom
        a.H.Run(1f);
        Assert.Equal(a.Rig.MinDistance, a.Rig.CurrentDistance, 0.05f);
        AssertWholeFigureInView(a, $"tilted {pitch}°");
    }
}
