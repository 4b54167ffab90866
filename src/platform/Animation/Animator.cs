/*
 * Turns keyframe tracks into changes of position, rotation, scale, sprite, tint and on/off state
 * on the animator's object and its children, and fires timed calls. A state is compiled on first
 * use, which sorts its keys and looks up its targets, and the result is cached. Entering a state
 * resets the clock and poses the targets at once; from then on the per-frame update moves the
 * clock, fires the events passed and poses again. Event calls and property changes can re-enter
 * this code, so a version number tells a running step that its state was replaced. Cloning drops
 * the playback state and points event targets at the copied tree.
 */
using System.Numerics;

namespace PinQuest.Platform;

/// <summary>
/// Plays named states made in content. <see cref="Play"/> on the state already playing lets it continue; another
/// state starts from its beginning. Enabling the animator starts its default state (the first one unless
/// <see cref="DefaultState"/> names another), unless a state was asked for while it was off. Runs on game time.
/// </summary>
[ContentComponent]
public class Animator : Component
{
    /// <summary>
    /// Order matters: the first state is the fallback default, and of two states with the same name
    /// only the earlier can be found by name.
    /// </summary>
    public List<AnimatorState> States = new();
    /// <summary>State started whenever the animator is enabled; empty means the first state.</summary>
    public string? DefaultState;
    /// <summary>Playback speed of every state (1 = as authored).</summary>
    public float Speed = 1f;

    /// <summary>
    /// A state prepared for playback. Keys, Targets and Components run parallel to State.Tracks by
    /// index, so tracks must not be added, removed or reordered once the state has been compiled.
    /// </summary>
    private sealed class Compiled
    {
        public required AnimatorState State;
        public required float Length;
        public required AnimationKey[][] Keys;
        public required AnimationEvent[] Events;
        public required GameObject?[] Targets;
        public required Component?[] Components;
    }

    /// <summary>
    /// Keyed by the state object and not its name. Entries are not refreshed: later edits to keys,
    /// events or length, or a child added afterwards, have no effect on a compiled state, while
    /// Loop and Speed are read live.
    /// </summary>
    private Dictionary<AnimatorState, Compiled> _compiled = new(ReferenceEqualityComparer.Instance);
    private Compiled? _current;
    private float _time;
    /// <summary>
    /// Time in the current pass up to which events are done. It starts at -1 and not 0 so that an
    /// event at time 0 still counts as ahead.
    /// </summary>
    private float _firedUpTo = -1;
    private bool _finished;
    /// <summary>
    /// Raised on every Enter. Comparing _current would not reveal a restart of the same state,
    /// because the cache hands back the same object.
    /// </summary>
    private int _version;
    private int _passes;
    /// <summary>
    /// Set when a state is entered while the animator is off, so that the next OnEnable keeps that
    /// state and does not start the default.
    /// </summary>
    private bool _requestedWhileOff;

    /// <summary>Name of the state playing (or held at its end), or null.</summary>
    public string? CurrentState => _current?.State.Name;
    /// <summary>Seconds into the current pass.</summary>
    public float StateTime => _time;
    /// <summary>A state played once has reached its end.</summary>
    public bool IsFinished => _finished;
    /// <summary>Passes of the current state completed so far (a looping state counts each wrap).</summary>
    public int CompletedPasses => _passes;

    public bool HasState(string name) => FindState(name) != null;

    /// <summary>Plays a state by name; the state already playing continues where it is.</summary>
    [Callable]
    public void Play(string name)
    {
        var s = FindState(name);
        if (s == null) { Log.Warning($"animator on {GameObject.Path}: no state '{name}'"); return; }
        // A play-once state held at its end still counts as current, so calling this again does
        // not replay it; PlayFromStart does.
        if (_current != null && ReferenceEquals(_current.State, s)) return;
        Enter(s);
    }

    /// <summary>Plays a state from its beginning even when it is the one playing.</summary>
    [Callable]
    public void PlayFromStart(string name)
    {
        var s = FindState(name);
        if (s == null) { Log.Warning($"animator on {GameObject.Path}: no state '{name}'"); return; }
        Enter(s);
    }

    private AnimatorState? FindState(string name)
    {
        foreach (var s in States) if (s.Name == name) return s;
        return null;
    }

    private void Enter(AnimatorState s)
    {
        _current = Compile(s);
        _time = 0;
        _firedUpTo = -1;
        _finished = false;
        _passes = 0;
        _version++;
        if (!IsActiveAndEnabled) _requestedWhileOff = true;
        // Shows the pose at time 0 without waiting for the next update, even while the animator is
        // off. Events at time 0 are left to the next Advance.
        Sample();
    }

    protected internal override void OnEnable()
    {
        if (_requestedWhileOff) { _requestedWhileOff = false; return; }
        AnimatorState? s = null;
        if (!string.IsNullOrEmpty(DefaultState)) s = FindState(DefaultState);
        // An unknown DefaultState falls back to the first state without a warning; with no states
        // at all, whatever was current stays.
        s ??= States.Count > 0 ? States[0] : null;
        if (s != null) Enter(s);
        // Enter may have raised the flag itself; left set, it would make the next enabling skip
        // the default state.
        _requestedWhileOff = false;
    }

    protected internal override void Update() => Advance(Time.DeltaTime);

    internal void Advance(float dt)
    {
        var c = _current;
        if (c == null || _finished) return;
        int version = _version;
        float step = dt * Speed * c.State.Speed;
        // Time never runs backwards: a negative speed holds the state where it is.
        if (step < 0) step = 0;
        float length = c.Length;
        if (length <= 0)
        {
            // nothing to play through: fire its events once and hold
            FireEvents(c, 0, version);
            // If the event entered another state, that one must not be marked finished.
            if (version == _version) { _finished = true; _passes = 1; }
            return;
        }
        float t = _time + step;
        if (c.State.Loop)
        {
            int guard = 0;
            while (t >= length)
            {
                // The rest of the old pass is fired before wrapping. With length 1, time 0.9 and
                // step 0.3, events after 0.9 up to 1 fire here, then t becomes 0.2 and the call
                // below fires the new pass from 0 to 0.2.
                if (!FireEvents(c, length, version)) return;
                t -= length;
                _passes++;
                _firedUpTo = -1;
                // a stalled frame on a very short loop must not spin
                if (++guard >= 8) { t %= length; break; }
            }
        }
        else if (t >= length)
        {
            t = length;
            // Set before the last events fire, so a handler sees IsFinished as true, and a state
            // it enters can clear the flag again.
            _finished = true;
            _passes = 1;
        }
        // Stored before firing: an event that enters a state resets _time to 0, and a later write
        // would overwrite that.
        _time = t;
        if (!FireEvents(c, t, version)) return;
        Sample();
    }

    /// <summary>Fires the events in (last fired, upTo]; false when an event switched state or stopped the animator.</summary>
    private bool FireEvents(Compiled c, float upTo, int version)
    {
        foreach (var e in c.Events)
        {
            if (e.Time <= _firedUpTo || e.Time > upTo) continue;
            // Moved before the call, since a handler that enters a state resets this mark to -1
            // and that reset must survive.
            _firedUpTo = e.Time;
            if (!e.Call.Invoke(GameObject))
                Log.Warning($"animator on {GameObject.Path}: event '{e.Call.Call}' of state '{c.State.Name}' found nothing to call");
            if (version != _version || !IsActiveAndEnabled) return false;
        }
        _firedUpTo = MathF.Max(_firedUpTo, upTo);
        return true;
    }

    /// <summary>
    /// Looks up objects and components once per state, so a missing one is warned about once and
    /// its track stays without effect for this animator.
    /// </summary>
    private Compiled Compile(AnimatorState s)
    {
        if (_compiled.TryGetValue(s, out var c)) return c;
        var keys = new AnimationKey[s.Tracks.Count][];
        var targets = new GameObject?[s.Tracks.Count];
        var comps = new Component?[s.Tracks.Count];
        for (int i = 0; i < s.Tracks.Count; i++)
        {
            var tr = s.Tracks[i];
            keys[i] = tr.Keys.OrderBy(static k => k.Time).ToArray();
            var o = string.IsNullOrEmpty(tr.Path) ? GameObject : GameObject.FindChild(tr.Path);
            if (o == null) Log.Warning($"animator on {GameObject.Path}: state '{s.Name}' animates missing object '{tr.Path}'");
            targets[i] = o;
            if (o != null && tr.Property == AnimatedProperty.Enabled)
            {
                // The name may be the class name or the name given in the component's
                // ContentComponent attribute; the first match on the object is taken.
                comps[i] = o.Components.FirstOrDefault(x => x.GetType().Name == tr.Component ||
                    (x.GetType().GetCustomAttributes(typeof(ContentComponentAttribute), false).FirstOrDefault() as ContentComponentAttribute)?.Name == tr.Component);
                if (comps[i] == null) Log.Warning($"animator on {GameObject.Path}: state '{s.Name}' switches missing component '{tr.Component}' on '{o.Path}'");
            }
        }
        c = new Compiled
        {
            State = s,
            Length = s.EffectiveLength,
            Keys = keys,
            Events = s.Events.OrderBy(static e => e.Time).ToArray(),
            Targets = targets,
            Components = comps,
        };
        _compiled[s] = c;
        return c;
    }

    private void Sample()
    {
        var c = _current;
        if (c == null) return;
        for (int i = 0; i < c.Keys.Length; i++)
        {
            var keys = c.Keys[i];
            var o = c.Targets[i];
            // Targets are cached, so one may have been destroyed since the state was compiled.
            if (keys.Length == 0 || o == null || !o.IsAlive) continue;
            var tr = c.State.Tracks[i];
            switch (tr.Property)
            {
                case AnimatedProperty.Position:
                {
                    var v = Blend(keys, _time, static k => new Vector4(k.Vector, 0, 0));
                    var p = new Vector2(v.X, v.Y);
                    if (o.LocalPosition != p) o.LocalPosition = p;
                    break;
                }
                case AnimatedProperty.Scale:
                {
                    var v = Blend(keys, _time, static k => new Vector4(k.Vector, 0, 0));
                    var p = new Vector2(v.X, v.Y);
                    if (o.LocalScale != p) o.LocalScale = p;
                    break;
                }
                case AnimatedProperty.Rotation:
                {
                    // Degrees are blended as plain numbers, not by the shorter way round: from 350
                    // to 10 the object turns back through 180.
                    float r = Blend(keys, _time, static k => new Vector4(k.Value, 0, 0, 0)).X;
                    if (o.LocalRotation != r) o.LocalRotation = r;
                    break;
                }
                case AnimatedProperty.Color:
                    if (o.GetComponent<ITintable>() is { } tint)
                    {
                        var v = Blend(keys, _time, static k => new Vector4(k.Color.R, k.Color.G, k.Color.B, k.Color.A));
                        tint.Color = new Color(v.X, v.Y, v.Z, v.W);
                    }
                    break;
                case AnimatedProperty.Alpha:
                    if (o.GetComponent<ITintable>() is { } fade)
                        fade.Color = fade.Color.WithAlpha(Blend(keys, _time, static k => new Vector4(k.Value, 0, 0, 0)).X);
                    break;
                case AnimatedProperty.Sprite:
                    if (o.GetComponent<ISpriteHolder>() is { } holder)
                    {
                        var sprite = StepKey(keys, _time).Sprite;
                        if (holder.Sprite != sprite) holder.Sprite = sprite;
                    }
                    break;
                case AnimatedProperty.Active:
                    o.SetActive(StepKey(keys, _time).On);
                    break;
                case AnimatedProperty.Enabled:
                    if (c.Components[i] is { IsAlive: true } comp) comp.Enabled = StepKey(keys, _time).On;
                    break;
            }
            // Setting a property can run other code, such as a component enabled by SetActive,
            // that plays another state. Enter has then posed that state already, and the remaining
            // old tracks must not overwrite it.
            if (_current != c) return;
        }
    }

    /// <summary>
    /// Gives the last key at or before t, or the first key if t lies before it. With keys at 0 and
    /// 1, t = 0.99 gives the first and t = 1 the second. Needs at least one key.
    /// </summary>
    private static AnimationKey StepKey(AnimationKey[] keys, float t)
    {
        var k = keys[0];
        for (int i = 1; i < keys.Length && keys[i].Time <= t; i++) k = keys[i];
        return k;
    }

    /// <summary>
    /// Linear between the two keys around t, held flat outside them. Keys at 0 and 2 with values 10
    /// and 30 give 15 at t = 0.5. With two keys at the same time, the value reaches the first and
    /// jumps to the second just after. Needs sorted, non-empty keys.
    /// </summary>
    private static Vector4 Blend(AnimationKey[] keys, float t, Func<AnimationKey, Vector4> value)
    {
        if (t <= keys[0].Time) return value(keys[0]);
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            float span = b.Time - a.Time;
            float f = span <= 0 ? 1 : (t - a.Time) / span;
            return Vector4.Lerp(value(a), value(b), f);
        }
        return value(keys[^1]);
    }

    protected internal override void OnCloned(Component original)
    {
        // Compiled entries hold objects found under one animator, so the copy needs a cache of its
        // own to drive its own children.
        _compiled = new Dictionary<AnimatorState, Compiled>(ReferenceEqualityComparer.Instance);
        _current = null;
        _time = 0;
        _firedUpTo = -1;
        _finished = _requestedWhileOff = false;
        _passes = 0;
        RemapEventTargets((Animator)original);
    }

    /// <summary>Event targets inside the spawned tree must point at the copies, not at the template's objects.</summary>
    private void RemapEventTargets(Animator original)
    {
        int depth = 0;
        var copyRoot = GameObject;
        // Climbs to the top of the copy, then equally far up from the original, so both roots
        // stand for the same object. This relies on the copied tree having no parent above it yet.
        while (copyRoot.Parent != null) { copyRoot = copyRoot.Parent; depth++; }
        var origRoot = original.GameObject;
        for (int i = 0; i < depth && origRoot.Parent != null; i++) origRoot = origRoot.Parent;

        List<AnimatorState>? remapped = null;
        for (int si = 0; si < States.Count; si++)
        {
            var s = States[si];
            List<AnimationEvent>? events = null;
            for (int ei = 0; ei < s.Events.Count; ei++)
            {
                var target = s.Events[ei].Call.Target;
                if (target == null) continue;
                var copy = Follow(copyRoot, IndexPath(origRoot, target));
                // A target outside the cloned tree has no counterpart, so the event keeps calling
                // the same object.
                if (copy == null) continue;
                events ??= new List<AnimationEvent>(s.Events);
                var call = s.Events[ei].Call;
                events[ei] = new AnimationEvent { Time = s.Events[ei].Time, Call = new CallBinding { Target = copy, Call = call.Call, Arg = call.Arg } };
            }
            if (events == null) continue;
            // Changed events, states and lists are built anew and not edited in place, so any
            // other animator holding the same objects keeps its own targets.
            remapped ??= new List<AnimatorState>(States);
            remapped[si] = new AnimatorState { Name = s.Name, Length = s.Length, Loop = s.Loop, Speed = s.Speed, Tracks = s.Tracks, Events = events };
        }
        if (remapped != null) States = remapped;
    }

    /// <summary>
    /// Child indices leading from root down to target, or null if target is not below root. The
    /// third child of the first child gives 0, 2; root itself gives an empty path.
    /// </summary>
    private static List<int>? IndexPath(GameObject root, GameObject target)
    {
        var path = new List<int>();
        for (var o = target; o != root; o = o.Parent)
        {
            if (o.Parent == null) return null;
            path.Add(o.SiblingIndex);
        }
        path.Reverse();
        return path;
    }

    /// <summary>
    /// Walks such a path in the other tree, which works only while siblings stand in the same order
    /// in both. An index that does not exist gives null.
    /// </summary>
    private static GameObject? Follow(GameObject root, List<int>? path)
    {
        if (path == null) return null;
        var o = root;
        foreach (int i in path)
        {
            if (i < 0 || i >= o.ChildCount) return null;
            o = o.GetChild(i);
        }
        return o;
    }
}
