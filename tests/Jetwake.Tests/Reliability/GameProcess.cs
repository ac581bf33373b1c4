using System.Diagnostics;
using System.Text;

namespace Jetwake.Tests.Reliability;

/// <summary>The real desktop executable (built beside the tests), run as a child process.</summary>
public static class GameProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Jetwake.Desktop.dll");

    public sealed record Result(int ExitCode, string Stdout, string Stderr, bool TimedOut)
    {
        public string[] StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    public static ProcessStartInfo StartInfo(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Nothing of the machine running the tests leaks in: no server, no test scenes.
        psi.Environment.Remove("JETWAKE_SERVER");
        psi.Environment.Remove("JETWAKE_TEST_SCENES");
        if (env is not null)
            foreach (var (k, v) in env)
                if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        return psi;
    }

    /// <summary>Runs the game to its end (or kills it after <paramref name="timeout"/>).</summary>
    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, TimeSpan? timeout = null)
    {
        using var child = Child.Start(StartInfo(args, env));
        bool timedOut = !child.WaitForExit(timeout ?? TimeSpan.FromSeconds(60));
        if (timedOut) child.Kill();
        return new Result(child.Process.ExitCode, child.Stdout, child.Stderr, timedOut);
    }

    public static string Describe(Result r)
    {
        var sb = new StringBuilder();
        sb.Append("exit ").Append(r.ExitCode).Append(r.TimedOut ? " (timed out)" : "").AppendLine();
        sb.Append("stdout: ").AppendLine(r.Stdout);
        sb.Append("stderr: ").AppendLine(r.Stderr);
        return sb.ToString();
    }
}

/// <summary>The game driver (tests/Jetwake.GameDriver), built beside the tests: the real game played headless.</summary>
public static class GameDriver
{
    public static string Dll
    {
        get
        {
            string config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
            string dll = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "Jetwake.GameDriver", "bin", config, "net10.0", "Jetwake.GameDriver.dll"));
            Assert.True(File.Exists(dll), "the game driver is built beside the tests: " + dll);
            return dll;
        }
    }

    public static ProcessStartInfo StartInfo(string dataDir, int seed, int? races = null, bool journal = false)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        foreach (var a in new[] { "exec", Dll, "--data-dir", dataDir, "--seed", seed.ToString() }) psi.ArgumentList.Add(a);
        if (races is not null) { psi.ArgumentList.Add("--races"); psi.ArgumentList.Add(races.Value.ToString()); }
        if (journal) psi.ArgumentList.Add("--journal");
        return psi;
    }

    /// <summary>The seed of a run: JETWAKE_RELIABILITY_SEED when set (to repeat a failure), else a fresh one.</summary>
    public static int MasterSeed() =>
        int.TryParse(Environment.GetEnvironmentVariable("JETWAKE_RELIABILITY_SEED"), out int s) ? s : Random.Shared.Next(1, int.MaxValue);
}

/// <summary>
/// A child process whose output is read by threads of its own, so its pipes are drained and a kill keeps its
/// moment however busy the test host's thread pool is.
/// </summary>
public sealed class Child : IDisposable
{
    private readonly Thread _out, _err;
    private readonly StringBuilder _stdout = new();
    private string _stderr = "";

    private Child(Process process)
    {
        Process = process;
        _out = new Thread(() =>
        {
            var buffer = new char[4096];
            int n;
            while ((n = process.StandardOutput.Read(buffer, 0, buffer.Length)) > 0)
                lock (_stdout)
                {
                    _stdout.Append(buffer, 0, n);
                    Monitor.PulseAll(_stdout);
                }
        }) { IsBackground = true };
        _err = new Thread(() => _stderr = process.StandardError.ReadToEnd()) { IsBackground = true };
        _out.Start();
        _err.Start();
    }

    public Process Process { get; }

    public static Child Start(ProcessStartInfo psi) => new(Process.Start(psi) ?? throw new InvalidOperationException("could not start " + psi.FileName));

    public bool HasExited => Process.HasExited;

    public bool WaitForExit(TimeSpan timeout) => Process.WaitForExit(timeout);

    /// <summary>SIGKILL, then waits for the process and its output to end.</summary>
    public void Kill()
    {
        Process.Kill();
        Process.WaitForExit();
    }

    /// <summary>All it wrote to standard output (once it has ended).</summary>
    public string Stdout
    {
        get
        {
            Process.WaitForExit();
            _out.Join();
            lock (_stdout) return _stdout.ToString();
        }
    }

    /// <summary>Waits until standard output, from now on, holds <paramref name="text"/>; false after the timeout.</summary>
    public bool WaitForOutput(string text, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_stdout)
        {
            int from = _stdout.Length;
            while (true)
            {
                int start = Math.Max(0, from - text.Length);
                if (_stdout.Length > start && _stdout.ToString(start, _stdout.Length - start).Contains(text, StringComparison.Ordinal)) return true;
                from = _stdout.Length;
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || Process.HasExited) return false;
                Monitor.Wait(_stdout, left);
            }
        }
    }

    public string Stderr { get { Process.WaitForExit(); _err.Join(); return _stderr; } }

    public void Dispose()
    {
        if (!Process.HasExited) Kill();
        Process.Dispose();
    }
}
