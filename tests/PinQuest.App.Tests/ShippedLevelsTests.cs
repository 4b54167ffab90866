using PinQuest.Game;
using PinQuest.Platform;
using PinQuest.Platform.Content;

namespace PinQuest.App.Tests;

/// <summary>Every shipped level is replayed headless: its solution must win and its blunder must lose.</summary>
[Collection(GameStatics.Name)]
public sealed class ShippedLevelsTests
{
    // every shipped level carries its proof: a level without one fails here
    private const bool AllLevelsMustCarryProof = true;

    [Fact]
    public void Every_level_with_a_proof_wins_its_solution_and_loses_its_blunder()
    {
        var content = ShippedContent();
        var report = LevelChecker.Check(content);
        var proofs = LevelsAndProofs(content);

        Assert.Equal(proofs.Count, report.Levels.Count);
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
            Assert.True(check.Won, check.Line);
            Assert.False(string.IsNullOrWhiteSpace(proof.Idea), $"mode {mode} level {level}: no idea");
        }
        Assert.False(AllLevelsMustCarryProof && proofs.Count == 0, "the shipped game has no levels");
        Assert.Equal(report.Summary, report.Lines.Last());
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
