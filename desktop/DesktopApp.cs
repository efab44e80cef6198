using Knockabout.Desktop.Audio;
using Knockabout.Desktop.Input;
using Knockabout.Desktop.Ui;
using Knockabout.Platform.Diagnostics;
using Knockabout.Platform.Links;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Storage;
using Knockabout.Game.Content;
using Knockabout.Game.Layout;

namespace Knockabout.Desktop;

/// <summary>
/// The desktop game from the command line to the last frame: the options, the log (console and file), the game
/// built while the window opens, and the frame loop. Exit codes: 0 done (also after a quit signal), 1 no display, no
/// window or no usable data folder, 2 bad arguments, 3 the last save could not be written, 70 stopped on an error.
/// </summary>
public sealed class DesktopApp : IDisposable
{
    private readonly DesktopOptions _options;
    private readonly DataFolder _folder;
    private readonly QuitSignals _signals;
    private readonly DebugLog _log;
    private readonly RepeatFolder _console;
    private readonly LogFile? _logFile;
    private readonly RepeatFolder? _fileLines;

    private DesktopApp(DesktopOptions options, DataFolder folder)
    {
        _options = options;
        _folder = folder;
        DataDir = folder.Path;
        _signals = QuitSignals.Listen();
        _log = new DebugLog { KeepLines = false };
        // Some lines repeat every physics step (the placement probe); the console and the file fold runs of them.
        _console = new RepeatFolder(Console.WriteLine);
        // A player's console shows trouble only; a scripted run (taps, timed quit, screenshot) also its start-up and
        // progress notes, which the scripts read; everything goes to the log file (and to the console with --verbose).
        _log.AddSink(_console.Write, options.Verbose ? LogLevel.Debug : options.IsScripted ? LogLevel.Info : LogLevel.Warning);
        _logFile = LogFile.Open(Path.Combine(DataDir, "knockabout.log"));
        _fileLines = _logFile is null ? null : new RepeatFolder(_logFile.Write);
        if (_fileLines is not null) _log.AddSink(_fileLines.Write);
        // The one line a player needs on every start: where the layout, settings and log are kept.
        Console.WriteLine($"Knockabout keeps its layout, settings and log in {DataDir}");
    }

    /// <summary>Where the store and the log file live.</summary>
    public string DataDir { get; }

    /// <summary>Reads the command line; null (with the exit code) when the game cannot start at all.</summary>
    public static DesktopApp? Create(string[] args, out int exitCode)
    {
        // The database library's set-up is the longest part of opening the store, which the window waits for: it starts
        // now, beside everything up to the store's opening.
        _ = Task.Run(PreferenceStore.PrepareLibrary);
        exitCode = 0;
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"Knockabout: {e.Message}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            exitCode = 2;
            return null;
        }
        // A layout run needs no window, display or data folder: it plays on a store in memory and ends.
        if (options.RunLayout is { } layout)
        {
            exitCode = LayoutRun.Run(layout, options.RunSeconds, Console.Out, Console.Error);
            return null;
        }
        // The folder first: a second copy on it must leave before it touches anything.
        if (DataFolder.Take(options.DataDir ?? PreferenceStore.DefaultDirectory(), out var folderProblem) is not { } folder)
        {
            Console.Error.WriteLine("Knockabout cannot start: " + folderProblem);
            exitCode = 1;
            return null;
        }
        if (DisplayCheck.Problem() is { } noDisplay)
        {
            folder.Dispose();
            Console.Error.WriteLine("Knockabout needs a graphical display: " + noDisplay);
            exitCode = 1;
            return null;
        }
        return new DesktopApp(options, folder);
    }

    /// <summary>Builds the game while the window opens, then runs frames until the window closes; returns the exit code.</summary>
    public int Run()
    {
        // The game is built while the window opens; nothing touches the engine until it is handed over. What needs
        // neither the store nor the window starts first, each on its own: the sound device, the music (the longest
        // thing the arena's build asks for), the font's glyphs and the mouse hook's look into the window library.
        _ = Task.Run(KnockaboutGame.PrepareSounds);
        var font = Task.Run(UiFont.Prepare);
        _ = Task.Run(MouseButtonHook.Prepare);
        using var soundOpened = new ManualResetEventSlim();
        var windowSize = new TaskCompletionSource<(int Width, int Height)?>(TaskCreationOptions.RunContinuationsAsynchronously);

        // Before the game's build can see the store, so that it knows whether to offer setting the layout aside.
        var starting = new StartMarker(DataDir, _folder.Held);
        LayoutLibrary.OfferSetAside = starting.LastStartFailed;
        if (starting.LastStartFailed) _log.Warn("The last start with the saved layout did not finish; the game offers to set the layout aside.");

        // The window opens hidden while the store opens (and says the player's size and graphics quality), then shows
        // at them. What the hidden window is opened with is read here, before the store changes the options.
        var opening = new DesktopOptions { Width = _options.Width, Height = _options.Height, Antialiasing = _options.Antialiasing };
        var storeReady = Task.Run(OpenStore);
        var boot = Task.Run(() => MakeGame(soundOpened, storeReady, windowSize.Task));
        // The sound library reads settings from the X display while it opens its device; the window's library sets up
        // the X library for threads as it starts. Both at once now and then failed to open the display or crashed the
        // process: the window waits until the sound device is open.
        soundOpened.Wait();

        string? problem = RaylibHost.OpenHiddenWindow(opening);
        storeReady.GetAwaiter().GetResult();
        if ((problem ?? RaylibHost.ShowWindow(_options)) is { } noWindow)
        {
            windowSize.SetResult(null);
            starting.Clear();
            font.Result.Dispose();
            boot.Result.Dispose();
            Console.Error.WriteLine(noWindow);
            return 1;
        }
        windowSize.SetResult(RaylibHost.RenderSize());
        using var host = new RaylibHost(_options, _log, font.Result);
        try
        {
            // An error in the game's build or first tick is reported as itself, as it was on this thread.
            host.Attach(boot.GetAwaiter().GetResult(), firstFrameTicked: true);
            if (SavingTrouble(host.Engine.Store) is { } trouble)
            {
                host.Notice = "Nothing you build or set is saved in this run: " + trouble;
                _log.Warn("Knockabout saves nothing in this run: " + trouble);
            }
            var running = System.Diagnostics.Stopwatch.StartNew();
            host.Run(() =>
            {
                if (running.Elapsed.TotalSeconds > StartMarker.GotGoingSeconds) starting.Clear();
                return _signals.Requested;
            });
            starting.Clear();
            return UnsavedAtExit(host.Engine.Store) ? UnsavedExitCode : 0;
        }
        catch (Exception e)
        {
            // The log file is where a player's report comes from: the error goes there before the process ends.
            _log.Error($"Knockabout stopped on an error: {e}");
            host.Abort();
            return 70;
        }
        finally
        {
            _console.Flush();
            _fileLines?.Flush();
        }
    }

    /// <summary>The store in the data folder with the player's window size and graphics quality put into the options.
    /// Without the folder's hold another copy may be saving there: this one keeps everything in memory.</summary>
    private PreferenceStore OpenStore()
    {
        var store = _folder.Held ? PreferenceStore.Open(DataDir, _log) : PreferenceStore.InMemory();
        var quality = WindowSettings.ApplyAtStart(store, _options);
        _log.Log($"graphics quality {quality.Name}: shadow map {_options.ShadowMapSize}, edges {_options.Antialiasing}, "
            + (_options.Uncapped ? "uncapped" : $"{_options.FrameCap} fps cap{(_options.VSync ? " with vsync" : "")}"));
        return store;
    }

    /// <summary>The engine on the real sound device, the store in the data folder and the system's link opener, with the
    /// game in it and, once the window is open at <paramref name="windowSize"/>, the first frame's tick run, so that
    /// the window's own set-up and the game's first tick go on side by side.</summary>
    private Engine MakeGame(ManualResetEventSlim soundOpened, Task<PreferenceStore> storeReady, Task<(int Width, int Height)?> windowSize)
    {
        RaylibAudioBackend audio;
        try { audio = RaylibAudioBackend.Open(_log); }
        finally { soundOpened.Set(); }
        var store = storeReady.Result;
        var engine = new Engine(new EngineOptions { Store = store, DataDirectory = DataDir, Log = _log, Audio = audio, Links = new SystemLinkOpener(_log) });
        engine.Audio.DeviceReady = audio.DeviceReady;
        var scene = KnockaboutGame.Start(engine);
        if (windowSize.Result is var (w, h))
        {
            scene.Ui.SetWindowSize(w, h);
            engine.Tick(RaylibHost.FirstFrameSeconds);
        }
        return engine;
    }

    /// <summary>The exit code of a run whose last save did not reach the disk.</summary>
    public const int UnsavedExitCode = 3;

    /// <summary>
    /// The final save failed (a full disk, a store locked by another program): one line says what is lost, as the
    /// store's own line said why.
    /// </summary>
    private bool UnsavedAtExit(PreferenceStore store)
    {
        if (store.MemoryOnlyReason is not null && store.FilePath is null)
        {
            // Said on screen all along; the exit code says it to whoever started the game.
            _log.Error($"Knockabout saved nothing in {DataDir} in this run: its store could not be written (see the line above).");
            return true;
        }
        if (!store.IsDirty) return false;
        string since = store.LastSavedUtc is { } saved ? $"since {saved.ToLocalTime():HH:mm:ss}" : "in this run";
        _log.Error($"Knockabout could not save to {store.FilePath ?? DataDir}: what was built or set {since} is lost.");
        return true;
    }

    /// <summary>Why nothing reaches the disk in this run, with what to do about it; null when saving works.</summary>
    private string? SavingTrouble(PreferenceStore store)
    {
        if (_folder.Trouble is { } trouble) return trouble;
        if (store.FilePath is not null) return null;
        // The store's own reason (locked by another program, a full disk) and what was kept of the saved layout.
        if (store.MemoryOnlyReason is { } reason)
            return reason.Replace("Preferences: ", "", StringComparison.Ordinal).TrimEnd('.')
                + ". Start Knockabout with --data-dir and another folder to save.";
        return $"the data folder {DataDir} cannot be written (the reason is in knockabout.log there, or above). "
            + "Make it writable for you, or start Knockabout with --data-dir and another folder.";
    }

    public void Dispose()
    {
        _signals.Dispose();
        _logFile?.Dispose();
        _folder.Dispose();
    }
}

/// <summary>
/// A file in the data folder for as long as a start has not got going: found at the next start, it says the last one
/// died early (out of memory on its layout, say), and the game offers to set the layout aside.
/// </summary>
public sealed class StartMarker
{
    public const string FileName = "knockabout.starting";

    /// <summary>Seconds of frames after which a start counts as having got going.</summary>
    public const double GotGoingSeconds = 10;

    private readonly string _path;
    private bool _cleared;

    public StartMarker(string folder, bool held)
    {
        _path = Path.Combine(folder, FileName);
        if (!held)
        {
            _cleared = true;
            return;
        }
        LastStartFailed = File.Exists(_path);
        try { File.WriteAllText(_path, ""); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _cleared = true; }
    }

    public bool LastStartFailed { get; }

    public void Clear()
    {
        if (_cleared) return;
        _cleared = true;
        try { File.Delete(_path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
