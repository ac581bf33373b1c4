/*
 * Times the way to the menu's first frames inside a single process and prints a line per phase.
 * Run owns one stopwatch, and its local Mark prints the time since the previous mark, so whatever
 * runs between two marks is charged to the later one. The order is session, then window, renderer
 * and audio unless headless, then the scene through Probe, then one frame headless or two in the
 * window. Variants is an optional side measurement that needs the open window and renderer.
 */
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
        // Wall-clock time from the operating system's start stamp, which covers what the stopwatch
        // cannot see. Taking and printing it falls into the first marked phase, since the
        // stopwatch already runs.
        using (var self = Process.GetCurrentProcess())
            Console.WriteLine($"process start -> main: {Figures.F((DateTime.Now - self.StartTime).TotalMilliseconds, 1)} ms (coarse)");
        // Prints now minus last: with last at 120 and now at 150.5 the line shows 30.5. The JIT
        // figures are totals for the process, so a phase's share is the difference between two
        // lines. The time is read before printing, so the console's cost goes to the next phase.
        void Mark(string what)
        {
            double now = sw.Elapsed.TotalMilliseconds;
            Console.WriteLine($"{what,-28} {Figures.F(now - last, 1),8} ms   jit so far {Figures.F(System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds, 1)} ms, {System.Runtime.JitInfo.GetCompiledMethodCount()} methods");
            last = now;
        }
        var options = Options.Parse(new[] { "--offline", "--data-dir", Paths.FreshDataDir() }, out _)!;
        options.Headless = !window;
        // Disposed when Run returns, thus after the renderer and the window are gone.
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
            // These pieces are loaded on their own before the renderer is made, so with --detail
            // the renderer's figure comes after code they share is already compiled. Waiting on
            // Result brings the worker's whole remaining time into the mark.
            if (Figures.Flag(args, "--detail"))
            {
                Console.WriteLine("fc-match: " + TextDrawer.FindSystemFont());
                Mark("  fc-match");
                var prepared = TextDrawer.Prepare().Result;
                Mark("  fonts rasterised (worker)");
                using (var td = new TextDrawer(prepared)) Mark("  fonts uploaded");
                var sh = RL.Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment);
                Mark("  lit shader");
                var sh2 = RL.Raylib.LoadShaderFromMemory(ShaderSources.WaterVertex, ShaderSources.WaterFragment);
                Mark("  water shader");
            }
            renderer = new RaylibRenderer();
            Mark("renderer (shaders, fonts)");
            // No mark follows Variants directly, so with --variants its time is counted in the
            // "audio device" line.
            if (Figures.Flag(args, "--variants")) Variants(renderer);
            audio = RaylibAudioDevice.TryOpen();
            // When no device opens, the engine keeps the one it has and the run goes on.
            if (audio is not null) engine.Audio.Device = audio;
            Mark("audio device");
            engine.SetInput(new RaylibInput());
            engine.Renderer = renderer;
        }
        // Loading goes through Probe instead of the scene's own registration, so each chunk of the
        // build is timed as well as the whole.
        SceneManager.Register("Probe", Probe);
        engine.LoadSceneNow("Probe");
        Mark("Selection scene built");
        // Has to come after the scene is built, as the cameras are registered by then, and before
        // the frame being measured.
        if (Figures.Flag(args, "--no3d")) foreach (var c in engine.Registry.Cameras) c.Enabled = false;
        if (window) RL.Raylib.BeginDrawing();
        engine.Frame(1.0 / 60);
        Mark("first frame (logic + draw)");
        if (renderer is not null) Console.WriteLine($"  drawing {Figures.F(renderer.LastDrawMs, 1)} ms, 3D view {(renderer.LastViewHidden ? "hidden under a panel" : "drawn")}");
        if (window)
        {
            // The flush must precede the finish: calls still waiting in the batch would not have
            // reached the GPU, and the wait would not cover them.
            RL.Rlgl.DrawRenderBatchActive();
            GlFinish.Load()?.Invoke();
            RL.Raylib.SwapScreenBuffer();
            Mark("first frame shown");
            // The same steps again, to show what a frame costs once the first-use work is paid.
            RL.Raylib.BeginDrawing();
            engine.Frame(1.0 / 60);
            RL.Rlgl.DrawRenderBatchActive();
            GlFinish.Load()?.Invoke();
            RL.Raylib.SwapScreenBuffer();
            Mark("second frame shown");
            // Users are detached before what they use is closed: the engine lets go of the
            // renderer and gets a silent audio device before either real one is shut down. The
            // renderer is disposed before CloseWindow, because its GPU resources need the window's
            // context.
            engine.Renderer = null;
            if (audio is not null) { engine.Audio.Device = new NullAudioDevice(); audio.Shutdown(); }
            renderer!.Dispose();
            RL.Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>What the software rasteriser's first draw of each kind costs (it compiles a program per state).</summary>
    private static unsafe void Variants(RaylibRenderer renderer)
    {
        var finish = GlFinish.Load()!;
        var sw = Stopwatch.StartNew();
        // Draws the same thing twice in one frame, each time flushed and waited for; "first" minus
        // "again" is the one-time cost. The second restart comes after the print, so console time
        // stays out of both figures.
        void Step(string what, Action draw)
        {
            RL.Raylib.BeginDrawing();
            sw.Restart();
            draw();
            RL.Rlgl.DrawRenderBatchActive();
            finish();
            Console.WriteLine($"  first {what,-34} {Figures.F(sw.Elapsed.TotalMilliseconds, 1)} ms");
            sw.Restart();
            draw();
            RL.Rlgl.DrawRenderBatchActive();
            finish();
            Console.WriteLine($"  again {what,-34} {Figures.F(sw.Elapsed.TotalMilliseconds, 1)} ms");
            RL.Raylib.EndDrawing();
        }
        // Runs while Pic's arguments are evaluated, before Step starts its clock, so creating and
        // uploading the texture is not in the figures.
        RL.Texture2D Make(int w, int h, RL.PixelFormat format, RL.TextureFilter filter, RL.TextureWrap wrap, bool mips)
        {
            var img = RL.Raylib.GenImageGradientLinear(w, h, 0, RL.Color.Blue, RL.Color.Black);
            RL.Raylib.ImageFormat(&img, format);
            var t = RL.Raylib.LoadTextureFromImage(img);
            // Before the filter is set, because raylib grants trilinear only to a texture that
            // already has mipmaps; the pointer lets it record the new level count in t.
            if (mips) RL.Raylib.GenTextureMipmaps(&t);
            RL.Raylib.SetTextureFilter(t, filter);
            RL.Raylib.SetTextureWrap(t, wrap);
            return t;
        }
        // The source is stretched to 640 by 360, so the filter has real work to do over many
        // pixels.
        void Pic(string what, RL.Texture2D t) => Step(what, () => RL.Raylib.DrawTexturePro(t, new RL.Rectangle(0, 0, t.Width, t.Height), new RL.Rectangle(0, 0, 640, 360), System.Numerics.Vector2.Zero, 0, RL.Color.White));
        Step("clear", () => RL.Raylib.ClearBackground(RL.Color.SkyBlue));
        Step("rectangle (shapes texture)", () => RL.Raylib.DrawRectangle(10, 10, 200, 100, RL.Color.Red));
        Pic("bilinear clamp RGBA pot", Make(64, 64, RL.PixelFormat.UncompressedR8G8B8A8, RL.TextureFilter.Bilinear, RL.TextureWrap.Clamp, false));
        Pic("bilinear clamp RGBA npot", Make(60, 40, RL.PixelFormat.UncompressedR8G8B8A8, RL.TextureFilter.Bilinear, RL.TextureWrap.Clamp, false));
        Pic("bilinear clamp GA pot", Make(64, 64, RL.PixelFormat.UncompressedGrayAlpha, RL.TextureFilter.Bilinear, RL.TextureWrap.Clamp, false));
        Pic("bilinear repeat RGBA pot", Make(64, 64, RL.PixelFormat.UncompressedR8G8B8A8, RL.TextureFilter.Bilinear, RL.TextureWrap.Repeat, false));
        Pic("point clamp RGBA pot", Make(64, 64, RL.PixelFormat.UncompressedR8G8B8A8, RL.TextureFilter.Point, RL.TextureWrap.Clamp, false));
        Pic("trilinear clamp RGBA pot", Make(64, 64, RL.PixelFormat.UncompressedR8G8B8A8, RL.TextureFilter.Trilinear, RL.TextureWrap.Clamp, true));
        // Differs from the step before only in size, which shows whether the first-draw cost
        // belongs to the sampling state or to each texture.
        Pic("trilinear clamp RGBA pot 2", Make(128, 128, RL.PixelFormat.UncompressedR8G8B8A8, RL.TextureFilter.Trilinear, RL.TextureWrap.Clamp, true));
    }

    private static IEnumerable<float> Probe(Scene scene)
    {
        // Starts when the first value is pulled, not when Probe is called. Each restart comes just
        // before the yield, so later figures include the caller's time between pulls. Work after
        // the last yielded value gets no line here and shows only in Run's "Selection scene built"
        // mark.
        var sw = Stopwatch.StartNew();
        foreach (var p in Jetwake.SelectionScene.Build(scene))
        {
            Console.WriteLine($"  chunk to {p}: {Figures.F(sw.Elapsed.TotalMilliseconds, 1)} ms");
            sw.Restart();
            yield return p;
        }
    }
}
