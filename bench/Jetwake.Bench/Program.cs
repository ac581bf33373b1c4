/*
 * Picks a benchmark by the first argument and returns its result as the process's exit code. Each
 * command's Run gets the arguments after the command word, while BenchmarkDotNet gets all of them.
 * Playtest starts this program again with the word "playtest" for its workers, so that word must
 * change in both places.
 */
using System.Runtime.CompilerServices;

namespace Jetwake.Bench;

/// <summary>
/// The benchmarks. With a command word it runs one of the whole-run benchmarks (they open windows, start
/// processes or play whole races); anything else goes to BenchmarkDotNet (<c>--filter '*'</c>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string command = args.Length > 0 ? args[0] : "";
        // An empty command line is passed on as it is, since slicing from 1 would throw.
        var rest = args.Length > 0 ? args[1..] : args;
        switch (command)
        {
            case "startup": return StartupBench.Run(rest);
            case "bare-window": return StartupBench.BareWindow();
            case "race-run": return RaceRunBench.Run(rest);
            case "load": return LoadHitchBench.Run(rest);
            case "memory": return MemoryBench.Run(rest);
            case "startup-phases": return StartupPhases.Run(rest);
            case "playtest": return Playtest.Run(rest);
            case "restart": return RestartBench.Run(rest);
            case "draw-replay": return DrawReplayBench.Run(rest);
            case "shot": return ShotBench.Run(rest);
            // The condition belongs to "--help" alone: "help" prints the usage whatever follows,
            // while "--help" with further arguments falls through to BenchmarkDotNet.
            case "help": case "--help" when args.Length == 1:
                Console.WriteLine(Usage);
                return 0;
            default: return RunBenchmarkDotNet(args);
        }
    }

    /// <summary>
    /// Kept by hand: a command added to the switch appears here only if it is written in.
    /// </summary>
    public const string Usage = """
        Jetwake benchmarks

          dotnet run -c Release --project bench/Jetwake.Bench -- --filter '*'   BenchmarkDotNet: engine, race frame, store
          ... -- startup [--runs N]      process start to the first drawn frame: bare window, menu window, headless
          ... -- race-run [--runs N]     whole headless races: frames a second (run it under taskset -c 0)
          ... -- load [--runs N]         the menu's frames while a race loads in the background (window and headless)
          ... -- memory [--races N]      peak memory of a race, growth over N races in a row, gen-2 collections
          ... -- startup-phases          where the time to the menu's first frame goes (one process, --headless too)
          ... -- restart [--runs N]      a restart from the pause panel and from the result panel to the new race's first picture
          ... -- playtest [--seeds N] [--levels 0-11] [--driver autopilot|none]   win rates, race times, gaps, stuck racers, camera
          ... -- draw-replay [--frames N] [--runs N] [--parts]
                                         a race frame in the window against a replay of its draw list through Raylib
          ... -- shot [--at 300,900] [--out PREFIX]  pictures of a race at fixed frames (1/60 s a frame)
        """;

    /// <summary>
    /// Kept out of Main so that compiling Main does not pull in BenchmarkDotNet's assembly, which
    /// the other commands, some of which measure startup, do not need.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunBenchmarkDotNet(string[] args)
    {
        // The summaries it returns are dropped, so the exit code is 0 whenever the run returns.
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
