namespace PinQuest.Platform;

/// <summary>
/// Plays one clip at a time. <see cref="Play"/> starts the clip from the beginning and cuts whatever the source was
/// playing. Disabling the source (or its object) stops it; enabling a source set to <see cref="PlayOnEnable"/> plays again.
/// </summary>
[ContentComponent]
public class AudioSource : Component
{
    /// <summary>Name of a clip registered with the scene's audio.</summary>
    public string? Clip;
    public float Volume = 1f;
    public bool Loop;
    public bool PlayOnEnable;

    private int _voice = -1;
    private AudioPlay? _play;
    internal float AppliedVolume;

    internal int? Voice => _voice >= 0 ? _voice : null;
    /// <summary>The last play this source made, or null.</summary>
    public AudioPlay? LastPlay => _play;

    public bool IsPlaying => _voice >= 0 && Scene.Audio.Backend.IsPlaying(_voice);

    /// <summary>Plays <see cref="Clip"/> from its start. A source that is off plays nothing.</summary>
    [Callable]
    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        var audio = Scene.Audio;
        Stop();
        var clip = audio.Resolve(Clip, GameObject);
        if (clip == null) return;
        (_voice, _play) = audio.Start(this, clip);
        AppliedVolume = Volume * audio.EffectiveMaster;
    }

    /// <summary>Sets the clip and plays it from the start.</summary>
    public void Play(string clip)
    {
        Clip = clip;
        Play();
    }

    [Callable]
    public void Stop()
    {
        if (_voice < 0) return;
        Scene.Audio.Stop(this, _voice, _play);
        _voice = -1;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnCloned(Component original)
    {
        _voice = -1;
        _play = null;
    }
}
