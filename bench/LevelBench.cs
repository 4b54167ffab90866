using System.Diagnostics;
using System.Globalization;
using PinQuest.Game;
using PinQuest.Tools;
using PinQuest.Platform;
using PinQuest.Platform.Content;
using PinQuest.Platform.Hosting;

namespace PinQuest.Bench;

/// <summary>
/// Every shipped level, as the content lists them: its winning solution replayed headless once to warm the runtime,
/// then again timed frame by frame (steady-state mean, 95th percentile and worst ms per frame), plus how long a
/// level takes to start: cold, the first level in a new process, and warm, a level started again in a process
/// that has started levels before.
/// </summary>
internal static class LevelBench
{
    private const float BudgetMs = 1000f / 60f;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        if (args.Length >= 3 && args[0] == "--cold-start") return ColdStartChild(args[1], int.Parse(args[2], Inv), int.Parse(args[3], Inv));
        var content = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : Paths.Content();
        if (content == null) { Console.Error.WriteLine("levels: no content folder found (pass it as the first argument)"); return 2; }
        var levels = ShippedLevels(content);
        if (levels == null) { Console.Error.WriteLine("levels: the scene has no GameManager"); return 2; }
        Console.WriteLine($"levels: every shipped level's solution replayed headless from {content}, after one warm-up replay of the same level");
        Console.WriteLine("  level            frames  mean ms  p95 ms  worst ms  over 16.7  start warm ms  start cold ms  bodies");

        (string name, double worst)? worstLevel = null;
        int over = 0;
        foreach (var (m, i, proof) in levels)
        {
            Replay(content, m, i, proof);                     // warm-up: every path this level takes is compiled now
            var (frames, bodies, startMs) = Replay(content, m, i, proof);
            double cold = ColdStart(content, m, i);
            frames.Sort();
            double mean = frames.Count == 0 ? 0 : frames.Average();
            double p95 = frames.Count == 0 ? 0 : frames[Math.Min(frames.Count - 1, (int)(frames.Count * 0.95))];
            double worst = frames.Count == 0 ? 0 : frames[^1];
            int slow = frames.Count(f => f > BudgetMs);
            over += slow;
            string name = $"mode {m} level {i + 1}";
            Console.WriteLine(string.Format(Inv, "  {0,-16} {1,6}  {2,7:0.000}  {3,6:0.000}  {4,8:0.000}  {5,9}  {6,13:0.0}  {7,13:0.0}  {8,6}",
                name, frames.Count, mean, p95, worst, slow, startMs, cold, bodies));
            if (worstLevel == null || worst > worstLevel.Value.worst) worstLevel = (name, worst);
        }
        if (worstLevel is { } w)
            Console.WriteLine(string.Format(Inv, "worst frame after warm-up: {0:0.000} ms in {1}; frames over 16.7 ms in all levels: {2}", w.worst, w.name, over));
        return 0;
    }

    private static List<(int mode, int index, LevelProof proof)>? ShippedLevels(string content)
    {
        var probe = HeadlessHost.FromContent(content, components: GameComponents.Registry);
        probe.Frame();
        var gm = probe.Scene.FindComponents<GameManager>().FirstOrDefault();
        if (gm == null) return null;
        var list = new List<(int, int, LevelProof)>();
        for (int m = 0; m < gm.LevelModes.Count; m++)
            for (int i = 0; i < gm.LevelModes[m].ChildCount; i++)
                if (gm.LevelModes[m].GetChild(i).GetComponent<LevelProof>() is { Solution.Count: > 0 } proof) list.Add((m, i, proof));
        return list;
    }

    /// <summary>Starts the level (timing its spawn and first frame) and plays its solution to the outcome.</summary>
    private static (List<double> frames, int bodies, double startMs) Replay(string content, int m, int i, LevelProof proof)
    {
        // the game settles its heap on the home screen before a player can start a level
        var (host, gm) = LevelChecker.StartLevel(content, m, i, settled: true)!.Value;
        host.Frame();
        var sw = new Stopwatch();
        var runner = new ScriptRunner(LevelProof.ToScript(proof.Solution, "solution"));
        var frames = new List<double>();
        int after = 120;
        while (!gm.gamewin && !gm.gameover && (!runner.Finished || after-- > 0) && frames.Count < 60 * 60)
        {
            if (!runner.Finished) runner.BeforeFrame(host);
            sw.Restart();
            host.Frame();
            frames.Add(sw.Elapsed.TotalMilliseconds);
        }
        return (frames, host.Scene.Physics.BodyCount, LevelStartMs(host, gm));
    }

    /// <summary>Leaves the level and starts it again in the same game: the warm start a player gets on replay.</summary>
    private static double LevelStartMs(HeadlessHost host, GameManager gm)
    {
        var samples = new List<double>();
        for (int k = 0; k < 5; k++)
        {
            // as replay does: the shown copy of the mode goes, a fresh one is spawned
            if (gm.CurrentOpenLevelMode != null) host.Scene.Destroy(gm.CurrentOpenLevelMode);
            host.Frame();
            var sw = Stopwatch.StartNew();
            gm.GameStart();
            host.Frame();
            samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        samples.Sort();
        return samples[samples.Count / 2];
    }

    /// <summary>The level started as the first thing in a new process (median of three).</summary>
    private static double ColdStart(string content, int m, int i)
    {
        var samples = new List<double>();
        for (int k = 0; k < 3; k++)
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            if (Environment.ProcessPath?.EndsWith("dotnet", StringComparison.Ordinal) == true) psi.ArgumentList.Add(typeof(LevelBench).Assembly.Location);
            foreach (var a in new[] { "levels", "--cold-start", content, m.ToString(Inv), i.ToString(Inv) }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (double.TryParse(output.Trim(), NumberStyles.Float, Inv, out double ms)) samples.Add(ms);
        }
        if (samples.Count == 0) return double.NaN;
        samples.Sort();
        return samples[samples.Count / 2];
    }

    /// <summary>In the child process: the game built from content and on its home screen, then the level's start and first frame timed.</summary>
    private static int ColdStartChild(string content, int m, int i)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(Keys.CurrentSelectedMode, m);
        store.SetInt(Keys.Of(Keys.CurrentOpenLevel, m), i);
        store.SetInt(Keys.Of(Keys.IslevelModeOpen, m), 1);
        var host = LevelStartBench.AtHome(content, store);
        var gm = host.Scene.FindComponents<GameManager>().First();
        var sw = Stopwatch.StartNew();
        gm.GameStart();
        host.Frame();
        Console.WriteLine(sw.Elapsed.TotalMilliseconds.ToString("0.000", Inv));
        return 0;
    }
}
