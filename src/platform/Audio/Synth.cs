namespace PinQuest.Platform.Audio;

public enum Waveform { Sine, Square, Saw, Triangle, Noise }

/// <summary>Attack, decay, sustain level and release of a note, in seconds (sustain is a level 0..1).</summary>
public sealed record Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>No shaping: full level while held, cut at release.</summary>
    public static readonly Envelope Flat = new(0, 0, 1, 0);
    public static readonly Envelope Pluck = new(0.005f, 0.15f, 0.3f, 0.1f);

    /// <summary>Level at <paramref name="t"/> seconds into a note held for <paramref name="gate"/> seconds.</summary>
    public float Level(float t, float gate)
    {
        if (t < 0) return 0;
        if (t < gate) return Held(t);
        if (Release <= 0) return 0;
        float r = (t - gate) / Release;
        return r >= 1 ? 0 : Held(gate) * (1 - r);
    }

    private float Held(float t)
    {
        if (t < Attack) return t / Attack;
        t -= Attack;
        if (t < Decay) return 1 - (1 - Sustain) * (t / Decay);
        return Sustain;
    }
}

/// <summary>One synthesised sound: an oscillator (or noise) through an envelope, optionally sweeping in pitch.</summary>
public sealed class Tone
{
    public Waveform Wave = Waveform.Sine;
    /// <summary>Start frequency in Hz.</summary>
    public float Frequency = 440;
    /// <summary>Frequency reached at the very end (an exponential sweep); 0 keeps the pitch.</summary>
    public float EndFrequency;
    /// <summary>Seconds the note is held before its release.</summary>
    public float Duration = 0.25f;
    public Envelope Envelope = Envelope.Pluck;
    /// <summary>Peak amplitude, 0..1.</summary>
    public float Volume = 0.8f;
    /// <summary>High part of a square wave's cycle, 0..1.</summary>
    public float Duty = 0.5f;
    /// <summary>Seed of the noise generator (the same seed gives the same noise).</summary>
    public uint Seed = 1;

    public float TotalSeconds => Duration + Envelope.Release;
}

/// <summary>Renders sounds to sample buffers (floats −1..1) and from there to 16-bit clips. Everything is deterministic.</summary>
public static class Synth
{
    public const int DefaultRate = 44100;

    public static int SamplesFor(float seconds, int rate) => Math.Max(0, (int)MathF.Round(seconds * rate));

    public static float[] Render(Tone tone, int rate = DefaultRate)
    {
        int n = SamplesFor(tone.TotalSeconds, rate);
        var buf = new float[n];
        double phase = 0;
        uint noise = tone.Seed == 0 ? 0x9E3779B9u : tone.Seed;
        float f0 = MathF.Max(1e-3f, tone.Frequency);
        float f1 = tone.EndFrequency > 0 ? tone.EndFrequency : f0;
        double ratio = f1 / f0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / rate;
            double f = f0 * (ratio == 1 ? 1 : Math.Pow(ratio, (double)i / n));
            float v;
            if (tone.Wave == Waveform.Noise)
            {
                noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
                v = noise / (float)uint.MaxValue * 2f - 1f;
            }
            else v = Oscillator(tone.Wave, (float)phase, tone.Duty);
            buf[i] = v * tone.Volume * tone.Envelope.Level(t, tone.Duration);
            phase += f / rate;
            if (phase >= 1) phase -= Math.Floor(phase);
        }
        return buf;
    }

    /// <summary>Value of a periodic wave at <paramref name="phase"/> (0..1 of a cycle); every shape rises through zero once per cycle.</summary>
    public static float Oscillator(Waveform wave, float phase, float duty = 0.5f) => wave switch
    {
        Waveform.Sine => MathF.Sin(2 * MathF.PI * phase),
        Waveform.Square => phase < duty ? 1 : -1,
        Waveform.Saw => 2 * phase - 1,
        Waveform.Triangle => phase < 0.5f ? 4 * phase - 1 : 3 - 4 * phase,
        _ => 0,
    };

    /// <summary>One-pole low-pass: frequencies well above <paramref name="cutoff"/> Hz fade out.</summary>
    public static float[] LowPass(float[] input, float cutoff, int rate = DefaultRate)
    {
        var output = new float[input.Length];
        float dt = 1f / rate, rc = 1f / (2 * MathF.PI * cutoff);
        float a = dt / (rc + dt), y = 0;
        for (int i = 0; i < input.Length; i++) output[i] = y += a * (input[i] - y);
        return output;
    }

    /// <summary>One-pole high-pass: frequencies well below <paramref name="cutoff"/> Hz fade out.</summary>
    public static float[] HighPass(float[] input, float cutoff, int rate = DefaultRate)
    {
        var output = new float[input.Length];
        float dt = 1f / rate, rc = 1f / (2 * MathF.PI * cutoff);
        float a = rc / (rc + dt), y = 0, prev = 0;
        for (int i = 0; i < input.Length; i++)
        {
            y = a * (y + input[i] - prev);
            prev = input[i];
            output[i] = y;
        }
        return output;
    }

    /// <summary>Adds <paramref name="source"/> × <paramref name="gain"/> into <paramref name="into"/> from sample <paramref name="offset"/>, growing it as needed.</summary>
    public static float[] MixInto(float[] into, float[] source, int offset = 0, float gain = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        if (offset + source.Length > into.Length) Array.Resize(ref into, offset + source.Length);
        for (int i = 0; i < source.Length; i++) into[offset + i] += source[i] * gain;
        return into;
    }

    /// <summary>Sums buffers laid over one another from their start.</summary>
    public static float[] Mix(params float[][] parts)
    {
        var result = Array.Empty<float>();
        foreach (var p in parts) result = MixInto(result, p);
        return result;
    }

    public static float Peak(ReadOnlySpan<float> buf)
    {
        float p = 0;
        foreach (var v in buf) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] buf, float peak = 0.9f)
    {
        float p = Peak(buf);
        if (p <= 0) return buf;
        float k = peak / p;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
        return buf;
    }

    /// <summary>16-bit samples; anything beyond −1..1 is clipped.</summary>
    public static short[] ToPcm16(ReadOnlySpan<float> buf)
    {
        var pcm = new short[buf.Length];
        for (int i = 0; i < buf.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(buf[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }

    public static AudioClip ToClip(string name, float[] buf, int rate = DefaultRate) => new(name, ToPcm16(buf), rate);
}
