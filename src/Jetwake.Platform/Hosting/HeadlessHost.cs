using System.Numerics;

namespace Jetwake.Platform;

/// <summary>
/// Runs the engine without a window: exactly 1/60 s a frame. Tests (and --headless runs) register scenes,
/// step frames, press keys and buttons, and read labels, the store, the log and the recorded services.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double FrameTime = 1.0 / 60.0;

    public HeadlessHost(IPreferenceBacking? prefs = null, int width = 1280, int height = 720, int seed = 1, bool recordServices = true)
    {
        Input = new ScriptedInput();
        Engine = new Engine(Input, width, height);
        PreferenceStore.Backing = prefs ?? new MemoryPreferences();
        Log = new ListLogSink();
        Platform.Log.AddSink(Log);
        GameRandom.Reseed(seed);
        if (recordServices)
        {
            Services.ResetToNull();
            Analytics = new RecordingAnalytics();
            Services.Analytics = Analytics;
        }
    }

    public Engine Engine { get; }
    public ScriptedInput Input { get; }
    public ListLogSink Log { get; }
    public RecordingAnalytics? Analytics { get; }
    public Scene Scene => Engine.ActiveScene;

    public void Register(string name, Action<Scene> builder) => Engine.RegisterScene(name, s => { builder(s); return Array.Empty<float>(); });

    public void Register(string name, SceneBuilder builder) => Engine.RegisterScene(name, builder);

    /// <summary>Opens a scene now (outside a frame); its creation hooks run, its first frame comes with the next step.</summary>
    public void Load(string name) => Engine.LoadSceneNow(name);

    /// <summary>Builds a one-off fixture scene and opens it.</summary>
    public Scene LoadFixture(Action<Scene> builder, string name = "Fixture")
    {
        Register(name, builder);
        Load(name);
        return Engine.ActiveScene;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !Engine.HasQuit; i++) Engine.Frame(FrameTime);
    }

    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / FrameTime - 1e-9));

    /// <summary>Steps until the condition holds or the frame limit is reached; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>The key goes down in the next frame and up in the one after.</summary>
    public void Tap(Key key)
    {
        Input.Hold(key);
        Step();
        Input.Release(key);
        Step();
    }

    /// <summary>A pointer press and release at a point, one frame each.</summary>
    public void ClickAt(Vector2 p)
    {
        Input.MovePointer(p);
        Input.PointerPress();
        Step();
        Input.PointerRelease();
        Step();
    }

    /// <summary>Clicks a UI control with the pointer at its centre.</summary>
    public void Click(SceneObject control) => ClickAt(Engine.Ui.RectOf(control).Center);

    public SceneObject Find(string path) => Scene.Find(path) ?? throw new InvalidOperationException($"no object at \"{path}\"");

    public T Get<T>(string path) where T : class =>
        Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at \"{path}\"");

    public void Dispose()
    {
        // The host's scene is over: statics its behaviours published stop counting as live.
        Engine.ActiveScene.IsLoaded = false;
        Platform.Log.RemoveSink(Log);
    }
}
