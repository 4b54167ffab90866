using System.Globalization;

namespace PinQuest.Platform.Storage;

/// <summary>Puts a store file aside under a fresh name; never overwrites and never deletes.</summary>
internal static class StoreFiles
{
    // SQLite finds a database's journal and write-ahead log by appending these to its name, so moving them
    // with the same new name keeps the set openable together.
    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    /// <summary>A name beside <paramref name="path"/> that nothing uses yet: NAME.TAG-yyyyMMdd-HHmmss[-N].</summary>
    public static string FreeName(string path, string tag, DateTime utc)
    {
        string stem = $"{path}.{tag}-{utc.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        for (int n = 1; ; n++)
        {
            string candidate = n == 1 ? stem : $"{stem}-{n}";
            if (!Taken(candidate) && Companions.All(c => !Taken(candidate + c))) return candidate;
        }
    }

    /// <summary>
    /// Moves the file (or whatever sits at its path) and its companions aside; null when it cannot.
    /// <paramref name="complete"/> is false when a log file stayed behind, so no new store may be made there.
    /// </summary>
    public static string? MoveAside(string path, string tag, DateTime utc, out bool complete)
    {
        complete = false;
        if (!Taken(path)) return null;
        for (int attempt = 0; attempt < 100; attempt++)
        {
            string target = FreeName(path, tag, utc);
            try
            {
                if (Directory.Exists(path)) Directory.Move(path, target);
                else File.Move(path, target, overwrite: false);
            }
            catch (IOException) when (Taken(target) && Taken(path))
            {
                continue; // someone took the name between the check and the move
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }

            complete = true;
            foreach (string c in Companions)
            {
                if (!File.Exists(path + c)) continue;
                try { File.Move(path + c, target + c, overwrite: false); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // SQLite throws away a log it finds beside an empty database, so a new store here would lose it.
                    if (c != "-shm") complete = false;
                }
            }
            return target;
        }
        return null;
    }

    private static bool Taken(string path) => File.Exists(path) || Directory.Exists(path);
}
