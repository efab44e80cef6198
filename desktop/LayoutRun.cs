using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Knockabout.Platform.Diagnostics;
using Knockabout.Platform.Hosting;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Storage;
using Knockabout.Game.Characters;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;
using Knockabout.Game.Flow;
using Knockabout.Game.Hazards;
using Knockabout.Game.Layout;

namespace Knockabout.Desktop;

/// <summary>
/// Plays a layout file without a window, as fast as the machine goes, and writes what happened as JSON lines: one
/// "start" line, a line per blast, shatter and knock-over (game seconds since Play), then one "end" line per placed
/// object and a closing "run" line with the frame cost. Nothing is saved: the layout runs on a store in memory.
/// </summary>
public static class LayoutRun
{
    /// <summary>Frames per game second, as the window's own fixed frame.</summary>
    private const int FramesPerSecond = 60;

    /// <summary>Runs <paramref name="file"/> for <paramref name="seconds"/> game seconds; 0 done, 1 a refused file (one line on <paramref name="error"/>).</summary>
    public static int Run(string file, double seconds, TextWriter output, TextWriter error)
    {
        if (Refusal(file, out string text) is { } refused)
        {
            error.WriteLine($"Knockabout cannot run {file}: {refused}");
            return 1;
        }
        if (LayoutFile.Read(text, CatalogueIndex.Count, out string problem, out var joints) is not { } entries)
        {
            error.WriteLine($"Knockabout cannot run {file}: {problem}");
            return 1;
        }
        var store = PreferenceStore.InMemory();
        LayoutFile.Store(entries, store, CatalogueIndex.Count, joints);
        // The first-play tips would only cover the game; a run has no one to read them.
        using var host = new HeadlessHost(store, new DebugLog { KeepLines = false });
        KnockaboutGame.Start(host.Engine);
        host.Step();
        MainUi.Instance.OnClickMainResume();
        host.Step();
        var editor = ObjectPlacement.Instance ?? throw new InvalidOperationException("The arena has no editor.");
        Write(output, new { @event = "start", file = Path.GetFileName(file), objects = editor.objectsInEnviroment.Count, seconds });
        // Play as its button starts it; nothing on screen matters here, so whatever covers the button is no obstacle.
        (playWindow.instance ?? throw new InvalidOperationException("The arena has no play button.")).onclickPlay();
        host.Step();

        var watch = new Watcher(host.Scene);
        int frames = (int)Math.Round(seconds * FramesPerSecond);
        var costs = new double[frames];
        var clock = new Stopwatch();
        double playStart = host.Engine.Time.Time;
        for (int f = 0; f < frames; f++)
        {
            clock.Restart();
            host.Step();
            costs[f] = clock.Elapsed.TotalMilliseconds;
            foreach (var e in watch.Changes(host.Engine.Time.Time - playStart)) Write(output, e);
        }

        foreach (var placed in editor.objectsInEnviroment)
        {
            var p = placed.Position;
            var r = placed.EulerAngles;
            int index = placed.GetComponent<prefebScript>()?.prefebIndex ?? -1;
            Write(output, new
            {
                @event = "end", index, name = placed.Name, active = placed.ActiveInHierarchy,
                position = Round(p), rotation = Round(r), moved = Math.Round(Vector3.Distance(p, watch.StartOf(placed)), 3),
            });
        }
        Array.Sort(costs);
        Write(output, new
        {
            @event = "run", frames, gameSeconds = Math.Round(host.Engine.Time.Time - playStart, 3),
            meanFrameMs = frames == 0 ? 0 : Math.Round(costs.Average(), 3),
            p95FrameMs = frames == 0 ? 0 : Math.Round(costs[(int)(0.95 * (frames - 1))], 3),
            maxFrameMs = frames == 0 ? 0 : Math.Round(costs[^1], 3),
            totalMs = Math.Round(costs.Sum(), 1),
        });
        return 0;
    }

    /// <summary>Why the file cannot be read (missing, not a plain file, larger than any layout); null with its text when it can.</summary>
    private static string? Refusal(string file, out string text)
    {
        text = "";
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists) return "there is no such file";
            if (info.Length > LayoutLibrary.MaxFileBytes) return $"it is larger than a layout can be ({LayoutLibrary.MaxFileBytes / (1024 * 1024)} MB)";
            text = File.ReadAllText(file);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = false };

    private static void Write(TextWriter output, object line) => output.WriteLine(JsonSerializer.Serialize(line, Json));

    private static double[] Round(Vector3 v) => [Math.Round(v.X, 3), Math.Round(v.Y, 3), Math.Round(v.Z, 3)];

    /// <summary>What has changed since the last frame: barrels gone off, breakables shattered, characters and the player knocked over.</summary>
    private sealed class Watcher
    {
        private readonly List<exploderScript> _barrels;
        private readonly List<smashObjects> _breakables;
        private readonly HashSet<Component> _seen = new();
        private readonly Dictionary<SceneObject, Vector3> _start = new();
        private readonly Scene _scene;
        private bool _playerDown;

        public Watcher(Scene scene)
        {
            _scene = scene;
            var all = scene.AllObjects().ToList();
            _barrels = all.Select(o => o.GetComponent<exploderScript>()).OfType<exploderScript>().ToList();
            _breakables = all.Select(o => o.GetComponent<smashObjects>()).OfType<smashObjects>().ToList();
            foreach (var placed in ObjectPlacement.Instance!.objectsInEnviroment) _start[placed] = placed.Position;
        }

        public Vector3 StartOf(SceneObject placed) => _start.TryGetValue(placed, out var p) ? p : placed.Position;

        public IEnumerable<object> Changes(double t)
        {
            t = Math.Round(t, 3);
            foreach (var b in _barrels)
            {
                // A blown barrel shows its blast volume for 3 s, then switches off.
                bool blown = b.BOX is { } box && (box.ActiveSelf || !b.Owner.ActiveSelf);
                if (blown && _seen.Add(b)) yield return new { @event = "blast", t, name = Placed(b.Owner).Name, position = Round(b.Owner.Position) };
            }
            foreach (var s in _breakables)
            {
                // A shattered object hides its whole look; its pieces fly.
                bool broken = s.GetComponent<MeshRenderer>() is { Enabled: false } || !s.Owner.ActiveInHierarchy;
                if (broken && _seen.Add(s)) yield return new { @event = "shatter", t, name = Placed(s.Owner).Name, position = Round(s.Owner.Position) };
            }
            // Characters come and go (spawners): every rig in the arena now.
            foreach (var rig in _scene.AllObjects().Select(o => o.GetComponent<CharacterRig>()).OfType<CharacterRig>())
                if (rig.IsLimp && _seen.Add(rig))
                    yield return new { @event = "knockedOver", t, who = rig.Owner.Name, position = Round(rig.Owner.Position) };
            bool down = MainUi.Instance.revive.ActiveInHierarchy;
            if (down && !_playerDown) yield return new { @event = "knockedOver", t, who = "player", position = Round(MainUi.Instance.player.Position) };
            _playerDown = down;
        }

        /// <summary>The placed object a part belongs to (the part itself when none holds it).</summary>
        private SceneObject Placed(SceneObject part)
        {
            for (var o = part; o is not null; o = o.Parent)
                if (_start.ContainsKey(o)) return o;
            return part;
        }
    }
}
