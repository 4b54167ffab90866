/*
 * Runs the shipped content headlessly and checks desktop input on it: what Enter does on the home,
 * pause and win screens, and when the pointer becomes a hand. The Enter test is one continuous
 * session, each step starting from the screen the last one left.
 */
using PinQuest.Game;
using PinQuest.Platform;
using PinQuest.Platform.Hosting;
using PinQuest.Tools;

namespace PinQuest.App.Tests;

/// <summary>Enter and the hand pointer on the shipped screens and levels.</summary>
[Collection(GameStatics.Name)]
public sealed class ShippedDesktopTests
{
    [Fact]
    public void Enter_plays_from_home_resumes_a_pause_and_goes_on_after_a_win()
    {
        var host = HeadlessHost.FromContent(ShippedLevelsTests.ShippedContent(), components: GameComponents.Registry);
        host.Frames(2);
        var ui = UIManager._instance!;
        var gm = GameManager._instance!;

        host.Key("Enter").Seconds(1);
        Assert.True(ui.GamePlayPanel!.ActiveSelf, "Enter on the home screen did not start the level");
        Assert.False(ui.HomePanel!.ActiveSelf);

        host.Key("Escape").Seconds(0.2f);
        Assert.True(ui.PausePanel!.ActiveSelf);
        host.Key("Enter").Seconds(1);
        Assert.False(ui.PausePanel.ActiveSelf);
        // Closing the panel is not enough: the clock must also run at full speed again.
        Assert.Equal(1f, host.Scene.Time.TimeScale);

        // Wins directly through the manager, so the test does not depend on how the level is
        // solved.
        gm.LevelCompleted();
        host.Seconds(0.5f);
        Assert.True(ui.GameWinPanel!.ActiveSelf);
        host.Key("Enter").Seconds(1);
        Assert.False(ui.GameWinPanel.ActiveSelf);
        // Levels count from zero, so 1 means Enter moved on to the second level of the first mode.
        Assert.Equal(1, host.Scene.Store.GetInt(Keys.Of(Keys.CurrentOpenLevel, 0)));
    }

    [Fact]
    public void The_pointer_is_a_hand_over_a_pin_and_a_button_and_not_over_the_walls()
    {
        var (host, gm) = LevelChecker.StartLevel(ShippedLevelsTests.ShippedContent(), 0, 0)!.Value;
        host.Frames(2);
        var pin = host.Scene.Find("PinFloor")!;
        var input = host.Scene.Input;

        // The pointer is moved first and a frame run after it, so that Hand is read for the new
        // place.
        host.MoveToScreen(host.ToScreen(pin.Position)).Frame();
        Assert.True(input.Hand, "no hand over the pin");
        host.MoveToScreen(host.ScreenOf("@Canvas/GamePlayPanel/Top/Pause")).Frame();
        Assert.True(input.Hand, "no hand over the pause button");
        host.MoveToScreen(host.ToScreen(host.Scene.Find("Floor")!.Position)).Frame();
        Assert.False(input.Hand, "a hand over the floor");
    }
}
