namespace PinQuest.Platform.Audio;

/// <summary>
/// How loud made clips are. Cues are set by their loudest moment (momentary loudness), music by its integrated
/// loudness, so that cues of a kind match each other and the music sits well under them; then every clip is kept
/// under the true-peak ceiling.
/// </summary>
public static class ClipLevel
{
    /// <summary>Bumped when the levelling below changes, so clips made the old way are made again.</summary>
    public const string Version = "1";

    public const float CeilingDbtp = -1f;
    /// <summary>The most a cue's peaks are limited to reach its loudness; past that it stays quieter rather than squashed.</summary>
    public const float MaxLimitDb = 6f;

    /// <summary>Target loudness in LUFS: momentary maximum for cues, integrated for music.</summary>
    public static float TargetFor(SoundKind kind) => kind switch
    {
        SoundKind.Interface => -20f,
        SoundKind.Normal => -16f,
        SoundKind.Big => -13f,
        _ => -25f, // music: about nine under the cues
    };

    /// <summary>The loudness a clip of <paramref name="kind"/> is measured by.</summary>
    public static float Measure(ReadOnlySpan<float> buf, SoundKind kind, int rate) =>
        kind == SoundKind.Music ? Loudness.Integrated(buf, rate) : Loudness.MomentaryMax(buf, rate);

    /// <summary>
    /// The render cut or padded to <paramref name="frames"/>, brought to its kind's loudness and kept under the
    /// ceiling. A cue whose peaks stand above the ceiling at its loudness is limited (and brought up again by what
    /// the limiter took); a loop only ever gets one steady gain, so its seam stays as it was.
    /// </summary>
    public static float[] Level(float[] render, SoundKind kind, int frames, int rate)
    {
        var buf = new float[frames];
        render.AsSpan(0, Math.Min(frames, render.Length)).CopyTo(buf);
        float target = TargetFor(kind);
        float loudness = Measure(buf, kind, rate);
        if (loudness <= Loudness.Silence) return buf;
        float ceiling = Loudness.FromDb(CeilingDbtp);

        if (kind == SoundKind.Music)
        {
            float gain = Loudness.FromDb(target - loudness);
            float peak = Loudness.TruePeak(buf) * gain;
            if (peak > ceiling) gain *= ceiling / peak;
            Scale(buf, gain);
            return buf;
        }

        // the gain that meets the target, then as much more as the limiter takes back, up to MaxLimitDb past the peak
        var source = (float[])buf.Clone();
        float gainDb = target - loudness;
        float mostDb = Loudness.ToDb(ceiling / Loudness.TruePeak(source)) + MaxLimitDb;
        for (int round = 0; round < 8; round++)
        {
            var scaled = (float[])source.Clone();
            Scale(scaled, Loudness.FromDb(gainDb));
            buf = Loudness.TruePeak(scaled) > ceiling ? TruePeakLimiter.Apply(scaled, rate, CeilingDbtp) : scaled;
            float shortDb = target - Measure(buf, kind, rate);
            if (MathF.Abs(shortDb) < 0.1f || (shortDb > 0 && gainDb >= mostDb)) break;
            gainDb = MathF.Min(mostDb, gainDb + shortDb);
        }
        return buf;
    }

    private static void Scale(float[] buf, float gain)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] *= gain;
    }

    /// <summary>16-bit samples, rounded, never past full scale.</summary>
    public static short[] ToPcm16(ReadOnlySpan<float> buf) => Synth.ToPcm16(buf);
}
