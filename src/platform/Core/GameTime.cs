namespace PinQuest.Platform;

/// <summary>Game clock of one scene. Scaled time drives physics, movement and every delay; unscaled time drives UI and ads.</summary>
public sealed class GameTime
{
    public const float DefaultFixedStep = 1f / 60f;

    /// <summary>Scaled seconds since the scene started.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    /// <summary>Scaled delta of this frame; inside a physics step it is the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _frameDelta;
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedStep;
    /// <summary>A stalled frame counts as at most this many seconds, so bodies do not tunnel.</summary>
    public float MaxDeltaTime { get; set; } = 0.1f;
    public int MaxStepsPerFrame { get; set; } = 5;
    public long FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    private float _timeScale = 1f;
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>While set (a full-screen ad covers the game) scaled time stands still whatever the time scale, which
    /// is kept as the game set it for when the hold lifts.</summary>
    public bool Held { get; internal set; }

    private float _frameDelta;
    private double _accumulator;

    /// <summary>Advances the clock by one frame and returns how many fixed steps are due.</summary>
    internal int BeginFrame(float rawDelta)
    {
        if (rawDelta < 0 || float.IsNaN(rawDelta)) rawDelta = 0;
        if (rawDelta > MaxDeltaTime) rawDelta = MaxDeltaTime;
        FrameCount++;
        UnscaledDeltaTime = rawDelta;
        UnscaledTime += rawDelta;
        _frameDelta = Held ? 0 : rawDelta * _timeScale;
        Time += _frameDelta;
        _accumulator += _frameDelta;
        int steps = 0;
        // small tolerance so 1/60 frames on a 1/60 step never drift into skipping a step
        while (_accumulator + 1e-7 >= FixedDeltaTime && steps < MaxStepsPerFrame)
        {
            _accumulator -= FixedDeltaTime;
            steps++;
        }
        if (steps == MaxStepsPerFrame && _accumulator > FixedDeltaTime) _accumulator = 0;
        if (_accumulator < 0) _accumulator = 0;
        return steps;
    }
}
