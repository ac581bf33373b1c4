using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Jetwake.Desktop.Rendering;
using Jetwake.Platform;
using RL = Raylib_cs;

namespace Jetwake.Desktop;

/// <summary>
/// Runs the game in a window: 1280x720, resizable, vsync, F11 for fullscreen, F12 for a screenshot in the
/// data folder. Each frame: the engine runs its logic with the real time that passed and the renderer
/// draws into the back buffer; then the picture is finished, shown, and the input read for the next.
/// </summary>
public static class WindowRunner
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public static int Run(Options options)
    {
        if (!GameSession.Check(options, out var error))
        {
            Console.Error.WriteLine($"Jetwake: {error}");
            return 2;
        }
        // The session, its first scene, the font's glyphs, the music and the sound device need nothing of
        // the window: they are made on worker threads while it opens. The scene is built at the window's
        // default size; the devices join before its first frame (sources are mirrored to the sound device
        // frame by frame).
        double started = options.Stats ? FrameStats.SinceStart() : 0, sceneDone = 0;
        Jetwake.SoundBank.WarmUp();
        var fonts = TextDrawer.Prepare();
        var sound = Task.Run(RaylibAudioDevice.TryOpen);
        GameSession? session = null;
        var firstScene = Task.Run(() =>
        {
            session = GameSession.Start(options, out error);
            if (session is null) return;
            session.Engine.ScreenWidth = DefaultWidth;
            session.Engine.ScreenHeight = DefaultHeight;
            session.OpenFirstScene();
            if (options.Stats) sceneDone = FrameStats.SinceStart();
        });
        try
        {
            return Run(options, firstScene, () => session, fonts, sound, started, () => sceneDone);
        }
        finally
        {
            ((IAsyncResult)firstScene).AsyncWaitHandle.WaitOne();
            session?.Dispose();
            if (session is null && error is not null) Console.Error.WriteLine($"Jetwake: {error}");
        }
    }

    private static int Run(Options options, Task firstScene, Func<GameSession?> made, Task<TextDrawer.PreparedFonts> fonts,
        Task<RaylibAudioDevice?> sound, double started, Func<double> sceneDone)
    {
        var flags = RL.ConfigFlags.ResizableWindow;
        if (!options.Uncapped) flags |= RL.ConfigFlags.VSyncHint;
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.SetConfigFlags(flags);
        RL.Raylib.InitWindow(DefaultWidth, DefaultHeight, "Jetwake");
        if (!RL.Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Jetwake: could not open a window (is there an OpenGL 3.3 driver?); try --headless");
            ((IAsyncResult)firstScene).AsyncWaitHandle.WaitOne();
            CloseSound(sound);
            return 2;
        }
        // Escape belongs to the game (its own quit), F12 to our screenshot.
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        RL.Raylib.SetTargetFPS(0);
        RL.Raylib.SetWindowMinSize(320, 180);

        double window = options.Stats ? FrameStats.SinceStart() : 0, rendererReady = 0, prewarmed = 0;
        RaylibRenderer? renderer = null;
        RaylibAudioDevice? audio = null;
        try
        {
            renderer = new RaylibRenderer(fonts.GetAwaiter().GetResult());
            if (options.Stats) rendererReady = FrameStats.SinceStart();
            // While the scene is still being built: the software rasteriser compiles what the first frame draws.
            if (!firstScene.IsCompleted) renderer.Prewarm();
            if (options.Stats) prewarmed = FrameStats.SinceStart();
        }
        finally
        {
            // Nothing goes on with the session while its first scene is being built.
            ((IAsyncResult)firstScene).AsyncWaitHandle.WaitOne();
            audio = sound.GetAwaiter().GetResult();
        }
        var session = made();
        if (session is null)
        {
            renderer.Dispose();
            if (audio is not null) audio.Shutdown();
            RL.Raylib.CloseWindow();
            return 2;
        }
        var engine = session.Engine;
        if (renderer.FontPath is null) Log.Write("Font: no system sans font found; using the built-in one");
        if (audio is null) Log.Write("Audio: no sound device; the game runs silent");
        if (options.Stats)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "startup_ms run={0:F1} window={1:F1} renderer={2:F1} prewarm={3:F1} scene={4:F1}", started, window, rendererReady, prewarmed, sceneDone()));
        if (audio is not null) engine.Audio.Device = audio;
        engine.SetInput(new RaylibInput());
        engine.Renderer = renderer;
        engine.ScreenWidth = RL.Raylib.GetScreenWidth();
        engine.ScreenHeight = RL.Raylib.GetScreenHeight();

        int code = 0;
        try
        {
            firstScene.GetAwaiter().GetResult();
            code = Loop(session, options, renderer);
        }
        finally
        {
            // Also after a fault: the quit hooks run and the store is written before the window goes.
            if (!engine.HasQuit)
            {
                try { engine.Shutdown(); }
                catch (Exception e) { Log.Error($"Quit after a fault failed: {e.GetType().Name}: {e.Message}"); }
            }
            engine.Renderer = null;
            if (audio is not null)
            {
                engine.Audio.Device = new NullAudioDevice();
                audio.Shutdown();
            }
            renderer.Dispose();
            RL.Raylib.CloseWindow();
        }
        return code;
    }

    private static int Loop(GameSession session, Options options, RaylibRenderer renderer)
    {
        var engine = session.Engine;
        var stats = options.Stats ? new FrameStats() : null;
        var finish = stats is not null ? GlFinish.Load() : null;
        double frameBudget = options.Uncapped ? 0 : 1.0 / RefreshRate();
        long frames = 0;
        long previous = Stopwatch.GetTimestamp();
        long deadline = previous;
        bool first = true;
        int code = 0;
        while (true)
        {
            if (RL.Raylib.WindowShouldClose()) break; // the window's close button: the game's own quit
            if (engine.HasQuit) break;
            if (RL.Raylib.IsKeyPressed(RL.KeyboardKey.F11)) RL.Raylib.ToggleBorderlessWindowed();
            engine.ScreenWidth = Math.Max(1, RL.Raylib.GetScreenWidth());
            engine.ScreenHeight = Math.Max(1, RL.Raylib.GetScreenHeight());

            long now = Stopwatch.GetTimestamp();
            double dt = first ? 1.0 / 60.0 : Stopwatch.GetElapsedTime(previous, now).TotalSeconds;
            previous = now;
            first = false;

            RL.Raylib.BeginDrawing();
            engine.Frame(dt);
            long afterFrame = Stopwatch.GetTimestamp();
            // The renderer's picture is still in the batch: send it and (when timing) wait for the GPU, so
            // the present time is the drawing's work and not the wait for the display.
            RL.Rlgl.DrawRenderBatchActive();
            finish?.Invoke();
            long afterPresent = Stopwatch.GetTimestamp();

            frames++;
            bool last = options.Frames is { } n && frames >= n;
            if (RL.Raylib.IsKeyPressed(RL.KeyboardKey.F12)) SaveScreenshot(Path.Combine(session.DataDir, ScreenshotName()));
            if (last && options.Screenshot is not null)
            {
                string path = Path.GetFullPath(options.Screenshot);
                if (!SaveScreenshot(path)) code = 1;
            }

            // Shown, then the input events of the next frame; our own ending keeps the library's F12 capture out.
            RL.Raylib.SwapScreenBuffer();
            RL.Raylib.PollInputEvents();
            if (frames == 1 && stats is not null)
            {
                Console.WriteLine(FrameStats.FirstFrameLine());
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "first_frame_parts logic_ms={0:F1} draw_ms={1:F1} present_ms={2:F1}",
                    Stopwatch.GetElapsedTime(now, afterFrame).TotalMilliseconds - renderer.LastDrawMs, renderer.LastDrawMs,
                    Stopwatch.GetElapsedTime(afterFrame).TotalMilliseconds));
            }

            if (stats is not null)
            {
                double frameMs = Stopwatch.GetElapsedTime(now, afterFrame).TotalMilliseconds;
                double drawMs = Math.Min(renderer.LastDrawMs, frameMs);
                stats.Add(frameMs - drawMs, drawMs, Stopwatch.GetElapsedTime(afterFrame, afterPresent).TotalMilliseconds);
            }
            if (last) break;

            // A frame cap for displays where vsync does not hold the swap (virtual screens, some drivers).
            if (frameBudget > 0)
            {
                deadline += (long)(frameBudget * Stopwatch.Frequency);
                long t = Stopwatch.GetTimestamp();
                if (deadline < t - Stopwatch.Frequency / 10) deadline = t; // far behind: start afresh
                WaitUntil(deadline);
            }
        }
        engine.Shutdown();
        if (stats is not null) Console.WriteLine(stats.Line(withParts: true));
        return code;
    }

    private static void CloseSound(Task<RaylibAudioDevice?> sound)
    {
        try { sound.GetAwaiter().GetResult()?.Shutdown(); }
        catch (Exception e) { Log.Error($"Audio: closing failed: {e.GetType().Name}: {e.Message}"); }
    }

    private static int RefreshRate()
    {
        int hz = RL.Raylib.GetMonitorRefreshRate(RL.Raylib.GetCurrentMonitor());
        return hz is >= 30 and <= 360 ? hz : 60;
    }

    private static void WaitUntil(long deadline)
    {
        while (true)
        {
            long left = deadline - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            double ms = left * 1000.0 / Stopwatch.Frequency;
            if (ms > 2.0) Thread.Sleep((int)(ms - 1.0));
            else Thread.SpinWait(200);
        }
    }

    private static string ScreenshotName() =>
        "screenshot-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";

    /// <summary>Writes the back buffer (as drawn so far this frame) to a PNG; logs and returns false on failure.</summary>
    internal static bool SaveScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot: cannot create the folder of {path}: {e.Message}");
            return false;
        }
        RL.Rlgl.DrawRenderBatchActive();
        var image = RL.Raylib.LoadImageFromScreen();
        bool ok = RL.Raylib.ExportImage(image, path);
        RL.Raylib.UnloadImage(image);
        if (ok) Log.Write($"Screenshot: {path}");
        else Log.Error($"Screenshot: could not write {path}");
        return ok;
    }
}

/// <summary>glFinish, looked up in the system's GL library: waits until the GPU has drawn the frame.</summary>
internal static unsafe class GlFinish
{
    public static Action? Load() => GlCalls.Load("glFinish");
}

/// <summary>GL entry points the drawing library does not wrap, looked up in the system's GL library.</summary>
internal static unsafe class GlCalls
{
    private static delegate* unmanaged<void> _flush;
    private static bool _looked;

    /// <summary>glFlush: hands what is queued to the GPU now, without waiting for it.</summary>
    public static void Flush()
    {
        if (!_looked)
        {
            _looked = true;
            _flush = (delegate* unmanaged<void>)Export("glFlush");
        }
        if (_flush is not null) _flush();
    }

    public static Action? Load(string name)
    {
        var fn = Export(name);
        if (fn == 0) return null;
        var call = (delegate* unmanaged<void>)fn;
        return () => call();
    }

    private static nint Export(string name)
    {
        string[] libs = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var lib in libs)
        {
            if (!NativeLibrary.TryLoad(lib, out var handle)) continue;
            if (NativeLibrary.TryGetExport(handle, name, out var fn)) return fn;
        }
        return 0;
    }
}
