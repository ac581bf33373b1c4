using Jetwake.Desktop;
using Jetwake.Desktop.Rendering;
using Jetwake.Platform;
using RL = Raylib_cs;

namespace Jetwake.Bench;

/// <summary>
/// Pictures of a race at fixed moments: the race runs at exactly 1/60 s a frame (as headless), drawn in a
/// window, and the frames asked for are saved as PNGs, so two builds can be compared picture by picture.
/// </summary>
public static class ShotBench
{
    public static int Run(string[] args)
    {
        string scene = Figures.StringArg(args, "--scene") ?? "GamePlay";
        int level = Figures.IntArg(args, "--level", 1) - 1;
        string prefix = Figures.StringArg(args, "--out") ?? Path.Combine(Path.GetTempPath(), "jetwake-shot");
        var at = (Figures.StringArg(args, "--at") ?? "300,900,1500").Split(',').Select(int.Parse).ToHashSet();
        if (string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("shot needs a display (xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return 2;
        }
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.InitWindow(WindowRunner.DefaultWidth, WindowRunner.DefaultHeight, "Jetwake shots");
        var renderer = new RaylibRenderer();
        using (var host = RaceFrameBench.NewGame(seed: Figures.IntArg(args, "--seed", 1)))
        {
            host.Engine.Renderer = renderer;
            PreferenceStore.setInt("LevelSelection", level);
            PreferenceStore.setInt("SelectFlag", 1);
            host.Load(scene);
            int last = at.Max();
            for (int f = 1; f <= last; f++)
            {
                RL.Raylib.BeginDrawing();
                host.Engine.Frame(HeadlessHost.FrameTime);
                if (at.Contains(f)) WindowRunner.SaveScreenshot($"{prefix}-{f}.png");
                RL.Rlgl.DrawRenderBatchActive();
                RL.Raylib.SwapScreenBuffer();
                RL.Raylib.PollInputEvents();
            }
            host.Engine.Renderer = null;
        }
        renderer.Dispose();
        RL.Raylib.CloseWindow();
        return 0;
    }
}
