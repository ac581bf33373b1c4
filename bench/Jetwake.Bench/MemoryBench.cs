using System.Diagnostics;
using System.Runtime;
using Jetwake.Platform;
using GameManager = Jetwake.GameManager;

namespace Jetwake.Bench;

/// <summary>
/// Races in a row in one headless game ("GamePlay", level 0, the autopilot), as a player plays them: the menu,
/// then the race scene loaded afresh, raced until its result panel shows and two seconds after, then the menu. Per race: the peak resident size while it ran, gen-2
/// collections inside it, and after it (the scene torn down, one full collection outside the race) the
/// managed heap and the resident size. Growth is the last race's figure over the first race's.
/// </summary>
public static class MemoryBench
{
    public static int Run(string[] args)
    {
        int races = Figures.IntArg(args, "--races", 20);
        string scene = Figures.StringArg(args, "--scene") ?? "GamePlay";
        bool aggressive = Figures.Flag(args, "--aggressive");
        Console.WriteLine($"gc: server={GCSettings.IsServerGC} latency={GCSettings.LatencyMode}");
        var heapAfter = new List<double>();
        var rssAfter = new List<double>();
        double peakAll = 0;
        int gen2Inside = 0;
        using var self = Process.GetCurrentProcess();
        using var host = RaceFrameBench.NewGame();
        for (int r = 0; r < races; r++)
        {
            var sw = Stopwatch.StartNew();
            host.Load("Selection");
            host.Step(30);
            GameRandom.Reseed(r + 1);
            RaceFrameBench.StartRace(host, scene, warmUpFrames: 0);
            double buildMs = sw.Elapsed.TotalMilliseconds;
            int gen2 = GC.CollectionCount(2);
            long peak = 0;
            int frames = 0, afterResult = -1;
            sw.Restart();
            while (frames < 60 * 60 * 5 && (afterResult < 0 || frames - afterResult < 120))
            {
                host.Engine.Frame(HeadlessHost.FrameTime);
                frames++;
                if (afterResult < 0 && RaceOver()) afterResult = frames;
                if ((frames & 63) == 0)
                {
                    self.Refresh();
                    peak = Math.Max(peak, self.WorkingSet64);
                }
            }
            double raceMs = sw.Elapsed.TotalMilliseconds;
            int gen2Race = GC.CollectionCount(2) - gen2;
            gen2Inside += gen2Race;
            self.Refresh();
            peak = Math.Max(peak, self.WorkingSet64);
            host.Load("Selection");
            host.Step(1);
            // Outside the race: what stays once it is over.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect(2, aggressive ? GCCollectionMode.Aggressive : GCCollectionMode.Forced, blocking: true, compacting: true);
            double heap = GC.GetTotalMemory(false) / 1048576.0;
            double committed = GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0;
            self.Refresh();
            double rss = self.WorkingSet64 / 1048576.0;
            heapAfter.Add(heap);
            rssAfter.Add(rss);
            peakAll = Math.Max(peakAll, peak / 1048576.0);
            Console.WriteLine($"race {r + 1}: frames={frames} finished={afterResult >= 0} build_ms={Figures.F(buildMs, 0)} fps={Figures.F(frames / (raceMs / 1000), 0)} peak_rss_mb={Figures.F(peak / 1048576.0, 1)} gen2_inside={gen2Race} heap_after_mb={Figures.F(heap, 1)} gc_committed_mb={Figures.F(committed, 1)} rss_after_mb={Figures.F(rss, 1)}");
        }
        double heapGrowth = (heapAfter[^1] / heapAfter[0] - 1) * 100;
        double rssGrowth = (rssAfter[^1] / rssAfter[0] - 1) * 100;
        Console.WriteLine($"peak_rss_mb={Figures.F(peakAll, 1)} (target <= 300: {Figures.Verdict(peakAll <= 300)})");
        Console.WriteLine($"growth over {races} races: heap {Figures.F(heapGrowth, 1)} % rss {Figures.F(rssGrowth, 1)} % (target <= 5: {Figures.Verdict(Math.Max(heapGrowth, rssGrowth) <= 5)})");
        Console.WriteLine($"gen2_inside_races={gen2Inside} (target 0: {Figures.Verdict(gen2Inside == 0)})");
        return 0;
    }

    private static bool RaceOver()
    {
        var gm = GameManager.gameManagerScript;
        return gm is not null && (gm.WinPanel is { ActiveSelf: true } || gm.LoosePanel is { ActiveSelf: true });
    }
}
