/*
 * Runs iterator routines and delayed actions on behalf of components. Start runs a body to its
 * first wait at once; after that Tick, called by Runtime.Step after the per-frame hooks, resumes
 * the routines whose wait is over and then fires due timers. Stopping and cancelling just set a
 * flag, and the sweeps in Tick drop flagged entries. Each listed routine or timer adds one to its
 * owner's Scheduled count, so adding and removing entries must keep that count in step: the early
 * exits in StopAll, StopAllOn and Cancel rely on it.
 */
using System.Collections;
using System.Reflection;

namespace Platform;

/// <summary>Yield from a routine to resume after this many scaled seconds.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield from a routine to resume after this many unscaled seconds.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield from a routine to resume in the first frame where the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    /// <summary>
    /// Innermost iterator on top: a yielded iterator is pushed, and the one below goes on once it
    /// is popped.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component Owner = null!;
    /// <summary>
    /// Negative infinity means no wait on this clock, since IsDue's comparison then passes at any
    /// time.
    /// </summary>
    internal double WakeScaled = double.NegativeInfinity;
    internal double WakeUnscaled = double.NegativeInfinity;
    internal Func<bool>? WaitCondition;
    internal Routine? WaitFor;

    public bool IsRunning { get; internal set; } = true;
}

/// <summary>Routines and timed invocations of the components; resumed by the runtime on the frame thread.</summary>
public sealed class Scheduler
{
    private readonly List<Routine> _routines = [];
    private readonly List<Timer> _timers = [];
    private readonly Clock _clock;

    private sealed class Timer
    {
        public required Component Owner;
        public string? Name;
        public required Action Action;
        public double Due;
        public float Interval; // below 0: once
        public bool Cancelled;
    }

    internal Scheduler(Clock clock) => _clock = clock;

    /// <summary>
    /// Counts list entries, so a routine stopped since the last sweep is still included.
    /// </summary>
    public int RunningRoutines => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine { Owner = owner };
        if (!owner.Exists() || owner.SceneObjectOrNull is not { ActiveInHierarchy: true })
        {
            Log.Error($"Cannot start a routine on {owner.GetType().Name}: its object is inactive or destroyed.", owner);
            // The caller gets a routine that has already ended, so waiting on it holds nothing up.
            r.IsRunning = false;
            return r;
        }
        r.Stack.Push(body);
        // Runs to its first yield at once, like a call.
        Advance(r);
        // A body that finishes or fails before its first wait is never listed, so it must not
        // raise the count either.
        if (r.IsRunning)
        {
            _routines.Add(r);
            owner.Scheduled++;
        }
        return r;
    }

    internal void Stop(Routine? r)
    {
        if (r is null) return;
        // The entry stays listed because a routine may stop another while Tick walks the list by
        // index. A body that stops itself still runs on to its next yield.
        r.IsRunning = false;
    }

    internal void StopAll(Component owner)
    {
        // Most components own no routine or timer; destroying many of them must not walk every routine each.
        if (owner.Scheduled == 0) return;
        foreach (var r in _routines)
        {
            if (r.Owner == owner) r.IsRunning = false;
        }
    }

    internal void StopAllOn(SceneObject obj)
    {
        bool any = false;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count && !any; i++) any = comps[i].Scheduled > 0;
        if (!any) return;
        foreach (var r in _routines)
        {
            if (r.Owner.SceneObjectOrNull == obj) r.IsRunning = false;
        }
    }

    internal void Invoke(Component owner, string methodName, float delay, float interval)
    {
        // Finds inherited methods too, but not private ones declared in a base class.
        var m = owner.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m is null)
        {
            Log.Error($"Invoke: {owner.GetType().Name} has no method '{methodName}' without parameters.", owner);
            return;
        }
        AddTimer(owner, methodName, () => m.Invoke(owner, null), delay, interval);
    }

    internal void Invoke(Component owner, Action action, float delay, float interval) =>
        AddTimer(owner, action.Method.Name, action, delay, interval);

    private void AddTimer(Component owner, string? name, Action action, float delay, float interval)
    {
        // With a zero interval Due would never move past the clock and the catch-up loop in Tick
        // would not end. Negative values pass and mean a single call.
        if (interval == 0) { Log.Error("InvokeRepeating needs an interval above 0.", owner); return; }
        owner.Scheduled++;
        _timers.Add(new Timer { Owner = owner, Name = name, Action = action, Due = _clock.Elapsed + Math.Max(0, delay), Interval = interval });
    }

    internal void Cancel(Component owner, string? name)
    {
        if (owner.Scheduled == 0) return;
        foreach (var t in _timers)
        {
            if (t.Owner == owner && (name is null || t.Name == name)) t.Cancelled = true;
        }
    }

    internal bool IsInvoking(Component owner, string? name) =>
        _timers.Any(t => !t.Cancelled && t.Owner == owner && (name is null || t.Name == name));

    /// <summary>One pass: resume due routines, then fire due timers.</summary>
    internal void Tick()
    {
        // Routines started during this pass are appended past the count; they have already run to
        // their first wait and are next looked at in the following Tick.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            // An inactive object ends its routines for good; activating it again does not resume
            // them. Timers below check just that the owner exists, so they keep firing while it is
            // inactive.
            if (!r.Owner.Exists() || r.Owner.SceneObjectOrNull is not { ActiveInHierarchy: true }) { r.IsRunning = false; continue; }
            if (!IsDue(r)) continue;
            Advance(r);
        }
        _routines.RemoveAll(static r => { if (r.IsRunning) return false; r.Owner.Scheduled--; return true; });

        // Read after the routines ran, so a timer they add with no delay fires in this same Tick,
        // while one added by a timer's action waits for the next.
        int tcount = _timers.Count;
        for (int i = 0; i < tcount; i++)
        {
            var t = _timers[i];
            if (t.Cancelled) continue;
            if (!t.Owner.Exists()) { t.Cancelled = true; continue; }
            // A long frame may make a repeating timer due several times; it catches up.
            while (!t.Cancelled && t.Due <= _clock.Elapsed + 1e-9)
            {
                try { t.Action(); }
                catch (Exception ex)
                {
                    // Methods invoked by name wrap their exception, so the inner one is logged. A
                    // failed repeating timer stays scheduled.
                    var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
                    Log.Error($"Invoked '{t.Name}' failed in {t.Owner.GetType().Name} on '{t.Owner.Name}': {inner.GetType().Name}: {inner.Message}", t.Owner);
                }
                // Stepping from Due, not from the current time, keeps the rhythm: with interval
                // 0.5, Due 1.0 and the clock at 2.2, it fires for 1.0, 1.5 and 2.0 and is next due
                // at 2.5.
                if (t.Interval < 0) t.Cancelled = true;
                else t.Due += t.Interval;
            }
        }
        _timers.RemoveAll(static t => { if (!t.Cancelled) return false; t.Owner.Scheduled--; return true; });
    }

    private bool IsDue(Routine r)
    {
        if (_clock.Elapsed + 1e-9 < r.WakeScaled) return false;
        if (_clock.UnscaledElapsed + 1e-9 < r.WakeUnscaled) return false;
        // A stopped or failed routine releases its waiter as well. The waiter resumes in the same
        // pass if it is listed after the one that ended, otherwise in the next.
        if (r.WaitFor is { IsRunning: true }) return false;
        if (r.WaitCondition is { } cond)
        {
            bool ok;
            try { ok = cond(); }
            catch (Exception ex) { Log.Error($"A routine's wait condition failed: {ex.Message}", r.Owner); r.IsRunning = false; return false; }
            if (!ok) return false;
        }
        return true;
    }

    private void Advance(Routine r)
    {
        // Old waits are cleared first, or IsDue would test them again alongside the new one.
        r.WaitCondition = null;
        r.WaitFor = null;
        r.WakeScaled = r.WakeUnscaled = double.NegativeInfinity;
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var e = r.Stack.Peek();
            bool moved;
            try { moved = e.MoveNext(); }
            catch (Exception ex)
            {
                Log.Error($"Routine failed in {r.Owner.GetType().Name} on '{r.Owner.Name}': {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}", r.Owner);
                // A failure in a nested iterator ends the whole routine; the outer iterators get
                // no chance to catch it.
                r.IsRunning = false;
                return;
            }
            // The outer iterator continues at once, so finishing a nested one costs no extra
            // frame.
            if (!moved) { r.Stack.Pop(); continue; }
            switch (e.Current)
            {
                case null: return;
                case WaitSeconds w: r.WakeScaled = _clock.Elapsed + w.Seconds; return;
                case WaitRealSeconds w: r.WakeUnscaled = _clock.UnscaledElapsed + w.Seconds; return;
                case WaitUntil w: r.WaitCondition = w.Condition; return;
                case Routine other: r.WaitFor = other; return;
                case IEnumerator nested: r.Stack.Push(nested); continue;
                default: return; // any other value: next frame
            }
        }
        if (r.Stack.Count == 0) r.IsRunning = false;
    }

    internal void Clear()
    {
        // Flagged entries not yet swept still count towards Scheduled, so every entry lowers it
        // here.
        foreach (var r in _routines) { r.IsRunning = false; r.Owner.Scheduled--; }
        foreach (var t in _timers) t.Owner.Scheduled--;
        _routines.Clear();
        _timers.Clear();
    }
}
