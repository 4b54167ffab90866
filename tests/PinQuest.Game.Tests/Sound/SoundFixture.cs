using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Sound;

/// <summary>
/// The sound manager on its own object with the two sources under it, as the scene lays it out; optionally a
/// game manager for the ball cue's win rule.
/// </summary>
public sealed class SoundFixture : IDisposable
{
    public const float Dt = 1f / 60f;
    public Scene Scene { get; }
    public MemoryPreferenceStore Store { get; } = new();
    public SoundManager Sound { get; }
    public AudioSource Effects { get; }
    public AudioSource Music { get; }
    public GameManager? Game { get; }

    public void Dispose() => Scene.Dispose();

    public SoundFixture(bool withGame = false, bool musicFirst = false, Action<MemoryPreferenceStore>? store = null,
        Action<SoundManager>? configure = null)
    {
        store?.Invoke(Store);
        Scene = new Scene(store: Store);
        if (withGame) Game = Scene.CreateObject("Managers").AddComponent<GameManager>();

        var root = Scene.CreateObject("Audio");
        root.SetActive(false);
        GameObject musicObj;
        if (musicFirst)
        {
            // the music source woken before the manager that makes its clip
            musicObj = Scene.CreateObject("BgMusic");
            musicObj.SetActive(false);
        }
        else musicObj = Scene.CreateObject("BgMusic", root);
        Music = (AudioSource)musicObj.AddComponent(new AudioSource { Clip = GameSounds.Music, Loop = true, PlayOnEnable = true });
        Effects = Scene.CreateObject("Sounds", root).AddComponent<AudioSource>();
        Sound = (SoundManager)root.AddComponent(new SoundManager { Sounds = Effects, BgMusic = Music });
        configure?.Invoke(Sound);
        if (musicFirst) musicObj.SetActive(true);
        root.SetActive(true);
        Scene.Frame(Dt);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Scene.Frame(Dt);
    }

    public IReadOnlyList<AudioPlay> EffectPlays => Scene.Audio.Played.Where(p => p.SourcePath == Effects.GameObject.Path).ToList();
    public IReadOnlyList<AudioPlay> MusicPlays => Scene.Audio.Played.Where(p => p.SourcePath == Music.GameObject.Path).ToList();

    /// <summary>Music that is heard: a play that has not been stopped.</summary>
    public bool MusicAudible => Music.IsPlaying && MusicPlays.Count > 0 && MusicPlays[^1].StoppedAt == null;

    public static void Call(SoundManager sound, string cue) => typeof(SoundManager).GetMethod(cue)!.Invoke(sound, null);
}
