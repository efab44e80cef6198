using System.Diagnostics;
using Raylib_cs;

namespace Knockabout.Bench;

/// <summary>
/// Time from starting a program to its first frame drawn and shown, in ms, the median of several starts:
/// <c>startup</c> the release build as a player starts it (the folder <c>dotnet publish desktop -p:PublishProfile=...</c>
/// makes, published here first), <c>startup-build</c> the framework-dependent build under <c>dotnet</c>,
/// <c>startup-bare</c> a bare window opened by this program (the runtime, the window library and one cleared frame: the
/// floor under any start), and <c>startup-ratio</c> the release start over the bare one. The three take turns, so that a
/// change in the machine's load lands on each alike.
/// </summary>
internal static class StartupBench
{
    private const int Runs = 7;
    private const string FirstFrameLine = "first frame drawn";

    /// <summary>The argument that makes this program the bare window instead of running figures.</summary>
    public const string BareWindowArgument = "--bare-window";

    public static void Run()
    {
        using var display = RenderBench.BenchDisplay.Ensure();
        if (display is null) return;

        string build = Path.Combine(AppContext.BaseDirectory, "Knockabout.dll");
        string bench = Path.Combine(AppContext.BaseDirectory, "Knockabout.Bench.dll");
        string folder = Path.Combine(Path.GetTempPath(), "knockabout-bench-release-" + Guid.NewGuid().ToString("N"));
        try
        {
            string? release = PublishRelease(folder);
            var bare = new List<double>();
            var built = new List<double>();
            var released = new List<double>();
            for (int i = 0; i < Runs; i++)
            {
                Add(bare, FirstFrame("dotnet", [bench, BareWindowArgument], display.Name));
                if (File.Exists(build)) Add(built, StartGame("dotnet", [build], display.Name));
                if (release is not null) Add(released, StartGame(release, [], display.Name));
            }
            double bareMs = Bench.Median(bare), releaseMs = Bench.Median(released);
            Bench.Report("startup", releaseMs, "ms");
            Bench.Report("startup-build", Bench.Median(built), "ms");
            Bench.Report("startup-bare", bareMs, "ms");
            Bench.Report("startup-ratio", releaseMs / bareMs, "x");
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void Add(List<double> times, double ms)
    {
        if (!double.IsNaN(ms)) times.Add(ms);
    }

    /// <summary>The game started on a fresh data folder, quitting soon after its first frame.</summary>
    private static double StartGame(string file, string[] args, string display)
    {
        string data = Path.Combine(Path.GetTempPath(), "knockabout-bench-" + Guid.NewGuid().ToString("N"));
        try { return FirstFrame(file, [.. args, "--data-dir", data, "--quit-after", "0.3"], display); }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>Milliseconds from starting the program to its "first frame drawn" line (NaN when none came).</summary>
    private static double FirstFrame(string file, string[] args, string display)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        double at = double.NaN;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
            if (double.IsNaN(at) && line.StartsWith(FirstFrameLine, StringComparison.Ordinal)) at = sw.Elapsed.TotalMilliseconds;
        if (!p.WaitForExit(20000)) p.Kill(true);
        if (double.IsNaN(at)) Console.Error.WriteLine($"startup: {Path.GetFileName(args.FirstOrDefault(a => a.EndsWith(".dll", StringComparison.Ordinal)) ?? file)} drew no first frame");
        return at;
    }

    /// <summary>Publishes the release folder for this system into <paramref name="folder"/>; its executable, or null.</summary>
    private static string? PublishRelease(string folder)
    {
        string? repo = AppContext.BaseDirectory;
        while (repo is not null && !File.Exists(Path.Combine(repo, "Knockabout.slnx"))) repo = Path.GetDirectoryName(repo.TrimEnd(Path.DirectorySeparatorChar));
        if (repo is null)
        {
            Console.Error.WriteLine("startup: no repository above the bench; the release start is not measured");
            return null;
        }
        string profile = OperatingSystem.IsWindows() ? "win-x64" : "linux-x64";
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", Path.Combine(repo, "desktop"), $"-p:PublishProfile={profile}", "-o", folder, "--nologo" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string exe = Path.Combine(folder, OperatingSystem.IsWindows() ? "Knockabout.exe" : "Knockabout");
        if (p.ExitCode == 0 && File.Exists(exe)) return exe;
        Console.Error.WriteLine($"startup: the release build failed; its start is not measured:\n{output}{errors.Result}");
        return null;
    }

    /// <summary>The bare window's whole run: opened at the game's default size, one cleared frame shown, the line, closed.</summary>
    public static int BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "bare window");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(40, 60, 90, 255));
        Raylib.EndDrawing();
        Console.WriteLine(FirstFrameLine);
        Raylib.CloseWindow();
        return 0;
    }
}
