namespace Jetwake.Bench;

/// <summary>
/// Whole headless races: the game itself (<c>--headless --autopilot --stats --scene GamePlay</c>), one lap of
/// level 0 until the result panel ends the run. Frames a second are the race loop's own (1000 / mean frame
/// time from the game's statistics line; building the scene is not a race frame). Run it on one core:
/// <c>taskset -c 2 dotnet bench/.../Jetwake.Bench.dll race-run</c>.
/// </summary>
public static class RaceRunBench
{
    public static int Run(string[] args)
    {
        int runs = Figures.IntArg(args, "--runs", 5);
        string game = Figures.StringArg(args, "--game") ?? Paths.GameDll;
        string scene = Figures.StringArg(args, "--scene") ?? "GamePlay";
        var fps = new List<double>();
        var allocs = new List<double>();
        var rss = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            string dir = Paths.FreshDataDir();
            var res = Child.Run(game, new[] { "--headless", "--autopilot", "--stats", "--scene", scene, "--seed", (r + 1).ToString(Figures.Inv), "--offline", "--data-dir", dir }, "frames=");
            double frames = Child.Value(res.Output, "frames");
            double mean = Child.Value(res.Output, "mean_ms");
            double alloc = Child.Value(res.Output, "alloc_bytes_per_frame");
            double peak = Child.Value(res.Output, "peak_rss_mb");
            bool finished = res.Output.Contains("Race over", StringComparison.Ordinal);
            if (res.ExitCode != 0 || double.IsNaN(mean)) { Console.WriteLine($"run {r + 1}: exit {res.ExitCode}\n{res.Output}"); continue; }
            double f = 1000.0 / mean;
            Console.WriteLine($"run {r + 1}: frames={frames} race_finished={finished} mean_us={Figures.F(mean * 1000, 1)} fps={Figures.F(f, 0)} alloc_bytes_per_frame={alloc} peak_rss_mb={peak} process_ms={Figures.F(res.ExitMs, 0)}");
            fps.Add(f); allocs.Add(alloc); rss.Add(peak);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        double med = Figures.Median(fps);
        Console.WriteLine($"median: fps={Figures.F(med, 0)} (target >= 20000: {Figures.Verdict(med >= 20000)}) alloc_bytes_per_frame={Figures.Median(allocs)} peak_rss_mb={Figures.Median(rss)}");
        return 0;
    }
}
