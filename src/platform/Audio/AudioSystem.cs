namespace PinQuest.Platform;

/// <summary>
/// The scene's audio (<see cref="Scene.Audio"/>): clips by name, the backend, master volume and a record of every
/// play. Without a device the silent backend keeps the same record, so tests can assert cues.
/// </summary>
public sealed class AudioSystem : SceneSystem
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly List<AudioPlay> _played = new();
    private readonly List<AudioSource> _sounding = new();
    private readonly HashSet<string> _missingReported = new(StringComparer.Ordinal);
    private float _appliedMaster = -1;

    public AudioSystem(IAudioBackend? backend = null) => Backend = backend ?? new SilentAudioBackend();

    public IAudioBackend Backend { get; }
    public bool HasDevice => Backend.IsDevice;

    public float MasterVolume { get; set; } = 1f;
    public bool Muted { get; set; }
    internal float EffectiveMaster => Muted ? 0 : Math.Clamp(MasterVolume, 0, 1);

    /// <summary>Every play since the scene started (at most <see cref="MaxRecord"/>, oldest dropped first).</summary>
    public IReadOnlyList<AudioPlay> Played => _played;
    public int MaxRecord { get; set; } = 10_000;

    public IReadOnlyCollection<AudioClip> Clips => _clips.Values;

    /// <summary>Adds or replaces a clip under its name.</summary>
    public AudioClip Register(AudioClip clip)
    {
        _clips[clip.Name] = clip;
        return clip;
    }

    public AudioClip? GetClip(string name) => _clips.TryGetValue(name, out var c) ? c : null;
    public bool HasClip(string name) => _clips.ContainsKey(name);

    /// <summary>Plays of one clip, in order.</summary>
    public IEnumerable<AudioPlay> PlaysOf(string clip) => _played.Where(p => p.Clip == clip);

    public void ClearRecord() => _played.Clear();

    internal AudioClip? Resolve(string? name, GameObject owner)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_clips.TryGetValue(name, out var clip)) return clip;
        if (_missingReported.Add(name)) Scene.Log.Warning($"audio source on {owner.Path}: no clip '{name}'");
        return null;
    }

    internal (int voice, AudioPlay play) Start(AudioSource source, AudioClip clip)
    {
        int voice = Backend.Start(clip, Math.Clamp(source.Volume, 0, 1) * EffectiveMaster, source.Loop);
        var play = new AudioPlay { Clip = clip.Name, Source = source.GameObject, Time = Scene.Time.Time, Loop = source.Loop };
        if (_played.Count >= MaxRecord) _played.RemoveRange(0, MaxRecord / 2);
        _played.Add(play);
        if (!_sounding.Contains(source)) _sounding.Add(source);
        return (voice, play);
    }

    internal void Stop(AudioSource source, int voice, AudioPlay? play)
    {
        if (Backend.IsPlaying(voice) && play != null) play.StoppedAt = Scene.Time.Time;
        Backend.Stop(voice);
        _sounding.Remove(source);
    }

    public override void EndFrame()
    {
        Backend.Update(Scene.Time.UnscaledDeltaTime);
        float master = EffectiveMaster;
        bool masterChanged = master != _appliedMaster;
        _appliedMaster = master;
        for (int i = _sounding.Count - 1; i >= 0; i--)
        {
            var s = _sounding[i];
            if (!s.Voice.HasValue || !Backend.IsPlaying(s.Voice.Value)) { _sounding.RemoveAt(i); continue; }
            float v = Math.Clamp(s.Volume, 0, 1) * master;
            if (masterChanged || v != s.AppliedVolume) { Backend.SetVolume(s.Voice.Value, v); s.AppliedVolume = v; }
        }
    }

    public override void Shutdown() => Backend.Dispose();
}
