using System.Diagnostics;

namespace Jetwake.Platform;

/// <summary>
/// Opens web addresses with the system's opener (xdg-open, or open on macOS). Only absolute http and
/// https addresses are handed over, as one argument of the opener's own process and never through a
/// shell, so an address from the network cannot run a command or open a local file. Anything else is
/// refused with a log line.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly Func<ProcessStartInfo, bool> _launch;

    /// <param name="launch">Starts the opener (tests record it instead); true when it started.</param>
    public SystemUrlOpener(Func<ProcessStartInfo, bool>? launch = null) => _launch = launch ?? Launch;

    /// <summary>The opener program of this system, or null when there is none we know.</summary>
    public static string? OpenerProgram =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "xdg-open"
        : OperatingSystem.IsMacOS() ? "open"
        : null;

    public void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            Log.Write("Open address refused: not an absolute address");
            return;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            Log.Write($"Open address refused: only http and https are opened, not \"{uri.Scheme}\"");
            return;
        }
        if (string.IsNullOrEmpty(uri.Host))
        {
            Log.Write("Open address refused: the address has no host");
            return;
        }
        var program = OpenerProgram;
        if (program is null)
        {
            Log.Write("Open address: this system has no opener we know");
            return;
        }
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
            CreateNoWindow = true,
        };
        // The escaped, absolute form: one argument, starting with the scheme, never read as an option.
        start.ArgumentList.Add(uri.AbsoluteUri);
        if (!_launch(start)) Log.Write($"Open address: {program} could not be started");
    }

    private static bool Launch(ProcessStartInfo start)
    {
        try
        {
            // The game does not wait for the browser; the runtime reaps the child when it ends.
            using var p = Process.Start(start);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
