/*
 * Drives the game manager through level starts, wins, losses, skips and pauses, and checks the
 * outcome in stored keys and visible panels. A test usually prepares keys in the fixture's store,
 * calls Start with a mode and a level index, then calls the manager's methods as a button or a
 * game event would. Mode 0 is the campaign and the higher modes are side modes. Level indexes
 * count from zero, so index 4 is the fifth level. Delayed effects need simulated time, so tests
 * run frames through Seconds or Scene.Frame before looking at them.
 */
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Flow;

public class LevelFlowTests
{
    [Fact]
    public void Start_shows_only_the_stored_level_the_hud_and_the_mode_background()
    {
        using var f = new FlowFixture();
        Assert.Equal(3, f.Int(Keys.PlayerHelth));
        f.Start(1, 3);
        Assert.Equal(3, f.ShownLevel());
        Assert.True(f.Shown("GamePlayPanel"));
        Assert.False(f.Shown("GameWinPanel"));
        Assert.Equal(new[] { false, true, false, false, false },
            Enumerable.Range(0, 5).Select(i => f.Backgrounds.GetChild(i).ActiveSelf).ToArray());
    }

    [Fact]
    public void Unlock_rows_open_a_side_mode_and_then_grow_it()
    {
        using var f = new FlowFixture(20, 30, 5, 5, 5);
        // HowMamyLevelOpen is a count while the stored availability is a last index, so 10 is
        // stored as 9 and 20 as 19.
        f.Game.LevelListMode1.Add(new OpenLevelInidicater { WhenLevelOpen = 5, HowMamyLevelOpen = 10 });
        f.Game.LevelListMode1.Add(new OpenLevelInidicater { WhenLevelOpen = 12, HowMamyLevelOpen = 20 });
        f.Start(0, 0);
        var seen = new List<(int level, int open, int available)>();
        for (int level = 1; level <= 13; level++)
        {
            f.Game.nextButtonClick();
            f.Scene.Frame(FlowFixture.Dt);
            seen.Add((level, f.Int("islevelModeOpen1"), f.Int("AvailableLevlsInMode1")));
        }
        Assert.All(seen.Where(s => s.level < 5), s => Assert.Equal((0, 0), (s.open, s.available)));
        // The list starts with level 1, so seen[4] is level 5, where the first row applies. Then
        // seen[10] is level 11, still unchanged, and seen[11] is level 12, where the second row
        // applies.
        Assert.Equal((1, 9), (seen[4].open, seen[4].available));
        Assert.Equal((1, 9), (seen[10].open, seen[10].available));
        Assert.Equal((1, 19), (seen[11].open, seen[11].available));
        Assert.Equal(13, f.Int("CurrentOpenLevel0"));
        Assert.Equal(13, f.Int("NumberOfLevelOpenInMode0"));
        Assert.Equal(0, f.Int("islevelModeOpen2"));
    }

    /// <summary>
    /// Leaving campaign index 4 or 14 stores the next index, 5 or 15, as the new base. Index 3 does
    /// not end a group, and mode 1 does not write the key even at index 4.
    /// </summary>
    [Theory]
    [InlineData(0, 3, -1)]
    [InlineData(0, 4, 5)]
    [InlineData(0, 14, 15)]
    [InlineData(1, 4, -1)]
    public void Level_indicator_base_is_written_when_leaving_the_fifth_of_a_campaign_group(int mode, int level, int expected)
    {
        using var f = new FlowFixture();
        // The key is preset to -1 so that an untouched value can be told from a written one.
        f.Store.SetInt(Keys.ForlevelIndicater, -1);
        f.Start(mode, level);
        f.Game.nextButtonClick();
        Assert.Equal(expected, f.Int(Keys.ForlevelIndicater));
    }

    /// <summary>
    /// A finished mode comes first: mode 1 at level 29 shows AllLevelComplete although it has also
    /// reached its available limit. Otherwise a side mode shows PlayMorePanel once the level is at
    /// or past that limit, so with 9 available, level 8 wins normally while 9 and 12 do not. The
    /// campaign ignores the limit, since level 3 with 0 available still gets GameWinPanel.
    /// </summary>
    [Theory]
    [InlineData(0, 19, 0, "AllLevelComplete")]
    [InlineData(0, 3, 0, "GameWinPanel")]
    [InlineData(1, 29, 29, "AllLevelComplete")]
    [InlineData(1, 8, 9, "GameWinPanel")]
    [InlineData(1, 9, 9, "PlayMorePanel")]
    [InlineData(1, 12, 9, "PlayMorePanel")]
    public void The_screen_after_a_win(int mode, int level, int available, string panel)
    {
        using var f = new FlowFixture();
        f.Store.SetInt(Keys.Of(Keys.AvailableLevlsInMode, mode), available);
        f.Start(mode, level);
        f.Game.LevelCompleted();
        Assert.True(f.Game.gamewin);
        foreach (var p in new[] { "AllLevelComplete", "GameWinPanel", "PlayMorePanel" })
            Assert.Equal(p == panel, f.Shown(p));
        Assert.Contains(f.Scene.Log.Lines, l => l.Text == "LevelWin");
    }

    [Fact]
    public void Side_mode_next_grows_the_open_index_only_from_the_highest_open_level()
    {
        using var f = new FlowFixture();
        f.Store.SetInt("NumberOfLevelOpenInMode1", 4);
        f.Start(1, 2);
        f.Game.nextButtonClick();
        // Level 2 is below the highest open index 4, so moving on to 3 leaves that index alone.
        Assert.Equal((3, 4), (f.Int("CurrentOpenLevel1"), f.Int("NumberOfLevelOpenInMode1")));
        // The current index is moved in the store alone, without a new Start, so the next click
        // must work from the stored value. From 4, the highest open level, both indexes grow to 5.
        f.Store.SetInt("CurrentOpenLevel1", 4);
        f.Game.nextButtonClick();
        Assert.Equal((5, 5), (f.Int("CurrentOpenLevel1"), f.Int("NumberOfLevelOpenInMode1")));
        Assert.Equal(0, f.Int("islevelModeOpen1"));
    }

    [Theory]
    [InlineData(3, "GameOverPanel", 2)]
    [InlineData(1, "OutOfHeatPanel", 0)]
    public void A_loss_costs_one_heart_and_shows_its_panel_two_seconds_later(int hearts, string panel, int heartsAfter)
    {
        using var f = new FlowFixture();
        f.Store.SetInt(Keys.PlayerHelth, hearts);
        f.Start(0, 0);
        f.Game.GameOver();
        // The second call must change nothing: one heart is taken, and the cue is logged once at
        // the end.
        f.Game.GameOver();
        Assert.Equal(hearts - 1, f.Int(Keys.PlayerHelth));
        // The two checks fall at 1.9 s and 2.1 s, on either side of the two-second delay. The
        // heart is already gone before it starts.
        f.Seconds(1.9f);
        Assert.False(f.Shown(panel));
        f.Seconds(0.2f);
        Assert.True(f.Shown(panel));
        Assert.Equal(heartsAfter, f.Int(Keys.PlayerHelth));
        // Only the loss of the last heart starts the refill countdown.
        Assert.Equal(panel == "OutOfHeatPanel" ? 1 : 0, f.Int(Keys.TimerStarted));
        Assert.Equal(1, f.Scene.Log.Count("GameOver"));
    }

    [Fact]
    public void A_loss_then_a_win_keeps_the_loss_and_a_win_then_a_loss_keeps_the_win()
    {
        using var f = new FlowFixture();
        f.Start(0, 2);
        f.Game.GameOver();
        f.Seconds(0.5f);
        // The win arrives half a second into the loss delay and is dropped. The loss panel still
        // opens, as 2.5 s have passed by the time it is checked.
        f.Game.LevelCompleted();
        f.Seconds(2f);
        Assert.False(f.Game.gamewin);
        Assert.False(f.Shown("GameWinPanel"));
        Assert.True(f.Shown("GameOverPanel"));
        Assert.Equal(2, f.Int(Keys.PlayerHelth));

        // Replay clears the earlier result, so the next outcome counts afresh.
        f.Game.ReplayButtonClick();
        f.Scene.Frame(FlowFixture.Dt);
        Assert.False(f.Shown("GameOverPanel"));
        f.Game.LevelCompleted();
        f.Game.GameOver();
        f.Seconds(2.5f);
        Assert.True(f.Shown("GameWinPanel"));
        Assert.False(f.Shown("GameOverPanel"));
        // The hearts are still 2 from the first loss, so the loss reported after the win cost
        // nothing.
        Assert.Equal(2, f.Int(Keys.PlayerHelth));
    }

    [Fact]
    public void Pausing_during_the_loss_delay_holds_the_panel_back_until_resumed()
    {
        using var f = new FlowFixture();
        f.Start(0, 0);
        f.Game.GameOver();
        // One second of the delay is used up before the pause, and the five paused seconds do not
        // count towards it. After resuming, 0.6 s brings it to 1.6 s, still too early, and another
        // 0.5 s to 2.1 s.
        f.Seconds(1f);
        GamePlayPanel._intance!.PauseButtonClick();
        Assert.True(f.Shown("PausePanel"));
        f.Seconds(5f);
        Assert.False(f.Shown("GameOverPanel"));
        f.Panel("PausePanel").GetComponent<PausePanel>()!.resumeButtonClick();
        f.Seconds(0.6f);
        Assert.False(f.Shown("PausePanel"));
        Assert.False(f.Shown("GameOverPanel"));
        f.Seconds(0.5f);
        Assert.True(f.Shown("GameOverPanel"));
    }

    [Fact]
    public void Replay_and_home_destroy_the_spawned_collection()
    {
        using var f = new FlowFixture();
        f.Start(0, 1);
        // The spawned object is kept in a variable because the manager's property refers to a new
        // one after replay.
        var first = f.Game.CurrentOpenLevelMode!;
        f.Game.ReplayButtonClick();
        f.Scene.Frame(FlowFixture.Dt);
        Assert.False(first.IsAlive);
        Assert.Equal(1, f.ShownLevel());
        var second = f.Game.CurrentOpenLevelMode!;
        f.Game.HomePanelactive();
        f.Scene.Frame(FlowFixture.Dt);
        Assert.False(second.IsAlive);
        Assert.True(f.Shown("HomePanel"));
        Assert.False(f.Shown("GamePlayPanel"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Skipping_the_last_level_stays_on_it_and_says_the_mode_is_complete(int mode)
    {
        using var f = new FlowFixture(5, 5, 5, 5, 5);
        // Index 4 is both the last of five levels and the highest open one, so a normal advance
        // would move to 5, where there is no level.
        f.Store.SetInt(Keys.Of(Keys.NumberOfLevelOpenInMode, mode), 4);
        f.Start(mode, 4);
        f.Game.GameOver();
        // The wait lets the loss panel open first, so the last check proves that the skip closes
        // it.
        f.Seconds(2.1f);
        f.Game.nextButtonClick();
        f.Scene.Frame(FlowFixture.Dt);
        Assert.Equal(4, f.Int(Keys.Of(Keys.CurrentOpenLevel, mode)));
        Assert.True(f.Shown("AllLevelComplete"));
        Assert.False(f.Shown("GameOverPanel"));
    }

    [Fact]
    public void A_stored_index_past_the_last_level_shows_no_level()
    {
        using var f = new FlowFixture();
        f.Start(2, 7);
        Assert.Equal(-1, f.ShownLevel());
    }
    /// <summary>Notes each copy made of it and each one created, in a tally every copy shares.</summary>
    public sealed class Tally : List<string> { }

    /// <summary>
    /// Added to template objects, it writes to the tally only when a level is spawned from them.
    /// Copies keep a reference to the same list, which is how the test sees their entries.
    /// </summary>
    public sealed class CopyCounter : Component
    {
        public Tally Tally = new();
        protected override void OnCloned(Component original) => Tally.Add("copied " + GameObject.Name);
        protected override void Awake() => Tally.Add("created " + GameObject.Name);
    }

    [Fact]
    public void Starting_a_level_copies_only_the_level_shown_and_the_next_one_shows_in_full()
    {
        using var f = new FlowFixture(20, 30, 5, 5, 5);
        var tally = new Tally();
        var mode = f.Game.LevelModes[0];
        for (int i = 0; i < mode.ChildCount; i++)
        {
            var piece = f.Scene.CreateInTemplate("Piece", mode.GetChild(i));
            mode.GetChild(i).AddComponent(new CopyCounter { Tally = tally });
            piece.AddComponent(new CopyCounter { Tally = tally });
        }
        f.Start(0, 3);
        // Names count from one, so index 3 is Level4. Both objects are copied before either is
        // created, and the other 19 levels leave no entry.
        Assert.Equal(["copied Level4", "copied Piece", "created Level4", "created Piece"], tally);
        // the level select and the unlock rules count the mode's levels: all are there
        Assert.Equal(20, f.Game.CurrentOpenLevelMode!.ChildCount);
        Assert.Equal(3, f.ShownLevel());

        // Clearing the tally leaves only what the move to the next level adds.
        tally.Clear();
        f.Store.SetInt(Keys.Of(Keys.NumberOfLevelOpenInMode, 0), 3);
        f.Game.LevelCompleted();
        f.Game.nextButtonClick();
        f.Scene.Frame(FlowFixture.Dt);
        Assert.Equal(4, f.ShownLevel());
        Assert.Equal(["copied Level5", "copied Piece", "created Level5", "created Piece"], tally);
        // The piece must be there too, since a level filled in late could be shown without its
        // children.
        Assert.NotNull(f.Game.CurrentOpenLevelMode!.GetChild(4).FindChild("Piece"));
    }
}
