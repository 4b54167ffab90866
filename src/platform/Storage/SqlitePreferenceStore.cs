using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace PinQuest.Platform.Storage;

/// <summary>The store as opened, plus a one-line notice when it is not the file as it was (put aside, or not saving).</summary>
public sealed record StoreOpenResult(SqlitePreferenceStore Store, string? Notice);

/// <summary>
/// The store cannot be used at all right now (the disk is full, another program holds it locked); the good file
/// is left exactly as it is and the message is the one line to show.
/// </summary>
public sealed class StoreUnavailableException(string message) : IOException(message);

/// <summary>
/// Preference store in one SQLite file. Each write (or batch of writes) is its own committed, fsynced transaction,
/// so a process killed right after it keeps it. Reads come from an in-memory copy that is reloaded whenever another
/// connection has committed to the file, so the file stays the truth. A write the disk refuses never throws: the
/// store says why once and goes on in memory, leaving the file as it was after the last whole commit.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    public const string FileName = "prefs.db";

    private const long KindInt = 0;
    private const long KindText = 1;
    // How long a write or the opening checks wait for another program's lock before saying so.
    private const int BusyWaitMs = 1000;
    private const string ProbeKey = "\u0001write-check";

    private const string Schema =
        "CREATE TABLE IF NOT EXISTS prefs (" +
        " key TEXT PRIMARY KEY NOT NULL," +
        " kind INTEGER NOT NULL CHECK (kind IN (0, 1))," +
        " int_value INTEGER," +
        " text_value TEXT)";

    private const string UpsertSql =
        "INSERT INTO prefs (key, kind, int_value, text_value) VALUES ($key, $kind, $int, $text) " +
        "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, " +
        "text_value = excluded.text_value";

    private readonly struct Entry
    {
        public readonly bool IsText;
        public readonly int Int;
        public readonly string? Text;
        public Entry(int value) { IsText = false; Int = value; Text = null; }
        public Entry(string value) { IsText = true; Int = 0; Text = value; }
    }

    private readonly Lock _gate = new();
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _pKey, _pKind, _pInt, _pText;
    private readonly SqliteCommand _selectAll;
    private readonly SqliteCommand _deleteAll;
    private readonly sqlite3_stmt _dataVersion;
    private readonly Dictionary<string, Entry> _cache = new(StringComparer.Ordinal);
    private long _seenVersion;
    private int _batchDepth;
    private bool _disposed;

    /// <summary>Full path of the database file, or of the file it stands in for when it runs in memory.</summary>
    public string FilePath { get; }

    /// <summary>False when values live only until the process ends: the file could not be used, or saving stopped.</summary>
    public bool IsPersistent { get; private set; }

    /// <summary>Raised once, on the thread that wrote, when a write fails and the store goes on in memory; the text is one line.</summary>
    public event Action<string>? SavingStopped;

    private SqlitePreferenceStore(SqliteConnection connection, string filePath, bool persistent)
    {
        _connection = connection;
        FilePath = filePath;
        IsPersistent = persistent;

        _upsert = connection.CreateCommand();
        _upsert.CommandText = UpsertSql;
        _pKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _pKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _pInt = _upsert.Parameters.Add("$int", SqliteType.Integer);
        _pText = _upsert.Parameters.Add("$text", SqliteType.Text);
        _pKey.Value = ""; _pKind.Value = KindInt; _pInt.Value = 0L; _pText.Value = DBNull.Value;
        _upsert.Prepare();

        _selectAll = connection.CreateCommand();
        _selectAll.CommandText = "SELECT key, kind, int_value, text_value FROM prefs";
        _selectAll.Prepare();

        _deleteAll = connection.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM prefs";

        Check(raw.sqlite3_prepare_v2(connection.Handle, "PRAGMA data_version", out _dataVersion), "prepare");
        _seenVersion = ReadDataVersion();
        Reload();
    }

    /// <summary>
    /// Opens (or creates) the store in <paramref name="dataDir"/>. A damaged file is renamed beside itself and an empty
    /// store starts in its place; a good file that cannot be written is read and the run plays without saving. The
    /// notice says either in one line. Throws <see cref="StoreUnavailableException"/> when the store cannot be used
    /// now (a full disk, a lock held by another program), with the file untouched.
    /// </summary>
    public static StoreOpenResult Open(string dataDir) => Open(dataDir, () => DateTime.UtcNow);

    internal static StoreOpenResult Open(string dataDir, Func<DateTime> utcNow)
    {
        Directory.CreateDirectory(dataDir);
        string path = Path.GetFullPath(Path.Combine(dataDir, FileName));

        string? failure;
        try
        {
            return OpenFile(path);
        }
        catch (DamagedStoreException e)
        {
            failure = e.Message;
        }

        string? keptAs = StoreFiles.MoveAside(path, "corrupt", utcNow(), out bool complete);
        if (keptAs is null)
        {
            // The bad file cannot be moved (a read-only folder, say): leave it untouched and keep going without saving.
            return new StoreOpenResult(InMemory(path, null),
                $"The saved progress in {path} could not be read ({failure}); it was left as it is and progress will not be saved this run.");
        }

        string kept = $"The saved progress in {path} could not be read ({failure}); it was kept as {Path.GetFileName(keptAs)}";
        if (!complete)
            return new StoreOpenResult(InMemory(path, null), kept + ", and progress will not be saved this run.");
        try
        {
            var fresh = OpenFile(path);
            if (fresh.Notice is null) return new StoreOpenResult(fresh.Store, kept + " and the game starts with empty progress.");
            return new StoreOpenResult(fresh.Store, $"{kept}; {fresh.Notice}");
        }
        catch (DamagedStoreException e)
        {
            return new StoreOpenResult(InMemory(path, null),
                $"{kept}; a new file cannot be made ({e.Message}), so progress will not be saved this run.");
        }
    }

    /// <summary>Loads and starts the database library with a throwaway in-memory database, so a start that runs this on
    /// another core opens the real file sooner. Safe beside a real open.</summary>
    public static void Prepare()
    {
        using var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        Scalar(connection, "PRAGMA integrity_check");
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT 1";
        using var reader = cmd.ExecuteReader();
        reader.Read();
    }

    private static StoreOpenResult OpenFile(string path)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose.
            Pooling = false,
            // seconds a statement retries on another program's lock; with busy_timeout, about a second or two in all
            DefaultTimeout = 1,
        }.ToString();

        var connection = new SqliteConnection(cs);
        try
        {
            // Looked at before SQLite opens it: SQLite may drop a log file it finds beside a file it cannot use.
            InspectBeforeOpening(path);
            connection.Open();
            Exec(connection, $"PRAGMA busy_timeout = {BusyWaitMs}");
            // Only reads until the file is known to be ours, so a file that is not is kept exactly as it was. The full
            // check, not the quick one: a torn last page passes the quick check and then grows duplicate keys.
            string integrity = Scalar(connection, "PRAGMA integrity_check") as string ?? "";
            if (integrity != "ok") throw new DamagedStoreException("the database is damaged: " + FirstLine(integrity));
            CheckTables(connection);
            Exec(connection, "PRAGMA journal_mode = WAL");
            Exec(connection, "PRAGMA synchronous = FULL");
            Exec(connection, "PRAGMA fullfsync = ON");
            Exec(connection, Schema);
            ProbeWrite(connection);
            // The probe lives in memory until it would commit, so a full disk shows only in what is left on it.
            if (FreeBytes(path) < MinFreeBytes)
                throw new SqliteException("no space left for saving", raw.SQLITE_FULL);
            return new StoreOpenResult(new SqlitePreferenceStore(connection, path, persistent: true), null);
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            if (IsDamage(e)) throw new DamagedStoreException(Describe(e));
            if (IsBusy(e)) throw Unavailable(e, path);
            // a full disk often shows as some other input/output error (the log's shared memory cannot grow, say)
            if (IsFull(e) || FreeBytes(path) < MinFreeBytes) throw Unavailable(new SqliteException(e.Message, raw.SQLITE_FULL), path);
            // Any other failure is the disk's or the system's, not the file's: the file stays where it is, and the
            // run plays on what it holds when it can still be read.
            return NotSaving(path, Cause(e));
        }
        catch (Exception e) when (e is UnreadableStoreException or UnwritableStoreException)
        {
            connection.Dispose();
            return NotSaving(path, e.Message);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static StoreOpenResult NotSaving(string path, string cause)
    {
        var values = ReadOnlyCopy(path);
        if (values is not null)
            return new StoreOpenResult(InMemory(path, values),
                $"The progress file {path} cannot be written ({cause}); it is read as it is and this run goes on without saving.");
        string what = File.Exists(path) ? "cannot be used" : "cannot be made";
        return new StoreOpenResult(InMemory(path, null),
            $"The progress file {path} {what} ({cause}); it was left as it is and progress will not be saved this run.");
    }

    // What a file that cannot be written holds, read without asking for any write (not even a log file beside it).
    private static Dictionary<string, Entry>? ReadOnlyCopy(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            // With no log beside it the file alone is the store: read it as it stands, so SQLite makes no files of
            // its own here (it could not on a read-only disk).
            if (!File.Exists(path + "-wal") && !File.Exists(path + "-journal"))
                return ReadOnlyCopy(path, new Uri(path).AbsoluteUri + "?immutable=1");
            return ReadOnlyCopy(path, path);
        }
        catch (SqliteException e) when (!IsDamage(e))
        {
            return null;
        }
    }

    private static Dictionary<string, Entry> ReadOnlyCopy(string path, string source)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 1 };
        try
        {
            using var connection = new SqliteConnection(cs.ToString());
            connection.Open();
            string integrity = Scalar(connection, "PRAGMA integrity_check") as string ?? "";
            if (integrity != "ok") throw new DamagedStoreException("the database is damaged: " + FirstLine(integrity));
            return CheckTables(connection) ? ReadAll(connection) : new Dictionary<string, Entry>(StringComparer.Ordinal);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            throw new DamagedStoreException(Describe(e));
        }
    }

    private const long MinFreeBytes = 128 * 1024;

    private static long FreeBytes(string path)
    {
        try
        {
            return new DriveInfo(Path.GetDirectoryName(path)!).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return long.MaxValue; // cannot tell: let the writes find out
        }
    }

    private static StoreUnavailableException Unavailable(SqliteException e, string path) => IsFull(e)
        ? new StoreUnavailableException($"the disk holding {path} is full; free some space and start again (the saved progress is untouched)")
        : new StoreUnavailableException($"the progress file {path} is locked by another program; close it and start again");

    // A write inside a transaction that is rolled back: finds read-only files, folders and triggers that refuse
    // writes before the first real save instead of at it.
    private static void ProbeWrite(SqliteConnection connection)
    {
        Exec(connection, "BEGIN IMMEDIATE");
        try
        {
            using var cmd = connection.CreateCommand();
            cmd.CommandText = UpsertSql;
            cmd.Parameters.AddWithValue("$key", ProbeKey);
            cmd.Parameters.AddWithValue("$kind", KindInt);
            cmd.Parameters.AddWithValue("$int", 0L);
            cmd.Parameters.AddWithValue("$text", DBNull.Value);
            cmd.ExecuteNonQuery();
            cmd.ExecuteNonQuery(); // the second time it updates
        }
        finally
        {
            // a failed statement may have ended the transaction already
            if (raw.sqlite3_get_autocommit(connection.Handle) == 0) Exec(connection, "ROLLBACK");
        }
    }

    private static void InspectBeforeOpening(string path)
    {
        if (Directory.Exists(path)) throw new DamagedStoreException("a folder stands where the file should be");
        if (!File.Exists(path)) return;

        Span<byte> header = stackalloc byte[16];
        int read;
        bool writable = true;
        try
        {
            using var f = OpenForLooking(path, ref writable);
            if (f.Length == 0)
            {
                // A kill during the very first start leaves an empty file, sometimes with the log of creating it. A log
                // of changes to an empty file holds nothing; a write-ahead log with frames in it might, so that is kept.
                if (File.Exists(path + "-wal") && new FileInfo(path + "-wal").Length > 0)
                    throw new DamagedStoreException("the file is empty but a log of changes lies beside it");
                if (!writable) throw new UnwritableStoreException("it is read-only");
                return;
            }
            read = f.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            throw new UnreadableStoreException(e is UnauthorizedAccessException ? "permission denied" : FirstLine(e.Message));
        }
        if (read < header.Length || !header.SequenceEqual("SQLite format 3\0"u8))
            throw new DamagedStoreException("the file is not a database");
        // Found before SQLite opens it: SQLite would open it read-only and make its log files read-only too,
        // and those would keep the store unwritable after the file itself is put right.
        if (!writable) throw new UnwritableStoreException("it is read-only");
    }

    private static FileStream OpenForLooking(string path, ref bool writable)
    {
        const FileShare Share = FileShare.ReadWrite | FileShare.Delete;
        try
        {
            return new FileStream(path, FileMode.Open, FileAccess.ReadWrite, Share);
        }
        catch (Exception e) when (e is UnauthorizedAccessException || e is IOException { HResult: 30 }) // EROFS
        {
            writable = false;
            return new FileStream(path, FileMode.Open, FileAccess.Read, Share);
        }
    }

    // Ours is a database with no tables yet or with exactly our one table; true when the table is there.
    private static bool CheckTables(SqliteConnection connection)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT name FROM sqlite_schema WHERE type = 'table' AND name NOT LIKE 'sqlite_%'";
        var tables = new List<string>();
        using (var r = cmd.ExecuteReader())
            while (r.Read()) tables.Add(r.GetString(0));
        if (tables.Count == 0) return false;
        if (tables.Count > 1 || tables[0] != "prefs")
            throw new DamagedStoreException("the file holds something other than preferences");
        cmd.CommandText = "SELECT key, kind, int_value, text_value FROM prefs LIMIT 0";
        try
        {
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is raw.SQLITE_ERROR or raw.SQLITE_MISMATCH)
        {
            throw new DamagedStoreException("the file holds something other than preferences");
        }
        return true;
    }

    private static Dictionary<string, Entry> ReadAll(SqliteConnection connection)
    {
        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, int_value, text_value FROM prefs";
        using var reader = cmd.ExecuteReader();
        while (reader.Read()) values[reader.GetString(0)] = Row(reader);
        return values;
    }

    private static SqlitePreferenceStore InMemory(string standsFor, Dictionary<string, Entry>? values)
    {
        var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        Exec(connection, Schema);
        var store = new SqlitePreferenceStore(connection, standsFor, persistent: false);
        if (values is not null)
            foreach (var (key, entry) in values) store._cache[key] = entry;
        return store;
    }

    private static int Primary(SqliteException e) => e.SqliteErrorCode & 0xFF;

    // What says the file itself is bad; everything else (no space, no permission, a failing disk) is not its fault.
    private static bool IsDamage(SqliteException e) => Primary(e) is raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB or raw.SQLITE_FORMAT;

    private static bool IsFull(SqliteException e) => Primary(e) == raw.SQLITE_FULL;

    // Busy and locked mean another program is using a good file.
    private static bool IsBusy(SqliteException e) => Primary(e) is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;

    private static string Describe(SqliteException e) => Primary(e) switch
    {
        raw.SQLITE_NOTADB => "the file is not a database",
        _ => "the database is damaged",
    };

    /// <summary>The cause of a failure in a few words of its own, never a wrapper's.</summary>
    private static string Cause(SqliteException e) => Primary(e) switch
    {
        raw.SQLITE_FULL => "the disk is full",
        raw.SQLITE_READONLY => "it is read-only",
        raw.SQLITE_PERM or raw.SQLITE_AUTH => "permission denied",
        raw.SQLITE_BUSY or raw.SQLITE_LOCKED => "another program holds it locked",
        raw.SQLITE_CANTOPEN => "it cannot be opened",
        raw.SQLITE_IOERR => "the disk reported an input/output error",
        _ => FirstLine(e.Message.StartsWith("SQLite Error ", StringComparison.Ordinal) && e.Message.IndexOf(": ", StringComparison.Ordinal) is int at and > 0
            ? e.Message[(at + 2)..].Trim('\'', ' ', '.') : e.Message),
    };

    private static string FirstLine(string text)
    {
        int nl = text.IndexOfAny(['\r', '\n']);
        return nl < 0 ? text : text[..nl];
    }

    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            Refresh();
            return _cache.TryGetValue(key, out var e) && !e.IsText ? e.Int : 0;
        }
    }

    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            Refresh();
            return _cache.TryGetValue(key, out var e) && e.IsText ? e.Text! : defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            Refresh();
            return _cache.ContainsKey(key);
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            Refresh();
            // The file already holds exactly this, so a per-frame write of an unchanged value costs no disk sync.
            if (_cache.TryGetValue(key, out var e) && !e.IsText && e.Int == value) return;
            if (IsPersistent)
            {
                _pKey.Value = key;
                _pKind.Value = KindInt;
                _pInt.Value = value;
                _pText.Value = DBNull.Value;
                Save(_upsert);
            }
            _cache[key] = new Entry(value);
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            Refresh();
            if (_cache.TryGetValue(key, out var e) && e.IsText && e.Text == value) return;
            if (IsPersistent)
            {
                _pKey.Value = key;
                _pKind.Value = KindText;
                _pInt.Value = DBNull.Value;
                _pText.Value = value;
                Save(_upsert);
            }
            _cache[key] = new Entry(value);
        }
    }

    /// <summary>
    /// Runs <paramref name="writes"/> as one commit: a process killed at any moment leaves the file with all of them
    /// or none. Reads inside see the new values. Batches inside a batch join it. When <paramref name="writes"/> throws,
    /// none of its writes are kept, on disk or in memory.
    /// </summary>
    public void Batch(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_batchDepth > 0)
            {
                writes();
                return;
            }
            bool inTransaction = IsPersistent && Run("BEGIN IMMEDIATE");
            // read after the lock is taken, so nothing another program commits can slip in between
            Refresh();
            var before = new Dictionary<string, Entry>(_cache, StringComparer.Ordinal);
            _batchDepth = 1;
            try
            {
                writes();
            }
            catch
            {
                if (inTransaction && IsPersistent) Run("ROLLBACK");
                _cache.Clear();
                foreach (var (k, v) in before) _cache[k] = v;
                throw;
            }
            finally
            {
                _batchDepth = 0;
            }
            if (inTransaction && IsPersistent) Run("COMMIT");
        }
    }

    // One statement on the file; a failure stops saving (and takes back an open batch) instead of reaching the game.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA2100", Justification = "only this file's fixed statements; keys and values go in as parameters")]
    private bool Run(string sql)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        return Save(cmd);
    }

    private bool Save(SqliteCommand command)
    {
        try
        {
            command.ExecuteNonQuery();
            return true;
        }
        catch (SqliteException e)
        {
            StopSaving(e);
            return false;
        }
    }

    private void StopSaving(SqliteException e)
    {
        if (!IsPersistent) return;
        IsPersistent = false;
        // The file keeps its last whole commit; a half-made batch is taken back there, and memory goes on from here.
        if (!_connection.Handle!.IsInvalid && raw.sqlite3_get_autocommit(_connection.Handle) == 0)
            raw.sqlite3_exec(_connection.Handle, "ROLLBACK");
        SavingStopped?.Invoke($"Progress can no longer be saved to {FilePath} ({Cause(e)}); the game goes on, and what changes from now on is kept only until it ends.");
    }

    /// <summary>Every stored key, in ordinal order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate)
            {
                Refresh();
                var keys = _cache.Keys.ToList();
                keys.Sort(StringComparer.Ordinal);
                return keys;
            }
        }
    }

    /// <summary>True when the key holds text rather than an integer.</summary>
    public bool HoldsText(string key)
    {
        lock (_gate)
        {
            Refresh();
            return _cache.TryGetValue(key, out var e) && e.IsText;
        }
    }

    /// <summary>
    /// Writes a standalone copy of the whole store to a new file, on disk before this returns; refuses to overwrite
    /// one. Made under another name and renamed when whole, so a kill never leaves a half copy under this name.
    /// </summary>
    internal void CopyTo(string path)
    {
        lock (_gate)
        {
            if (File.Exists(path)) throw new IOException($"{path} already exists");
            string part = path + ".part";
            File.Delete(part);
            using (var cmd = _connection.CreateCommand())
            {
                cmd.CommandText = "VACUUM INTO $path";
                cmd.Parameters.AddWithValue("$path", part);
                cmd.ExecuteNonQuery();
            }
            using (var f = new FileStream(part, FileMode.Open, FileAccess.ReadWrite)) f.Flush(flushToDisk: true);
            File.Move(part, path, overwrite: false);
        }
    }

    /// <summary>Empties the store in one statement; false when the file refused it (and the store went on in memory).</summary>
    internal bool DeleteAll()
    {
        lock (_gate)
        {
            Refresh();
            bool saved = IsPersistent && Save(_deleteAll);
            _cache.Clear();
            return saved;
        }
    }

    private void Refresh()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // Once saving has stopped, memory is the truth; inside a batch nobody else can have committed.
        if (!IsPersistent || _batchDepth > 0) return;
        try
        {
            long version = ReadDataVersion();
            if (version == _seenVersion) return;
            _seenVersion = version;
            Reload();
        }
        catch (SqliteException e)
        {
            StopSaving(e);
        }
    }

    private void Reload()
    {
        _cache.Clear();
        using var reader = _selectAll.ExecuteReader();
        while (reader.Read()) _cache[reader.GetString(0)] = Row(reader);
    }

    private static Entry Row(SqliteDataReader reader)
    {
        if (reader.GetInt64(1) == KindText) return new Entry(reader.IsDBNull(3) ? "" : reader.GetString(3));
        return new Entry(reader.IsDBNull(2) ? 0 : (int)Math.Clamp(reader.GetInt64(2), int.MinValue, int.MaxValue));
    }

    // Raw statement: asked before every read, so it must not allocate the way a command and reader would.
    private long ReadDataVersion()
    {
        int rc = raw.sqlite3_step(_dataVersion);
        long version = rc == raw.SQLITE_ROW ? raw.sqlite3_column_int64(_dataVersion, 0) : -1;
        raw.sqlite3_reset(_dataVersion);
        if (rc != raw.SQLITE_ROW) throw new SqliteException(raw.sqlite3_errmsg(_connection.Handle).utf8_to_string(), rc);
        return version;
    }

    private void Check(int rc, string what)
    {
        if (rc != raw.SQLITE_OK)
            throw new SqliteException($"{what}: {raw.sqlite3_errmsg(_connection.Handle).utf8_to_string()}", rc);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA2100", Justification = "only this file's fixed statements; keys and values go in as parameters")]
    private static void Exec(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA2100", Justification = "only this file's fixed statements; keys and values go in as parameters")]
    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _dataVersion.Dispose();
            _upsert.Dispose();
            _selectAll.Dispose();
            _deleteAll.Dispose();
            _connection.Dispose();
        }
    }

    private sealed class DamagedStoreException(string message) : Exception(message);
    private sealed class UnreadableStoreException(string message) : Exception(message);
    private sealed class UnwritableStoreException(string message) : Exception(message);
}
