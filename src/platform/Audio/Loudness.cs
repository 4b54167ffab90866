namespace PinQuest.Platform.Audio;

/// <summary>
/// Loudness as ears weigh it (K-weighted, in LUFS) and true peak (between the samples, in dBTP). Short cues are
/// measured by their loudest 400 ms window (momentary loudness); a music loop by its gated integrated loudness.
/// </summary>
public static class Loudness
{
    public const float WindowSeconds = 0.4f;
    /// <summary>Below this a buffer counts as silent.</summary>
    public const float Silence = -120f;

    public static float ToDb(float linear) => linear > 0 ? 20 * MathF.Log10(linear) : Silence;
    public static float FromDb(float db) => MathF.Pow(10, db / 20);

    /// <summary>
    /// The two K-weighting stages (a high shelf for the head, then a low cut) as biquad coefficients
    /// (b0, b1, b2, a1, a2) for <paramref name="rate"/>.
    /// </summary>
    public static ((double b0, double b1, double b2, double a1, double a2) shelf, (double b0, double b1, double b2, double a1, double a2) highPass) KWeighting(int rate)
    {
        // the analogue prototype: +4 dB above about 1.7 kHz, and a second-order cut at about 38 Hz
        const double shelfF = 1681.974450955533, shelfGain = 3.999843853973347, shelfQ = 0.7071752369554196;
        const double cutF = 38.13547087602444, cutQ = 0.5003270373238773;
        double k = Math.Tan(Math.PI * shelfF / rate);
        double vh = Math.Pow(10, shelfGain / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / shelfQ + k * k;
        var shelf = ((vh + vb * k / shelfQ + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / shelfQ + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / shelfQ + k * k) / a0);
        k = Math.Tan(Math.PI * cutF / rate);
        a0 = 1 + k / cutQ + k * k;
        var highPass = (1.0, -2.0, 1.0, 2 * (k * k - 1) / a0, (1 - k / cutQ + k * k) / a0);
        return (shelf, highPass);
    }

    /// <summary>The K-weighted signal, squared: what loudness averages.</summary>
    public static double[] WeightedPower(ReadOnlySpan<float> buf, int rate)
    {
        var (s, h) = KWeighting(rate);
        var power = new double[buf.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0, z1 = 0, z2 = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double x = buf[i];
            double y = s.b0 * x + s.b1 * x1 + s.b2 * x2 - s.a1 * y1 - s.a2 * y2;
            x2 = x1; x1 = x;
            double z = h.b0 * y + h.b1 * y1 + h.b2 * y2 - h.a1 * z1 - h.a2 * z2;
            y2 = y1; y1 = y;
            z2 = z1; z1 = z;
            power[i] = z * z;
        }
        return power;
    }

    /// <summary>Running sums of the weighted power: element i is the sum over samples 0 .. i−1.</summary>
    private static double[] PowerSums(ReadOnlySpan<float> buf, int rate)
    {
        var power = WeightedPower(buf, rate);
        var prefix = new double[power.Length + 1];
        for (int i = 0; i < power.Length; i++) prefix[i + 1] = prefix[i] + power[i];
        return prefix;
    }

    private static float Lufs(double meanPower) => meanPower > 0 ? (float)(-0.691 + 10 * Math.Log10(meanPower)) : Silence;

    /// <summary>
    /// The loudest 400 ms of the buffer (momentary loudness, maximum), in LUFS. A sound shorter than the window is
    /// heard within silence, as a player hears a short cue.
    /// </summary>
    public static float MomentaryMax(ReadOnlySpan<float> buf, int rate)
    {
        if (buf.Length == 0) return Silence;
        var prefix = PowerSums(buf, rate);
        int n = buf.Length, window = (int)Math.Round(WindowSeconds * rate);
        double best = 0;
        // every window that holds at least one sample, the buffer laid in silence
        for (int end = 1; end < n + window; end++)
        {
            int a = Math.Max(0, end - window), b = Math.Min(n, end);
            best = Math.Max(best, (prefix[b] - prefix[a]) / window);
        }
        return Lufs(best);
    }

    /// <summary>Gated integrated loudness (400 ms blocks, 75 % overlap, −70 LUFS and −10 LU gates), in LUFS.</summary>
    public static float Integrated(ReadOnlySpan<float> buf, int rate)
    {
        var prefix = PowerSums(buf, rate);
        int window = (int)Math.Round(WindowSeconds * rate), step = window / 4;
        var blocks = new List<double>();
        for (int start = 0; start + window <= buf.Length; start += step) blocks.Add((prefix[start + window] - prefix[start]) / window);
        if (blocks.Count == 0) return MomentaryMax(buf, rate);
        double absolute = Math.Pow(10, (-70 + 0.691) / 10);
        var loud = blocks.Where(p => p > absolute).ToList();
        if (loud.Count == 0) return Silence;
        double relative = loud.Average() * Math.Pow(10, -10 / 10.0);
        var kept = loud.Where(p => p > relative).ToList();
        return Lufs(kept.Average());
    }

    /// <summary>
    /// The highest level the signal reaches between its samples (4× oversampled), as a linear value. A whole sound is
    /// measured <paramref name="withinSilence"/> (its ends are real edges); a piece cut out of a stream is not, so its
    /// ends are only measured at the samples.
    /// </summary>
    public static float TruePeak(ReadOnlySpan<float> buf, bool withinSilence = true)
    {
        float peak = 0;
        int from = withinSilence ? 0 : Oversampler.Reach - 1, to = withinSilence ? buf.Length : buf.Length - Oversampler.Reach;
        for (int n = 0; n < buf.Length; n++)
        {
            peak = MathF.Max(peak, MathF.Abs(buf[n]));
            if (n < from || n >= to) continue;
            for (int p = 1; p < Oversampler.Factor; p++)
                peak = MathF.Max(peak, MathF.Abs(Oversampler.Between(buf, n, p)));
        }
        return peak;
    }

    public static float TruePeakDb(ReadOnlySpan<float> buf, bool withinSilence = true) => ToDb(TruePeak(buf, withinSilence));
}

/// <summary>
/// Values between samples: a windowed-sinc interpolator at four points per sample, the way a converter would
/// reconstruct the wave. Used by the true-peak meter and the limiter alike.
/// </summary>
public static class Oversampler
{
    public const int Factor = 4;
    /// <summary>Samples each side of the point that the interpolation reads.</summary>
    public const int Reach = 8;
    private const int Taps = 2 * Reach;

    // phase p (1..3) between sample n and n+1 reads samples n-7 .. n+8
    private static readonly float[][] Phases = BuildPhases();

    private static float[][] BuildPhases()
    {
        var phases = new float[Factor][];
        for (int p = 0; p < Factor; p++)
        {
            var c = new float[Taps];
            double sum = 0;
            for (int j = 0; j < Taps; j++)
            {
                double d = (double)p / Factor - (j - (Reach - 1)); // distance from the point to sample n + j - 7
                double sinc = d == 0 ? 1 : Math.Sin(Math.PI * d) / (Math.PI * d);
                double w = Kaiser(d / Reach, 6.5);
                c[j] = (float)(sinc * w);
                sum += c[j];
            }
            for (int j = 0; j < Taps; j++) c[j] = (float)(c[j] / sum); // a steady level stays as it is
            phases[p] = c;
        }
        return phases;
    }

    private static double Kaiser(double x, double beta) => Math.Abs(x) > 1 ? 0 : Bessel0(beta * Math.Sqrt(1 - x * x)) / Bessel0(beta);

    private static double Bessel0(double x)
    {
        double sum = 1, term = 1;
        for (int k = 1; k < 30; k++)
        {
            term *= x / (2 * k);
            sum += term * term;
        }
        return sum;
    }

    /// <summary>The value at <paramref name="phase"/>/4 of the way from sample <paramref name="n"/> to the next; outside the buffer is silence.</summary>
    public static float Between(ReadOnlySpan<float> buf, int n, int phase)
    {
        var c = Phases[phase];
        float v = 0;
        int first = n - (Reach - 1);
        if (first >= 0 && first + Taps <= buf.Length)
        {
            for (int j = 0; j < Taps; j++) v += c[j] * buf[first + j];
            return v;
        }
        for (int j = 0; j < Taps; j++)
        {
            int i = first + j;
            if (i >= 0 && i < buf.Length) v += c[j] * buf[i];
        }
        return v;
    }

    /// <summary>The same from a ring of samples, with <paramref name="newest"/> the index of sample n + 8.</summary>
    internal static float BetweenRing(float[] ring, int mask, int newest, int phase)
    {
        var c = Phases[phase];
        float v = 0;
        int first = newest - (Taps - 1);
        for (int j = 0; j < Taps; j++) v += c[j] * ring[(first + j) & mask];
        return v;
    }
}
