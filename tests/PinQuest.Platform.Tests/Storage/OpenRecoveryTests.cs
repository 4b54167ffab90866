/*
 * Checks what opening a preference store does when something is wrong at the store's path. Damaged
 * or foreign content has to move to a stamped name, byte for byte, while an empty store starts in
 * its place; a file that is merely out of reach has to stay put, with play going on in memory. The
 * tests prepare the path in a TempDir, open with a fixed clock so that the kept name is known
 * beforehand, then compare the notice, the store and the files on disk.
 */
using System.Runtime.Versioning;
using Microsoft.Data.Sqlite;
using PinQuest.Platform.Storage;

namespace PinQuest.Platform.Tests.Storage;

public class OpenRecoveryTests
{
    private static readonly DateTime Now = new(2026, 12, 22, 18, 45, 0, DateTimeKind.Utc);
    /// <summary>
    /// The stamp is Now written as date and time: 18:45:00 on 22 December 2026 gives
    /// 20261222-184500. Change the two together.
    /// </summary>
    private const string KeptName = "prefs.db.corrupt-20261222-184500";

    /// <summary>A real store with enough rows to span several pages, closed so it all sits in the main file.</summary>
    private static byte[] RealStoreBytes()
    {
        using var dir = new TempDir();
        using (var store = dir.Open())
            for (int n = 0; n < 400; n++) store.SetString("Key" + n, new string('v', 40) + n);
        return File.ReadAllBytes(dir.StoreFile);
    }

    /// <summary>
    /// Writes a valid SQLite file with a table called prefs but other columns, so neither the file
    /// format nor the table name is enough to tell it from a real store. Pooling is off because a
    /// pooled connection would keep the file open after Dispose.
    /// </summary>
    private static void MakeForeignDatabase(string path)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "CREATE TABLE prefs (name TEXT, score REAL); INSERT INTO prefs VALUES ('someone', 1.5);";
        cmd.ExecuteNonQuery();
    }

    public static TheoryData<string> BadFiles => new() { "garbage", "truncated to half", "truncated to 150 bytes", "zeroed middle", "foreign database" };

    private static void Write(string kind, string path)
    {
        // The fixed seed gives the same junk on each run, so a failure can be repeated.
        var rnd = new Random(1234);
        switch (kind)
        {
            case "garbage":
                var junk = new byte[5000];
                rnd.NextBytes(junk);
                File.WriteAllBytes(path, junk);
                break;
            case "truncated to half":
                var real = RealStoreBytes();
                File.WriteAllBytes(path, real[..(real.Length / 2)]);
                break;
            case "truncated to 150 bytes":
                // SQLite's file header takes 100 bytes, so here the header is whole but the first
                // page breaks off soon after it.
                File.WriteAllBytes(path, RealStoreBytes()[..150]);
                break;
            case "zeroed middle":
                var bytes = RealStoreBytes();
                // The third argument is a length, not an end: the first 4096 bytes, header
                // included, stay, and half the file's length after them becomes zero. The file
                // must be at least 8192 bytes long or Clear throws, which is one reason the real
                // store needs many rows.
                Array.Clear(bytes, 4096, bytes.Length / 2);
                File.WriteAllBytes(path, bytes);
                break;
            case "foreign database":
                MakeForeignDatabase(path);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_kept_byte_for_byte_under_a_new_name_and_an_empty_store_starts(string kind)
    {
        using var dir = new TempDir();
        Write(kind, dir.StoreFile);
        // Read before Open, which moves the file away from this path.
        byte[] original = File.ReadAllBytes(dir.StoreFile);

        var (store, notice) = SqlitePreferenceStore.Open(dir.Path, () => Now);
        using (store)
        {
            Assert.NotNull(notice);
            Assert.DoesNotContain('\n', notice);
            Assert.Contains(KeptName, notice);
            Assert.Contains("empty progress", notice);
            Assert.Equal(original, File.ReadAllBytes(dir.File(KeptName)));

            Assert.True(store.IsPersistent);
            Assert.Empty(store.Keys);
            store.SetInt("Coins", 4);
        }

        // The new file is a good store from now on.
        using var again = dir.Open();
        // TempDir.Open also asserts that there is no notice, so this second start proves the new
        // file is sound as well as holding the 4.
        Assert.Equal(4, again.GetInt("Coins"));
        Assert.Equal(original, File.ReadAllBytes(dir.File(KeptName)));
    }

    [Fact]
    public void Kept_files_never_overwrite_one_another()
    {
        using var dir = new TempDir();
        // The clock stands still, so three bad files compete for one name. This one has it
        // already, the first Open must therefore take "-2" and the second "-3".
        File.WriteAllText(dir.File(KeptName), "an earlier bad file");
        File.WriteAllText(dir.StoreFile, "not a database, first");

        var (first, n1) = SqlitePreferenceStore.Open(dir.Path, () => Now);
        first.Dispose();
        // The first Open left a good new store here; it makes way for the second bad file.
        File.Delete(dir.StoreFile);
        File.WriteAllText(dir.StoreFile, "not a database, second");
        var (second, n2) = SqlitePreferenceStore.Open(dir.Path, () => Now);
        second.Dispose();

        Assert.Equal("an earlier bad file", File.ReadAllText(dir.File(KeptName)));
        Assert.Equal("not a database, first", File.ReadAllText(dir.File(KeptName + "-2")));
        Assert.Equal("not a database, second", File.ReadAllText(dir.File(KeptName + "-3")));
        Assert.Contains(KeptName + "-2", n1);
        Assert.Contains(KeptName + "-3", n2);
    }

    [Fact]
    public void The_log_beside_a_bad_file_goes_with_it()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.StoreFile, "not a database");
        // SQLite looks for a database's log under the same name plus "-wal". Left behind, this one
        // would sit beside the new store as if it were its own, and the kept file would have lost
        // it.
        File.WriteAllText(dir.StoreFile + "-wal", "the log that belonged to it");

        var (store, _) = SqlitePreferenceStore.Open(dir.Path, () => Now);
        store.Dispose();

        Assert.Equal("the log that belonged to it", File.ReadAllText(dir.File(KeptName + "-wal")));
    }

    [Fact]
    public void A_folder_where_the_file_should_be_is_moved_aside_with_its_contents()
    {
        using var dir = new TempDir();
        // A folder cannot be opened as a database, yet it may hold something of the user's, so it
        // is renamed whole and the store's name becomes free.
        Directory.CreateDirectory(dir.StoreFile);
        File.WriteAllText(Path.Combine(dir.StoreFile, "inside.txt"), "kept");

        var (store, notice) = SqlitePreferenceStore.Open(dir.Path, () => Now);
        using (store)
        {
            Assert.Contains(KeptName, notice);
            Assert.True(store.IsPersistent);
            store.SetInt("Coins", 1);
        }
        Assert.Equal("kept", File.ReadAllText(Path.Combine(dir.File(KeptName), "inside.txt")));
    }

    /// <summary>
    /// NotAsRootFact does the skipping on Windows and for root; the platform attribute only tells
    /// the analyzer that the Unix file mode calls are intended.
    /// </summary>
    [NotAsRootFact, UnsupportedOSPlatform("windows")]
    public void A_file_the_process_cannot_read_is_not_damage_and_stays_where_it_is()
    {
        using var dir = new TempDir();
        using (var store = dir.Open()) store.SetInt("Coins", 9);
        byte[] original = File.ReadAllBytes(dir.StoreFile);
        // With no permission bits left the open fails although the content is good, so failure to
        // read must not count as proof of damage.
        File.SetUnixFileMode(dir.StoreFile, UnixFileMode.None);

        var (reopened, notice) = SqlitePreferenceStore.Open(dir.Path, () => Now);
        using (reopened)
        {
            Assert.Contains("left as it is", notice);
            Assert.False(reopened.IsPersistent);
            // This goes to memory only: the file must still give 9 at the end.
            reopened.SetInt("Coins", 1);
        }
        Assert.False(File.Exists(dir.File(KeptName)));
        // The rights come back first, or the test's own read on the next line would be refused.
        File.SetUnixFileMode(dir.StoreFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(original, File.ReadAllBytes(dir.StoreFile));
        using var again = dir.Open();
        Assert.Equal(9, again.GetInt("Coins"));
    }

    [NotAsRootFact, UnsupportedOSPlatform("windows")]
    public void A_file_that_can_be_read_but_not_written_plays_on_its_values_without_saving()
    {
        using var dir = new TempDir();
        using (var store = dir.Open()) store.SetInt("Coins", 9);
        File.SetUnixFileMode(dir.StoreFile, UnixFileMode.UserRead);

        var (reopened, notice) = SqlitePreferenceStore.Open(dir.Path, () => Now);
        using (reopened)
        {
            Assert.Contains("without saving", notice);
            Assert.Equal(9, reopened.GetInt("Coins"));
            // The new value is seen through this store only. The later open finds 9, so the 1
            // never reached the file.
            reopened.SetInt("Coins", 1);
            Assert.Equal(1, reopened.GetInt("Coins"));
        }
        File.SetUnixFileMode(dir.StoreFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var (again, none) = SqlitePreferenceStore.Open(dir.Path, () => Now);
        using (again)
        {
            // The notice doubles as the failure message, so an unexpected one is shown in the test
            // output.
            Assert.True(none is null, none);
            Assert.Equal(9, again.GetInt("Coins"));
        }
    }

    [NotAsRootFact, UnsupportedOSPlatform("windows")]
    public void A_bad_file_in_a_folder_that_cannot_change_is_left_alone_and_nothing_is_saved()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.StoreFile, "not a database");
        // Without write permission on the folder nothing in it can be renamed or created, so the
        // bad file cannot be set aside. The execute bit stays so that files inside can still be
        // reached.
        File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var (store, notice) = SqlitePreferenceStore.Open(dir.Path, () => Now);
            using (store)
            {
                Assert.Contains("left as it is", notice);
                Assert.False(store.IsPersistent);
                store.SetInt("Coins", 2);
                Assert.Equal(2, store.GetInt("Coins"));
            }
            Assert.Equal("not a database", File.ReadAllText(dir.StoreFile));
        }
        finally
        {
            // TempDir.Dispose resets the modes of files but not of folders, so without this the
            // deletion would fail and leave the folder behind.
            File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void A_good_file_opened_twice_at_once_is_not_taken_for_a_bad_one()
    {
        using var dir = new TempDir();
        // Stays open while the second store starts, so its files are in use at that moment; this
        // must not be read as damage.
        using var first = dir.Open();
        first.SetInt("Coins", 3);
        var (second, notice) = SqlitePreferenceStore.Open(dir.Path, () => Now);
        using (second)
        {
            Assert.Null(notice);
            Assert.Equal(3, second.GetInt("Coins"));
        }
        Assert.False(File.Exists(dir.File(KeptName)));
    }
}
