using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game.Tests.Layout;

/// <summary>
/// A reset resets: the same layout played twice, with a return to build mode in between, ends in the same poses.
/// Leftover state anywhere (class-wide flags, bodies' speeds, the physics world's contacts) shows here. The props fall
/// apart from each other: a heap would make the physics library's order of contacts (which depends on the history of
/// its pair tables, not on our state) grow into visible differences.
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

    /// <summary>Ten props with physics on, dropped in the air ahead of the player, each tumbling onto the floor on its own.</summary>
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
            preview.Position = centre + new Vector3((i % 5 - 2) * 2.2f, 1.5f + i * 0.3f, (i / 5) * 2.2f);
            preview.EulerAngles = new Vector3(i * 11f, i * 37f, i * 23f);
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

    private static List<(Vector3 Position, Quaternion Rotation)> Poses(IEnumerable<SceneObject> placed) =>
        placed.SelectMany(root => root.SelfAndDescendants()).Select(o => (o.Position, o.Rotation)).ToList();

    private static List<(Vector3, Quaternion)> PlayOnce(GameHarness h, List<SceneObject> placed)
    {
        h.Tap("playBtn");
        h.Step(PlayFrames);
        return Poses(placed);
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
        ulong firstHash = PoseHash(placed);
        Assert.NotEqual(before, firstHash); // they fell
        h.Step(5);
        h.Tap("InventoryBtn");
        h.Run(2.5f); // the second reset, two seconds after the return, is past
        Assert.True(before == PoseHash(placed), $"placed at {before:X16}, back at {PoseHash(placed):X16}");

        var second = PlayOnce(h, placed);
        float worstMove = first.Zip(second, (a, b) => Vector3.Distance(a.Item1, b.Item1)).Max();
        float worstTurn = first.Zip(second, (a, b) => MathUtil.Angle(a.Item2, b.Item2)).Max();
        Assert.True(worstMove < 1e-3f && worstTurn < 0.1f,
            $"first run ended at {firstHash:X16}, the second at {PoseHash(placed):X16}: parts {worstMove * 1000f:F2} mm and {worstTurn:F2} degrees apart");
    }
}
