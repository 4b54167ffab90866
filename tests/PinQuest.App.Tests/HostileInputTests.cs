/*
 * Puts the game in surroundings that fail it: a full disk, a store that refuses writes, a folder
 * where the lock file belongs, control bytes in the input and broken content. Each test prepares
 * the trouble on disk, runs the executable and expects one stderr line together with the right
 * exit code. Trouble with saving alone leaves the exit code at 0, because play goes on; the others
 * end with 2. Where progress was stored beforehand, a later "prefs get" checks that it survived.
 * The last class breaks the store while the game is already running.
 */
using Microsoft.Data.Sqlite;
using PinQuest.Platform.Storage;
using PinQuest.Tests.Shared;

namespace PinQuest.App.Tests;

/// <summary>The executable against a troubled disk, an unusable data folder and input full of control bytes.</summary>
public class HostileInputTests
{
    private static string QuitScript(TempDir dir) => dir.File("quit.txt", "frames 5\ntap 270 480\nframes 5\nquit\n");

    /// <summary>
    /// Line ends are let through because stderr is made of lines; any other control character
    /// counts, the escape character included.
    /// </summary>
    private static bool HasControl(string text) => text.Any(c => char.IsControl(c) && c is not '\n' and not '\r');

    [SmallDiskFact]
    public void A_full_disk_is_said_in_one_line_exit_2_and_the_progress_is_there_once_space_is_back()
    {
        using var dir = new TempDir();
        using var disk = new SmallDisk();
        // The store is made and filled with 40 while there is still room, so the later read can
        // tell kept progress from an empty store.
        Assert.Equal(0, Exe.Run("prefs", "set", "Coins", "40", "--data-dir", disk.Data).ExitCode);
        disk.Fill();

        var run = Exe.Run("--headless", "--data-dir", disk.Data, "--script", QuitScript(dir));

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("full", Assert.Single(run.StderrLines));
        disk.Free();
        Assert.Equal("40", Exe.Run("prefs", "get", "Coins", "--data-dir", disk.Data).Stdout);
        // A full disk must not be taken for a damaged store, which would be set aside under
        // another name.
        Assert.Empty(Directory.GetFiles(disk.Data, "*corrupt*"));
    }

    [Fact]
    public void A_store_that_refuses_writes_is_said_at_start_and_the_game_plays_without_saving()
    {
        using var dir = new TempDir();
        string data = Path.Combine(dir.Path, "data");
        Assert.Equal(0, Exe.Run("prefs", "set", "NumberOfLevelOpenInMode0", "4", "--data-dir", data).ExitCode);
        // Without pooling the connection really closes at the end of the block, so no handle of
        // this process is left on the file when the game opens it.
        using (var c = new SqliteConnection($"Data Source={Path.Combine(data, SqlitePreferenceStore.FileName)};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Both triggers are needed: a changed key may be written as an update or as an insert.
            // Reading still works, so the stored level count can be loaded.
            cmd.CommandText = "CREATE TRIGGER refuse BEFORE UPDATE ON prefs BEGIN SELECT RAISE(ABORT, 'frozen'); END;" +
                              "CREATE TRIGGER refuse_new BEFORE INSERT ON prefs BEGIN SELECT RAISE(ABORT, 'frozen'); END;";
            cmd.ExecuteNonQuery();
        }

        var run = Exe.Run("--headless", "--data-dir", data, "--script", QuitScript(dir));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("without saving", Assert.Single(run.StderrLines));
        Assert.DoesNotContain("Exception", run.Stderr);
        // The value from before the triggers is unchanged, so playing without saving did no harm
        // to the old progress.
        Assert.Equal("4", Exe.Run("prefs", "get", "NumberOfLevelOpenInMode0", "--data-dir", data).Stdout);
    }

    [Theory]
    [InlineData("--headless --script {script}")]
    [InlineData("prefs set Coins 1")]
    public void A_folder_in_place_of_the_lock_file_is_an_unusable_data_folder(string args)
    {
        using var dir = new TempDir();
        string data = Path.Combine(dir.Path, "data");
        // A directory now bears the lock file's name, so no file can be opened or created there.
        Directory.CreateDirectory(Path.Combine(data, InstanceLock.FileName));

        var run = Exe.Run([.. args.Replace("{script}", QuitScript(dir)).Split(' '), "--data-dir", data]);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("cannot use the data folder", Assert.Single(run.StderrLines));
        Assert.DoesNotContain("Exception", run.Stderr);
    }

    /// <summary>
    /// Each row holds a label used in failure messages, the arguments, and the text of the input
    /// file. The test puts the file's path in place of "{file}"; rows without that mark leave the
    /// file unused.
    /// </summary>
    public static TheoryData<string, string[], string> ControlBytes => new()
    {
        { "escape sequence in a script", ["--headless", "--script", "{file}"], "\u001b[2J\u001b[31mboom 1\n" },
        { "binary given as a script", ["--headless", "--script", "{file}"], "\u007fELF\u0002\u0001\u0001\0\0\0\u001b]0;owned\u0007\r\n\u0003" },
        { "newline in a prefs key", ["prefs", "set", "Coins\nPlayerHelth", "3"], "" },
        { "escape in a window size", ["--window", "\u001b[6n"], "" },
        { "escape in an option name", ["--\u001b[5mblink"], "" },
    };

    [Theory]
    [MemberData(nameof(ControlBytes))]
    public void Control_bytes_in_the_input_come_back_escaped_on_one_line(string what, string[] args, string file)
    {
        using var dir = new TempDir();
        string path = dir.File("input.txt", file);
        // The data folder is added as a separate argument after the row's own, and no argument is
        // split, so a newline inside one reaches the game whole.
        var run = Exe.Run([.. args.Select(a => a.Replace("{file}", path)), "--data-dir", Path.Combine(dir.Path, "data")]);

        Assert.True(run.ExitCode == 2, $"{what}: {run}");
        var line = Assert.Single(run.StderrLines);
        // The failure message escapes the output first, so a failing test does not send the raw
        // bytes to the terminal itself.
        Assert.False(HasControl(run.Stderr), $"{what}: raw control bytes in {Printable(run.Stderr)}");
        // The row with a newline in its key must show it as \n; each of the others contains an
        // escape character, which must show as \x1B.
        Assert.Contains(args.Any(a => a.Contains('\n')) ? "\\n" : "\\x1B", line);
    }

    private static string Printable(string s) => PinQuest.Platform.Printable.Escape(s);
}

/// <summary>The shipped content with one thing broken: the check says so, and so does play, in the same line.</summary>
public class BrokenContentTests
{
    /// <summary>
    /// Works on a copy because the shipped folder is shared with the other tests. Returns the
    /// copy's path.
    /// </summary>
    private static string CopyOfShippedContent(TempDir dir)
    {
        string from = Path.Combine(AppContext.BaseDirectory, "content"), to = Path.Combine(dir.Path, "content");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // The path relative to the source keeps subfolders, so includes between content files
            // still resolve in the copy.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }

    [Fact]
    public void No_level_modes_stops_the_check_and_play_with_one_line_instead_of_a_crash_at_play()
    {
        using var dir = new TempDir();
        var content = CopyOfShippedContent(dir);
        var scene = Path.Combine(content, "scene.json");
        var text = File.ReadAllText(scene);
        // Turns "LevelModes": [ "$A", "$B" ] into "LevelModes": []. The match ends at the first
        // closing bracket and may span several lines.
        var edited = System.Text.RegularExpressions.Regex.Replace(text, "\"LevelModes\":\\s*\\[[^\\]]*\\]", "\"LevelModes\": []", System.Text.RegularExpressions.RegexOptions.None, TimeSpan.FromSeconds(1));
        // If the pattern no longer matched the shipped scene, the content would stay whole and the
        // test would be checking nothing.
        Assert.NotEqual(text, edited);
        File.WriteAllText(scene, edited);
        var script = dir.File("play.txt", "frames 5\ntap @Canvas/HomePanel/Play\nframes 30\nquit\n");

        var check = Exe.Run("check-content", "--content", content);
        var play = Exe.Run("--headless", "--content", content, "--data-dir", Path.Combine(dir.Path, "data"), "--script", script);

        foreach (var run in new[] { check, play })
        {
            Assert.True(run.ExitCode == 2, run.ToString());
            // The check and the game must end with the same words, so both runs go through one
            // loop.
            Assert.EndsWith("LevelModes: needs at least 1 entry, has 0", Assert.Single(run.StderrLines));
        }
    }
}

/// <summary>
/// The store turns bad in the middle of a run here, not before it, so the refusal is met by a save
/// and not at the start.
/// </summary>
public class SavingStopsDuringPlayTests
{
    [Fact]
    public async Task A_save_refused_during_play_is_one_line_with_its_cause_and_the_game_plays_on()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        string data = Path.Combine(dir.Path, "data");
        // without a script the game runs paced to the clock until it is told to stop
        var run = Exe.Launch("--headless", "--data-dir", data);

        // once the game has started on its store, another program makes the store refuse every change
        string file = Path.Combine(data, SqlitePreferenceStore.FileName);
        // Waits up to a minute for the game's first saved value. Triggers set any earlier could
        // refuse the writes made at the start, which is another case.
        var give = DateTime.UtcNow.AddMinutes(1);
        while (!run.Process.HasExited && DateTime.UtcNow < give && !HasHearts(file)) await Task.Delay(20);
        using (var c = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            await c.OpenAsync();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TRIGGER no_insert BEFORE INSERT ON prefs BEGIN SELECT RAISE(ABORT, 'refused by a test'); END;" +
                              "CREATE TRIGGER no_update BEFORE UPDATE ON prefs BEGIN SELECT RAISE(ABORT, 'refused by a test'); END;";
            await cmd.ExecuteNonQueryAsync();
        }
        // the quit step saves the refill clock, the first change after the refusal
        using (var term = System.Diagnostics.Process.Start("kill", ["-TERM", run.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await term.WaitForExitAsync();

        // Exit code 0 after the signal shows that the refused save did not keep the game from
        // quitting in order.
        var result = Exe.Finish(run);
        Assert.True(result.ExitCode == 0, result.ToString());
        var line = Assert.Single(result.StderrLines);
        Assert.Contains("refused by a test", line);
        Assert.DoesNotContain("Exception", line);
    }

    /// <summary>
    /// Polled while the game may still be creating its store, so a missing file, a missing table or
    /// a busy database all mean "not yet".
    /// </summary>
    private static bool HasHearts(string file)
    {
        if (!File.Exists(file)) return false;
        try
        {
            // Read-only mode keeps this probe from creating an empty database in the game's place.
            using var c = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM prefs WHERE key = 'PlayerHelth'";
            return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0;
        }
        catch (SqliteException)
        {
            return false;
        }
    }
}
