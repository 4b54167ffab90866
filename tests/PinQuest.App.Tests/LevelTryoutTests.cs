/*
 * Plays single level files from a temporary two-mode content folder on a headless host, and drives
 * them by taps and frames. Fixture writes the folder, Play builds a host around one file, and
 * Shown reads back which level the game has open. The watch test runs one host through good,
 * broken and mended saves of the same file, so its steps depend on their order. Results are read
 * from the static GameManager._instance, which is why the class joins a collection: xUnit does not
 * run tests of one collection in parallel.
 */
using PinQuest.Game;
using PinQuest.Platform;
using PinQuest.Platform.Content;
using PinQuest.Platform.Hosting;
using PinQuest.Tools;

namespace PinQuest.App.Tests;

/// <summary>
/// A level file played on its own (--scene LEVEL), check-levels' replay lines, and --watch reloading on a good save
/// while keeping the last good level on a bad one.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class LevelTryoutTests
{
    /// <summary>
    /// The level is a single one-by-one box named Win at the given place, so a test can tell which
    /// save is running from where Win stands, and one tap on it wins.
    /// </summary>
    private static string Tap(string name, string at) => $$"""
        { "name": "{{name}}", "active": false, "idea": "tap it", "children": [
            { "name": "Win", "at": {{at}}, "components": { "BoxCollider": { "Size": [1, 1] }, "FixtureTap": {} } } ],
          "solution": [ "tap @Win" ], "blunder": [ "wait 0.5" ] }
        """;

    /// <summary>Two modes whose levels live in folders of their own.</summary>
    private static LevelFixture Fixture() => new("""
        { "templates": {
          "Campaign": { "children": [ { "include": "levels/campaign/one.json" } ] },
          "Side": { "children": [ { "include": "levels/side/one.json" }, { "include": "levels/side/two.json" } ] },
        } }
        """, ("campaign/one.json", Tap("CampaignOne", "[-1, 0]")), ("side/one.json", Tap("SideOne", "[0, 1]")),
        ("side/two.json", Tap("SideTwo", "[1, -1]")));

    /// <summary>
    /// The file is built as the scene itself through LevelTryout.Start. With a watch, each build is
    /// followed by Attach, so the watch gets a scene that already holds the level.
    /// </summary>
    private static HeadlessHost Play(LevelFixture f, string file, ContentWatch? watch = null)
    {
        Func<ContentProject, Action<Scene>> builder = p =>
        {
            var build = ContentLoader.ObjectFileBuilder(p, file, LevelTryout.Start);
            return watch == null ? build : s => { build(s); watch.Attach(s); };
        };
        return HeadlessHost.FromContent(f.Path, components: LevelFixture.Components, builder: builder);
    }

    /// <summary>
    /// Gives the name of the first active child of the open mode, or null when there is no game
    /// manager, no open mode or no active level.
    /// </summary>
    private static string? Shown(Scene scene)
    {
        var mode = GameManager._instance?.CurrentOpenLevelMode;
        return mode?.Children.FirstOrDefault(c => c.ActiveSelf)?.Name;
    }

    /// <summary>
    /// Mode and index count from zero in the order of the templates and their includes:
    /// side/two.json is the second include of the second mode, hence 1, 1.
    /// </summary>
    [Theory]
    [InlineData("levels/side/two.json", "SideTwo", 1, 1)]
    [InlineData("levels/campaign/one.json", "CampaignOne", 0, 0)]
    // a copy nothing includes plays after the levels of its folder
    [InlineData("levels/side/try.json", "SideTry", 1, 2)]
    public void A_level_file_plays_at_once_in_its_mode_and_its_solution_wins(string file, string name, int mode, int index)
    {
        using var f = Fixture();
        // Written before Play so the host can read it, and named by no include. Side already holds
        // indices 0 and 1, so this one is expected at 2.
        f.Dir.File("levels/side/try.json", Tap("SideTry", "[0, -2]"));
        var host = Play(f, System.IO.Path.Combine(f.Path, file));
        var store = host.Scene.Store;
        Assert.Equal(name, Shown(host.Scene));
        // The open level is stored under a key of its own for each mode, so the key is made from
        // the expected mode.
        Assert.Equal((mode, index), (store.GetInt(Keys.CurrentSelectedMode), store.GetInt(Keys.Of(Keys.CurrentOpenLevel, mode))));
        Assert.False(host.Scene.FindIncludingInactive("Canvas/HomePanel")!.ActiveSelf);
        host.Tap("@Win").Frames(2);
        Assert.True(GameManager._instance!.gamewin);
        host.Scene.Dispose();
    }

    [Fact]
    public void A_failing_levels_replay_line_runs_as_printed()
    {
        using var f = new LevelFixture(LevelFixture.TwoModes, LevelFixture.AllKinds);
        var (_, stdout, _) = LevelCheckerTests.CheckLevels(f.Path);
        var line = stdout.Single(l => l.StartsWith("mode 1 level 5:", StringComparison.Ordinal));
        // Keeps what follows the program's name in the printed line, which leaves just the
        // arguments.
        var command = line[(line.IndexOf(" — replay: pinquest ", StringComparison.Ordinal) + " — replay: pinquest ".Length)..];
        // Splitting on spaces holds only while no printed path contains one. The two added options
        // run the command without a window and against the fixture's folder.
        var args = command.Split(' ').Concat(["--headless", "--content", f.Path]).ToArray();
        var output = new StringWriter();
        var errors = new StringWriter();
        // the level file, the window and the script as printed: the script's taps find the level's objects
        int code = Launcher.Run(args, output, errors, LevelFixture.Components);
        Assert.True(code == 0, errors.ToString());
    }

    [Fact]
    public void A_watched_level_reloads_on_a_good_save_and_keeps_playing_through_a_bad_one()
    {
        using var f = Fixture();
        var file = System.IO.Path.Combine(f.Path, "levels/side/two.json");
        var faults = new List<string>();
        // The watch rebuilds with its own builder, the same as Play's but without the Attach, and
        // hands each fault to the list.
        var watch = new ContentWatch(f.Path, file, LevelFixture.Components,
            p => { var b = ContentLoader.ObjectFileBuilder(p, file, LevelTryout.Start); return s => { b(s); }; }, faults.Add);
        var host = Play(f, file, watch);
        var scene = host.Scene;
        // Nothing has been saved since the start, so there is nothing to pick up.
        Assert.False(watch.Look(scene));

        // a good save: the level starts again as it now reads
        File.WriteAllText(file, Tap("SideTwo", "[2, 2]"));
        // Look answers true for a changed file whether it reads well or not; Reloads and Fault
        // tell the two apart.
        Assert.True(watch.Look(scene));
        host.Frames(2);
        Assert.Equal(1, watch.Reloads);
        // Win stood at x = 1 before the save, so 2 can only come from the new text.
        Assert.Equal(2f, scene.Find("Win")!.Position.X, 3);
        // Taken after the good reload, so that finding the same instance later proves the bad save
        // rebuilt nothing.
        var game = GameManager._instance;

        // a bad save: its one line shows, the level goes on as it was
        File.WriteAllText(file, "{ \"name\": \"SideTwo\", \"children\": [ ");
        Assert.True(watch.Look(scene));
        host.Frames(2);
        Assert.Equal(1, watch.Reloads);
        Assert.StartsWith("levels/side/two.json: $: JSON syntax error", watch.Fault);
        Assert.Equal(watch.Fault, Assert.Single(faults));
        Assert.Same(game, GameManager._instance);
        Assert.Equal(watch.Fault, scene.Find("ContentWatchFault/Band/Text")!.GetComponent<Label>()!.Text);
        // The kept level must still be playable, not merely present. This win also sets the flag
        // that the mended reload has to start without.
        host.Tap("@Win").Frames(2);
        Assert.True(game!.gamewin);

        // mended: reloaded, and the fault's band is gone
        File.WriteAllText(file, Tap("SideTwo", "[-2, 0]"));
        Assert.True(watch.Look(scene));
        host.Frames(2);
        Assert.Equal(2, watch.Reloads);
        Assert.Null(watch.Fault);
        Assert.Null(scene.Find("ContentWatchFault"));
        Assert.Equal(-2f, scene.Find("Win")!.Position.X, 3);
        // The win made before the reload does not carry over into the new game.
        Assert.False(GameManager._instance!.gamewin);
        scene.Dispose();
    }
}
