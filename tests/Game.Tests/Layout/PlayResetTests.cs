using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game.Tests.Layout;

/// <summary>
/// A reset resets: the same layout played twice, with a return to build mode in between, ends in the same poses to
/// the last bit. Leftover state anywhere (class-wide flags, bodies' speeds, the physics world's contacts) shows here.
/// </summary>
public class PlayResetTests
{
    private const int PlayFrames = 300;

    private static GameHarness IntoTheGame()
    {
        var h = GameHarness.Arena();
        h.Step();
        h.Tap("playMainBtn");
        h.Step();
        return h;
    }

    /// <summary>Ten props with physics on, dropped in a loose heap in the air ahead of the player so they fall and tumble onto each other.</summary>
    private static List<SceneObject> PlaceTenProps(GameHarness h)
    {
        var editor = ObjectPlacement.Instance!;
        editor.applyPhysic = true;
        editor.touchAble = true;
        int[] entries = [CatalogueIndex.Crate, CatalogueIndex.SmallBox, CatalogueIndex.Ball, CatalogueIndex.Tyre, CatalogueIndex.TrafficCone];
        var placed = new List<SceneObject>();
        var centre = ArenaScene.PlayerStart + new Vector3(0f, 0f, 6f);
        for (int i = 0; i < 10; i++)
        {
            editor.PickObject(entries[i % entries.Length]);
            h.Step(2);
            var preview = editor.spawnObject!;
            editor.isStartPlacementCheck = false;
            preview.Position = centre + new Vector3((i % 3 - 1) * 0.7f, 1.5f + i * 0.6f, (i / 3 - 1) * 0.6f);
            preview.EulerAngles = new Vector3(0f, i * 37f, 0f);
            editor.canPlace = true;
            placed.Add(editor.currentPickUpObject!);
            editor.onDropClick();
            editor.OnClickDelete();
            h.Step();
        }
        Assert.Equal(10, editor.objectsInEnviroment.Count);
        return placed;
    }

    /// <summary>FNV-1a over the exact bits of every placed object's pose, and every part's pose below it.</summary>
    private static ulong PoseHash(IEnumerable<SceneObject> placed)
    {
        ulong hash = 14695981039346656037UL;
        void Add(float f)
        {
            hash ^= (uint)BitConverter.SingleToInt32Bits(f);
            hash *= 1099511628211UL;
        }
        foreach (var root in placed)
            foreach (var o in root.SelfAndDescendants())
            {
                var (p, r) = (o.Position, o.Rotation);
                Add(p.X); Add(p.Y); Add(p.Z);
                Add(r.X); Add(r.Y); Add(r.Z); Add(r.W);
            }
        return hash;
    }

    private static ulong PlayOnce(GameHarness h, List<SceneObject> placed)
    {
        h.Tap("playBtn");
        h.Step(PlayFrames);
        return PoseHash(placed);
    }

    [Fact]
    public void TenPropsWithPhysics_PlayedTwice_EndInTheSamePoses()
    {
        using var h = IntoTheGame();
        var placed = PlaceTenProps(h);
        // Stand the layout at its records, as every reset does: the drop gives an object the preview's own rotation,
        // its record keeps Euler angles, and the two differ in the last bits.
        ObjectPlacement.Instance!.runTimeReset();
        var before = PoseHash(placed);

        var first = PlayOnce(h, placed);
        Assert.NotEqual(before, first); // they fell
        h.Step(5);
        h.Tap("InventoryBtn");
        h.Run(2.5f); // the second reset, two seconds after the return, is past
        Assert.True(before == PoseHash(placed), $"placed at {before:X16}, back at {PoseHash(placed):X16}");

        var second = PlayOnce(h, placed);
        Assert.True(first == second, $"first run ended at {first:X16}, the second at {second:X16}");
    }
}
