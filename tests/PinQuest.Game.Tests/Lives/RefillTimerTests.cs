/*
 * Covers the countdown that gives hearts back: its label, its start when the last heart is lost,
 * its end time kept in the store, and what happens to hearts, flag and panels when it ends. Most
 * tests start it through GameOver or startTimer on a FlowFixture, whose countdown lasts 1800
 * seconds. They then move the fake clock and run a frame, so that the component notices the new
 * time. Results are read from the store, the panels and the static _timeTest.
 */
using System.Globalization;
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Lives;

public class RefillTimerTests
{
    /// <summary>
    /// Fractions of a second are cut, not rounded: 1799.5 s reads 0:29:59 and 0.4 s reads 0:00:00.
    /// Hours have no leading zero and whole days are dropped, so 25 hours reads 1:00:00.
    /// </summary>
    [Theory]
    [InlineData(29 * 60 + 59.5, "0:29:59")]
    [InlineData(3600 + 29 * 60 + 59.5, "1:29:59")]
    [InlineData(3600 + 5 * 60 + 9.8, "1:05:09")]
    [InlineData(0.4, "0:00:00")]
    [InlineData(86400 + 3600, "1:00:00")]
    public void Countdown_label_text(double remainingSeconds, string expected) =>
        Assert.Equal(expected, time_test.Format(TimeSpan.FromSeconds(remainingSeconds)));

    [Fact]
    public void Losing_the_last_heart_starts_the_countdown_and_stores_its_end_in_the_64_bit_encoding()
    {
        using var f = new FlowFixture();
        f.Store.SetInt(Keys.PlayerHelth, 1);
        f.Start(0, 0);
        f.Game.GameOver();
        f.Seconds(2.1f);
        Assert.True(f.Shown("OutOfHeatPanel"));
        Assert.Equal((0, 1), (f.Int(Keys.PlayerHelth), f.Int(Keys.TimerStarted)));
        string stored = f.Store.GetString(Keys.UnbiasedTimer, "0");
        long raw = long.Parse(stored, CultureInfo.InvariantCulture);
        // DateTime.ToBinary marks a local time in the top bit, which makes the signed number
        // negative. A UTC time would come out positive and fail here.
        Assert.True(raw < 0, "a local time is stored with bit 63 set");
        var end = DateTime.FromBinary(raw);
        Assert.Equal(f.Clock.Now.AddSeconds(1800), end);
        Assert.Equal("0:30:00", time_test._timeTest!.unbiasedFormatted);
        // Half a second leaves 1799.5 s, and the cut fraction already turns the label to 0:29:59.
        f.Clock.Advance(0.5);
        f.Scene.Frame(FlowFixture.Dt);
        Assert.Equal("0:29:59", time_test._timeTest.unbiasedFormatted);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Countdown_ending_closes_the_panel_and_returns_home_only_from_a_level(bool overLevel)
    {
        using var f = new FlowFixture();
        if (overLevel)
        {
            f.Store.SetInt(Keys.PlayerHelth, 1);
            f.Start(0, 0);
            f.Game.GameOver();
            f.Seconds(2.1f);
        }
        else
        {
            // Without a level the panel is opened by hand over the home screen, so the ending has
            // no level to close.
            time_test._timeTest!.startTimer();
            f.Panel("OutOfHeatPanel").SetActive(true);
        }
        Assert.True(f.Shown("OutOfHeatPanel"));
        // Taken before the countdown ends, so the test can still ask this spawned level whether it
        // was destroyed after the return home.
        var level = f.Game.CurrentOpenLevelMode;
        f.Clock.Advance(1800);
        // One frame past the end is enough for the hearts and the flag; the panels are given
        // another 0.6 s before they are checked.
        f.Scene.Frame(FlowFixture.Dt);
        Assert.Equal((3, 0), (f.Int(Keys.PlayerHelth), f.Int(Keys.TimerStarted)));
        f.Seconds(0.6f);
        Assert.False(f.Shown("OutOfHeatPanel"));
        Assert.True(f.Shown("HomePanel"));
        Assert.False(f.Shown("GamePlayPanel"));
        if (overLevel) Assert.False(level!.IsAlive);
    }

    [Theory]
    [InlineData(600, 0, 1)]      // restarted before the end: still out of hearts, countdown goes on
    [InlineData(2000, 3, 0)]     // restarted after the end: three hearts at once, flag cleared at the first pass
    public void The_stored_end_time_survives_a_restart(double secondsClosed, int hearts, int timerFlag)
    {
        using var first = new FlowFixture();
        time_test._timeTest!.startTimer();
        first.Scene.AppQuit();
        var clockAtQuit = first.Clock.Now;

        using var second = new FlowFixture(first.Store);
        // The second fixture has its own clock, so it is set from the first one's time at
        // quitting. After 600 s the label must show the remaining 1200 s, 0:20:00; after 2000 s
        // the 1800 s are over.
        second.Clock.Now = clockAtQuit.AddSeconds(secondsClosed);
        // the countdown component reads the store when it is created; recreate it on the new clock
        var holder = second.Scene.CreateObject("Timer");
        holder.AddComponent(new time_test { Seconds = 1800 });
        second.Scene.Frame(FlowFixture.Dt);
        Assert.Equal((hearts, timerFlag), (second.Int(Keys.PlayerHelth), second.Int(Keys.TimerStarted)));
        if (timerFlag == 1) Assert.Equal(time_test.Format(TimeSpan.FromSeconds(1800 - secondsClosed)), time_test._timeTest!.unbiasedFormatted);
    }

    [Fact]
    public void A_heart_from_an_ad_lets_one_level_be_played_and_a_loss_restarts_the_full_countdown()
    {
        using var f = new FlowFixture();
        time_test._timeTest!.startTimer();
        f.Clock.Advance(600);
        // The heart is written straight to the store, with no ad involved, so the GameOver below
        // again takes the last one.
        f.Store.SetInt(Keys.PlayerHelth, 1);
        f.Start(0, 0);
        f.Game.GameOver();
        f.Seconds(2.1f);
        var end = DateTime.FromBinary(long.Parse(f.Store.GetString(Keys.UnbiasedTimer, "0"), CultureInfo.InvariantCulture));
        Assert.Equal(f.Clock.Now.AddSeconds(1800 - 2.1).Ticks, end.Ticks, TimeSpan.FromSeconds(1).Ticks);
    }

    /// <summary>
    /// Text that gives no end time must not count as a time long past, which would hand out hearts
    /// at once. The hearts stay at 0 and the end becomes a full 1800 s from now.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("not a number")]
    [InlineData("")]
    public void A_missing_or_unreadable_end_time_means_a_countdown_that_has_not_ended(string stored)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(Keys.UnbiasedTimer, stored);
        store.SetInt(Keys.PlayerHelth, 0);
        using var f = new FlowFixture(store);
        Assert.Equal(0, f.Int(Keys.PlayerHelth));
        Assert.Equal(f.Clock.Now.AddSeconds(1800), time_test._timeTest!.unbiasedTimerEndTimestamp);
    }

    [Fact]
    public void The_developer_key_works_only_in_developer_mode()
    {
        using var f = new FlowFixture();
        // Press and release both come before the frame, so the game has to notice a key that is
        // already up again. Outside developer mode the 3 hearts stay; inside it the same key
        // leaves 0 hearts and a running countdown.
        f.Scene.Input.KeyDown("A"); f.Scene.Input.KeyUp("A");
        f.Scene.Frame(FlowFixture.Dt);
        Assert.Equal(3, f.Int(Keys.PlayerHelth));
        f.Scene.DevMode = true;
        f.Scene.Input.KeyDown("A"); f.Scene.Input.KeyUp("A");
        f.Scene.Frame(FlowFixture.Dt);
        Assert.Equal((0, 1), (f.Int(Keys.PlayerHelth), f.Int(Keys.TimerStarted)));
    }
}
