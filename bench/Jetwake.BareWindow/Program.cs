using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

// What Raylib alone needs to show a first frame, with the game's window settings: open the window, clear it,
// send the batch, wait for the GPU, show it. The same steps as the benchmark's own bare window.
RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
RL.Raylib.SetConfigFlags(RL.ConfigFlags.ResizableWindow | RL.ConfigFlags.VSyncHint);
RL.Raylib.InitWindow(1280, 720, "bare");
if (!RL.Raylib.IsWindowReady()) return 2;
RL.Raylib.BeginDrawing();
RL.Raylib.ClearBackground(RL.Color.SkyBlue);
RL.Rlgl.DrawRenderBatchActive();
Gl.Finish();
RL.Raylib.SwapScreenBuffer();
RL.Raylib.PollInputEvents();
using (var self = Process.GetCurrentProcess())
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "first_frame_ms={0:F1}", (DateTime.Now - self.StartTime).TotalMilliseconds));
RL.Raylib.CloseWindow();
return 0;

internal static unsafe class Gl
{
    /// <summary>glFinish from the system's GL library, when there is one.</summary>
    public static void Finish()
    {
        foreach (var lib in new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" })
        {
            if (!NativeLibrary.TryLoad(lib, out var handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glFinish", out var fn)) continue;
            ((delegate* unmanaged<void>)fn)();
            return;
        }
    }
}
