/*
 * Starts the built game as a child process and judges it from outside: by its exit code, its
 * stdout and stderr, and what it leaves in the data folder. Tests put scripts or a prepared store
 * in a TempDir, hand that folder over with --data-dir and read the result of Exe.Run. Where
 * something must happen while the game is running, Exe.Launch starts it and Exe.Finish collects
 * the result. The exit codes checked here are 0 for success, 2 for bad input or failed levels, and
 * 3 for a data folder another copy holds.
 */
using System.Diagnostics;
using PinQuest.Platform.Storage;

namespace PinQuest.App.Tests;

/// <summary>The built executable, run as a child process.</summary>
public class ExecutableTests
{
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("play", "unknown command 'play'")]
    [InlineData("--window 540", "--window: '540' is not a size like 540x960")]
    [InlineData("--window 0x0", "--window: '0x0' is not a size")]
    [InlineData("--window", "--window needs a value")]
    [InlineData("--data-dir", "--data-dir needs a value")]
    [InlineData("--script --headless", "--script needs a value")]
    [InlineData("--headless --script {dir}/missing.txt", "--script: no such file '{dir}/missing.txt'")]
    [InlineData("--headless --scene {dir}/missing.json", "--scene: no such file '{dir}/missing.json'")]
    [InlineData("--content {dir}/nowhere", "--content: no such folder '{dir}/nowhere'")]
    [InlineData("--headless --script {dir}/bad.txt", "{dir}/bad.txt:3: unknown command 'hop'")]
    [InlineData("--headless --script {dir}/badkey.txt", "{dir}/badkey.txt:1: 'key': unknown key 'Esc'")]
    [InlineData("check-content --headless", "unknown option '--headless' for check-content")]
    [InlineData("check-levels extra", "unexpected argument 'extra' for check-levels")]
    [InlineData("prefs get Coins --data-dir", "--data-dir needs a value")]
    [InlineData("prefs frobnicate", "prefs: unknown subcommand 'frobnicate'")]
    [InlineData("prefs set Coins", "prefs set: missing VALUE")]
    [InlineData("--window 540x960 --window 600x800", "'--window' expects a single argument")]
    [InlineData("check-content --content", "--content needs a value")]
    [InlineData("--headless --data-dir {dir}/bad.txt", "cannot use the data folder {dir}/bad.txt")]
    public void Bad_input_is_one_line_on_stderr_and_exit_2(string args, string line)
    {
        using var dir = new TempDir();
        dir.File("bad.txt", "frames 1\n# fine so far\nhop 3\nquit\n");
        dir.File("badkey.txt", "key Esc\n");
        // A row is cut at each space with no quoting, so an argument that itself holds a space
        // cannot be written in one.
        var result = Exe.Run(args.Replace("{dir}", dir.Path).Split(' '));
        Assert.True(result.ExitCode == 2, result.ToString());
        // Fails on no line as well as on two, so neither a silent exit nor a message with a trace
        // below it passes.
        var only = Assert.Single(result.StderrLines);
        Assert.Contains(line.Replace("{dir}", dir.Path), only);
        // .NET begins each frame of a printed stack trace with "   at ", so this catches an
        // exception that escaped to the console.
        Assert.DoesNotContain("   at ", result.Stderr);
        Assert.Equal("", result.Stdout);
    }

    [Fact]
    public void Help_and_check_levels_succeed()
    {
        var help = Exe.Run("--help");
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("check-content", help.Stdout);
        // the shipped levels: one line each (or "no levels"), a count last, and exit 0 only when none failed
        var levels = Exe.Run("check-levels");
        // Empty entries are dropped first, so a newline at the end of the output does not become
        // the last line.
        var last = levels.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[^1];
        // For example "8 levels: 2 won, 6 failed" gives failed = 6, and the exit code must then be
        // 2. The anchors refuse extra text on the line.
        var count = System.Text.RegularExpressions.Regex.Match(last, @"^(?<levels>\d+) levels: (?<won>\d+) won, (?<failed>\d+) failed$", System.Text.RegularExpressions.RegexOptions.None, TimeSpan.FromSeconds(1));
        Assert.True(count.Success, levels.ToString());
        // The expected code comes from the printed count, so the test holds whether or not a
        // shipped level fails; it checks that the two agree.
        Assert.Equal(count.Groups["failed"].Value == "0" ? 0 : 2, levels.ExitCode);
        Assert.Equal("", levels.Stderr);
    }

    [Fact]
    public void Prefs_set_then_get_through_the_executable()
    {
        using var dir = new TempDir();
        Assert.Equal(0, Exe.Run("prefs", "set", "Coins", "7", "--data-dir", dir.Path).ExitCode);
        // A second process reads the value, so it must have reached the disk and not only the
        // memory of the first.
        var coins = Exe.Run("prefs", "get", "Coins", "--data-dir", dir.Path);
        Assert.True(coins.ExitCode == 0, coins.ToString());
        Assert.Equal("7", coins.Stdout);
        // Here the option stands between "prefs" and its subcommand, which must parse too. A key
        // that was never set prints 0 and is not an error.
        var nothing = Exe.Run("prefs", "--data-dir", dir.Path, "get", "Nothing");
        Assert.True(nothing.ExitCode == 0, nothing.ToString());
        Assert.Equal("0", nothing.Stdout);
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_exits_3()
    {
        using var dir = new TempDir();
        var script = dir.File("quit.txt", "quit\n");
        // The test process itself plays the first copy. The lock must stay held through the whole
        // second run, and leaving the block releases it for the third.
        using (var first = InstanceLock.TryAcquire(dir.Path))
        {
            // Without the lock in hand, the run below would meet a free folder and prove nothing.
            Assert.NotNull(first);
            var second = Exe.Run("--headless", "--data-dir", dir.Path, "--script", script);
            Assert.True(second.ExitCode == 3, second.ToString());
            Assert.Contains("already running", Assert.Single(second.StderrLines));
        }
        // once the first copy is gone the folder is free again
        var later = Exe.Run("--headless", "--data-dir", dir.Path, "--script", script);
        // Only the "already running" code is ruled out here; the success of such a run is the
        // business of other tests.
        Assert.NotEqual(3, later.ExitCode);
    }

    [Fact]
    public void A_scripted_headless_run_plays_and_exits_0()
    {
        using var dir = new TempDir();
        var script = dir.File("s.txt", "frames 10\ntap 270 480\nwait 0.5\nkey Escape\nquit\n");
        var run = Exe.Run("--headless", "--fixed-dt", "--data-dir", dir.Path, "--script", script);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("", run.Stderr);
        // with no device to hear them, no sound was made (a made one would be kept in the data folder)
        Assert.False(Directory.Exists(Path.Combine(dir.Path, PinQuest.Platform.Audio.ClipCache.FolderName)));
    }

    /// <summary>For the developer making the start faster: one line on where it went, once the first frame is drawn.</summary>
    [Fact]
    public void With_start_marks_asked_for_a_start_says_in_one_line_where_its_time_went()
    {
        using var dir = new TempDir();
        var script = dir.File("s.txt", "frames 3\nquit\n");
        // The variable is passed to the child alone, so it does not leak into the environment of
        // other tests.
        var run = Exe.RunWithEnvironment(new Dictionary<string, string?> { [PinQuest.Platform.Hosting.StartMarks.Variable] = "1" },
            "--headless", "--data-dir", dir.Path, "--script", script);

        Assert.True(run.ExitCode == 0, run.ToString());
        var line = Assert.Single(run.StderrLines);
        Assert.StartsWith("start: runtime ", line);
        // each step: its name, its milliseconds, and after the first what of them went to compiling code just in time
        var body = line["start: ".Length..];
        var steps = System.Text.RegularExpressions.Regex.Matches(body, @"(?:^|, )(?<step>[a-z][a-z ]*) \d+ ms(?: \(jit \d+ ms, \d+ methods\))?", System.Text.RegularExpressions.RegexOptions.None, TimeSpan.FromSeconds(1));
        // Matches never overlap, so their lengths add up to the whole body only if no character
        // lies between or after them.
        Assert.True(steps.Sum(m => m.Length) == body.Length, line); // nothing but steps
        string[] order = ["runtime", "command line", "store", "project", "scene", "art", "templates", "scene file", "content", "first frame", "in all"];
        // Compares names and order together, so a step that is missing, repeated or moved fails.
        Assert.Equal(order, steps.Select(m => m.Groups["step"].Value).ToArray());
        Assert.Equal("", run.Stdout);
    }

    [Fact]
    public void A_corrupt_store_is_reported_in_one_line_kept_aside_and_play_starts_empty()
    {
        using var dir = new TempDir();
        string file;
        var opened = SqlitePreferenceStore.Open(dir.Path);
        using (var store = opened.Store)
        {
            // A value other than 0 is stored first, so the 0 read at the end shows that play began
            // with an empty store.
            store.SetInt("Coins", 40);
            // The store must be closed before its file is overwritten below, so the path is noted
            // while it is open.
            file = store.FilePath;
        }
        byte[] junk = "this is not a database, just some scribbles"u8.ToArray();
        File.WriteAllBytes(file, junk);
        var script = dir.File("quit.txt", "frames 2\nquit\n");

        var run = Exe.Run("--headless", "--data-dir", dir.Path, "--script", script);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Single(run.StderrLines);
        Assert.DoesNotContain("   at ", run.Stderr);
        // the damaged file survives under another name
        Assert.Contains(Directory.GetFiles(dir.Path), f => f != file && File.ReadAllBytes(f).AsSpan().SequenceEqual(junk));
        // The key is gone with the damaged store, and an unset key reads as 0.
        Assert.Equal("0", Exe.Run("prefs", "get", "Coins", "--data-dir", dir.Path).Stdout);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    [InlineData("QUIT")]
    public void A_stop_signal_ends_a_running_game_cleanly(string signal)
    {
        // The signals are sent with the Unix kill program, so on Windows the test returns early
        // and counts as passed.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        // No script is given, so nothing but the signal ends this run.
        var run = Exe.Launch("--headless", "--data-dir", dir.Path);
        var lockFile = Path.Combine(dir.Path, InstanceLock.FileName);
        // the game writes its process id into the lock once it has the folder; signals are heard before that
        var give = DateTime.UtcNow.AddMinutes(1);
        while (!run.Process.HasExited && DateTime.UtcNow < give && !HoldsLock(lockFile, run.Process.Id)) Thread.Sleep(20);
        // A game that has already ended gets no signal; its exit code and output are then reported
        // by the assertion below.
        if (!run.Process.HasExited)
        {
            using var kill = Process.Start("kill", ["-" + signal, run.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }
        var result = Exe.Finish(run);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("   at ", result.Stderr);
        // the quit step ran: the refill clock stores its end time when the game quits
        Assert.NotEqual("0", Exe.Run("prefs", "get", "unbiasedTimer", "--data-dir", dir.Path).Stdout);
    }

    /// <summary>
    /// True once the file's trimmed text is exactly the process id. A missing, empty or
    /// half-written file gives false, and the caller's loop asks again.
    /// </summary>
    private static bool HoldsLock(string lockFile, int pid)
    {
        if (!File.Exists(lockFile)) return false;
        // read through another program: opening the file here would take a shared lock the game's exclusive one refuses
        var psi = new ProcessStartInfo("cat", [lockFile]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var cat = Process.Start(psi)!;
        // The output is drained before the wait, since a child blocked on a full pipe would never
        // exit.
        string text = cat.StandardOutput.ReadToEnd();
        cat.WaitForExit();
        return text.Trim() == pid.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
