using System.Diagnostics;
using System.Globalization;
using PinQuest.Game;
using PinQuest.Platform;
using PinQuest.Platform.Audio;
using PinQuest.Platform.Content;
using PinQuest.Platform.Hosting;
using PinQuest.Tools;

namespace PinQuest.Bench;

/// <summary>
/// The sound a player hears: every clip as made, the mix of every shipped level's solution rendered offline
/// through the game's own mixer (read from content, so new levels count), each sound played in it measured on its
/// own against its kind's loudness, and the music loop's seam at the frame rates a player might have.
/// </summary>
internal static class AudioBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        string? content = null, pictures = null;
        for (int a = 0; a < args.Length; a++)
        {
            if (args[a] == "--pictures" && a + 1 < args.Length) pictures = args[++a];
            else if (!args[a].StartsWith("--", StringComparison.Ordinal)) content = args[a];
            else { Console.Error.WriteLine($"audio: unknown option {args[a]} (try --pictures DIR)"); return 2; }
        }
        content ??= BenchContent.Find();
        if (content == null) { Console.Error.WriteLine("audio: no content folder found (pass it as the first argument)"); return 2; }

        Clips();
        var played = Levels(content, pictures, out double mixPeak);
        if (played == null) return 2;
        double spread = Cues(played, out double musicUnder);
        double gap = LoopGap();
        Console.WriteLine(F("music sits {0:0.0} dB under the median cue", musicUnder));
        Console.WriteLine(F("audio: mix peak {0:0.0} dBTP; cue loudness spread {1:0.0} LU; loop gap {2:0.000} ms", mixPeak, spread, gap));
        return 0;
    }

    private static string F(string format, params object[] args) => string.Format(Inv, format, args);

    /// <summary>Every clip of the game made from scratch: its kind's target, what it came to and how long it took.</summary>
    private static void Clips()
    {
        Console.WriteLine("clips, made from their definitions (no cache):");
        Console.WriteLine("  clip            kind       seconds  target LUFS  loudness  true peak dBTP  ms to make");
        long bytes = 0;
        double total = 0;
        foreach (var clip in GameSounds.All)
        {
            var sw = Stopwatch.StartNew();
            var samples = clip.Samples;
            double ms = sw.Elapsed.TotalMilliseconds;
            total += ms;
            var buf = ToFloat(samples);
            bytes += samples.Length * sizeof(short);
            Console.WriteLine(F("  {0,-15} {1,-9} {2,8:0.00}  {3,11:0.0}  {4,8:0.0}  {5,13:0.0}  {6,10:0.0}", clip.Name, clip.Kind, clip.Length,
                ClipLevel.TargetFor(clip.Kind), ClipLevel.Measure(buf, clip.Kind, clip.SampleRate), Loudness.TruePeakDb(buf), ms));
        }
        Console.WriteLine(F("  {0:0.00} MB of samples in all (16-bit mono), made one after another in {1:0} ms; the mixer reads them where they are", bytes / 1e6, total));

        // what a start after the first pays instead: every clip read back from the data folder's cache
        var dir = Path.Combine(Path.GetTempPath(), "pq-bench-sounds-" + Environment.ProcessId);
        try
        {
            var cache = new ClipCache(dir);
            foreach (var clip in GameSounds.All) cache.Save(clip, clip.Samples);
            var best = double.MaxValue;
            for (int run = 0; run < 5; run++)
            {
                var sw = Stopwatch.StartNew();
                foreach (var clip in GameSounds.All)
                    if (cache.TryLoad(clip) == null) { Console.Error.WriteLine($"audio: the cache did not give back {clip.Name}"); return; }
                best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine(F("  every clip read back from the sound cache, checked: {0:0.0} ms", best));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Each level's solution played headless with its mix recorded; the plays of every level, and the loudest true peak.</summary>
    private static List<AudioPlay>? Levels(string content, string? pictures, out double mixPeak)
    {
        mixPeak = Loudness.Silence;
        var probe = HeadlessHost.FromContent(content, components: GameComponents.Registry);
        probe.Frame();
        var gm0 = probe.Scene.FindComponents<GameManager>().FirstOrDefault();
        if (gm0 == null) { Console.Error.WriteLine("audio: the scene has no GameManager"); return null; }

        Console.WriteLine("each level's solution, mixed offline through the mixer:");
        Console.WriteLine("  level           seconds  plays  cut  voices at once  limiter dB  peak dBTP");
        var all = new List<AudioPlay>();
        for (int m = 0; m < gm0.LevelModes.Count; m++)
            for (int i = 0; i < gm0.LevelModes[m].ChildCount; i++)
            {
                var proof = gm0.LevelModes[m].GetChild(i).GetComponent<LevelProof>();
                if (proof == null || proof.Solution.Count == 0) continue;
                var (host, gm) = LevelChecker.StartLevel(content, m, i)!.Value;
                var audio = host.Scene.Audio;
                var mixer = ((MixerBackend)audio.Backend).Mixer;
                audio.ClearRecord();
                var recording = audio.StartRecording()!;
                var clock = new List<(double time, int sample)>(); // game time against the mix, for the pictures
                mixer.Limiter.TakeLowestGain();
                var runner = new ScriptRunner(LevelProof.ToScript(proof.Solution, "solution"));
                int after = -1, most = 0, frames = 0;
                // until the level is decided, then the panel, its coins and their cue
                while (frames++ < 60 * 90 && after != 0)
                {
                    if (!runner.Finished) runner.BeforeFrame(host);
                    int before = recording.Count;
                    host.Frame();
                    clock.Add((host.Time.Time, before)); // what this frame started is mixed from its first sample
                    most = Math.Max(most, mixer.VoiceCount);
                    if (after < 0 && (gm.gamewin || gm.gameover)) after = 4 * 60;
                    else if (after > 0) after--;
                }
                var plays = audio.Played.Where(p => !p.Loop).ToList();
                if (pictures != null) Pictures(pictures, $"mode{m}-level{i + 1}", recording, plays, clock, mixer.Limiter.Latency);
                all.AddRange(plays);
                float peak = Loudness.TruePeakDb(recording.Samples, withinSilence: false);
                mixPeak = Math.Max(mixPeak, peak);
                Console.WriteLine(F("  {0,-15} {1,7:0.0}  {2,5}  {3,3}  {4,14}  {5,10:0.0}  {6,9:0.0}", $"mode {m} level {i + 1}", recording.Seconds,
                    plays.Count, plays.Count(p => p.StoppedAt != null), most, Loudness.ToDb(mixer.Limiter.TakeLowestGain()), peak));
            }
        return all;
    }

    /// <summary>
    /// Each sound the solutions played, rendered alone through a mixer at the volume it was played at and measured
    /// against its kind's target. The spread is from the quietest to the loudest of them, in loudness units.
    /// </summary>
    private static double Cues(List<AudioPlay> plays, out double musicUnder)
    {
        var clips = GameSounds.All.ToDictionary(c => c.Name);
        Console.WriteLine("each sound played, alone through the mixer at its volume:");
        Console.WriteLine("  clip            volume  plays  loudness  kind target  off target");
        var offsets = new List<double>();
        var loudness = new List<double>();
        foreach (var group in plays.GroupBy(p => (p.Clip, p.Volume)).OrderBy(g => g.Key.Clip, StringComparer.Ordinal))
        {
            if (!clips.TryGetValue(group.Key.Clip, out var clip)) continue;
            float l = ClipLevel.Measure(Solo(clip, group.Key.Volume, clip.Length + 0.5f), clip.Kind, clip.SampleRate);
            float target = ClipLevel.TargetFor(clip.Kind);
            double off = Math.Round(l - target, 1);
            if (off == 0) off = 0; // no "-0.0"
            offsets.Add(off);
            loudness.Add(l);
            Console.WriteLine(F("  {0,-15} {1,6:0.00}  {2,5}  {3,8:0.0}  {4,11:0.0}  {5,10:+0.0;-0.0;0.0}", clip.Name, group.Key.Volume, group.Count(), l, target, off));
        }
        var music = clips[GameSounds.Music];
        float musicLevel = Loudness.Integrated(Solo(music, MusicVolume(), music.Length), music.SampleRate);
        var sorted = loudness.OrderBy(x => x).ToList();
        musicUnder = sorted.Count == 0 ? 0 : sorted[sorted.Count / 2] - musicLevel;
        Console.WriteLine(F("  {0,-15} {1,6:0.00}  {2,5}  {3,8:0.0}  {4,11:0.0}  (integrated)", music.Name, MusicVolume(), "-", musicLevel, ClipLevel.TargetFor(SoundKind.Music)));
        return offsets.Count == 0 ? 0 : offsets.Max() - offsets.Min();
    }

    /// <summary>The music source's volume as the shipped scene sets it.</summary>
    private static float MusicVolume()
    {
        var host = HeadlessHost.FromContent(BenchContent.Find()!, components: GameComponents.Registry);
        host.Frame();
        return host.Scene.FindComponents<SoundManager>().FirstOrDefault()?.BgMusic?.Volume ?? 1f;
    }

    /// <summary>One voice of <paramref name="clip"/> mixed on its own for <paramref name="seconds"/>, in frame-sized blocks.</summary>
    private static float[] Solo(AudioClip clip, float volume, float seconds, int block = 735)
    {
        var mixer = new Mixer(clip.SampleRate);
        clip.Prepare(null);
        mixer.Start(clip, volume, loop: false);
        var buf = new float[(int)(seconds * clip.SampleRate)];
        for (int at = 0; at < buf.Length; at += block) mixer.Render(buf.AsSpan(at, Math.Min(block, buf.Length - at)));
        return buf;
    }

    /// <summary>
    /// The longest slip at a loop's seam, in ms: the shipped music and a short loop, rendered in the blocks that 60
    /// and 30 frames a second and the device ask for, compared sample by sample with the clip laid end to end.
    /// </summary>
    private static double LoopGap()
    {
        var music = GameSounds.All.Single(c => c.Name == GameSounds.Music);
        var noise = new Random(3);
        var shortLoop = new AudioClip("bench.shortloop", Enumerable.Range(0, 11025).Select(_ => (short)noise.Next(-8000, 8000)).ToArray(), 44100, SoundKind.Music);
        double worst = 0;
        Console.WriteLine("loop seams, rendered in blocks of a frame:");
        foreach (var (clip, loops) in new[] { (music, 1), (shortLoop, 6) })
            foreach (int block in new[] { 735, 1470, 1024 })
            {
                var (gap, wrong) = Seam(clip, loops, block);
                worst = Math.Max(worst, gap);
                Console.WriteLine(F("  {0,-17} blocks of {1,4}: {2} seams, slip {3:0.000} ms, {4} samples off", clip.Name, block, loops, gap, wrong));
            }
        return worst;
    }

    private static (double ms, int wrong) Seam(AudioClip clip, int loops, int block)
    {
        var mixer = new Mixer(clip.SampleRate);
        var samples = clip.Prepare(null);
        mixer.Start(clip, 1f, loop: true);
        int frames = clip.Frames, total = frames * loops + frames / 2;
        var buf = new float[total];
        for (int at = 0; at < total; at += block) mixer.Render(buf.AsSpan(at, Math.Min(block, total - at)));
        int latency = mixer.Limiter.Latency;
        float Expected(long n) => n < latency ? 0 : samples[(int)((n - latency) % frames)] / 32768f;

        // the clip laid end to end, delayed by the limiter: every sample should match; a slip shows as an offset
        int wrong = 0;
        for (int n = 0; n < total; n++) if (MathF.Abs(buf[n] - Expected(n)) > 1e-4f) wrong++;
        double slip = 0;
        for (int k = 1; k <= loops; k++)
        {
            long seam = (long)k * frames + latency;
            int best = 0;
            double bestErr = double.MaxValue;
            for (int lag = -2205; lag <= 2205; lag++)
            {
                double err = 0;
                for (long n = seam + 2400; n < Math.Min(total, seam + 4400); n++) err += Math.Abs(buf[n] - Expected(n - lag));
                if (err < bestErr) { bestErr = err; best = lag; }
            }
            slip = Math.Max(slip, Math.Abs(best) * 1000.0 / clip.SampleRate);
        }
        return (slip, wrong);
    }

    /// <summary>
    /// Waveform pictures of a level's mix (PPM, for looking at): the whole mix, and 40 ms around the first cue that
    /// was cut, where a hard stop would show as a step. Red lines are the −1 dBTP ceiling.
    /// </summary>
    private static void Pictures(string dir, string name, MixRecording recording, List<AudioPlay> plays, List<(double time, int sample)> clock, int latency)
    {
        Directory.CreateDirectory(dir);
        var mix = recording.Samples.ToArray();
        Waveform(Path.Combine(dir, name + ".ppm"), mix, 0, mix.Length);
        var cutPlay = plays.OrderByDescending(p => p.Clip == GameSounds.Win).FirstOrDefault(p => p.StoppedAt != null);
        if (cutPlay is { StoppedAt: { } cut })
        {
            // the frame that cut it mixed from this sample on (a pause stops game time, not the mix)
            int at = clock.FirstOrDefault(c => c.time >= cut - 1e-9, clock[^1]).sample + latency;
            // the frame's worth of samples after the cut is where the fade lands: show the frame and a little round it
            Waveform(Path.Combine(dir, $"{name}-cut-{cutPlay.Clip}.ppm"), mix, Math.Max(0, at - recording.SampleRate / 100), recording.SampleRate / 25);
        }
    }

    private static void Waveform(string path, float[] buf, int from, int count)
    {
        const int w = 1200, h = 300;
        var px = new byte[w * h * 3];
        Array.Fill(px, (byte)255);
        void Dot(int x, int y, byte r, byte g, byte b)
        {
            if (x < 0 || x >= w || y < 0 || y >= h) return;
            int k = (y * w + x) * 3;
            (px[k], px[k + 1], px[k + 2]) = (r, g, b);
        }
        int Y(float v) => (int)Math.Round((1 - Math.Clamp(v, -1f, 1f)) * (h - 1) / 2);
        float ceiling = Loudness.FromDb(ClipLevel.CeilingDbtp);
        for (int x = 0; x < w; x++)
        {
            int a = from + (int)((long)x * count / w), b = Math.Max(a + 1, from + (int)((long)(x + 1) * count / w));
            float lo = 0, hi = 0;
            for (int i = a; i < b && i < buf.Length; i++) { lo = MathF.Min(lo, buf[i]); hi = MathF.Max(hi, buf[i]); }
            for (int y = Y(hi); y <= Y(lo); y++) Dot(x, y, 30, 70, 160);
            Dot(x, Y(ceiling), 220, 40, 40);
            Dot(x, Y(-ceiling), 220, 40, 40);
            Dot(x, Y(0), 150, 150, 150);
        }
        using var f = File.Create(path);
        f.Write(System.Text.Encoding.ASCII.GetBytes($"P6\n{w} {h}\n255\n"));
        f.Write(px);
    }

    private static float[] ToFloat(short[] s)
    {
        var f = new float[s.Length];
        for (int i = 0; i < s.Length; i++) f[i] = s[i] / 32768f;
        return f;
    }
}
