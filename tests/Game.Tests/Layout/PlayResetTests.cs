using System.Numerics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;
using Knockabout.Game.Flow;
using Knockabout.Game.State;

namespace Knockabout.Game.Tests.Layout;

/// <summary>
/// A reset resets: the same layout played again after a return to build mode ends in the same poses to the last bit.
/// Leftover state anywhere (class-wide flags, bodies' speeds, kinematic switches, poses) shows here.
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

    /// <summary>
    /// Ten props with physics on, tilted in the air ahead of the player so they fall, land on an edge and tumble. They
    /// stand apart: a heap of props knocking into each other comes out differently once the physics world has a
    /// history, since the order in which it solves their contacts follows its own bookkeeping.
    /// </summary>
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
            preview.Position = centre + new Vector3((i % 5 - 2) * 3f, 1f + i * 0.2f, (i / 5) * 3f);
            preview.EulerAngles = new Vector3(25f + i * 4f, i * 37f, 10f);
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

    /// <summary>Back to build mode, and past the second reset two seconds later; returns the poses it left.</summary>
    private static ulong BackToBuild(GameHarness h, List<SceneObject> placed)
    {
        h.Step(5); // the way back shows five seconds into play
        h.Tap("InventoryBtn");
        h.Run(2.5f);
        Assert.False(staticVAriables.play);
        return PoseHash(placed);
    }

    /// <summary>
    /// The first run starts from the drop, where an object takes the preview's own rotation; every reset puts it at its
    /// record, whose Euler angles differ from that rotation in the last bits. So the runs compared are the ones that
    /// start from a reset: each must end exactly where the one before it ended.
    /// </summary>
    [Fact]
    public void TenPropsWithPhysics_PlayedAgainAfterEachReturnToBuild_EndInTheSamePoses()
    {
        using var h = IntoTheGame();
        var placed = PlaceTenProps(h);
        var dropped = PoseHash(placed);

        var first = PlayOnce(h, placed);
        Assert.NotEqual(dropped, first); // they fell
        var placedPose = BackToBuild(h, placed);

        var second = PlayOnce(h, placed);
        var resetAgain = BackToBuild(h, placed);
        Assert.True(placedPose == resetAgain, $"the first reset left {placedPose:X16}, the second {resetAgain:X16}");

        var third = PlayOnce(h, placed);
        Assert.True(second == third, $"the second run ended at {second:X16}, the third at {third:X16}");
    }
}


/// <summary>Build/play toggles keep nothing of the runs before them.</summary>
public class ToggleMemoryTests
{
    [Fact]
    public void APlayRun_StartsWithoutTheCharactersTheLastOneSpawned_InTheRegistry()
    {
        using var h = GameHarness.Arena();
        h.Step();
        h.Tap("playMainBtn");
        h.Step();
        var registry = RagDollHandler.Instance!;
        var modes = playWindow.instance!;
        var living = h.Scene.CreateObject("standing attacker");
        for (int run = 0; run < 3; run++)
        {
            var spawned = h.Scene.CreateObject("spawned " + run);
            registry.attackerList.Add(spawned);
            registry.attackerListToDistroy.Add(spawned);
            modes.onclickPlay();
            h.Step(10);
            modes.OnClickInventoryBtn();
            h.Step(10);
        }
        registry.attackerList.Add(living);
        modes.onclickPlay();
        Assert.Equal([living], registry.attackerList);
    }
}
