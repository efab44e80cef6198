using System.Globalization;
using System.Numerics;
using Knockabout.Game;
using Knockabout.Platform;
using Raylib_cs;

namespace Knockabout.Desktop.Ui;

/// <summary>
/// What the game costs, at a glance (F3): frames per second with a graph of the last two seconds of frame
/// times, physics bodies awake and in all, characters alive, draw calls and when the layout last reached the disk.
/// </summary>
public sealed class PerfOverlay
{
    private const int History = 120;
    private readonly float[] _frameMs = new float[History];
    private readonly List<SceneObject> _scanned = new();
    private int _next;
    private int _filled;

    /// <summary>Shown; F3 switches it.</summary>
    public bool Visible { get; set; }

    /// <summary>Counts one frame of <paramref name="realSeconds"/>.</summary>
    public void AddFrame(float realSeconds)
    {
        _frameMs[_next] = realSeconds * 1000f;
        _next = (_next + 1) % History;
        _filled = Math.Min(_filled + 1, History);
    }

    /// <summary>Draws it in the bottom-left corner, <paramref name="bottomInset"/> pixels above the window's bottom edge.</summary>
    public void Draw(Scene scene, PreferenceStore store, int drawCalls, UiFont font, float bottomInset = 0f)
    {
        if (!Visible || _filled == 0) return;
        float mean = 0f, worst = 0f;
        for (int i = 0; i < _filled; i++)
        {
            mean += _frameMs[i];
            worst = MathF.Max(worst, _frameMs[i]);
        }
        mean /= _filled;

        var lines = new[]
        {
            Invariant($"{1000f / MathF.Max(mean, 0.001f):F0} fps  ({mean:F1} ms, worst {worst:F1} ms)"),
            Invariant($"bodies {scene.Physics.AwakeBodyCount} awake / {scene.Physics.BodyCount}"),
            Invariant($"characters alive {CharactersAlive(scene)}"),
            Invariant($"draw calls {drawCalls}"),
            "last save " + LastSave(store),
        };

        // The bottom-left corner, out of the view's middle: on a desktop nothing else sits there (the touch stick
        // shows only on a touch screen) and the mode, pause, revive and carrying buttons stay clear.
        const float margin = 12f, width = 330f, lineHeight = 22f, graphHeight = 60f;
        float height = lines.Length * lineHeight + graphHeight + 24f;
        float x = margin, y = Raylib.GetRenderHeight() - bottomInset - height - margin;
        Raylib.DrawRectangleRounded(new Rectangle(x, y, width, height), 0.08f, 6, new Raylib_cs.Color(10, 12, 20, 200));
        for (int i = 0; i < lines.Length; i++)
            font.Draw(lines[i], new Vector2(x + 12f, y + 8f + i * lineHeight), 18f, new Raylib_cs.Color(230, 235, 245, 255));

        // The graph: one bar per frame, oldest at the left; the line marks 60 frames per second.
        float gx = x + 12f, gy = y + 16f + lines.Length * lineHeight, gw = width - 24f;
        float scale = graphHeight / MathF.Max(33.3f, worst);
        float bar = gw / History;
        for (int i = 0; i < _filled; i++)
        {
            float ms = _frameMs[(_next - _filled + i + History) % History];
            float h = MathF.Min(graphHeight, ms * scale);
            var colour = ms > 33.4f ? new Raylib_cs.Color(230, 80, 70, 255) : ms > 16.8f ? new Raylib_cs.Color(240, 190, 60, 255) : new Raylib_cs.Color(90, 200, 120, 255);
            Raylib.DrawRectangleRec(new Rectangle(gx + i * bar, gy + graphHeight - h, MathF.Max(1f, bar - 0.5f), h), colour);
        }
        float target = gy + graphHeight - 16.7f * scale;
        Raylib.DrawLineEx(new Vector2(gx, target), new Vector2(gx + gw, target), 1f, new Raylib_cs.Color(255, 255, 255, 120));
    }

    private int CharactersAlive(Scene scene)
    {
        int alive = 0;
        // Every frame while shown: the tree is walked into one kept list.
        foreach (var root in scene.Roots)
        {
            root.SelfAndDescendants(_scanned);
            foreach (var o in _scanned)
            {
                if (!o.ActiveInHierarchy) continue;
                if (o.GetComponent<attackerScript>() is { dead: false } || o.GetComponent<DefenderScript>() is { dead: false }
                    || o.GetComponent<followerScript>() is { dead: false } || o.GetComponent<idleScript>() is { dead: false })
                    alive++;
            }
        }
        _scanned.Clear();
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
