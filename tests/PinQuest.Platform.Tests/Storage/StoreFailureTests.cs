/*
 * Checks the store, the folder lock and the preference command when the surroundings fail: a full
 * or read-only disk, refused writes, a lock held by another program. Most tests write known
 * progress, bring about the trouble, look at the one-line message, then undo it and confirm that
 * the progress is still there. Some troubles make Open throw, others give a store that runs in
 * memory with IsPersistent false. Torn files and leftovers of a first start are covered as well,
 * to mark where damage begins and ends.
 */
using Microsoft.Data.Sqlite;
using PinQuest.Platform.Storage;
using PinQuest.Tests.Shared;

namespace PinQuest.Platform.Tests.Storage;

/// <summary>
/// When the disk or the system is the trouble, not the file: the good file is never set aside, and the store says so
/// in one line instead of throwing at the game.
/// </summary>
public class StoreFailureTests
{
    /// <summary>
    /// Fixes the stamp in the name of a file set aside; the torn page test spells it out as
    /// 20261222-184500.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 22, 18, 45, 0, DateTimeKind.Utc);

    /// <summary>
    /// Stores the four values that AssertProgress expects, so the two must change together. The
    /// store is closed on return, which leaves the folder free for the test to meddle with.
    /// </summary>
    private static void WriteProgress(string dataDir)
    {
        var (store, notice) = SqlitePreferenceStore.Open(dataDir);
        using (store)
        {
            Assert.Null(notice);
            store.SetInt("Coins", 40);
            store.SetInt("PlayerHelth", 2);
            store.SetInt("NumberOfLevelOpenInMode0", 7);
            store.SetString("unbiasedTimer", "-8584851870263447432");
        }
    }

    private static void AssertProgress(IPreferenceStore store)
    {
        Assert.Equal(40, store.GetInt("Coins"));
        Assert.Equal(2, store.GetInt("PlayerHelth"));
        Assert.Equal(7, store.GetInt("NumberOfLevelOpenInMode0"));
        Assert.Equal("-8584851870263447432", store.GetString("unbiasedTimer", "0"));
    }

    /// <summary>
    /// Runs a statement on the file through a connection of its own, past the store. With pooling
    /// off the file is let go as soon as the method returns.
    /// </summary>
    private static void Sql(string file, string sql)
    {
        using var c = new SqliteConnection($"Data Source={file};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [SmallDiskFact]
    public void A_full_disk_at_start_leaves_the_good_file_where_it_is_and_says_so_in_one_line()
    {
        using var disk = new SmallDisk();
        WriteProgress(disk.Data);
        // Taken while the disk still has room, as the state that the failed start must leave
        // untouched.
        var before = disk.Snapshot();
        disk.Fill();

        // Open throws here instead of offering an empty store, since an empty start would look to
        // the player like lost progress.
        var e = Assert.Throws<StoreUnavailableException>(() => SqlitePreferenceStore.Open(disk.Data, () => Now));
        Assert.Contains("full", e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // Equal names mean that nothing was renamed and no new file was left; the next line
        // compares the contents.
        Assert.Equal(before.Keys, disk.Snapshot().Keys);
        Assert.All(before, f => Assert.Equal(f.Value, disk.Snapshot()[f.Key]));

        // with space back, the next start finds everything
        disk.Free();
        var (store, notice) = SqlitePreferenceStore.Open(disk.Data, () => Now);
        using (store)
        {
            Assert.Null(notice);
            AssertProgress(store);
        }
    }

    [SmallDiskFact]
    public void A_store_on_a_read_only_disk_plays_on_what_it_holds_without_saving()
    {
        using var disk = new SmallDisk();
        WriteProgress(disk.Data);
        var before = disk.Snapshot();
        disk.ReadOnly(true);
        try
        {
            var (store, notice) = SqlitePreferenceStore.Open(disk.Data, () => Now);
            using (store)
            {
                // A null notice makes the first half false and not an error, and whatever notice
                // came is shown if the check fails.
                Assert.True(notice?.Contains("cannot be written") == true && notice.Contains("without saving"), notice);
                Assert.False(store.IsPersistent);
                AssertProgress(store);
                // Held in memory only. The last open below must find 40 again, not 99.
                store.SetInt("Coins", 99);
                Assert.Equal(99, store.GetInt("Coins"));
            }
            Assert.Equal(before.Keys, disk.Snapshot().Keys);
        }
        finally
        {
            disk.ReadOnly(false);
        }
        var (again, none) = SqlitePreferenceStore.Open(disk.Data);
        using (again)
        {
            Assert.Null(none);
            AssertProgress(again);
        }
    }

    [SmallDiskFact]
    public void A_disk_that_fills_during_play_stops_saving_with_one_line_and_the_game_goes_on()
    {
        using var disk = new SmallDisk();
        WriteProgress(disk.Data);
        var (store, _) = SqlitePreferenceStore.Open(disk.Data, () => Now);
        var said = new List<string>();
        using (store)
        {
            // Subscribed before the disk fills, so that the first failed write is heard.
            store.SavingStopped += said.Add;
            disk.Fill();
            // Roughly 100,000 characters of notes go in, with Coins running from 41 to 41 + 199 =
            // 240. Each pair is written in one batch, so a commit holds both or neither.
            for (int n = 0; n < 200; n++)
                store.Batch(() =>
                {
                    store.SetInt("Coins", 41 + n);
                    store.SetString("Note" + n, new string('x', 500));
                });
            Assert.Equal(240, store.GetInt("Coins"));
            Assert.False(store.IsPersistent);
        }
        // Many batches fail or are kept in memory after the first failure, but the event may be
        // raised only once.
        var line = Assert.Single(said);
        Assert.Contains("the disk is full", line);
        Assert.DoesNotContain('\n', line);

        // the file holds the last whole commit: no half batch, and nothing that needs setting aside
        disk.Free();
        var (reopened, notice) = SqlitePreferenceStore.Open(disk.Data, () => Now);
        using (reopened)
        {
            Assert.Null(notice);
            int coins = reopened.GetInt("Coins");
            // Batch n stores Coins = 41 + n with Note n, so the note that belongs to a saved value
            // is Coins - 41. If 57 was saved, Note16 must exist and Note17 must not. A value of 40
            // means that no batch was committed, and then Note0 must be absent.
            Assert.True(coins == 40 || reopened.HasKey("Note" + (coins - 41)), $"Coins {coins} without its note");
            Assert.False(reopened.HasKey("Note" + (coins - 40)));
        }
    }

    /// <summary>
    /// Each trigger refuses one kind of write and lets the other through, so a start-up check that
    /// tries only inserts or only updates would miss one of them. The quoted texts come back as the
    /// error message.
    /// </summary>
    public static TheoryData<string> RefusingTriggers => new()
    {
        "CREATE TRIGGER no_insert BEFORE INSERT ON prefs BEGIN SELECT RAISE(ABORT, 'read only'); END",
        "CREATE TRIGGER no_update BEFORE UPDATE ON prefs BEGIN SELECT RAISE(FAIL, 'frozen'); END",
    };

    [Theory]
    [MemberData(nameof(RefusingTriggers))]
    public void A_store_whose_writes_are_refused_is_found_out_at_start_and_plays_without_saving(string trigger)
    {
        using var dir = new TempDir();
        WriteProgress(dir.Path);
        Sql(dir.StoreFile, trigger);
        // Read after the trigger was added, so the comparison below covers only what the store
        // itself does.
        byte[] before = File.ReadAllBytes(dir.StoreFile);

        var (store, notice) = SqlitePreferenceStore.Open(dir.Path, () => Now);
        using (store)
        {
            Assert.Contains("cannot be written", notice);
            Assert.DoesNotContain("\n", notice!);
            Assert.False(store.IsPersistent);
            AssertProgress(store);
            store.SetInt("Coins", 5);
            // A batch has to work in memory too, not only single writes.
            store.Batch(() => store.SetInt("Avatar1", 1));
            Assert.Equal(5, store.GetInt("Coins"));
        }
        // Finding out that writes are refused must not leave a trace in the file.
        Assert.Equal(before, File.ReadAllBytes(dir.StoreFile));
        Assert.Empty(Directory.GetFiles(dir.Path, "*corrupt*"));
    }

    [Theory]
    [MemberData(nameof(RefusingTriggers))]
    public void A_write_refused_later_says_its_own_cause_once_and_the_store_goes_on_in_memory(string trigger)
    {
        using var dir = new TempDir();
        WriteProgress(dir.Path);
        var (store, _) = SqlitePreferenceStore.Open(dir.Path, () => Now);
        var said = new List<string>();
        using (store)
        {
            store.SavingStopped += said.Add;
            // Added while the store is open, so the check at start has already passed and a normal
            // write is the first to meet the refusal.
            Sql(dir.StoreFile, trigger);
            store.SetInt("Coins", 41);
            // Coins exists already and NewKey does not, so the writes cover a changed row and a
            // new one. After the first refusal the rest stay in memory, and no second message may
            // follow.
            store.SetInt("NewKey", 1);
            store.SetInt("Coins", 42);
            Assert.Equal(42, store.GetInt("Coins"));
            Assert.Equal(1, store.GetInt("NewKey"));
        }
        var line = Assert.Single(said);
        // The line must carry the trigger's own text: "read only" from the ABORT trigger, "frozen"
        // from the other.
        Assert.Contains(trigger.Contains("ABORT") ? "read only" : "frozen", line);
        Assert.DoesNotContain("Exception", line);
    }

    /// <summary>
    /// With SQLite's default page size of 4096 bytes each cut leaves a partial last page: 1 takes
    /// off a single byte, 4095 leaves a single byte.
    /// </summary>
    public static TheoryData<int> Cuts => new() { 1, 100, 4095 };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_torn_last_page_is_damage_and_the_file_is_kept_aside(int cut)
    {
        using var dir = new TempDir();
        using (var store = dir.Open())
            for (int n = 0; n < 150; n++) store.SetInt("Key" + n, n);
        byte[] whole = File.ReadAllBytes(dir.StoreFile);
        // Drops the last cut bytes and keeps the rest, so the header and the earlier pages are
        // intact and only the file's length gives the damage away.
        byte[] torn = whole[..^cut];
        File.WriteAllBytes(dir.StoreFile, torn);

        var (reopened, notice) = SqlitePreferenceStore.Open(dir.Path, () => Now);
        using (reopened)
        {
            Assert.Contains("could not be read", notice);
            Assert.Empty(reopened.Keys);
            // the key table stays one row per key
            reopened.SetInt("Coins", 1);
            reopened.SetInt("Coins", 2);
            Assert.Equal(["Coins"], reopened.Keys);
        }
        Assert.Equal(torn, File.ReadAllBytes(dir.File("prefs.db.corrupt-20261222-184500")));
    }

    /// <summary>
    /// The second value is the size of the leftover log, which is filled with zeros; a journal of
    /// 512 zeros has no valid header and so nothing to roll back.
    /// </summary>
    public static TheoryData<string, int> FirstStartLeftovers => new()
    {
        { "-journal", 0 },
        { "-journal", 512 },
        { "-wal", 0 },
    };

    [Theory]
    [MemberData(nameof(FirstStartLeftovers))]
    public void An_empty_store_left_by_a_killed_first_start_is_new_not_damaged(string log, int logBytes)
    {
        using var dir = new TempDir();
        // SQLite takes a file of zero length for a new, empty database. There is nothing in it to
        // rescue, so no notice and no kept copy are wanted.
        File.WriteAllBytes(dir.StoreFile, []);
        File.WriteAllBytes(dir.StoreFile + log, new byte[logBytes]);

        var (store, notice) = SqlitePreferenceStore.Open(dir.Path, () => Now);
        using (store)
        {
            Assert.Null(notice);
            Assert.True(store.IsPersistent);
            store.SetInt("PlayerHelth", 3);
        }
        Assert.Empty(Directory.GetFiles(dir.Path, "*corrupt*"));
        using var again = dir.Open();
        Assert.Equal(3, again.GetInt("PlayerHelth"));
    }

    [Fact]
    public void A_store_locked_by_another_program_is_said_in_one_line_without_waiting_long()
    {
        using var dir = new TempDir();
        WriteProgress(dir.Path);
        using var other = new SqliteConnection($"Data Source={dir.StoreFile};Pooling=False");
        other.Open();
        using (var hold = other.CreateCommand())
        {
            // The transaction is left open on purpose: it keeps other connections out, even
            // readers, and its 41 is not committed.
            hold.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE prefs SET int_value = 41 WHERE key = 'Coins';";
            hold.ExecuteNonQuery();
        }

        var watch = System.Diagnostics.Stopwatch.StartNew();
        var e = Assert.Throws<StoreUnavailableException>(() => SqlitePreferenceStore.Open(dir.Path, () => Now));
        watch.Stop();
        Assert.Contains("locked by another program", e.Message);
        // a guard against the old ten-second wait, not a speed target
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(6), $"took {watch.Elapsed}");

        var o = new StringWriter();
        var err = new StringWriter();
        // The command meets the same lock and answers with one error line and exit code 2.
        Assert.Equal(2, PrefsCommand.Run(["set", "Coins", "9"], dir.Path, o, err));
        Assert.Contains("locked by another program", Assert.Single(err.ToString().TrimEnd('\n').Split('\n')));

        // Closing rolls the open transaction back and frees the file. Without it the open below
        // would fail too; with it Coins is 40 again, not 41.
        other.Close();
        Assert.Empty(Directory.GetFiles(dir.Path, "*corrupt*"));
        using var after = dir.Open();
        Assert.Equal(40, after.GetInt("Coins"));
    }
}


/// <summary>The lock file that keeps a second copy of the game off a data folder, when it cannot be used.</summary>
public class LockFileTests
{
    [Fact]
    public void A_folder_in_place_of_the_lock_file_is_one_line_not_a_crash()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File(InstanceLock.FileName));

        // An unusable lock file throws, because a null result would say that another copy of the
        // game is running.
        var e = Assert.Throws<UnusableDataFolderException>(() => InstanceLock.TryAcquire(dir.Path));
        Assert.Contains(InstanceLock.FileName, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [SmallDiskFact]
    public void A_read_only_folder_without_a_lock_file_cannot_be_used_and_with_one_it_still_locks()
    {
        using var disk = new SmallDisk(64);
        string bare = Path.Combine(disk.Path, "bare");
        Directory.CreateDirectory(bare);
        // The lock file must exist before the disk turns read-only, as it could not be created
        // afterwards. The folder "bare" goes without one for the opposite case.
        File.WriteAllText(Path.Combine(disk.Data, InstanceLock.FileName), "");
        disk.ReadOnly(true);
        try
        {
            var e = Assert.Throws<UnusableDataFolderException>(() => InstanceLock.TryAcquire(bare));
            Assert.Contains("read-only", e.Message);

            using var held = InstanceLock.TryAcquire(disk.Data);
            Assert.NotNull(held);
            // Asks from a second process, to prove that the lock taken on a read-only disk really
            // keeps others out.
            using var probe = Probe.Start("lock", disk.Data);
            Assert.Equal("busy", probe.ReadLine());
        }
        finally
        {
            // The lock and the probe are disposed when the try block ends, so they are gone before
            // the disk becomes writable again.
            disk.ReadOnly(false);
        }
    }
}

/// <summary>
/// Covers the command on a store whose file can be read but whose writes are refused by a trigger.
/// Both set and reset have to report this and leave values and folder as they were.
/// </summary>
public class PrefsOnAnUnwritableStoreTests
{
    [Theory]
    [InlineData("set Coins 9")]
    [InlineData("reset")]
    public void A_change_to_a_store_that_refuses_writes_is_one_line_exit_1_and_changes_nothing(string command)
    {
        using var dir = new TempDir();
        using (var s = dir.Open()) s.SetInt("Coins", 3);
        using (var c = new SqliteConnection($"Data Source={dir.StoreFile};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Only updates are refused, yet reset must give up as well, although emptying a store
            // need not update a row.
            cmd.CommandText = "CREATE TRIGGER frozen BEFORE UPDATE ON prefs BEGIN SELECT RAISE(ABORT, 'frozen'); END";
            cmd.ExecuteNonQuery();
        }
        var o = new StringWriter();
        var e = new StringWriter();

        int code = PrefsCommand.Run(command.Split(' '), dir.Path, o, e);

        Assert.Equal(1, code);
        Assert.Equal("", o.ToString());
        Assert.Contains("nothing was changed", Assert.Single(e.ToString().TrimEnd('\n').Split('\n')));
        // The trigger is still in the file, so opening it may bring a notice. TempDir.Open would
        // fail on that, so the store is opened directly and the notice ignored.
        var (after, _) = SqlitePreferenceStore.Open(dir.Path);
        using (after) Assert.Equal(3, after.GetInt("Coins"));
        // A refused reset must not leave a copy behind that suggests it went through.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.reset-*"));
    }
}
