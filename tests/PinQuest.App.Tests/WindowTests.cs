namespace PinQuest.App.Tests;

/// <summary>A fact that needs a virtual X display; skipped with the reason when xvfb-run is not installed.</summary>
public sealed class NeedsXvfbFactAttribute : FactAttribute
{
    public static bool HasXvfb =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(p => p.Length > 0 && File.Exists(Path.Combine(p, "xvfb-run")));

    public NeedsXvfbFactAttribute()
    {
        if (!HasXvfb)
            Skip = NoXvfb;
    }

    public const string NoXvfb = "xvfb-run is not installed, so no virtual display can be started (apt-get install xvfb xauth libgl1-mesa-dri)";
}

/// <summary>A theory that needs a virtual X display, skipped like <see cref="NeedsXvfbFactAttribute"/>.</summary>
public sealed class NeedsXvfbTheoryAttribute : TheoryAttribute
{
    public NeedsXvfbTheoryAttribute()
    {
        if (!NeedsXvfbFactAttribute.HasXvfb) Skip = NeedsXvfbFactAttribute.NoXvfb;
    }
}

public class WindowTests
{
    [NeedsXvfbFact]
    public void The_window_opens_draws_a_screenshot_and_quits()
    {
        using var dir = new TempDir();
        var shot = Path.Combine(dir.Path, "shots", "home.png");
        var script = dir.File("s.txt", $"frames 30\nshot {shot}\nquit\n");
        var data = Path.Combine(dir.Path, "data");

        var run = Exe.RunUnderXvfb("--data-dir", data, "--script", script);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), $"no screenshot\n{run}");
        var png = Png.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColours > 1, "the screenshot is one flat colour");
        // the window's size is remembered for the next start
        Assert.Equal("540x960", File.ReadAllText(Path.Combine(data, "window-size.txt")).Trim());
    }

    [NeedsXvfbFact]
    public void The_window_size_option_wins_and_is_not_remembered()
    {
        using var dir = new TempDir();
        var shot = Path.Combine(dir.Path, "small.png");
        var script = dir.File("s.txt", $"frames 2\nshot {shot}\nquit\n");
        var data = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "window-size.txt"), "700x1000\n");

        var run = Exe.RunUnderXvfb("--data-dir", data, "--window", "300x400", "--fixed-dt", "--script", script);

        Assert.True(run.ExitCode == 0, run.ToString());
        var png = Png.Read(shot);
        Assert.Equal((300, 400), (png.Width, png.Height));
        Assert.Equal("700x1000", File.ReadAllText(Path.Combine(data, "window-size.txt")).Trim());
    }

    [NeedsXvfbFact]
    public void A_window_larger_than_the_screen_opens_at_the_screen_size_with_its_shape()
    {
        using var dir = new TempDir();
        var shot = Path.Combine(dir.Path, "huge.png");
        var script = dir.File("s.txt", $"frames 2\nshot {shot}\nquit\n");

        // the virtual screen is 1280x1024
        var run = Exe.RunUnderXvfb("--data-dir", Path.Combine(dir.Path, "data"), "--window", "16384x8192", "--fixed-dt", "--script", script);

        Assert.True(run.ExitCode == 0, run.ToString());
        var png = Png.Read(shot);
        Assert.Equal((1280, 640), (png.Width, png.Height));
    }

    public static TheoryData<string?, string> NoDisplays => new()
    {
        { null, "DISPLAY is not set" },
        { ":4711", "cannot open the display :4711" },
    };

    [Theory]
    [MemberData(nameof(NoDisplays))]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_2(string? display, string says)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        var run = Exe.RunWithEnvironment(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null },
            "--data-dir", Path.Combine(dir.Path, "data"));

        Assert.True(run.ExitCode == 2, run.ToString());
        var line = Assert.Single(run.StderrLines);
        Assert.Contains(says, line);
        Assert.Contains("--headless", line);
        Assert.Equal("", run.Stdout);
    }

    /// <summary>
    /// A display that turns the first connections away, as an X server does while it resets after its last client
    /// left (a tool polling for the window is enough to make that happen): the game used to say there was no display.
    /// </summary>
    [NeedsXvfbFact]
    public void A_display_in_the_middle_of_a_reset_is_given_a_moment()
    {
        using var dir = new TempDir();
        var shot = Path.Combine(dir.Path, "home.png");
        using var door = new DoorDisplay(i => i >= 3, Path.Combine(dir.Path, "real-display"));

        var run = RunBehind(door, dir, "--data-dir", Path.Combine(dir.Path, "data"), "--fixed-dt", "--script", dir.File("s.txt", $"frames 2\nshot {shot}\nquit\n"));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), $"no screenshot\n{run}");
        Assert.True(door.Arrived >= 5, $"only {door.Arrived} connections: the turned-away ones were not tried again");
    }

    public static TheoryData<string, string> WindowsThatCannotBeMade => new()
    {
        // an X server without OpenGL: the window library makes no window, and raylib went on to use it
        { "no OpenGL", "GLX" },
        // the display lets the start-up check in but not the window library, which then cannot start at all
        { "the window library turned away", "Failed to open display" },
    };

    [NeedsXvfbTheory]
    [MemberData(nameof(WindowsThatCannotBeMade))]
    public void A_window_that_cannot_be_made_is_said_in_one_line_and_exits_2(string how, string says)
    {
        using var dir = new TempDir();
        var script = dir.File("s.txt", "frames 2\nquit\n");
        var data = Path.Combine(dir.Path, "data");
        ExeResult run;
        if (how == "no OpenGL")
            run = Exe.RunUnderXvfbServer("-screen 0 1280x1024x24 -extension GLX", "--data-dir", data, "--script", script);
        else
        {
            using var door = new DoorDisplay(i => i == 0, Path.Combine(dir.Path, "real-display"));
            run = RunBehind(door, dir, "--data-dir", data, "--script", script);
        }

        Assert.True(run.ExitCode == 2, run.ToString());
        var line = Assert.Single(run.StderrLines);
        Assert.Contains("cannot open a window", line);
        Assert.Contains(says, line);
        Assert.Contains("--headless", line);
        Assert.Equal("", run.Stdout);
    }

    /// <summary>Runs the game on <paramref name="door"/>, standing in front of a fresh virtual display.</summary>
    private static ExeResult RunBehind(DoorDisplay door, TempDir dir, params string[] args)
    {
        var sh = dir.File("behind.sh", $$"""
            echo "$DISPLAY" > "{{dir.Path}}/real-display"
            xauth add {{door.Name}} . "$(xauth list "$DISPLAY" | awk '{print $3}' | head -n 1)"
            dotnet="$1"; dll="$2"; shift 2
            DISPLAY={{door.Name}} exec "$dotnet" "$dll" "$@"
            """);
        return Exe.RunShellUnderXvfb(sh, args);
    }

    [NeedsXvfbFact]
    public void The_console_stays_quiet_but_for_one_line_about_silent_sound()
    {
        using var dir = new TempDir();
        var script = dir.File("s.txt", "frames 30\nquit\n");

        var run = Exe.RunUnderXvfb("--data-dir", Path.Combine(dir.Path, "data"), "--script", script);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("", run.Stdout);
        // no sound card on a build machine: one line says the game is silent; with one, nothing is said at all
        var said = run.StderrLines;
        Assert.True(said.Length == 0 || (said.Length == 1 && said[0] == "pinquest: no audio device could be opened; the game plays without sound"),
            "the console is not quiet:\n" + run.Stderr);
    }

    [NeedsXvfbFact]
    public void With_dev_the_libraries_may_speak_and_the_log_echoes()
    {
        using var dir = new TempDir();
        var script = dir.File("s.txt", "frames 5\nquit\n");

        var run = Exe.RunUnderXvfb("--data-dir", Path.Combine(dir.Path, "data"), "--script", script, "--dev");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("pinquest: no audio device could be opened; the game plays without sound", run.StderrLines);
        Assert.NotEqual("", run.Stdout + run.Stderr);
    }
}
