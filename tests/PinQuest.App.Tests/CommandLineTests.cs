/*
 * Checks how the game's command line is read, by calling CommandLine.Parse in-process, with no
 * game started and no folder or file opened by the tests themselves. Each test hands over an
 * argument array and compares the parsed result: its Kind, the Options that go with it, and for
 * prefs the words left over in PrefsArgs. The help test goes one step further and has the result
 * write its help into a string. The tests share no state, so they can run in any order.
 */
namespace PinQuest.App.Tests;

public class CommandLineTests
{
    [Fact]
    public void Play_options_all_land_in_the_host_options()
    {
        // Each value is different, so an option stored in another's place fails the comparison
        // below.
        var c = CommandLine.Parse(["--headless", "--fixed-dt", "--dev", "--data-dir", "D", "--content", "C",
            "--scene", "S.json", "--script", "X.txt", "--window", "800x600"]);
        Assert.Equal(CommandKind.Play, c.Kind);
        var o = c.Options;
        Assert.True(o.Headless && o.FixedDt && o.DevMode && o.WindowSizeGiven);
        Assert.Equal(("D", "C", "S.json", "X.txt"), (o.DataDir, o.ContentDir, o.SceneFile, o.ScriptFile));
        Assert.Equal((800, 600), (o.WindowWidth, o.WindowHeight));
    }

    [Fact]
    public void No_options_plays_in_a_default_window()
    {
        var c = CommandLine.Parse([]);
        Assert.Equal(CommandKind.Play, c.Kind);
        // WindowSizeGiven stays false although a size is filled in below, which keeps a default
        // 540x960 apart from one asked for with --window.
        Assert.False(c.Options.Headless || c.Options.WindowSizeGiven || c.Options.FixedDt);
        Assert.Equal((540, 960), (c.Options.WindowWidth, c.Options.WindowHeight));
    }

    /// <summary>
    /// The pair --data-dir D is taken out whether it stands before or after the verb, and the other
    /// words keep their order: set Coins 7 --data-dir D passes on set, Coins, 7. Bare prefs gives
    /// an empty list, not null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "prefs", "get", "Coins" }, new[] { "get", "Coins" }, null)]
    [InlineData(new[] { "prefs", "--data-dir", "D", "set", "Name", "Bo", "--text" }, new[] { "set", "Name", "Bo", "--text" }, "D")]
    [InlineData(new[] { "prefs", "set", "Coins", "7", "--data-dir", "D" }, new[] { "set", "Coins", "7" }, "D")]
    [InlineData(new[] { "prefs" }, new string[0], null)]
    public void Prefs_passes_its_words_on_with_the_data_folder_taken_out(string[] args, string[] passed, string? dataDir)
    {
        var c = CommandLine.Parse(args);
        Assert.Equal(CommandKind.Prefs, c.Kind);
        Assert.Equal(passed, c.PrefsArgs);
        Assert.Equal(dataDir, c.Options.DataDir);
    }

    [Theory]
    [InlineData(new[] { "prefs", "set", "Name", "@list.txt", "--text" }, new[] { "set", "Name", "@list.txt", "--text" })]
    [InlineData(new[] { "prefs", "set", "Coins", "-7" }, new[] { "set", "Coins", "-7" })]
    [InlineData(new[] { "prefs", "get", "-h-" }, new[] { "get", "-h-" })]
    public void Words_that_look_like_switches_or_argument_files_reach_prefs_as_typed(string[] args, string[] passed) =>
        Assert.Equal(passed, CommandLine.Parse(args).PrefsArgs);

    [Theory]
    [InlineData("--help", new[] { "--data-dir <DIR>", "--window <WxH>", "--headless", "--script <FILE>", "--fixed-dt", "--scene <FILE>", "--dev", "check-content", "check-levels", "prefs" })]
    [InlineData("check-content --help", new[] { "--content <DIR>", "--scene <FILE>" })]
    [InlineData("check-levels -h", new[] { "--content <DIR>" })]
    [InlineData("prefs --help", new[] { "list", "get <KEY>", "set <KEY> <VALUE>", "reset", "--data-dir <DIR>" })]
    [InlineData("prefs set --help", new[] { "--text", "--data-dir <DIR>" })]
    public void Each_command_prints_its_own_help(string args, string[] shown)
    {
        // Splitting at spaces makes "prefs set --help" three arguments, so the help asked for is
        // that of the nested command.
        var c = CommandLine.Parse(args.Split(' '));
        Assert.Equal(CommandKind.Help, c.Kind);
        var help = new StringWriter();
        c.WriteHelp(help);
        foreach (var s in shown) Assert.Contains(s, help.ToString());
        Assert.DoesNotContain("--version", help.ToString());
    }

    /// <summary>
    /// A help switch wins over the command before it: check-content -h is Help, not CheckContent.
    /// </summary>
    [Theory]
    [InlineData(new[] { "check-content" }, CommandKind.CheckContent, null)]
    [InlineData(new[] { "check-content", "--content", "C" }, CommandKind.CheckContent, "C")]
    [InlineData(new[] { "check-levels", "--content", "C" }, CommandKind.CheckLevels, "C")]
    [InlineData(new[] { "--help" }, CommandKind.Help, null)]
    [InlineData(new[] { "check-content", "-h" }, CommandKind.Help, null)]
    public void Commands_are_told_apart(string[] args, CommandKind kind, string? content)
    {
        var c = CommandLine.Parse(args);
        Assert.Equal(kind, c.Kind);
        Assert.Equal(content, c.Options.ContentDir);
    }
}
