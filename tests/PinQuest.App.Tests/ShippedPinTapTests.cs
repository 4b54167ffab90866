/*
 * Starts each shipped level on a headless host, runs two frames, and gathers the drawn pin points
 * that PinReach reports as missed, so one run lists the faults of all levels instead of stopping
 * at the first.
 */
using PinQuest.Game;
using PinQuest.Tools;

namespace PinQuest.App.Tests;

/// <summary>In every shipped level, every drawn point of every pin's bar, ring and tip answers a tap as that pin.</summary>
[Collection(GameStatics.Name)]
public sealed class ShippedPinTapTests
{
    [Fact]
    public void Every_drawn_point_of_every_pin_pulls_that_pin()
    {
        var content = ShippedLevelsTests.ShippedContent();
        var faults = new List<string>();
        int levels = 0, pins = 0;
        // Levels hands out indexes from 0, the form StartLevel takes; the fault text adds 1 back.
        foreach (var (mode, level) in ShippedLevelsTests.Levels(content))
        {
            var started = LevelChecker.StartLevel(content, mode, level);
            Assert.NotNull(started);
            var (host, gm) = started.Value;
            host.Frames(2);
            levels++;
            pins += gm.CurrentOpenLevelMode!.GetComponentsInChildren<KeyMovement>().Count;
            foreach (var line in PinReach.Describe(PinReach.Misses(host.Scene, gm.CurrentOpenLevelMode)))
                faults.Add($"mode {mode} level {level + 1}: {line}");
        }
        // Guards against an empty pass: without levels or pins the fault list would be empty too.
        Assert.True(levels > 0 && pins > levels, $"{levels} levels with {pins} pins: the shipped game should have more");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
