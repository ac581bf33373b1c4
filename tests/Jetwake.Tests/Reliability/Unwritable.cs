using System.Diagnostics;

namespace Jetwake.Tests.Reliability;

/// <summary>
/// Makes a folder unwritable for the game and undoes it on dispose. Permissions do it for an ordinary user;
/// a superuser ignores them, so there the folder is made immutable; where even that is refused, a folder in
/// place of the store's temporary file makes every save fail the same way.
/// </summary>
public sealed class Unwritable : IDisposable
{
    private const UnixFileMode ReadAndEnter = UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead
        | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    private readonly string _dir;
    private readonly UnixFileMode _mode;
    private bool _immutable;
    private string? _blocker;

    public Unwritable(string dir)
    {
        _dir = dir;
        if (!OperatingSystem.IsWindows())
        {
            _mode = File.GetUnixFileMode(dir);
            File.SetUnixFileMode(dir, ReadAndEnter);
            if (!CanCreateIn(dir)) { How = "permissions"; return; }
            if (Chattr("+i") && !CanCreateIn(dir)) { _immutable = true; How = "immutable"; return; }
            File.SetUnixFileMode(dir, _mode);
        }
        _blocker = Path.Combine(dir, "prefs.json.tmp");
        Directory.CreateDirectory(Path.Combine(_blocker, "blocked"));
        How = "blocked temporary file";
    }

    /// <summary>How it was done: with a blocked temporary file only the store's saves fail, not the log.</summary>
    public string How { get; }

    public bool WholeFolder => _blocker is null;

    private static bool CanCreateIn(string dir)
    {
        string probe = Path.Combine(dir, ".probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private bool Chattr(string flag)
    {
        try
        {
            var psi = new ProcessStartInfo("chattr") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(flag);
            psi.ArgumentList.Add(_dir);
            using var p = Process.Start(psi)!;
            p.WaitForExit(10000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; } // no chattr here
    }

    public void Dispose()
    {
        if (_immutable) Chattr("-i");
        _immutable = false;
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_dir, _mode);
        if (_blocker is not null && Directory.Exists(_blocker)) Directory.Delete(_blocker, recursive: true);
        _blocker = null;
    }
}
