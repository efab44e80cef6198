using System.Numerics;
using Xunit.Abstractions;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;
using Knockabout.Game.Flow;
using Knockabout.Game.State;

namespace Knockabout.Game.Tests.Moving;

/// <summary>
/// The moving hazards on the real arena hit what stands in their way with their own speed: the hammer throws a
/// crate metres away, the same at any frame rate, and a long frame never makes it jump.
/// </summary>
public class MoverHitTests(ITestOutputHelper output)
{
    private static (GameHarness H, ObjectTemplate[] Catalogue, SceneObject Player) InGame(float frameTime)
    {
        var h = GameHarness.Arena();
        h.Step();
        MainUi.Instance.OnClickMainResume();
        h.Step(30);
        h.Host.FrameTime = frameTime;
        return (h, ObjectPlacement.Instance!.objectsToPlace, h.Find("Player"));
    }

    private static SceneObject Place(GameHarness h, ObjectTemplate template, Vector3 at) =>
        h.Scene.Instantiate(template, at, Quaternion.Identity);

    /// <summary>A crate of the catalogue (20 kg) with its physics on from the start of play.</summary>
    private static RigidBody Crate(GameHarness h, ObjectTemplate[] catalogue, Vector3 at)
    {
        var crate = Place(h, catalogue[CatalogueIndex.Crate], at);
        var body = crate.GetComponent<RigidBody>()!;
        Assert.Equal(20f, body.Mass);
        return body;
    }

    private static void Play(GameHarness h)
    {
        h.Tap("playBtn");
        Assert.True(staticVAriables.play);
    }

    /// <summary>Runs <paramref name="seconds"/> of game time and returns the crate's top horizontal speed meanwhile.</summary>
    private static float Watch(GameHarness h, RigidBody crate, float seconds)
    {
        float top = 0f;
        int frames = (int)MathF.Round(seconds / h.Host.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            h.Step();
            var v = crate.Velocity;
            top = MathF.Max(top, new Vector2(v.X, v.Z).Length());
        }
        return top;
    }

    [Theory]
    [InlineData(20)]
    [InlineData(60)]
    [InlineData(144)]
    public void TheHammer_ThrowsACrateMetresAway_WithTheSameSpeedAtAnyFrameRate(int fps)
    {
        var (h, catalogue, player) = InGame(1f / fps);
        using (h)
        {
            // The arm hangs straight down at its placed pose and swings toward -z first: the crate stands just
            // there, under the head's path, clear of the frame's feet.
            var hammerAt = player.Position + new Vector3(6f, 0f, 6f);
            Place(h, catalogue[CatalogueIndex.Hammer], hammerAt);
            var crate = Crate(h, catalogue, hammerAt + new Vector3(0f, 0f, -1.05f));
            h.Run(0.5f);
            var start = crate.Position;
            Play(h);
            crate.IsKinematic = false;

            // The arm reaches the top of its swing after 0.7 s and comes back down through the bottom after 1.4 s.
            float top = Watch(h, crate, 1.3f);
            var moved = crate.Position - start;
            float thrown = new Vector2(moved.X, moved.Z).Length();
            output.WriteLine($"{fps} fps: top speed {top:F2} m/s, thrown {thrown:F2} m");
            Assert.True(top > 3.5f && top < 6.5f, $"{fps} fps: the crate reached {top:F2} m/s; the head passes at about 5 m/s");
            Assert.True(thrown > 1.5f, $"{fps} fps: the crate only moved {thrown:F2} m");
            Assert.True(moved.Z < 0f, $"{fps} fps: the crate went {moved}, not along the swing");
        }
    }

    [Fact]
    public void TheDoubleDoor_SwingingOpen_ShovesACrateInItsWay()
    {
        var (h, catalogue, player) = InGame(1f / 60f);
        using (h)
        {
            var doorAt = player.Position + new Vector3(6f, 0f, 6f);
            Place(h, catalogue[CatalogueIndex.DoubleDoor], doorAt);
            // Both leaves open toward -z: the crate stands where the left one sweeps.
            var crate = Crate(h, catalogue, doorAt + new Vector3(-0.6f, 0f, -0.95f));
            h.Run(0.5f);
            var start = crate.Position;
            Play(h);
            crate.IsKinematic = false;
            h.Step(5);
            player.Position = doorAt + new Vector3(0f, 0f, 0.9f);

            float top = Watch(h, crate, 1.5f);
            var moved = crate.Position - start;
            output.WriteLine($"door: top speed {top:F2} m/s, crate moved {moved}");
            Assert.True(top > 1.5f, $"the leaf only shoved the crate at {top:F2} m/s");
            Assert.True(moved.Z < -0.4f, $"the crate went {moved}, not out of the leaf's way");
        }
    }

    [Fact]
    public void TheCrusher_ComingDown_KnocksACrateUnderItsEdgeAside()
    {
        var (h, catalogue, player) = InGame(1f / 60f);
        using (h)
        {
            var crusherAt = player.Position + new Vector3(6f, 0f, 6f);
            Place(h, catalogue[CatalogueIndex.Crusher], crusherAt);
            // A crate half under the front edge of the block.
            var crate = Crate(h, catalogue, crusherAt + new Vector3(0f, 0f, 0.85f));
            h.Run(0.5f);
            var start = crate.Position;
            Play(h);
            crate.IsKinematic = false;

            float top = 0f;
            for (int i = 0; i < 150; i++)
            {
                h.Step();
                top = MathF.Max(top, crate.Velocity.Length());
            }
            var moved = crate.Position - start;
            output.WriteLine($"crusher: top speed {top:F2} m/s, crate moved {moved}");
            Assert.True(top > 1f, $"the block only hit the crate at {top:F2} m/s");
            Assert.True(moved.Z > 0.2f, $"the crate went {moved}, not out from under the block");
        }
    }
}
