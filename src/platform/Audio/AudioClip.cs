using System.Security.Cryptography;
using System.Text;
using PinQuest.Platform.Audio;

namespace PinQuest.Platform;

/// <summary>What a clip is for: each kind has its own loudness, so cues of a kind sound alike.</summary>
public enum SoundKind { Interface, Normal, Big, Music }

/// <summary>
/// A sound: mono 16-bit PCM, registered with the scene's audio under a name. A clip is either given its samples,
/// or made on demand from a definition (a render function) the first time something needs to hear it; its
/// length is known without making it. Made clips are set to the loudness of their <see cref="Kind"/> and kept under
/// the true-peak ceiling.
/// </summary>
public sealed class AudioClip
{
    private readonly Func<float[]>? _render;
    private readonly Lock _making = new();
    private volatile short[]? _samples;

    /// <summary>A clip of ready samples, played as they are.</summary>
    public AudioClip(string name, short[] samples, int sampleRate, SoundKind kind = SoundKind.Normal)
    {
        Check(name, sampleRate);
        ArgumentNullException.ThrowIfNull(samples);
        Name = name;
        SampleRate = sampleRate;
        Frames = samples.Length;
        Kind = kind;
        _samples = samples;
        DefinitionKey = "samples";
    }

    /// <summary>
    /// A clip made by <paramref name="render"/> when first needed: exactly <paramref name="frames"/> samples (the render
    /// is cut or padded to that), levelled for <paramref name="kind"/>. <paramref name="version"/> is part of its
    /// definition, along with the build of the code that renders it: a change to either makes it again.
    /// </summary>
    public AudioClip(string name, int sampleRate, int frames, Func<float[]> render, SoundKind kind, string version = "1", float duckMusicDb = 0)
    {
        Check(name, sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        ArgumentNullException.ThrowIfNull(render);
        Name = name;
        SampleRate = sampleRate;
        Frames = frames;
        Kind = kind;
        DuckMusicDb = Math.Max(0, duckMusicDb);
        _render = render;
        DefinitionKey = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join('|',
            "clip", name, sampleRate, frames, kind, version, DuckMusicDb.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            ClipLevel.Version, ClipLevel.TargetFor(kind).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            render.Method.Module.ModuleVersionId, typeof(AudioClip).Module.ModuleVersionId))));
    }

    private static void Check(string name, int sampleRate)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a clip needs a name", nameof(name));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be positive");
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Frames { get; }
    public float Length => (float)Frames / SampleRate;
    public SoundKind Kind { get; }
    /// <summary>Decibels the music drops by while this clip sounds (0: not at all).</summary>
    public float DuckMusicDb { get; }
    /// <summary>Stands for everything the samples are made from: the same key, the same samples.</summary>
    public string DefinitionKey { get; }

    /// <summary>True once the samples exist (given, made or loaded).</summary>
    public bool IsReady => _samples != null;
    internal short[]? ReadySamples => _samples;
    /// <summary>Why making the clip failed (it then plays as silence), or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The samples, made now if they were not yet.</summary>
    public short[] Samples => _samples ?? Prepare(null);

    /// <summary>
    /// Makes the samples if they do not exist yet, from <paramref name="cache"/> when it holds this definition,
    /// otherwise by rendering (and then stores them there). Safe from any thread; a second caller waits for the first.
    /// </summary>
    public short[] Prepare(ClipCache? cache)
    {
        if (_samples is { } ready) return ready;
        lock (_making)
        {
            if (_samples is { } made) return made;
            short[] samples;
            if (cache?.TryLoad(this) is { } cached) samples = cached;
            else
            {
                try
                {
                    samples = ClipLevel.ToPcm16(ClipLevel.Level(_render!(), Kind, Frames, SampleRate));
                    cache?.Save(this, samples);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Error = $"{e.GetType().Name}: {e.Message}";
                    samples = new short[Frames];
                }
            }
            _samples = samples;
            return samples;
        }
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}

/// <summary>
/// One play of a clip as the audio system saw it: tests read cues from these. It names its source and holds
/// no object, so a level that is gone stays gone.
/// </summary>
public sealed class AudioPlay
{
    public required string Clip { get; init; }
    /// <summary>Path of the object whose source played it.</summary>
    public required string SourcePath { get; init; }
    /// <summary>Game time when it started.</summary>
    public double Time { get; init; }
    public bool Loop { get; init; }
    /// <summary>The source's volume when it started (master volume aside).</summary>
    public float Volume { get; init; } = 1;
    /// <summary>Game time when it was stopped before its end (a new clip on the source, Stop, the source disabled), or null.</summary>
    public double? StoppedAt { get; internal set; }

    public override string ToString() => $"{Clip} at {Time:0.###}{(StoppedAt is { } s ? $", stopped at {s:0.###}" : "")}";
}
