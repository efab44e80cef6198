using System.Globalization;

namespace Knockabout.Desktop;

/// <summary>Command line of the desktop game. Everything is optional; the game needs none of it.</summary>
public sealed class DesktopOptions
{
    /// <summary>Where preferences and the log live (else KNOCKABOUT_DATA_DIR, else the user's data folder).</summary>
    public string? DataDir { get; set; }
    /// <summary>Draw as fast as possible instead of at 60 frames per second (benchmarks).</summary>
    public bool Uncapped { get; set; }
    /// <summary>Widgets to tap, in order, one per frame after the first frame (test automation).</summary>
    public List<string> Taps { get; } = new();
    /// <summary>Log the player's position once a second.</summary>
    public bool LogPlayer { get; set; }
    /// <summary>Close the window after this many real seconds.</summary>
    public double? QuitAfter { get; set; }
    /// <summary>Save a PNG of the last frame here before quitting.</summary>
    public string? Screenshot { get; set; }
    /// <summary>Edge smoothing: 4x multisampling, a post-process filter, or chosen by the GL (the default).</summary>
    public Antialiasing Antialiasing { get; set; } = Antialiasing.Auto;
    /// <summary>Draw meshes one by one even where instanced drawing passes its trial (for drivers that get it wrong in ways the trial misses).</summary>
    public bool NoInstancing { get; set; }
    /// <summary>Show the game's every trace line on the console too (the log file always has them).</summary>
    public bool Verbose { get; set; }
    /// <summary>A run driven from the command line (taps, player positions, a timed quit or a screenshot), not by a player.</summary>
    public bool IsScripted => Taps.Count > 0 || LogPlayer || QuitAfter is not null || Screenshot is not null;
    /// <summary>A layout file to play without a window (with <see cref="RunSeconds"/>), writing what happened as JSON lines.</summary>
    public string? RunLayout { get; set; }
    /// <summary>Game seconds of a <see cref="RunLayout"/> run.</summary>
    public double RunSeconds { get; set; } = 10;
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Frames per second the window waits for unless <see cref="Uncapped"/> (from the graphics quality).</summary>
    public int FrameCap { get; set; } = 60;
    /// <summary>Wait for the screen's refresh unless <see cref="Uncapped"/> (from the graphics quality).</summary>
    public bool VSync { get; set; } = true;
    /// <summary>The shadow map's side in texels (from the graphics quality).</summary>
    public int ShadowMapSize { get; set; } = Rendering.SceneRenderer.DefaultShadowMapSize;

    /// <summary>The longest layout run: an hour of game time.</summary>
    public const double MaxRunSeconds = 3600;

    public const string Usage =
        "usage: Knockabout [--data-dir DIR] [--uncapped] [--antialias auto|msaa|fxaa|none] [--no-instancing] [--tap NAME[,NAME...]] [--log-player] [--quit-after SECONDS] [--screenshot PATH] [--verbose]\n"
        + "       Knockabout --run-layout FILE [--seconds N]";

    /// <summary>Reads the arguments; throws <see cref="ArgumentException"/> with a one-line reason on a bad one.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir": o.DataDir = Value(); break;
                case "--uncapped": o.Uncapped = true; break;
                case "--antialias":
                    var aa = Value();
                    o.Antialiasing = aa switch
                    {
                        "auto" => Antialiasing.Auto,
                        "msaa" => Antialiasing.Msaa,
                        "fxaa" => Antialiasing.Fxaa,
                        "none" => Antialiasing.None,
                        _ => throw new ArgumentException($"--antialias takes auto, msaa, fxaa or none, not '{aa}'"),
                    };
                    break;
                case "--tap":
                    foreach (var n in Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) o.Taps.Add(n);
                    break;
                case "--log-player": o.LogPlayer = true; break;
                case "--no-instancing": o.NoInstancing = true; break;
                case "--quit-after":
                    var v = Value();
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s >= 0) || double.IsInfinity(s))
                        throw new ArgumentException($"--quit-after needs a number of seconds, not '{v}'");
                    o.QuitAfter = s;
                    break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--verbose": o.Verbose = true; break;
                case "--run-layout": o.RunLayout = Value(); break;
                case "--seconds":
                    var sv = Value();
                    if (!double.TryParse(sv, NumberStyles.Float, CultureInfo.InvariantCulture, out var secs) || !(secs >= 0) || secs > MaxRunSeconds)
                        throw new ArgumentException($"--seconds needs a number of seconds from 0 to {MaxRunSeconds}, not '{sv}'");
                    o.RunSeconds = secs;
                    break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        return o;
    }
}

/// <summary>How edges are smoothed.</summary>
public enum Antialiasing
{
    /// <summary>4x multisampling on a graphics card; the post-process filter on a CPU rasteriser, where
    /// multisampling roughly triples the cost of every frame.</summary>
    Auto,
    /// <summary>4x multisampling.</summary>
    Msaa,
    /// <summary>One full-screen filter pass over the finished 3D image (widgets are drawn after it, sharp).</summary>
    Fxaa,
    /// <summary>No smoothing: the cheapest frames on a CPU rasteriser.</summary>
    None,
}
