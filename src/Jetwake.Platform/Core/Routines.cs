/*
 * Runs iterator routines and delayed method calls against the engine's clock. Start runs a body at
 * once up to its first yield; Advance then turns the yielded value into a resume time or an object
 * to wait for, and ResumeDue checks that wait once per frame through IsReady. Stopping a routine
 * only sets its done flag, and the entry leaves the list at the end of ResumeDue, so bodies may
 * stop routines while the list is being walked. DelayedCalls keeps its own list, from which RunDue
 * takes the due entries before it invokes any.
 */
using System.Collections;

namespace Jetwake.Platform;

/// <summary>Something a routine can wait for, finished when <see cref="IsDone"/> turns true.</summary>
public interface IPending
{
    bool IsDone { get; }
}

/// <summary>What a timed routine yields to wait. Yielding null waits one frame.</summary>
public static class Wait
{
    /// <summary>Waits this many seconds of game time (stands still at time scale 0).</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds, realTime: false);

    /// <summary>Waits this many seconds of real time.</summary>
    public static WaitSeconds RealSeconds(float seconds) => new(seconds, realTime: true);

    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

/// <summary>
/// Holds a duration and a choice of clock but no start time; the scheduler works out the due time
/// when the object is yielded, so one instance can be yielded repeatedly.
/// </summary>
public sealed class WaitSeconds
{
    internal WaitSeconds(float seconds, bool realTime) { Seconds = seconds; RealTime = realTime; }
    public float Seconds { get; }
    public bool RealTime { get; }
}

public sealed class WaitUntil
{
    internal WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>A running timed routine.</summary>
public sealed class Routine : IPending
{
    internal Routine(Behaviour owner, IEnumerator body) { Owner = owner; Body = body; }

    public Behaviour Owner { get; }
    internal IEnumerator Body { get; }
    /// <summary>
    /// Negative infinity means no time wait: the comparison in IsReady then passes on the next
    /// check.
    /// </summary>
    internal double ResumeAt = double.NegativeInfinity;
    internal bool ResumeOnRealTime;
    /// <summary>
    /// While this is null, ResumeAt alone decides when the routine continues.
    /// </summary>
    internal object? WaitingFor;
    /// <summary>
    /// Frame in which the body last ran; ResumeDue skips a routine that has already run in the
    /// current frame.
    /// </summary>
    internal int LastFrame = -1;
    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    internal void Finish() => IsDone = true;
}

/// <summary>The engine's timed routines, resumed in one phase of each frame.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();
    private readonly Engine _engine;

    internal RoutineScheduler(Engine engine) => _engine = engine;

    /// <summary>
    /// Includes finished routines that ResumeDue has not removed yet.
    /// </summary>
    public int Count => _routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.IsActiveAndEnabled || !owner.Owner.Scene.IsLoaded)
        {
            Log.Error($"Routine of {owner.GetType().Name} not started: its object is inactive");
            // The caller gets a finished routine and not null, so code that waits on the result
            // continues.
            r.Finish();
            return r;
        }
        // Set before the first Advance, so that ResumeDue later in this same frame does not run
        // the body a second time.
        r.LastFrame = _engine.Clock.FrameCount;
        // Added before Advance, so a nested routine lands behind its outer one. If the nested one
        // finishes in ResumeDue during frame 10, the outer one was already checked and continues
        // in frame 11.
        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i].Owner == owner) _routines[i].Finish();
    }

    /// <summary>Stops the routines of every behaviour on an object that just went inactive or left.</summary>
    internal void StopAllOn(SceneObject obj)
    {
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i].Owner.Owner == obj) _routines[i].Finish();
    }

    internal void ResumeDue()
    {
        int count = _routines.Count; // routines started during this phase wait for the next frame
        int frame = _engine.Clock.FrameCount;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.LastFrame == frame) continue;
            // A disabled owner ends the routine and does not pause it; enabling the owner again
            // will not bring it back.
            if (r.Owner.IsDestroyed || !r.Owner.IsActiveAndEnabled) { r.Finish(); continue; }
            if (!IsReady(r)) continue;
            r.LastFrame = frame;
            Advance(r);
        }
        _routines.RemoveAll(static r => r.IsDone); // PERF: RemoveAll with a static lambda allocates nothing
    }

    /// <summary>
    /// Tests the wait that Advance recorded. A WaitUntil condition is first evaluated here, not at
    /// the moment it is yielded.
    /// </summary>
    private bool IsReady(Routine r)
    {
        switch (r.WaitingFor)
        {
            case null:
                double now = r.ResumeOnRealTime ? _engine.Clock.RealTimeSinceStartupD : _engine.Clock.TimeD;
                return now >= r.ResumeAt;
            case WaitUntil until:
                return until.Condition();
            case IPending pending:
                return pending.IsDone;
            // Any other yielded object counts as a wait of one frame, like null.
            default:
                return true;
        }
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            _engine.ReportHookException(r.Owner, "routine", e);
            more = false;
        }
        // The body may have stopped itself, or its owner's routines, during MoveNext; the value it
        // yielded is then ignored.
        if (!more || r.IsDone) { r.Finish(); return; }
        // Clears the previous wait. A finished object left in WaitingFor would make IsReady return
        // true at once and cut a following WaitSeconds short.
        r.WaitingFor = null;
        r.ResumeAt = double.NegativeInfinity;
        r.ResumeOnRealTime = false;
        switch (r.Body.Current)
        {
            case null:
                break; // next frame
            case WaitSeconds ws:
                r.ResumeOnRealTime = ws.RealTime;
                // Must use the same clock that IsReady reads. Yielding 1.5 seconds at time 10.0
                // gives 11.5, and the body continues in the first phase at or after that.
                r.ResumeAt = (ws.RealTime ? _engine.Clock.RealTimeSinceStartupD : _engine.Clock.TimeD) + ws.Seconds;
                break;
            case IEnumerator nested:
                // The nested body becomes a routine of its own with the same owner, and the outer
                // one waits for its IsDone.
                r.WaitingFor = Start(r.Owner, nested);
                break;
            default:
                r.WaitingFor = r.Body.Current;
                break;
        }
    }

    internal void Clear()
    {
        // Finished before removal, so that anything still holding one of these routines sees it as
        // done.
        foreach (var r in _routines) r.Finish();
        _routines.Clear();
    }
}

/// <summary>Delayed calls of a behaviour's operation by its name, in game time.</summary>
public sealed class DelayedCalls
{
    private readonly struct Entry
    {
        public Entry(Behaviour owner, string name, Action action, double due) { Owner = owner; Name = name; Action = action; Due = due; }
        public readonly Behaviour Owner;
        public readonly string Name;
        public readonly Action Action;
        public readonly double Due;
    }

    private readonly List<Entry> _entries = new();
    /// <summary>
    /// Reused between calls to RunDue to avoid a new list each time.
    /// </summary>
    private readonly List<Entry> _due = new();
    private readonly Engine _engine;

    internal DelayedCalls(Engine engine) => _engine = engine;

    public int Count => _entries.Count;

    internal void Schedule(Behaviour owner, string name, float delay)
    {
        // Finds only parameterless instance methods, public or not, on the owner's runtime type;
        // reflection does not return private methods of a base class here.
        var method = owner.GetType().GetMethod(name,
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
            System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        if (method is null || method.ReturnType != typeof(void))
        {
            Log.Error($"Delayed call: {owner.GetType().Name} has no operation named \"{name}\"");
            return;
        }
        var action = (Action)Delegate.CreateDelegate(typeof(Action), owner, method);
        // Scheduling the same name again adds a second entry and leaves the first in place.
        _entries.Add(new Entry(owner, name, action, _engine.Clock.TimeD + delay));
    }

    internal void Cancel(Behaviour owner) => _entries.RemoveAll(e => e.Owner == owner);

    internal bool IsPending(Behaviour owner, string name)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && e.Name == name) return true;
        return false;
    }

    internal void RunDue()
    {
        if (_entries.Count == 0) return;
        double now = _engine.Clock.TimeD;
        _due.Clear();
        // Walking backwards keeps RemoveAt from shifting entries not yet visited. Calls later run
        // in the order they were scheduled, not by due time: with one due at 1.2 scheduled before
        // one due at 1.0, both collected at 1.25, the 1.2 call runs first.
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Owner.IsDestroyed) { _entries.RemoveAt(i); continue; }
            if (e.Due <= now) { _due.Add(e); _entries.RemoveAt(i); }
        }
        // Oldest first: the list was walked backwards.
        for (int i = _due.Count - 1; i >= 0; i--)
        {
            var e = _due[i];
            // Actions may schedule more calls, since _entries is no longer being walked; even one
            // with zero delay waits for the next RunDue. Catching per call lets the remaining ones
            // run after a failure.
            try { e.Action(); }
            catch (Exception ex) { _engine.ReportHookException(e.Owner, e.Name, ex); }
        }
        _due.Clear();
    }

    internal void Clear() => _entries.Clear();
}
