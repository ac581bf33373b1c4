using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Jetwake.Platform;

/// <summary>
/// The base of every scene behaviour. The engine calls these hooks, in this order within a frame:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the object is first active in a loaded scene;</item>
/// <item><see cref="OnFirstFrame"/> once, at the start of the behaviour's first frame;</item>
/// <item><see cref="OnPhysicsStep"/> on each 0.02 s physics step, then <see cref="OnTriggerEnter"/> and
/// <see cref="OnTriggerLeave"/> when colliders begin or stop overlapping;</item>
/// <item><see cref="OnFrame"/> every frame;</item>
/// <item>delayed calls and timed routines;</item>
/// <item><see cref="OnAfterFrame"/> every frame, after all per-frame steps;</item>
/// <item><see cref="OnGui"/> on the immediate-mode GUI pass;</item>
/// <item><see cref="OnQuit"/> when the application quits; <see cref="OnDestroyed"/> when it leaves.</item>
/// </list>
/// Only the hooks a class overrides cost anything: the engine keeps a list per hook. Which hooks a class
/// overrides, and the operations <see cref="CallLater"/> names, are found by reflection over its methods, so
/// a build compiled ahead of time keeps every method of every behaviour class.
/// </summary>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Behaviour : ToggleableComponent
{
    internal bool Started;
    internal HookMask Hooks;

    public virtual void OnCreate() { }
    public virtual void OnFirstFrame() { }
    public virtual void OnFrame() { }
    public virtual void OnAfterFrame() { }
    public virtual void OnPhysicsStep() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerLeave(Collider other) { }
    public virtual void OnGui() { }
    public virtual void OnQuit() { }
    public virtual void OnDestroyed() { }

    /// <summary>
    /// Starts a timed routine: it runs at once up to its first wait, then resumes at most once a frame.
    /// It stops when this behaviour's object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator body) => Engine.Current.Routines.Start(this, body);

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines() => Engine.Current.Routines.StopAll(this);

    /// <summary>Calls this behaviour's operation named <paramref name="operation"/> after a delay of game time.</summary>
    public void CallLater(string operation, float delaySeconds) => Engine.Current.Calls.Schedule(this, operation, delaySeconds);

    public void CancelCalls() => Engine.Current.Calls.Cancel(this);

    public bool IsCallPending(string operation) => Engine.Current.Calls.IsPending(this, operation);
}

[Flags]
internal enum HookMask
{
    None = 0,
    Create = 1,
    FirstFrame = 2,
    Frame = 4,
    AfterFrame = 8,
    PhysicsStep = 16,
    TriggerEnter = 32,
    TriggerLeave = 64,
    Gui = 128,
    Quit = 256,
    Destroyed = 512,
}

internal static class HookInspector
{
    private static readonly Dictionary<Type, HookMask> Cache = new();

    public static HookMask For(Behaviour behaviour)
    {
        var type = behaviour.GetType();
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var mask)) return mask;
            mask = HookMask.None;
            Check(type, nameof(Behaviour.OnCreate), HookMask.Create, ref mask);
            Check(type, nameof(Behaviour.OnFirstFrame), HookMask.FirstFrame, ref mask);
            Check(type, nameof(Behaviour.OnFrame), HookMask.Frame, ref mask);
            Check(type, nameof(Behaviour.OnAfterFrame), HookMask.AfterFrame, ref mask);
            Check(type, nameof(Behaviour.OnPhysicsStep), HookMask.PhysicsStep, ref mask);
            Check(type, nameof(Behaviour.OnTriggerEnter), HookMask.TriggerEnter, ref mask);
            Check(type, nameof(Behaviour.OnTriggerLeave), HookMask.TriggerLeave, ref mask);
            Check(type, nameof(Behaviour.OnGui), HookMask.Gui, ref mask);
            Check(type, nameof(Behaviour.OnQuit), HookMask.Quit, ref mask);
            Check(type, nameof(Behaviour.OnDestroyed), HookMask.Destroyed, ref mask);
            Cache[type] = mask;
            return mask;
        }
    }

    private static void Check([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type, string name, HookMask bit, ref HookMask mask)
    {
        var m = type.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public)
            .FirstOrDefault(x => x.Name == name && x.GetBaseDefinition().DeclaringType == typeof(Behaviour));
        if (m is not null && m.DeclaringType != typeof(Behaviour)) mask |= bit;
    }
}
