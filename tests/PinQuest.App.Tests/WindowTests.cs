namespace PinQuest.App.Tests;

/// <summary>A fact that needs a virtual X display; skipped with the reason when xvfb-run is not installed.</summary>
public sealed class NeedsXvfbFactAttribute : FactAttribute
{
    public NeedsXvfbFactAttribute()
    {
        var paths = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator);
        if (!paths.Any(p => p.Length > 0 && File.Exists(Path.Combine(p, "xvfb-run"))))
            Skip = "xvfb-run is not installed, so no virtual display can be started (apt-get install xvfb xauth libgl1-mesa-dri)";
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
