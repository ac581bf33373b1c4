namespace Jetwake.Platform;

/// <summary>Where debug-log lines go: the log file and standard error in the game, a list in tests.</summary>
public interface ILogSink
{
    void WriteLine(string line);
}

/// <summary>The debug log: single text lines.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = Array.Empty<ILogSink>();

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Append(sink).ToArray();
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    public static void ClearSinks()
    {
        lock (Gate) _sinks = Array.Empty<ILogSink>();
    }

    /// <summary>Writes one line (safe from any thread).</summary>
    public static void Write(string line)
    {
        var sinks = _sinks;
        for (int i = 0; i < sinks.Length; i++)
        {
            try { sinks[i].WriteLine(line); } catch { /* a broken sink must not stop the game */ }
        }
    }

    public static void Error(string line) => Write("ERROR " + line);
}

/// <summary>Keeps lines in memory, for tests and for the on-screen log.</summary>
public sealed class ListLogSink : ILogSink
{
    private readonly List<string> _lines = new();

    public void WriteLine(string line)
    {
        lock (_lines) _lines.Add(line);
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public bool Contains(string line) => Lines.Contains(line);
    public int Count(string line) => Lines.Count(l => l == line);

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}

/// <summary>Appends lines to a file (flushed at once, so a kill loses nothing written) and optionally to stderr.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter? _writer;
    private readonly bool _echo;

    public FileLogSink(string path, bool echoToStderr)
    {
        _echo = echoToStderr;
        try
        {
            _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot write the log file {path}: {e.Message}");
        }
    }

    public void WriteLine(string line)
    {
        lock (this) _writer?.WriteLine(line);
        if (_echo) Console.Error.WriteLine(line);
    }

    public void Dispose()
    {
        lock (this) _writer?.Dispose();
    }
}
