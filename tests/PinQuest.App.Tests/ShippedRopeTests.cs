using PinQuest.Game;
using PinQuest.Platform;
using PinQuest.Platform.Content;

namespace PinQuest.App.Tests;

/// <summary>
/// A cutter frees only the weight it names from the joints of a cut rope; any other weight stays pinned to the spot
/// where its rope was, hanging in the air for good. Every roped weight of every shipped level needs a cutter of its own.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class ShippedRopeTests
{
    [Fact]
    public void Every_roped_weight_of_every_shipped_level_has_a_cutter_that_frees_it()
    {
        var scene = ContentLoader.CreateScene(ShippedLevelsTests.ShippedContent(), null, new MemoryPreferenceStore(), new Log(), GameComponents.Registry);
        var gm = scene.FindComponents<GameManager>().First();
        var faults = new List<string>();
        int roped = 0;
        for (int m = 0; m < gm.LevelModes.Count; m++)
            for (int i = 0; i < (gm.LevelModes[m]?.ChildCount ?? 0); i++)
            {
                var level = gm.LevelModes[m]!.GetChild(i);
                roped += RopedWeights(level).Count;
                faults.AddRange(Unfreed(level).Select(w => $"mode {m} level {i + 1}: weight '{w}' has no cutter naming it"));
            }
        Assert.True(roped > 0, "no shipped level hangs a weight on a rope");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        scene.Dispose();
    }

    [Fact]
    public void A_second_weight_without_its_own_cutter_is_found()
    {
        var scene = new Scene();
        var level = scene.CreateObject("Level");
        GameObject Weight(string name)
        {
            var w = scene.CreateObject(name, level);
            w.AddComponent<weightscript>();
            var r = scene.CreateObject("Rope" + name, level).AddComponent<rope>();
            r.weight = w.GetComponent<weightscript>();
            return w;
        }
        var first = Weight("First");
        Weight("Second");
        Weight("Third");
        scene.CreateObject("knife", level).AddComponent<ropecutter>().ball = first;
        var third = scene.CreateObject("Cutter", level).AddComponent<ropecutter>();
        third.ball = scene.Find("Third");

        Assert.Equal(["Second"], Unfreed(level));
        scene.Dispose();
    }

    private static List<GameObject> RopedWeights(GameObject level) =>
        level.SelfAndDescendants().SelectMany(o => o.GetComponents<rope>()).Select(r => r.weight?.GameObject)
            .OfType<GameObject>().Distinct().ToList();

    /// <summary>The names of the level's roped weights that no cutter of the level names as its ball.</summary>
    private static List<string> Unfreed(GameObject level)
    {
        var freed = level.SelfAndDescendants().SelectMany(o => o.GetComponents<ropecutter>()).Select(c => c.ball).ToHashSet();
        return RopedWeights(level).Where(w => !freed.Contains(w)).Select(w => w.Name).ToList();
    }
}
