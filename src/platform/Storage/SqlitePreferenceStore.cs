using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace PinQuest.Platform.Storage;

/// <summary>The store as opened, plus a one-line notice when the old file had to be put aside.</summary>
public sealed record StoreOpenResult(SqlitePreferenceStore Store, string? Notice);

/// <summary>
/// Preference store in one SQLite file. Each write is its own committed, fsynced statement, so a process
/// killed right after a write keeps it. Reads come from an in-memory copy that is reloaded whenever another
/// connection has committed to the file, so the file stays the truth.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    public const string FileName = "prefs.db";

    private const long KindInt = 0;
    private const long KindText = 1;

    private const string Schema =
        "CREATE TABLE IF NOT EXISTS prefs (" +
        " key TEXT PRIMARY KEY NOT NULL," +
        " kind INTEGER NOT NULL CHECK (kind IN (0, 1))," +
        " int_value INTEGER," +
        " text_value TEXT)";

    private readonly struct Entry
    {
        public readonly bool IsText;
        public readonly int Int;
        public readonly string? Text;
        public Entry(int value) { IsText = false; Int = value; Text = null; }
        public Entry(string value) { IsText = true; Int = 0; Text = value; }
    }

    private readonly object _gate = new();
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _pKey, _pKind, _pInt, _pText;
    private readonly SqliteCommand _selectAll;
    private readonly SqliteCommand _deleteAll;
    private readonly sqlite3_stmt _dataVersion;
    private readonly Dictionary<string, Entry> _cache = new(StringComparer.Ordinal);
    private long _seenVersion;
    private bool _disposed;

    /// <summary>Full path of the database file, or of the file it stands in for when it runs in memory.</summary>
    public string FilePath { get; }

    /// <summary>False when the file could not be used and values live only until the process ends.</summary>
    public bool IsPersistent { get; }

    private SqlitePreferenceStore(SqliteConnection connection, string filePath, bool persistent)
    {
        _connection = connection;
        FilePath = filePath;
        IsPersistent = persistent;

        _upsert = connection.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO prefs (key, kind, int_value, text_value) VALUES ($key, $kind, $int, $text) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, " +
            "text_value = excluded.text_value";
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
    /// Opens (or creates) the store in <paramref name="dataDir"/>. A file that is not a readable store is
    /// renamed beside itself and an empty store starts in its place; the notice says so in one line.
    /// </summary>
    public static StoreOpenResult Open(string dataDir) => Open(dataDir, () => DateTime.UtcNow);

    internal static StoreOpenResult Open(string dataDir, Func<DateTime> utcNow)
    {
        Directory.CreateDirectory(dataDir);
        string path = Path.GetFullPath(Path.Combine(dataDir, FileName));

        string? failure;
        try
        {
            return new StoreOpenResult(OpenFile(path), null);
        }
        catch (BadStoreException e)
        {
            failure = e.Message;
        }

        if (!File.Exists(path) && !Directory.Exists(path))
            return new StoreOpenResult(InMemory(path),
                $"The progress file {path} cannot be made ({failure}); progress will not be saved this run.");

        string? keptAs = StoreFiles.MoveAside(path, "corrupt", utcNow(), out bool complete);
        if (keptAs is null)
        {
            // The bad file cannot be moved (a read-only folder, say): leave it untouched and keep going without saving.
            return new StoreOpenResult(InMemory(path),
                $"The saved progress in {path} could not be read ({failure}); it was left as it is and progress will not be saved this run.");
        }

        string kept = $"The saved progress in {path} could not be read ({failure}); it was kept as {Path.GetFileName(keptAs)}";
        if (!complete)
            return new StoreOpenResult(InMemory(path), kept + ", and progress will not be saved this run.");
        try
        {
            return new StoreOpenResult(OpenFile(path), kept + " and the game starts with empty progress.");
        }
        catch (BadStoreException e)
        {
            return new StoreOpenResult(InMemory(path),
                $"{kept}; a new file cannot be made ({e.Message}), so progress will not be saved this run.");
        }
    }

    private static SqlitePreferenceStore OpenFile(string path)
    {
        // Looked at before SQLite opens it: SQLite may drop a log file it finds beside a file it cannot use.
        InspectBeforeOpening(path);

        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose.
            Pooling = false,
            DefaultTimeout = 10,
        }.ToString();

        var connection = new SqliteConnection(cs);
        try
        {
            connection.Open();
            Exec(connection, "PRAGMA busy_timeout = 5000");
            // Only reads until the file is known to be ours, so a file that is not is kept exactly as it was.
            string integrity = Scalar(connection, "PRAGMA quick_check") as string ?? "";
            if (integrity != "ok") throw new BadStoreException("the database is damaged: " + FirstLine(integrity));
            CheckTables(connection);
            Exec(connection, "PRAGMA journal_mode = WAL");
            Exec(connection, "PRAGMA synchronous = FULL");
            Exec(connection, "PRAGMA fullfsync = ON");
            Exec(connection, Schema);
            return new SqlitePreferenceStore(connection, path, persistent: true);
        }
        catch (SqliteException e) when (IsBadFile(e))
        {
            connection.Dispose();
            throw new BadStoreException(Describe(e));
        }
        catch (Exception e) when (e is BadStoreException or UnauthorizedAccessException or IOException)
        {
            connection.Dispose();
            throw e as BadStoreException ?? new BadStoreException(e.Message);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void InspectBeforeOpening(string path)
    {
        if (Directory.Exists(path)) throw new BadStoreException("a folder stands where the file should be");
        if (!File.Exists(path)) return;

        Span<byte> header = stackalloc byte[16];
        int read;
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (f.Length == 0)
            {
                if (File.Exists(path + "-wal") || File.Exists(path + "-journal"))
                    throw new BadStoreException("the file is empty but a log of changes lies beside it");
                return;
            }
            read = f.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            throw new BadStoreException("the file cannot be read");
        }
        if (read < header.Length || !header.SequenceEqual("SQLite format 3\0"u8))
            throw new BadStoreException("the file is not a database");
    }

    // Ours is a database with no tables yet or with exactly our one table.
    private static void CheckTables(SqliteConnection connection)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT name FROM sqlite_schema WHERE type = 'table' AND name NOT LIKE 'sqlite_%'";
        var tables = new List<string>();
        using (var r = cmd.ExecuteReader())
            while (r.Read()) tables.Add(r.GetString(0));
        if (tables.Count == 0) return;
        if (tables.Count > 1 || tables[0] != "prefs")
            throw new BadStoreException("the file holds something other than preferences");
        cmd.CommandText = "SELECT key, kind, int_value, text_value FROM prefs LIMIT 0";
        cmd.ExecuteNonQuery();
    }

    private static SqlitePreferenceStore InMemory(string standsFor)
    {
        var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        Exec(connection, Schema);
        return new SqlitePreferenceStore(connection, standsFor, persistent: false);
    }

    // Busy and locked mean another process is using a good file; those must not send the file aside.
    private static bool IsBadFile(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB or raw.SQLITE_CANTOPEN or raw.SQLITE_PERM
            or raw.SQLITE_IOERR or raw.SQLITE_AUTH or raw.SQLITE_READONLY or raw.SQLITE_FORMAT
            or raw.SQLITE_ERROR or raw.SQLITE_CONSTRAINT or raw.SQLITE_MISMATCH => true,
        _ => false,
    };

    private static string Describe(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        raw.SQLITE_NOTADB => "the file is not a database",
        raw.SQLITE_CORRUPT => "the database is damaged",
        raw.SQLITE_CANTOPEN => "the file cannot be opened",
        raw.SQLITE_PERM or raw.SQLITE_AUTH or raw.SQLITE_READONLY => "the file cannot be accessed",
        raw.SQLITE_ERROR or raw.SQLITE_MISMATCH or raw.SQLITE_CONSTRAINT => "the file holds something other than preferences",
        _ => FirstLine(e.Message),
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
            _pKey.Value = key;
            _pKind.Value = KindInt;
            _pInt.Value = value;
            _pText.Value = DBNull.Value;
            _upsert.ExecuteNonQuery();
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
            _pKey.Value = key;
            _pKind.Value = KindText;
            _pInt.Value = DBNull.Value;
            _pText.Value = value;
            _upsert.ExecuteNonQuery();
            _cache[key] = new Entry(value);
        }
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

    /// <summary>Writes a standalone copy of the whole store to a new file; refuses to overwrite one.</summary>
    internal void CopyTo(string path)
    {
        lock (_gate)
        {
            if (File.Exists(path)) throw new IOException($"{path} already exists");
            using var cmd = _connection.CreateCommand();
            cmd.CommandText = "VACUUM INTO $path";
            cmd.Parameters.AddWithValue("$path", path);
            cmd.ExecuteNonQuery();
        }
    }

    internal void DeleteAll()
    {
        lock (_gate)
        {
            _deleteAll.ExecuteNonQuery();
            _cache.Clear();
        }
    }

    private void Refresh()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        long version = ReadDataVersion();
        if (version == _seenVersion) return;
        _seenVersion = version;
        Reload();
    }

    private void Reload()
    {
        _cache.Clear();
        using var reader = _selectAll.ExecuteReader();
        while (reader.Read())
        {
            string key = reader.GetString(0);
            if (reader.GetInt64(1) == KindText)
                _cache[key] = new Entry(reader.IsDBNull(3) ? "" : reader.GetString(3));
            else
                _cache[key] = new Entry(reader.IsDBNull(2) ? 0 : (int)Math.Clamp(reader.GetInt64(2), int.MinValue, int.MaxValue));
        }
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

    private static void Exec(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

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

    private sealed class BadStoreException(string message) : Exception(message);
}
