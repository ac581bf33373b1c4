using System.Diagnostics;
using System.Globalization;

namespace Jetwake.Bench;

/// <summary>Medians, percentiles and number formatting for the whole-run benchmarks.</summary>
public static class Figures
{
    public static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int idx = (int)Math.Clamp(Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[idx];
    }

    public static double Median(IReadOnlyList<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) * 0.5;
    }

    public static string F(double v, int digits = 2) => v.ToString("F" + digits, Inv);

    /// <summary>"target ok" or "TARGET MISSED", for the closing lines.</summary>
    public static string Verdict(bool ok) => ok ? "ok" : "MISSED";

    public static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        if (i < 0 || i + 1 >= args.Length) return fallback;
        return int.TryParse(args[i + 1], NumberStyles.None, Inv, out int v) && v > 0 ? v : fallback;
    }

    public static string? StringArg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    public static bool Flag(string[] args, string name) => Array.IndexOf(args, name) >= 0;
}

/// <summary>Where the built programs are.</summary>
public static class Paths
{
    /// <summary>The game's program: next to the benchmark (a referenced project is copied beside it).</summary>
    public static string GameDll
    {
        get
        {
            string beside = Path.Combine(AppContext.BaseDirectory, "Jetwake.Desktop.dll");
            if (File.Exists(beside) && File.Exists(Path.Combine(AppContext.BaseDirectory, "Jetwake.Desktop.runtimeconfig.json"))) return beside;
            // Else the game's own output folder, the same configuration as ours.
            string config = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
            return Path.Combine(RepoRoot, "src", "Jetwake.Desktop", "bin", config, "net10.0", "Jetwake.Desktop.dll");
        }
    }

    public static string BenchDll => Path.Combine(AppContext.BaseDirectory, "Jetwake.Bench.dll");

    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Jetwake.sln"))) dir = dir.Parent;
            return dir?.FullName ?? Directory.GetCurrentDirectory();
        }
    }

    public static string FreshDataDir() => Directory.CreateTempSubdirectory("jetwake-bench-").FullName;
}

/// <summary>A child process timed from its start to a line it prints.</summary>
public static class Child
{
    public sealed record Result(double MarkerMs, double ExitMs, int ExitCode, string Output);

    /// <summary>
    /// Starts <c>dotnet dll args</c> (or the native program itself when the path is not a .dll) and times, from just before the start, the first stdout line that begins
    /// with <paramref name="marker"/> (NaN when none came) and the exit.
    /// </summary>
    public static Result Run(string dll, IEnumerable<string> args, string marker, int timeoutMs = 120_000, IDictionary<string, string>? env = null)
    {
        bool managed = dll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(managed ? "dotnet" : dll)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        if (managed) psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null) foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;
        var output = new System.Text.StringBuilder();
        double markerMs = double.NaN;
        var sw = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            double t = sw.Elapsed.TotalMilliseconds;
            lock (output)
            {
                if (double.IsNaN(markerMs) && e.Data.StartsWith(marker, StringComparison.Ordinal)) markerMs = t;
                output.AppendLine(e.Data);
            }
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeoutMs))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw new TimeoutException($"{Path.GetFileName(dll)} {string.Join(' ', args)} did not end in {timeoutMs} ms");
        }
        p.WaitForExit();
        double exitMs = sw.Elapsed.TotalMilliseconds;
        lock (output) return new Result(markerMs, exitMs, p.ExitCode, output.ToString());
    }

    /// <summary>The value of <c>name=</c> in a line of key=value pairs, or NaN.</summary>
    public static double Value(string output, string name)
    {
        foreach (var line in output.Split('\n'))
            foreach (var part in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                if (part.StartsWith(name + "=", StringComparison.Ordinal)
                    && double.TryParse(part.AsSpan(name.Length + 1), NumberStyles.Float, Figures.Inv, out double v)) return v;
        return double.NaN;
    }
}
