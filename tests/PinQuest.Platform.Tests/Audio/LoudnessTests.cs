using PinQuest.Platform.Audio;

namespace PinQuest.Platform.Tests.Audio;

public class LoudnessTests
{
    private const int Rate = 44100;

    private static float[] Sine(float hz, float amplitude, float seconds, int rate = Rate, float phase = 0) =>
        Enumerable.Range(0, (int)(seconds * rate)).Select(i => amplitude * MathF.Sin(2 * MathF.PI * hz * i / rate + phase)).ToArray();

    [Fact]
    public void K_weighting_at_48_kHz_has_the_published_coefficients()
    {
        var (shelf, cut) = Loudness.KWeighting(48000);
        Assert.Equal(1.53512485958697, shelf.b0, 9);
        Assert.Equal(-2.69169618940638, shelf.b1, 9);
        Assert.Equal(1.19839281085285, shelf.b2, 9);
        Assert.Equal(-1.69065929318241, shelf.a1, 9);
        Assert.Equal(0.73248077421585, shelf.a2, 9);
        Assert.Equal(-1.99004745483398, cut.a1, 9);
        Assert.Equal(0.99007225036621, cut.a2, 9);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0.1f)]
    public void A_steady_1_kHz_tone_reads_its_level_less_3_dB_both_momentary_and_integrated(float amplitude)
    {
        var tone = Sine(997, amplitude, 3);
        float expected = Loudness.ToDb(amplitude) - 3.01f;
        Assert.Equal(expected, Loudness.MomentaryMax(tone, Rate), 1);
        Assert.Equal(expected, Loudness.Integrated(tone, Rate), 1);
    }

    [Fact]
    public void A_short_sound_is_heard_within_silence_and_silence_does_not_pull_music_down()
    {
        var steady = Loudness.MomentaryMax(Sine(997, 0.5f, 2), Rate);
        // 100 ms of the same tone fills a quarter of the 400 ms window: 6 dB less
        Assert.InRange(Loudness.MomentaryMax(Sine(997, 0.5f, 0.1f), Rate) - steady, -6.4f, -5.7f);

        // integrated loudness gates silence out (only the blocks across the edge count a little of it)
        var withGap = Sine(997, 0.5f, 3).Concat(new float[3 * Rate]).ToArray();
        Assert.InRange(Loudness.Integrated(withGap, Rate), steady - 0.4f, steady + 0.05f);
        Assert.Equal(Loudness.Silence, Loudness.MomentaryMax(new float[1000], Rate));
    }

    /// <summary>Faded in and out over 10 ms: a wave cut off dead overshoots at its ends, and that is not what is measured here.</summary>
    private static float[] Faded(float[] buf)
    {
        int n = Rate / 100;
        for (int i = 0; i < n; i++)
        {
            float g = 0.5f - 0.5f * MathF.Cos(MathF.PI * i / n);
            buf[i] *= g;
            buf[^(i + 1)] *= g;
        }
        return buf;
    }

    [Fact]
    public void True_peak_finds_the_crest_between_samples()
    {
        // a quarter of the rate at 45°: every sample lands at ±0.707, the wave itself reaches 1
        var quarter = Faded(Sine(Rate / 4f, 1f, 0.1f, phase: MathF.PI / 4));
        Assert.Equal(-3.01f, Loudness.ToDb(quarter.Max(MathF.Abs)), 1);
        Assert.Equal(0f, Loudness.TruePeakDb(quarter), 1);
        Assert.Equal(-6.02f, Loudness.TruePeakDb(Faded(Sine(1000, 0.5f, 0.1f))), 1);
    }
}
