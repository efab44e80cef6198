using System.Numerics;
using static Knockabout.Game.Tests.Layout.LayoutKit;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Storage;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;
using Knockabout.Game.Layout;
using Knockabout.Game.Player;
using Knockabout.Game.State;

namespace Knockabout.Game.Tests.Characters;

/// <summary>One placed object of a saved layout: catalogue entry, where it stands, its turn about the vertical, physics on or off.</summary>
internal readonly record struct Placement(int Index, Vector3 At, float Yaw = 0f, bool Physics = false);

/// <summary>
/// The real arena started on a saved layout (every object touchable, so walking on or into it harms nobody), in build
/// mode until the test presses play.
/// </summary>
internal sealed class CharacterArena : IDisposable
{
    public GameHarness H { get; }
    public SceneObject Player => playerScript.Instance!.Owner;

    public CharacterArena(params Placement[] layout)
    {
        var store = PreferenceStore.InMemory();
        WriteCounts(store, CatalogueIndex.Count, layout.GroupBy(p => p.Index).Select(g => (g.Key, g.Count())).ToArray());
        var ordinal = new Dictionary<int, int>();
        foreach (var p in layout)
        {
            int n = ordinal[p.Index] = ordinal.GetValueOrDefault(p.Index) + 1;
            WritePose(store, p.Index, n, p.At, new Vector3(0f, p.Yaw, 0f));
            store.SetString(Key(p.Index, "touchable", n), "True");
            store.SetString(Key(p.Index, "applyPhysic", n), p.Physics ? "True" : "False");
        }
        H = GameHarness.Arena(store);
        H.Step();
        H.Tap("playMainBtn");
        H.Step();
    }

    /// <summary>The <paramref name="nth"/> placed object of catalogue entry <paramref name="index"/>.</summary>
    public SceneObject Placed(int index, int nth = 0) =>
        ObjectPlacement.Instance!.objectsInEnviroment.Where(o => o.GetComponent<prefebScript>()!.prefebIndex == index).ElementAt(nth);

    /// <summary>Puts the player at <paramref name="at"/> and lets it settle there.</summary>
    public void PutPlayer(Vector3 at)
    {
        Player.Position = at;
        H.Step(5);
    }

    public void Play() => H.Tap("playBtn");

    /// <summary>Runs until <paramref name="done"/> holds or <paramref name="seconds"/> of game time have passed; true if it held.</summary>
    public bool RunUntil(Func<bool> done, float seconds)
    {
        double end = H.Engine.Time.Time + seconds;
        while (H.Engine.Time.Time < end)
        {
            H.Step();
            if (done()) return true;
        }
        return false;
    }

    public void Dispose()
    {
        staticVAriables.play = false;
        H.Dispose();
    }
}
