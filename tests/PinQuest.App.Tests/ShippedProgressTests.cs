/*
 * Plays the shipped content through its progress rules by calling the game's own handlers, so
 * levels are declared won and not solved. Start loads the scene over an in-memory preference
 * store, and the tests compare what the game then writes to that store with the unlock tables and
 * child counts of the loaded scene. Mode 0 is the campaign and modes 1 to 4 are the side modes.
 * GameManager and UIManager are reached through static instances, so Start must run before they or
 * Levels are used.
 */
using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;
using PinQuest.Platform.Hosting;

namespace PinQuest.App.Tests;

/// <summary>
/// The shipped course as a player walks it: the campaign opens the side modes and grows them by their unlock tables,
/// every level of every mode is reached by playing, and each level select holds exactly the mode's levels.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class ShippedProgressTests
{
    private static readonly string Content = Launcher.ContentFolder(null);

    private static HeadlessHost Start(MemoryPreferenceStore store)
    {
        var host = HeadlessHost.FromContent(Content, store: store, components: GameComponents.Registry);
        host.Frames(2);
        return host;
    }

    /// <summary>
    /// Counts the children of the mode in the running scene, so the tests follow the content when
    /// levels are added.
    /// </summary>
    private static int Levels(int mode) => GameManager._instance!.LevelModes[mode].ChildCount;

    [Fact]
    public void Each_side_modes_table_rises_and_opens_every_level_it_has_and_no_more()
    {
        var host = Start(new MemoryPreferenceStore());
        var gm = GameManager._instance!;
        int campaign = Levels(0);
        for (int m = 1; m <= 4; m++)
        {
            var rows = gm.UnlockTable(m);
            Assert.NotEmpty(rows);
            // Starts at 1 because each row is compared with the one before it. The strict rise in
            // both columns lets the campaign test take the last row reached as the one in force.
            for (int r = 1; r < rows.Count; r++)
            {
                Assert.True(rows[r].WhenLevelOpen > rows[r - 1].WhenLevelOpen, $"mode {m} row {r} opens no later than the row before it");
                Assert.True(rows[r].HowMamyLevelOpen > rows[r - 1].HowMamyLevelOpen, $"mode {m} row {r} does not grow the mode");
            }
            // a campaign level is left by its next button, which the last one does not have
            Assert.True(rows[^1].WhenLevelOpen < campaign, $"mode {m}'s last row waits for campaign level {rows[^1].WhenLevelOpen} of {campaign}");
            // Must be equal: a smaller number would leave the mode's last levels closed for good,
            // a larger one would open levels that do not exist.
            Assert.True(rows[^1].HowMamyLevelOpen == Levels(m),
                $"mode {m} has {Levels(m)} levels but its table opens {rows[^1].HowMamyLevelOpen} at most: its rows must end at its level count");
        }
        host.Scene.Dispose();
    }

    [Fact]
    public void Playing_the_whole_campaign_applies_each_row_on_leaving_its_level_and_every_side_level_is_then_won_in_turn()
    {
        var store = new MemoryPreferenceStore();
        var host = Start(store);
        var gm = GameManager._instance!;
        var ui = UIManager._instance!;
        int campaign = Levels(0);
        // a closed mode names the campaign level that opens it
        for (int m = 1; m <= 4; m++)
            Assert.Equal("LV." + gm.UnlockTable(m)[0].WhenLevelOpen,
                ui.HomePanel!.GetComponent<HomePanel>()!.LevelMode!.GetChild(m - 1).GetChild(1).GetComponent<Label>()!.Text);

        host.Tap("@Canvas/HomePanel/Play").Seconds(0.5f);
        // w is the number of the level being left, counted from 1, while the store holds an index
        // from 0: at w = 3 the key reads 2. The loop ends before the last level, which has no next
        // button.
        for (int w = 1; w < campaign; w++)
        {
            Assert.Equal(w - 1, store.GetInt(Keys.Of(Keys.CurrentOpenLevel, 0)));
            gm.LevelCompleted();
            // The win panel may already be shown or still be waiting as the pending result; either
            // one counts.
            Assert.True(ui.GameWinPanel!.ActiveSelf || gm.PendingResult == ui.GameWinPanel, $"campaign level {w} shows no win panel");
            gm.nextButtonClick();
            for (int m = 1; m <= 4; m++)
            {
                // Rows whose level has been left by now. As the tables rise, the last of them
                // opens the most levels.
                var reached = gm.UnlockTable(m).Where(r => r.WhenLevelOpen <= w).ToList();
                Assert.Equal(reached.Count > 0 ? 1 : 0, store.GetInt(Keys.Of(Keys.IslevelModeOpen, m)));
                // The store keeps the highest open index, not the count, so a row that opens 6
                // levels is stored as 5.
                if (reached.Count > 0)
                    Assert.Equal(reached[^1].HowMamyLevelOpen - 1, store.GetInt(Keys.Of(Keys.AvailableLevlsInMode, m)));
            }
        }

        // every side level, from its level select's first button on, wins into the next; the last completes the mode
        for (int m = 1; m <= 4; m++)
        {
            gm.HomePanelactive();
            host.Frames(2);
            ui.HomePanel!.GetComponent<HomePanel>()!.OpenLevelMode(m);
            host.Seconds(0.6f);
            // Calls the button's handler directly; the first check in the loop below then expects
            // index 0.
            Button(host, m, 1).GetComponent<IsLevelOpen>()!.LevelSelectToPlay();
            host.Frames(2);
            int n = Levels(m);
            for (int i = 0; i < n; i++)
            {
                Assert.Equal(i, store.GetInt(Keys.Of(Keys.CurrentOpenLevel, m)));
                gm.LevelCompleted();
                // Only the last win shows the completion panel, and no next button is pressed
                // after it.
                var expected = i == n - 1 ? ui.AllLevelComplete : ui.GameWinPanel;
                Assert.True(expected!.ActiveSelf || gm.PendingResult == expected, $"mode {m} level {i + 1} won shows {expected.Name}");
                if (i < n - 1) gm.nextButtonClick();
            }
            // The highest open index stays at the last level, n - 1, and does not step past it
            // after the final win.
            Assert.Equal(n - 1, store.GetInt(Keys.Of(Keys.NumberOfLevelOpenInMode, m)));
        }
        host.Scene.Dispose();
    }

    private static GameObject Button(HeadlessHost host, int mode, int number)
    {
        // The grids are ordered by mode. Three first children down lies the holder of the pages,
        // and the buttons are the children of those pages. Single throws if a number is missing or
        // appears twice.
        var grid = host.Scene.Find("Canvas/LevelSelectPanel/Grids")!.GetChild(mode);
        return grid.GetChild(0).GetChild(0).GetChild(0).Children.SelectMany(p => p.Children).Single(b => b.Name == number.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_side_modes_level_select_holds_one_button_per_level_twelve_to_a_page(int mode)
    {
        var store = new MemoryPreferenceStore();
        // Written before Start, so the scene loads with the mode already open and no campaign
        // needs to be played.
        store.SetInt(Keys.Of(Keys.IslevelModeOpen, mode), 1);
        var host = Start(store);
        int n = Levels(mode);
        UIManager._instance!.HomePanel!.GetComponent<HomePanel>()!.OpenLevelMode(mode);
        host.Seconds(0.6f);
        var grid = host.Scene.Find("Canvas/LevelSelectPanel/Grids")!.GetChild(mode);
        var pages = grid.GetChild(0).GetChild(0).GetChild(0);
        // Division rounded up: 12 levels give 23 / 12 = 1 page, 13 give 24 / 12 = 2.
        int expectedPages = (n + 11) / 12;
        Assert.Equal(expectedPages, pages.ChildCount);
        var buttons = pages.Children.SelectMany(p => p.Children).ToList();
        // Compares in order, so the numbers must run on from page to page without a gap.
        Assert.Equal(Enumerable.Range(1, n).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), buttons.Select(b => b.Name));
        Assert.All(pages.Children.SkipLast(1), p => Assert.Equal(12, p.ChildCount));
        var first = pages.GetChild(0);
        // Slot k sits at the same place on each page as on the first. A short last page is
        // compared only for the slots it has.
        foreach (var page in pages.Children)
            for (int k = 0; k < page.ChildCount; k++)
                Assert.Equal(first.GetChild(k).GetComponent<RectTransform>()!.AnchoredPosition, page.GetChild(k).GetComponent<RectTransform>()!.AnchoredPosition);
        var dots = grid.GetChild(2);
        Assert.Equal(expectedPages, dots.ChildCount);
        // the dots sit evenly about the middle
        var xs = dots.Children.Select(d => d.GetComponent<RectTransform>()!.AnchoredPosition.X).ToList();
        // Positions left and right of the middle cancel out, so their sum is 0 to two decimals; a
        // lone dot must sit at 0 itself.
        Assert.Equal(0, xs.Sum(), 2);
        host.Scene.Dispose();
    }
}
