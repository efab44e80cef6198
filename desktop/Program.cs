using Knockabout.Desktop;
using Knockabout.Desktop.Audio;
using Knockabout.Game;
using Knockabout.Platform;

DesktopOptions options;
try { options = DesktopOptions.Parse(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine($"Knockabout: {e.Message}");
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}
using var folder = DataFolder.Take(options.DataDir ?? PreferenceStore.DefaultDirectory(), out var folderProblem);
if (folder is null)
{
    Console.Error.WriteLine("Knockabout cannot start: " + folderProblem);
    return 1;
}
string dataDir = folder.Path;
using var signals = QuitSignals.Listen();
if (DisplayCheck.Problem() is { } noDisplay)
{
    Console.Error.WriteLine("Knockabout needs a graphical display: " + noDisplay);
    return 1;
}
var log = new DebugLog { KeepLines = false };
// Some lines repeat every physics step (the placement probe); the console and the file fold runs of them.
var console = new RepeatFolder(Console.WriteLine);
// The console shows start-up notes and trouble; the game's trace lines go to the log file (all of them with --verbose).
log.AddSink(console.Write, options.Verbose ? LogLevel.Debug : LogLevel.Info);
using var logFile = LogFile.Open(Path.Combine(dataDir, "knockabout.log"));
var fileLines = logFile is null ? null : new RepeatFolder(logFile.Write);
if (fileLines is not null) log.AddSink(fileLines.Write);

// The game is built while the window opens; nothing touches the engine until it is handed over.
var boot = Task.Run(() =>
{
    var audio = RaylibAudioBackend.Open(log);
    var engine = new Engine(new EngineOptions { Store = PreferenceStore.Open(dataDir, log), DataDirectory = dataDir, Log = log, Audio = audio, Links = new SystemLinkOpener(log) });
    engine.Audio.DeviceReady = audio.DeviceReady;
    KnockaboutGame.Start(engine);
    return engine;
});

if (RaylibHost.OpenWindow(options) is { } problem)
{
    // The sound device may still be opening with stderr muted: let it finish before the one line goes out.
    boot.Result.Dispose();
    Console.Error.WriteLine(problem);
    return 1;
}
using var host = new RaylibHost(options, log);
try
{
    host.Attach(boot.Result);
    host.Run(() => signals.Requested);
}
catch (Exception e)
{
    // The log file is where a player's report comes from: the error goes there before the process ends.
    log.Error($"Knockabout stopped on an error: {e}");
    host.Abort();
    return 70;
}
finally
{
    console.Flush();
    fileLines?.Flush();
}
return 0;
