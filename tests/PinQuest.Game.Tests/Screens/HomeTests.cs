/*
 * Drives the home screen through its button handlers and checks which panels are shown and which
 * values end up in the preference store. Every test builds its own ScreensFixture, which wires the
 * panels over an in-memory store. Values the screen must see from the start go in through the
 * `before` callback, which runs ahead of the scene being built; later writes go straight to the
 * store. After a handler call the scene is stepped by a frame or by seconds, because panel changes
 * and delayed actions need time to run. ModeButton reads back what a mode button displays.
 */
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Screens;

public class HomeTests
{
    /// <summary>
    /// Relies on the child order laid down by the fixture's BuildHome: picture first, label second.
    /// Modes count from 1 here, so mode 1 is child 0; the campaign, mode 0, has no button in this
    /// list and must not be passed.
    /// </summary>
    private static (string? picture, string text) ModeButton(ScreensFixture s, int mode)
    {
        var b = s.Home.LevelMode!.GetChild(mode - 1);
        return (b.GetChild(0).GetComponent<Image>()!.Sprite, b.GetChild(1).GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Empty_store_shows_zero_coins_and_every_side_mode_locked_at_its_first_unlock_level()
    {
        using var s = new ScreensFixture();
        Assert.Equal("0", s.Home.Coin!.Text);
        // The fixture gives mode m an unlock row at level 5 * m, so mode 3 has to read "LV.15"
        // with the "Close3" picture.
        for (int m = 1; m <= 4; m++) Assert.Equal(("Close" + m, "LV." + 5 * m), ModeButton(s, m));
        Assert.Same(s.Home, HomePanel._instance);
    }

    /// <summary>
    /// The stored numbers are zero-based indexes and the label shows them plus one: open 2 and
    /// available 9 become "3 / 10". When the flag is anything but 1, even 2, those numbers are
    /// ignored and the label comes from mode 2's unlock row, 5 * 2 = 10.
    /// </summary>
    [Theory]
    // open flag, highest open index, last available index, picture, label
    [InlineData(1, 0, 4, "Open2", "1 / 5")]
    [InlineData(1, 2, 9, "Open2", "3 / 10")]
    [InlineData(2, 2, 9, "Close2", "LV.10")]
    [InlineData(0, 2, 9, "Close2", "LV.10")]
    public void A_side_mode_button_shows_its_progress_only_when_its_flag_is_exactly_one(int flag, int open, int available, string picture, string label)
    {
        using var s = new ScreensFixture(before: st =>
        {
            st.SetInt("islevelModeOpen2", flag);
            st.SetInt("NumberOfLevelOpenInMode2", open);
            st.SetInt("AvailableLevlsInMode2", available);
        });
        Assert.Equal((picture, label), ModeButton(s, 2));
        s.Home.OpenLevelMode(2);
        s.Frame();
        Assert.Equal(flag == 1, ScreensFixture.Shown(s.Ui.LevelSelectPanel));
        Assert.Equal(flag != 1, ScreensFixture.Shown(s.Ui.BlockModePanel));
        // Home stays up in both outcomes, because the level select or the locked notice opens over
        // it. The chosen mode is stored in both cases too, so a locked mode still becomes the
        // selected one.
        Assert.True(ScreensFixture.Shown(s.Ui.HomePanel));
        Assert.Equal(2, s.Int(Keys.CurrentSelectedMode));
    }

    [Fact]
    public void Coins_earned_in_an_earlier_run_are_still_there()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(Keys.Coins, 5230);
        // Handing over a store that already holds coins stands in for a new run on saved data;
        // building the fixture must not reset the balance.
        using var s = new ScreensFixture(store);
        s.Seconds(0.1f);
        Assert.Equal(5230, s.Int(Keys.Coins));
        Assert.Equal("5230", s.Home.Coin!.Text);
    }

    [Fact]
    public void The_buttons_refresh_each_time_home_is_shown_but_the_coin_label_follows_every_step()
    {
        using var s = new ScreensFixture();
        // Both values change while home is already on screen. The next frame picks up the coins
        // but not the flag; the mode button changes after the panel is switched off and on again.
        // Its open and available indexes read as 0, hence "1 / 1".
        s.Store.SetInt("islevelModeOpen1", 1);
        s.Store.SetInt(Keys.Coins, 90);
        s.Frame();
        Assert.Equal("90", s.Home.Coin!.Text);
        Assert.Equal("Close1", ModeButton(s, 1).picture);
        s.Ui.HomePanel!.SetActive(false);
        s.Ui.HomePanel.SetActive(true);
        Assert.Equal(("Open1", "1 / 1"), ModeButton(s, 1));
    }

    [Fact]
    public void The_campaign_resumes_at_its_furthest_open_level_and_home_closes()
    {
        using var s = new ScreensFixture();
        s.Store.SetInt(Keys.CurrentSelectedMode, 3);
        // The current level (2) differs from the furthest open one (8) so the test can tell which
        // is used. Starting the campaign overwrites the current level with 8, and the HUD shows
        // that index plus one, "LEVEL 9".
        s.Store.SetInt("CurrentOpenLevel0", 2);
        s.Store.SetInt("NumberOfLevelOpenInMode0", 8);
        s.Home.OpenLevelMode(0);
        s.Frame();
        Assert.Equal((0, 8), (s.Int(Keys.CurrentSelectedMode), s.Int("CurrentOpenLevel0")));
        Assert.Equal(8, s.F.ShownLevel());
        Assert.False(ScreensFixture.Shown(s.Ui.HomePanel));
        Assert.True(ScreensFixture.Shown(s.Ui.GamePlayPanel));
        Assert.Equal("LEVEL 9", s.Hud.LevelText!.Text);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void With_no_hearts_every_mode_button_opens_the_out_of_hearts_panel_and_writes_nothing(int mode)
    {
        // Mode 2 is stored as a marker: if it is still 2 afterwards, the handler returned before
        // writing the selection. Mode 1 is unlocked so that, for that row, the missing hearts are
        // what stops play and not a lock.
        using var s = new ScreensFixture(before: st => { st.SetInt(Keys.PlayerHelth, 0); st.SetInt(Keys.CurrentSelectedMode, 2); st.SetInt("islevelModeOpen1", 1); });
        s.Home.OpenLevelMode(mode);
        s.Frame();
        Assert.True(ScreensFixture.Shown(s.Ui.OutOfHeatPanel));
        Assert.Equal(2, s.Int(Keys.CurrentSelectedMode));
        Assert.Null(s.F.Game.CurrentOpenLevelMode);
        Assert.False(ScreensFixture.Shown(s.Ui.LevelSelectPanel));
        Assert.False(ScreensFixture.Shown(s.Ui.BlockModePanel));
        Assert.True(ScreensFixture.Shown(s.Ui.HomePanel));
    }

    [Fact]
    public void Hearts_below_zero_do_not_block_play()
    {
        // Taken with the zero-heart cases above, this pins the check to a count of exactly zero:
        // -1 gets through and a level starts.
        using var s = new ScreensFixture(before: st => st.SetInt(Keys.PlayerHelth, -1));
        s.Home.OpenLevelMode(0);
        s.Frame();
        Assert.False(ScreensFixture.Shown(s.Ui.OutOfHeatPanel));
        Assert.NotNull(s.F.Game.CurrentOpenLevelMode);
    }

    [Fact]
    public void Locked_mode_notice_says_where_it_opens_and_its_play_button_starts_the_campaign()
    {
        // Index 6 is the campaign's furthest level, so the play button reads "LEVEL 7". The "LEVEL
        // 15" in the notice is mode 3's unlock row, 5 * 3.
        using var s = new ScreensFixture(before: st => { st.SetInt("CurrentOpenLevel0", 6); st.SetInt("NumberOfLevelOpenInMode0", 6); });
        s.Home.OpenLevelMode(3);
        s.Frame();
        Assert.Equal(3, s.Int(Keys.CurrentSelectedMode));
        Assert.True(ScreensFixture.Shown(s.Ui.BlockModePanel));
        Assert.Equal(("LEVEL 15", "LEVEL 7"), (s.Block.WhenLevelOpen!.Text, s.Block.whenlevelOpenInbutton!.Text));

        s.Block.PlayModeButtonClick();
        // The two waits bracket a half-second delay: the notice must still be up at 0.4 seconds
        // and gone by 0.6.
        s.Seconds(0.4f);
        Assert.True(ScreensFixture.Shown(s.Ui.BlockModePanel));
        s.Seconds(0.2f);
        Assert.False(ScreensFixture.Shown(s.Ui.BlockModePanel));
        // The selection moves from the locked mode 3 back to the campaign, otherwise the level
        // would start under the wrong mode.
        Assert.Equal(0, s.Int(Keys.CurrentSelectedMode));
        Assert.Equal(6, s.F.ShownLevel());
        Assert.False(ScreensFixture.Shown(s.Ui.HomePanel));
    }

    [Fact]
    public void Notice_play_with_no_hearts_opens_the_out_of_hearts_panel_and_the_notice_stays_closed()
    {
        using var s = new ScreensFixture();
        s.Home.OpenLevelMode(1);
        s.Frame();
        // Hearts are taken away after the notice is open. With none at the start, OpenLevelMode
        // would have gone to the out-of-hearts panel and the notice would not have appeared.
        s.Store.SetInt(Keys.PlayerHelth, 0);
        s.Block.PlayModeButtonClick();
        s.Seconds(0.6f);
        Assert.False(ScreensFixture.Shown(s.Ui.BlockModePanel));
        Assert.True(ScreensFixture.Shown(s.Ui.OutOfHeatPanel));
        Assert.Null(s.F.Game.CurrentOpenLevelMode);
    }

    [Fact]
    public void Notice_close_returns_home_after_half_a_second()
    {
        using var s = new ScreensFixture();
        s.Home.OpenLevelMode(4);
        s.Frame();
        s.Block.CloseButtonCLick();
        s.Seconds(0.4f);
        Assert.True(ScreensFixture.Shown(s.Ui.BlockModePanel));
        s.Seconds(0.2f);
        Assert.False(ScreensFixture.Shown(s.Ui.BlockModePanel));
        Assert.True(ScreensFixture.Shown(s.Ui.HomePanel));
    }

    [Fact]
    public void Avatar_button_swaps_home_for_the_shop_after_half_a_second_and_settings_open_over_home()
    {
        using var s = new ScreensFixture();
        s.Home.SettingButtonClick();
        // Settings must be visible directly after the click, with no frame stepped, unlike the
        // shop, which waits for the delay below.
        Assert.True(ScreensFixture.Shown(s.Ui.SettingPanel));
        Assert.True(ScreensFixture.Shown(s.Ui.HomePanel));
        s.Ui.SettingPanel!.SetActive(false);
        s.Home.AvatarButtonClick();
        s.Seconds(0.4f);
        Assert.False(ScreensFixture.Shown(s.Ui.ShopPanel));
        s.Seconds(0.2f);
        Assert.True(ScreensFixture.Shown(s.Ui.ShopPanel));
        Assert.False(ScreensFixture.Shown(s.Ui.HomePanel));
    }

    [Fact]
    public void A_side_mode_with_no_unlock_rows_is_one_error_line_not_a_crash()
    {
        using var s = new ScreensFixture();
        // The fixture has already refreshed home once with the row present, so the panel is
        // toggled afterwards to make it look the row up again and meet the empty list.
        s.F.Game.LevelListMode2.Clear();
        s.Ui.HomePanel!.SetActive(false);
        s.Ui.HomePanel.SetActive(true);
        s.Home.OpenLevelMode(2);
        s.Frame();
        Assert.True(ScreensFixture.Shown(s.Ui.BlockModePanel));
        Assert.Contains(s.Scene.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("LevelListMode2"));
        // Child 2 is mode 3, whose own row still gives 5 * 3 = 15, so the gap in mode 2 must not
        // disturb its neighbour.
        Assert.Equal("LV.15", s.Home.LevelMode!.GetChild(2).GetChild(1).GetComponent<Label>()!.Text);
    }
}
