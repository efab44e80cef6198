using System.Numerics;
using Knockabout.Platform.Diagnostics;
using Knockabout.Platform.Hosting;
using Knockabout.Platform.Storage;
using Knockabout.Game.Content;
using Knockabout.Game.Flow;
using Knockabout.Game.Layout;

namespace Knockabout.Bench;

/// <summary>
/// Build/play toggles with hazards: 4 cannons, 4 ragdoll spawners, 4 barrels, 2 fans, a hammer and 20 crates with
/// physics on, each toggle 1 s of play and 0.5 s of build mode. toggles-20-heap / toggles-200-heap: the managed heap
/// after a full collection, MB, after 20 and after 200 toggles; toggles-growth: the share it grew from 20 to 200, %.
/// </summary>
internal static class ToggleBench
{
    public static void Run()
    {
        var store = PreferenceStore.InMemory();
        var counts = new int[CatalogueIndex.Count];
        void Put(int entry, Vector3 at, Action<RecordWriter>? more = null)
        {
            int n = ++counts[entry];
            var r = new RecordWriter(store, entry, n);
            r.Float(LayoutRecord.PositionInX, at.X);
            r.Float(LayoutRecord.PositionInY, at.Y);
            r.Float(LayoutRecord.PositionInZ, at.Z);
            more?.Invoke(r);
        }
        var centre = ArenaScene.PlayerStart;
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f;
            Put(CatalogueIndex.Cannon, centre + new Vector3(MathF.Cos(a) * 8f, 0f, MathF.Sin(a) * 8f), r =>
            {
                r.Float(LayoutRecord.Rate, 1.5f);
                r.Int(LayoutRecord.Ammo, i % 2);
                r.Float(LayoutRecord.Power, 3000f);
            });
            Put(CatalogueIndex.Spawner, centre + new Vector3(MathF.Cos(a + 0.4f) * 12f, 0f, MathF.Sin(a + 0.4f) * 12f));
            Put(CatalogueIndex.Barrel, centre + new Vector3(-6f + i * 4f, 0f, 5f), r => r.Flag(LayoutRecord.ApplyPhysic, true));
        }
        Put(CatalogueIndex.FanBlue, centre + new Vector3(5f, 0f, -6f));
        Put(CatalogueIndex.FanRed, centre + new Vector3(-5f, 0f, -6f));
        Put(CatalogueIndex.Hammer, centre + new Vector3(0f, 0f, -10f));
        for (int i = 0; i < 20; i++)
            Put(CatalogueIndex.Crate, centre + new Vector3(-10f + i, 0.5f, 10f), r =>
            {
                r.Flag(LayoutRecord.Touchable, true);
                r.Flag(LayoutRecord.ApplyPhysic, true);
            });
        for (int j = 0; j < CatalogueIndex.Count; j++) store.SetInt(LayoutRecord.CountKey(j), counts[j]);

        using var host = new HeadlessHost(store, new DebugLog { KeepLines = false });
        KnockaboutGame.Start(host.Engine);
        host.Step();
        host.Tap("playMainBtn");
        var modes = playWindow.instance!;
        double at20 = 0, at200;
        for (int t = 1; t <= 200; t++)
        {
            modes.onclickPlay();
            host.Step(60);
            modes.OnClickInventoryBtn();
            host.Step(30);
            if (t == 20) at20 = Heap();
            // The headless sound backend records every play; that record is not the game's memory.
            host.Audio.Clear();
        }
        at200 = Heap();
        Bench.Report("toggles-20-heap", at20, "MB");
        Bench.Report("toggles-200-heap", at200, "MB");
        Bench.Report("toggles-growth", (at200 / at20 - 1) * 100, "%");
    }

    private static double Heap()
    {
        Bench.Quiesce();
        return GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
    }
}
