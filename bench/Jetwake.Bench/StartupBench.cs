using System.Diagnostics;
using Jetwake.Desktop;
using RL = Raylib_cs;

namespace Jetwake.Bench;

/// <summary>
/// From process start to the first drawn frame: a bare Raylib window (this program, <c>bare-window</c>), the
/// game's menu in a window, and the menu headless. Each is a fresh process with a fresh data folder, timed by
/// this process from just before the start to the first-frame line the child prints. Runs alternate, so a
/// busy moment of the machine falls on all three alike; the ratio is taken run by run.
/// </summary>
public static class StartupBench
{
    public static int Run(string[] args)
    {
        int runs = Figures.IntArg(args, "--runs", 7);
        string game = Game(args);
        if (game.Length == 0) return 1;
        Console.WriteLine($"game: {game}");
        // The native game against a bare window built alike (also native), besides the benchmark's own.
        string? nativeBare = game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? null : BareNative();
        if (nativeBare is "") return 1;
        bool window = !string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY"));
        if (!window) Console.WriteLine("no DISPLAY: headless figures only (run under xvfb-run -a for the window)");
        var bare = new List<double>();
        var menu = new List<double>();
        var headless = new List<double>();
        var ratios = new List<double>();
        var nativeBares = new List<double>();
        var nativeRatios = new List<double>();
        // One untimed round first: the disk cache and the runtime's own files warm up for every child alike.
        for (int r = -1; r < runs; r++)
        {
            double b = double.NaN, m = double.NaN, nb = double.NaN;
            if (window)
            {
                b = Marker(Paths.BenchDll, new[] { "bare-window" });
                if (nativeBare is not null) nb = Marker(nativeBare, Array.Empty<string>());
                m = Marker(game, new[] { "--frames", "1", "--stats", "--offline", "--data-dir", Paths.FreshDataDir() });
            }
            double h = Marker(game, new[] { "--headless", "--frames", "1", "--stats", "--offline", "--data-dir", Paths.FreshDataDir() });
            if (r < 0) continue;
            Console.WriteLine($"run {r + 1}: bare_window_ms={Figures.F(b, 1)}" + (nativeBare is null ? "" : $" bare_native_window_ms={Figures.F(nb, 1)}")
                + $" menu_window_ms={Figures.F(m, 1)} menu_headless_ms={Figures.F(h, 1)}");
            bare.Add(b); menu.Add(m); headless.Add(h); ratios.Add(m / b);
            if (nativeBare is not null) { nativeBares.Add(nb); nativeRatios.Add(m / nb); }
        }
        double hMed = Figures.Median(headless);
        if (window)
        {
            double ratio = Figures.Median(ratios);
            Console.WriteLine($"median: bare_window_ms={Figures.F(Figures.Median(bare), 1)} menu_window_ms={Figures.F(Figures.Median(menu), 1)} ratio={Figures.F(ratio)} (target <= 1.5: {Figures.Verdict(ratio <= 1.5)})");
            if (nativeBare is not null)
            {
                double nr = Figures.Median(nativeRatios);
                Console.WriteLine($"median: bare_native_window_ms={Figures.F(Figures.Median(nativeBares), 1)} ratio_to_native_bare={Figures.F(nr)} (target <= 1.5: {Figures.Verdict(nr <= 1.5)})");
            }
        }
        Console.WriteLine($"median: menu_headless_ms={Figures.F(hMed, 1)} (target <= 500: {Figures.Verdict(hMed <= 500)})");
        return 0;
    }

    /// <summary>
    /// The game as it ships: published for this machine by the command the README gives a player
    /// (<c>dotnet publish src/Jetwake.Desktop -c Release -r &lt;this machine&gt;</c>: one native program compiled
    /// ahead of time, no JIT). With <paramref name="readyToRun"/> the former shipped form instead: the
    /// assemblies with precompiled code (<c>-p:PublishReadyToRun=true</c>) that the runtime still tiers and
    /// JITs where the precompiled code cannot serve. Made afresh in the benchmark's own output folder; the
    /// path of the program, or "" when the publish failed.
    /// </summary>
    internal static string Shipped(bool readyToRun = false)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, readyToRun ? "shipped-r2r" : "shipped");
        var args = new List<string> { "publish", Path.Combine(Paths.RepoRoot, "src", "Jetwake.Desktop"), "-c", "Release",
            "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, "-o", dir };
        if (readyToRun) args.AddRange(new[] { "--self-contained", "false", "-p:PublishReadyToRun=true" });
        string output = Publish(args, out int code);
        if (code == 0) return Path.Combine(dir, readyToRun ? "Jetwake.Desktop.dll" : "Jetwake.Desktop");
        Console.WriteLine($"dotnet publish failed ({code}):\n{output}");
        return "";
    }

    /// <summary>
    /// The bare window of <c>bench/Jetwake.BareWindow</c>, published as the game ships (one native program), so
    /// the native game is also set against Raylib alone built alike. "" when the publish failed.
    /// </summary>
    private static string BareNative()
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "bare-native");
        string output = Publish(new[] { "publish", Path.Combine(Paths.RepoRoot, "bench", "Jetwake.BareWindow"), "-c", "Release",
            "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, "-o", dir }, out int code);
        if (code == 0) return Path.Combine(dir, "Jetwake.BareWindow");
        Console.WriteLine($"dotnet publish of the bare window failed ({code}):\n{output}");
        return "";
    }

    private static string Publish(IEnumerable<string> args, out int exitCode)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd() + stderr.Result;
        p.WaitForExit();
        exitCode = p.ExitCode;
        return output;
    }

    /// <summary>The program <c>--game</c>, <c>--shipped</c> or <c>--shipped-r2r</c> names; the build output by default.</summary>
    internal static string Game(string[] args) =>
        Figures.StringArg(args, "--game") ?? (Figures.Flag(args, "--shipped") ? Shipped()
            : Figures.Flag(args, "--shipped-r2r") ? Shipped(readyToRun: true) : Paths.GameDll);

    private static double Marker(string dll, string[] args)
    {
        var r = Child.Run(dll, args, "first_frame_ms=");
        if (double.IsNaN(r.MarkerMs) || r.ExitCode != 0)
            Console.WriteLine($"  {Path.GetFileName(dll)} {string.Join(' ', args)}: exit {r.ExitCode}, no first frame\n{r.Output}");
        return r.MarkerMs;
    }

    /// <summary>The bare window: what Raylib alone needs to show a first frame, with the game's window settings.</summary>
    public static int BareWindow()
    {
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.SetConfigFlags(RL.ConfigFlags.ResizableWindow | RL.ConfigFlags.VSyncHint);
        RL.Raylib.InitWindow(WindowRunner.DefaultWidth, WindowRunner.DefaultHeight, "bare");
        if (!RL.Raylib.IsWindowReady()) return 2;
        var finish = GlFinish.Load();
        RL.Raylib.BeginDrawing();
        RL.Raylib.ClearBackground(RL.Color.SkyBlue);
        RL.Rlgl.DrawRenderBatchActive();
        finish?.Invoke();
        RL.Raylib.SwapScreenBuffer();
        RL.Raylib.PollInputEvents();
        Console.WriteLine(FrameStats.FirstFrameLine());
        RL.Raylib.CloseWindow();
        return 0;
    }
}
