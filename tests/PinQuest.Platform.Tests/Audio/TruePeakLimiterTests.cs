/*
 * Checks that the limiter holds peaks under its ceiling, between samples as well as on them, and
 * otherwise leaves sound alone. Signal builds the loud inputs by name. Process works in place,
 * block by block, and delays the sound by Latency samples, whereas Apply takes a whole buffer and
 * returns it lined up with the input, which lets the last test divide output by input at the same
 * index.
 */
using PinQuest.Platform.Audio;

namespace PinQuest.Platform.Tests.Audio;

public class TruePeakLimiterTests
{
    private const int Rate = 44100;

    /// <summary>
    /// Signal switches on these names, and "sum of 16" is the one that reaches its default arm.
    /// </summary>
    public static TheoryData<string> LoudSignals => new() { "sine +6 dB", "crest between samples", "noise +12 dB", "clicks", "square", "sum of 16" };

    private static float[] Signal(string name)
    {
        int n = Rate / 2;
        var rng = new Random(5);
        // In "crest between samples" each sample is only 1.2 * 0.707 = 0.85, under the ceiling of
        // 0.891, while the wave between them reaches 1.2. A limiter looking at samples alone would
        // let it through.
        return name switch
        {
            "sine +6 dB" => Enumerable.Range(0, n).Select(i => 2f * MathF.Sin(2 * MathF.PI * 440 * i / Rate)).ToArray(),
            "crest between samples" => Enumerable.Range(0, n).Select(i => 1.2f * MathF.Sin(MathF.PI / 2 * i + MathF.PI / 4)).ToArray(),
            "noise +12 dB" => Enumerable.Range(0, n).Select(_ => 4f * (float)(rng.NextDouble() * 2 - 1)).ToArray(),
            "clicks" => Enumerable.Range(0, n).Select(i => i % 3000 == 0 ? 3f : i % 3000 == 1 ? -3f : 0f).ToArray(),
            "square" => Enumerable.Range(0, n).Select(i => (i / 50) % 2 == 0 ? 1f : -1f).ToArray(),
            _ => Enumerable.Range(0, n).Select(i => 16 * 0.2f * MathF.Sin(2 * MathF.PI * 1000 * i / Rate)).ToArray(),
        };
    }

    [Theory, MemberData(nameof(LoudSignals))]
    public void Nothing_passes_the_ceiling_even_between_samples(string name)
    {
        var out_ = TruePeakLimiter.Apply(Signal(name), Rate, -1f);
        // The lower bound catches a limiter that meets the ceiling by muting the sound.
        Assert.InRange(Loudness.TruePeakDb(out_), -12f, -1f + 0.05f);
    }

    [Fact]
    public void A_signal_under_the_ceiling_comes_out_untouched_only_later()
    {
        var limiter = new TruePeakLimiter(Rate, -1f);
        var input = Enumerable.Range(0, 4000).Select(i => 0.5f * MathF.Sin(i * 0.05f)).ToArray();
        // Process overwrites its buffer, so the input is kept apart for the comparison.
        var buf = (float[])input.Clone();
        limiter.Process(buf.AsSpan(0, 1500)); // in two blocks, as a device asks
        limiter.Process(buf.AsSpan(1500));
        Assert.All(buf.Take(limiter.Latency), v => Assert.Equal(0f, v));
        for (int i = limiter.Latency; i < buf.Length; i++) Assert.Equal(input[i - limiter.Latency], buf[i]);
        Assert.Equal(1f, limiter.TakeLowestGain());
    }

    [Fact]
    public void A_sudden_loud_step_is_met_already_turned_down_and_the_gain_comes_back_gently()
    {
        // quiet tone, then 12 dB over the ceiling, then quiet again
        var input = Enumerable.Range(0, Rate).Select(i =>
        {
            float a = i is >= 10000 and < 20000 ? 2.8f : 0.2f;
            return a * MathF.Sin(2 * MathF.PI * 200 * i / Rate);
        }).ToArray();
        var output = TruePeakLimiter.Apply(input, Rate, -1f);
        float ceiling = Loudness.FromDb(-1f);
        Assert.True(output.Max(MathF.Abs) <= ceiling);

        // gain as the ratio of output to input where the wave is well away from zero
        var gains = Enumerable.Range(0, input.Length).Where(i => MathF.Abs(input[i]) > 0.1f).Select(i => (i, g: output[i] / input[i])).ToList();
        Assert.All(gains.Where(x => x.i < 9900), x => Assert.InRange(x.g, 0.999f, 1.001f));
        // the gain is already on its way down before the loud part arrives
        Assert.All(gains.Where(x => x.i is >= 9975 and < 10000), x => Assert.InRange(x.g, 0.3f, 0.99f));
        // Holding 2.8 under 0.891 needs a gain of 0.318, and the upper bound allows a tenth more.
        Assert.All(gains.Where(x => x.i is >= 10100 and < 20000), x => Assert.InRange(x.g, 0.2f, ceiling / 2.8f * 1.1f));
        // coming back takes tens of milliseconds, not a jump (a jump is a click)
        var after = gains.Where(x => x.i >= 20000).ToList();
        Assert.InRange(after.First(x => x.g > 0.95f).i - 20000, Rate / 100, Rate / 4);
        // Samples near zero were left out, so neighbours in this list can lie some 37 samples
        // apart in the quiet tone. The 0.02 has to cover the recovery over such a gap.
        for (int k = 1; k < after.Count; k++) Assert.InRange(after[k].g - after[k - 1].g, -0.001f, 0.02f);
    }
}
