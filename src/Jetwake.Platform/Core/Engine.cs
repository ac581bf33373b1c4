using System.Collections.Concurrent;
using System.Diagnostics;

namespace Jetwake.Platform;

/// <summary>Draws a frame: the 3D view, the UI canvases and the immediate-mode GUI commands.</summary>
public interface IRenderer
{
    void Render(Engine engine);
}

/// <summary>
/// The engine: scenes, the frame loop, the hook lists, routines and delayed calls. One engine is current
/// per process; the host creates it and drives <see cref="Frame"/>.
/// </summary>
public sealed class Engine
{
    private static Engine? _current;

    private readonly Dictionary<string, SceneBuilder> _builders = new();
    private readonly HookList _frameHooks = new();
    private readonly HookList _afterFrameHooks = new();
    private readonly HookList _physicsHooks = new();
    private readonly HookList _guiHooks = new();
    private readonly HookList _quitHooks = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _startBatch = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _destroyedScratch = new();
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private readonly Dictionary<(Type, string, Type, System.Reflection.MethodBase?), (double last, int suppressed)> _exceptionLog = new();
    private readonly Stopwatch _loadWatch = new();
    private IInputSource _input;
    private Scene? _building;
    private string? _pendingLoadName;
    private SceneLoad? _backgroundLoad;
    private bool _quitHandled;
    private bool _collectAtNextFrameEnd;

    public Engine(IInputSource? input = null, int screenWidth = 1280, int screenHeight = 720)
    {
        _input = input ?? new ScriptedInput();
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        Clock = new GameClock();
        Routines = new RoutineScheduler(this);
        Calls = new DelayedCalls(this);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this);
        Gui = new GuiPass();
        ActiveScene = new Scene("(none)") { IsLoaded = true };
        Overlay = new Scene("(overlay)") { IsLoaded = true };
        _current = this;
    }

    /// <summary>The engine of this process.</summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("no engine has been created");

    public static bool HasCurrent => _current is not null;

    public GameClock Clock { get; }
    public InputState InputState { get; } = new();
    public RoutineScheduler Routines { get; }
    public DelayedCalls Calls { get; }
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    public GuiPass Gui { get; }
    public Scene ActiveScene { get; private set; }

    /// <summary>A scene that is always loaded and drawn on top: the platform's own overlays (house ads, notices).</summary>
    public Scene Overlay { get; }

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public bool InPhysicsStep { get; private set; }
    public bool QuitRequested { get; private set; }
    public bool HasQuit { get; private set; }
    public SceneLoad? BackgroundLoad => _backgroundLoad;

    /// <summary>Called after every frame's hooks and before drawing, e.g. for a benchmark's recorder.</summary>
    public IRenderer? Renderer { get; set; }

    /// <summary>
    /// Whether opening a scene that asks for it (<see cref="Scene.ReturnsMemoryWhenOpened"/>) in place of another
    /// is followed by a full, compacting collection that also hands the freed memory back to the system. The
    /// game's own session turns it on; without it the collector keeps the old scene's pages and the process
    /// grows race after race. Test hosts leave it off.
    /// </summary>
    public bool ReturnMemoryOnSceneSwitch { get; set; }

    /// <summary>How much main-thread time a background load may take per frame.</summary>
    public double BackgroundLoadBudgetMs { get; set; } = 6;

    internal Scene SceneForNewObjects => _building ?? ActiveScene;

    public void SetInput(IInputSource input) => _input = input;

    public void MakeCurrent() => _current = this;

    // ---- scenes ----

    internal void RegisterScene(string name, SceneBuilder builder) => _builders[name] = builder;

    internal bool IsSceneRegistered(string name) => _builders.ContainsKey(name);

    internal SceneLoad? RequestLoad(string name, bool background)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"Scene \"{name}\" is not registered");
            return null;
        }
        if (!background)
        {
            _pendingLoadName = name;
            return null;
        }
        if (_backgroundLoad is not null) return _backgroundLoad;
        var scene = new Scene(name);
        var steps = BuildSteps(scene, _builders[name]);
        _backgroundLoad = new SceneLoad(name, scene, steps);
        return _backgroundLoad;
    }

    private IEnumerator<float> BuildSteps(Scene scene, SceneBuilder builder)
    {
        _building = scene;
        IEnumerator<float> inner;
        try { inner = builder(scene).GetEnumerator(); }
        finally { _building = null; }
        return inner;
    }

    /// <summary>Builds and opens a scene now (for hosts and tests, outside a frame).</summary>
    public void LoadSceneNow(string name)
    {
        if (!_builders.TryGetValue(name, out var builder)) throw new ArgumentException($"scene \"{name}\" is not registered");
        var scene = new Scene(name);
        RunToEnd(scene, builder(scene).GetEnumerator());
        SwitchTo(scene);
    }

    private bool RunChunk(Scene scene, IEnumerator<float> steps, out float progress)
    {
        _building = scene;
        try
        {
            bool more = steps.MoveNext();
            progress = more ? steps.Current : 1f;
            return more;
        }
        finally { _building = null; }
    }

    private void RunToEnd(Scene scene, IEnumerator<float> steps)
    {
        while (RunChunk(scene, steps, out _)) { }
    }

    private void SwitchTo(Scene scene)
    {
        var old = ActiveScene;
        bool oldHeldObjects = old.Roots.Count > 0;
        foreach (var root in old.Roots.ToArray()) DestroyNow(root);
        old.IsLoaded = false;
        old.IsUnloaded = true;
        Ui.ResetPointer();
        Clock.TimeScale = 1f; // a scene always opens at normal speed
        ActiveScene = scene;
        scene.IsLoaded = true;
        foreach (var root in scene.Roots.ToArray())
            if (root.ActiveSelf) AwakeTree(root);
        CompactLists();
        // Some lists let go of destroyed objects lazily in the next frame, so the collection waits for its end.
        if (ReturnMemoryOnSceneSwitch && scene.ReturnsMemoryWhenOpened && oldHeldObjects) _collectAtNextFrameEnd = true;
    }

    private void AwakeTree(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Awakened) AwakeComponent(c);
            c.OnActiveChanged(true);
        }
        var kids = obj.ChildList;
        for (int i = 0; i < kids.Count; i++) AwakeTree(kids[i]);
    }

    // ---- objects ----

    internal void AwakeComponent(Component c)
    {
        if (c.Awakened || c.IsDestroyed) return;
        c.Awakened = true;
        c.OnAwakened();
        if (c is not Behaviour b) return;
        b.Hooks = HookInspector.For(b);
        if ((b.Hooks & HookMask.Frame) != 0) _frameHooks.Add(b);
        if ((b.Hooks & HookMask.AfterFrame) != 0) _afterFrameHooks.Add(b);
        if ((b.Hooks & HookMask.PhysicsStep) != 0) _physicsHooks.Add(b);
        if ((b.Hooks & HookMask.Gui) != 0) _guiHooks.Add(b);
        if ((b.Hooks & HookMask.Quit) != 0) _quitHooks.Add(b);
        if ((b.Hooks & HookMask.FirstFrame) != 0) _pendingStart.Add(b);
        else b.Started = true;
        if ((b.Hooks & HookMask.Create) != 0)
        {
            try { b.OnCreate(); }
            catch (Exception e) { ReportHookException(b, "OnCreate", e); }
        }
    }

    internal void OnObjectActiveChanged(SceneObject obj, bool active)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (active && !c.Awakened) AwakeComponent(c);
            if (c.Awakened) c.OnActiveChanged(active);
        }
        if (!active) Routines.StopAllOn(obj);
    }

    internal void QueueDestroy(SceneObject obj)
    {
        if (!obj.IsDestroyed && !_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        _destroyedScratch.Clear();
        obj.MarkDestroyedRecursive(_destroyedScratch);
        foreach (var c in _destroyedScratch)
        {
            if (c is Behaviour b && b.Awakened && (b.Hooks & HookMask.Destroyed) != 0)
            {
                try { b.OnDestroyed(); }
                catch (Exception e) { ReportHookException(b, "OnDestroyed", e); }
            }
            c.OnDestroyedInternal();
            if (c.Awakened) c.OnActiveChanged(false);
        }
        foreach (var c in _destroyedScratch)
            if (c is Behaviour b) Routines.StopAll(b);
        obj.Detach();
        _destroyedScratch.Clear();
    }

    // ---- the frame ----

    /// <summary>Runs one whole frame of <paramref name="realDelta"/> seconds of real time.</summary>
    public void Frame(double realDelta)
    {
        if (HasQuit) return;
        _current = this;
        // 1. the clock
        Clock.Advance(realDelta);
        // 2. input, sampled once; the UI takes the pointer
        _input.Sample(InputState);
        Ui.ProcessInput();
        // 3. first-frame hooks
        RunStarts();
        // 4. physics steps
        int steps = 0;
        while (Clock.PhysicsAccumulator >= GameClock.PhysicsStep - 1e-9)
        {
            Clock.PhysicsAccumulator -= GameClock.PhysicsStep;
            if (++steps > 8) { Clock.PhysicsAccumulator = 0; break; }
            InPhysicsStep = true;
            _physicsHooks.Merge();
            var list = _physicsHooks.Items;
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (!b.IsActiveAndEnabled) continue;
                try { b.OnPhysicsStep(); }
                catch (Exception e) { ReportHookException(b, "OnPhysicsStep", e); }
            }
            Physics.Step(GameClock.PhysicsStep);
            InPhysicsStep = false;
        }
        // 5. per-frame hooks; one activated by this frame's physics gets its first-frame hook first
        RunStarts();
        _frameHooks.Merge();
        var frame = _frameHooks.Items;
        for (int i = 0; i < frame.Count; i++)
        {
            var b = frame[i];
            // One activated during this frame's physics waits for its first-frame hook at the next frame.
            if (!b.IsActiveAndEnabled || !b.Started) continue;
            try { b.OnFrame(); }
            catch (Exception e) { ReportHookException(b, "OnFrame", e); }
        }
        // 6. work posted from other threads, delayed calls, routines
        while (_mainThreadQueue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Error($"Main-thread callback failed: {e.GetType().Name}: {e.Message}"); }
        }
        Calls.RunDue();
        Routines.ResumeDue();
        // 7. after-frame hooks
        _afterFrameHooks.Merge();
        var after = _afterFrameHooks.Items;
        for (int i = 0; i < after.Count; i++)
        {
            var b = after[i];
            if (!b.IsActiveAndEnabled || !b.Started) continue;
            try { b.OnAfterFrame(); }
            catch (Exception e) { ReportHookException(b, "OnAfterFrame", e); }
        }
        Audio.Update(Clock.UnscaledDeltaTime);
        // 8. drawing: the GUI pass records its commands, then the renderer draws everything
        RunGuiPass();
        Renderer?.Render(this);
        // 9. end of frame
        EndFrame();
    }

    /// <summary>Runs the immediate-mode GUI hooks, recording their commands.</summary>
    public void RunGuiPass()
    {
        Gui.Begin();
        _guiHooks.Merge();
        var gui = _guiHooks.Items;
        for (int i = 0; i < gui.Count; i++)
        {
            var b = gui[i];
            if (!b.IsActiveAndEnabled) continue;
            try { b.OnGui(); }
            catch (Exception e) { ReportHookException(b, "OnGui", e); }
        }
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        _startBatch.Clear();
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (b.IsDestroyed || b.Started) continue;
            if (b.IsActiveAndEnabled) _startBatch.Add(b);
        }
        _pendingStart.RemoveAll(static b => b.IsDestroyed || b.IsActiveAndEnabled);
        for (int i = 0; i < _startBatch.Count; i++)
        {
            var b = _startBatch[i];
            if (b.IsDestroyed) continue;
            b.Started = true;
            try { b.OnFirstFrame(); }
            catch (Exception e) { ReportHookException(b, "OnFirstFrame", e); }
        }
        _startBatch.Clear();
    }

    private void EndFrame()
    {
        if (_collectAtNextFrameEnd)
        {
            _collectAtNextFrameEnd = false;
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
        if (_destroyQueue.Count > 0)
        {
            for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
            _destroyQueue.Clear();
            CompactLists();
        }
        if (_pendingLoadName is not null)
        {
            var name = _pendingLoadName;
            _pendingLoadName = null;
            _backgroundLoad = null;
            var scene = new Scene(name);
            RunToEnd(scene, BuildSteps(scene, _builders[name]));
            SwitchTo(scene);
        }
        else if (_backgroundLoad is not null)
        {
            AdvanceBackgroundLoad();
        }
        PreferenceStore.Flush();
        if (QuitRequested && !_quitHandled) RunQuit();
    }

    private void AdvanceBackgroundLoad()
    {
        var load = _backgroundLoad!;
        _loadWatch.Restart();
        bool more = true;
        while (more && _loadWatch.Elapsed.TotalMilliseconds < BackgroundLoadBudgetMs)
        {
            more = RunChunk(load.Scene, load.Steps, out float p);
            load.Progress = more ? Math.Clamp(p, 0f, 0.99f) : 1f;
        }
        if (more) return;
        load.IsDone = true;
        _backgroundLoad = null;
        SwitchTo(load.Scene);
    }

    private void CompactLists()
    {
        _frameHooks.Compact();
        _afterFrameHooks.Compact();
        _physicsHooks.Compact();
        _guiHooks.Compact();
        _quitHooks.Compact();
        _pendingStart.RemoveAll(static b => b.IsDestroyed);
        Physics.Compact();
        Ui.Compact();
        Audio.Compact();
        Registry.Compact();
    }

    /// <summary>The renderer's view of the drawable components.</summary>
    public ComponentRegistry Registry { get; } = new();

    // ---- quit ----

    /// <summary>Asks the game to quit at the end of this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs the quit hooks now (window closed, or the end of a headless run) and saves the store.</summary>
    public void Shutdown()
    {
        QuitRequested = true;
        if (!_quitHandled) RunQuit();
    }

    private void RunQuit()
    {
        _quitHandled = true;
        _quitHooks.Merge();
        foreach (var b in _quitHooks.Items.ToArray())
        {
            if (b.IsDestroyed) continue;
            try { b.OnQuit(); }
            catch (Exception e) { ReportHookException(b, "OnQuit", e); }
        }
        PreferenceStore.FlushBeforeQuit();
        HasQuit = true;
    }

    // ---- threads ----

    /// <summary>Runs an action on the main thread during the next frame (safe from any thread).</summary>
    public void Post(Action action) => _mainThreadQueue.Enqueue(action);

    // ---- errors ----

    /// <summary>
    /// Logs an exception thrown by a hook and goes on. The same exception from the same hook is logged at
    /// most once a second, with the count of repeats since. "The same" is its type and the method that threw
    /// it, not its message: a message that names a changing value would otherwise be logged every frame.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026",
        Justification = "The throwing method only tells repeats apart; where a trimmed build has no metadata for it, it is null and exceptions of one type from one hook count as one.")]
    internal void ReportHookException(Behaviour b, string hook, Exception e)
    {
        var key = (b.GetType(), hook, e.GetType(), e.TargetSite);
        double now = Clock.RealTimeSinceStartupD;
        if (_exceptionLog.TryGetValue(key, out var seen))
        {
            if (now - seen.last < 1.0) { _exceptionLog[key] = (seen.last, seen.suppressed + 1); return; }
            Log.Error($"{b.GetType().Name}.{hook} on \"{b.Owner?.Name}\": {e.GetType().Name}: {e.Message} (repeated {seen.suppressed} times since)");
            _exceptionLog[key] = (now, 0);
            return;
        }
        _exceptionLog[key] = (now, 0);
        Log.Error($"{b.GetType().Name}.{hook} on \"{b.Owner?.Name}\": {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }
}

/// <summary>One list per hook, holding only the behaviours that override it. Additions wait for the next phase.</summary>
internal sealed class HookList
{
    private readonly List<Behaviour> _pending = new();
    public List<Behaviour> Items { get; } = new();

    public void Add(Behaviour b) => _pending.Add(b);

    public void Merge()
    {
        if (_pending.Count == 0) return;
        Items.AddRange(_pending);
        _pending.Clear();
    }

    public void Compact()
    {
        Items.RemoveAll(static b => b.IsDestroyed);
        _pending.RemoveAll(static b => b.IsDestroyed);
    }
}

/// <summary>Main-thread helpers for services.</summary>
public static class MainThread
{
    public static void Post(Action action) => Engine.Current.Post(action);
}
