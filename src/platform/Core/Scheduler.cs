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
/// Delayed and repeating calls by name, plus timed routines, all on game time.
/// Only work that was due when the pass began runs in that pass; work added meanwhile waits for the next frame.
/// </summary>
public sealed class Scheduler
{
    private sealed class Entry
    {
        public required Component Owner;
        public required string Name;
        public required Action Action;
        public double DueAt;
        public float Rate; // < 0: once
        public long Seq;
        public bool Cancelled;
    }

    private readonly GameTime _time;
    private readonly List<Entry> _entries = new();
    private readonly List<Routine> _routines = new();
    private readonly List<Entry> _due = new();
    private readonly List<Routine> _dueRoutines = new();
    private long _seq;
    private bool _cancelledSinceRun;

    internal Scheduler(GameTime time) => _time = time;

    // a cached delegate: sorting through an IComparer would wrap it in a new delegate every call
    private static readonly Comparison<Entry> DueOrder =
        static (a, b) => a.DueAt != b.DueAt ? a.DueAt.CompareTo(b.DueAt) : a.Seq.CompareTo(b.Seq);

    public int PendingCount => _entries.Count(e => !e.Cancelled);

    internal void Add(Component owner, string name, float delay, float rate, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (owner.Destroyed) return;
        if (rate == 0) rate = 1e-4f; // a zero rate would loop forever inside one frame
        _entries.Add(new Entry
        {
            Owner = owner, Name = name, Action = action,
            DueAt = _time.Time + Math.Max(0, delay), Rate = rate, Seq = _seq++,
        });
    }

    internal void Cancel(Component owner, string name)
    {
        foreach (var e in _entries) if (e.Owner == owner && e.Name == name) { e.Cancelled = true; _cancelledSinceRun = true; }
    }

    internal void CancelAll(Component owner)
    {
        foreach (var e in _entries) if (e.Owner == owner) { e.Cancelled = true; _cancelledSinceRun = true; }
    }

    internal bool IsPending(Component owner, string name)
    {
        foreach (var e in _entries) if (!e.Cancelled && e.Owner == owner && e.Name == name) return true;
        return false;
    }

    /// <summary>
    /// True while a call due once, or a running routine, waits on a component that <paramref name="owner"/> picks:
    /// something there is still to happen. Repeating calls do not count, since they never end.
    /// </summary>
    public bool HasPending(Predicate<Component> owner)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Rate < 0 && !e.Owner.Destroyed && owner(e.Owner)) return true;
        foreach (var r in _routines)
            if (r.IsRunning && !r.Owner.Destroyed && owner(r.Owner)) return true;
        return false;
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
        foreach (var e in _entries) if (!e.Cancelled && e.DueAt <= now + 1e-9) _due.Add(e);
        // earliest first, then in the order they were scheduled
        if (_due.Count > 1) _due.Sort(DueOrder);
        foreach (var e in _due)
        {
            if (e.Cancelled) continue;
            if (!e.Owner.IsAlive) { e.Cancelled = true; continue; }
            if (e.Rate < 0) e.Cancelled = true;
            else
            {
                e.DueAt += e.Rate;
                if (e.DueAt <= now) e.DueAt = now + e.Rate; // do not catch up a burst after a stall
            }
            e.Action();
        }
        if (_due.Count > 0 || _cancelledSinceRun) _entries.RemoveAll(static e => e.Cancelled);
        _cancelledSinceRun = false;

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
