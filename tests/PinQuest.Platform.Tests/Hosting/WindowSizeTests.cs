/*
 * Covers the window size from text to start-up: parsing WIDTHxHEIGHT, fitting to the screen, and
 * saving and loading in a folder. The start size comes from the option if given, else from the
 * saved file, else from the default. The accepted spelling of key names is checked here too.
 */
using PinQuest.Platform.Hosting;

namespace PinQuest.Platform.Tests.Hosting;

public class WindowSizeTests
{
    /// <summary>
    /// Either case of the x and surrounding white space are accepted, and both limits, 100 and
    /// 16384, are inside the range.
    /// </summary>
    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("1280X720", 1280, 720)]
    [InlineData(" 800x600\n", 800, 600)]
    [InlineData("100x16384", 100, 16384)]
    public void Good_sizes_parse(string text, int w, int h)
    {
        Assert.True(WindowSize.TryParse(text, out int width, out int height));
        Assert.Equal((w, h), (width, height));
    }

    /// <summary>
    /// 99 and 16385 are just past the limits, signs are refused even when positive, and the last
    /// row overflows an int.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("540")]
    [InlineData("540x")]
    [InlineData("x960")]
    [InlineData("540x960x2")]
    [InlineData("-540x960")]
    [InlineData("+540x960")]
    [InlineData("54.0x960")]
    [InlineData("99x960")]
    [InlineData("540x16385")]
    [InlineData("wide x tall")]
    [InlineData("99999999999x960")]
    public void Bad_sizes_do_not(string text) => Assert.False(WindowSize.TryParse(text, out _, out _));

    /// <summary>
    /// One factor shrinks both sides: for 540x2000 on 1920x1080 it is 0.54, and 291.6 is cut to
    /// 291. For 16384x100 the height would become 7, so it is raised to 100, giving up the shape.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1280, 1024, 540, 960)]     // fits: kept
    [InlineData(1280, 1024, 1280, 1024, 1280, 1024)] // exactly the screen
    [InlineData(16384, 16384, 1280, 1024, 1024, 1024)]
    [InlineData(16384, 8192, 1280, 1024, 1280, 640)] // the shape is kept
    [InlineData(540, 2000, 1920, 1080, 291, 1080)]   // too tall only
    [InlineData(16384, 100, 1280, 1024, 1280, 100)]  // never below the smallest window
    [InlineData(16384, 16384, 0, 0, 16384, 16384)]   // the screen size is unknown
    public void A_size_is_fitted_to_the_screen(int w, int h, int sw, int sh, int fw, int fh) =>
        Assert.Equal((fw, fh), WindowSize.Fit(w, h, sw, sh));

    /// <summary>
    /// Null means that no file is written at all. "10x10" is well formed but below the smallest
    /// window, so it is ignored like garbage.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("\0\0\0")]
    [InlineData("10x10")]
    public void A_missing_or_damaged_size_file_is_ignored(string? content)
    {
        var dir = Directory.CreateTempSubdirectory("pq-size-").FullName;
        try
        {
            if (content != null) File.WriteAllText(Path.Combine(dir, WindowSize.FileName), content);
            Assert.Null(WindowSize.Load(dir));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_saved_size_comes_back_and_wins_over_the_default_but_not_over_the_option()
    {
        // The nested folder does not exist yet, so Save has to create it; the clean-up therefore
        // deletes its parent.
        var dir = Path.Combine(Directory.CreateTempSubdirectory("pq-size-").FullName, "nested");
        try
        {
            WindowSize.Save(dir, 700, 1100);
            Assert.Equal((700, 1100), WindowSize.Load(dir));
            Assert.Equal((700, 1100), WindowHost.StartSize(new HostOptions(), dir));
            var given = new HostOptions { WindowWidth = 400, WindowHeight = 500, WindowSizeGiven = true };
            Assert.Equal((400, 500), WindowHost.StartSize(given, dir));
            Assert.Equal((540, 960), WindowHost.StartSize(new HostOptions(), Path.Combine(dir, "elsewhere")));
        }
        finally { Directory.Delete(Path.GetDirectoryName(dir)!, true); }
    }

    [Theory]
    [InlineData("escape", "Escape")]
    [InlineData("F11", "F11")]
    [InlineData("space", "Space")]
    [InlineData("a", "A")]
    [InlineData("LEFT", "Left")]
    [InlineData("Null", null)]
    [InlineData("Menu", null)]
    [InlineData("Esc", null)]
    public void Key_names_have_one_spelling(string given, string? canonical) => Assert.Equal(canonical, KeyNames.Canonical(given));
}
