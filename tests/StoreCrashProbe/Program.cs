using System.Globalization;
using Knockabout.Platform.Diagnostics;
using Knockabout.Platform.Storage;

// Usage: StoreCrashProbe <folder> <generation> <key count>
// Sets keys "k0".."k<count-1>" to the generation, says "flushing", flushes and says "flushed".
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: StoreCrashProbe <folder> <generation> <key count>");
    return 2;
}

string folder = args[0];
int generation = int.Parse(args[1], CultureInfo.InvariantCulture);
int count = int.Parse(args[2], CultureInfo.InvariantCulture);

var log = new DebugLog();
log.AddSink(line => Console.Error.WriteLine(line));
using var store = PreferenceStore.Open(folder, log);
for (int i = 0; i < count; i++) store.SetInt("k" + i.ToString(CultureInfo.InvariantCulture), generation);

Console.Out.WriteLine("flushing");
Console.Out.Flush();
store.Flush();
Console.Out.WriteLine("flushed");
return store.IsDirty ? 1 : 0;
