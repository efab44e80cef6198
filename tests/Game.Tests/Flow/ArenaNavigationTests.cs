using System.Numerics;
using Knockabout.Game.Tests.Layout;
using Knockabout.Platform.Navigation;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Storage;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;

namespace Knockabout.Game.Tests.Flow;

/// <summary>The arena's navigation mesh: baked at scene start round the saved layout, and again at play on a changed layout.</summary>
public class ArenaNavigationTests
{
    private static GameHarness IntoTheGame(PreferenceStore? store = null)
    {
        var h = GameHarness.Arena(store);
        h.Step();
        h.Tap("playMainBtn");
        h.Step();
        return h;
    }

    private static SceneObject Drop(GameHarness h, int index, Vector3 at, bool physics)
    {
        var editor = ObjectPlacement.Instance!;
        editor.applyPhysic = physics;
        editor.PickObject(index);
        h.Step(2);
        editor.spawnObject!.Position = at;
        editor.isStartPlacementCheck = false;
        var carried = editor.currentPickUpObject!;
        h.Tap("DropBtn");
        h.Tap("DeleteBtn");
        return carried;
    }

    /// <summary>Length of the way from (x, −4) to (x, 4) across the floor: 8 m unless something stands on the line.</summary>
    private static float Across(NavMesh mesh, float x)
    {
        var corners = new List<Vector3>();
        mesh.CalculatePath(new Vector3(x, 0, -4), new Vector3(x, 0, 4), corners);
        return NavMesh.PathLength(corners);
    }

    [Fact]
    public void SceneStart_BakesTheArena_RoundTheSavedLayout()
    {
        var store = PreferenceStore.InMemory();
        LayoutKit.WriteCounts(store, CatalogueIndex.Count, (CatalogueIndex.Crate, 1));
        LayoutKit.WritePose(store, CatalogueIndex.Crate, 1, new Vector3(6, 0, 0), Vector3.Zero);
        using var h = IntoTheGame(store);

        var mesh = h.Scene.Navigation.Mesh;
        Assert.NotNull(mesh);
        Assert.True(Across(mesh, 6f) > 8.2f, "the saved crate is not walked round");
        Assert.Equal(8f, Across(mesh, -6f), 2);
        // The decks are walked on; the walls are kept off.
        Assert.True(mesh.TryGetHeight(new Vector3(-19, 1.2f, 10), out float deck) && MathF.Abs(deck - 1.2f) < 0.01f, $"west deck at {deck}");
        Assert.True(mesh.SamplePosition(new Vector3(29.9f, 0, 0), out var byWall) && byWall.X < 29.5f - 0.3f, $"next to the east wall at {byWall}");
    }

    [Fact]
    public void Play_OnAChangedLayout_BakesAgain_RoundWhatStandsStill_AndOnlyThen()
    {
        using var h = IntoTheGame();
        var atStart = h.Scene.Navigation.Mesh;
        Drop(h, CatalogueIndex.Crate, new Vector3(6, 0, 0), physics: false);
        Drop(h, CatalogueIndex.Crate, new Vector3(-6, 0, 0), physics: true);

        h.Tap("playBtn");
        h.Step(NavMeshService.BackgroundSwapFrames);
        var inPlay = h.Scene.Navigation.Mesh!;
        Assert.NotSame(atStart, inPlay);
        Assert.True(Across(inPlay, 6f) > 8.2f, "the crate that stays put is not walked round");
        // A free crate is walked round too, where it stands as play begins, rather than shoved aside.
        Assert.True(Across(inPlay, -6f) > 8.2f, "the free crate is not walked round");

        // Back to build mode and into play again with nothing changed: the same mesh serves.
        h.Run(5.1f);
        h.Tap("InventoryBtn");
        h.Step();
        h.Tap("playBtn");
        h.Step(NavMeshService.BackgroundSwapFrames);
        Assert.Same(inPlay, h.Scene.Navigation.Mesh);
    }
}
