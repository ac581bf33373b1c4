/*
 * Support for tests that drive the real desktop window. FixtureWindow starts the executable as a
 * child process and gathers its output, XDo sends mouse and key input through xdotool, and Picture
 * measures colours in a PNG. A test starts the window, calls WaitReady to learn where the controls
 * are, sends input and waits for the log lines that answer it. Disposing the FixtureWindow ends
 * the child and removes its data folder.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Jetwake.Desktop.Fixtures;
using StbImageSharp;

namespace Jetwake.Tests.Desktop;

/// <summary>A window test: runs only where there is a display (CI runs the suite under Xvfb).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "no DISPLAY: window tests need a display (xvfb-run -a dotnet test)";
    }
}

/// <summary>
/// The desktop executable running the window fixture scene in a child process, with its own data folder.
/// Its log lines (echoed on standard error) are collected as they come.
/// </summary>
internal sealed class FixtureWindow : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Filled by the process's output callbacks on other threads, hence concurrent. Drain moves its
    /// lines to _seen, a plain list that only the test's own thread should touch.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly List<string> _seen = new();

    private FixtureWindow(Process process, string dataDir)
    {
        _process = process;
        DataDir = dataDir;
    }

    public string DataDir { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>
    /// Hands out the live list, so lines drained later appear in it as well; do not call back into
    /// this object while looping over it.
    /// </summary>
    public IReadOnlyList<string> Lines { get { Drain(); return _seen; } }

    public static FixtureWindow Start(params string[] args)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "jetwake-window-" + Guid.NewGuid().ToString("N"));
        string dll = Path.Combine(AppContext.BaseDirectory, "Jetwake.Desktop.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = dataDir,
        };
        // The folder is also the child's working directory, so it must exist before Process.Start.
        Directory.CreateDirectory(dataDir);
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        psi.ArgumentList.Add("--scene");
        psi.ArgumentList.Add(WindowFixture.SceneName);
        psi.ArgumentList.Add("--offline");
        // The caller's arguments go last, after the fixed ones that choose the scene and data
        // folder.
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment[WindowFixture.EnvironmentVariable] = "1";
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the desktop executable");
        var w = new FixtureWindow(p, dataDir);
        // Null data marks the end of a stream and is not a line. Both streams feed one queue, so
        // the order between a standard output line and an error line is not certain.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) w._lines.Enqueue(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) w._lines.Enqueue(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return w;
    }

    private void Drain()
    {
        while (_lines.TryDequeue(out var l)) _seen.Add(l);
    }

    /// <summary>Waits for a log line that starts with the prefix and comes after the first <paramref name="skip"/> such lines.</summary>
    public string WaitFor(string prefix, int skip = 0, double seconds = 30)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            Drain();
            // Each round counts again from the first line, so a line that came before the call is
            // found too. The count grows only on a match: with skip 1 the first match is passed
            // over and the second returned.
            int n = 0;
            foreach (var l in _seen)
                if (l.StartsWith(prefix, StringComparison.Ordinal) && n++ == skip) return l;
            // Once the child has exited, its last lines may still be on their way, so they get 100
            // ms and one final search. Then the wait is given up at once instead of running to the
            // time limit.
            if (_process.HasExited) { Thread.Sleep(100); Drain(); if (Find(prefix, skip) is { } last) return last; break; }
            Thread.Sleep(20);
        }
        throw new TimeoutException($"no line \"{prefix}\" from the window; it said:\n{string.Join("\n", _seen)}");
    }

    private string? Find(string prefix, int skip)
    {
        int n = 0;
        foreach (var l in _seen)
            if (l.StartsWith(prefix, StringComparison.Ordinal) && n++ == skip) return l;
        return null;
    }

    public int Count(string prefix)
    {
        Drain();
        return _seen.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));
    }

    /// <summary>Waits until the fixture has drawn its first frame; returns its control rectangles by name.</summary>
    public Dictionary<string, (int x, int y, int w, int h)> WaitReady()
    {
        // Only the ready line is waited for, so the rect and screen lines must be printed before
        // it to be picked up.
        WaitFor("fixture: ready");
        var rects = new Dictionary<string, (int, int, int, int)>();
        foreach (var l in Lines)
        {
            // "fixture: rect play 10 20 100 40" splits into "fixture:", "rect", "play" and four
            // numbers, so the name is f[2] and the numbers f[3] to f[6]. A name therefore cannot
            // contain a space.
            var f = l.Split(' ');
            if (l.StartsWith("fixture: rect ", StringComparison.Ordinal))
                rects[f[2]] = (int.Parse(f[3]), int.Parse(f[4]), int.Parse(f[5]), int.Parse(f[6]));
            if (l.StartsWith("fixture: screen ", StringComparison.Ordinal)) { Width = int.Parse(f[2]); Height = int.Parse(f[3]); }
        }
        return rects;
    }

    public int WaitExit(double seconds = 30)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds))) throw new TimeoutException("the window did not close:\n" + string.Join("\n", Lines));
        // The overload with a time limit can return before the output callbacks are done; this one
        // also waits for them, so the Drain after it gets the last lines.
        _process.WaitForExit();
        Drain();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        // The child may exit between the check and the Kill, and that exception is ignored.
        // Killing comes before the delete, because a running child could still be using the
        // folder.
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.Dispose();
        // Cleaning up is best effort: a file still locked must not fail a test that has passed.
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Synthetic input through xdotool; each press is held a little, or the window misses it.</summary>
internal static class XDo
{
    public static string Run(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start");
        // Read before waiting for the exit, because a child that fills the pipe blocks until
        // someone reads it.
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(15000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {error}");
        return output.Trim();
    }

    /// <summary>
    /// With --sync xdotool waits until a match appears, and the anchors demand the exact title. If
    /// several windows match, the first one listed is used.
    /// </summary>
    public static string FindWindow() => Run("search", "--sync", "--name", "^Jetwake$").Split('\n')[0].Trim();

    /// <summary>
    /// The coordinates are relative to the window, not the screen. The pause gives the window time
    /// to see the pointer there before a press follows.
    /// </summary>
    public static void MoveTo(string window, int x, int y)
    {
        Run("mousemove", "--window", window, x.ToString(), y.ToString());
        Thread.Sleep(120);
    }

    /// <summary>
    /// Leaves the button down, so moves made before Release act as a drag.
    /// </summary>
    public static void Press(string button = "1")
    {
        Run("mousedown", button);
        Thread.Sleep(60);
    }

    public static void Release(string button = "1")
    {
        Run("mouseup", button);
        Thread.Sleep(100);
    }

    public static void Key(string key)
    {
        Run("keydown", key);
        Thread.Sleep(60);
        Run("keyup", key);
        Thread.Sleep(100);
    }
}

/// <summary>A decoded PNG with a few measures for looking at it.</summary>
internal sealed class Picture
{
    private readonly ImageResult _image;

    public Picture(string path)
    {
        using var s = File.OpenRead(path);
        // Asks for three channels whatever the file holds, since At counts on exactly three bytes
        // a pixel.
        _image = ImageResult.FromStream(s, ColorComponents.RedGreenBlue);
    }

    public int Width => _image.Width;
    public int Height => _image.Height;

    public (int r, int g, int b) At(int x, int y)
    {
        // Rows follow one another from the top: in a picture 100 wide, pixel (2, 1) starts at (100
        // + 2) * 3 = 306. Keep x below Width, or the index falls in the next row.
        int i = (y * _image.Width + x) * 3;
        return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
    }

    /// <summary>The mean colour of a rectangle.</summary>
    public (double r, double g, double b) Mean(int x, int y, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        for (int yy = y; yy < y + h; yy++)
            for (int xx = x; xx < x + w; xx++) { var c = At(xx, yy); r += c.r; g += c.g; b += c.b; }
        // An empty rectangle makes n zero and the means NaN, so w and h must be positive.
        int n = w * h;
        return (r / n, g / n, b / n);
    }

    /// <summary>How many pixels of a rectangle satisfy a test.</summary>
    public int Count(int x, int y, int w, int h, Func<(int r, int g, int b), bool> test)
    {
        int n = 0;
        for (int yy = y; yy < y + h; yy++)
            for (int xx = x; xx < x + w; xx++) if (test(At(xx, yy))) n++;
        return n;
    }

    /// <summary>
    /// Straight-line distance in RGB: 0 for equal colours, about 442 between black and white. It
    /// takes doubles, so results of Mean can be compared directly.
    /// </summary>
    public static double Distance((double r, double g, double b) a, (double r, double g, double b) b) =>
        Math.Sqrt((a.r - b.r) * (a.r - b.r) + (a.g - b.g) * (a.g - b.g) + (a.b - b.b) * (a.b - b.b));
}
