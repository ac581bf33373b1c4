using BenchmarkDotNet.Attributes;
using Jetwake.Platform;

namespace Jetwake.Bench;

/// <summary>
/// One headless race frame: "GamePlay", level 0, the autopilot driving the player's craft, three computer
/// racers, every behaviour the scene carries, no window and no sound device. Each iteration plays on from
/// where the last stopped; the race is loaded afresh (outside the timing) before it could reach the finish,
/// so every measured frame is a racing frame.
/// </summary>
[MemoryDiagnoser]
public class RaceFrameBench
{
    /// <summary>Frames of one race that are measured: from the start past the countdown, well before the finish.</summary>
    public const int RaceFrames = 2400;
    public const int WarmUpFrames = 240;

    private HeadlessHost _host = null!;
    private int _framesInRace;

    [Params("GamePlay")]
    public string Scene = "GamePlay";

    [GlobalSetup]
    public void Setup()
    {
        _host = NewRace(Scene);
        _framesInRace = WarmUpFrames;
    }

    /// <summary>A host with the game's scenes, the autopilot on, level 0 chosen, the race past its first frames.</summary>
    public static HeadlessHost NewRace(string scene, int seed = 1, int warmUpFrames = WarmUpFrames)
    {
        var host = NewGame(seed);
        StartRace(host, scene, warmUpFrames);
        return host;
    }

    /// <summary>A host with the game's scenes registered as the game registers them, headless, the autopilot on.</summary>
    public static HeadlessHost NewGame(int seed = 1)
    {
        var host = new HeadlessHost(seed: seed);
        host.Engine.ReturnMemoryOnSceneSwitch = true; // as the game's own session sets it
        Jetwake.GameSettings.Autopilot = true;
        Jetwake.GameSettings.Headless = true;
        Jetwake.GameSettings.QuitAfterRace = false;
        Jetwake.JetwakeGame.RegisterScenes();
        return host;
    }

    /// <summary>Opens the race scene at level 0 (what the first level button stores) and plays its first frames.</summary>
    public static void StartRace(HeadlessHost host, string scene, int warmUpFrames = WarmUpFrames)
    {
        PreferenceStore.setInt("LevelSelection", 0);
        PreferenceStore.setInt("SelectFlag", 1);
        host.Load(scene);
        host.Step(warmUpFrames);
    }

    [IterationSetup]
    public void NextIteration()
    {
        if (_framesInRace + Invocations <= RaceFrames) return;
        _host.Dispose();
        _host = NewRace(Scene);
        _framesInRace = WarmUpFrames;
    }

    public const int Invocations = 400;

    [Benchmark, InvocationCount(Invocations)]
    public void Frame()
    {
        _host.Engine.Frame(HeadlessHost.FrameTime);
        _framesInRace++;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
