namespace PinQuest.Platform.Audio;

/// <summary>
/// A look-ahead limiter that keeps a stream under a true-peak ceiling. It looks at the wave between the samples
/// (as <see cref="Loudness.TruePeak"/> does), works out the gain each point needs, holds the lowest over the
/// look-ahead and ramps to it over the same time, so a peak is met already turned down and the gain never steps.
/// Output is the input delayed by <see cref="Latency"/> samples. Allocation-free after construction.
/// </summary>
public sealed class TruePeakLimiter
{
    // the interpolator reads this many samples past the point it rates
    private const int Ahead = Oversampler.Reach;
    // the hold also covers a few samples either side of each point, so the wave between samples stays under
    private const int Margin = 4;

    private readonly int _ramp;          // look-ahead and attack, in samples
    private readonly float _ceiling;     // linear, with a little room for the interpolation's own error
    private readonly float _sampleCeiling;
    private readonly float _release;     // per-sample step back towards unity

    private readonly float[] _input;     // ring of recent input samples
    private readonly int _inputMask;
    private readonly float[] _needed;    // ring of needed gains waiting in the hold window
    private readonly int[] _minIndex;    // monotonic queue of indexes into the hold window
    private int _minHead, _minCount;
    private readonly int _hold;
    private readonly float[] _smoothed;  // ring of released gains being averaged
    private double _sum;
    private float _released = 1;
    private long _t;                     // samples taken in
    private float _lowest = 1;

    public TruePeakLimiter(int sampleRate, float ceilingDb = -1f, float lookaheadMs = 2f, float releaseMs = 60f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        CeilingDb = ceilingDb;
        _ramp = Math.Max(8, (int)Math.Round(lookaheadMs / 1000 * sampleRate));
        _hold = _ramp + 2 * Margin;
        _ceiling = Loudness.FromDb(ceilingDb - 0.1f);
        _sampleCeiling = Loudness.FromDb(ceilingDb);
        _release = 1 - MathF.Exp(-1f / (releaseMs / 1000 * sampleRate));
        Latency = _ramp + Margin + Ahead - 1;
        int size = 1;
        while (size < Latency + 2 * Ahead + 2) size <<= 1;
        _input = new float[size];
        _inputMask = size - 1;
        _needed = new float[_hold];
        _minIndex = new int[_hold];
        _smoothed = new float[_ramp];
        Reset();
    }

    public float CeilingDb { get; }
    /// <summary>Samples between a sample going in and coming out.</summary>
    public int Latency { get; }

    /// <summary>The deepest gain applied since the last call, linear (1 = untouched); for meters.</summary>
    public float TakeLowestGain()
    {
        float g = _lowest;
        _lowest = 1;
        return g;
    }

    public void Reset()
    {
        Array.Clear(_input);
        Array.Fill(_needed, 1f);
        Array.Fill(_smoothed, 1f);
        _sum = _ramp;
        _minHead = _minCount = 0;
        _released = 1;
        _t = 0;
        _lowest = 1;
    }

    /// <summary>Limits <paramref name="buffer"/> in place (each sample comes out <see cref="Latency"/> samples later).</summary>
    public void Process(Span<float> buffer)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Step(buffer[i]);
    }

    private float Step(float x)
    {
        long t = _t++;
        _input[(int)(t & _inputMask)] = x;

        // the point Ahead samples back can now be rated: its sample and the wave up to the next one
        long k = t - Ahead;
        float peak = MathF.Abs(_input[(int)(k & _inputMask)]);
        if (k >= 0)
            for (int p = 1; p < Oversampler.Factor; p++)
                peak = MathF.Max(peak, MathF.Abs(Oversampler.BetweenRing(_input, _inputMask, (int)(t & _inputMask), p)));
        float need = peak > _ceiling ? _ceiling / peak : 1f;

        // lowest need over the hold window (a monotonic queue)
        int slot = (int)(k % _hold + _hold) % _hold;
        while (_minCount > 0 && _needed[_minIndex[(_minHead + _minCount - 1) % _hold]] >= need) _minCount--;
        if (_minCount > 0 && _minIndex[_minHead] == slot) { _minHead = (_minHead + 1) % _hold; _minCount--; }
        _needed[slot] = need;
        _minIndex[(_minHead + _minCount) % _hold] = slot;
        _minCount++;
        float held = _needed[_minIndex[_minHead]];

        // falls at once, comes back slowly
        _released = MathF.Min(held, _released + (1 - _released) * _release);

        // the average over the ramp turns a step down into a slope that is complete by the peak
        int s = (int)(t % _ramp);
        _sum += _released - _smoothed[s];
        _smoothed[s] = _released;
        float gain = (float)(_sum / _ramp);
        if (gain < _lowest) _lowest = gain;

        float y = _input[(int)((t - Latency) & _inputMask)] * gain;
        return Math.Clamp(y, -_sampleCeiling, _sampleCeiling);
    }

    /// <summary>Limits a whole buffer offline: the same limiter, with its delay taken out.</summary>
    public static float[] Apply(ReadOnlySpan<float> input, int sampleRate, float ceilingDb = -1f)
    {
        var limiter = new TruePeakLimiter(sampleRate, ceilingDb);
        var buf = new float[input.Length + limiter.Latency];
        input.CopyTo(buf);
        limiter.Process(buf);
        return buf[limiter.Latency..];
    }
}
