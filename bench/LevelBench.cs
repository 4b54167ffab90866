using System.Diagnostics;
using System.Globalization;
using PinQuest.Game;
using PinQuest.Platform;
using PinQuest.Platform.Content;
using PinQuest.Platform.Hosting;

namespace PinQuest.Bench;

/// <summary>
/// Replays every shipped level's winning solution headless and times its frames, so the busiest level is known.
/// </summary>
internal static class LevelBench
{
    private const float BudgetMs = 1000f / 60f;

    public static int Run(string[] args)
    {
        var content = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : FindContent();
        if (content == null) { Console.Error.WriteLine("levels: no content folder found (pass it as the first argument)"); return 2; }
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"levels: every shipped level's solution replayed headless from {content}");
        Console.WriteLine("  level            frames  mean ms/frame  worst ms/frame  bodies at the end");

        var probe = HeadlessHost.FromContent(content, components: GameComponents.Registry);
        probe.Frame();
        var gm = probe.Scene.FindComponents<GameManager>().FirstOrDefault();
        if (gm == null) { Console.Error.WriteLine("levels: the scene has no GameManager"); return 2; }

        (string name, double worst, double mean)? busiest = null;
        for (int m = 0; m < gm.LevelModes.Count; m++)
        {
            var mode = gm.LevelModes[m];
            for (int i = 0; i < mode.ChildCount; i++)
            {
                var proof = mode.GetChild(i).GetComponent<LevelProof>();
                if (proof == null || proof.Solution.Count == 0) continue;
                var (frames, mean, worst, bodies) = Time(content, m, i, proof);
                string name = $"mode {m} level {i + 1}";
                Console.WriteLine(string.Format(inv, "  {0,-16} {1,6}  {2,13:0.000}  {3,14:0.000}  {4,17}", name, frames, mean, worst, bodies));
                if (busiest == null || mean > busiest.Value.mean) busiest = (name, worst, mean);
            }
        }
        if (busiest is { } b)
            Console.WriteLine(string.Format(inv, "busiest level: {0}, {1:0.000} ms per frame on average ({2:0.0} % of the 16.7 ms frame), worst frame {3:0.000} ms",
                b.name, b.mean, b.mean / BudgetMs * 100, b.worst));
        else Console.WriteLine("busiest level: none (no level carries a solution)");
        return 0;
    }

    private static (int frames, double mean, double worst, int bodies) Time(string content, int m, int i, LevelProof proof)
    {
        var (host, gm) = LevelChecker.StartLevel(content, m, i)!.Value;
        var runner = new ScriptRunner(LevelProof.ToScript(proof.Solution, "solution"));
        var sw = new Stopwatch();
        int frames = 0, after = 120;
        double total = 0, worst = 0;
        while (!gm.gamewin && !gm.gameover && (!runner.Finished || after-- > 0) && frames < 60 * 60)
        {
            if (!runner.Finished) runner.BeforeFrame(host);
            sw.Restart();
            host.Frame();
            double ms = sw.Elapsed.TotalMilliseconds;
            total += ms;
            worst = Math.Max(worst, ms);
            frames++;
        }
        return (frames, frames == 0 ? 0 : total / frames, worst, host.Scene.Physics.BodyCount);
    }

    private static string? FindContent()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "project.json"))) return Path.Combine(dir.FullName, "content");
        return null;
    }
}
