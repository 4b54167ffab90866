/*
 * Runs one hand-typed command against the preference store and turns each outcome into an exit
 * code plus text on the two writers. Dispatch checks the arguments before a store is opened, then
 * hands an action to WithStore, which opens the store, runs the action and disposes the store
 * again. The reading commands go there directly; set and reset go through Changing, which must
 * first have the folder's instance lock. Exceptions the store or the lock raise on the way travel
 * up to Run, which reports them on stderr.
 */
using System.Globalization;

namespace PinQuest.Platform.Storage;

/// <summary>The "prefs" command line: look at and change the stored preferences by hand.</summary>
public static class PrefsCommand
{
    public const int Ok = 0;
    /// <summary>
    /// Fail returns this too when the store or its folder cannot be used, while a failed write or
    /// other disk error gives 1.
    /// </summary>
    public const int BadUsage = 2;
    public const int AlreadyRunning = 3;

    private const string Usage = "usage: prefs list | get KEY | set KEY VALUE [--text] | reset";

    /// <summary>
    /// Runs one prefs command on the store in <paramref name="dataDir"/> and returns the exit code. A caller that
    /// holds the folder's lock itself passes it as <paramref name="held"/>: changes then go ahead under it.
    /// </summary>
    public static int Run(string[] args, string dataDir, TextWriter stdout, TextWriter stderr, InstanceLock? held = null) =>
        Run(args, dataDir, stdout, stderr, () => DateTime.UtcNow, held);

    internal static int Run(string[] args, string dataDir, TextWriter stdout, TextWriter stderr, Func<DateTime> utcNow, InstanceLock? held = null)
    {
        // The order of the catch clauses matters: both types in the first filter derive from
        // IOException, so below the second clause they would give 1 instead of 2.
        try
        {
            return Dispatch(args, dataDir, stdout, stderr, utcNow, held);
        }
        catch (Exception e) when (e is StoreUnavailableException or UnusableDataFolderException)
        {
            // the store or its folder cannot be used now; nothing was changed
            return Fail(stderr, $"prefs: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            stderr.WriteLine(Printable.Escape($"prefs: {e.Message}"));
            return 1;
        }
    }

    private static int Dispatch(string[] args, string dataDir, TextWriter stdout, TextWriter stderr, Func<DateTime> utcNow, InstanceLock? held)
    {
        if (args.Length == 0) return Fail(stderr, "prefs: missing subcommand; " + Usage);

        string sub = args[0];
        string[] rest = args[1..];
        switch (sub)
        {
            case "list":
                if (rest.Length != 0) return Fail(stderr, $"prefs list: unexpected argument '{rest[0]}'");
                return WithStore(dataDir, stderr, utcNow, store =>
                {
                    foreach (string key in store.Keys) stdout.WriteLine(Printable.Escape($"{key}={Show(store, key)}"));
                    return Ok;
                });

            case "get":
                if (rest.Length == 0) return Fail(stderr, "prefs get: missing KEY");
                if (rest.Length > 1) return Fail(stderr, $"prefs get: unexpected argument '{rest[1]}'");
                return WithStore(dataDir, stderr, utcNow, store =>
                {
                    stdout.WriteLine(Show(store, rest[0]));
                    return Ok;
                });

            case "set":
                return Set(rest, dataDir, stdout, stderr, utcNow, held);

            case "reset":
                if (rest.Length != 0) return Fail(stderr, $"prefs reset: unexpected argument '{rest[0]}'");
                return Changing(dataDir, stderr, utcNow, held, store =>
                {
                    // An empty store returns before the copy is made, so repeated resets do not
                    // pile up copies.
                    if (store.Keys.Count == 0)
                    {
                        stdout.WriteLine("The store is already empty.");
                        return Ok;
                    }
                    string copy = StoreFiles.FreeName(store.FilePath, "reset", utcNow());
                    // CopyTo has the copy on disk before it returns, and if it throws, DeleteAll
                    // is never reached and the values stay.
                    store.CopyTo(copy);
                    if (!store.DeleteAll())
                    {
                        stderr.WriteLine($"prefs reset: {store.FilePath} cannot be written, nothing was reset (a copy is in {copy})");
                        return 1;
                    }
                    stdout.WriteLine($"Preferences reset; the old values are kept in {copy}.");
                    return Ok;
                });

            default:
                return Fail(stderr, $"prefs: unknown subcommand '{sub}'; " + Usage);
        }
    }

    private static int Set(string[] rest, string dataDir, TextWriter stdout, TextWriter stderr, Func<DateTime> utcNow, InstanceLock? held)
    {
        // The flag counts in any position, so "set --text lives 3" stores the text "3"; it follows
        // that neither a key nor a value can be "--text" itself.
        bool asText = rest.Contains("--text");
        string[] plain = rest.Where(a => a != "--text").ToArray();
        if (plain.Length == 0) return Fail(stderr, "prefs set: missing KEY and VALUE");
        if (plain.Length == 1) return Fail(stderr, "prefs set: missing VALUE");
        if (plain.Length > 2) return Fail(stderr, $"prefs set: unexpected argument '{plain[2]}'");

        string key = plain[0], value = plain[1];
        // Because a key holds no '=', the first '=' in a line printed by list ends the key; values
        // may contain more of them.
        if (key.Length == 0 || key.Contains('=') || key.Any(char.IsControl) || key.Any(char.IsWhiteSpace))
            return Fail(stderr, $"prefs set: '{key}' is not a usable key (no spaces, '=' or control characters)");
        if (value.Any(char.IsControl))
            return Fail(stderr, "prefs set: VALUE must not hold control characters");

        int number = 0;
        // Only an optional sign and digits within int range pass: "-5" does, "1,000" and
        // "2147483648" do not.
        if (!asText && !int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number))
            return Fail(stderr, $"prefs set: '{value}' is not an integer (add --text to store it as text)");

        return Changing(dataDir, stderr, utcNow, held, store =>
        {
            if (asText) store.SetString(key, value);
            else store.SetInt(key, number);
            // A refused write does not throw, it turns IsPersistent off. WithStore saw it on
            // before this action ran, so finding it off here means saving failed during this
            // command.
            if (!store.IsPersistent)
            {
                stderr.WriteLine($"prefs set: {store.FilePath} cannot be written, nothing was stored");
                return 1;
            }
            // Shows what the store now holds, not what was typed: "set lives 007" prints lives=7.
            stdout.WriteLine($"{key}={Show(store, key)}");
            return Ok;
        });
    }

    /// <summary>
    /// An absent key holds no text, so it falls through to GetInt and shows as 0.
    /// </summary>
    private static string Show(SqlitePreferenceStore store, string key) =>
        store.HoldsText(key) ? store.GetString(key, "") : store.GetInt(key).ToString(CultureInfo.InvariantCulture);

    // Changes must not happen under a running game: it would keep playing on values it already read.
    private static int Changing(string dataDir, TextWriter stderr, Func<DateTime> utcNow, InstanceLock? held, Func<SqlitePreferenceStore, int> action)
    {
        // DataDir is a full path, so the folder must be made full as well before the two are
        // compared.
        string dir = Path.GetFullPath(dataDir);
        // A lock the caller holds has to be reused: the lock file is open with FileShare.None, so
        // a second TryAcquire would return null and the command would report a running game. A
        // released lock, or one on another folder, does not count.
        if (held is { IsHeld: true } && held.DataDir == dir) return WithStore(dir, stderr, utcNow, action, changing: true);
        // Held until after WithStore has returned, so the store is closed before the lock is let
        // go.
        using var ours = InstanceLock.TryAcquire(dir);
        if (ours is null)
        {
            stderr.WriteLine($"PinQuest is already running (data folder {dir}).");
            return AlreadyRunning;
        }
        return WithStore(dir, stderr, utcNow, action, changing: true);
    }

    private static int WithStore(string dataDir, TextWriter stderr, Func<DateTime> utcNow, Func<SqlitePreferenceStore, int> action,
        bool changing = false)
    {
        var (store, notice) = SqlitePreferenceStore.Open(dataDir, utcNow);
        using (store)
        {
            // a store that cannot be written changes nothing: one line says so and why
            if (changing && !store.IsPersistent)
            {
                stderr.WriteLine(Printable.Escape($"prefs: nothing was changed. {notice}"));
                return 1;
            }
            // The notice goes to stderr, keeping stdout to the values alone. Reading commands
            // carry on even when the store is only in memory.
            if (notice is not null) stderr.WriteLine(Printable.Escape(notice));
            return action(store);
        }
    }

    private static int Fail(TextWriter stderr, string line)
    {
        stderr.WriteLine(Printable.Escape(line));
        return BadUsage;
    }
}
