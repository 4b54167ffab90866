namespace PinQuest.Platform.Storage;

/// <summary>
/// Keeps a second copy of the game off the same data folder: an exclusive lock on a file in the folder,
/// held while this object lives. The OS drops the lock when the process dies, so a crash leaves nothing stale.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "pinquest.lock";

    private readonly FileStream _stream;
    private readonly string _dir;
    private bool _released;

    /// <summary>The data folder this lock guards.</summary>
    public string DataDir => _dir;
    /// <summary>True until the lock is released.</summary>
    public bool IsHeld => !_released;

    private InstanceLock(FileStream stream, string dir)
    {
        _stream = stream;
        _dir = dir;
    }

    /// <summary>The lock, or null when another copy of the game holds it.</summary>
    public static InstanceLock? TryAcquire(string dataDir)
    {
        string dir = Path.GetFullPath(dataDir);
        Directory.CreateDirectory(dir);
        FileStream stream;
        try
        {
            // FileShare.None takes an exclusive OS lock (flock on Unix, a share lock on Windows).
            stream = new FileStream(Path.Combine(dir, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(Path.Combine(dir, FileName)))
        {
            return null;
        }

        // The process id is only for a person looking at the folder; the lock is what counts.
        stream.SetLength(0);
        byte[] pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
        stream.Write(pid);
        stream.Flush();
        return new InstanceLock(stream, dir);
    }

    public void Dispose()
    {
        if (_released) return;
        _released = true;
        // The file stays: deleting it would let a newcomer lock a fresh file while an old holder still has the old one.
        _stream.Dispose();
    }
}
