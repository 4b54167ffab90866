using PinQuest.Game;
using PinQuest.Platform;
using PinQuest.Tools;

namespace PinQuest.App.Tests;

/// <summary>The shipped HUD offers a free restart once a level has stood still after the player's last move.</summary>
[Collection(GameStatics.Name)]
public sealed class ShippedStallTests
{
    [Fact]
    public void A_stalled_level_pulses_the_huds_restart_and_restarting_costs_no_heart()
    {
        var content = ShippedLevelsTests.ShippedContent();
        var (host, gm) = LevelChecker.StartLevel(content, 0, 0)!.Value;
        var scene = host.Scene;
        var restart = scene.Find("Canvas/GamePlayPanel/Top/Restart")!;
        var hint = restart.GetComponent<RestartHint>()!;
        var line = scene.FindIncludingInactive("Canvas/GamePlayPanel/Top/StuckLine")!;
        host.Seconds(3);
        int hearts = scene.Store.GetInt(Keys.PlayerHelth);

        // pull the gate pin and push it straight back: the hero sets off and waits at the pin
        host.Tap("@PinGate").Frames(3).Tap("@PinGate");
        var watch = scene.FindComponents<StallWatch>().Single();
        while (watch.StillSince == null || watch.StillFor < 4.5f) { host.Frame(); Assert.True(host.Time.Time < 20, "the level never came to rest"); }
        Assert.False(gm.gameover || gm.gamewin);
        Assert.False(hint.Showing);
        Assert.False(line.ActiveSelf);
        host.Seconds(1);
        Assert.True(hint.Showing);
        Assert.True(line.ActiveSelf);
        var scales = new List<float>();
        for (int i = 0; i < 40; i++) { host.Frame(); scales.Add(restart.LocalScale.X); }
        Assert.True(scales.Max() > 1.08f && scales.Min() < 1.02f, $"the button does not pulse: {scales.Min()}..{scales.Max()}");

        var before = gm.CurrentOpenLevelMode;
        host.Tap("@Canvas/GamePlayPanel/Top/Restart");
        host.Frames(2);

        Assert.NotSame(before, gm.CurrentOpenLevelMode);
        Assert.Equal(hearts, scene.Store.GetInt(Keys.PlayerHelth));
        Assert.False(hint.Showing);
        Assert.False(line.ActiveSelf);
        Assert.Equal(1f, restart.LocalScale.X);
    }
}
