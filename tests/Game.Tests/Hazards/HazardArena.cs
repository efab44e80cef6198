using System.Globalization;
using System.Numerics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Storage;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;
using Knockabout.Game.Flow;
using Knockabout.Game.Layout;

namespace Knockabout.Game.Tests.Hazards;

/// <summary>One placed object of a saved layout: catalogue entry, where its foot stands, its yaw and its properties.</summary>
internal readonly record struct Placed(int Entry, Vector3 At, float Yaw = 0f, bool Touchable = false, bool Physics = false, bool Breakable = false);

/// <summary>
/// The real arena started on a saved layout of the test's own, past the main menu, in build mode, with the effects
/// volume stored as <see cref="SoundLevel"/> and the sound slider at <see cref="SliderLevel"/> (so a play shows which
/// of the two it took). Objects are found in layout order through the editor's registry.
/// </summary>
internal sealed class HazardArena : IDisposable
{
    public const float SoundLevel = 0.7f;
    public const float SliderLevel = 0.45f;

    public GameHarness H { get; }
    public IReadOnlyList<SceneObject> Objects { get; }
    public SceneObject Player => MainUi.Instance.player;

    private HazardArena(params Placed[] layout)
    {
        var store = PreferenceStore.InMemory();
        store.SetFloat("sound", SoundLevel);
        var counts = layout.GroupBy(p => p.Entry).ToDictionary(g => g.Key, g => g.ToList());
        for (int j = 0; j < CatalogueIndex.Count; j++)
        {
            var mine = counts.GetValueOrDefault(j) ?? [];
            store.SetInt(LayoutRecord.CountKey(j), mine.Count);
            for (int n = 1; n <= mine.Count; n++)
            {
                var p = mine[n - 1];
                void F(string field, float v) => store.SetFloat(LayoutRecord.Key(j, field, n), v);
                F(LayoutRecord.PositionInX, p.At.X);
                F(LayoutRecord.PositionInY, p.At.Y);
                F(LayoutRecord.PositionInZ, p.At.Z);
                F(LayoutRecord.RotationInX, 0f);
                F(LayoutRecord.RotationInY, p.Yaw);
                F(LayoutRecord.RotationInZ, 0f);
                store.SetString(LayoutRecord.Key(j, LayoutRecord.Touchable, n), LayoutRecord.Flag(p.Touchable));
                store.SetString(LayoutRecord.Key(j, LayoutRecord.ApplyPhysic, n), LayoutRecord.Flag(p.Physics));
                store.SetString(LayoutRecord.Key(j, LayoutRecord.Breakable, n), LayoutRecord.Flag(p.Breakable));
            }
        }

        H = GameHarness.Arena(store);
        H.Step();
        MainUi.Instance.OnClickMainResume();
        MainUi.Instance.sound.SetValueWithoutNotify(SliderLevel);
        H.Step(20);

        // The registry holds the layout grouped by entry in catalogue order; give it back in the order asked for.
        var registry = ObjectPlacement.Instance!.objectsInEnviroment;
        var taken = new HashSet<SceneObject>();
        Objects = layout.Select(p => registry.First(o => !taken.Contains(o) && o.GetComponent<prefebScript>()!.prefebIndex == p.Entry
            && Vector3.Distance(o.Position, p.At) < 0.01f && taken.Add(o))).ToList();
    }

    public static HazardArena Start(params Placed[] layout) => new(layout);

    public T Get<T>(int index) where T : class => Objects[index].GetComponentInChildren<T>()!;

    public void Play()
    {
        H.Tap("playBtn");
        H.Step();
    }

    /// <summary>The button back to build mode (shown 5 s into play).</summary>
    public void BackToBuild() => H.Tap("InventoryBtn");

    /// <summary>Steps frame by frame until <paramref name="done"/> holds; false if it did not within <paramref name="frames"/>.</summary>
    public bool StepUntil(Func<bool> done, int frames = 600)
    {
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            H.Step();
        }
        return done();
    }

    /// <summary>Runs <paramref name="seconds"/> of game time at whatever time scale holds.</summary>
    public void RunGame(float seconds)
    {
        double until = H.Engine.Time.Time + seconds;
        while (H.Engine.Time.Time < until - 1e-6) H.Step();
    }

    public int Lines(string line) => H.Log.Count(l => l == line);

    public static string F(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");

    public void Dispose() => H.Dispose();
}
