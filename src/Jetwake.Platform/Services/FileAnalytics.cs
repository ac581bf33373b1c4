/*
 * Provides two analytics services: one appends each event to a file as a line of JSON, the other
 * keeps events in memory. The file version opens its stream once in the constructor, and a failure
 * there turns it into a service that drops events and reports itself unavailable. Formatting
 * happens outside the lock that writing and disposal share.
 */
using System.Text;
using System.Text.Json;

namespace Jetwake.Platform;

/// <summary>One analytics event as sent.</summary>
public sealed record AnalyticsEvent(string Name, string ParameterName, string ParameterValue);

/// <summary>
/// Analytics written to a file, one JSON object a line:
/// <c>{"time": "...", "name": "...", "params": {"Details": "..."}}</c>. Each event is written and flushed as
/// it is sent, so a kill loses none. Collection off drops events.
/// </summary>
public sealed class FileAnalytics : IAnalyticsService, IDisposable
{
    private readonly FileStream? _stream;
    private readonly object _gate = new();
    private bool _collecting = true;

    public FileAnalytics(string path)
    {
        try
        {
            // Append keeps earlier events, and the sharing mode lets other handles read or write
            // the file while it is open.
            _stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The failure is logged, not thrown; _stream stays null, which LogEvent and the
            // dependency check both test.
            Log.Write($"Analytics: cannot write {Path.GetFileName(path)} ({e.Message}); events are dropped");
        }
    }

    public object DefaultApp { get; } = new object();

    public void CheckAndFixDependencies(Action<DependencyStatus> onComplete) =>
        MainThread.Post(() => onComplete(_stream is null ? DependencyStatus.UnavailableOther : DependencyStatus.Available));

    public void SetCollectionEnabled(bool enabled) => _collecting = enabled;

    public void LogEvent(string name, string parameterName, string parameterValue)
    {
        if (!_collecting || _stream is null) return;
        var line = Format(DateTime.UtcNow, name, parameterName, parameterValue);
        // Write and flush share one lock, so lines from different threads cannot mix.
        lock (_gate)
        {
            try
            {
                _stream.Write(line);
                _stream.Flush();
            }
            catch (IOException e) { Log.Write($"Analytics: write failed ({e.Message})"); }
        }
    }

    /// <summary>
    /// The caller must pass UTC, since the Z is a literal and no conversion is done. Name "start"
    /// with parameter "Level" and value "3" ends in "name":"start","params":{"Level":"3"}}.
    /// </summary>
    public static byte[] Format(DateTime utc, string name, string parameterName, string parameterValue)
    {
        using var ms = new MemoryStream();
        // The writer buffers, so it must be disposed before the newline is added, or the newline
        // would precede the JSON.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'"));
            w.WriteString("name", name);
            w.WriteStartObject("params");
            w.WriteString(parameterName, parameterValue);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        // JSON escapes line breaks inside strings, so this is the only raw newline and one event
        // stays one line.
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    public void Dispose()
    {
        lock (_gate) _stream?.Dispose();
    }
}

/// <summary>Analytics that remember what was sent (tests).</summary>
public sealed class RecordingAnalytics : IAnalyticsService
{
    public List<AnalyticsEvent> Events { get; } = new();
    public bool CollectionEnabled { get; private set; }
    public int DependencyChecks { get; private set; }
    public object DefaultApp { get; } = new object();

    public void CheckAndFixDependencies(Action<DependencyStatus> onComplete)
    {
        DependencyChecks++;
        MainThread.Post(() => onComplete(DependencyStatus.Available));
    }

    /// <summary>
    /// Only records the flag, which starts false; LogEvent stores events either way.
    /// </summary>
    public void SetCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    public void LogEvent(string name, string parameterName, string parameterValue) =>
        Events.Add(new AnalyticsEvent(name, parameterName, parameterValue));

    /// <summary>
    /// Evaluated lazily, so each enumeration reflects the events recorded by then.
    /// </summary>
    public IEnumerable<string> Names => Events.Select(e => e.Name);
}
