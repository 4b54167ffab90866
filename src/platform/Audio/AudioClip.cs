namespace PinQuest.Platform;

/// <summary>A sound in memory: mono 16-bit PCM, registered with the scene's audio under a name.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public float Length => SampleRate <= 0 ? 0 : (float)Samples.Length / SampleRate;

    public AudioClip(string name, short[] samples, int sampleRate)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a clip needs a name", nameof(name));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be positive");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}

/// <summary>One play of a clip as the audio system saw it: tests read cues from these.</summary>
public sealed class AudioPlay
{
    public required string Clip { get; init; }
    /// <summary>Object of the source that played it.</summary>
    public GameObject? Source { get; init; }
    /// <summary>Game time when it started.</summary>
    public double Time { get; init; }
    public bool Loop { get; init; }
    /// <summary>Game time when it was stopped before its end (a new clip on the source, Stop, the source disabled), or null.</summary>
    public double? StoppedAt { get; internal set; }

    public override string ToString() => $"{Clip} at {Time:0.###}{(StoppedAt is { } s ? $", stopped at {s:0.###}" : "")}";
}
