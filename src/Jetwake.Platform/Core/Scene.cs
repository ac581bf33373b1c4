namespace Jetwake.Platform;

/// <summary>Sky, light and fog of a scene.</summary>
public sealed class SceneEnvironment
{
    public Color SkyTop = Color.FromRgb(0x3A7BD5);
    public Color SkyHorizon = Color.FromRgb(0xBFE3FF);
    public Color FogColor = Color.FromRgb(0xBFE3FF);
    public float FogStart = 150f;
    public float FogEnd = 900f;
    public System.Numerics.Vector3 SunDirection = System.Numerics.Vector3.Normalize(new(-0.4f, -1f, -0.3f));
    public Color SunColor = new(1f, 0.97f, 0.9f);
    public Color Ambient = new(0.45f, 0.5f, 0.58f);
}

/// <summary>A scene: its root objects and its environment. Loaded scenes run; a scene being built does not.</summary>
public sealed class Scene
{
    internal Scene(string name) => Name = name;

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public bool IsUnloaded { get; internal set; }
    public SceneEnvironment Environment { get; } = new();

    /// <summary>
    /// Set by a scene whose opening is a pause anyway (a menu behind its loading panel): when it replaces
    /// another scene, the end of its first frame collects everything the old scene left and hands the memory
    /// back to the system (if the engine's <see cref="Engine.ReturnMemoryOnSceneSwitch"/> is on).
    /// </summary>
    public bool ReturnsMemoryWhenOpened { get; set; }
    internal readonly List<SceneObject> Roots = new();
    public IReadOnlyList<SceneObject> RootObjects => Roots;

    public SceneObject Create(string name, SceneObject? parent = null) => new(name, this, parent);

    /// <summary>A root object by name, or a descendant by a slash-separated path from a root.</summary>
    public SceneObject? Find(string path)
    {
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        foreach (var r in Roots)
        {
            if (r.Name != rootName) continue;
            if (slash < 0) return r;
            var found = r.Find(path[(slash + 1)..]);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every object of the scene, depth first (for tests and tools, not for per-frame code).</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (int i = Roots.Count - 1; i >= 0; i--) stack.Push(Roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (int i = o.Children.Count - 1; i >= 0; i--) stack.Push(o.Children[i]);
        }
    }

    public override string ToString() => Name;
}

/// <summary>A scene being loaded in the background.</summary>
public sealed class SceneLoad : IPending
{
    internal SceneLoad(string name, Scene scene, IEnumerator<float> steps) { Name = name; Scene = scene; Steps = steps; }

    public string Name { get; }
    internal Scene Scene { get; }
    internal IEnumerator<float> Steps { get; }

    /// <summary>0 to 1.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }
}

/// <summary>Builds a scene, yielding its progress (0 to 1) between chunks so a background load can spread it over frames.</summary>
public delegate IEnumerable<float> SceneBuilder(Scene scene);

/// <summary>Scenes registered by name, loaded at once or in the background.</summary>
public static class SceneManager
{
    public static void Register(string name, SceneBuilder builder) => Engine.Current.RegisterScene(name, builder);

    public static void Register(string name, Action<Scene> builder) =>
        Engine.Current.RegisterScene(name, s => { builder(s); return Array.Empty<float>(); });

    /// <summary>Replaces the current scene with a fresh copy of the named one at the end of this frame.</summary>
    public static void LoadScene(string name) => Engine.Current.RequestLoad(name, background: false);

    /// <summary>Builds the named scene over the next frames while the current one runs, then switches.</summary>
    public static SceneLoad? LoadSceneInBackground(string name) => Engine.Current.RequestLoad(name, background: true);

    public static Scene ActiveScene => Engine.Current.ActiveScene;
    public static string ActiveSceneName => Engine.Current.ActiveScene.Name;
    public static bool IsRegistered(string name) => Engine.Current.IsSceneRegistered(name);
}
