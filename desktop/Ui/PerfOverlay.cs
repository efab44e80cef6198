using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Storage;
using Knockabout.Game.Characters;

namespace Knockabout.Desktop.Ui;

/// <summary>
/// What the game costs, at a glance (F3): frames per second with a graph of the last two seconds of frame
/// times, physics bodies awake and in all, characters alive, draw calls and when the layout last reached the disk.
/// The figures are kept by <see cref="PerfFigures"/>; this draws them.
/// </summary>
public sealed class PerfOverlay
{
    /// <summary>The figures shown.</summary>
    public PerfFigures Figures { get; } = new();

    /// <summary>Shown; F3 switches it.</summary>
    public bool Visible { get; set; }

    /// <summary>Counts one frame of <paramref name="realSeconds"/>.</summary>
    public void AddFrame(float realSeconds) => Figures.AddFrame(realSeconds);

    /// <summary>Draws it in the bottom-left corner, <paramref name="bottomInset"/> pixels above the window's bottom edge.</summary>
    public void Draw(Scene scene, PreferenceStore store, int drawCalls, UiFont font, float bottomInset = 0f)
    {
        if (!Visible || Figures.Frames == 0) return;
        var lines = Figures.Update(scene, store, drawCalls, Raylib.GetTime());

        // The bottom-left corner, out of the view's middle: on a desktop nothing else sits there (the touch stick
        // shows only on a touch screen) and the mode, pause, revive and carrying buttons stay clear.
        const float margin = 12f, width = 330f, lineHeight = 22f, graphHeight = 60f;
        float height = lines.Count * lineHeight + graphHeight + 24f;
        float x = margin, y = Raylib.GetRenderHeight() - bottomInset - height - margin;
        Raylib.DrawRectangleRounded(new Rectangle(x, y, width, height), 0.08f, 6, new Raylib_cs.Color(10, 12, 20, 200));
        for (int i = 0; i < lines.Count; i++)
            font.Draw(lines[i], new Vector2(x + 12f, y + 8f + i * lineHeight), 18f, new Raylib_cs.Color(230, 235, 245, 255));

        // The graph: one bar per frame, oldest at the left; the line marks 60 frames per second.
        float gx = x + 12f, gy = y + 16f + lines.Count * lineHeight, gw = width - 24f;
        float scale = graphHeight / MathF.Max(33.3f, Figures.WorstMs);
        float bar = gw / PerfFigures.History;
        for (int i = 0; i < Figures.Frames; i++)
        {
            float ms = Figures.FrameMs(i);
            float h = MathF.Min(graphHeight, ms * scale);
            var colour = ms > 33.4f ? new Raylib_cs.Color(230, 80, 70, 255) : ms > 16.8f ? new Raylib_cs.Color(240, 190, 60, 255) : new Raylib_cs.Color(90, 200, 120, 255);
            Raylib.DrawRectangleRec(new Rectangle(gx + i * bar, gy + graphHeight - h, MathF.Max(1f, bar - 0.5f), h), colour);
        }
        float target = gy + graphHeight - 16.7f * scale;
        Raylib.DrawLineEx(new Vector2(gx, target), new Vector2(gx + gw, target), 1f, new Raylib_cs.Color(255, 255, 255, 120));
    }
}

/// <summary>
/// The overlay's figures, kept without drawing. Its text is written anew a few times a second, not every frame, and
/// the characters alive are counted a slice of the scene per frame: a walk over a thousand objects every frame cost more
/// than the rest of a frame without drawing. Between refreshes a frame allocates nothing.
/// </summary>
public sealed class PerfFigures
{
    /// <summary>Frames kept for the graph (two seconds at 60 per second).</summary>
    public const int History = 120;

    /// <summary>Seconds between two rewrites of the text.</summary>
    public const double RefreshSeconds = 0.25;

    /// <summary>Frames over which one count of the characters is spread (a second at 60 per second): a slice of the
    /// stress arena's 17,000 objects costs under a tenth of a millisecond.</summary>
    public const int CountFrames = 60;

    private readonly float[] _frameMs = new float[History];
    private int _next;
    private readonly string[] _lines = new string[5];
    private double _refreshedAt = double.NegativeInfinity;
    private Scene? _scene;
    private int _cursor;
    private int _counting;
    private int _alive = -1;

    /// <summary>Frames in the graph so far (at most <see cref="History"/>).</summary>
    public int Frames { get; private set; }

    /// <summary>The longest frame in the graph, ms.</summary>
    public float WorstMs { get; private set; }

    /// <summary>Characters alive in the last complete count (−1 before the first).</summary>
    public int CharactersAlive => _alive;

    /// <summary>The <paramref name="i"/>-th frame of the graph, oldest first, ms.</summary>
    public float FrameMs(int i) => _frameMs[(_next - Frames + i + History) % History];

    /// <summary>Counts one frame of <paramref name="realSeconds"/>.</summary>
    public void AddFrame(float realSeconds)
    {
        _frameMs[_next] = realSeconds * 1000f;
        _next = (_next + 1) % History;
        Frames = Math.Min(Frames + 1, History);
    }

    /// <summary>
    /// Goes on counting and returns the lines to show at <paramref name="nowSeconds"/> (any clock in seconds); the same
    /// lines until the next refresh.
    /// </summary>
    public IReadOnlyList<string> Update(Scene scene, PreferenceStore store, int drawCalls, double nowSeconds)
    {
        CountSlice(scene);
        bool due = nowSeconds - _refreshedAt >= RefreshSeconds || nowSeconds < _refreshedAt;
        if (_lines[0] is null || due) Refresh(scene, store, drawCalls, nowSeconds);
        return _lines;
    }

    private void Refresh(Scene scene, PreferenceStore store, int drawCalls, double nowSeconds)
    {
        _refreshedAt = nowSeconds;
        float mean = 0f, worst = 0f;
        for (int i = 0; i < Frames; i++)
        {
            mean += _frameMs[i];
            worst = MathF.Max(worst, _frameMs[i]);
        }
        mean /= Math.Max(Frames, 1);
        WorstMs = worst;
        _lines[0] = Invariant($"{1000f / MathF.Max(mean, 0.001f):F0} fps  ({mean:F1} ms, worst {worst:F1} ms)");
        _lines[1] = Invariant($"bodies {scene.Physics.AwakeBodyCount} awake / {scene.Physics.BodyCount}");
        _lines[2] = _alive < 0 ? "characters alive ..." : Invariant($"characters alive {_alive}");
        _lines[3] = Invariant($"draw calls {drawCalls}");
        _lines[4] = "last save " + LastSave(store);
    }

    /// <summary>Looks at the next share of the scene's top-level objects (and everything under them); a full pass gives the count.</summary>
    private void CountSlice(Scene scene)
    {
        if (scene != _scene)
        {
            _scene = scene;
            _cursor = _counting = 0;
            _alive = -1;
        }
        var roots = scene.Roots;
        int end = Math.Min(roots.Count, _cursor + (roots.Count + CountFrames - 1) / CountFrames);
        for (; _cursor < end; _cursor++) _counting += Alive(roots[_cursor]);
        if (_cursor < roots.Count) return;
        _alive = _counting;
        _cursor = _counting = 0;
    }

    private static int Alive(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return 0;
        int alive = 0;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.Exists() && c is attackerScript { dead: false } or DefenderScript { dead: false } or followerScript { dead: false } or idleScript { dead: false })
            {
                alive = 1;
                break;
            }
        }
        for (int i = 0; i < o.ChildCount; i++) alive += Alive(o.GetChild(i));
        return alive;
    }

    private static string LastSave(PreferenceStore store)
    {
        if (store.FilePath is null) return "never (settings kept in memory only)";
        if (store.LastSavedUtc is not { } at) return store.IsDirty ? "pending" : "not yet in this run";
        double ago = (DateTime.UtcNow - at).TotalSeconds;
        return Invariant($"{ago:F0} s ago") + (store.IsDirty ? ", changes pending" : "");
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
