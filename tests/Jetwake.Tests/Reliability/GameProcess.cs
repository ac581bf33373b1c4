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
            RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false,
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
    public static async Task<Result> RunAsync(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, TimeSpan? timeout = null)
    {
        using var p = Process.Start(StartInfo(args, env)) ?? throw new InvalidOperationException("could not start the desktop executable");
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(60));
        bool timedOut = false;
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException)
        {
            timedOut = true;
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
        }
        return new Result(p.ExitCode, await stdout, await stderr, timedOut);
    }

    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, TimeSpan? timeout = null) =>
        RunAsync(args, env, timeout).GetAwaiter().GetResult();

    public static string Describe(Result r)
    {
        var sb = new StringBuilder();
        sb.Append("exit ").Append(r.ExitCode).Append(r.TimedOut ? " (timed out)" : "").AppendLine();
        sb.Append("stdout: ").AppendLine(r.Stdout);
        sb.Append("stderr: ").AppendLine(r.Stderr);
        return sb.ToString();
    }
}
