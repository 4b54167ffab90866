/*
 * Checks what the audio system keeps and when it makes clips: the record of plays must neither
 * hold destroyed objects nor grow without end, and a clip's render should run only when its
 * samples are needed. Counted supplies clips that count their renders, and DeviceProbe poses as a
 * device and notes whether each clip was ready at its start. Without a device, renders wait for a
 * recording. With one, a cue is made inside Play, while loops and preloaded clips are made in the
 * background after the first frame.
 */
using System.Runtime.CompilerServices;
using PinQuest.Platform.Audio;

namespace PinQuest.Platform.Tests.Audio;

public class AudioSystemTests
{
    private const float Dt = 1f / 60f;
    private const int Rate = 44100;

    private sealed class Counted
    {
        /// <summary>
        /// Raised through Interlocked because clips may be rendered on a background thread while
        /// the test thread reads the count.
        /// </summary>
        public int Renders;
        /// <summary>
        /// The frame count given to the clip and the length of the rendered array come from the
        /// same expression, so they agree: 1 s gives 44100 samples. Nothing is rendered here; the
        /// function runs when the clip is made.
        /// </summary>
        public AudioClip Clip(string name, float seconds, SoundKind kind = SoundKind.Normal) =>
            new(name, Rate, (int)(seconds * Rate), () =>
            {
                Interlocked.Increment(ref Renders);
                return Enumerable.Range(0, (int)(seconds * Rate)).Select(i => 0.3f * MathF.Sin(2 * MathF.PI * 330 * i / Rate)).ToArray();
            }, kind);
    }

    /// <summary>A level of a few objects, each with its own source, playing their clips, beside a shared source outside it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference level, WeakReference source) PlayALevel(Scene scene, AudioSource shared)
    {
        var level = scene.CreateObject("Level");
        AudioSource? last = null;
        for (int i = 0; i < 4; i++)
        {
            // The parent gives each source a path such as Level/Water3, which the record must
            // still show once the object is gone.
            last = scene.CreateObject($"Water{i}", level).AddComponent<AudioSource>();
            last.Play("hiss");
        }
        shared.Play("key");
        // The clips last 1 s, so after 0.2 s all of them are still sounding when the level is
        // destroyed, and the destruction is what has to stop them.
        scene.Run(0.2f, Dt);
        return (new WeakReference(level), new WeakReference(last));
    }

    // out of the test's own frame, so no stray reference of the test's keeps the level
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DestroyLevel(Scene scene) => scene.Destroy(scene.Find("Level")!);

    [Fact]
    public void A_destroyed_level_is_not_kept_alive_by_the_record_of_what_it_played()
    {
        var scene = new Scene();
        scene.Audio.Register(new AudioClip("hiss", new short[Rate], Rate));
        scene.Audio.Register(new AudioClip("key", new short[Rate], Rate));
        var shared = scene.CreateObject("Sounds").AddComponent<AudioSource>();
        var (level, source) = PlayALevel(scene, shared);
        // Four plays from the level, then the shared one; index 3 is therefore Water3.
        Assert.Equal(5, scene.Audio.Played.Count);
        Assert.Equal("Level/Water3", scene.Audio.Played[3].SourcePath);

        DestroyLevel(scene);
        scene.Run(0.1f, Dt);
        // The second collection takes whatever the finalizers let go of. Without a forced,
        // blocking collection the weak references could still answer for objects that nothing
        // holds.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(level.IsAlive, "the destroyed level is still reachable");
        Assert.False(source.IsAlive);
        Assert.Equal(5, scene.Audio.Played.Count); // the record itself stays, as names
        Assert.All(scene.Audio.Played.Take(4), p => Assert.NotNull(p.StoppedAt));
    }

    [Fact]
    public void The_record_keeps_the_latest_plays_only()
    {
        var scene = new Scene();
        scene.Audio.Register(new AudioClip("key", new short[100], Rate));
        var src = scene.CreateObject("Sounds").AddComponent<AudioSource>();
        for (int i = 0; i < 1000; i++)
        {
            src.Play("key");
            scene.Frame(Dt);
        }
        // A full record after 1000 plays, so the limit must be 1000 or less, and the oldest
        // entries have made room.
        Assert.Equal(scene.Audio.MaxRecord, scene.Audio.Played.Count);
        Assert.InRange(scene.Audio.MaxRecord, 16, 1024);
        // The last play came just before the last frame, so its stamp is one step behind the
        // present time. This shows that the newest entry was kept.
        Assert.Equal(scene.Time.Time - Dt, scene.Audio.Played[^1].Time, 4);
        // Lowering the limit trims at once, without waiting for another play, and again from the
        // oldest end.
        scene.Audio.MaxRecord = 10;
        Assert.Equal(10, scene.Audio.Played.Count);
        Assert.Equal(scene.Time.Time - Dt, scene.Audio.Played[^1].Time, 4);
    }

    [Fact]
    public void Without_a_device_nothing_is_made_until_a_recording_is_asked_for()
    {
        var counted = new Counted();
        var scene = new Scene();
        var audio = scene.Audio;
        var music = audio.Register(counted.Clip("music", 1f, SoundKind.Music));
        var cue = audio.Register(counted.Clip("cue", 0.3f));
        var bg = scene.CreateObject("BgMusic").AddComponent<AudioSource>();
        bg.Loop = true;
        bg.Play("music");
        var fx = scene.CreateObject("Sounds").AddComponent<AudioSource>();
        fx.Play("cue");
        scene.Run(0.2f, Dt);
        Assert.True(fx.IsPlaying);
        // The cue lasts 0.3 s: it sounds at 0.2 s and is over at 0.4 s, timed from its declared
        // length with no samples made.
        scene.Run(0.2f, Dt);
        Assert.False(fx.IsPlaying); // it kept time all the same
        Assert.Equal(0, counted.Renders);

        var recording = audio.StartRecording()!;
        Assert.True(music.IsReady);          // sounding already: made now, goes on from where it is
        // The cue ended before the recording began, so it is not made until it is played again.
        Assert.False(cue.IsReady);
        fx.Play("cue");
        Assert.True(cue.IsReady);
        scene.Run(0.5f, Dt);
        Assert.Equal(2, counted.Renders);
        // Counts from StartRecording, so the 0.4 s played earlier is not in it.
        Assert.Equal(0.5f, recording.Seconds, 2);
        float peak = Loudness.TruePeakDb(recording.Samples, withinSilence: false);
        // The lower bound proves that sound reached the recording, since silence would fall far
        // below it; the upper one leaves 0.05 dB for measuring.
        Assert.InRange(peak, -12, -1f + 0.05f);
    }

    /// <summary>A backend that stands for a device and notes whether each clip was made when it started.</summary>
    private sealed class DeviceProbe : IAudioBackend
    {
        /// <summary>
        /// Readiness is read inside Start, because a background render could change it before the
        /// test looks.
        /// </summary>
        public readonly List<(string clip, bool ready)> Started = new();
        private int _next;
        public bool IsDevice => true;
        public string Name => "probe";
        public int Start(AudioClip clip, float volume, bool loop) { Started.Add((clip.Name, clip.IsReady)); return ++_next; }
        public void Stop(int voice) { }
        public bool IsPlaying(int voice) => true;
        public void SetVolume(int voice, float volume) { }
        public void Update(float realSeconds) { }
        public void Dispose() { }
    }

    [Fact]
    public void With_a_device_clips_are_made_after_the_first_frame_and_a_cue_asked_for_sooner_is_made_on_the_spot()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pq-audio-" + Guid.NewGuid().ToString("N"));
        try
        {
            var counted = new Counted();
            var probe = new DeviceProbe();
            // A folder of its own under the temporary path, so no clip kept by an earlier run can
            // be loaded and lower the render count.
            var scene = new Scene(new SceneOptions { AudioBackend = probe, DataDir = dir });
            var audio = scene.Audio;
            var music = audio.Register(counted.Clip("music", 1f, SoundKind.Music));
            var cue = audio.Register(counted.Clip("cue", 0.2f));
            var later = audio.Register(counted.Clip("later", 0.2f));
            // Registered without preload and never played, so neither the start-up batch nor a
            // Play has a reason to make it.
            var example = audio.Register(counted.Clip("example", 0.2f), preload: false);

            var bg = scene.CreateObject("BgMusic").AddComponent<AudioSource>();
            bg.Loop = true;
            bg.Play("music");
            scene.CreateObject("Sounds").AddComponent<AudioSource>().Play("cue");
            Assert.Equal(new[] { ("music", false), ("cue", true) }, probe.Started); // the loop waits, the cue does not
            Assert.Equal(1, counted.Renders);

            scene.Frame(Dt); // the first frame is out: the rest is made in the background
            // The renders run on another thread, so the test waits for the clips and gives up
            // after 20 s instead of hanging.
            Assert.True(SpinWait.SpinUntil(() => music.IsReady && later.IsReady, TimeSpan.FromSeconds(20)));
            // The cue from before the frame, then music and later; the cue is not rendered a
            // second time.
            Assert.Equal(3, counted.Renders);
            Assert.False(example.IsReady); // nothing plays it
            foreach (var clip in new[] { music, cue, later }) Assert.True(File.Exists(audio.Cache!.PathOf(clip)));
            Assert.False(File.Exists(audio.Cache!.PathOf(example)));

            // a loop that comes along after the start-up batch is still made for it, in the background
            var late = audio.Register(counted.Clip("late loop", 1f, SoundKind.Music));
            var other = scene.CreateObject("Ambience").AddComponent<AudioSource>();
            other.Loop = true;
            other.Play("late loop");
            Assert.Equal(("late loop", false), probe.Started[^1]);
            Assert.True(SpinWait.SpinUntil(() => late.IsReady, TimeSpan.FromSeconds(20)));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
