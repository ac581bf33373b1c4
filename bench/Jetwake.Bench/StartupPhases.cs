using System.Diagnostics;
using Jetwake.Desktop;
using Jetwake.Desktop.Rendering;
using Jetwake.Platform;
using RL = Raylib_cs;

namespace Jetwake.Bench;

/// <summary>Where the time to the menu's first frame goes, phase by phase (one process, for finding hot spots).</summary>
public static class StartupPhases
{
    public static int Run(string[] args)
    {
        bool window = !Figures.Flag(args, "--headless");
        var sw = Stopwatch.StartNew();
        double last = 0;
        using (var self = Process.GetCurrentProcess())
            Console.WriteLine($"process start -> main: {Figures.F((DateTime.Now - self.StartTime).TotalMilliseconds, 1)} ms (coarse)");
        void Mark(string what)
        {
            double now = sw.Elapsed.TotalMilliseconds;
            Console.WriteLine($"{what,-28} {Figures.F(now - last, 1),8} ms   jit so far {Figures.F(System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds, 1)} ms, {System.Runtime.JitInfo.GetCompiledMethodCount()} methods");
            last = now;
        }
        var options = Options.Parse(new[] { "--offline", "--data-dir", Paths.FreshDataDir() }, out _)!;
        options.Headless = !window;
        using var session = GameSession.Start(options, out _)!;
        Mark("session (store, log, scenes)");
        var engine = session.Engine;
        RaylibRenderer? renderer = null;
        RaylibAudioDevice? audio = null;
        if (window)
        {
            RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
            RL.Raylib.SetConfigFlags(RL.ConfigFlags.ResizableWindow | RL.ConfigFlags.VSyncHint);
            RL.Raylib.InitWindow(1280, 720, "Jetwake");
            Mark("window");
            if (Figures.Flag(args, "--detail"))
            {
                Console.WriteLine("fc-match: " + TextDrawer.FindSystemFont());
                Mark("  fc-match");
                using (var td = new TextDrawer()) Mark("  text drawer");
                var sh = RL.Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment);
                Mark("  lit shader");
                var sh2 = RL.Raylib.LoadShaderFromMemory(ShaderSources.WaterVertex, ShaderSources.WaterFragment);
                Mark("  water shader");
            }
            renderer = new RaylibRenderer();
            Mark("renderer (shaders, fonts)");
            audio = RaylibAudioDevice.TryOpen();
            if (audio is not null) engine.Audio.Device = audio;
            Mark("audio device");
            engine.SetInput(new RaylibInput());
            engine.Renderer = renderer;
        }
        SceneManager.Register("Probe", Probe);
        engine.LoadSceneNow("Probe");
        Mark("Selection scene built");
        if (Figures.Flag(args, "--no3d")) foreach (var c in engine.Registry.Cameras) c.Enabled = false;
        if (window) RL.Raylib.BeginDrawing();
        engine.Frame(1.0 / 60);
        Mark("first frame (logic + draw)");
        if (window)
        {
            RL.Rlgl.DrawRenderBatchActive();
            GlFinish.Load()?.Invoke();
            RL.Raylib.SwapScreenBuffer();
            Mark("first frame shown");
            RL.Raylib.BeginDrawing();
            engine.Frame(1.0 / 60);
            RL.Rlgl.DrawRenderBatchActive();
            GlFinish.Load()?.Invoke();
            RL.Raylib.SwapScreenBuffer();
            Mark("second frame shown");
            engine.Renderer = null;
            if (audio is not null) { engine.Audio.Device = new NullAudioDevice(); audio.Shutdown(); }
            renderer!.Dispose();
            RL.Raylib.CloseWindow();
        }
        return 0;
    }

    private static IEnumerable<float> Probe(Scene scene)
    {
        var sw = Stopwatch.StartNew();
        foreach (var p in Jetwake.SelectionScene.Build(scene))
        {
            Console.WriteLine($"  chunk to {p}: {Figures.F(sw.Elapsed.TotalMilliseconds, 1)} ms");
            sw.Restart();
            yield return p;
        }
    }
}
