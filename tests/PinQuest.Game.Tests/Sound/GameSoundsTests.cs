/*
 * Checks the game's sound clips by measuring their samples. The effects are tested one by one
 * against a table of kind, length and tone, while the music has its own test for length, seam,
 * gaps and level. The remaining tests cover the clip list, registration in a scene's audio and the
 * WAV writer. The clips are read from GameSounds.All, which the registration test expects to hand
 * out the same objects each time.
 */
using PinQuest.Game;
using PinQuest.Platform;
using PinQuest.Platform.Audio;

namespace PinQuest.Game.Tests.Sound;

public class GameSoundsTests
{
    public enum Colour { Any, Dark, Bright }

    /// <summary>Each clip with its kind (which sets its loudness), the length it must have and, where it matters, whether
    /// it is a low or a hissing sound (zero crossings per second: below 2000 is dark, above 8000 is bright).</summary>
    public static TheoryData<string, SoundKind, float, float, Colour> Clips => new()
    {
        { GameSounds.Click, SoundKind.Interface, 0.03f, 0.15f, Colour.Any },
        { GameSounds.Win, SoundKind.Big, 1.0f, 3.0f, Colour.Any },
        { GameSounds.Lose, SoundKind.Big, 1.0f, 3.0f, Colour.Dark },
        { GameSounds.Sword, SoundKind.Normal, 0.2f, 0.8f, Colour.Bright },
        { GameSounds.Grunt, SoundKind.Normal, 0.2f, 0.8f, Colour.Dark },
        { GameSounds.Coins, SoundKind.Normal, 0.3f, 1.2f, Colour.Any },
        { GameSounds.Pin, SoundKind.Normal, 0.2f, 0.8f, Colour.Any },
        { GameSounds.Explosion, SoundKind.Big, 0.8f, 2.5f, Colour.Dark },
        { GameSounds.RopeSnap, SoundKind.Normal, 0.2f, 0.8f, Colour.Dark },
        { GameSounds.WoodBreak, SoundKind.Normal, 0.3f, 1.2f, Colour.Any },
        { GameSounds.BallPop, SoundKind.Normal, 0.05f, 0.3f, Colour.Any },
        { GameSounds.MixHiss, SoundKind.Normal, 0.6f, 2.0f, Colour.Bright },
    };

    /// <summary>
    /// Maps 16-bit samples to the range -1 up to just under 1: -32768 becomes -1 and 32767 becomes
    /// about 0.99997.
    /// </summary>
    private static float[] Floats(short[] s) => s.Select(v => v / 32768f).ToArray();

    [Theory, MemberData(nameof(Clips))]
    public void An_effect_is_prompt_unclipped_ends_in_silence_and_sounds_as_loud_as_its_kind(string name, SoundKind kind, float min, float max, Colour colour)
    {
        var clip = GameSounds.All.Single(c => c.Name == name);
        Assert.Equal(kind, clip.Kind);
        var s = clip.Samples;
        Assert.InRange(clip.Length, min, max);
        Assert.Equal(clip.Frames, s.Length);

        // Widened to int first, because Math.Abs throws on short.MinValue.
        int peak = s.Max(v => Math.Abs((int)v));
        Assert.InRange(Loudness.TruePeakDb(Floats(s)), -30, ClipLevel.CeilingDbtp + 0.05f); // between the samples too
        // A sample at either end of the range would suggest that the wave was cut off there.
        Assert.DoesNotContain(s, v => v is short.MaxValue or short.MinValue or -short.MaxValue);

        // The onset is the first sample above a tenth of the peak. A silent clip has none, so
        // FindIndex returns -1 and the range check fails.
        int onset = Array.FindIndex(s, v => Math.Abs((int)v) > peak / 10);
        Assert.InRange(onset / (float)clip.SampleRate, 0, 0.03f); // a cue that starts late feels laggy
        Assert.InRange(Math.Abs((int)s[^1]), 0, 50);               // no click where it ends

        // cues of a kind match in loudness as ears weigh it (a peaky one may fall a little short rather than be squashed)
        Assert.InRange(Loudness.MomentaryMax(Floats(s), clip.SampleRate), ClipLevel.TargetFor(kind) - 2, ClipLevel.TargetFor(kind) + 0.3f);

        // Counts sign changes between neighbouring samples, with zero taken as positive, and
        // divides by the length in seconds. A pure 440 Hz tone would give about 880.
        float crossings = Enumerable.Range(1, s.Length - 1).Count(i => s[i - 1] < 0 != s[i] < 0) / clip.Length;
        if (colour == Colour.Dark) Assert.InRange(crossings, 0, 2000);
        if (colour == Colour.Bright) Assert.InRange(crossings, 8000, float.MaxValue);
    }

    [Fact]
    public void The_fanfares_of_winning_and_losing_duck_the_music_and_nothing_else_does()
    {
        // Everything outside the two fanfares must have a duck of exactly 0, the music itself
        // included.
        foreach (var clip in GameSounds.All)
            Assert.Equal(clip.Name is GameSounds.Win or GameSounds.Lose ? GameSounds.FanfareDuck : 0, clip.DuckMusicDb);
    }

    [Fact]
    public void The_cue_list_names_eleven_different_sounds_and_every_clip_is_distinct()
    {
        Assert.Equal(11, GameSounds.CueClips.Count);
        Assert.Equal(11, GameSounds.CueClips.Distinct().Count());
        var all = GameSounds.All;
        // The order matters as well: the eleven cues, then the hiss, then the music, thirteen
        // clips in all.
        Assert.Equal(GameSounds.CueClips.Append(GameSounds.MixHiss).Append(GameSounds.Music), all.Select(c => c.Name));
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
                Assert.False(all[i].Samples.AsSpan().SequenceEqual(all[j].Samples), $"{all[i].Name} and {all[j].Name} are the same sound");
    }

    [Fact]
    public void The_music_is_a_loop_of_sixteen_bars_with_no_seam()
    {
        var music = GameSounds.All.Single(c => c.Name == GameSounds.Music);
        // Beats × 60 / tempo gives seconds: 60 beats at 120 a minute would last 30 s. The loop
        // must match this to three decimals to stay in time when it repeats.
        Assert.Equal(GameSounds.MusicBeats * 60 / GameSounds.MusicTempo, music.Length, 3);
        Assert.InRange(music.Length, 20, 40);

        var s = music.Samples;
        var steps = Enumerable.Range(1, s.Length - 1).Select(i => Math.Abs(s[i] - s[i - 1])).OrderBy(x => x).ToArray();
        // The step that 99.9% of neighbouring samples do not exceed. The jump from the last sample
        // back to the first is held to it, so the loop point does not stand out.
        int typical = steps[(int)(steps.Length * 0.999)];
        Assert.InRange(Math.Abs(s[^1] - s[0]), 0, typical); // going round is no louder a jump than playing on

        // there is sound all the way through: no second-long gap
        double whole = Math.Sqrt(s.Average(v => (double)v * v));
        int window = music.SampleRate;
        // One-second windows advance by half a second, so a gap across a window's edge is also
        // caught. Each must keep at least a quarter of the whole loop's RMS, about 12 dB below it.
        for (int at = 0; at + window <= s.Length; at += window / 2)
        {
            double rms = 0;
            for (int i = at; i < at + window; i++) rms += (double)s[i] * s[i];
            Assert.True(Math.Sqrt(rms / window) > whole / 4, $"near silence at {at / (float)music.SampleRate:0.0} s");
        }
        // well under the cues, and never near full scale
        Assert.Equal(SoundKind.Music, music.Kind);
        Assert.InRange(Loudness.Integrated(Floats(s), music.SampleRate), ClipLevel.TargetFor(SoundKind.Music) - 0.3f, ClipLevel.TargetFor(SoundKind.Music) + 0.3f);
        // Holds the targets themselves apart: the music sits 6 to 10 below normal cues.
        Assert.InRange(ClipLevel.TargetFor(SoundKind.Normal) - ClipLevel.TargetFor(SoundKind.Music), 6, 10);
        Assert.True(Loudness.TruePeakDb(Floats(s)) <= ClipLevel.CeilingDbtp);
    }

    [Fact]
    public void Registering_is_idempotent_and_every_scene_shares_one_rendering()
    {
        var a = new Scene().Audio;
        var b = new Scene().Audio;
        var own = new AudioClip(GameSounds.Click, new short[10], 8000);
        // Registered ahead of the shared set, so that the later Register call meets a name already
        // taken.
        b.Register(own);
        GameSounds.Register(a);
        // The repeated call must neither throw nor replace what the first one registered.
        GameSounds.Register(a);
        GameSounds.Register(b);

        foreach (var clip in GameSounds.All)
        {
            // Same compares references, which shows that both scenes hold the one rendering and
            // not equal copies.
            Assert.Same(clip, a.GetClip(clip.Name));
            if (clip.Name != GameSounds.Click) Assert.Same(clip, b.GetClip(clip.Name));
        }
        Assert.Same(own, b.GetClip(GameSounds.Click)); // a clip already there stays
    }

    [Fact]
    public void A_clip_written_as_wav_reads_back_as_mono_16_bit_at_its_rate()
    {
        // The two extreme values show that the writer neither clamps nor wraps at the ends of the
        // range.
        var clip = new AudioClip("t", new short[] { 0, 1000, -1000, short.MaxValue, short.MinValue }, 22050);
        var ms = new MemoryStream();
        WavFile.Write(clip, ms);
        var r = new BinaryReader(new MemoryStream(ms.ToArray()));

        Assert.Equal("RIFF", new string(r.ReadChars(4)));
        // The size counts what follows this field: 36 bytes of headers plus 5 samples of 2 bytes.
        Assert.Equal(36 + 10, r.ReadInt32());
        Assert.Equal("WAVEfmt ", new string(r.ReadChars(8)));
        Assert.Equal(16, r.ReadInt32());
        // In order: PCM format 1, one channel, the sample rate, bytes per second (22050 × 2 =
        // 44100), bytes per frame and bits per sample.
        Assert.Equal((1, 1, 22050, 44100, 2, 16), (r.ReadInt16(), r.ReadInt16(), r.ReadInt32(), r.ReadInt32(), r.ReadInt16(), r.ReadInt16()));
        Assert.Equal("data", new string(r.ReadChars(4)));
        Assert.Equal(10, r.ReadInt32());
        Assert.Equal(clip.Samples, Enumerable.Range(0, 5).Select(_ => r.ReadInt16()));
        // The reader has consumed everything, so no stray bytes follow the samples.
        Assert.Equal(ms.Length, r.BaseStream.Position);
    }
}
