using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace PinQuest.Platform.Audio;

/// <summary>
/// Made clips kept on disk in the data folder, one file per clip, so a start after the first loads them instead of
/// making them again. A file is used only when it carries the clip's definition key, its length matches and its
/// samples hash to what its header says; anything else is ignored, made again and written over.
/// </summary>
public sealed class ClipCache
{
    public const string FolderName = "sound-cache";
    private static ReadOnlySpan<byte> Magic => "PQSOUND1"u8;
    private const int KeyBytes = 32, HashBytes = 32;
    private const int HeaderBytes = 8 + KeyBytes + 4 + 4 + HashBytes;

    private readonly ConcurrentQueue<string> _notes = new();
    private int _writeFailed;

    public ClipCache(string directory) => Directory = Path.GetFullPath(directory);

    public string Directory { get; }

    public static ClipCache? ForDataFolder(string? dataDir) => dataDir == null ? null : new ClipCache(Path.Combine(dataDir, FolderName));

    /// <summary>One-line notes for the log (a damaged file replaced, a folder that cannot be written), taken once each.</summary>
    public bool TryTakeNote(out string note) => _notes.TryDequeue(out note!);

    public string PathOf(AudioClip clip)
    {
        var safe = new StringBuilder(clip.Name.Length);
        foreach (char c in clip.Name) safe.Append(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' ? c : '_');
        // names that only differ in characters the file system cannot take still get files of their own
        var tag = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(clip.Name)), 0, 4).ToLowerInvariant();
        return Path.Combine(Directory, $"{safe}-{tag}.pcm");
    }

    /// <summary>The clip's samples from disk, or null when there is no usable file for its definition.</summary>
    public short[]? TryLoad(AudioClip clip)
    {
        string path = PathOf(clip);
        try
        {
            var info = new FileInfo(path);
            if (System.IO.Directory.Exists(path)) return Rejected(clip, "a folder is in its place");
            if (!info.Exists) return null;
            long expected = HeaderBytes + 2L * clip.Frames;
            // a regular file of the right size only: never wait on a pipe or read a huge file to find out
            if ((info.Attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0 || info.Length != expected)
                return Rejected(clip, "its size is wrong");
            var bytes = new byte[expected];
            using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None))
            {
                if (f.Length != expected) return Rejected(clip, "its size is wrong");
                f.ReadExactly(bytes);
            }
            var span = bytes.AsSpan();
            if (!span[..8].SequenceEqual(Magic)) return Rejected(clip, "it is not a sound cache file");
            if (!span.Slice(8, KeyBytes).SequenceEqual(Key(clip))) return null; // made from another definition: make it again quietly
            int rate = BitConverter.ToInt32(span.Slice(8 + KeyBytes, 4));
            int frames = BitConverter.ToInt32(span.Slice(12 + KeyBytes, 4));
            if (rate != clip.SampleRate || frames != clip.Frames) return Rejected(clip, "its header is wrong");
            var payload = span[HeaderBytes..];
            if (!SHA256.HashData(payload).AsSpan().SequenceEqual(span.Slice(16 + KeyBytes, HashBytes))) return Rejected(clip, "its samples are damaged");
            var samples = new short[frames];
            payload.CopyTo(MemoryMarshal.AsBytes(samples.AsSpan()));
            if (!BitConverter.IsLittleEndian)
                for (int i = 0; i < samples.Length; i++) samples[i] = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(samples[i]);
            return samples;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Rejected(clip, "it cannot be read");
        }
    }

    /// <summary>Writes the clip's samples (to a temporary file first, so a reader never sees half a file). Failure is noted, not thrown.</summary>
    public void Save(AudioClip clip, short[] samples)
    {
        string path = PathOf(clip), temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            var payload = new byte[2L * samples.Length];
            MemoryMarshal.AsBytes(samples.AsSpan()).CopyTo(payload);
            if (!BitConverter.IsLittleEndian)
                for (int i = 0; i < payload.Length; i += 2) (payload[i], payload[i + 1]) = (payload[i + 1], payload[i]);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(Magic);
                f.Write(Key(clip));
                f.Write(BitConverter.GetBytes(clip.SampleRate));
                f.Write(BitConverter.GetBytes(samples.Length));
                f.Write(SHA256.HashData(payload));
                f.Write(payload);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            if (Interlocked.Exchange(ref _writeFailed, 1) == 0)
                _notes.Enqueue($"audio: sounds are not kept in {Directory} ({e.Message.ReplaceLineEndings(" ")}); they are made again at each start");
        }
    }

    private static byte[] Key(AudioClip clip) => Convert.FromHexString(clip.DefinitionKey.Length == 2 * KeyBytes ? clip.DefinitionKey : new string('0', 2 * KeyBytes));

    private short[]? Rejected(AudioClip clip, string why)
    {
        _notes.Enqueue($"audio: the kept sound '{clip.Name}' was not used ({why}); it is made again");
        return null;
    }
}
