/*
 * Covers the level-select screen: the look of its buttons, page turning with dots, locked and open
 * clicks, and resizing a grid to its mode's level count. OpenSelect unlocks a mode, opens the
 * screen from home and hands back the running fixture; Looks then condenses the buttons into one
 * letter each for comparison. Button names are one-based level numbers, while stored levels are
 * zero-based indexes, so button 7 stands for index 6. The furthest-open mark appears a tenth of a
 * second after opening and the back button takes half a second, which is why the tests wait before
 * reading.
 */
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Screens;

public class LevelSelectTests
{
    /// <summary>
    /// The caller owns the returned fixture and has to dispose it. This `before` receives the
    /// finished fixture, after its construction but ahead of the screen opening, so it can still
    /// change levels or names; the fixture's own `before` sees just the store.
    /// </summary>
    private static ScreensFixture OpenSelect(int mode, int highestOpen, Action<ScreensFixture>? before = null)
    {
        var s = new ScreensFixture(before: st =>
        {
            st.SetInt(Keys.Of(Keys.IslevelModeOpen, mode), 1);
            st.SetInt(Keys.Of(Keys.NumberOfLevelOpenInMode, mode), highestOpen);
        });
        before?.Invoke(s);
        s.Home.OpenLevelMode(mode);
        s.Frame();
        return s;
    }

    /// <summary>"L" locked, "N" normal, "O" last open, per button in order.</summary>
    private static string Looks(ScreensFixture s, int mode)
    {
        int n = ScreensFixture.Pages[mode] * ScreensFixture.ButtonsPerPage;
        return string.Concat(Enumerable.Range(1, n).Select(i =>
        {
            var b = s.Button(mode, i);
            // Child 1 is the lock overlay. If it is active while the picture is not "Locked", or
            // the picture is unknown, the result is '?', so a half-updated button fails the
            // comparison instead of passing for a valid state.
            if (b.GetChild(1).ActiveSelf) return b.GetComponent<Image>()!.Sprite == "Locked" ? 'L' : '?';
            return b.GetComponent<Image>()!.Sprite switch { "Normal" => 'N', "LastOpen" => 'O', _ => '?' };
        }));
    }

    /// <summary>
    /// `open` is an index, so 3 leaves four buttons open: "NNNN" at first, and then the fourth
    /// turns to 'O'. Mode 2 has two pages of four, so index 7 opens its whole grid.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "NLLLLLLLLLLL", "OLLLLLLLLLLL")]
    [InlineData(1, 3, "NNNNLLLLLLLL", "NNNOLLLLLLLL")]
    [InlineData(2, 7, "NNNNNNNN", "NNNNNNNO")]
    public void Buttons_show_locked_open_and_the_furthest_open_level_a_tenth_of_a_second_later(int mode, int open, string at0, string later)
    {
        using var s = OpenSelect(mode, open);
        Assert.Equal(at0, Looks(s, mode));
        s.Seconds(0.15f);
        Assert.Equal(later, Looks(s, mode));
        Assert.Equal("7", s.Button(mode, 7).GetChild(0).GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Only_the_selected_modes_grid_is_shown()
    {
        using var s = OpenSelect(3, 0);
        Assert.Equal(new[] { false, false, false, true, false },
            Enumerable.Range(0, 5).Select(m => s.LevelGrids.GetChild(m).ActiveSelf).ToArray());
        s.Select.BackButtonClick();
        // Going back takes half a second; 0.6 lets it finish before another mode is opened.
        s.Seconds(0.6f);
        // OpenSelect unlocked mode 3 here, so mode 1 needs its flag before home will open its
        // levels and not the locked notice.
        s.Store.SetInt("islevelModeOpen1", 1);
        s.Home.OpenLevelMode(1);
        s.Frame();
        Assert.Equal(new[] { false, true, false, false, false },
            Enumerable.Range(0, 5).Select(m => s.LevelGrids.GetChild(m).ActiveSelf).ToArray());
    }

    [Fact]
    public void Progress_made_in_play_shows_the_next_time_the_screen_opens()
    {
        using var s = OpenSelect(1, 1);
        s.Select.BackButtonClick();
        s.Seconds(0.6f);
        Assert.False(ScreensFixture.Shown(s.Ui.LevelSelectPanel));
        Assert.True(ScreensFixture.Shown(s.Ui.HomePanel));
        // Progress changes while the screen is closed. Reopening has to read the key again: index
        // 5 gives five normal buttons, then the mark on the sixth.
        s.Store.SetInt("NumberOfLevelOpenInMode1", 5);
        s.Home.OpenLevelMode(1);
        s.Seconds(0.2f);
        Assert.Equal("NNNNNOLLLLLL", Looks(s, 1));
    }

    /// <summary>
    /// Mode 1 has pages 0 to 2, so a fourth right press goes from 0 to 1 again after wrapping. Mode
    /// 3 has a single page, and either arrow lands back on page 0.
    /// </summary>
    [Theory]
    // mode (pages), presses: R right, L left; the page after each press
    [InlineData(1, "RRRR", new[] { 1, 2, 0, 1 })]
    [InlineData(1, "LLL", new[] { 2, 1, 0 })]
    [InlineData(2, "RRLL", new[] { 1, 0, 1, 0 })]
    [InlineData(3, "RLR", new[] { 0, 0, 0 })]
    public void Arrows_turn_one_page_and_wrap_at_both_ends_and_the_dots_follow(int mode, string presses, int[] pages)
    {
        using var s = OpenSelect(mode, 0);
        var seen = new List<int>();
        foreach (char p in presses)
        {
            if (p == 'R') s.Select.RightButtonClick(); else s.Select.LeftButtonClick();
            s.Frame();
            int page = s.Scroller(mode).CurrentPage;
            seen.Add(page);
            var dots = Enumerable.Range(0, ScreensFixture.Pages[mode]).Select(i => i == page ? "DotOn" : "DotOff");
            Assert.Equal(dots, s.Dots(mode));
        }
        Assert.Equal(pages, seen);
    }

    [Fact]
    public void Reopening_marks_the_first_dot_while_the_scroller_keeps_its_page()
    {
        using var s = OpenSelect(1, 0);
        s.Select.RightButtonClick();
        s.Select.RightButtonClick();
        s.Select.BackButtonClick();
        s.Seconds(0.6f);
        s.Home.OpenLevelMode(1);
        s.Frame();
        // Dots and scroller disagree after reopening: the scroller is still on page 2 while the
        // first dot is lit. The next left press counts from the scroller, 2 to 1, and lights the
        // second dot in the click itself.
        Assert.Equal(2, s.Scroller(1).CurrentPage);
        Assert.Equal(new[] { "DotOn", "DotOff", "DotOff" }, s.Dots(1));
        s.Select.LeftButtonClick();
        Assert.Equal(new[] { "DotOff", "DotOn", "DotOff" }, s.Dots(1));
    }

    [Fact]
    public void A_locked_level_opens_play_more_and_writes_nothing()
    {
        // Index 2 is the furthest open, so button 5, index 4, is locked. The current level is
        // seeded with 1, so a stray write of 4 would be noticed.
        using var s = OpenSelect(1, 2, f => f.Store.SetInt("CurrentOpenLevel1", 1));
        s.Button(1, 5).GetComponent<IsLevelOpen>()!.LevelSelectToPlay();
        s.Frame();
        Assert.True(ScreensFixture.Shown(s.Ui.PlayMorePanel));
        Assert.True(ScreensFixture.Shown(s.Ui.LevelSelectPanel));
        Assert.Equal(1, s.Int("CurrentOpenLevel1"));
        Assert.Null(s.F.Game.CurrentOpenLevelMode);
        // play-more shows the artwork of the mode being played
        var bg = s.Ui.PlayMorePanel!.GetComponent<PlayMorePanel>()!.Bg!;
        // The artwork children stand in mode order starting at mode 1, so mode 1 shows child 0 and
        // hides the other three.
        Assert.Equal(new[] { true, false, false, false }, Enumerable.Range(0, 4).Select(i => bg.GetChild(i).ActiveSelf).ToArray());
    }

    [Fact]
    public void An_open_level_clicks_writes_its_index_starts_it_and_closes_select_and_home()
    {
        using var s = OpenSelect(2, 7);
        // Clearing the log ensures that the sound line found below comes from this click and not
        // from opening the screen.
        s.Scene.Log.Clear();
        s.Button(2, 7).GetComponent<IsLevelOpen>()!.LevelSelectToPlay();
        s.Frame();
        Assert.Contains(s.Scene.Log.Lines, l => l.Text == "sound ButtonClick");
        Assert.Equal(6, s.Int("CurrentOpenLevel2"));
        Assert.Equal(6, s.F.ShownLevel());
        Assert.False(ScreensFixture.Shown(s.Ui.LevelSelectPanel));
        Assert.False(ScreensFixture.Shown(s.Ui.HomePanel));
        Assert.Equal("LEVEL 7", s.Hud.LevelText!.Text);
    }

    [Fact]
    public void A_button_keeps_the_mode_it_was_created_under()
    {
        using var s = OpenSelect(1, 4);
        var button = s.Button(1, 3).GetComponent<IsLevelOpen>()!;
        // The button holds the full store key of its mode and its own zero-based number, taken
        // from its name: "3" becomes 2.
        Assert.Equal(("NumberOfLevelOpenInMode1", 2), (button.NumberOfLevelOpenInMode, button.numberOfLevel));
    }

    [Fact]
    public void A_button_whose_name_is_not_a_number_is_one_error_line_and_stays_inert()
    {
        using var s = new ScreensFixture(before: st => st.SetInt("islevelModeOpen1", 1));
        // The rename happens while the grid is still inactive, before the screen opens and the
        // button needs its number.
        s.Button(1, 2).Name = "two";
        s.Home.OpenLevelMode(1);
        s.Frame();
        s.Button(1, 2).GetComponent<IsLevelOpen>()!.LevelSelectToPlay();
        s.Frame();
        Assert.Contains(s.Scene.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("two"));
        Assert.Null(s.F.Game.CurrentOpenLevelMode);
        // Inert means neither outcome of a normal click: no level is started, and the button does
        // not count as locked either, which would open play-more.
        Assert.False(ScreensFixture.Shown(s.Ui.PlayMorePanel));
    }

    /// <summary>
    /// Pages are the level count divided by four, rounded up, and the last page takes the
    /// remainder: 10 levels give 3 pages with 10 - 8 = 2 buttons at the end. The rows cover
    /// growing, trimming a page, no change and dropping pages.
    /// </summary>
    [Theory]
    // mode, how many levels it is given, pages then, buttons on the last page
    [InlineData(3, 10, 3, 2)] // one page of four written: two more made, the last with two buttons
    [InlineData(2, 5, 2, 1)]  // two pages written: the second keeps one button
    [InlineData(4, 8, 2, 4)]  // as written
    [InlineData(1, 3, 1, 3)]  // three pages written: two go
    public void The_grid_holds_exactly_one_button_per_level_of_its_mode(int mode, int levels, int pages, int onLast)
    {
        using var s = OpenSelect(mode, levels - 1, f =>
        {
            // The mode's level set is swapped for a template with one inactive child per level.
            // This has to happen before the screen opens, since the grid is sized from it then.
            // Passing levels - 1 as the furthest index leaves no button locked.
            var sized = f.Scene.CreateTemplate("Sized");
            for (int i = 0; i < levels; i++) f.Scene.CreateInTemplate("Level" + (i + 1), sized).SetActive(false);
            f.F.Game.LevelModes[mode] = sized;
        });
        s.Frame();
        // Walks grid, scroll, viewport and content; the children of content are the pages.
        var root = s.LevelGrids.GetChild(mode).GetChild(0).GetChild(0).GetChild(0);
        Assert.Equal(pages, root.ChildCount);
        Assert.Equal(onLast, root.GetChild(pages - 1).ChildCount);
        var buttons = root.Children.SelectMany(p => p.Children).ToList();
        // Names must run on from 1 across the pages without gaps, since a button derives its level
        // from its name; copied buttons with old names would start the wrong level.
        Assert.Equal(Enumerable.Range(1, levels).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), buttons.Select(b => b.Name));
        Assert.Equal(Enumerable.Range(1, levels).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), buttons.Select(b => b.GetChild(0).GetComponent<Label>()!.Text));
        // every page lays its buttons out like the first
        for (int k = 0; k < onLast; k++)
            Assert.Equal(root.GetChild(0).GetChild(k).GetComponent<RectTransform>()?.AnchoredPosition,
                root.GetChild(pages - 1).GetChild(k).GetComponent<RectTransform>()?.AnchoredPosition);
        Assert.Equal(pages, s.Dots(mode).Length);
        s.Seconds(0.15f);
        Assert.Equal(new string('N', levels - 1) + "O", string.Concat(buttons.Select(b => b.GetComponent<Image>()!.Sprite == "LastOpen" ? 'O' : 'N')));

        // the arrows turn through exactly those pages, and the last level starts from its own button
        for (int i = 0; i < pages; i++) s.Select.RightButtonClick();
        s.Frame();
        // As many right presses as there are pages make one full circle, so the scroller is back
        // on page 0. A leftover or missing page would stop it elsewhere.
        Assert.Equal(0, s.Scroller(mode).CurrentPage);
        buttons[^1].GetComponent<IsLevelOpen>()!.LevelSelectToPlay();
        s.Frame();
        Assert.Equal(levels - 1, s.F.ShownLevel());
    }
}
