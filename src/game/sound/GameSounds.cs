using PinQuest.Platform;
using PinQuest.Platform.Audio;

namespace PinQuest.Game;

/// <summary>
/// Every sound of the game, made by the synthesiser: the eleven cues in the order of <see cref="SoundManager.Audioclips"/>,
/// the hiss of lava meeting water and the background loop. Defined once per process and shared by every scene; each
/// is made only when something needs to hear it (see <see cref="AudioClip.Prepare"/>).
/// </summary>
public static class GameSounds
{
    public const string Click = "sfx.click";
    public const string Win = "sfx.win";
    public const string Lose = "sfx.lose";
    public const string Sword = "sfx.sword";
    public const string Grunt = "sfx.grunt";
    public const string Coins = "sfx.coins";
    public const string Pin = "sfx.pin";
    public const string Explosion = "sfx.explosion";
    public const string RopeSnap = "sfx.ropesnap";
    public const string WoodBreak = "sfx.woodbreak";
    public const string BallPop = "sfx.ballpop";
    /// <summary>Each water or lava body plays this from its own source when it turns to stone.</summary>
    public const string MixHiss = "sfx.mixhiss";
    /// <summary>The background loop: clip of the music source (looping, played on enable).</summary>
    public const string Music = "music.theme";

    /// <summary>Clip names of the cues, by cue index.</summary>
    public static IReadOnlyList<string> CueClips { get; } =
        new[] { Click, Win, Lose, Sword, Grunt, Coins, Pin, Explosion, RopeSnap, WoodBreak, BallPop };

    public const int Rate = Synth.DefaultRate;

    /// <summary>Tempo of the music and its length in beats (16 bars of four).</summary>
    public const float MusicTempo = 120;
    public const int MusicBeats = 64;

    /// <summary>Decibels the music gives way by under the fanfares of winning and losing.</summary>
    public const float FanfareDuck = 8;

    private static readonly Lazy<AudioClip[]> Defined = new(Define, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Every clip of the game, in cue order, then the hiss and the music (not made until heard).</summary>
    public static IReadOnlyList<AudioClip> All => Defined.Value;

    /// <summary>Adds the game's clips to a scene's audio. Clips already registered under those names stay, so calling it again changes nothing.</summary>
    public static void Register(AudioSystem audio)
    {
        foreach (var clip in Defined.Value)
            if (!audio.HasClip(clip.Name)) audio.Register(clip);
    }

    private static AudioClip[] Define() => new[]
    {
        Effect(Click, SoundKind.Interface, 0.07f, RenderClick),
        Effect(Win, SoundKind.Big, 2.0f, RenderWin, FanfareDuck),
        Effect(Lose, SoundKind.Big, 2.4f, RenderLose, FanfareDuck),
        Effect(Sword, SoundKind.Normal, 0.5f, RenderSword),
        Effect(Grunt, SoundKind.Normal, 0.45f, RenderGrunt),
        Effect(Coins, SoundKind.Normal, 0.85f, RenderCoins),
        Effect(Pin, SoundKind.Normal, 0.5f, RenderPin),
        Effect(Explosion, SoundKind.Big, 1.8f, RenderExplosion),
        Effect(RopeSnap, SoundKind.Normal, 0.5f, RenderRopeSnap),
        Effect(WoodBreak, SoundKind.Normal, 0.8f, RenderWoodBreak),
        Effect(BallPop, SoundKind.Normal, 0.16f, RenderBallPop),
        Effect(MixHiss, SoundKind.Normal, 1.4f, RenderMixHiss),
        new AudioClip(Music, Rate, Samples(MusicBeats * 60f / MusicTempo), RenderMusic, SoundKind.Music),
    };

    private static AudioClip Effect(string name, SoundKind kind, float seconds, Func<float[]> render, float duck = 0) =>
        new(name, Rate, Samples(seconds), () => Finish(render()), kind, duckMusicDb: duck);

    /// <summary>Effects lose any offset and get short fades at both ends (no click at the start or the end); their level is the platform's.</summary>
    public static float[] Finish(float[] buf)
    {
        buf = Synth.HighPass(buf, 15, Rate); // no offset left by lopsided waves
        Fade(buf, 0.002f, 0.004f);
        return buf;
    }

    // ---------------------------------------------------------------- the cues

    /// <summary>A soft, bright tick.</summary>
    public static float[] RenderClick()
    {
        int n = Samples(0.07f);
        var tick = Osc(n, t => 2600 - 1400 * MathF.Min(1, t / 0.012f), Waveform.Sine);
        Shape(tick, t => Decay(t, 0.008f));
        var body = Osc(n, _ => 820, Waveform.Sine);
        Shape(body, t => 0.6f * Decay(t, 0.018f));
        var puff = Synth.HighPass(Noise(n, 11), 3000, Rate);
        Shape(puff, t => 0.35f * Decay(t, 0.002f));
        return Synth.Mix(tick, body, puff);
    }

    /// <summary>A bright brass fanfare rising to a held major chord, with a drum roll under it and a shimmer on top.</summary>
    public static float[] RenderWin()
    {
        const float beat = 0.14f;
        var buf = new float[Samples(2.0f)];
        (int midi, float start, float beats)[] lead =
        {
            (67, 0, 1), (72, 1, 1), (76, 2, 1), (79, 3, 2), (76, 5, 1), (84, 6, 7),
        };
        foreach (var (midi, start, beats) in lead)
            Synth.MixInto(buf, Brass(Note.Frequency(midi), beats * beat * 0.92f, midi == 84 ? 0.85f : 0.6f), Samples(start * beat), 0.55f);
        // the chord under the last note
        foreach (int midi in new[] { 64, 67, 72 })
            Synth.MixInto(buf, Brass(Note.Frequency(midi), 7 * beat, 0.5f), Samples(6 * beat), 0.28f);
        // timpani hits on the first and the last note
        foreach (var (at, midi) in new[] { (0f, 43), (6 * beat, 36) })
        {
            var drum = Osc(Samples(0.6f), t => Note.Frequency(midi) * (1 + 0.15f * Decay(t, 0.03f)), Waveform.Sine);
            Shape(drum, t => Decay(t, 0.22f));
            Synth.MixInto(buf, drum, Samples(at), 0.5f);
        }
        var shimmer = Synth.HighPass(Noise(Samples(1.1f), 5), 6000, Rate);
        Shape(shimmer, t => 0.25f * Attack(t, 0.01f) * Decay(t, 0.35f));
        Synth.MixInto(buf, shimmer, Samples(6 * beat));
        return buf;
    }

    /// <summary>A muted trombone sliding down four steps, the last one long and wobbling: the level is lost.</summary>
    public static float[] RenderLose()
    {
        var buf = new float[Samples(2.4f)];
        (int midi, float start, float length)[] notes = { (67, 0, 0.36f), (66, 0.42f, 0.36f), (65, 0.84f, 0.36f), (64, 1.26f, 0.95f) };
        foreach (var (midi, start, length) in notes)
        {
            bool last = midi == 64;
            float f0 = Note.Frequency(midi - 12);
            int n = Samples(length + 0.12f);
            // the last note sags and wobbles
            var voice = Osc(n, t => f0 * (last ? (1 - 0.04f * MathF.Min(1, t / length)) * (1 + 0.025f * MathF.Sin(2 * MathF.PI * 5.5f * t) * MathF.Min(1, t / 0.2f)) : 1), Waveform.Saw);
            // a mute opening and closing over each note: "wah"
            var wah = SweptFilter(voice, t => 350 + 1300 * MathF.Sin(MathF.PI * MathF.Min(1, t / (length * (last ? 0.5f : 1f)))) * (last ? 0.7f : 1f), 0.7f, FilterOut.Low);
            Shape(wah, t => Adsr(t, length, 0.03f, 0.08f, 0.8f, 0.1f));
            Synth.MixInto(buf, wah, Samples(start), 0.6f);
        }
        return Synth.LowPass(buf, 5000, Rate);
    }

    /// <summary>A fast whoosh of air ending in the ring of a blade.</summary>
    public static float[] RenderSword()
    {
        int n = Samples(0.5f);
        var air = SweptFilter(Noise(n, 23), t => 500 + 3800 * Bell(t, 0.13f, 0.07f), 0.35f, FilterOut.Band);
        Shape(air, t => Bell(t, 0.13f, 0.06f));
        var ring = new float[n];
        foreach (var (f, a) in new[] { (2950f, 1f), (4310f, 0.7f), (5880f, 0.45f), (7120f, 0.3f) })
        {
            var partial = Osc(n, _ => f, Waveform.Sine);
            Shape(partial, t => a * (t < 0.14f ? 0 : Decay(t - 0.14f, 0.065f)));
            Synth.MixInto(ring, partial);
        }
        return Synth.Mix(air, Scale(ring, 0.12f));
    }

    /// <summary>A short low "ugh" from an enemy's throat: a rough voice through two mouth resonances.</summary>
    public static float[] RenderGrunt()
    {
        int n = Samples(0.45f);
        var rng = new Random(7);
        float jitter = 0;
        var glottis = Osc(n, t =>
        {
            jitter += ((float)rng.NextDouble() - 0.5f) * 0.02f;
            jitter *= 0.995f;
            return 125 * (1 - 0.35f * MathF.Min(1, t / 0.35f)) * (1 + jitter);
        }, Waveform.Saw);
        var f1 = SweptFilter(glottis, t => 620 - 120 * MathF.Min(1, t / 0.35f), 0.25f, FilterOut.Band);
        var f2 = SweptFilter(glottis, _ => 1050, 0.3f, FilterOut.Band);
        var voice = Synth.Mix(f1, Scale(f2, 0.5f));
        // the growl: a fast wobble in loudness
        Shape(voice, t => Adsr(t, 0.28f, 0.02f, 0.08f, 0.75f, 0.12f) * (0.7f + 0.3f * MathF.Sin(2 * MathF.PI * 32 * t)));
        var breath = Synth.LowPass(Noise(n, 9), 1400, Rate);
        Shape(breath, t => 0.2f * Adsr(t, 0.25f, 0.02f, 0.1f, 0.5f, 0.1f));
        return Synth.Mix(voice, breath);
    }

    /// <summary>Three coins: each a bright two-note chime, a step higher than the one before.</summary>
    public static float[] RenderCoins()
    {
        var buf = new float[Samples(0.85f)];
        int[] firsts = { 83, 85, 87 };
        for (int k = 0; k < firsts.Length; k++)
        {
            float at = k * 0.13f;
            var low = Chime(Note.Frequency(firsts[k]), 0.07f, 0.03f);
            var high = Chime(Note.Frequency(firsts[k] + 5), 0.5f, 0.16f);
            Synth.MixInto(buf, low, Samples(at), 0.5f);
            Synth.MixInto(buf, high, Samples(at + 0.06f), 0.5f);
        }
        return Synth.LowPass(buf, 9000, Rate);
    }

    /// <summary>A metal pin scraping out of its hole, rising, and the clack when it is out.</summary>
    public static float[] RenderPin()
    {
        int n = Samples(0.5f);
        const float slide = 0.34f;
        var scrape = SweptFilter(Noise(n, 31), t => 1200 + 2200 * MathF.Min(1, t / slide), 0.12f, FilterOut.Band);
        var grit = new Random(3);
        float g = 1;
        int hold = 0;
        Shape(scrape, t =>
        {
            // a scrape is uneven: the level jumps every few milliseconds
            if (hold-- <= 0) { g = 0.55f + 0.45f * (float)grit.NextDouble(); hold = Samples(0.006f); }
            return g * (t < slide ? Attack(t, 0.03f) : Decay(t - slide, 0.015f));
        });
        var squeal = Osc(n, t => 380 + 520 * MathF.Min(1, t / slide), Waveform.Triangle);
        Shape(squeal, t => 0.25f * (t < slide ? Attack(t, 0.05f) : Decay(t - slide, 0.01f)));
        var clack = Osc(n, _ => 1700, Waveform.Sine);
        Shape(clack, t => t < slide ? 0 : 0.8f * Decay(t - slide, 0.012f));
        var knock = Osc(n, _ => 520, Waveform.Sine);
        Shape(knock, t => t < slide ? 0 : 0.6f * Decay(t - slide, 0.03f));
        return Synth.Mix(scrape, squeal, clack, knock);
    }

    /// <summary>A deep blast: a falling rumble of noise over a thump, with debris crackling in the tail.</summary>
    public static float[] RenderExplosion()
    {
        int n = Samples(1.8f);
        var blast = SweptFilter(Noise(n, 41), t => 150 + 4800 * MathF.Exp(-t / 0.18f), 0.9f, FilterOut.Low);
        Shape(blast, t => Attack(t, 0.004f) * (0.35f * Decay(t, 0.6f) + 0.65f * Decay(t, 0.15f)));
        var thump = Osc(n, t => 35 + 70 * MathF.Exp(-t / 0.08f), Waveform.Sine);
        Shape(thump, t => Attack(t, 0.003f) * Decay(t, 0.3f));
        var debris = new float[n];
        var rng = new Random(5);
        for (int k = 0; k < 40; k++)
        {
            float at = 0.15f + 1.1f * (float)Math.Pow(rng.NextDouble(), 1.6);
            var crack = Synth.HighPass(Noise(Samples(0.012f), (uint)(100 + k)), 1500, Rate);
            Shape(crack, t => Decay(t, 0.003f));
            Synth.MixInto(debris, crack, Samples(at), 0.35f * MathF.Exp(-at / 0.6f));
        }
        return Synth.Mix(blast, Scale(thump, 0.9f), debris);
    }

    /// <summary>The crack of a rope giving way and the twang of its two ends.</summary>
    public static float[] RenderRopeSnap()
    {
        int n = Samples(0.5f);
        var crack = Synth.HighPass(Noise(n, 61), 2500, Rate);
        Shape(crack, t => Attack(t, 0.0005f) * Decay(t, 0.006f));
        var twang = Osc(n, t => 110 + 150 * MathF.Exp(-t / 0.05f), Waveform.Saw);
        var soft = SweptFilter(twang, t => 400 + 3000 * MathF.Exp(-t / 0.04f), 0.5f, FilterOut.Low);
        Shape(soft, t => Attack(t, 0.002f) * Decay(t, 0.11f));
        var slap = Synth.LowPass(Noise(n, 62), 900, Rate);
        Shape(slap, t => Attack(t, 0.002f) * Decay(t, 0.03f));
        return Synth.Mix(crack, Scale(soft, 0.7f), Scale(slap, 0.8f));
    }

    /// <summary>Wood giving way: a hollow knock, a creak, then a run of splintering cracks.</summary>
    public static float[] RenderWoodBreak()
    {
        int n = Samples(0.8f);
        var knock = Synth.Mix(Osc(n, _ => 190, Waveform.Sine), Scale(Osc(n, _ => 430, Waveform.Triangle), 0.5f));
        Shape(knock, t => Attack(t, 0.002f) * Decay(t, 0.045f));
        var creak = SweptFilter(Osc(n, t => 95 - 25 * MathF.Min(1, t / 0.12f), Waveform.Saw), _ => 900, 0.3f, FilterOut.Band);
        Shape(creak, t => t > 0.14f ? 0 : 0.7f * Attack(t, 0.01f) * (1 - t / 0.14f));
        var splinters = new float[n];
        var rng = new Random(13);
        for (int k = 0; k < 14; k++)
        {
            float at = 0.04f + 0.5f * (float)Math.Pow(rng.NextDouble(), 1.3);
            float centre = 700 + 1800 * (float)rng.NextDouble();
            float len = 0.004f + 0.014f * (float)rng.NextDouble();
            var crack = SweptFilter(Noise(Samples(len * 4), (uint)(200 + k)), _ => centre, 0.4f, FilterOut.Band);
            Shape(crack, t => Attack(t, 0.0005f) * Decay(t, len));
            Synth.MixInto(splinters, crack, Samples(at), MathF.Exp(-at / 0.3f) * (0.6f + 0.4f * (float)rng.NextDouble()));
        }
        return Synth.Mix(Scale(knock, 0.8f), creak, Scale(splinters, 1.6f));
    }

    /// <summary>A round upward "bloop".</summary>
    public static float[] RenderBallPop()
    {
        int n = Samples(0.16f);
        var bloop = Osc(n, t => 480 + 700 * MathF.Min(1, t / 0.045f), Waveform.Sine);
        Shape(bloop, t => Attack(t, 0.003f) * Decay(t, 0.035f));
        var tick = Synth.HighPass(Noise(n, 71), 2000, Rate);
        Shape(tick, t => 0.15f * Decay(t, 0.002f));
        return Synth.Mix(bloop, tick);
    }

    /// <summary>Lava meeting water: a steam hiss swelling and dying away, with sizzling pops in it.</summary>
    public static float[] RenderMixHiss()
    {
        int n = Samples(1.4f);
        var hiss = Synth.LowPass(Synth.HighPass(Noise(n, 81), 2600, Rate), 9500, Rate);
        var rng = new Random(17);
        float flutter = 1;
        Shape(hiss, t =>
        {
            flutter += (0.75f + 0.5f * (float)rng.NextDouble() - flutter) * 0.01f;
            return flutter * Attack(t, 0.04f) * (t < 0.5f ? 1 : Decay(t - 0.5f, 0.28f));
        });
        var pops = new float[n];
        for (int k = 0; k < 45; k++)
        {
            float at = 0.9f * (float)rng.NextDouble();
            var pop = Synth.HighPass(Noise(Samples(0.006f), (uint)(300 + k)), 1200, Rate);
            Shape(pop, t => Decay(t, 0.0015f));
            Synth.MixInto(pops, pop, Samples(at), 0.5f + 0.5f * (float)rng.NextDouble());
        }
        return Synth.Mix(hiss, Scale(pops, 0.6f));
    }

    // ---------------------------------------------------------------- the music

    // Eight bars of C G Am F C G F C, then F G Em Am F G C C; one line per bar, four beats each.
    private const string Melody =
        "E5:0.5 G5:0.5 C6:1 G5:0.5 E5:0.5 G5:1 " +
        "D5:0.5 G5:0.5 B5:1 A5:0.5 G5:0.5 D5:1 " +
        "C5:0.5 E5:0.5 A5:1 G5:0.5 E5:0.5 C5:1 " +
        "F5:1 A5:0.5 G5:0.5 F5:1 E5:1 " +
        "E5:0.5 G5:0.5 C6:1 D6:0.5 C6:0.5 G5:1 " +
        "B5:0.5 A5:0.5 G5:1 D5:0.5 E5:0.5 F5:1 " +
        "A5:1 G5:0.5 F5:0.5 E5:1 D5:1 " +
        "C5:2 R:1 G4:1 " +
        "A5:0.5 A5:0.5 C6:1 A5:0.5 F5:0.5 A5:1 " +
        "B5:0.5 B5:0.5 D6:1 B5:0.5 G5:0.5 B5:1 " +
        "G5:0.5 E5:0.5 B5:1 G5:0.5 E5:0.5 G5:1 " +
        "A5:1 C6:1 E6:1 C6:1 " +
        "C6:0.5 A5:0.5 F5:1 A5:0.5 C6:0.5 D6:1 " +
        "D6:0.5 C6:0.5 B5:1 G5:0.5 A5:0.5 B5:1 " +
        "C6:1 G5:0.5 E5:0.5 G5:1 E5:1 " +
        "C5:1 E5:0.5 G5:0.5 C5:1 R:1";

    /// <summary>Chord of each bar: root (MIDI, bass octave) and whether it is minor.</summary>
    private static readonly (int root, bool minor)[] Chords =
    {
        (48, false), (43, false), (45, true), (41, false), (48, false), (43, false), (41, false), (48, false),
        (41, false), (43, false), (40, true), (45, true), (41, false), (43, false), (48, false), (48, false),
    };

    /// <summary>The cheerful background loop: a square-and-triangle melody, a bouncing bass, off-beat chord plucks and light drums.
    /// Its length is exactly <see cref="MusicBeats"/> beats; tails that pass the end come back in at the start so the loop has no seam.</summary>
    public static float[] RenderMusic()
    {
        float spb = 60f / MusicTempo;
        int length = Samples(MusicBeats * spb);
        var mix = new float[length];

        float[] leadBuf = Array.Empty<float>(), bassBuf = Array.Empty<float>();
        var chordBufs = new float[3][];
        // the layers do not depend on each other
        Parallel.Invoke(
            () => leadBuf = RenderLead(),
            () => bassBuf = RenderBass(),
            () => chordBufs[0] = RenderChordVoice(0),
            () => chordBufs[1] = RenderChordVoice(1),
            () => chordBufs[2] = RenderChordVoice(2));
        Wrap(mix, leadBuf, 0, 0.32f);
        Wrap(mix, bassBuf, 0, 1f);
        foreach (var c in chordBufs) Wrap(mix, c, 0, 1f);

        // drums: kick on 1 and 3, snare on 2 and 4, hats on every eighth (a little busier in the second half)
        var kick = Osc(Samples(0.25f), t => 45 + 95 * MathF.Exp(-t / 0.03f), Waveform.Sine);
        Shape(kick, t => Attack(t, 0.002f) * Decay(t, 0.09f));
        var snareTone = Osc(Samples(0.2f), _ => 190, Waveform.Triangle);
        Shape(snareTone, t => Decay(t, 0.04f));
        var snareNoise = SweptFilter(Noise(Samples(0.2f), 91), _ => 2200, 0.6f, FilterOut.Band);
        Shape(snareNoise, t => Attack(t, 0.001f) * Decay(t, 0.06f));
        var snare = Synth.Mix(Scale(snareTone, 0.5f), Scale(snareNoise, 1.4f));
        var hat = Synth.HighPass(Noise(Samples(0.06f), 93), 7000, Rate);
        Shape(hat, t => Attack(t, 0.0005f) * Decay(t, 0.015f));
        for (int b = 0; b < MusicBeats; b++)
        {
            int at = Samples(b * spb);
            Wrap(mix, b % 2 == 0 ? kick : snare, at, b % 2 == 0 ? 0.55f : 0.28f);
            Wrap(mix, hat, at, 0.1f);
            Wrap(mix, hat, at + Samples(spb / 2), b >= MusicBeats / 2 ? 0.13f : 0.07f);
        }
        // filtered as a ring, so the seam of the loop sees the same filter state as any other point
        mix = Circular(mix, b => Synth.HighPass(Synth.LowPass(b, 11000, Rate), 25, Rate));
        return Synth.Normalize(mix, 0.8f);
    }

    /// <summary>The lead: a narrow pulse doubled by a triangle, each note with its own pluck.</summary>
    private static float[] RenderLead()
    {
        var lead = NoteSequence.Parse(Melody, MusicTempo);
        var buf = Line(lead, (f, held) =>
        {
            int n = Samples(held + 0.08f);
            var v = Synth.Mix(Scale(Osc(n, _ => f, Waveform.Square, 0.25f), 0.45f), Osc(n, _ => f, Waveform.Triangle));
            Shape(v, t => Adsr(t, held * 0.8f, 0.006f, 0.12f, 0.55f, 0.08f));
            return v;
        });
        return Synth.LowPass(buf, 5500, Rate);
    }

    /// <summary>A bouncing bass: root, fifth, root, octave, fifth in every bar.</summary>
    private static float[] RenderBass()
    {
        var line = new System.Text.StringBuilder();
        foreach (var (root, _) in Chords)
            line.Append(System.FormattableString.Invariant($"{root}:1 {root + 7}:0.5 {root}:0.5 {root + 12}:1 {root + 7}:1 "));
        var bass = NoteSequence.Parse(line.ToString(), MusicTempo, Waveform.Triangle);
        bass.Envelope = new Envelope(0.005f, 0.2f, 0.6f, 0.05f);
        bass.Volume = 0.55f;
        bass.Gate = 0.7f;
        return bass.Render(Rate);
    }

    /// <summary>One note of the off-beat chord plucks (0 root, 1 third, 2 fifth), two octaves over the bass.</summary>
    private static float[] RenderChordVoice(int voice)
    {
        var line = new System.Text.StringBuilder();
        foreach (var (root, minor) in Chords)
        {
            int note = root + 24 + voice switch { 0 => 0, 1 => minor ? 3 : 4, _ => 7 };
            line.Append(System.FormattableString.Invariant($"R:1 {note}:1 R:1 {note}:1 "));
        }
        var chord = NoteSequence.Parse(line.ToString(), MusicTempo, Waveform.Triangle);
        chord.Envelope = new Envelope(0.003f, 0.09f, 0.15f, 0.06f);
        chord.Volume = 0.11f;
        chord.Gate = 0.5f;
        return chord.Render(Rate);
    }

    /// <summary>Renders every note of a line with <paramref name="instrument"/> (frequency, seconds held → samples) at its place.</summary>
    private static float[] Line(NoteSequence seq, Func<float, float, float[]> instrument)
    {
        var starts = new float[seq.Notes.Count];
        for (int i = 1; i < starts.Length; i++) starts[i] = starts[i - 1] + seq.Notes[i - 1].Beats;
        var notes = new float[seq.Notes.Count][];
        Parallel.For(0, notes.Length, i =>
        {
            var note = seq.Notes[i];
            notes[i] = note.IsRest ? Array.Empty<float>() : instrument(Note.Frequency(note.Midi), note.Beats * seq.SecondsPerBeat);
        });
        var buf = new float[Samples(seq.Beats * seq.SecondsPerBeat)];
        for (int i = 0; i < notes.Length; i++) buf = Synth.MixInto(buf, notes[i], Samples(starts[i] * seq.SecondsPerBeat));
        return buf;
    }

    /// <summary>Runs a filter over a loop as if it had been playing round already: the last second warms the filter up.</summary>
    private static float[] Circular(float[] loop, Func<float[], float[]> filter)
    {
        int warm = Math.Min(loop.Length, Samples(1f));
        var ring = new float[warm + loop.Length];
        Array.Copy(loop, loop.Length - warm, ring, 0, warm);
        Array.Copy(loop, 0, ring, warm, loop.Length);
        return filter(ring)[warm..];
    }

    // ---------------------------------------------------------------- instruments

    /// <summary>A brass note: two detuned saws through a filter that opens with the breath.</summary>
    private static float[] Brass(float frequency, float held, float brightness)
    {
        int n = Samples(held + 0.15f);
        var saw = Synth.Mix(Osc(n, _ => frequency, Waveform.Saw), Osc(n, _ => frequency * 1.004f, Waveform.Saw));
        var tone = SweptFilter(saw, t => 500 + 3200 * brightness * Attack(t, 0.05f) * (0.7f + 0.3f * Decay(t, 0.2f)), 0.8f, FilterOut.Low);
        Shape(tone, t => Adsr(t, held, 0.02f, 0.1f, 0.75f, 0.12f));
        return tone;
    }

    /// <summary>A metallic chime: a square and a sine with a fast ring.</summary>
    private static float[] Chime(float frequency, float length, float ring)
    {
        int n = Samples(length);
        var c = Synth.Mix(Scale(Osc(n, _ => frequency, Waveform.Square), 0.4f), Osc(n, _ => frequency * 2, Waveform.Sine));
        Shape(c, t => Attack(t, 0.002f) * Decay(t, ring));
        return c;
    }

    // ---------------------------------------------------------------- building blocks

    private static int Samples(float seconds) => Synth.SamplesFor(seconds, Rate);

    private static float Decay(float t, float tau) => MathF.Exp(-MathF.Max(0, t) / tau);
    private static float Attack(float t, float time) => time <= 0 ? 1 : MathF.Min(1, MathF.Max(0, t) / time);

    /// <summary>A bump centred at <paramref name="centre"/> with a width of <paramref name="width"/> seconds.</summary>
    private static float Bell(float t, float centre, float width) => MathF.Exp(-(t - centre) * (t - centre) / (2 * width * width));

    private static float Adsr(float t, float held, float attack, float decay, float sustain, float release)
    {
        if (t < 0) return 0;
        float Level(float u) => u < attack ? u / attack : u < attack + decay ? 1 - (1 - sustain) * (u - attack) / decay : sustain;
        if (t < held) return Level(t);
        float r = (t - held) / release;
        return r >= 1 ? 0 : Level(held) * (1 - r);
    }

    private static float[] Noise(int n, uint seed)
    {
        var buf = new float[n];
        uint x = seed == 0 ? 0x9E3779B9u : seed * 2654435761u | 1;
        for (int i = 0; i < n; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            buf[i] = x / (float)uint.MaxValue * 2f - 1f;
        }
        return buf;
    }

    /// <summary>
    /// An oscillator whose frequency follows <paramref name="frequencyAt"/> (seconds → Hz), without jumps in phase.
    /// Saw and square edges are smoothed over one sample (polyBLEP), so high notes do not fold back as inharmonic whistles.
    /// </summary>
    private static float[] Osc(int n, Func<float, float> frequencyAt, Waveform wave, float duty = 0.5f)
    {
        var buf = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float dt = MathF.Min(0.5f, frequencyAt((float)i / Rate) / Rate);
            float p = (float)phase;
            float v = Synth.Oscillator(wave, p, duty);
            if (wave == Waveform.Saw) v -= Blep(p, dt);
            else if (wave == Waveform.Square)
            {
                float down = p - duty;
                if (down < 0) down += 1;
                v += Blep(p, dt) - Blep(down, dt);
            }
            buf[i] = v;
            phase += dt;
            phase -= Math.Floor(phase);
        }
        return buf;
    }

    private static float Blep(float t, float dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    private static void Shape(float[] buf, Func<float, float> levelAt)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] *= levelAt((float)i / Rate);
    }

    private static float[] Scale(float[] buf, float gain)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] *= gain;
        return buf;
    }

    private enum FilterOut { Low, Band }

    /// <summary>
    /// A two-pole state-variable filter whose cutoff follows <paramref name="cutoffAt"/> (seconds → Hz); smaller
    /// <paramref name="damping"/> rings more. Cutoffs are kept well below a sixth of the rate, where this filter stays stable.
    /// </summary>
    private static float[] SweptFilter(float[] input, Func<float, float> cutoffAt, float damping, FilterOut output)
    {
        var buf = new float[input.Length];
        float low = 0, band = 0, q = Math.Clamp(damping, 0.05f, 2f) * 2;
        for (int i = 0; i < input.Length; i++)
        {
            float fc = Math.Clamp(cutoffAt((float)i / Rate), 20, Rate / 7f);
            float f = 2 * MathF.Sin(MathF.PI * fc / Rate);
            low += f * band;
            float high = input[i] - low - q * band;
            band += f * high;
            buf[i] = output == FilterOut.Low ? low : band;
        }
        return buf;
    }

    private static void Fade(float[] buf, float fadeIn, float fadeOut)
    {
        int a = Math.Min(buf.Length, Samples(fadeIn)), b = Math.Min(buf.Length, Samples(fadeOut));
        for (int i = 0; i < a; i++) buf[i] *= (float)i / a;
        for (int i = 0; i < b; i++) buf[buf.Length - 1 - i] *= (float)i / b;
    }

    /// <summary>Mixes into a loop of fixed length: what runs past the end continues from the start.</summary>
    private static void Wrap(float[] loop, float[] source, int offset, float gain)
    {
        for (int i = 0; i < source.Length; i++) loop[(offset + i) % loop.Length] += source[i] * gain;
    }
}
