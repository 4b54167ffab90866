using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>Writes a clip as a mono 16-bit PCM WAV file, so the synthesised sounds can be listened to and measured outside the game.</summary>
public static class WavFile
{
    public static void Write(AudioClip clip, Stream stream)
    {
        using var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        int data = clip.Samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + data);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data);
        foreach (short s in clip.Samples) w.Write(s);
    }

    /// <summary>Writes the clip to <paramref name="path"/>, replacing what is there.</summary>
    public static void Write(AudioClip clip, string path)
    {
        using var f = File.Create(path);
        Write(clip, f);
    }
}
