using Raylib_cs;

namespace PinQuest.Platform;

/// <summary>Where sound goes: the audio device, or nowhere. Voices are numbered; every call is on the main thread.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when sound reaches a device.</summary>
    bool IsDevice { get; }
    string Name { get; }
    int Start(AudioClip clip, float volume, bool loop);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
    /// <summary>Once per frame with the real seconds that passed.</summary>
    void Update(float realSeconds);
}

/// <summary>No device: voices last as long as their clip in real time, so "is playing" still means something.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private sealed class Voice
    {
        public float Length;
        public float Elapsed;
        public bool Loop;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private int _next = 1;

    public bool IsDevice => false;
    public string Name => "silent";

    public int Start(AudioClip clip, float volume, bool loop)
    {
        int id = _next++;
        _voices[id] = new Voice { Length = clip.Length, Loop = loop };
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && (v.Loop || v.Elapsed < v.Length);

    public void SetVolume(int voice, float volume) { }

    public void Update(float realSeconds)
    {
        List<int>? done = null;
        foreach (var (id, v) in _voices)
        {
            v.Elapsed += realSeconds;
            if (!v.Loop && v.Elapsed >= v.Length) (done ??= new()).Add(id);
        }
        if (done != null) foreach (int id in done) _voices.Remove(id);
    }

    public void Dispose() => _voices.Clear();
}

/// <summary>The audio device through raylib. Each clip is loaded once; each play gets its own alias so one clip can sound twice.</summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, (Sound alias, bool loop)> _voices = new();
    private int _next = 1;
    private bool _disposed;

    private RaylibAudioBackend() { }

    public bool IsDevice => true;
    public string Name => "device";

    /// <summary>Opens the default device; null when there is none.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
            Raylib.CloseAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
        }
        return null;
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        fixed (short* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            s = Raylib.LoadSoundFromWave(wave); // copies the samples into the device's buffer
        }
        _sounds[clip] = s;
        return s;
    }

    public int Start(AudioClip clip, float volume, bool loop)
    {
        var alias = Raylib.LoadSoundAlias(SoundOf(clip));
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        int id = _next++;
        _voices[id] = (alias, loop);
        return id;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.alias);
        Raylib.UnloadSoundAlias(v.alias);
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && (v.loop || Raylib.IsSoundPlaying(v.alias));

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.alias, volume);
    }

    public void Update(float realSeconds)
    {
        List<int>? done = null;
        foreach (var (id, v) in _voices)
        {
            if (Raylib.IsSoundPlaying(v.alias)) continue;
            if (v.loop) Raylib.PlaySound(v.alias);
            else (done ??= new()).Add(id);
        }
        if (done != null) foreach (int id in done) Stop(id);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var id in _voices.Keys.ToList()) Stop(id);
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
