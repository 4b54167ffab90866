/*
 * Checks the panels around a level: the HUD during play, the win panel with its flying coins, and
 * the game-over panel. A test seeds the store, starts a mode and zero-based level with F.Start,
 * reports a result through LevelCompleted or GameOver, then steps time and reads labels, sprites
 * and stored keys. Winning spawns a coin group after a short delay; its coins fly to the counter
 * and pay on landing, so the balance depends on how much time has been stepped. Hearts and Groups
 * are the helpers that read the hearts and the live coin groups.
 */
using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Screens;

public class LevelPanelsTests
{
    /// <summary>
    /// The fixture creates these images with the sprite "unset", so a heart the HUD did not write
    /// shows up as a mismatch and not as an accidental pass.
    /// </summary>
    private static string?[] Hearts(ScreensFixture s) =>
        Enumerable.Range(0, 3).Select(i => s.Hud.Helath!.GetChild(i).GetComponent<Image>()!.Sprite).ToArray();

    /// <summary>
    /// A count below zero has to draw like zero: with -2 stored, no index is below it and the three
    /// hearts are off.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(-2, 0)]
    public void Hud_fills_one_heart_per_stored_heart(int stored, int full)
    {
        using var s = new ScreensFixture();
        s.Store.SetInt(Keys.PlayerHelth, stored);
        s.F.Start(0, 0);
        var expected = Enumerable.Range(0, 3).Select(i => i < full ? "HeartOn" : "HeartOff").ToArray();
        Assert.Equal(expected, Hearts(s));
    }

    [Fact]
    public void A_loss_then_replay_empties_the_third_heart_and_the_hud_shows_the_level_and_coins()
    {
        using var s = new ScreensFixture();
        s.Store.SetInt(Keys.Coins, 1234);
        s.F.Start(0, 6);
        Assert.Equal(("1234", "LEVEL 7"), (s.Hud.Coin!.Text, s.Hud.LevelText!.Text));
        s.F.Game.GameOver();
        // The game-over panel is not expected at once; 2.1 seconds gives it time to open before
        // its labels and buttons are used.
        s.Seconds(2.1f);
        Assert.True(ScreensFixture.Shown(s.Ui.GameOverPanel));
        Assert.Equal(("1234", "LEVEL 7"), (s.Over.Coin!.Text, s.Over.LevelText!.Text));
        // the lost heart shows on the HUD as soon as the loss is shown, not only after the replay
        Assert.Equal(new[] { "HeartOn", "HeartOn", "HeartOff" }, Hearts(s));
        s.Over.ReplayButtonClick();
        s.Frame();
        Assert.False(ScreensFixture.Shown(s.Ui.GameOverPanel));
        Assert.Equal(6, s.F.ShownLevel());
        // The hearts match those before the replay, so restarting the level costs no second heart.
        Assert.Equal(new[] { "HeartOn", "HeartOn", "HeartOff" }, Hearts(s));
    }

    [Fact]
    public void Game_over_skip_moves_on_to_the_next_level()
    {
        using var s = new ScreensFixture();
        // Level index 3 of mode 2 is skipped, so index 4 is stored under that mode's own key and
        // the HUD reads "LEVEL 5".
        s.F.Start(2, 3);
        s.F.Game.GameOver();
        s.Seconds(2.1f);
        s.Over.skipButtonClick();
        s.Frame();
        Assert.Equal(4, s.Int("CurrentOpenLevel2"));
        Assert.Equal(4, s.F.ShownLevel());
        Assert.Equal("LEVEL 5", s.Hud.LevelText!.Text);
    }

    /// <summary>
    /// F is the stored index where the current run of five levels begins, and C - F steps are lit
    /// on the HUD: 7 - 5 = 2. The win panel also counts the level just finished, giving 3. At C = F
    /// the HUD is dark and the win panel lights one.
    /// </summary>
    [Theory]
    // C, F, steps lit on the HUD, steps lit on the win panel
    [InlineData(7, 5, 2, 3)]
    [InlineData(4, 0, 4, 5)]
    [InlineData(0, 0, 0, 1)]
    [InlineData(5, 5, 0, 1)]
    [InlineData(19, 15, 4, 5)]
    public void Level_indicator_lights_the_levels_behind_and_the_win_panel_one_more(int c, int f, int hudLit, int winLit)
    {
        using var s = new ScreensFixture();
        s.Store.SetInt(Keys.ForlevelIndicater, f);
        s.F.Start(0, c);
        Assert.True(s.Hud.LevelIndicater!.ActiveSelf);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < hudLit).ToArray(), ScreensFixture.Lit(s.Hud.LevelIndicater));
        if (c == 19) return; // the last campaign level opens the all-complete panel instead
        s.F.Game.LevelCompleted();
        s.Frame();
        Assert.True(ScreensFixture.Shown(s.Ui.GameWinPanel));
        Assert.True(s.Win.LevelIndicater!.ActiveSelf);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < winLit).ToArray(), ScreensFixture.Lit(s.Win.LevelIndicater));
    }

    [Fact]
    public void Side_modes_hide_the_indicator_but_count_their_own_levels()
    {
        using var s = new ScreensFixture();
        // Last index 3 means four levels are available, so winning index 1 leads to the normal win
        // panel. The campaign is parked at index 12 so that a label taken from the wrong mode
        // would read "LEVEL 13" and fail.
        s.Store.SetInt(Keys.Of(Keys.AvailableLevlsInMode, 3), 3);
        s.Store.SetInt(Keys.Of(Keys.CurrentOpenLevel, 0), 12);
        s.F.Start(3, 1);
        Assert.False(s.Hud.LevelIndicater!.ActiveSelf);
        Assert.Equal("LEVEL 2", s.Hud.LevelText!.Text);
        s.F.Game.LevelCompleted();
        s.Frame();
        Assert.True(ScreensFixture.Shown(s.Ui.GameWinPanel));
        Assert.False(s.Win.LevelIndicater!.ActiveSelf);
        Assert.Equal("LEVEL 2", s.Win.LevelText!.Text);
        // home, then the campaign: the indicator shows again
        s.F.Game.HomePanelactive();
        s.Ui.GameWinPanel!.SetActive(false);
        s.F.Start(0, 12);
        Assert.True(s.Hud.LevelIndicater.ActiveSelf);
    }

    [Fact]
    public void Every_third_win_panel_asks_for_the_full_screen_ad_and_leaves_time_running()
    {
        using var s = new ScreensFixture();
        var counter = new List<int>();
        var scale = new List<float>();
        for (int win = 1; win <= 9; win++)
        {
            s.F.Start(0, win % 10);
            s.Scene.Time.TimeScale = 0.25f; // an ad overlay may have left time slowed or stopped
            s.F.Game.LevelCompleted();
            // Counter and time scale are read before any frame runs, so both must have changed
            // inside LevelCompleted itself. The scale then goes back to 1 so that the next round
            // is stepped at normal speed.
            counter.Add(s.Int(Keys.ShowInterstial));
            scale.Add(s.Scene.Time.TimeScale);
            s.Scene.Time.TimeScale = 1;
            s.Frame();
        }
        // The counter climbs 1, 2 and falls back to 0 on the third win. On that same win the scale
        // returns to 1, while the other wins leave the 0.25 alone.
        Assert.Equal(new[] { 1, 2, 0, 1, 2, 0, 1, 2, 0 }, counter);
        Assert.Equal(new[] { 0.25f, 0.25f, 1f, 0.25f, 0.25f, 1f, 0.25f, 0.25f, 1f }, scale);
    }

    /// <summary>
    /// Coin groups are recognised by their effect component among the win panel's children. One
    /// that is already being destroyed can still be listed as a child, so it is left out.
    /// </summary>
    private static List<GameObject> Groups(ScreensFixture s) =>
        s.Ui.GameWinPanel!.Children.Where(c => c.GetComponent<CoinCollectEffect>() != null && !c.IsDestroying).ToList();

    [Fact]
    public void Coins_fly_to_the_counter_at_ten_world_units_a_second_and_pay_four_each()
    {
        using var s = new ScreensFixture();
        s.Store.SetInt(Keys.Coins, 7);
        s.F.Start(0, 2);
        s.F.Game.LevelCompleted();
        s.Seconds(0.45f);
        // Nothing may exist after 0.45 seconds and one group must exist after 0.55, which fixes
        // the spawn delay at about half a second.
        Assert.Empty(Groups(s));
        s.Seconds(0.1f);
        var group = Assert.Single(Groups(s));
        var effect = group.GetComponent<CoinCollectEffect>()!;
        Assert.Equal(ScreensFixture.CoinsInGroup, group.ChildCount);

        // The frame cap keeps a group that does not take off from hanging the test; the target
        // check that follows would still run.
        int frames = 0;
        while (!effect.gotoTarget && frames++ < 60) s.Frame();
        Assert.Same(s.CoinImage, effect.Target);
        Assert.Equal(7, s.Int(Keys.Coins));
        // Distances are taken at the moment the flight begins and kept by coin object, since
        // landed coins leave the group. Frame -1 means not landed yet.
        var target = s.CoinImage.Position;
        var arrival = group.Children.ToDictionary(c => c, c => (distance: Vector2.Distance(c.Position, target), frame: -1));
        // the canvas lies over a view ten units tall: the flight is a few units, not hundreds of canvas units
        Assert.All(arrival.Values, a => Assert.InRange(a.distance, 0.5f, 6f));

        var paid = new List<int>();
        for (int frame = 1; frame <= 120 && group.IsAlive; frame++)
        {
            s.Frame();
            // The keys are copied first because the loop writes to the dictionary while going
            // through it. The landing frame is recorded once, when the coin is first seen dead.
            foreach (var c in arrival.Keys.ToList())
                if (arrival[c].frame < 0 && !c.IsAlive) arrival[c] = (arrival[c].distance, frame);
            paid.Add(s.Int(Keys.Coins));
        }
        Assert.False(group.IsAlive);
        // Ten coins at four each on top of the seven stored: 7 + 40 = 47.
        Assert.Equal(47, s.Int(Keys.Coins));
        Assert.Equal("47", s.Win.Coin!.Text);
        // Comparing the samples with their sorted copy proves that the balance did not drop in any
        // frame.
        Assert.Equal(paid.OrderBy(x => x), paid);
        foreach (var (distance, frame) in arrival.Values)
        {
            // A coin 3 units away needs 0.3 seconds, turned into whole frames by rounding up. Two
            // extra frames are allowed for the start of the flight and the removal of the coin.
            int flight = (int)MathF.Ceiling(distance / (10f * FlowFixture.Dt)); // ten world units a second
            Assert.InRange(frame, flight, flight + 2);
        }
        Assert.Contains(s.Scene.Log.Lines, l => l.Text == "CoinCollectAffterWin");

        // The doubled reward is in the store as soon as the click returns; no frame or new flight
        // is needed.
        s.Win.Get2xCoinButtonClick();
        Assert.Equal(99, s.Int(Keys.Coins));
    }

    /// <summary>An entry animation that keeps pushing the coins up faster than they fly.</summary>
    private sealed class Drift : Component
    {
        protected override void Update()
        {
            foreach (var c in GameObject.Children) c.Position += new Vector2(0, 0.2f);
        }
    }

    [Fact]
    public void The_groups_entry_animation_stops_when_the_coins_start_to_fly()
    {
        using var s = new ScreensFixture();
        // The component goes on the template, so the group spawned from it carries the drift. Were
        // it still running during the flight, the coins would be pushed away from the counter and
        // the 40 coins would not be paid in time.
        s.Win.CoinCollect!.AddComponent<Drift>();
        s.F.Start(0, 1);
        s.F.Game.LevelCompleted();
        s.Seconds(3f);
        Assert.Equal(4 * ScreensFixture.CoinsInGroup, s.Int(Keys.Coins));
        Assert.Empty(Groups(s));
    }

    [Fact]
    public void A_second_win_report_neither_respawns_coins_nor_counts_toward_the_ad()
    {
        using var s = new ScreensFixture();
        s.F.Start(0, 1);
        s.F.Game.LevelCompleted();
        s.Seconds(0.3f);
        // The second report falls inside the half-second spawn delay, and the third comes after
        // the coins have been paid. Both moments must leave one group's pay, 4 * 10 = 40, and an
        // ad counter of 1.
        s.F.Game.LevelCompleted();
        s.Seconds(3f);
        s.F.Game.LevelCompleted();
        s.Seconds(3f);
        Assert.Equal(1, s.Int(Keys.ShowInterstial));
        Assert.Equal(4 * ScreensFixture.CoinsInGroup, s.Int(Keys.Coins));
        Assert.Empty(Groups(s));
    }

    [Fact]
    public void Coins_wait_while_the_win_panel_is_hidden_and_are_paid_once_it_is_shown_again()
    {
        using var s = new ScreensFixture();
        s.F.Start(0, 1);
        s.F.Game.LevelCompleted();
        s.Seconds(1.0f);
        s.Ui.GameWinPanel!.SetActive(false);
        s.Seconds(2f);
        int before = s.Int(Keys.Coins);
        // At most 36 of the 40 coins may be paid, so at least one coin is still waiting when the
        // panel is shown again. Without that the test would not exercise the pause.
        Assert.InRange(before, 0, 4 * ScreensFixture.CoinsInGroup - 4);
        s.Ui.GameWinPanel.SetActive(true);
        s.Seconds(3f);
        // the reopened panel spawns a fresh group: every coin of both groups pays exactly once
        Assert.Equal(8 * ScreensFixture.CoinsInGroup, s.Int(Keys.Coins));
    }

    [Fact]
    public void Next_on_the_win_panel_starts_the_next_level_with_the_hud_refreshed()
    {
        using var s = new ScreensFixture();
        s.Store.SetInt(Keys.Coins, 30);
        s.F.Start(0, 4);
        s.F.Game.LevelCompleted();
        s.Frame();
        s.Win.NextButtonClick();
        s.Frame();
        Assert.False(ScreensFixture.Shown(s.Ui.GameWinPanel));
        Assert.Equal(5, s.F.ShownLevel());
        Assert.Equal("LEVEL 6", s.Hud.LevelText!.Text);
        // Five finished levels complete a run, so level index 5 begins a new one with no step lit,
        // as in the C = F case above.
        Assert.Equal(new bool[5], ScreensFixture.Lit(s.Hud.LevelIndicater!));
    }
}
