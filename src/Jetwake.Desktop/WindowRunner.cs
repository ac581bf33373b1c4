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

    public static int Run(GameSession session, Options options)
    {
        var engine = session.Engine;
        var flags = RL.ConfigFlags.ResizableWindow;
        if (!options.Uncapped) flags |= RL.ConfigFlags.VSyncHint;
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.SetConfigFlags(flags);
        RL.Raylib.InitWindow(DefaultWidth, DefaultHeight, "Jetwake");
        if (!RL.Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Jetwake: could not open a window (is there an OpenGL 3.3 driver?); try --headless");
            return 2;
        }
        // Escape belongs to the game (its own quit), F12 to our screenshot.
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        RL.Raylib.SetTargetFPS(0);
        RL.Raylib.SetWindowMinSize(320, 180);

        var renderer = new RaylibRenderer();
        if (renderer.FontPath is null) Log.Write("Font: no system sans font found; using the built-in one");
        var audio = RaylibAudioDevice.TryOpen();
        if (audio is not null) engine.Audio.Device = audio;
        engine.SetInput(new RaylibInput());
        engine.Renderer = renderer;
        engine.ScreenWidth = RL.Raylib.GetScreenWidth();
        engine.ScreenHeight = RL.Raylib.GetScreenHeight();

        int code = 0;
        try
        {
            session.OpenFirstScene();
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
            if (frames == 1 && stats is not null) Console.WriteLine(FrameStats.FirstFrameLine());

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
