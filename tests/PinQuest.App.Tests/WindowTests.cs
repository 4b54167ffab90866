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
}
