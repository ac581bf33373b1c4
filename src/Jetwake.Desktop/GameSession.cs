using Jetwake.Platform;

namespace Jetwake.Desktop;

/// <summary>
/// One run of the game: the data folder, the log, the store, the services and the engine with the
/// game's scenes registered and the first scene open.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly List<IDisposable> _owned = new();

    private GameSession(Engine engine, string dataDir) { Engine = engine; DataDir = dataDir; }

    public Engine Engine { get; }
    public string DataDir { get; }

    public static GameSession? Start(Options options, out string? error)
    {
        if (!Check(options, out error)) return null;
        string first = options.Scene ?? Jetwake.JetwakeGame.FirstScene;
        string dataDir = Path.GetFullPath(options.DataDir ?? Options.DefaultDataDir());

        Log.ClearSinks();
        var logSink = new FileLogSink(Path.Combine(dataDir, "jetwake.log"), echoToStderr: true);
        Log.AddSink(logSink);
        Log.Write($"Jetwake starting {DateTime.UtcNow:yyyy-MM-dd'T'HH:mm:ss'Z'}");

        Application.DataDir = dataDir;
        GameRandom.Reseed(options.Seed ?? Environment.TickCount);
        Jetwake.GameSettings.Autopilot = options.Autopilot;
        Jetwake.GameSettings.Headless = options.Headless;
        Jetwake.GameSettings.QuitAfterRace = options.Headless && options.Autopilot && options.Frames is null;

        var engine = new Engine(new ScriptedInput()) { ReturnMemoryOnSceneSwitch = true };
        var session = new GameSession(engine, dataDir);
        session._owned.Add(logSink);
        var prefs = new FilePreferences(Path.Combine(dataDir, "prefs.json"));
        PreferenceStore.Backing = prefs;
        SaveNotice.Install(prefs);

        Services.ResetToNull();
        var analytics = new FileAnalytics(Path.Combine(dataDir, "analytics.jsonl"));
        session._owned.Add(analytics);
        Services.Analytics = analytics;
        Services.ServerUrl = options.Offline ? "" : (options.Server ?? "").TrimEnd('/');
        DesktopServices.Install(session, options);

        Jetwake.JetwakeGame.RegisterScenes();
        if (Fixtures.WindowFixture.Enabled) Fixtures.WindowFixture.Register();
        if (!SceneManager.IsRegistered(first))
        {
            error = $"--scene: unknown scene \"{first}\" (scenes: {string.Join(", ", Jetwake.JetwakeGame.SceneNames)})";
            session.Dispose();
            return null;
        }
        session._firstScene = first;
        return session;
    }

    /// <summary>
    /// What can refuse the options before anything is opened: an unknown first scene, a data folder that
    /// cannot be made. Cheap, so the window can open as soon as it passes.
    /// </summary>
    public static bool Check(Options options, out string? error)
    {
        error = null;
        // An unknown scene is a bad option: refused before anything is opened or written.
        string first = options.Scene ?? Jetwake.JetwakeGame.FirstScene;
        if (Array.IndexOf(Jetwake.JetwakeGame.SceneNames, first) < 0 && !(Fixtures.WindowFixture.Enabled && first == Fixtures.WindowFixture.SceneName))
        {
            error = $"--scene: unknown scene \"{first}\" (scenes: {string.Join(", ", Jetwake.JetwakeGame.SceneNames)})";
            return false;
        }
        string dataDir = Path.GetFullPath(options.DataDir ?? Options.DefaultDataDir());
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot create the data folder {dataDir}: {e.Message}";
            return false;
        }
        return true;
    }

    private string _firstScene = Jetwake.JetwakeGame.FirstScene;

    /// <summary>Opens the first scene (after the host has set the screen size and devices).</summary>
    public void OpenFirstScene() => Engine.LoadSceneNow(_firstScene);

    public void Own(IDisposable d) => _owned.Add(d);

    public void Dispose()
    {
        for (int i = _owned.Count - 1; i >= 0; i--)
        {
            try { _owned[i].Dispose(); } catch { /* closing down */ }
        }
        _owned.Clear();
    }
}
