using System.Diagnostics;
using System.Globalization;

namespace Jetwake.Desktop;

/// <summary>Per-frame timings and allocations, printed as one line at quit with --stats.</summary>
public sealed class FrameStats
{
    private readonly List<double> _frameMs = new(1 << 16);
    private readonly List<double> _updateMs = new(1 << 16);
    private readonly List<double> _drawMs = new(1 << 16);
    private readonly List<double> _presentMs = new(1 << 16);
    private readonly long _startAlloc;
    private readonly int _gc0, _gc1, _gc2;
    private long _peakRss;

    public FrameStats()
    {
        _startAlloc = GC.GetAllocatedBytesForCurrentThread();
        _gc0 = GC.CollectionCount(0);
        _gc1 = GC.CollectionCount(1);
        _gc2 = GC.CollectionCount(2);
    }

    public int Frames => _frameMs.Count;

    private static DateTime? _processStart;

    /// <summary>Milliseconds since the process started (for the start-up line of --stats).</summary>
    public static double SinceStart()
    {
        if (_processStart is null)
        {
            using var p = Process.GetCurrentProcess();
            _processStart = p.StartTime;
        }
        return (DateTime.Now - _processStart.Value).TotalMilliseconds;
    }

    /// <summary>Printed once the first frame is shown: the time since the process started (a benchmark waits for it).</summary>
    public static string FirstFrameLine()
    {
        using var p = Process.GetCurrentProcess();
        double ms = (DateTime.Now - p.StartTime).TotalMilliseconds;
        return string.Format(CultureInfo.InvariantCulture, "first_frame_ms={0:F1}", ms);
    }

    public void Add(double updateMs, double drawMs, double presentMs)
    {
        _updateMs.Add(updateMs);
        _drawMs.Add(drawMs);
        _presentMs.Add(presentMs);
        _frameMs.Add(updateMs + drawMs + presentMs);
    }

    // The process's peak resident size is kept by the system, so one reading at the end suffices (reading
    // it allocates, which would show in the per-frame figure).
    private void SampleRss()
    {
        using var p = Process.GetCurrentProcess();
        _peakRss = Math.Max(_peakRss, p.PeakWorkingSet64);
    }

    public static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int idx = (int)Math.Clamp(Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[idx];
    }

    public string Line(bool withParts)
    {
        SampleRss();
        var inv = CultureInfo.InvariantCulture;
        long alloc = GC.GetAllocatedBytesForCurrentThread() - _startAlloc;
        double mean = _frameMs.Count == 0 ? 0 : _frameMs.Average();
        string s = string.Format(inv,
            "frames={0} mean_ms={1:F3} p50_ms={2:F3} p95_ms={3:F3} p99_ms={4:F3} alloc_bytes_per_frame={5} gc0={6} gc1={7} gc2={8} peak_rss_mb={9:F1}",
            Frames, mean, Percentile(_frameMs, 50), Percentile(_frameMs, 95), Percentile(_frameMs, 99),
            Frames == 0 ? 0 : alloc / Frames, GC.CollectionCount(0) - _gc0, GC.CollectionCount(1) - _gc1, GC.CollectionCount(2) - _gc2,
            _peakRss / (1024.0 * 1024.0));
        if (withParts)
            s += string.Format(inv, " update_ms={0:F3} draw_ms={1:F3} present_ms={2:F3}",
                Percentile(_updateMs, 50), Percentile(_drawMs, 50), Percentile(_presentMs, 50));
        return s;
    }
}
