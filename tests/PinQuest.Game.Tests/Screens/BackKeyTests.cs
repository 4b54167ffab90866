/*
 * Checks what the Escape key does on each screen, in a level and while input is blocked. Setup
 * drives a fresh ScreensFixture to a named screen through the same button methods a player would
 * trigger, writing store values first where a screen depends on them. ShownPanels then turns the
 * active panels into one string, so a case compares the whole set of panels before and after the
 * key. The remaining cases follow the time scale, because pausing sets it to 0 and must also hold
 * back delayed panels.
 */
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Screens;

public class BackKeyTests
{
    /// <summary>
    /// Reads the public GameObject fields of UIManager by reflection and joins the names of those
    /// that are set and active themselves. The names come in the order reflection returns the
    /// fields, so the expected strings depend on that order, and a new panel field that is active
    /// would appear in them.
    /// </summary>
    private static string ShownPanels(ScreensFixture s) => string.Join(",",
        typeof(UIManager).GetFields().Where(f => f.FieldType == typeof(GameObject))
            .Where(f => ((GameObject?)f.GetValue(s.Ui))?.ActiveSelf == true).Select(f => f.Name));

    /// <summary>
    /// Expects a fixture still on the home screen. An unknown screen name throws, so a mistyped
    /// case cannot pass as home.
    /// </summary>
    private static void Setup(ScreensFixture s, string screen)
    {
        switch (screen)
        {
            case "home": break;
            case "settings": s.Home.SettingButtonClick(); break;
            case "notice": s.Home.OpenLevelMode(2); break;
            case "select": s.Store.SetInt("islevelModeOpen1", 1); s.Home.OpenLevelMode(1); break;
            case "shop": s.Home.AvatarButtonClick(); s.Seconds(0.6f); break;
            case "play-more":
                s.Store.SetInt("islevelModeOpen1", 1);
                s.Home.OpenLevelMode(1);
                s.Frame();
                s.Button(1, 6).GetComponent<IsLevelOpen>()!.LevelSelectToPlay();
                break;
            // Opening mode 0 at 19, its last level, makes the win end the mode, so the
            // all-complete panel comes up instead of the win panel.
            case "all-complete": s.Store.SetInt("NumberOfLevelOpenInMode0", 19); s.Home.OpenLevelMode(0); s.Frame(); s.F.Game.LevelCompleted(); break;
            case "hearts-over-home": s.Store.SetInt(Keys.PlayerHelth, 0); s.Home.OpenLevelMode(0); break;
            case "hearts-over-level":
                // With one heart left this loss uses up the last one, so after the delay of about
                // two seconds the hearts panel appears instead of the game-over panel.
                s.Store.SetInt(Keys.PlayerHelth, 1);
                s.Home.OpenLevelMode(0);
                s.Frame();
                s.F.Game.GameOver();
                s.Seconds(2.1f);
                break;
            case "win": s.Home.OpenLevelMode(0); s.Frame(); s.F.Game.LevelCompleted(); break;
            case "game-over": s.Home.OpenLevelMode(0); s.Frame(); s.F.Game.GameOver(); s.Seconds(2.1f); break;
            case "level": s.Home.OpenLevelMode(0); break;
            default: throw new ArgumentException(screen);
        }
        s.Frame();
    }

    /// <summary>
    /// Columns are the screen, the panels before and after Escape, and whether a button click is
    /// heard. On home, win and game-over the key changes nothing and stays silent.
    /// </summary>
    [Theory]
    [InlineData("home", "HomePanel", "HomePanel", false)]
    [InlineData("settings", "HomePanel,SettingPanel", "HomePanel", true)]
    [InlineData("notice", "HomePanel,BlockModePanel", "HomePanel", true)]
    [InlineData("select", "HomePanel,LevelSelectPanel", "HomePanel", true)]
    [InlineData("shop", "ShopPanel", "HomePanel", true)]
    [InlineData("play-more", "HomePanel,LevelSelectPanel,PlayMorePanel", "HomePanel,LevelSelectPanel", true)]
    [InlineData("all-complete", "AllLevelComplete,GamePlayPanel", "HomePanel", true)]
    [InlineData("hearts-over-home", "HomePanel,OutOfHeatPanel", "HomePanel", true)]
    [InlineData("hearts-over-level", "GamePlayPanel,OutOfHeatPanel", "HomePanel", true)]
    [InlineData("win", "GameWinPanel,GamePlayPanel", "GameWinPanel,GamePlayPanel", false)]
    [InlineData("game-over", "GameOverPanel,GamePlayPanel", "GameOverPanel,GamePlayPanel", false)]
    public void Escape_is_the_back_or_close_button_of_the_screen_on_top(string screen, string before, string after, bool clicks)
    {
        using var s = new ScreensFixture();
        Setup(s, screen);
        Assert.Equal(before, ShownPanels(s));
        // Setup may itself have clicked buttons, so the log is emptied to leave only sounds caused
        // by Escape.
        s.Scene.Log.Clear();
        s.PressEscape();
        s.Seconds(0.6f);
        Assert.Equal(after, ShownPanels(s));
        Assert.Equal(clicks, s.Scene.Log.Contains("sound ButtonClick"));
        Assert.Equal(1f, s.Scene.Time.TimeScale);
    }

    [Fact]
    public void Escape_in_a_level_pauses_and_a_second_escape_resumes()
    {
        using var s = new ScreensFixture();
        Setup(s, "level");
        s.PressEscape();
        Assert.Equal(0f, s.Scene.Time.TimeScale);
        Assert.Equal("GamePlayPanel,PausePanel", ShownPanels(s));
        // Two seconds at time scale 0 must neither close the pause panel nor bring up another.
        s.Seconds(2f);
        Assert.Equal("GamePlayPanel,PausePanel", ShownPanels(s));
        s.PressEscape();
        Assert.Equal(1f, s.Scene.Time.TimeScale);
        // Time runs again at once, while the panel gets 0.6 seconds to finish closing.
        s.Seconds(0.6f);
        Assert.Equal("GamePlayPanel", ShownPanels(s));
    }

    [Fact]
    public void Escape_during_the_loss_delay_pauses_and_holds_the_game_over_panel_back()
    {
        using var s = new ScreensFixture();
        Setup(s, "level");
        s.F.Game.GameOver();
        s.Seconds(1f);
        s.PressEscape();
        // Only unpaused time may count towards the loss delay: 1 second before the pause plus 0.9
        // after gives 1.9, still too early, and 0.2 more gives 2.1, when the panel must be up. The
        // 5 paused seconds add nothing.
        s.Seconds(5f);
        Assert.False(ScreensFixture.Shown(s.Ui.GameOverPanel));
        s.PressEscape();
        s.Seconds(0.9f);
        Assert.False(ScreensFixture.Shown(s.Ui.GameOverPanel));
        s.Seconds(0.2f);
        Assert.True(ScreensFixture.Shown(s.Ui.GameOverPanel));
    }

    [Fact]
    public void Escape_is_ignored_while_input_is_blocked()
    {
        using var s = new ScreensFixture();
        Setup(s, "level");
        s.Scene.Input.Blocked = true;
        s.PressEscape();
        Assert.Equal(1f, s.Scene.Time.TimeScale);
        Assert.False(ScreensFixture.Shown(s.Ui.PausePanel));
    }
}
