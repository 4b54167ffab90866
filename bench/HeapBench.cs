using System.Diagnostics;
using System.Globalization;
using PinQuest.Game;
using PinQuest.Platform;
using PinQuest.Platform.Content;
using PinQuest.Platform.Hosting;


namespace PinQuest.Bench;

/// <summary>
/// One long session, headless: every shipped level's solution played in turn in the same game, level after level,
/// for a number of minutes of game time. After every few minutes of play the heap is measured after a full
/// collection, at the home screen; a session that keeps what it has finished with shows a flat line. The objects
/// column counts the live scene tree, so what the heap holds beyond it is what finished levels left behind.
/// </summary>
internal static class HeapBench
{
    public static int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        double minutes = 60;
        string? content = null;
        for (int a = 0; a < args.Length; a++)
        {
            if (args[a] == "--minutes" && a + 1 < args.Length
                && double.TryParse(args[++a], NumberStyles.Float, inv, out var m) && m > 0 && m <= 24 * 60) minutes = m;
            else if (args[a] == "--minutes") { Console.Error.WriteLine("heap: --minutes takes a number of minutes from 0 to 1440"); return 2; }
            else if (!args[a].StartsWith("--", StringComparison.Ordinal)) content = args[a];
            else { Console.Error.WriteLine($"heap: unknown option {args[a]}"); return 2; }
        }
        content ??= BenchContent.Find();
        if (content == null) { Console.Error.WriteLine("heap: no content folder found (pass it as an argument)"); return 2; }

        var store = new MemoryPreferenceStore();
        var host = HeadlessHost.FromContent(content, store: store, components: GameComponents.Registry);
        host.Frame();
        var gm = host.Scene.FindComponents<GameManager>().FirstOrDefault();
        var ui = host.Scene.FindComponents<UIManager>().FirstOrDefault();
        if (gm == null) { Console.Error.WriteLine("heap: the scene has no GameManager"); return 2; }

        var levels = new List<(int mode, int index, LevelProof proof)>();
        for (int m = 0; m < gm.LevelModes.Count; m++)
            for (int i = 0; i < gm.LevelModes[m].ChildCount; i++)
                if (gm.LevelModes[m].GetChild(i).GetComponent<LevelProof>() is { Solution.Count: > 0 } proof) levels.Add((m, i, proof));
        if (levels.Count == 0) { Console.Error.WriteLine("heap: no level carries a solution"); return 2; }

        Console.WriteLine(string.Format(inv, "heap: {0:0.#} minutes of play in one headless session, {1} levels in turn; heap after a full collection", minutes, levels.Count));
        Console.WriteLine("  minutes  levels  won   heap MB  objects  bodies  log lines  sounds recorded");
        double every = Math.Min(5, minutes / 4);
        double start = host.Time.Time, next = start;
        int played = 0, won = 0;
        var samples = new List<(double minutes, double mb)>();
        var wall = Stopwatch.StartNew();
        while (true)
        {
            double t = (host.Time.Time - start) / 60;
            if (host.Time.Time >= next)
            {
                // measured at the home screen, the last level gone, so each figure is the session's own weight
                gm.HomePanelactive();
                host.Frame().Frame();
                double mb = HeapMb();
                samples.Add((t, mb));
                Console.WriteLine(string.Format(inv, "  {0,7:0.0}  {1,6}  {2,4}  {3,8:0.00}  {4,7}  {5,6}  {6,9}  {7,15}", t, played, won, mb,
                    host.Scene.Roots.Sum(CountObjects), host.Scene.Physics.BodyCount, host.Scene.Log.Lines.Count, host.Scene.Audio.Played.Count));
                next += every * 60;
            }
            if (t >= minutes) break;
            var (mode, index, proof) = levels[played % levels.Count];
            if (PlayLevel(host, gm, ui, store, mode, index, proof)) won++;
            played++;
        }

        // the slope over the second half, once the session has warmed up
        var late = samples.Where(s => s.minutes >= minutes / 2).ToList();
        double slope = late.Count >= 2 ? Slope(late) * 60 : 0;
        Console.WriteLine(string.Format(inv, "heap: {0:0.00} MB after the first {1:0.#} minutes, {2:0.00} MB after {3:0.#}; {4:+0.00;-0.00} MB per hour over the second half ({5} of {6} levels won, {7:0} s of wall time)",
            samples[1 < samples.Count ? 1 : 0].mb, samples[1 < samples.Count ? 1 : 0].minutes, samples[^1].mb, samples[^1].minutes, slope, won, played, wall.Elapsed.TotalSeconds));
        return 0;
    }

    /// <summary>Plays one level's solution the way a player moves on: back home (the level before is destroyed),
    /// the level started, its steps, then a few seconds for the win panel and its coins.</summary>
    private static bool PlayLevel(HeadlessHost host, GameManager gm, UIManager? ui, MemoryPreferenceStore store, int m, int i, LevelProof proof)
    {
        // a player closes the interstitial that every third win brings, and goes home by the panel's own button
        if (host.Scene.Ads is { Showing: not null } ads) ads.CloseAd();
        if (ui?.PlayMorePanel is { ActiveSelf: true }) ui.PlayeMoreBackButtonClick1();
        gm.HomePanelactive();
        store.SetInt(Keys.CurrentSelectedMode, m);
        store.SetInt(Keys.Of(Keys.CurrentOpenLevel, m), i);
        store.SetInt(Keys.Of(Keys.NumberOfLevelOpenInMode, m), Math.Max(i, store.GetInt(Keys.Of(Keys.NumberOfLevelOpenInMode, m))));
        store.SetInt(Keys.Of(Keys.AvailableLevlsInMode, m), Math.Max(i, store.GetInt(Keys.Of(Keys.AvailableLevlsInMode, m))));
        store.SetInt(Keys.Of(Keys.IslevelModeOpen, m), 1);
        store.SetInt(Keys.PlayerHelth, 3);
        ui?.HomePanel?.SetActive(false);
        gm.GameStart();
        var runner = new ScriptRunner(LevelProof.ToScript(proof.Solution, "solution"));
        int limit = 60 * 60, after = 0;
        for (int f = 0; f < limit; f++)
        {
            if (!runner.Finished) runner.BeforeFrame(host);
            host.Frame();
            if (gm.gamewin || gm.gameover || (runner.Finished && f > 60 * 30)) after++;
            if (after > 4 * 60) break; // the win panel, its coins and their cue
        }
        return gm.gamewin;
    }

    private static int CountObjects(GameObject o) => 1 + o.Children.Sum(CountObjects);

    private static double HeapMb()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(false) / (1024.0 * 1024.0);
    }

    private static double Slope(List<(double x, double y)> points)
    {
        double mx = points.Average(p => p.x), my = points.Average(p => p.y);
        double num = points.Sum(p => (p.x - mx) * (p.y - my)), den = points.Sum(p => (p.x - mx) * (p.x - mx));
        return den == 0 ? 0 : num / den;
    }
}

internal static class BenchContent
{
    /// <summary>The shipped content folder, found upwards from the working directory.</summary>
    public static string? Find()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "project.json"))) return Path.Combine(dir.FullName, "content");
        return null;
    }
}
