using System.Diagnostics;
using System.Globalization;
using PinQuest.Game;
using PinQuest.Platform;
using PinQuest.Platform.Hosting;

namespace PinQuest.Bench;

/// <summary>
/// How long a level takes to start, as a player gets it: from the press that starts it (the game's GameStart,
/// which spawns the level) to the end of the first frame that shows it. Cold is the first level of a new
/// process (a child process per run: load the shipped content, show home, then start the level); warm is a
/// level started again in a game that has started levels before. Medians of repeated runs.
/// </summary>
internal static class LevelStartBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private const string Child = "--child";

    public static int Run(string[] args)
    {
        var content = Paths.Content();
        if (content == null) { Console.Error.WriteLine("levelstart: no content folder found above the working folder"); return 2; }
        if (args.Length == 3 && args[0] == Child) return ChildRun(content, int.Parse(args[1], Inv), int.Parse(args[2], Inv));
        int runs = args.Contains("--quick") ? 5 : 11;

        var (host, gm) = Start(content, 0, 0);
        var modes = gm.LevelModes.Select(m => m.ChildCount).ToArray();
        int biggest = Enumerable.Range(0, modes[0]).MaxBy(i => gm.LevelModes[0].GetChild(i).SelfAndDescendants().Count());
        Console.WriteLine($"levelstart: GameStart to the end of the first frame that shows the level, median of {runs} runs");
        Console.WriteLine("  level            objects  cold: spawn ms  + frame ms   warm: spawn ms  + frame ms");
        for (int m = 0; m < modes.Length; m++)
            for (int i = 0; i < modes[m]; i++)
            {
                bool cold = m == 0 && (i == 0 || i == biggest);
                (double Spawn, double Frame)? c = cold ? Cold(m, i, runs) : null;
                var w = Warm(host, gm, m, i, runs);
                int objects = gm.CurrentOpenLevelMode!.GetChild(i).SelfAndDescendants().Count();
                Console.WriteLine(string.Format(Inv, "  mode {0} level {1,-3}  {2,7}  {3,14}  {4,10}   {5,14:0.000}  {6,10:0.000}",
                    m, i + 1, objects, c is { } x ? x.Spawn.ToString("0.000", Inv) : "-", c is { } y ? y.Frame.ToString("0.000", Inv) : "-", w.Spawn, w.Frame));
            }
        host.Scene.Dispose();
        return 0;
    }

    /// <summary>A headless game on the shipped content at home, with mode <paramref name="m"/> level <paramref name="i"/> open and chosen.</summary>
    private static (HeadlessHost Host, GameManager Game) Start(string content, int m, int i)
    {
        var store = new MemoryPreferenceStore();
        Choose(store, m, i);
        var host = AtHome(content, store);
        var gm = host.Scene.FindComponents<GameManager>().First();
        host.Scene.FindComponents<UIManager>().FirstOrDefault()?.HomePanel?.SetActive(false);
        host.Frame();
        return (host, gm);
    }

    /// <summary>A new game at home as a player's is when their first tap comes: the start's work on other cores done and
    /// the heap settled, half a second after the home screen shows at the soonest.</summary>
    internal static HeadlessHost AtHome(string content, IPreferenceStore store)
    {
        using var ahead = new StartAhead(content, GameComponents.Registry);
        var host = HeadlessHost.FromContent(content, store: store, components: GameComponents.Registry);
        host.Frames(HostLoop.SettleAtFrame);
        HostLoop.SettleHeap();
        Thread.Sleep(500);
        return host;
    }

    private static void Choose(IPreferenceStore store, int m, int i)
    {
        store.SetInt(Keys.CurrentSelectedMode, m);
        store.SetInt(Keys.Of(Keys.CurrentOpenLevel, m), i);
        store.SetInt(Keys.Of(Keys.NumberOfLevelOpenInMode, m), i);
        store.SetInt(Keys.Of(Keys.AvailableLevlsInMode, m), i);
        store.SetInt(Keys.Of(Keys.IslevelModeOpen, m), 1);
        store.SetInt(Keys.PlayerHelth, 3);
    }

    /// <summary>Times one start: the spawn, then the first frame.</summary>
    private static (double Spawn, double Frame) Once(HeadlessHost host, GameManager gm)
    {
        var sw = Stopwatch.StartNew();
        gm.GameStart();
        double spawn = sw.Elapsed.TotalMilliseconds;
        host.Frame();
        return (spawn, sw.Elapsed.TotalMilliseconds - spawn);
    }

    private static (double Spawn, double Frame) Warm(HeadlessHost host, GameManager gm, int m, int i, int runs)
    {
        Choose(host.Scene.Store, m, i);
        var spawn = new List<double>();
        var frame = new List<double>();
        for (int k = 0; k < runs + 2; k++)
        {
            host.Scene.Destroy(gm.CurrentOpenLevelMode);
            host.Frame();
            var (s, f) = Once(host, gm);
            if (k >= 2) { spawn.Add(s); frame.Add(f); } // the first ones warm this level's code up
        }
        return (Median(spawn), Median(frame));
    }

    private static (double Spawn, double Frame) Cold(int m, int i, int runs)
    {
        var spawn = new List<double>();
        var frame = new List<double>();
        for (int k = 0; k < runs; k++)
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true };
            if (!Environment.ProcessPath!.EndsWith("PinQuest.Bench", StringComparison.Ordinal)) psi.ArgumentList.Add(typeof(LevelStartBench).Assembly.Location);
            foreach (var a in new[] { "levelstart", Child, m.ToString(Inv), i.ToString(Inv) }) psi.ArgumentList.Add(a);
            psi.WorkingDirectory = Directory.GetCurrentDirectory();
            using var p = Process.Start(psi)!;
            var line = p.StandardOutput.ReadToEnd().Trim().Split(' ');
            p.WaitForExit();
            spawn.Add(double.Parse(line[0], Inv));
            frame.Add(double.Parse(line[1], Inv));
        }
        return (Median(spawn), Median(frame));
    }

    private static int ChildRun(string content, int m, int i)
    {
        var (host, gm) = Start(content, m, i);
        var (s, f) = Once(host, gm);
        Console.WriteLine(string.Format(Inv, "{0:0.000} {1:0.000}", s, f));
        return 0;
    }

    private static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }
}
