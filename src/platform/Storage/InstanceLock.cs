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

    /// <summary>
    /// The lock, or null when another copy of the game holds it. Throws <see cref="UnusableDataFolderException"/>
    /// when the lock file cannot be used at all (a folder of that name, no permission, a read-only folder without one).
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "the open stream is the lock: it moves into the InstanceLock returned")]
    public static InstanceLock? TryAcquire(string dataDir)
    {
        string dir = Path.GetFullPath(dataDir);
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, FileName);
        if (Directory.Exists(path)) throw Unusable(path, "a folder has its name");
        FileStream stream;
        bool writable = true;
        try
        {
            // FileShare.None takes an exclusive OS lock (flock on Unix, a share lock on Windows).
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!File.Exists(path)) throw Unusable(path, Reason(e));
            // a lock file that exists but cannot be written (a read-only folder, another owner) still locks when read
            try
            {
                stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
                writable = false;
            }
            catch (IOException again) when (IsHeldElsewhere(again))
            {
                return null;
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                throw Unusable(path, Reason(again));
            }
        }

        if (writable)
        {
            // The process id is only for a person looking at the folder; the lock is what counts.
            try
            {
                stream.SetLength(0);
                stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
                stream.Flush();
            }
            catch (IOException) { }
        }
        return new InstanceLock(stream, dir);
    }

    // The OS says "would block" when another process holds the lock; every other failure means the file is unusable.
    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult is 11 or 35 || e.HResult == unchecked((int)0x80070020) || e.HResult == unchecked((int)0x80070021);

    private static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        IOException { HResult: 30 } => "the folder is read-only",
        IOException { HResult: 28 } => "the disk is full",
        _ => e.Message.ReplaceLineEndings(" "),
    };

    private static UnusableDataFolderException Unusable(string path, string reason) =>
        new($"cannot use the data folder {Path.GetDirectoryName(path)}: its lock file {FileName} cannot be used ({reason})");

    public void Dispose()
    {
        if (_released) return;
        _released = true;
        // The file stays: deleting it would let a newcomer lock a fresh file while an old holder still has the old one.
        _stream.Dispose();
    }
}

/// <summary>The data folder cannot be used for play; the message is one line saying why.</summary>
public sealed class UnusableDataFolderException(string message) : IOException(message);
