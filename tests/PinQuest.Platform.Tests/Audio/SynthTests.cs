/*
 * Checks the sound synthesis by rendering tones and note sequences to float buffers and measuring
 * them. Pitch is read by counting rising zero crossings over a known time, and loudness by the
 * peak of a chosen window, so a test places its windows where the envelope's level can be worked
 * out by hand. Further tests cover note parsing, filters, mixing and conversion to 16 bits. The
 * last one takes ready-made clips from a new Scene and holds them to the level limits for their
 * kind.
 */
using PinQuest.Platform;
using PinQuest.Platform.Audio;

namespace PinQuest.Platform.Tests.Audio;

public class SynthTests
{
    private const int Rate = Synth.DefaultRate;

    /// <summary>
    /// Counts steps from below zero to zero or above. A buffer that starts exactly on zero does not
    /// count that start, so a 440 Hz sine over one second may give 439, and callers allow one
    /// either way.
    /// </summary>
    private static int RisingZeroCrossings(ReadOnlySpan<float> buf)
    {
        int n = 0;
        for (int i = 1; i < buf.Length; i++) if (buf[i - 1] < 0 && buf[i] >= 0) n++;
        return n;
    }

    [Theory]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Sine, 1000f)]
    [InlineData(Waveform.Square, 220f)]
    [InlineData(Waveform.Saw, 330f)]
    [InlineData(Waveform.Triangle, 660f)]
    public void An_oscillator_rises_through_zero_once_per_cycle_at_its_frequency(Waveform wave, float hz)
    {
        // One second long, so the number of crossings is the frequency in hertz.
        var buf = Synth.Render(new Tone { Wave = wave, Frequency = hz, Duration = 1, Envelope = Envelope.Flat, Volume = 1 });
        Assert.Equal(Rate, buf.Length);
        Assert.InRange(RisingZeroCrossings(buf), hz - 1, hz + 1);
    }

    [Fact]
    public void A_pitch_sweep_ends_at_its_end_frequency()
    {
        var buf = Synth.Render(new Tone { Frequency = 200, EndFrequency = 800, Duration = 1, Envelope = Envelope.Flat, Volume = 1 });
        // A tenth of a second holds a tenth of the frequency in cycles: about 21 at 214 Hz and 75
        // at 748 Hz.
        int tenth = Rate / 10;
        int first = RisingZeroCrossings(buf.AsSpan(0, tenth));
        int last = RisingZeroCrossings(buf.AsSpan(buf.Length - tenth));
        // exponential sweep: the first tenth averages about 214 Hz, the last about 748 Hz
        Assert.InRange(first, 19, 23);
        Assert.InRange(last, 72, 77);
    }

    [Fact]
    public void Length_peak_and_silence_follow_the_envelope()
    {
        var tone = new Tone { Frequency = 440, Duration = 0.3f, Envelope = new Envelope(0.05f, 0.05f, 0.5f, 0.2f), Volume = 0.8f };
        var buf = Synth.Render(tone);
        // Duration is only the time the note is held, and the release comes after it: 0.3 s + 0.2
        // s = 0.5 s.
        Assert.Equal((int)MathF.Round(0.5f * Rate), buf.Length);
        Assert.InRange(Synth.Peak(buf), 0.78f, 0.8f);
        Assert.Equal(0f, buf[0]);
        // held at half level after attack and decay
        Assert.InRange(Synth.Peak(buf.AsSpan((int)(0.15f * Rate), Rate / 20)), 0.39f, 0.41f);
        // the release brings it to nothing by the end
        Assert.True(Synth.Peak(buf.AsSpan(buf.Length - 40)) < 0.002f);
        // At 0.45 s three quarters of the release are over, leaving 0.8 * 0.5 * 0.25 = 0.1.
        Assert.True(Synth.Peak(buf.AsSpan((int)(0.45f * Rate), 400)) < 0.11f);
    }

    [Theory]
    [InlineData(0.1f, 1f, 0.05f, 0.5f)]   // mid-attack
    [InlineData(0.1f, 1f, 0.2f, 0.8f)]    // mid-decay towards 0.6
    [InlineData(0.1f, 1f, 0.6f, 0.6f)]    // sustain
    [InlineData(0.1f, 1f, 1.25f, 0.3f)]   // half-way through the release
    [InlineData(0.1f, 1f, 1.6f, 0f)]      // after the release
    [InlineData(0.1f, 0.05f, 0.1f, 0.45f)] // released during the attack: falls from the 0.5 it got to
    public void Envelope_levels(float attack, float gate, float t, float expected)
    {
        // Decay 0.2 s, sustain 0.6, release 0.5 s. At 0.2 s the decay is half done: 1 - 0.4 / 2 =
        // 0.8. When the gate closes at 0.05 s the level is 0.5, and 0.05 s later a tenth of the
        // release is gone: 0.45.
        var env = new Envelope(attack, 0.2f, 0.6f, 0.5f);
        Assert.Equal(expected, env.Level(t, gate), 3);
    }

    [Fact]
    public void Noise_is_repeatable_for_a_seed_and_centred()
    {
        Tone Noise(uint seed) => new() { Wave = Waveform.Noise, Duration = 0.5f, Envelope = Envelope.Flat, Volume = 1, Seed = seed };
        var a = Synth.Render(Noise(3));
        Assert.Equal(a, Synth.Render(Noise(3)));
        Assert.NotEqual(a, Synth.Render(Noise(4)));
        Assert.InRange(a.Average(), -0.02, 0.02);
        Assert.InRange(Synth.Peak(a), 0.95f, 1f);
    }

    [Theory]
    [InlineData(true, 100f, 0.9f, 1f)]
    [InlineData(true, 8000f, 0f, 0.1f)]
    [InlineData(false, 8000f, 0.9f, 1f)]
    [InlineData(false, 50f, 0f, 0.15f)]
    public void Filters_pass_one_side_of_their_cutoff_and_damp_the_other(bool lowPass, float hz, float min, float max)
    {
        // The sine has a peak of 1, so the peak after filtering is directly the filter's gain at
        // that frequency.
        var sine = Synth.Render(new Tone { Frequency = hz, Duration = 0.5f, Envelope = Envelope.Flat, Volume = 1 });
        var filtered = lowPass ? Synth.LowPass(sine, 800) : Synth.HighPass(sine, 800);
        // measured after the filter has settled
        Assert.InRange(Synth.Peak(filtered.AsSpan(Rate / 4)), min, max);
    }

    /// <summary>
    /// C4 is 60 and each octave is 12, so C-1 is 0 and G9 is 127, the two ends of the range. The
    /// flat is applied after the octave: Cb4 is one below C4, the same note as B3.
    /// </summary>
    [Theory]
    [InlineData("A4", 69)]
    [InlineData("C4", 60)]
    [InlineData("C#4", 61)]
    [InlineData("Db4", 61)]
    [InlineData("B3", 59)]
    [InlineData("Cb4", 59)]
    [InlineData("C-1", 0)]
    [InlineData("G9", 127)]
    [InlineData("72", 72)]
    public void Note_names_and_numbers(string text, int midi)
    {
        Assert.True(Note.TryParseName(text, out int m));
        Assert.Equal(midi, m);
    }

    [Theory]
    [InlineData(69, 440f)]
    [InlineData(81, 880f)]
    [InlineData(57, 220f)]
    [InlineData(60, 261.6256f)]
    public void Note_frequencies(int midi, float hz) => Assert.Equal(hz, Note.Frequency(midi), 2);

    /// <summary>
    /// G#9 would be 128, one past the highest note. After the colon there must be a single length
    /// above zero.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#x")]
    [InlineData("G#9")]
    [InlineData("128")]
    [InlineData("C4:abc")]
    [InlineData("C4:0")]
    [InlineData("C4:-1")]
    [InlineData("C4:1:2")]
    public void Bad_notes_are_refused_with_the_token_named(string token)
    {
        // A good note goes first, so the message has to pick out the faulty token and not just
        // repeat the text.
        var e = Assert.Throws<FormatException>(() => NoteSequence.Parse("C4 " + token));
        Assert.Contains($"'{token}'", e.Message);
    }

    [Fact]
    public void A_sequence_lasts_its_beats_at_its_tempo_and_each_note_starts_on_its_beat()
    {
        // At 120 beats a minute a beat is 0.5 s, so the notes start at 0, 0.5, 0.75 and 1 s. A
        // rest appears in Notes as -1.
        var seq = NoteSequence.Parse("A4:1 R:0.5 A5:0.5 E5:2", tempo: 120, wave: Waveform.Sine);
        seq.Envelope = new Envelope(0, 0, 1, 0.1f);
        seq.Gate = 0.5f;
        Assert.Equal(new[] { 69, -1, 81, 76 }, seq.Notes.Select(n => n.Midi));
        var buf = seq.Render();
        Assert.Equal((int)MathF.Round((4 * 0.5f + 0.1f) * Rate), buf.Length);
        // the first note is held 0.25 s at 440 Hz, then the rest is silent
        Assert.InRange(RisingZeroCrossings(buf.AsSpan(0, Rate / 4)), 109, 111);
        // The first note is held to 0.25 s and released by 0.35 s, so this window from 0.4 to 0.7
        // s lies clear of both neighbours.
        Assert.True(Synth.Peak(buf.AsSpan((int)(0.4f * Rate), (int)(0.3f * Rate))) < 1e-6f);
        // the third note begins 0.75 s in at 880 Hz
        Assert.InRange(RisingZeroCrossings(buf.AsSpan((int)(0.75f * Rate), Rate / 10)), 87, 89);
    }

    [Fact]
    public void Mixing_adds_at_an_offset_and_pcm_clips_to_sixteen_bits()
    {
        // The result grows to offset plus added length, 1 + 3 = 4, and the overlapping sample is
        // 0.5 + 0.25 * 2 = 1.
        var mixed = Synth.MixInto(new float[] { 0.5f, 0.5f }, new float[] { 0.25f, 0.25f, 0.25f }, offset: 1, gain: 2);
        Assert.Equal(new[] { 0.5f, 1f, 0.5f, 0.5f }, mixed);
        // The scale is 32767 both ways, so -1 gives -32767, and values beyond ±1 are held at the
        // ends instead of wrapping.
        Assert.Equal(new short[] { 32767, -32767, 0, 16384, 32767, -32767 }, Synth.ToPcm16(new[] { 1f, -1f, 0f, 0.5f, 3f, -7f }));
    }

    [Theory]
    [InlineData(SynthClips.Click, 0.02f, 0.1f)]
    [InlineData(SynthClips.Jingle, 1f, 3f)]
    public void The_example_clips_are_made_only_when_heard_and_end_in_silence(string name, float minSeconds, float maxSeconds)
    {
        var clip = new Scene().Audio.GetClip(name)!;
        Assert.False(clip.IsReady); // no content plays them: a scene costs nothing for them
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        var samples = clip.Samples;
        Assert.Equal(clip.Frames, samples.Length);
        var f = samples.Select(s => s / 32768f).ToArray();
        Assert.InRange(Loudness.TruePeakDb(f), -12, ClipLevel.CeilingDbtp + 0.05f);
        Assert.InRange(Loudness.MomentaryMax(f, clip.SampleRate), ClipLevel.TargetFor(clip.Kind) - 3, ClipLevel.TargetFor(clip.Kind) + 0.3f);
        // The cast matters: Math.Abs on a short throws for -32768.
        Assert.True(samples.TakeLast(20).All(s => Math.Abs((int)s) < 200), "ends in silence");
    }
}
