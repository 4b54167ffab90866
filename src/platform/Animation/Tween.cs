using System.Numerics;

namespace PinQuest.Platform;

/// <summary>What a tween drives on its target.</summary>
public enum TweenProperty { Position, LocalPosition, Rotation, LocalRotation, Scale, Color, Alpha }

/// <summary>How a looping tween starts its next pass: from the start again, or back the way it came.</summary>
public enum LoopType { Restart, Yoyo }

/// <summary>
/// A value animation configured in content and driven from code: <see cref="Play"/>, <see cref="PlayBackwards"/>,
/// <see cref="Pause"/>, <see cref="Restart"/>. Runs on game time, so a time scale of 0 freezes it.
/// Vector properties (positions, scale) use <see cref="From"/>/<see cref="To"/>, rotation (degrees) and alpha use
/// <see cref="FromValue"/>/<see cref="ToValue"/>, colour uses <see cref="FromColor"/>/<see cref="ToColor"/>.
/// Colour and alpha need an <see cref="ITintable"/> on the target.
/// </summary>
[ContentComponent]
public class Tween : Component
{
    public TweenProperty Animate = TweenProperty.LocalPosition;
    /// <summary>Object animated; null means this component's own object.</summary>
    public GameObject? Target;
    /// <summary>Start from the From values; otherwise from the target's value when first played.</summary>
    public bool UseFrom;
    public Vector2 From, To;
    public float FromValue, ToValue;
    public Color FromColor = Color.White, ToColor = Color.White;
    /// <summary>The To values are an offset from the start value rather than an end value.</summary>
    public bool Relative;
    /// <summary>Seconds of one pass.</summary>
    public float Duration = 1f;
    public Ease Ease = Ease.OutQuad;
    /// <summary>Seconds waited before playing forward from the start (first play and every restart).</summary>
    public float Delay;
    /// <summary>Passes to play: 0 or 1 once, n passes, -1 forever.</summary>
    public int Loops;
    public LoopType LoopType = LoopType.Restart;
    public bool PlayOnStart;
    /// <summary>When false, the component removes itself once it completes forwards.</summary>
    public bool KeepOnComplete = true;

    /// <summary>Raised when the tween reaches its end playing forwards (not when played back to its start).</summary>
    public event Action<Tween>? OnComplete;

    private bool _ready;
    private Vector4 _start, _end;
    private double _pos;
    private int _dir = 1;
    private bool _playing;
    private float _delayLeft;
    private bool _begun;
    private bool _warned;

    /// <summary>True while it advances (a pending delay counts; paused, finished or rewound to the start does not).</summary>
    public bool IsPlaying => _playing;
    /// <summary>Seconds along the whole run (all passes), 0 at the start.</summary>
    public double Elapsed => _pos;
    public bool IsComplete => _ready && _pos >= TotalDuration;
    /// <summary>True while it runs backwards towards its start.</summary>
    public bool IsBackwards => _dir < 0;

    private float PassLength => Duration > 1e-6f ? Duration : 1e-6f;
    private double TotalDuration => Loops < 0 ? double.PositiveInfinity : (double)PassLength * Math.Max(1, Loops);
    private GameObject Subject => Target ?? GameObject;

    protected internal override void Start()
    {
        if (PlayOnStart) Play();
    }

    /// <summary>Plays forwards from where it is; does nothing once it has completed (use <see cref="Restart"/>).</summary>
    [Callable]
    public void Play()
    {
        EnsureReady();
        if (!_begun)
        {
            _begun = true;
            _delayLeft = Delay;
        }
        _dir = 1;
        _playing = _pos < TotalDuration;
    }

    /// <summary>Plays from wherever it is now back to its start, with no delay.</summary>
    [Callable]
    public void PlayBackwards()
    {
        EnsureReady();
        _dir = -1;
        _delayLeft = 0;
        _playing = _pos > 0;
    }

    [Callable]
    public void Pause() => _playing = false;

    /// <summary>Rewinds to the start (the start value shows at once) and plays forwards, delay included.</summary>
    [Callable]
    public void Restart()
    {
        EnsureReady();
        _begun = true;
        _pos = 0;
        _dir = 1;
        _delayLeft = Delay;
        _playing = true;
        Apply();
    }

    /// <summary>Rewinds to the start and stops there.</summary>
    [Callable]
    public void Rewind()
    {
        EnsureReady();
        _pos = 0;
        _playing = false;
        _begun = false;
        Apply();
    }

    protected internal override void Update() => Advance(Time.DeltaTime);

    /// <summary>Moves the tween by <paramref name="dt"/> seconds of game time (the scene calls this every frame).</summary>
    internal void Advance(float dt)
    {
        if (!_playing || dt <= 0) return;
        if (_dir > 0 && _delayLeft > 0)
        {
            if (dt <= _delayLeft) { _delayLeft -= dt; return; }
            dt -= _delayLeft;
            _delayLeft = 0;
        }
        _pos += _dir * (double)dt;
        if (_dir > 0 && _pos >= TotalDuration)
        {
            _pos = TotalDuration;
            _playing = false;
            Apply();
            OnComplete?.Invoke(this);
            if (!KeepOnComplete) Scene.Destroy(this);
            return;
        }
        if (_dir < 0 && _pos <= 0)
        {
            _pos = 0;
            _playing = false;
        }
        Apply();
    }

    /// <summary>Eased progress (0 at the start value, 1 at the end value) at a point of the run.</summary>
    public float ProgressAt(double pos)
    {
        double d = PassLength;
        int pass;
        double local;
        if (pos >= TotalDuration) { pass = Math.Max(1, Loops) - 1; local = d; }
        else
        {
            if (pos < 0) pos = 0;
            pass = (int)Math.Floor(pos / d);
            local = pos - pass * d;
        }
        float f = (float)(local / d);
        if (LoopType == LoopType.Yoyo && (pass & 1) == 1) f = 1 - f;
        return Easing.Evaluate(Ease, f);
    }

    private void EnsureReady()
    {
        if (_ready) return;
        _ready = true;
        _start = UseFrom ? Configured(from: true) : Read();
        var to = Configured(from: false);
        _end = Relative ? _start + to : to;
        if (UseFrom) Apply();
    }

    private Vector4 Configured(bool from) => Animate switch
    {
        TweenProperty.Position or TweenProperty.LocalPosition or TweenProperty.Scale =>
            from ? new Vector4(From, 0, 0) : new Vector4(To, 0, 0),
        TweenProperty.Color => ToVector(from ? FromColor : ToColor),
        _ => new Vector4(from ? FromValue : ToValue, 0, 0, 0),
    };

    private Vector4 Read()
    {
        var o = Subject;
        switch (Animate)
        {
            case TweenProperty.Position: return new Vector4(o.Position, 0, 0);
            case TweenProperty.LocalPosition: return new Vector4(o.LocalPosition, 0, 0);
            case TweenProperty.Rotation: return new Vector4(o.Rotation, 0, 0, 0);
            case TweenProperty.LocalRotation: return new Vector4(o.LocalRotation, 0, 0, 0);
            case TweenProperty.Scale: return new Vector4(o.LocalScale, 0, 0);
            case TweenProperty.Color: return ToVector(Tint()?.Color ?? Color.White);
            default: return new Vector4(Tint()?.Color.A ?? 1, 0, 0, 0);
        }
    }

    private void Apply()
    {
        var o = Subject;
        if (!o.IsAlive) return;
        var v = Vector4.Lerp(_start, _end, ProgressAt(_pos));
        switch (Animate)
        {
            case TweenProperty.Position: o.Position = new Vector2(v.X, v.Y); break;
            case TweenProperty.LocalPosition: o.LocalPosition = new Vector2(v.X, v.Y); break;
            case TweenProperty.Rotation: o.Rotation = v.X; break;
            case TweenProperty.LocalRotation: o.LocalRotation = v.X; break;
            case TweenProperty.Scale: o.LocalScale = new Vector2(v.X, v.Y); break;
            case TweenProperty.Color:
                if (Tint() is { } t) t.Color = new Color(v.X, v.Y, v.Z, v.W);
                break;
            default:
                if (Tint() is { } a) a.Color = a.Color.WithAlpha(v.X);
                break;
        }
    }

    private ITintable? Tint()
    {
        var t = Subject.GetComponent<ITintable>();
        if (t == null && !_warned)
        {
            _warned = true;
            Log.Warning($"tween on {GameObject.Path}: {Subject.Path} has nothing with a colour to animate");
        }
        return t;
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    protected internal override void OnCloned(Component original)
    {
        // a spawned copy starts fresh: no captured values, no listeners of the template
        OnComplete = null;
        _ready = _playing = _begun = _warned = false;
        _pos = 0;
        _dir = 1;
        _delayLeft = 0;
    }
}
