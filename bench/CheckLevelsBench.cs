using System.Globalization;
using PinQuest.Tools;

namespace PinQuest.Bench;

/// <summary>check-levels on the shipped levels: how many times real time it replays, on one thread and on all.</summary>
public static class CheckLevelsBench
{
    public static int Run(string[] args)
    {
        var content = args.Length > 0 ? args[0] : Paths.Content();
        if (content == null) { Console.Error.WriteLine("check-levels: no content folder found (pass it as the first argument)"); return 2; }
        // a first run warms the code up; the figures are from the runs after it
        LevelChecker.Check(content, options: new LevelCheckOptions { Modes = new HashSet<int> { 0 } });
        foreach (int threads in new[] { 1, Environment.ProcessorCount })
        {
            var r = LevelChecker.Check(content, options: new LevelCheckOptions { Threads = threads });
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"check-levels, {threads,2} threads: {r.Levels.Count} levels, {r.Replays} replays, {r.PlayedSeconds:0} s of play in {r.WallSeconds:0.00} s = {r.PlayedSeconds / r.WallSeconds:0}x real time"));
        }
        return 0;
    }
}
