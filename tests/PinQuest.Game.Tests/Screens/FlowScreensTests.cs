/*
 * Checks the transitions between screens: where the play-more button leads, how result panels fade
 * in, and how a dark cover hides the change between home and a level. Each case builds its own
 * ScreensFixture, steps it by frames or seconds and samples text, visibility or alpha on the way.
 * The fade checks depend on catching the first frame of a change, so they stop just short of it
 * and then step frame by frame.
 */
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Screens;

/// <summary>How the screens hand over to each other: fades, and buttons that say where they go.</summary>
public class FlowScreensTests
{
    [Theory]
    // reached from the level grid (a locked level tapped) or from a won level beyond what is open
    [InlineData(true, "LEVELS", "Back")]
    [InlineData(false, "HOME", "Home")]
    public void The_play_more_button_says_where_it_goes_and_goes_there(bool fromGrid, string text, string icon)
    {
        // The values are put in the store through the fixture's before callback, so mode 1 is open
        // with its progress at 1 from the start.
        using var s = new ScreensFixture(before: st => { st.SetInt("islevelModeOpen1", 1); st.SetInt("NumberOfLevelOpenInMode1", 1); });
        s.Home.OpenLevelMode(1);
        s.Frame();
        if (fromGrid) s.Button(1, 5).GetComponent<IsLevelOpen>()!.LevelSelectToPlay();
        else
        {
            s.Button(1, 2).GetComponent<IsLevelOpen>()!.LevelSelectToPlay();
            s.Frame();
            s.F.Game.LevelCompleted();
        }
        s.Frame();
        Assert.True(ScreensFixture.Shown(s.Ui.PlayMorePanel));
        Assert.Equal((text, icon), (s.PlayMore.GoText!.Text, s.PlayMore.GoIcon!.Sprite));

        s.Ui.PlayeMoreBackButtonClick();
        s.Seconds(0.6f);
        Assert.True(ScreensFixture.Shown(s.Ui.HomePanel));
        // Home is shown on both routes, so the level grid over it is what tells Back from Home.
        Assert.Equal(fromGrid, ScreensFixture.Shown(s.Ui.LevelSelectPanel));
    }

    [Theory]
    [InlineData("GameWinPanel")]
    [InlineData("GameOverPanel")]
    [InlineData("AllLevelComplete")]
    public void A_result_fades_in_over_the_level_instead_of_cutting_to_it(string panel)
    {
        using var s = new ScreensFixture();
        s.F.Start(0, panel == "AllLevelComplete" ? 19 : 3);
        // The game-over panel waits about two seconds, so this stops just before it, while a win
        // needs no such wait.
        if (panel == "GameOverPanel") { s.F.Game.GameOver(); s.Seconds(1.95f); }
        else s.F.Game.LevelCompleted();
        var fade = (panel == "GameWinPanel" ? s.Ui.GameWinPanel! : s.F.Panel(panel)).GetComponent<PanelFade>()!;
        // Stops on the first frame the panel is active, so that alphas[0] is the start of the
        // fade. The limit of ten frames makes a panel that never appears fail instead of looping
        // forever.
        for (int i = 0; i < 10 && !fade.GameObject.ActiveSelf; i++) s.Frame();
        Assert.True(fade.GameObject.ActiveSelf);
        var alphas = new List<float> { fade.Alpha };
        for (int i = 0; i < 20; i++) { s.Frame(); alphas.Add(fade.Alpha); }
        Assert.InRange(alphas[0], 0f, 0.1f);
        Assert.InRange(alphas[6], 0.3f, 0.8f);
        Assert.Equal(1f, alphas[^1]);
        // Being equal to its own sorted copy means the alpha never drops, so a flicker during the
        // fade fails here.
        Assert.Equal(alphas.OrderBy(a => a), alphas);
    }

    [Fact]
    public void Going_from_home_to_a_level_and_back_fades_through_a_dark_cover()
    {
        using var s = new ScreensFixture();
        Assert.Equal(0f, s.Fade.Alpha);
        s.Home.OpenLevelMode(0);
        s.Frame();
        // The cover is already dark on the first frame of the level and only then clears, reaching
        // 0 within about half a second, so the swap beneath it is not seen.
        Assert.InRange(s.Fade.Alpha, 0.85f, 1f);
        s.Seconds(0.2f);
        Assert.InRange(s.Fade.Alpha, 0.2f, 0.6f);
        s.Seconds(0.3f);
        Assert.Equal(0f, s.Fade.Alpha);

        // the pause's home button leaves the level half a second after the tap: covered on the frame it does
        s.Ui.PausePanel!.GetComponent<PausePanel>()!.HomeButtonClick();
        s.Seconds(0.45f);
        Assert.Equal(0f, s.Fade.Alpha);
        // Steps to the very frame home appears, since the cover has to be dark on that frame and
        // not one later.
        for (int i = 0; i < 10 && !ScreensFixture.Shown(s.Ui.HomePanel); i++) s.Frame();
        Assert.True(ScreensFixture.Shown(s.Ui.HomePanel));
        Assert.InRange(s.Fade.Alpha, 0.85f, 1f);
    }
}
