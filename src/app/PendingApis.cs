// Stand-ins for the storage layer so this branch builds on its own; removed when the real store is merged.
namespace PinQuest.Platform.Storage;

public static class DataFolder
{
    /// <summary>
    /// Only works out the path and creates nothing. Faults of a malformed path are left to the
    /// caller, and Launcher.DataDir turns them into a usage message.
    /// </summary>
    public static string Resolve(string? overrideDir)
    {
        // A given folder is used as it is, with no "PinQuest" added; a relative one counts from
        // the working folder, and a blank one counts as not given.
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty XDG_DATA_HOME counts as unset. With it set to /tmp/d the result is
        // /tmp/d/PinQuest, otherwise ~/.local/share/PinQuest.
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "PinQuest");
    }
}

public sealed record StoreOpenResult(SqlitePreferenceStore Store, string? Notice);

public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    private readonly MemoryPreferenceStore _memory = new();
    private SqlitePreferenceStore(string filePath) => FilePath = filePath;
    public static StoreOpenResult Open(string dataDir) => new(new SqlitePreferenceStore(Path.Combine(dataDir, "prefs.db")), null);
    public string FilePath { get; }
    public int GetInt(string key) => _memory.GetInt(key);
    public void SetInt(string key, int value) => _memory.SetInt(key, value);
    public string GetString(string key, string defaultValue) => _memory.GetString(key, defaultValue);
    public void SetString(string key, string value) => _memory.SetString(key, value);
    public bool HasKey(string key) => _memory.HasKey(key);
    public void Dispose() { }
}

/// <summary>
/// Holding the open file is the lock, so the instance must live as long as the game runs.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    private readonly FileStream _file;
    private InstanceLock(FileStream file) => _file = file;

    public static InstanceLock? TryAcquire(string dataDir)
    {
        // Outside the try, so a folder that cannot be made is not mistaken for a running game.
        Directory.CreateDirectory(dataDir);
        // FileShare.None makes a second open fail, which becomes null. A file left from an earlier
        // run does no harm, since only an open handle blocks.
        try { return new InstanceLock(new FileStream(Path.Combine(dataDir, "pinquest.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None)); }
        catch (IOException) { return null; }
    }

    public void Dispose() => _file.Dispose();
}

public static class PrefsCommand
{
    public static int Run(string[] args, string dataDir, TextWriter stdout, TextWriter stderr)
    {
        stderr.WriteLine("prefs: the preference store is not part of this build yet");
        return 1;
    }
}
