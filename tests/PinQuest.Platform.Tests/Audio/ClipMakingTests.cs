/*
 * Checks how a clip gets its samples: rendered on first use, levelled for its kind of sound, and
 * kept in a cache folder for the next time. Most tests build fresh clips from the same Ping
 * function and read _renders to tell a render from a load. Because a new clip object has no
 * samples yet, a second Prepare with the same cache can avoid a render only through the kept file.
 * Failures in a render or in the cache must still yield samples, with the reason left in Error or
 * in a note.
 */
using PinQuest.Platform.Audio;

namespace PinQuest.Platform.Tests.Audio;

public sealed class ClipMakingTests : IDisposable
{
    private const int Rate = 44100;
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case has its own folder and a render
    /// count that starts at zero.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pq-clips-" + Guid.NewGuid().ToString("N"));
    private int _renders;

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>A short ping: a decaying tone with a sharp front, so levelling it needs the limiter.</summary>
    private float[] Ping()
    {
        Interlocked.Increment(ref _renders);
        return Enumerable.Range(0, Rate / 4).Select(i => 0.3f * MathF.Exp(-i / 6000f) * MathF.Sin(2 * MathF.PI * 900 * i / Rate)).ToArray();
    }

    /// <summary>
    /// Each call gives a new clip with the same definition, unless version or kind is changed, so
    /// two of them share a cache entry but not their samples in memory.
    /// </summary>
    private AudioClip PingClip(string version = "1", SoundKind kind = SoundKind.Normal) => new("ping", Rate, Rate / 4, Ping, kind, version);

    /// <summary>
    /// Brings 16-bit samples to the -1 to 1 scale that the loudness measures take: 16384 becomes
    /// 0.5.
    /// </summary>
    private static float[] Floats(short[] s) => s.Select(v => v / 32768f).ToArray();

    [Theory]
    [InlineData(SoundKind.Interface)]
    [InlineData(SoundKind.Normal)]
    [InlineData(SoundKind.Big)]
    public void A_made_cue_meets_its_kinds_loudness_and_stays_under_the_ceiling(SoundKind kind)
    {
        var clip = PingClip(kind: kind);
        var s = Floats(clip.Samples);
        // Precision 0 compares whole decibels.
        Assert.Equal(ClipLevel.TargetFor(kind), Loudness.MomentaryMax(s, Rate), 0);
        Assert.True(Loudness.TruePeakDb(s) <= ClipLevel.CeilingDbtp + 0.05f);
        Assert.True(ClipLevel.TargetFor(SoundKind.Interface) < ClipLevel.TargetFor(SoundKind.Normal)
            && ClipLevel.TargetFor(SoundKind.Normal) < ClipLevel.TargetFor(SoundKind.Big));
    }

    [Fact]
    public void A_cue_too_sharp_for_its_loudness_is_limited_only_so_far_and_stays_quieter()
    {
        // a 2 ms tick: reaching a big cue's loudness would take the limiter tens of decibels
        var tick = Enumerable.Range(0, Rate / 10).Select(i => i < 88 ? MathF.Sin(2 * MathF.PI * 3000 * i / Rate) * MathF.Sin(MathF.PI * i / 88) : 0f).ToArray();
        // The plain gain that brings the true peak exactly to the ceiling. The loudness it gives,
        // atCeiling, is as far as the tick gets without limiting.
        float toCeiling = Loudness.FromDb(ClipLevel.CeilingDbtp) / Loudness.TruePeak(tick);
        float atCeiling = Loudness.MomentaryMax(tick.Select(v => v * toCeiling).ToArray(), Rate);
        var made = ClipLevel.Level(tick, SoundKind.Big, tick.Length, Rate);
        float got = Loudness.MomentaryMax(made, Rate);
        Assert.True(got < ClipLevel.TargetFor(SoundKind.Big) - 3);
        // Any loudness above atCeiling has to come from the limiter, so MaxLimitDb bounds the
        // gain; the 0.2 below is slack for measuring.
        Assert.InRange(got, atCeiling - 0.2f, atCeiling + ClipLevel.MaxLimitDb);
        Assert.True(Loudness.TruePeakDb(made) <= ClipLevel.CeilingDbtp + 0.05f);
    }

    [Fact]
    public void A_loop_is_levelled_by_one_steady_gain_so_its_seam_stays_as_it_was()
    {
        // Two seconds hold 440 whole cycles of the tone and two of its swell, so the end runs on
        // into the start. The swell moves the amplitude between 0.16 and 0.8, which would expose a
        // gain that follows the level.
        var raw = Enumerable.Range(0, Rate * 2).Select(i => 0.8f * MathF.Sin(2 * MathF.PI * 220 * i / Rate) * (0.6f + 0.4f * MathF.Sin(2 * MathF.PI * i / Rate))).ToArray();
        var made = ClipLevel.Level(raw, SoundKind.Music, raw.Length, Rate);
        // One sample gives the gain, and the loop below holds samples across the whole clip to it.
        // A limiter or a fade would break the ratio somewhere.
        float gain = made[Rate / 8] / raw[Rate / 8];
        for (int i = 1; i < raw.Length; i += 97) Assert.Equal(raw[i] * gain, made[i], 5);
        Assert.Equal(ClipLevel.TargetFor(SoundKind.Music), Loudness.Integrated(made, Rate), 1);
    }

    [Fact]
    public void A_clip_is_made_once_on_first_use_however_many_threads_ask()
    {
        var clip = PingClip();
        Assert.False(clip.IsReady);
        Assert.Equal(Rate / 4, clip.Frames);
        Assert.Equal(0.25f, clip.Length, 4);
        // Frames and Length come from the definition, so asking for them must not start a render.
        Assert.Equal(0, _renders);
        var got = new short[8][];
        Parallel.For(0, 8, i => got[i] = clip.Prepare(null));
        Assert.Equal(1, _renders);
        // Same array, not merely equal contents: the threads that lose the race wait for the
        // winner's result.
        Assert.All(got, g => Assert.Same(got[0], g));
        Assert.True(clip.IsReady);
    }

    [Fact]
    public void A_render_that_fails_plays_as_silence_and_says_why()
    {
        var clip = new AudioClip("broken", Rate, 100, () => throw new InvalidOperationException("no oscillator"), SoundKind.Normal);
        // Reading Samples is what runs the render, so Error is checked only afterwards. The
        // silence keeps the declared 100 samples, and with them the clip's timing.
        Assert.All(clip.Samples, s => Assert.Equal(0, s));
        Assert.Equal(100, clip.Samples.Length);
        Assert.Contains("no oscillator", clip.Error);
    }

    [Fact]
    public void The_definition_key_follows_what_the_clip_is_made_from()
    {
        // The key must be equal for equal definitions, or nothing kept would be found again, and
        // differ when version, kind, length or name does, or an outdated sound would be loaded.
        var key = PingClip().DefinitionKey;
        Assert.Equal(key, PingClip().DefinitionKey);
        Assert.NotEqual(key, PingClip(version: "2").DefinitionKey);
        Assert.NotEqual(key, PingClip(kind: SoundKind.Big).DefinitionKey);
        Assert.NotEqual(key, new AudioClip("ping", Rate, Rate / 5, Ping, SoundKind.Normal).DefinitionKey);
        Assert.NotEqual(key, new AudioClip("pong", Rate, Rate / 4, Ping, SoundKind.Normal).DefinitionKey);
    }

    [Fact]
    public void A_kept_clip_is_loaded_instead_of_made_and_another_definition_is_made_again()
    {
        var cache = new ClipCache(_dir);
        var first = PingClip().Prepare(cache);
        Assert.True(File.Exists(cache.PathOf(PingClip())));
        // Compares contents, since the second clip loads an array of its own; the render count
        // below shows that it was not made.
        Assert.Equal(first, PingClip().Prepare(cache));
        Assert.Equal(1, _renders);

        // a new version of the sound is made again and written over the old file
        var v2 = PingClip(version: "2").Prepare(cache);
        Assert.Equal(2, _renders);
        Assert.Equal(v2, PingClip(version: "2").Prepare(cache));
        Assert.Equal(2, _renders);
        Assert.False(cache.TryTakeNote(out _)); // an old definition is no fault worth a line
    }

    public static TheoryData<string> Damage => new() { "cut short", "a sample changed", "a byte added", "not a cache file", "empty", "a folder" };

    [Theory, MemberData(nameof(Damage))]
    public void A_damaged_kept_clip_is_never_trusted_it_is_made_again_and_written_over(string damage)
    {
        var cache = new ClipCache(_dir);
        var good = PingClip().Prepare(cache);
        string path = cache.PathOf(PingClip());
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "cut short": File.WriteAllBytes(path, bytes[..^1]); break;
            // Flips one bit near the end and leaves the length alone, so a check of the size would
            // not notice it.
            case "a sample changed": bytes[^7] ^= 0x40; File.WriteAllBytes(path, bytes); break;
            case "a byte added": File.WriteAllBytes(path, [.. bytes, 0]); break;
            case "not a cache file": Array.Fill(bytes, (byte)'x'); File.WriteAllBytes(path, bytes); break;
            case "empty": File.WriteAllBytes(path, []); break;
            // A folder at the file's own path can be neither read as a clip nor written over,
            // which is why the last check leaves this case out.
            default: File.Delete(path); Directory.CreateDirectory(path); break;
        }
        var again = PingClip().Prepare(cache);
        // One render for the good copy and one after the damage; the samples must come out
        // identical.
        Assert.Equal(2, _renders);
        Assert.Equal(good, again);
        Assert.True(cache.TryTakeNote(out var note));
        Assert.Contains("'ping'", note);
        if (damage != "a folder")
        {
            Assert.Equal(good, PingClip().Prepare(cache)); // written over: good again
            Assert.Equal(2, _renders);
        }
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_written_costs_a_note_and_nothing_else()
    {
        // A plain file holds the folder's name, so the sounds folder cannot be created beneath it.
        File.WriteAllText(_dir, "a file where the folder should be");
        try
        {
            var cache = new ClipCache(Path.Combine(_dir, "sounds"));
            Assert.Equal(Rate / 4, PingClip().Prepare(cache).Length);
            // A second clip meets the same failure, yet only one note may come of the two.
            Assert.Equal(Rate / 4, new AudioClip("other", Rate, Rate / 4, Ping, SoundKind.Normal).Prepare(cache).Length);
            Assert.True(cache.TryTakeNote(out var note));
            Assert.Contains("not kept", note);
            Assert.False(cache.TryTakeNote(out _)); // said once
        }
        finally { File.Delete(_dir); }
    }
}
