using System.Diagnostics;
using Jetwake.Desktop;
using Jetwake.Desktop.Rendering;
using Jetwake.Platform;
using RL = Raylib_cs;

namespace Jetwake.Bench;

/// <summary>
/// The menu while a race loads in the background: the menu's first level button is pressed (as a player
/// would, after the opening wait) and every frame until the race scene takes over is timed. Headless (the
/// menu's logic and the load's chunks) and, with a display, in a window (the menu drawn as well).
/// </summary>
public static class LoadHitchBench
{
    public static int Run(string[] args)
    {
        int runs = Figures.IntArg(args, "--runs", 5);
        bool window = !Figures.Flag(args, "--headless") && !string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY"));
        RaylibRenderer? renderer = null;
        if (window)
        {
            RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
            RL.Raylib.SetConfigFlags(RL.ConfigFlags.ResizableWindow);
            RL.Raylib.InitWindow(WindowRunner.DefaultWidth, WindowRunner.DefaultHeight, "Jetwake load bench");
            RL.Raylib.SetTargetFPS(0);
            renderer = new RaylibRenderer();
        }
        var finish = window ? GlFinish.Load() : null;
        var worst = new List<double>();
        var p95s = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            using var host = RaceFrameBench.NewGame(seed: r + 1);
            host.Engine.Renderer = renderer;
            host.Load("Selection");
            // Past the opening wait; the longest of these frames is where the loading panel gives way to the menu.
            var opening = new Stopwatch();
            double longest = 0;
            int longestAt = 0;
            for (int i = 0; i < 260; i++)
            {
                opening.Restart();
                Frame(host, window, finish);
                double ms = opening.Elapsed.TotalMilliseconds;
                if (i > 0 && ms > longest) { longest = ms; longestAt = i; }
            }
            Console.WriteLine($"  menu opening: longest frame after the first {Figures.F(longest, 1)} ms (frame {longestAt + 1})");
            // As a player would, after the opening seconds: the menu's music has been made meanwhile.
            Jetwake.SoundBank.WarmUp().Wait();
            var menu = Jetwake.JetskiSelection.instance ?? throw new InvalidOperationException("no menu");
            var times = new List<double>();
            menu.LevelSelectionThemeOne(0);
            var sw = new Stopwatch();
            var slow = new List<string>();
            while (host.Engine.ActiveScene.Name == "Selection" && times.Count < 6000)
            {
                float before = host.Engine.BackgroundLoad?.Progress ?? 0;
                sw.Restart();
                Frame(host, window, finish);
                times.Add(sw.Elapsed.TotalMilliseconds);
                if (times[^1] > 30 && host.Engine.ActiveScene.Name == "Selection")
                    slow.Add($"{Figures.F(times[^1], 1)} ms ({Figures.F(before)}->{Figures.F(host.Engine.BackgroundLoad?.Progress ?? 1)})");
            }
            if (slow.Count > 0) Console.WriteLine($"  frames over 30 ms (load progress before->after): {string.Join(", ", slow)}");
            // The frame that switched belongs to the race (it opens the race scene); the menu's frames are the rest.
            double switchMs = times[^1];
            times.RemoveAt(times.Count - 1);
            double max = times.Count > 0 ? times.Max() : 0;
            double p95 = Figures.Percentile(times, 95);
            Console.WriteLine($"run {r + 1}: mode={(window ? "window" : "headless")} menu_frames={times.Count} p50_ms={Figures.F(Figures.Percentile(times, 50))} p95_ms={Figures.F(p95)} max_ms={Figures.F(max)} switch_frame_ms={Figures.F(switchMs)}");
            worst.Add(max);
            p95s.Add(p95);
            host.Engine.Renderer = null;
        }
        double med = Figures.Median(worst);
        Console.WriteLine($"first (cold) run: longest menu frame {Figures.F(worst[0])} ms (target <= 50: {Figures.Verdict(worst[0] <= 50)})");
        Console.WriteLine($"median: longest menu frame while loading {Figures.F(med)} ms (target <= 50: {Figures.Verdict(med <= 50)}), p95 {Figures.F(Figures.Median(p95s))} ms");
        if (window)
        {
            renderer!.Dispose();
            RL.Raylib.CloseWindow();
        }
        return 0;
    }

    private static void Frame(HeadlessHost host, bool window, Action? finish)
    {
        if (!window) { host.Engine.Frame(HeadlessHost.FrameTime); return; }
        RL.Raylib.BeginDrawing();
        host.Engine.Frame(HeadlessHost.FrameTime);
        RL.Rlgl.DrawRenderBatchActive();
        finish?.Invoke();
        RL.Raylib.SwapScreenBuffer();
        RL.Raylib.PollInputEvents();
    }
}
