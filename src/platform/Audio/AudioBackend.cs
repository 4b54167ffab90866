using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using PinQuest.Platform.Audio;
using Raylib_cs;

namespace PinQuest.Platform;

/// <summary>Where sound goes: the audio device, or nowhere. Voices are numbered; every call is on the main thread.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when sound reaches a device.</summary>
    bool IsDevice { get; }
    string Name { get; }
    /// <summary>True when voices are mixed into samples (so clips must be made before they play).</summary>
    bool RendersSound => IsDevice;
    int Start(AudioClip clip, float volume, bool loop);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
    /// <summary>Once per frame with the real seconds that passed.</summary>
    void Update(float realSeconds);
}

/// <summary>A backend whose voices live in our own <see cref="Audio.Mixer"/>.</summary>
public abstract class MixerBackend : IAudioBackend
{
    protected MixerBackend(Mixer mixer) => Mixer = mixer;

    public Mixer Mixer { get; }
    public abstract bool IsDevice { get; }
    public abstract string Name { get; }
    public virtual bool RendersSound => IsDevice;

    public int Start(AudioClip clip, float volume, bool loop) => Mixer.Start(clip, volume, loop);
    public void Stop(int voice) => Mixer.Stop(voice);
    public bool IsPlaying(int voice) => Mixer.IsPlaying(voice);
    public void SetVolume(int voice, float volume) => Mixer.SetVolume(voice, volume);
    public abstract void Update(float realSeconds);
    public virtual void Dispose()
    {
        Mixer.Clear();
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// No device: voices keep time in real seconds (so "is playing" still means something) and nothing is made or
/// mixed, until someone asks for a <see cref="StartRecording">recording</see>: from then on each frame's mix is
/// rendered, exactly as a device would hear it, into <see cref="Recording"/>.
/// </summary>
public sealed class SilentAudioBackend : MixerBackend
{
    private double _carry;

    public SilentAudioBackend(Mixer? mixer = null) : base(mixer ?? new Mixer()) { }

    public override bool IsDevice => false;
    public override string Name => "silent";
    public override bool RendersSound => Recording != null;

    public MixRecording? Recording { get; private set; }

    /// <summary>Records the mix from the next frame on (the voices already sounding included, from where they are).</summary>
    public MixRecording StartRecording() => Recording = new MixRecording(Mixer.SampleRate);

    public void StopRecording() => Recording = null;

    public override void Update(float realSeconds)
    {
        if (!(realSeconds > 0)) return;
        _carry += realSeconds * Mixer.SampleRate;
        int frames = (int)Math.Floor(_carry);
        _carry -= frames;
        if (Recording is { } r) Mixer.Render(r.Extend(frames));
        else Mixer.Advance(frames);
    }
}

/// <summary>A recorded mix: mono float samples at <see cref="SampleRate"/>.</summary>
public sealed class MixRecording
{
    private float[] _samples = new float[1 << 16];

    public MixRecording(int sampleRate) => SampleRate = sampleRate;

    public int SampleRate { get; }
    public int Count { get; private set; }
    public ReadOnlySpan<float> Samples => _samples.AsSpan(0, Count);
    public float Seconds => (float)Count / SampleRate;

    internal Span<float> Extend(int frames)
    {
        if (Count + frames > _samples.Length) Array.Resize(ref _samples, Math.Max(_samples.Length * 2, Count + frames));
        var span = _samples.AsSpan(Count, frames);
        Count += frames;
        return span;
    }
}

/// <summary>
/// The audio device through raylib: one float stream whose callback, on the device's own thread, asks the mixer
/// for each buffer. Loops, fades and the limiter therefore run at the rate of the sound, not of the frames.
/// </summary>
public sealed unsafe class DeviceAudioBackend : MixerBackend
{
    private const int BufferFrames = 1024;

    // raylib's stream callback carries no context, so the one open device's mixer waits here for it
    private static volatile Mixer? s_streaming;
    private static volatile string? s_failure;

    private AudioStream _stream;
    private int _disposed;

    private DeviceAudioBackend(Mixer mixer, AudioStream stream) : base(mixer) => _stream = stream;

    public override bool IsDevice => true;
    public override string Name => "device";

    /// <summary>The first error the audio thread met (it then plays silence), or null.</summary>
    public static string? Failure => s_failure;

    /// <summary>Opens the default device and starts the stream; null when there is none.</summary>
    public static DeviceAudioBackend? TryOpen()
    {
        try
        {
            if (s_streaming != null) return null; // one device at a time
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Raylib.CloseAudioDevice();
                return null;
            }
            var mixer = new Mixer();
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = Raylib.LoadAudioStream((uint)mixer.SampleRate, 32, 1);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                return null;
            }
            var backend = new DeviceAudioBackend(mixer, stream);
            s_streaming = mixer;
            Raylib.SetAudioStreamCallback(stream, &Fill);
            Raylib.PlayAudioStream(stream);
            // the device thread must be gone before the runtime is
            AppDomain.CurrentDomain.ProcessExit += (_, _) => backend.Dispose();
            return backend;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        try
        {
            if (s_streaming is { } mixer) mixer.Render(output);
            else output.Clear();
        }
        catch (Exception e)
        {
            // an exception must not cross into the device's thread: fall silent and say why on the main thread
            output.Clear();
            s_failure ??= $"{e.GetType().Name}: {e.Message}";
            s_streaming = null;
        }
    }

    public override void Update(float realSeconds) { } // the device's callback moves the voices

    public override void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        s_streaming = null;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        base.Dispose();
    }
}
