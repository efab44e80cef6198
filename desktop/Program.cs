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

string dataDir = options.DataDir ?? PreferenceStore.DefaultDirectory();
Directory.CreateDirectory(dataDir);
var log = new DebugLog { KeepLines = false };
log.AddSink(Console.WriteLine);
using var logFile = LogFile.Open(Path.Combine(dataDir, "knockabout.log"));
if (logFile is not null) log.AddSink(logFile.Write);

if (RaylibHost.OpenWindow(options) is { } problem)
{
    Console.Error.WriteLine(problem);
    return 1;
}

var audio = RaylibAudioBackend.Open(log);
var engine = new Engine(new EngineOptions
{
    Store = PreferenceStore.Open(dataDir, log),
    Log = log,
    Audio = audio,
    Links = new SystemLinkOpener(log),
});
engine.Audio.DeviceReady = audio.DeviceReady;
using var host = new RaylibHost(engine, options);
KnockaboutGame.Start(engine);
host.Run();
return 0;
