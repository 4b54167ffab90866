/*
 * Checks how sources turn playing, stopping and enabling into sound and into entries of the
 * scene's play record, mostly on the silent backend so that no sound hardware is needed. Each test
 * builds a scene, puts sources on its objects, moves time by hand with Run or Frame, then reads
 * IsPlaying, the Played list or the log. Entries in Played stand in the order of the plays, so an
 * index picks out the cue under test. The volume test swaps in a probe backend, because it needs
 * the figure handed to the backend, not the record.
 */
using PinQuest.Platform;
using PinQuest.Platform.Audio;

namespace PinQuest.Platform.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// One step of real time at 60 frames a second; game time follows from it through TimeScale.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Samples of zero are enough, since these tests look at timing and not at sound. A clip's
    /// length is samples divided by rate, so 22050 / 44100 gives 0.5 s.
    /// </summary>
    private static Scene SceneWithClips()
    {
        var scene = new Scene();
        var audio = scene.Audio;
        audio.Register(new AudioClip("key", new short[44100], 44100));        // 1 s
        audio.Register(new AudioClip("boom", new short[22050], 44100));       // 0.5 s
        audio.Register(new AudioClip("music", new short[44100 * 4], 44100)); // 4 s
        return scene;
    }

    [Fact]
    public void Without_a_device_the_silent_backend_records_clip_source_and_game_time()
    {
        var scene = SceneWithClips();
        Assert.False(scene.Audio.HasDevice);
        var obj = scene.CreateObject("Sounds");
        var src = obj.AddComponent<AudioSource>();
        scene.Run(0.5f, Dt);
        src.Play("key");
        // Slows game time only: the 0.5 s so far plus 1 s × 0.5 puts the second play at 1.0, where
        // a stamp in real time would read 1.5.
        scene.Time.TimeScale = 0.5f;
        scene.Run(1f, Dt);
        src.Play("boom");
        var plays = scene.Audio.Played;
        Assert.Equal(new[] { "key", "boom" }, plays.Select(p => p.Clip));
        Assert.All(plays, p => Assert.Equal(obj.Path, p.SourcePath));
        Assert.Equal(0.5, plays[0].Time, 3);
        Assert.Equal(1.0, plays[1].Time, 3); // game time: half a second of it passed in one real second
    }

    [Fact]
    public void A_new_cue_on_a_shared_source_cuts_the_old_one()
    {
        var scene = SceneWithClips();
        var src = scene.CreateObject("Sounds").AddComponent<AudioSource>();
        src.Play("key");
        scene.Run(0.25f, Dt);
        src.Play("boom");
        Assert.True(src.IsPlaying);
        // The cut entry carries the game time of the second Play, 0.25 s, well before its clip
        // would have ended at 1 s.
        Assert.Equal(0.25, scene.Audio.Played[0].StoppedAt!.Value, 3);
        Assert.Null(scene.Audio.Played[1].StoppedAt);
        Assert.Equal("boom", src.Clip);

        // a clip that ends on its own is not "stopped", and the source falls quiet
        scene.Run(1f, Dt);
        Assert.False(src.IsPlaying);
        src.Stop();
        Assert.Null(scene.Audio.Played[1].StoppedAt);
    }

    [Fact]
    public void A_disabled_music_source_is_silent_and_enabling_a_play_on_enable_source_plays_again()
    {
        var scene = SceneWithClips();
        var obj = scene.CreateObject("BgMusic");
        // Inactive during set-up, so that clip, loop and PlayOnEnable are all in place when the
        // activation below starts the play.
        obj.SetActive(false);
        var music = obj.AddComponent<AudioSource>();
        music.Clip = "music";
        music.Loop = true;
        music.PlayOnEnable = true;
        obj.SetActive(true);
        scene.Run(5f, Dt);
        Assert.True(music.IsPlaying); // looping outlives the clip

        music.Enabled = false;
        Assert.False(music.IsPlaying);
        Assert.NotNull(scene.Audio.Played[0].StoppedAt);
        music.Play(); // a disabled source plays nothing
        // Still only the entry made by the activation: a refused Play leaves no trace in the
        // record.
        Assert.Single(scene.Audio.Played);

        music.Enabled = true;
        Assert.True(music.IsPlaying);
        // Enabling begins a new play with an entry of its own; the stopped entry is not reopened.
        Assert.Equal(2, scene.Audio.PlaysOf("music").Count());

        obj.SetActive(false); // the object going away stops it as well
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void Two_sources_sound_together_and_a_destroyed_source_stops()
    {
        var scene = SceneWithClips();
        var a = scene.CreateObject("Water").AddComponent<AudioSource>();
        var b = scene.CreateObject("Lava").AddComponent<AudioSource>();
        a.Play("key");
        b.Play("key");
        Assert.True(a.IsPlaying && b.IsPlaying);
        // Both sources play the same clip, so the one that goes on shows that a stop acts on one
        // source's play and not on the clip's name.
        scene.Destroy(b.GameObject);
        scene.Frame(Dt);
        Assert.True(a.IsPlaying);
        Assert.NotNull(scene.Audio.Played[1].StoppedAt);
    }

    [Fact]
    public void An_unknown_clip_is_reported_once_and_plays_nothing()
    {
        var scene = SceneWithClips();
        var src = scene.CreateObject("Sounds").AddComponent<AudioSource>();
        src.Play("nope");
        src.Play("nope");
        Assert.Empty(scene.Audio.Played);
        Assert.False(src.IsPlaying);
        // Two failed plays but one line, so a wrong name in a cue that repeats cannot flood the
        // log.
        Assert.Equal(1, scene.Log.Lines.Count(l => l.Text.Contains("no clip 'nope'")));
    }

    [Fact]
    public void A_scene_without_audio_gets_the_silent_system_with_the_example_clips()
    {
        var scene = new Scene();
        Assert.Same(scene.Audio, scene.Audio);
        Assert.True(scene.Audio.HasClip(SynthClips.Click));
        Assert.True(scene.Audio.HasClip(SynthClips.Jingle));
        Assert.Same(scene.Audio, scene.GetSystem<AudioSystem>()); // made with the scene, and it takes part in the frame
    }

    [Fact]
    public void Asking_for_the_device_where_none_opens_falls_back_to_silent_and_says_so()
    {
        var scene = new Scene(new SceneOptions { OpenAudioDevice = true });
        var audio = scene.Audio;
        if (audio.HasDevice) { audio.Shutdown(); return; } // a machine with sound: nothing to check here
        // Reached only where no device opened. The fallback must still take plays and record them,
        // which the last lines check.
        Assert.IsType<SilentAudioBackend>(audio.Backend);
        Assert.Contains(scene.Log.Lines, l => l.Text.Contains("no device"));
        var src = scene.CreateObject("Sounds").AddComponent<AudioSource>();
        src.Play(SynthClips.Click);
        Assert.Single(audio.Played);
    }

    /// <summary>Counts what reaches the backend, as a device would hear it.</summary>
    private sealed class VolumeProbe : IAudioBackend
    {
        /// <summary>
        /// Holds the last volume given to each voice, from its Start to its Stop, so
        /// Values.Single() in the test also proves that exactly one voice is sounding.
        /// </summary>
        public readonly Dictionary<int, float> Volumes = new();
        private int _next;
        public bool IsDevice => true;
        public string Name => "probe";
        public int Start(AudioClip clip, float volume, bool loop) { Volumes[++_next] = volume; return _next; }
        public void Stop(int voice) => Volumes.Remove(voice);
        /// <summary>
        /// Update does nothing here, so a voice never ends by itself and counts as playing until it
        /// is stopped.
        /// </summary>
        public bool IsPlaying(int voice) => Volumes.ContainsKey(voice);
        public void SetVolume(int voice, float volume) => Volumes[voice] = volume;
        public void Update(float realSeconds) { }
        public void Dispose() { }
    }

    [Fact]
    public void Source_volume_times_master_volume_reaches_the_backend_and_mute_silences_it()
    {
        var probe = new VolumeProbe();
        var scene = new Scene(new SceneOptions { AudioBackend = probe });
        var audio = scene.Audio;
        audio.Register(new AudioClip("music", new short[100], 100));
        var src = scene.CreateObject("BgMusic").AddComponent<AudioSource>();
        src.Volume = 0.5f;
        audio.MasterVolume = 0.5f;
        src.Play("music");
        Assert.Equal(0.25f, probe.Volumes.Values.Single(), 3);
        src.Volume = 1f;
        // A frame passes before the new volume is read from the probe: 1 × 0.5 gives 0.5.
        scene.Frame(Dt);
        Assert.Equal(0.5f, probe.Volumes.Values.Single(), 3);
        audio.Muted = true;
        scene.Frame(Dt);
        // The voice is still listed, at exactly zero: muting turns it down and does not stop it.
        Assert.Equal(0f, probe.Volumes.Values.Single());
    }
}
