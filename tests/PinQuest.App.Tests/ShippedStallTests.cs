using PinQuest.Game;
using PinQuest.Platform;
using PinQuest.Platform.Hosting;
using PinQuest.Tools;

namespace PinQuest.App.Tests;

/// <summary>The shipped HUD offers a free restart once a level has stood still after the player's last move.</summary>
[Collection(GameStatics.Name)]
public sealed class ShippedStallTests
{
    /// <summary>A gate pin between the hero and his chest under a low roof, and nothing else: pushed back in, it leaves
    /// him waiting (the roof keeps his hops small).</summary>
    private const string Gate = """
        { "name": "Gate", "active": false, "idea": "a gate and nothing else",
          "components": { "LevelManager": { "MainkeyforCharactermove": ["@PinGate"] } },
          "children": [
            { "use": "floor", "at": [0, -2.88] },
            { "use": "slab", "at": [-1.1, -0.9], "set": { "Structure.Size": [2.6, 0.3] } },
            { "use": "pin", "name": "PinGate", "at": [0.55, -1.6], "rot": -90, "set": { "Tween.To": [0, 2.6] } },
            { "use": "hero", "at": [-1.3, -2.14], "scale": [-1, 1] },
            { "use": "chest", "at": [1.8, -2.39] } ],
          "solution": [ "tap @PinGate", "wait 5" ], "blunder": [ "wait 1" ] }
        """;

    /// <summary>The shipped content with one more campaign level, played on its own.</summary>
    internal static (HeadlessHost Host, GameManager Game) StartExtraLevel(TempDir dir, string level)
    {
        var shipped = ShippedLevelsTests.ShippedContent();
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dir.Path, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var extra = dir.File("levels/campaign/extra.json", level);
        var host = HeadlessHost.FromContent(dir.Path, components: GameComponents.Registry,
            builder: p => Platform.Content.ContentLoader.ObjectFileBuilder(p, extra, LevelTryout.Start));
        return (host, GameManager._instance!);
    }

    [Fact]
    public void A_stalled_level_pulses_the_huds_restart_and_restarting_costs_no_heart()
    {
        using var dir = new TempDir();
        var (host, gm) = StartExtraLevel(dir, Gate);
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
