/*
 * Checks the preference command as a user meets it: arguments in, then exit code, standard output,
 * error text and the state of the store afterwards. The Run helpers catch both outputs in memory
 * and fix the clock, and most checks then open the folder again to see what was really stored. The
 * exit codes seen here are 0 for success, 1 for an unusable data folder, 2 for bad usage and 3
 * when the folder's lock is held elsewhere. Probe supplies a second process where a test needs
 * one.
 */
using PinQuest.Platform.Storage;

namespace PinQuest.Platform.Tests.Storage;

public class PrefsCommandTests
{
    /// <summary>
    /// Fixed so that the stamp in reset and corrupt file names, 20261222-190000, can be written out
    /// in the tests.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 22, 19, 0, 0, DateTimeKind.Utc);

    private static (int code, string stdout, string stderr) Run(TempDir dir, params string[] args) => Run(dir, null, args);

    /// <summary>
    /// Passes on a lock that the caller owns already, or null when the command has to get the
    /// folder by itself.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(TempDir dir, InstanceLock? held, params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = PrefsCommand.Run(args, dir.Path, o, e, () => Now, held);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Each row is refused for one reason. 2147483648 is one more than the largest int, so it fails
    /// by range and not by spelling; the option --text may stand before the key or after the value
    /// and does not count as either.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "missing subcommand")]
    [InlineData(new[] { "frobnicate" }, "unknown subcommand 'frobnicate'")]
    [InlineData(new[] { "get" }, "missing KEY")]
    [InlineData(new[] { "get", "A", "B" }, "unexpected argument 'B'")]
    [InlineData(new[] { "set" }, "missing KEY and VALUE")]
    [InlineData(new[] { "set", "Coins" }, "missing VALUE")]
    [InlineData(new[] { "set", "--text", "Coins" }, "missing VALUE")]
    [InlineData(new[] { "set", "Coins", "7", "8" }, "unexpected argument '8'")]
    [InlineData(new[] { "set", "Coins", "seven" }, "'seven' is not an integer")]
    [InlineData(new[] { "set", "Coins", "7.5" }, "'7.5' is not an integer")]
    [InlineData(new[] { "set", "Coins", "2147483648" }, "'2147483648' is not an integer")]
    [InlineData(new[] { "set", "Coins", "" }, "'' is not an integer")]
    [InlineData(new[] { "set", "", "1" }, "not a usable key")]
    [InlineData(new[] { "set", "A=B", "1" }, "not a usable key")]
    [InlineData(new[] { "set", "A B", "1" }, "not a usable key")]
    [InlineData(new[] { "set", "T", "two\nlines", "--text" }, "control characters")]
    [InlineData(new[] { "list", "extra" }, "unexpected argument 'extra'")]
    [InlineData(new[] { "reset", "now" }, "unexpected argument 'now'")]
    public void Bad_usage_gives_one_line_exit_2_and_changes_nothing(string[] args, string expected)
    {
        using var dir = new TempDir();
        // Gives the command something to spoil: afterwards the key list and the value must both be
        // as they were.
        using (var s = dir.Open()) s.SetInt("Coins", 3);

        var (code, stdout, stderr) = Run(dir, args);

        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains(expected, stderr);
        // Splitting after the last newline is trimmed gives one element only if the message is a
        // single line.
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
        using var after = dir.Open();
        Assert.Equal(["Coins"], after.Keys);
        Assert.Equal(3, after.GetInt("Coins"));
    }

    /// <summary>
    /// Integers are parsed and printed again, so "+007" comes back as "7". The long timer value
    /// does not fit an int and passes only because --text stores it as it stands. An empty value is
    /// refused as an integer but is a valid text.
    /// </summary>
    [Theory]
    [InlineData(new[] { "set", "Coins", "7" }, "Coins", "7")]
    [InlineData(new[] { "set", "Coins", "-7" }, "Coins", "-7")]
    [InlineData(new[] { "set", "Coins", "+007" }, "Coins", "7")]
    [InlineData(new[] { "set", "unbiasedTimer", "-8584851870263447432", "--text" }, "unbiasedTimer", "-8584851870263447432")]
    [InlineData(new[] { "set", "--text", "Name", "seven" }, "Name", "seven")]
    [InlineData(new[] { "set", "Name", "", "--text" }, "Name", "")]
    public void Set_then_get_prints_the_stored_value(string[] set, string key, string shown)
    {
        using var dir = new TempDir();
        var (code, stdout, stderr) = Run(dir, set);
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        // Line endings are made equal first, since the writer ends lines in the platform's own
        // way.
        Assert.Equal($"{key}={shown}\n", stdout.ReplaceLineEndings("\n"));

        var got = Run(dir, "get", key);
        Assert.Equal(0, got.code);
        Assert.Equal(shown + "\n", got.stdout.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void Get_of_an_absent_key_prints_0_and_stores_nothing()
    {
        using var dir = new TempDir();
        var (code, stdout, _) = Run(dir, "get", "Nothing");
        Assert.Equal(0, code);
        Assert.Equal("0\n", stdout.ReplaceLineEndings("\n"));
        using var s = dir.Open();
        // Printing 0 for an absent key must not create it; a key really set to 0 would make HasKey
        // true.
        Assert.False(s.HasKey("Nothing"));
    }

    [Fact]
    public void Set_values_are_what_the_game_reads_and_a_set_replaces_the_kind()
    {
        using var dir = new TempDir();
        Run(dir, "set", "K", "hello", "--text");
        // Without --text the same key now becomes an integer. The old text must be gone, which is
        // why GetString falls back to its default "d" below.
        Run(dir, "set", "K", "5");
        using var s = dir.Open();
        Assert.Equal(5, s.GetInt("K"));
        Assert.Equal("d", s.GetString("K", "d"));
    }

    [Fact]
    public void List_prints_every_key_sorted_ordinally()
    {
        using var dir = new TempDir();
        using (var s = dir.Open())
        {
            s.SetInt("b", 2);
            s.SetString("a", "text");
            s.SetInt("B", -1);
            s.SetInt("Avatar10", 1);
            s.SetInt("Avatar2", 0);
        }
        var (code, stdout, _) = Run(dir, "list");
        Assert.Equal(0, code);
        // Ordinal order compares character codes: capitals come before small letters, so B
        // precedes a, and Avatar10 precedes Avatar2 because '1' is less than '2'.
        Assert.Equal("Avatar10=1\nAvatar2=0\nB=-1\na=text\nb=2\n", stdout.ReplaceLineEndings("\n"));

        using var empty = new TempDir();
        Assert.Equal("", Run(empty, "list").stdout);
    }

    [Fact]
    public void Reset_empties_the_store_and_keeps_a_readable_copy_of_the_old_values()
    {
        using var dir = new TempDir();
        using (var s = dir.Open())
        {
            s.SetInt("NumberOfLevelOpenInMode0", 12);
            s.SetString("unbiasedTimer", "-1");
        }
        string copy = dir.StoreFile + ".reset-20261222-190000";
        // Takes the name that the reset would use first, so the copy has to go to "-2" and this
        // text must survive.
        File.WriteAllText(copy, "an earlier copy");

        var (code, stdout, _) = Run(dir, "reset");

        Assert.Equal(0, code);
        Assert.Contains(copy + "-2", stdout);
        Assert.Equal("an earlier copy", File.ReadAllText(copy));
        Assert.Equal("", Run(dir, "list").stdout);

        // The copy is a whole store: renamed into place it brings the old values back.
        using var restored = new TempDir();
        // Copied without any log file beside it, so the old values must all be in this one file.
        File.Copy(copy + "-2", restored.StoreFile);
        using var old = restored.Open();
        Assert.Equal(12, old.GetInt("NumberOfLevelOpenInMode0"));
        Assert.Equal("-1", old.GetString("unbiasedTimer", "0"));
    }

    [Theory]
    [InlineData("set Coins 9")]
    [InlineData("reset")]
    public void Changes_are_refused_while_the_game_holds_the_folder(string command)
    {
        string[] args = command.Split(' ');
        using var dir = new TempDir();
        using (var s = dir.Open()) s.SetInt("Coins", 3);

        using (var probe = Probe.Start("lock", dir.Path))
        {
            // Waiting for this line matters: before it the child may not have the lock yet, and
            // the command could get in first.
            Assert.Equal("locked", probe.ReadLine());
            var (code, stdout, stderr) = Run(dir, args);
            // The lock has its own exit code, so a caller can tell a running game from bad usage.
            Assert.Equal(3, code);
            Assert.Equal("", stdout);
            Assert.Equal($"PinQuest is already running (data folder {dir.Path}).\n", stderr.ReplaceLineEndings("\n"));

            // Reading is harmless and still works.
            Assert.Equal("3\n", Run(dir, "get", "Coins").stdout.ReplaceLineEndings("\n"));
        }
        using var after = dir.Open();
        Assert.Equal(3, after.GetInt("Coins"));
    }

    [Fact]
    public void Changes_work_when_this_very_process_holds_the_folder()
    {
        using var dir = new TempDir();
        using var held = InstanceLock.TryAcquire(dir.Path);
        // A second attempt to lock the folder would fail even inside this process, so the command
        // has to accept the lock it is handed.
        Assert.Equal(0, Run(dir, held, "set", "Coins", "4").code);
        Assert.Equal("4\n", Run(dir, "get", "Coins").stdout.ReplaceLineEndings("\n"));
        // The command only borrows the lock; releasing it would open the folder to a second game
        // while this one runs.
        Assert.True(held!.IsHeld);
        // a lock on another folder, or one let go, is no leave to change this one
        using var other = new TempDir();
        // The folder is still locked by held, but the command is shown a lock for a different
        // folder. Exit code 3 proves that it checks which folder a lock belongs to, not just that
        // one was passed.
        using (var elsewhere = InstanceLock.TryAcquire(other.Path))
            Assert.Equal(3, Run(dir, elsewhere, "set", "Coins", "5").code);
    }

    [Fact]
    public void A_corrupt_file_is_reported_in_one_line_and_kept_while_the_command_goes_on()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.StoreFile, "garbage, not a database");

        var (code, stdout, stderr) = Run(dir, "get", "Coins");

        // A damaged store does not fail the command: the file is set aside, a new empty store
        // answers 0 for the key, and the notice goes to the error output, so that standard output
        // holds the value alone.
        Assert.Equal(0, code);
        Assert.Equal("0\n", stdout.ReplaceLineEndings("\n"));
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
        Assert.Contains("prefs.db.corrupt-20261222-190000", stderr);
        Assert.Equal("garbage, not a database", File.ReadAllText(dir.StoreFile + ".corrupt-20261222-190000"));
    }

    [Fact]
    public void A_data_folder_that_cannot_exist_is_one_line_and_exit_1()
    {
        using var dir = new TempDir();
        string blocker = dir.File("a-file");
        File.WriteAllText(blocker, "in the way");
        var o = new StringWriter();
        var e = new StringWriter();

        // The data folder would lie beneath a regular file, so it cannot be created on any
        // platform. The clock and the lock are left to their defaults here.
        int code = PrefsCommand.Run(["get", "Coins"], Path.Combine(blocker, "data"), o, e);

        Assert.Equal(1, code);
        Assert.Single(e.ToString().TrimEnd('\n').Split('\n'));
        Assert.Equal("in the way", File.ReadAllText(blocker));
    }
}
