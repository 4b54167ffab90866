/*
 * Checks the audio mixer by rendering it into memory and measuring the samples, so no sound device
 * is needed. Tone makes clips of known pitch and level, Render pulls a stretch of output block by
 * block, and Peak and LargestStep reduce it to numbers. Each test makes its own Mixer, and
 * successive calls on it continue one timeline, so their order and lengths are part of the test.
 * Output leaves through a limiter that delays it by Limiter.Latency samples, which tests comparing
 * exact positions must skip.
 */
using PinQuest.Platform.Audio;

namespace PinQuest.Platform.Tests.Audio;

public class MixerTests
{
    private const int Rate = 44100;

    /// <summary>A tone that starts and ends on zero, as made clips do.</summary>
    private static AudioClip Tone(string name, float hz, float amplitude, float seconds, SoundKind kind = SoundKind.Normal, float duck = 0)
    {
        var s = Enumerable.Range(0, (int)(seconds * Rate)).Select(i => (short)MathF.Round(amplitude * 32767 * MathF.Sin(2 * MathF.PI * hz * i / Rate))).ToArray();
        if (duck == 0) return new AudioClip(name, s, Rate, kind);
        return new AudioClip(name, Rate, s.Length, () => s.Select(v => v / 32768f).ToArray(), kind, duckMusicDb: duck);
    }

    private static float[] Render(Mixer mixer, float seconds, int block = 735)
    {
        var buf = new float[(int)(seconds * Rate)];
        // The last block is cut to what is left: 11025 samples in blocks of 1024 end with one of
        // 785.
        for (int at = 0; at < buf.Length; at += block) mixer.Render(buf.AsSpan(at, Math.Min(block, buf.Length - at)));
        return buf;
    }

    private static float Peak(ReadOnlySpan<float> buf)
    {
        float p = 0;
        foreach (var v in buf) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    /// <summary>
    /// A click shows up as a jump between neighbouring samples, which a peak measurement would
    /// miss.
    /// </summary>
    private static float LargestStep(ReadOnlySpan<float> buf)
    {
        float d = 0;
        for (int i = 1; i < buf.Length; i++) d = MathF.Max(d, MathF.Abs(buf[i] - buf[i - 1]));
        return d;
    }

    [Theory]
    [InlineData(1, 0, 1f)]      // one voice
    [InlineData(2, 0, 1f)]      // two in the same instant share one voice's level
    [InlineData(16, 0, 1f)]     // sixteen bodies turning to stone in one frame
    [InlineData(3, 20, 1f)]     // a few within 50 ms still count as one stack
    [InlineData(2, 100, 2f)]    // far enough apart they are two sounds (this tone is back in phase after 100 ms)
    public void Voices_of_one_clip_started_together_do_not_add_up_in_phase(int voices, int spacingMs, float expectedPeak)
    {
        var mixer = new Mixer(Rate);
        var hiss = Tone("hiss", 1000, 0.1f, 0.5f);
        var ids = new List<int>();
        var buf = new List<float>();
        for (int v = 0; v < voices; v++)
        {
            ids.Add(mixer.Start(hiss, 1, loop: false));
            if (spacingMs > 0) buf.AddRange(Render(mixer, spacingMs / 1000f));
        }
        Assert.All(ids, id => Assert.True(mixer.IsPlaying(id))); // every one keeps time, heard or not
        buf.AddRange(Render(mixer, 0.3f));
        Assert.Equal(expectedPeak * 0.1f, Peak(buf.ToArray()), 2);
        // With the 0.3 s above this makes 0.8 s since the last start, past the end of the 0.5 s
        // clip for every voice.
        Render(mixer, 0.5f);
        Assert.All(ids, id => Assert.False(mixer.IsPlaying(id)));
        Assert.Equal(0, mixer.VoiceCount);
    }

    [Fact]
    public void Other_clips_sound_together_at_full_level_and_the_limiter_keeps_their_sum_under_the_ceiling()
    {
        var mixer = new Mixer(Rate);
        // Each tone is a clip of its own, so the sharing of level between voices of one clip does
        // not apply.
        for (int i = 0; i < 6; i++) mixer.Start(Tone($"tone{i}", 1000, 0.4f, 0.5f), 1, loop: false);
        var buf = Render(mixer, 0.4f);
        Assert.InRange(Loudness.TruePeakDb(buf, withinSilence: false), -1.5f, -1f + 0.05f); // six in phase would be +7.6 dB
        // Six times 0.4 is 2.4, and bringing that down to -1 dB (0.891) takes a gain of about
        // 0.37.
        Assert.True(mixer.Limiter.TakeLowestGain() < 0.4f);
    }

    public static TheoryData<string> Cuts => new() { "stop", "replace", "volume to nothing" };

    [Theory, MemberData(nameof(Cuts))]
    public void A_voice_cut_short_fades_out_in_5_to_10_ms_instead_of_clicking(string how)
    {
        var mixer = new Mixer(Rate);
        var low = Tone("low", 200, 0.5f, 1f);
        int id = mixer.Start(low, 1, loop: false);
        // 0.1013 s is 4467 samples, or 20.26 cycles of 200 Hz, where the tone stands at about 0.5.
        var before = Render(mixer, 0.1013f); // cut half-way up a wave, where a hard stop would jump by about 0.5
        switch (how)
        {
            case "stop": mixer.Stop(id); break;
            case "replace": mixer.Stop(id); mixer.Start(Tone("high", 2000, 0.01f, 0.5f), 1, loop: false); break;
            default: mixer.SetVolume(id, 0); break;
        }
        var after = Render(mixer, 0.05f);
        float ownStep = 2 * MathF.PI * 200 / Rate * 0.5f; // the steepest the tone itself ever moves
        // The last four samples before the cut are joined on, so that a jump exactly between the
        // two renders is measured too.
        var seam = before.TakeLast(4).Concat(after).ToArray();
        Assert.InRange(LargestStep(seam), 0, ownStep * 1.3f);
        // gone within 10 ms (the limiter's short delay aside), still sounding in the first 5
        int delay = mixer.Limiter.Latency;
        Assert.True(Peak(after.AsSpan(delay, Rate / 500)) > 0.1f, "no fade at all: a hard stop");
        // The limit sits just above 0.01 because in the "replace" case the new tone is rightly
        // sounding at that level.
        Assert.True(Peak(after.AsSpan(delay + Rate / 100 + 2, Rate / 100)) < 0.011f, "still sounding after 10 ms");
        if (how != "volume to nothing") Assert.False(mixer.IsPlaying(id));
    }

    [Theory]
    [InlineData(735)]  // 60 frames a second
    [InlineData(1470)] // 30 frames a second
    [InlineData(1024)] // what the device asks for
    [InlineData(1)]
    [InlineData(5000)] // a block longer than the loop itself
    public void A_loop_goes_round_sample_for_sample_whatever_the_block_size(int block)
    {
        // The fixed seed gives the same noise on each run, and noise shows a slip of even one
        // sample at the seam. Its peak of 6000 (about 0.18) stays far below the ceiling, so the
        // limiter leaves it alone.
        var rng = new Random(9);
        var loop = new AudioClip("loop", Enumerable.Range(0, 1000).Select(_ => (short)rng.Next(-6000, 6000)).ToArray(), Rate, SoundKind.Music);
        var mixer = new Mixer(Rate);
        mixer.Start(loop, 1, loop: true);
        var buf = Render(mixer, 0.25f, block); // eleven times round
        int delay = mixer.Limiter.Latency;
        for (int n = delay; n < buf.Length; n++)
            Assert.Equal(loop.Samples[(n - delay) % 1000] / 32768f, buf[n], 6);
    }

    [Fact]
    public void Music_gives_way_under_a_fanfare_and_comes_back_after_it()
    {
        var mixer = new Mixer(Rate);
        mixer.Start(Tone("music", 440, 0.2f, 1f, SoundKind.Music), 1, loop: true);
        // The fanfare's samples are all zero, so the level measured while it plays is that of the
        // music alone.
        var fanfare = new AudioClip("fanfare", Rate, Rate / 2, () => new float[Rate / 2], SoundKind.Big, duckMusicDb: 8);
        fanfare.Prepare(null);
        float Level(float[] b) => Loudness.ToDb(MathF.Sqrt(b.Average(v => v * v)));
        float alone = Level(Render(mixer, 0.5f));
        mixer.Start(fanfare, 1, loop: false);
        // Gives the music time to sink before measuring. This 0.15 s and the 0.3 s measured end
        // inside the fanfare's 0.5 s.
        Render(mixer, 0.15f);
        Assert.Equal(alone - 8, Level(Render(mixer, 0.3f)), 0);
        Render(mixer, 2f);
        Assert.Equal(alone, Level(Render(mixer, 0.5f)), 0);
    }

    [Fact]
    public void Without_output_voices_keep_time_and_nothing_is_made()
    {
        int made = 0;
        var cue = new AudioClip("cue", Rate, Rate / 2, () => { made++; return new float[Rate / 2]; }, SoundKind.Normal);
        var music = new AudioClip("music", Rate, Rate, () => { made++; return new float[Rate]; }, SoundKind.Music);
        var mixer = new Mixer(Rate);
        int c = mixer.Start(cue, 1, loop: false), m = mixer.Start(music, 1, loop: true);
        // The cue is 22050 frames long. Two steps of 13230 leave it playing after the first and
        // finished after the second, at 26460.
        mixer.Advance(Rate * 3 / 10);
        Assert.True(mixer.IsPlaying(c));
        mixer.Advance(Rate * 3 / 10);
        Assert.False(mixer.IsPlaying(c));
        mixer.Advance(Rate * 10);
        Assert.True(mixer.IsPlaying(m));
        mixer.Stop(m);
        Assert.False(mixer.IsPlaying(m));
        Assert.Equal(0, mixer.VoiceCount);
        // Neither factory ran, though the music went round about ten times: Advance counts time
        // without asking for samples.
        Assert.Equal(0, made);
        Assert.False(cue.IsReady || music.IsReady);
    }
}
