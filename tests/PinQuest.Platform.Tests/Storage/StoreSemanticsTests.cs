/*
 * Pins down how a preference store answers reads after int and text writes, for the file-backed
 * store and the in-memory one alike. One table of cases drives both: Apply plays the steps into a
 * store and Expect reads the key back. The remaining tests open several stores on the file of one
 * TempDir to check sharing, reopening, disposal, allocation-free reads and batches. In each test
 * the directory is declared before the stores, so it is disposed after them.
 */
using PinQuest.Tests.Shared;
using PinQuest.Platform.Storage;

namespace PinQuest.Platform.Tests.Storage;

public class StoreSemanticsTests
{
    // A step is "i KEY VALUE" (write int) or "s KEY VALUE" (write text); the checks run after all steps,
    // once on the open store and once after reopening the file.
    public static TheoryData<string, string[], string, bool, int, string> Cases => new()
    {
        // name, steps, key, has, int read, string read (default "dflt")
        { "absent key", [], "Coins", false, 0, "dflt" },
        { "int write", ["i Coins 7"], "Coins", true, 7, "dflt" },
        { "int overwrite", ["i Coins 7", "i Coins 52"], "Coins", true, 52, "dflt" },
        { "zero is still a key", ["i PlayerHelth 0"], "PlayerHelth", true, 0, "dflt" },
        { "negative and extremes", ["i A -1", "i A 2147483647", "i A -2147483648"], "A", true, int.MinValue, "dflt" },
        { "text write", ["s unbiasedTimer -8584851870263447432"], "unbiasedTimer", true, 0, "-8584851870263447432" },
        { "empty text is not the default", ["s T "], "T", true, 0, "" },
        { "text replaces int", ["i K 5", "s K hello"], "K", true, 0, "hello" },
        { "int replaces text", ["s K hello", "i K 5"], "K", true, 5, "dflt" },
        { "same int again after text", ["i K 5", "s K x", "i K 5"], "K", true, 5, "dflt" },
        { "keys are case sensitive", ["i coins 9"], "Coins", false, 0, "dflt" },
        { "other keys untouched", ["i Avatar0 1", "i Avatar1 1"], "Avatar0", true, 1, "dflt" },
        { "quotes and SQL in key and value", ["s x');DROP_TABLE_prefs;-- '\"); O'Brien"], "x');DROP_TABLE_prefs;--", true, 0, "'\"); O'Brien" },
        { "unicode", ["s Näme ✓ ünï"], "Näme", true, 0, "✓ ünï" },
    };

    private static void Apply(IPreferenceStore store, string[] steps)
    {
        foreach (var step in steps)
        {
            // The limit of 3 leaves spaces inside the value alone: "s Näme ✓ ünï" gives the key
            // "Näme" and the value "✓ ünï", and "s T " gives an empty value. A key therefore
            // cannot contain a space, and a step without its second space fails on parts[2].
            var parts = step.Split(' ', 3);
            // The invariant culture makes "-1" parse the same on every machine. Any first letter
            // but "i" counts as a text write.
            if (parts[0] == "i") store.SetInt(parts[1], int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
            else store.SetString(parts[1], parts[2]);
        }
    }

    /// <summary>
    /// GetInt gives 0 both for an absent key and for one holding text, so only HasKey tells a
    /// stored 0 from nothing. The "dflt" passed here must stay the same word as in the table.
    /// </summary>
    private static void Expect(IPreferenceStore store, string key, bool has, int i, string s)
    {
        Assert.Equal(has, store.HasKey(key));
        Assert.Equal(i, store.GetInt(key));
        Assert.Equal(s, store.GetString(key, "dflt"));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reads_after_writes_match_on_the_open_store_and_after_reopening(
        string name, string[] steps, string key, bool has, int i, string s)
    {
        _ = name;
        using var dir = new TempDir();
        using (var store = dir.Open())
        {
            Apply(store, steps);
            Expect(store, key, has, i, s);
        }
        // The first store is disposed by now, so these values can only come from the file.
        using (var reopened = dir.Open())
            Expect(reopened, key, has, i, s);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_memory_store_follows_the_same_rules(string name, string[] steps, string key, bool has, int i, string s)
    {
        _ = name;
        var store = new MemoryPreferenceStore();
        Apply(store, steps);
        Expect(store, key, has, i, s);
    }

    [Fact]
    public void A_second_open_store_sees_the_first_ones_writes_even_after_reading_them_before()
    {
        using var dir = new TempDir();
        using var a = dir.Open();
        using var b = dir.Open();

        // These reads come before a's write on purpose: anything b remembers from them is out of
        // date by its next read.
        Assert.Equal(0, b.GetInt("Coins"));
        Assert.False(b.HasKey("Coins"));
        a.SetInt("Coins", 7);
        Assert.Equal(7, b.GetInt("Coins"));

        a.SetString("Coins", "text now");
        Assert.Equal(0, b.GetInt("Coins"));
        Assert.Equal("text now", b.GetString("Coins", "0"));

        // b must not skip this write because its copy once said 7: the file holds text now.
        a.SetInt("Coins", 3);
        // The file holds the int 3 at this point, so b's 7 is a real change. Reading it through a
        // shows that it reached a store already open, and c reads it from a fresh opening.
        b.SetInt("Coins", 7);
        Assert.Equal(7, a.GetInt("Coins"));
        using var c = dir.Open();
        Assert.Equal(7, c.GetInt("Coins"));
    }

    [Fact]
    public void Everything_written_survives_dispose_and_reopen_and_the_log_is_folded_into_the_file()
    {
        using var dir = new TempDir();
        using (var store = dir.Open())
        {
            for (int m = 0; m < 5; m++) store.SetInt("CurrentOpenLevel" + m, m * 10);
            store.SetString("unbiasedTimer", "0");
            store.SetInt("Sound", 1);
        }
        // SQLite folds its write-ahead log into the database and deletes it when the last
        // connection closes cleanly. The check has to precede the reopening, which may create the
        // log again.
        Assert.False(File.Exists(dir.StoreFile + "-wal"));

        using var reopened = dir.Open();
        // Keys come back sorted, not in the order written: "Sound" was stored after
        // "unbiasedTimer" but is listed before it.
        Assert.Equal(["CurrentOpenLevel0", "CurrentOpenLevel1", "CurrentOpenLevel2", "CurrentOpenLevel3", "CurrentOpenLevel4", "Sound", "unbiasedTimer"],
            reopened.Keys);
        Assert.Equal(40, reopened.GetInt("CurrentOpenLevel4"));
        Assert.Equal("0", reopened.GetString("unbiasedTimer", "x"));
        // The value "0" looks like a number, so HoldsText is what shows that the kind of the value
        // survived and not just its characters.
        Assert.True(reopened.HoldsText("unbiasedTimer"));
        Assert.False(reopened.HoldsText("Sound"));
    }


    [Fact]
    public void A_disposed_store_refuses_use()
    {
        using var dir = new TempDir();
        var store = dir.Open();
        store.Dispose();
        // A second Dispose must pass quietly; only reads and writes after it throw.
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("Coins"));
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("Coins", 1));
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another, so those that measure allocations here
/// do not overlap.
/// </summary>
[Collection(AllocationCollection.Name)]
public class StoreReadAllocationTests
{
    [Fact]
    public void Reading_a_stored_value_allocates_nothing()
    {
        using var dir = new TempDir();
        using var store = dir.Open();
        store.SetInt("Coins", 5);
        store.SetString("unbiasedTimer", "123");
        int sum = 0;
        // Ten rounds before measuring get first-use costs out of the way, such as compiling the
        // methods. They also bring sum to 10 * (5 + 3) = 80.
        for (int n = 0; n < 10; n++) sum += store.GetInt("Coins") + store.GetString("unbiasedTimer", "0").Length;

        long allocated = ThreadAllocations.During(() =>
        {
            for (int n = 0; n < 1000; n++)
            {
                // "Missing" covers the path of an absent key, which must not allocate either. Each
                // round adds 5 + 0 + 3 + 1 = 9 to sum, and its use after the loop keeps the reads
                // from being dead code.
                sum += store.GetInt("Coins") + store.GetInt("Missing");
                sum += store.GetString("unbiasedTimer", "0").Length;
                if (store.HasKey("Coins")) sum++;
            }
        });
        Assert.Equal(0, allocated);
        Assert.True(sum > 0);
    }
}

/// <summary>A batch is one commit: the writes of one player action land together or not at all.</summary>
public class StoreBatchTests
{
    [Fact]
    public void Another_reader_sees_none_of_a_batch_until_it_ends_and_then_all_of_it()
    {
        using var dir = new TempDir();
        using var store = dir.Open();
        using var other = dir.Open();
        store.SetInt("Coins", 6000);

        store.Batch(() =>
        {
            store.SetInt("Avatar1", 1);
            store.SetInt("CurrentSelectedAvater", 1);
            // The subtraction reads the 6000 already in the store, giving 1000. The checks on the
            // other store come after this inner batch, so they would fail if its end committed
            // anything.
            store.Batch(() => store.SetInt("Coins", store.GetInt("Coins") - 5000)); // joins, does not commit
            Assert.Equal(1000, store.GetInt("Coins"));
            // The writer sees its own unfinished writes while the other store still reads the old
            // state, with 0 for keys not there yet.
            Assert.Equal((6000, 0, 0), (other.GetInt("Coins"), other.GetInt("Avatar1"), other.GetInt("CurrentSelectedAvater")));
        });

        Assert.Equal((1000, 1, 1), (other.GetInt("Coins"), other.GetInt("Avatar1"), other.GetInt("CurrentSelectedAvater")));
        using var reopened = dir.Open();
        Assert.Equal(1000, reopened.GetInt("Coins"));
    }

    public static TheoryData<string> Stores => new() { "sqlite", "memory" };

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_batch_that_throws_keeps_none_of_its_writes(string kind)
    {
        using var dir = new TempDir();
        // For "memory" this is null, which a using declaration accepts and skips at the end.
        using var sqlite = kind == "sqlite" ? dir.Open() : null;
        IPreferenceStore store = sqlite ?? (IPreferenceStore)new MemoryPreferenceStore();
        store.SetInt("Coins", 6000);

        // Batch has to undo the writes and still let the exception through; Assert.Throws accepts
        // this exact type only.
        Assert.Throws<InvalidOperationException>(() => store.Batch(() =>
        {
            store.SetInt("Coins", 1000);
            store.SetString("unbiasedTimer", "5");
            throw new InvalidOperationException("the action failed half way");
        }));

        Assert.Equal(6000, store.GetInt("Coins"));
        Assert.False(store.HasKey("unbiasedTimer"));
        // A plain write after the failure shows that the store is usable again and no longer
        // inside the batch.
        store.SetInt("Coins", 7);
        if (sqlite is null) return;
        // The first store is still open here, so the 7 must have been committed when written, not
        // on dispose. Keys also proves that the undone text never reached the file.
        using var reopened = dir.Open();
        Assert.Equal(["Coins"], reopened.Keys);
        Assert.Equal(7, reopened.GetInt("Coins"));
    }
}
