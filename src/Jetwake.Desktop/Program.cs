/*
 * Takes the process from its arguments to an exit code: 0 for help and a finished headless run, 2
 * when the options, the display or the session are refused. Main hands a windowed run to
 * WindowRunner; without a window it starts the session itself, opens the first scene and lets
 * HeadlessRunner step the engine until it quits or the frame limit is reached.
 */
using System.Diagnostics;
using Jetwake.Platform;

namespace Jetwake.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = Options.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Jetwake: {error}");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }
        // Either variable is enough, and Windows and macOS need neither. Checking here gives a
        // readable message before any window is tried.
        if (!options.Headless && string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            Console.Error.WriteLine("Jetwake: no display; run it under a display server (xvfb-run -a dotnet run --project src/Jetwake.Desktop) or with --headless");
            return 2;
        }
        if (!options.Headless) return WindowRunner.Run(options);
        // Disposed when Main returns, so the log and the other owned objects stay open through the
        // whole run.
        using var session = GameSession.Start(options, out var startError);
        if (session is null)
        {
            Console.Error.WriteLine($"Jetwake: {startError}");
            return 2;
        }
        session.OpenFirstScene();
        return HeadlessRunner.Run(session, options);
    }
}

/// <summary>Runs the game without a window, exactly 1/60 s a frame.</summary>
public static class HeadlessRunner
{
    public static int Run(GameSession session, Options options)
    {
        var engine = session.Engine;
        var stats = options.Stats ? new FrameStats() : null;
        var sw = new Stopwatch();
        long frames = 0;
        // What the frames compiled: the race loop's first pass over its code is most of a short race's cost.
        double jitMs = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
        // Both counters run for the whole process, so their values before the loop are subtracted
        // after it.
        long jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount();
        while (!engine.HasQuit && (options.Frames is null || frames < options.Frames))
        {
            sw.Restart();
            engine.Frame(HeadlessHost.FrameTime);
            // The whole frame is booked as update time, since nothing is drawn or presented; hence
            // withParts is false below.
            stats?.Add(sw.Elapsed.TotalMilliseconds, 0, 0);
            frames++;
            if (frames == 1 && stats is not null) Console.WriteLine(FrameStats.FirstFrameLine());
        }
        if (stats is not null)
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"jit_in_frames_ms={System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds - jitMs:F1} jit_in_frames_methods={System.Runtime.JitInfo.GetCompiledMethodCount() - jitMethods}"));
        engine.Shutdown();
        if (stats is not null) Console.WriteLine(stats.Line(withParts: false));
        return 0;
    }
}
