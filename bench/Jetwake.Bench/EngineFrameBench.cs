/*
 * Measures the engine's frame loop without a window, and preference writes to a real file.
 * BenchmarkDotNet runs each class's setup before the measured calls and its cleanup after them, so
 * the host, the store and the counter carry over from call to call.
 */
using BenchmarkDotNet.Attributes;
using Jetwake.Platform;

namespace Jetwake.Bench;

/// <summary>One engine frame with 1,000 behaviours on 500 objects: time and bytes allocated per frame.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private HeadlessHost _host = null!;

    private sealed class Spinner : Behaviour
    {
        public float Angle;
        public override void OnFrame() => Angle += GameTime.DeltaTime;
    }

    /// <summary>
    /// Adds physics-step and after-frame callbacks to the load, beside Spinner's per-frame one.
    /// </summary>
    private sealed class Stepper : Behaviour
    {
        public int Steps;
        public override void OnPhysicsStep() => Steps++;
        public override void OnAfterFrame() => Steps--;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.LoadFixture(scene =>
        {
            for (int i = 0; i < 500; i++)
            {
                var o = scene.Create("o" + i);
                o.AddComponent<Spinner>();
                o.AddComponent<Stepper>();
            }
        });
        _host.Step(120); // past the first frames and any warm-up allocation
    }

    [Benchmark]
    public void Frame() => _host.Engine.Frame(HeadlessHost.FrameTime);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>setInt on the file backing, with the end-of-frame flush that makes it durable.</summary>
[MemoryDiagnoser]
public class PreferenceWriteBench
{
    private string _dir = "";
    private FilePreferences _prefs = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("jetwake-bench").FullName;
        _prefs = new FilePreferences(Path.Combine(_dir, "prefs.json"));
        // Gives the store twenty entries, including the one SetIntUnchanged writes again.
        for (int i = 0; i < 20; i++) _prefs.SetInt("jetski" + i, 1);
    }

    [Benchmark]
    public void SetIntAndFlush()
    {
        // The counter makes each value differ from the last, so there is a change to flush each
        // time.
        _prefs.SetInt("PlayerMoney", _n++);
        _prefs.Flush();
    }

    /// <summary>
    /// Setup already stored 1 under this key, so this times a write that changes nothing, without a
    /// flush.
    /// </summary>
    [Benchmark]
    public void SetIntUnchanged() => _prefs.SetInt("jetski0", 1);

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);
}
