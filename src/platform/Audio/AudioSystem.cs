using PinQuest.Platform.Audio;

namespace PinQuest.Platform;

/// <summary>
/// The scene's audio (<see cref="Scene.Audio"/>): clips by name, the backend, master volume and a short record of
/// recent plays (names and times only, so it keeps nothing of a level alive). Without a device nothing is made or
/// mixed: voices only keep time, and tests assert cues from the record. With a device, clips are made (or loaded
/// from <see cref="Cache"/>) in the background after the first frame; a cue asked for before its clip is made
/// makes it on the spot, so it still plays at once.
/// </summary>
public sealed class AudioSystem : SceneSystem
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly HashSet<AudioClip> _preload = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioPlay> _played = new();
    private readonly List<AudioSource> _sounding = new();
    private readonly HashSet<string> _missingReported = new(StringComparer.Ordinal);
    private readonly HashSet<AudioClip> _errorsReported = new(ReferenceEqualityComparer.Instance);
    private float _appliedMaster = -1;
    private Task? _making;
    private bool _failureReported, _madeReported;
    private int _maxRecord = 256;

    public AudioSystem(IAudioBackend? backend = null, ClipCache? cache = null)
    {
        Backend = backend ?? new SilentAudioBackend();
        Cache = cache;
    }

    public IAudioBackend Backend { get; }
    public bool HasDevice => Backend.IsDevice;
    /// <summary>Where made clips are kept between runs; null keeps them in memory only.</summary>
    public ClipCache? Cache { get; }

    public float MasterVolume { get; set; } = 1f;
    public bool Muted { get; set; }
    internal float EffectiveMaster => Muted ? 0 : Math.Clamp(MasterVolume, 0, 1);

    /// <summary>The most recent plays, oldest first (at most <see cref="MaxRecord"/>).</summary>
    public IReadOnlyList<AudioPlay> Played => _played;
    public int MaxRecord
    {
        get => _maxRecord;
        set
        {
            _maxRecord = Math.Max(1, value);
            if (_played.Count > _maxRecord) _played.RemoveRange(0, _played.Count - _maxRecord);
        }
    }

    public IReadOnlyCollection<AudioClip> Clips => _clips.Values;

    /// <summary>
    /// Adds or replaces a clip under its name. A clip to <paramref name="preload"/> is made in the background once
    /// there is a device to hear it; others are made only when first played.
    /// </summary>
    public AudioClip Register(AudioClip clip, bool preload = true)
    {
        if (_clips.TryGetValue(clip.Name, out var old)) _preload.Remove(old);
        _clips[clip.Name] = clip;
        if (preload) _preload.Add(clip);
        return clip;
    }

    public AudioClip? GetClip(string name) => _clips.TryGetValue(name, out var c) ? c : null;
    public bool HasClip(string name) => _clips.ContainsKey(name);

    /// <summary>Recorded plays of one clip, in order.</summary>
    public IEnumerable<AudioPlay> PlaysOf(string clip) => _played.Where(p => p.Clip == clip);

    public void ClearRecord() => _played.Clear();

    /// <summary>
    /// Without a device: renders the mix from now on into a recording (clips sounding already are made now and go on
    /// from where they are). Null when the backend is a device.
    /// </summary>
    public MixRecording? StartRecording()
    {
        if (Backend is not SilentAudioBackend silent) return null;
        foreach (var s in _sounding)
            if (s.Clip != null && _clips.TryGetValue(s.Clip, out var clip)) Make(clip);
        return silent.StartRecording();
    }

    internal AudioClip? Resolve(string? name, GameObject owner)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_clips.TryGetValue(name, out var clip)) return clip;
        if (_missingReported.Add(name)) Scene.Log.Warning($"audio source on {owner.Path}: no clip '{name}'");
        return null;
    }

    internal (int voice, AudioPlay play) Start(AudioSource source, AudioClip clip)
    {
        // a cue must sound now; on a device a loop waits for the background to make it (the first frame is not held up)
        if (Backend.RendersSound && !clip.IsReady)
        {
            if (!(source.Loop && Backend.IsDevice)) Make(clip);
            else if (_making != null) MakeSoon(clip); // the start-up batch has gone by without it
        }
        int voice = Backend.Start(clip, Math.Clamp(source.Volume, 0, 1) * EffectiveMaster, source.Loop);
        var play = new AudioPlay { Clip = clip.Name, SourcePath = source.GameObject.Path, Time = Scene.Time.Time, Loop = source.Loop,
            Volume = Math.Clamp(source.Volume, 0, 1) };
        if (_played.Count >= _maxRecord) _played.RemoveAt(0);
        _played.Add(play);
        if (!_sounding.Contains(source)) _sounding.Add(source);
        return (voice, play);
    }

    private void MakeSoon(AudioClip clip)
    {
        var cache = Cache;
        _ = Task.Run(() => clip.Prepare(cache));
    }

    private void Make(AudioClip clip)
    {
        clip.Prepare(Cache);
        ReportError(clip);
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
        if (Backend.IsDevice && _making == null) MakeInBackground();
        Report();
    }

    /// <summary>After the first frame with sound: makes every clip to preload, looping ones that wait first.</summary>
    private void MakeInBackground()
    {
        var waiting = _sounding.Where(s => s.Loop && s.Clip != null).Select(s => GetClip(s.Clip!)).OfType<AudioClip>();
        var order = waiting.Concat(_preload.OrderByDescending(c => c.Frames)).Distinct().Where(c => !c.IsReady).ToArray();
        var cache = Cache;
        _making = order.Length == 0 ? Task.CompletedTask : Task.Run(() =>
            Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) },
                clip => clip.Prepare(cache)));
    }

    private void Report()
    {
        while (Cache != null && Cache.TryTakeNote(out var note)) Scene.Log.Info(note);
        if (_making is { IsCompleted: true } && !_madeReported)
        {
            _madeReported = true;
            foreach (var clip in _clips.Values) ReportError(clip);
        }
        if (!_failureReported && DeviceAudioBackend.Failure is { } failure)
        {
            _failureReported = true;
            Scene.Log.Warning($"audio: the sound stopped ({failure})");
        }
    }

    private void ReportError(AudioClip clip)
    {
        if (clip.Error != null && _errorsReported.Add(clip)) Scene.Log.Warning($"audio: clip '{clip.Name}' could not be made ({clip.Error}); it plays as silence");
    }

    public override void Shutdown() => Backend.Dispose();
}
