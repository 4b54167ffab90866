using System.Diagnostics;
using System.Globalization;
using PinQuest.Game;
using PinQuest.Platform.Content;
using PinQuest.Tools;

namespace PinQuest.Bench;

/// <summary>
/// Every level in one headless session, in turn and round after round, moving on with the game's own buttons (Play,
/// Next, Replay, pause and Home, the level selects): each play must end as it ends from a fresh start, on the same
/// frame. Prints one line per play that does not (with --all, per play), and a summary.
/// </summary>
internal static class SessionBench
{
    public static int Run(string[] args)
    {
        int rounds = 3;
        bool all = false;
        string? content = null;
        for (int a = 0; a < args.Length; a++)
        {
            if (args[a] == "--rounds" && a + 1 < args.Length && int.TryParse(args[++a], NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) && r is > 0 and <= 100) rounds = r;
            else if (args[a] == "--rounds") { Console.Error.WriteLine("session: --rounds takes a number from 1 to 100"); return 2; }
            else if (args[a] == "--all") all = true;
            else if (!args[a].StartsWith("--", StringComparison.Ordinal)) content = args[a];
            else { Console.Error.WriteLine($"session: unknown option {args[a]}"); return 2; }
        }
        content ??= BenchContent.Find();
        if (content == null) { Console.Error.WriteLine("session: no content folder found (pass it as an argument)"); return 2; }

        var scene = SceneContent.Read(content, null, GameComponents.Registry);
        var every = SessionPlay.EveryLevel(scene);
        var steps = Enumerable.Range(0, rounds).SelectMany(_ => every).ToList();
        var wall = Stopwatch.StartNew();
        int plays = 0, differ = 0;
        SessionPlay.Play(scene, steps, run =>
        {
            plays++;
            if (!run.Same) differ++;
            if (all || !run.Same) Console.WriteLine("  " + run.Line);
        });
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "session: {0} plays of {1} levels in {2} rounds in one game; {3} ended otherwise than from a fresh start ({4:0} s of wall time)",
            plays, every.Count, rounds, differ, wall.Elapsed.TotalSeconds));
        return differ == 0 ? 0 : 1;
    }
}
