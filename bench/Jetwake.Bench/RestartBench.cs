using System.Diagnostics;
using Jetwake.Desktop;
using Jetwake.Desktop.Rendering;
using Jetwake.Platform;
using RL = Raylib_cs;

namespace Jetwake.Bench;

/// <summary>
/// A fast retry: a race is played for a few seconds, then the pause panel's Restart (and, after a whole race,
/// the win panel's "Race again") is pressed, and the time from the press until the new race's first picture
/// is drawn and finished on the GPU is taken. In a window when there is a display (the renderer uploads the
/// new scene's meshes in that first frame), else headless (the scene's build alone).
/// <code>xvfb-run -a dotnet Jetwake.Bench.dll restart [--runs 5] [--scene "GamePlay 5"] [--level 3]</code>
/// </summary>
public static class RestartBench
{
    public static int Run(string[] args)
    {
        int runs = Figures.IntArg(args, "--runs", 5);
        string scene = Figures.StringArg(args, "--scene") ?? "GamePlay";
        int level = Figures.IntArg(args, "--level", 0);
        if (Figures.StringArg(args, "--level") == "0") level = 0;
        bool window = !Figures.Flag(args, "--headless") && !string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY"));
        RaylibRenderer? renderer = null;
        if (window)
        {
            RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
            RL.Raylib.SetConfigFlags(RL.ConfigFlags.ResizableWindow);
            RL.Raylib.InitWindow(WindowRunner.DefaultWidth, WindowRunner.DefaultHeight, "Jetwake restart bench");
            RL.Raylib.SetTargetFPS(0);
            renderer = new RaylibRenderer();
        }
        var finish = window ? GlFinish.Load() : null;
        var pauseTimes = new List<double>();
        var resultTimes = new List<double>();
        using var host = RaceFrameBench.NewGame(seed: 1);
        host.Engine.Renderer = renderer;
        PreferenceStore.setInt("LevelSelection", level);
        PreferenceStore.setInt("SelectFlag", 1);
        host.Load(scene);
        for (int i = 0; i < 120; i++) Frame(host, window, finish);
        for (int r = 0; r < runs; r++)
        {
            // From the pause panel, a few seconds into the race.
            for (int i = 0; i < 240; i++) Frame(host, window, finish);
            var pause = Controls();
            pause.Pause();
            Frame(host, window, finish);
            double ms = Restart(host, window, finish, pause, out int frames);
            pauseTimes.Add(ms);
            Console.WriteLine($"run {r + 1}: from=pause restart_to_first_picture_ms={Figures.F(ms, 1)} frames={frames} mode={(window ? "window" : "headless")}");

            // From the result panel, after a whole race (the autopilot drives).
            var gm = GameManager.gameManagerScript!;
            int guard = 0;
            while (!(gm.WinPanel!.ActiveSelf || gm.LoosePanel!.ActiveSelf) && guard++ < 60 * 200) host.Engine.Frame(HeadlessHost.FrameTime);
            Frame(host, window, finish);
            ms = Restart(host, window, finish, Controls(), out frames);
            resultTimes.Add(ms);
            Console.WriteLine($"run {r + 1}: from=result restart_to_first_picture_ms={Figures.F(ms, 1)} frames={frames}");
        }
        double med = Figures.Median(pauseTimes.Concat(resultTimes).ToList());
        Console.WriteLine($"median: restart to the race's first picture {Figures.F(med, 1)} ms (pause {Figures.F(Figures.Median(pauseTimes), 1)}, result {Figures.F(Figures.Median(resultTimes), 1)}; target < 1000: {Figures.Verdict(med < 1000)})");
        host.Engine.Renderer = null;
        if (window)
        {
            renderer!.Dispose();
            RL.Raylib.CloseWindow();
        }
        return 0;
    }

    private static PausePanelControls Controls()
    {
        foreach (var o in Engine.Current.ActiveScene.AllObjects())
            if (o.GetComponent<PausePanelControls>() is { } p) return p;
        throw new InvalidOperationException("no pause panel controls in the race scene");
    }

    /// <summary>Presses restart and runs frames until the new race's first frame is drawn; returns the milliseconds.</summary>
    private static double Restart(HeadlessHost host, bool window, Action? finish, PausePanelControls controls, out int frames)
    {
        var old = host.Engine.ActiveScene;
        var sw = Stopwatch.StartNew();
        controls.Restart();
        frames = 0;
        // The frame that ends with the switch, then the new scene's first frame, drawn.
        while (host.Engine.ActiveScene == old && frames < 10) { Frame(host, window, finish); frames++; }
        Frame(host, window, finish);
        frames++;
        return sw.Elapsed.TotalMilliseconds;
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
