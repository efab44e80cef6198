using System.Globalization;
using Knockabout.Bench;

// Benchmark figures: `dotnet run --project bench -c Release -- [PREFIX]` runs the figures whose names start
// with PREFIX (all of them without one). Each prints `bench <name> <value> <unit>` lines through Bench.Report.
// To add a figure, add one line below.
if (args is [StartupBench.BareWindowArgument]) return StartupBench.BareWindow();
var figures = new BenchRegistry
{
    { "engine-overhead", EngineOverheadBench.Run },
    { "layout", LayoutBench.Run },
    { "startup", StartupBench.Run },
    { "render", RenderBench.Run },
    { "characters-100", CharactersBench.Run },
    { "nav-bake-arena", NavBench.Bake },
    { "nav-path-query", NavBench.PathQuery },
    { "nav-crowd-100", NavBench.Crowd },
    { "stress-sim", StressBench.RunSim },
    { "soak-10min", StressBench.RunSoak },
    { "perf-overlay-1000", StressBench.RunOverlay },
    { "physics-mt-crossover", StressBench.RunCrossover },
    { "blast-500", BlastBench.Run },
    { "crowd-10000", CrowdBench.Run },
    { "toggles-200", ToggleBench.Run },
    { "replay-1000", ReplayBench.Run },
};
return figures.Run(args);

namespace Knockabout.Bench
{
    internal sealed class BenchRegistry : System.Collections.IEnumerable
    {
        private readonly List<(string Name, Action Run)> _figures = new();

        public void Add(string name, Action run) => _figures.Add((name, run));

        public int Run(string[] args)
        {
            var prefix = args.Length > 0 ? args[0] : "";
            var chosen = _figures.Where(f => f.Name.StartsWith(prefix, StringComparison.Ordinal)).ToList();
            if (chosen.Count == 0)
            {
                Console.Error.WriteLine($"No figure starts with '{prefix}'. Figures: {string.Join(", ", _figures.Select(f => f.Name))}");
                return 1;
            }
            foreach (var (_, run) in chosen) run();
            return 0;
        }

        public System.Collections.IEnumerator GetEnumerator() => _figures.GetEnumerator();
    }

    internal static class Bench
    {
        /// <summary>Prints one figure line: <c>bench name value unit</c>, invariant culture.</summary>
        public static void Report(string name, double value, string unit) =>
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench {name} {value:0.###} {unit}"));

        public static double Median(IEnumerable<double> values)
        {
            var v = values.OrderBy(x => x).ToArray();
            return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
        }

        /// <summary>Settles the heap so one run's garbage does not land in the next run's timing.</summary>
        public static void Quiesce()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }
    }
}
