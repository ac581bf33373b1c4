namespace Jetwake.Bench;

/// <summary>
/// Whole headless races: the game itself (<c>--headless --autopilot --stats --scene GamePlay</c>), one lap of
/// level 0 until the result panel ends the run. Frames a second are the race loop's own (1000 / mean frame
/// time from the game's statistics line; building the scene is not a race frame). Run it on one core:
/// <c>taskset -c 2 dotnet bench/.../Jetwake.Bench.dll race-run</c>. <c>--shipped</c> races the game as it ships
/// (the native program, as <c>startup --shipped</c>), <c>--shipped-r2r</c> the former precompiled assemblies;
/// <c>--env NAME=VALUE</c>
/// (repeatable) sets a variable in each race's environment, for trying runtime settings.
/// </summary>
public static class RaceRunBench
{
    public static int Run(string[] args)
    {
        int runs = Figures.IntArg(args, "--runs", 5);
        string game = StartupBench.Game(args);
        if (game.Length == 0) return 1;
        var env = new Dictionary<string, string>();
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] != "--env") continue;
            int eq = args[i + 1].IndexOf('=');
            if (eq <= 0) { Console.Error.WriteLine($"--env: expected NAME=VALUE, got \"{args[i + 1]}\""); return 2; }
            env[args[i + 1][..eq]] = args[i + 1][(eq + 1)..];
        }
        Console.WriteLine($"game: {game}" + (env.Count > 0 ? " with " + string.Join(' ', env.Select(kv => $"{kv.Key}={kv.Value}")) : ""));
        string scene = Figures.StringArg(args, "--scene") ?? "GamePlay";
        var fps = new List<double>();
        var allocs = new List<double>();
        var rss = new List<double>();
        var jit = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            string dir = Paths.FreshDataDir();
            var res = Child.Run(game, new[] { "--headless", "--autopilot", "--stats", "--scene", scene, "--seed", (r + 1).ToString(Figures.Inv), "--offline", "--data-dir", dir }, "frames=", env: env);
            double frames = Child.Value(res.Output, "frames");
            double mean = Child.Value(res.Output, "mean_ms");
            double alloc = Child.Value(res.Output, "alloc_bytes_per_frame");
            double peak = Child.Value(res.Output, "peak_rss_mb");
            double jitMs = Child.Value(res.Output, "jit_in_frames_ms");
            double jitMethods = Child.Value(res.Output, "jit_in_frames_methods");
            bool finished = res.Output.Contains("Race over", StringComparison.Ordinal);
            if (res.ExitCode != 0 || double.IsNaN(mean)) { Console.WriteLine($"run {r + 1}: exit {res.ExitCode}\n{res.Output}"); continue; }
            double f = 1000.0 / mean;
            Console.WriteLine($"run {r + 1}: frames={frames} race_finished={finished} mean_us={Figures.F(mean * 1000, 1)} fps={Figures.F(f, 0)} alloc_bytes_per_frame={alloc} peak_rss_mb={peak} jit_in_frames_ms={Figures.F(jitMs, 1)} jit_in_frames_methods={jitMethods} process_ms={Figures.F(res.ExitMs, 0)}");
            fps.Add(f); allocs.Add(alloc); rss.Add(peak); jit.Add(jitMs);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        double med = Figures.Median(fps);
        Console.WriteLine($"median: fps={Figures.F(med, 0)} (target >= 20000: {Figures.Verdict(med >= 20000)}) alloc_bytes_per_frame={Figures.Median(allocs)} peak_rss_mb={Figures.Median(rss)} jit_in_frames_ms={Figures.F(Figures.Median(jit), 1)}");
        return 0;
    }
}
