using System.Collections;

namespace PinQuest.Platform;

/// <summary>What a timed routine yields: wait so many seconds of game time.</summary>
public sealed class Wait
{
    public float Seconds { get; }
    public bool Unscaled { get; }
    private Wait(float seconds, bool unscaled) { Seconds = seconds; Unscaled = unscaled; }
    public static Wait For(float seconds) => new(seconds, false);
    public static Wait ForUnscaled(float seconds) => new(seconds, true);
}

/// <summary>A running timed routine; stops by itself when its owner's object is deactivated or destroyed.</summary>
public sealed class Routine
{
    internal readonly Component Owner;
    internal readonly IEnumerator Steps;
    internal double WakeAt;
    internal bool WakeUnscaled;
    internal long ResumeFrame;
    public bool IsRunning { get; internal set; } = true;

    internal Routine(Component owner, IEnumerator steps) { Owner = owner; Steps = steps; }
    public void Stop() => IsRunning = false;
}

/// <summary>
/// One delayed or repeating call, as <see cref="Component.Invoke"/> returns it: cancel it alone, or ask whether it
/// is still to come. Cancelling it by name (or destroying its component) ends it as well.
/// </summary>
public sealed class ScheduledCall
{
    internal ScheduledCall(Scheduler scheduler, Component owner, string name, Action action, double dueAt, float rate, long seq)
    {
        Scheduler = scheduler;
        Owner = owner;
        Name = name;
        Action = action;
        DueAt = dueAt;
        Rate = rate;
        Seq = seq;
    }

    internal readonly Scheduler Scheduler;
    // let go once cancelled: a cancelled call waits in the queue until it comes due and must not keep its component
    internal Component Owner;
    internal Action Action;
    internal double DueAt;
    internal readonly float Rate; // < 0: once
    internal readonly long Seq;
    internal bool Cancelled;
    internal bool Queued;

    /// <summary>The name it was scheduled under.</summary>
    public string Name { get; }
    /// <summary>True until it has run (a call once) or been cancelled.</summary>
    public bool IsPending => !Cancelled;
    public void Cancel() => Scheduler.Cancel(this);
}

/// <summary>
/// Delayed and repeating calls by name, plus timed routines, all on game time. Calls wait in a queue ordered by
/// when they are due (then by when they were asked for); a frame takes only the ones due. Only work that was due
/// when the pass began runs in that pass; work added meanwhile waits for the next frame.
/// </summary>
public sealed class Scheduler
{
    private readonly GameTime _time;
    private readonly PriorityQueue<ScheduledCall, (double DueAt, long Seq)> _queue = new();
    private readonly Dictionary<Component, List<ScheduledCall>> _byOwner = new(ReferenceEqualityComparer.Instance);
    private readonly List<Routine> _routines = new();
    private readonly List<ScheduledCall> _due = new();
    private readonly List<Routine> _dueRoutines = new();
    private readonly Stack<List<ScheduledCall>> _listPool = new();
    private long _seq;
    private int _pending;
    private int _cancelledInQueue;

    internal Scheduler(GameTime time) => _time = time;

    /// <summary>Calls still to come.</summary>
    public int PendingCount => _pending;
    /// <summary>Entries in the due-time queue, cancelled ones not yet dropped included.</summary>
    internal int QueuedCount => _queue.Count;

    internal ScheduledCall Add(Component owner, string name, float delay, float rate, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (rate == 0) rate = 1e-4f; // a zero rate would loop forever inside one frame
        var call = new ScheduledCall(this, owner, name, action, _time.Time + Math.Max(0, delay), rate, _seq++);
        if (owner.Destroyed) { call.Cancelled = true; return call; }
        Enqueue(call);
        if (!_byOwner.TryGetValue(owner, out var list))
            _byOwner[owner] = list = _listPool.Count > 0 ? _listPool.Pop() : new List<ScheduledCall>();
        list.Add(call);
        _pending++;
        return call;
    }

    internal void Cancel(ScheduledCall call)
    {
        if (call.Cancelled) return;
        call.Cancelled = true;
        _pending--;
        if (call.Queued) _cancelledInQueue++;
        Forget(call);
        call.Owner = null!;
        call.Action = null!;
        // cancelled calls leave the queue when they come due; a queue mostly of them is rebuilt
        if (_cancelledInQueue > 64 && _cancelledInQueue > _queue.Count / 2) Compact();
    }

    internal void Cancel(Component owner, string name)
    {
        if (!_byOwner.TryGetValue(owner, out var list)) return;
        for (int i = list.Count - 1; i >= 0; i--)
            if (i < list.Count && list[i].Name == name) Cancel(list[i]);
    }

    internal void CancelAll(Component owner)
    {
        if (!_byOwner.TryGetValue(owner, out var list)) return;
        for (int i = list.Count - 1; i >= 0; i--)
            if (i < list.Count) Cancel(list[i]);
    }

    internal bool IsPending(Component owner, string name)
    {
        if (!_byOwner.TryGetValue(owner, out var list)) return false;
        foreach (var c in list) if (c.Name == name) return true;
        return false;
    }

    /// <summary>
    /// True while a call due once, or a running routine, waits on a component that <paramref name="owner"/> picks:
    /// something there is still to happen. Repeating calls do not count, since they never end.
    /// </summary>
    public bool HasPending(Predicate<Component> owner)
    {
        foreach (var (component, calls) in _byOwner)
        {
            if (component.Destroyed || !owner(component)) continue;
            foreach (var c in calls) if (c.Rate < 0) return true;
        }
        foreach (var r in _routines)
            if (r.IsRunning && !r.Owner.Destroyed && owner(r.Owner)) return true;
        return false;
    }

    /// <summary>Drops a call that ran once or was cancelled from its owner's list.</summary>
    private void Forget(ScheduledCall call)
    {
        if (!_byOwner.TryGetValue(call.Owner, out var list)) return;
        list.Remove(call);
        if (list.Count > 0) return;
        _byOwner.Remove(call.Owner);
        _listPool.Push(list);
    }

    private void Enqueue(ScheduledCall call)
    {
        call.Queued = true;
        _queue.Enqueue(call, (call.DueAt, call.Seq));
    }

    private ScheduledCall Dequeue()
    {
        var call = _queue.Dequeue();
        call.Queued = false;
        if (call.Cancelled) _cancelledInQueue--;
        return call;
    }

    private void Compact()
    {
        var live = new List<ScheduledCall>(_queue.Count);
        while (_queue.Count > 0) if (Dequeue() is { Cancelled: false } c) live.Add(c);
        foreach (var c in live) Enqueue(c);
    }

    internal Routine StartRoutine(Component owner, IEnumerator steps)
    {
        var r = new Routine(owner, steps);
        if (owner.Destroyed || !owner.GameObject.ActiveInHierarchy) { r.IsRunning = false; return r; }
        // the first step runs at once, as a routine started from code expects
        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal void StopRoutines(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.IsRunning = false;
    }

    /// <summary>Stops the routines of every component on this object (deactivated or destroyed).</summary>
    internal void StopRoutines(GameObject obj)
    {
        foreach (var r in _routines) if (r.Owner.IsAttached && r.Owner.GameObject == obj) r.IsRunning = false;
    }

    internal void OwnerDestroyed(Component owner)
    {
        CancelAll(owner);
        StopRoutines(owner);
    }

    /// <summary>Runs the calls and routine steps that are due now.</summary>
    internal void Run(long frame)
    {
        double now = _time.Time;
        _due.Clear();
        // take every call due now first: a repeating one put back below, or one added by a call, waits for a later pass
        while (_queue.TryPeek(out _, out var key) && key.DueAt <= now + 1e-9)
            if (Dequeue() is { Cancelled: false } next) _due.Add(next);
        foreach (var c in _due)
        {
            if (c.Cancelled) continue;
            if (!c.Owner.IsAlive) { Cancel(c); continue; }
            if (c.Rate < 0)
            {
                c.Cancelled = true;
                _pending--;
                Forget(c);
            }
            else
            {
                c.DueAt += c.Rate;
                if (c.DueAt <= now) c.DueAt = now + c.Rate; // do not catch up a burst after a stall
                Enqueue(c);
            }
            c.Action();
        }
        _due.Clear();

        _dueRoutines.Clear();
        foreach (var r in _routines)
        {
            if (!r.IsRunning) continue;
            if (r.ResumeFrame > frame) continue;
            double t = r.WakeUnscaled ? _time.UnscaledTime : now;
            if (r.WakeAt <= t + 1e-9) _dueRoutines.Add(r);
        }
        foreach (var r in _dueRoutines)
        {
            if (!r.IsRunning) continue;
            if (!r.Owner.IsAlive || !r.Owner.GameObject.ActiveInHierarchy) { r.IsRunning = false; continue; }
            Advance(r);
        }
        if (_routines.Count > 0) _routines.RemoveAll(static r => !r.IsRunning);
    }

    private void Advance(Routine r)
    {
        if (!r.Steps.MoveNext()) { r.IsRunning = false; return; }
        switch (r.Steps.Current)
        {
            case Wait w:
                r.WakeUnscaled = w.Unscaled;
                r.WakeAt = (w.Unscaled ? _time.UnscaledTime : _time.Time) + Math.Max(0, w.Seconds);
                r.ResumeFrame = _time.FrameCount + 1;
                break;
            default: // null or anything else: next frame
                r.WakeUnscaled = false;
                r.WakeAt = 0;
                r.ResumeFrame = _time.FrameCount + 1;
                break;
        }
    }
}
