using PinQuest.Game;
using PinQuest.Tools;
using PinQuest.Platform;
using PinQuest.Platform.Content;

namespace PinQuest.App.Tests;

/// <summary>
/// Every shipped level is proven headless, replays side by side on all cores: its solution wins however late it is
/// begun, its blunder loses, every order and single move ends the level, no single move wins outside a teaching
/// level, no body falls out of the world, and every pin answers a tap wherever it is drawn.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class ShippedLevelsTests
{
    // every shipped level carries its proof: a level without one fails here
    private const bool AllLevelsMustCarryProof = true;

    // Faults the shipped levels still have, by level: a level may fail only the proofs listed for it, and a fault
    // mended stays mended once its entry is gone. The list only shrinks.
    private static readonly Dictionary<string, string[]> KnownFaults = new()
    {
    };

    [Fact]
    public void Every_shipped_level_passes_every_proof()
    {
        var content = ShippedContent();
        var report = LevelChecker.Check(content);
        var proofs = LevelsAndProofs(content);

        Assert.Equal(proofs.Count, report.Levels.Count);
        var unexpected = new List<string>();
        for (int k = 0; k < proofs.Count; k++)
        {
            var (mode, level, proof) = proofs[k];
            var check = report.Levels[k];
            Assert.Equal((mode, level), (check.Mode, check.Level));
            if (proof == null)
            {
                Assert.Equal($"mode {mode} level {level}: no solution", check.Line);
                Assert.False(AllLevelsMustCarryProof, $"{check.Line}: every shipped level must carry its solution, blunder and idea");
                continue;
            }
            Assert.False(string.IsNullOrWhiteSpace(proof.Idea), $"mode {mode} level {level}: no idea");
            var known = KnownFaults.GetValueOrDefault($"mode {mode} level {level}", []);
            if (check.Proofs.Except(known).Any()) unexpected.Add(check.Line);
        }
        Assert.True(unexpected.Count == 0, string.Join("\n", unexpected));
        Assert.False(AllLevelsMustCarryProof && proofs.Count == 0, "the shipped game has no levels");
        Assert.Equal(report.Summary, report.Lines.Last());
    }

    [Theory]
    // pushed back before the hero left it: as if never pulled, and pulling it again wins
    [InlineData(3, true)]
    // pushed back once he has dropped: the level goes on to its end
    [InlineData(12, false)]
    [InlineData(20, false)]
    [InlineData(40, false)]
    public void Campaign_1s_pin_tapped_twice_never_leaves_the_hero_waiting(int framesBetween, bool stillOnIt)
    {
        var (host, gm) = LevelChecker.StartLevel(ShippedContent(), 0, 0)!.Value;
        var hero = CharacterMove._instance!.GameObject;
        float y = hero.Position.Y;
        host.Tap("@PinFloor").Frames(framesBetween).Tap("@PinFloor").Seconds(3);
        if (stillOnIt)
        {
            Assert.Equal(y, hero.Position.Y, 1);
            Assert.False(gm.gamewin || gm.gameover);
            host.Tap("@PinFloor");
        }
        Assert.True(host.RunUntil(() => gm.gamewin || gm.gameover, LevelChecker.SecondsToDecide), "the level was left undecided");
        host.Scene.Dispose();
    }

    /// <summary>Every level child of every mode the scene's GameManager names, with its proof if it has one.</summary>
    private static List<(int Mode, int Level, LevelProof? Proof)> LevelsAndProofs(string content)
    {
        var scene = ContentLoader.CreateScene(content, null, new MemoryPreferenceStore(), new Log(), GameComponents.Registry);
        var levels = new List<(int, int, LevelProof?)>();
        var gm = scene.FindComponents<GameManager>().FirstOrDefault();
        if (gm == null) return levels;
        for (int m = 0; m < gm.LevelModes.Count; m++)
        {
            var mode = gm.LevelModes[m];
            if (mode == null) continue;
            for (int i = 0; i < mode.ChildCount; i++) levels.Add((m, i + 1, mode.GetChild(i).GetComponent<LevelProof>()));
        }
        return levels;
    }

    /// <summary>Mode and level index of every shipped level.</summary>
    internal static List<(int Mode, int Level)> Levels(string content) =>
        LevelsAndProofs(content).Select(l => (l.Mode, l.Level - 1)).ToList();

    /// <summary>The content folder of the source tree, so the test sees the levels as they are now.</summary>
    internal static string ShippedContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "project.json")) && Directory.Exists(Path.Combine(d.FullName, "src"))) return candidate;
        }
        throw new InvalidOperationException("the shipped content folder is not above " + AppContext.BaseDirectory);
    }
}
