/*
 * Checks the out-of-hearts panel and the home screen's heart row against two inputs: the heart
 * count in the store and the refill countdown. Cases write the count directly, move the countdown
 * with the fixture's clock, and run a frame so the screens pick up the change. The countdown is
 * reached through the static time_test._timeTest, which is used only after a fixture has been
 * created. Animations and delays are passed with Seconds, separately from the jumps made with
 * Clock.Advance.
 */
using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Screens;

/// <summary>The out-of-hearts panel and the hearts on the home screen, as the hearts and the refill change.</summary>
public class HeartsTests
{
    /// <summary>Loses the last heart in a campaign level and runs until the out-of-hearts panel is up.</summary>
    private static ScreensFixture OutOfHeartsOverALevel()
    {
        // The fixture is handed over running, and the caller has to dispose it.
        var s = new ScreensFixture();
        s.Store.SetInt(Keys.PlayerHelth, 1);
        s.F.Start(0, 3);
        s.F.Game.GameOver();
        s.Seconds(2.1f);
        Assert.True(ScreensFixture.Shown(s.Ui.OutOfHeatPanel));
        return s;
    }

    /// <summary>
    /// Gathers what changes with the heart count into one tuple, so a single comparison also
    /// catches the play and get-heart buttons being shown together.
    /// </summary>
    private static (string? icon, string info, bool play, bool getHeart) Looks(ScreensFixture s) =>
        (s.Hearts.HeartIcon!.Sprite, s.Hearts.Info!.Text, s.Hearts.PlayButton!.ActiveSelf, s.Hearts.GetHeartButton!.ActiveSelf);

    [Fact]
    public void A_paid_heart_shows_at_once_and_play_replays_the_lost_level_with_it()
    {
        using var s = OutOfHeartsOverALevel();
        Assert.Equal(("HeartOff", OutOfHeart.NoHeartInfo, false, true), Looks(s));
        // Kept so that the replay can be shown to destroy the lost level object and build level 3
        // anew rather than reuse it.
        var lost = s.F.Game.CurrentOpenLevelMode;

        s.Store.SetInt(Keys.PlayerHelth, 1); // what the heart advertisement pays
        s.Frame();
        Assert.Equal(("HeartOn", OutOfHeart.HeartReadyInfo, true, false), Looks(s));
        // the refill of all three hearts still runs
        Assert.Equal(1, s.Int(Keys.TimerStarted));

        s.Hearts.PlayButtonClick();
        s.Seconds(0.6f);
        Assert.False(ScreensFixture.Shown(s.Ui.OutOfHeatPanel));
        Assert.False(lost!.IsAlive);
        Assert.Equal(3, s.F.ShownLevel());
        Assert.True(ScreensFixture.Shown(s.Ui.GamePlayPanel));
        // Starting the replay costs nothing: the bought heart is still there, as a heart is lost
        // with the level and not on entering it.
        Assert.Equal(1, s.Int(Keys.PlayerHelth));
    }

    /// <summary>
    /// Mode 0 goes straight into a level while mode 2 opens its level grid, so the two cases show
    /// that the panel remembers which mode was refused.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void From_home_play_goes_on_to_the_mode_that_was_turned_away(int mode)
    {
        // Mode 2 is marked open so that the lack of hearts, and not the blocked-mode notice, is
        // what turns the player away.
        using var s = new ScreensFixture(before: st => { st.SetInt("islevelModeOpen2", 1); st.SetInt(Keys.PlayerHelth, 0); });
        time_test._timeTest!.startTimer();
        s.Home.OpenLevelMode(mode);
        s.Frame();
        Assert.True(ScreensFixture.Shown(s.Ui.OutOfHeatPanel));
        s.Store.SetInt(Keys.PlayerHelth, 1);
        s.Frame();
        s.Hearts.PlayButtonClick();
        s.Seconds(0.6f);
        Assert.False(ScreensFixture.Shown(s.Ui.OutOfHeatPanel));
        Assert.Equal(mode == 2, ScreensFixture.Shown(s.Ui.LevelSelectPanel));
        Assert.Equal(mode == 0, ScreensFixture.Shown(s.Ui.GamePlayPanel));
        Assert.Equal(mode, s.Int(Keys.CurrentSelectedMode));
    }

    [Fact]
    public void The_countdown_is_right_on_the_frame_the_panel_opens()
    {
        // a first countdown ran for 45 s, a heart was bought, and that level is lost too
        using var s = new ScreensFixture();
        time_test._timeTest!.startTimer();
        s.F.Clock.Advance(45);
        s.Frame();
        Assert.Equal("0:29:15", time_test._timeTest.unbiasedFormatted);
        // One heart is put back so that the next loss empties the hearts again and has to start a
        // new full countdown.
        s.Store.SetInt(Keys.PlayerHelth, 1);
        s.F.Start(0, 0);
        s.F.Game.GameOver();
        s.Seconds(1.9f);
        // Steps frame by frame to the opening, because the text must already read 0:30:00 on that
        // frame and not still show what was left of the first countdown.
        for (int i = 0; i < 30 && !ScreensFixture.Shown(s.Ui.OutOfHeatPanel); i++) s.Frame();
        Assert.True(ScreensFixture.Shown(s.Ui.OutOfHeatPanel));
        Assert.Equal("0:30:00", s.Hearts.timer!.Text);

        // opened from home while that countdown runs: the time left now, not a text made earlier
        s.Hearts.CloseButtonClick();
        s.Seconds(0.6f);
        // 1800 minus 600.5 leaves 1199.5 seconds, shown as 0:19:59 with the fraction dropped. No
        // frame runs between opening the panel and reading the text, so opening itself must
        // refresh it.
        s.F.Clock.Advance(600.5);
        s.Home.OpenLevelMode(0);
        Assert.Equal("0:19:59", s.Hearts.timer.Text);
    }

    [Fact]
    public void Closing_plays_the_box_backwards_and_every_opening_plays_its_entry_again()
    {
        using var s = OutOfHeartsOverALevel();
        var box = s.Hearts.BG!;
        s.Seconds(0.4f);
        Assert.Equal(Vector2.One, box.LocalScale);

        s.Hearts.CloseButtonClick();
        s.Seconds(0.15f);
        // Caught partway through closing: the box is shrinking, and the panel stays active until
        // the animation has ended.
        Assert.True(s.HeartsBox.IsBackwards);
        Assert.InRange(box.LocalScale.X, 0.6f, 0.95f);
        s.Seconds(0.4f);
        Assert.False(ScreensFixture.Shown(s.Ui.OutOfHeatPanel));

        s.Home.OpenLevelMode(0);
        s.Frame();
        // Reopening must start from the small scale again. A box left at full size, or an entry
        // animation that plays only once, would fall outside this range.
        Assert.InRange(box.LocalScale.X, 0.6f, 0.75f);
        Assert.True(s.HeartsBox.IsPlaying);
        s.Seconds(0.4f);
        Assert.Equal(Vector2.One, box.LocalScale);
    }

    [Theory]
    // hearts left, a refill under way, the hearts shown, the countdown shown
    [InlineData(3, false, "HeartOn,HeartOn,HeartOn", null)]
    [InlineData(2, false, "HeartOn,HeartOn,HeartOff", null)]
    [InlineData(0, true, "HeartOff,HeartOff,HeartOff", "0:24:59")]
    [InlineData(1, true, "HeartOn,HeartOff,HeartOff", "0:24:59")]
    public void Home_shows_the_hearts_and_while_a_refill_runs_the_time_until_it_comes(int hearts, bool refill, string shown, string? countdown)
    {
        using var s = new ScreensFixture();
        if (refill)
        {
            time_test._timeTest!.startTimer();
            // 300.5 seconds into the 1800 leaves 1499.5, shown as 0:24:59.
            s.F.Clock.Advance(300.5);
        }
        s.Store.SetInt(Keys.PlayerHelth, hearts);
        s.Frame();
        var pictures = s.Home.Hearts!.Children.Select(h => h.GetComponent<Image>()!.Sprite);
        Assert.Equal(shown, string.Join(",", pictures));
        Assert.Equal(countdown != null, s.Home.RefillText!.GameObject.ActiveSelf);
        if (countdown != null) Assert.Equal(countdown, s.Home.RefillText.Text);

        if (!refill) return;
        // the refill comes: full hearts, no countdown
        s.F.Clock.Advance(1800);
        // The clock now stands at 2100.5 seconds, past the 1800 of the refill. Two frames leave
        // room for the refill to be paid in one and shown in the next.
        s.Frame();
        s.Frame();
        Assert.Equal("HeartOn,HeartOn,HeartOn", string.Join(",", s.Home.Hearts.Children.Select(h => h.GetComponent<Image>()!.Sprite)));
        Assert.False(s.Home.RefillText.GameObject.ActiveSelf);
    }
}
