using System.Globalization;
using System.Text;
using PinQuest.Platform.Content;
using PinQuest.Platform.Hosting;

namespace PinQuest.Tools;

/// <summary>A level's solution split into the player's moves (taps and drags) and the waits between them.</summary>
public sealed class Moves
{
    /// <summary>Waits before the first move.</summary>
    public IReadOnlyList<string> Lead { get; }
    /// <summary>The moves in solution order.</summary>
    public IReadOnlyList<string> Steps { get; }
    /// <summary>Seconds of waiting after each move (the last one's is what the solution gives it to decide).</summary>
    public IReadOnlyList<double> Gaps { get; }

    private Moves(List<string> lead, List<string> steps, List<double> gaps)
    {
        Lead = lead;
        Steps = steps;
        Gaps = gaps;
    }

    public static Moves Of(IReadOnlyList<string> solution)
    {
        var lead = new List<string>();
        var steps = new List<string>();
        var gaps = new List<double>();
        foreach (var raw in solution)
        {
            var step = raw.Trim();
            PinQuest.Platform.Hosting.Script.ParseLine(step, 1, DragUnits.World, out var command);
            double wait = command switch
            {
                WaitCommand w => w.Seconds,
                FramesCommand f => f.Count * (double)HeadlessHost.DefaultFrameDelta,
                _ => -1,
            };
            if (wait < 0) { steps.Add(step); gaps.Add(0); }
            else if (steps.Count == 0) lead.Add(step);
            else gaps[^1] += wait;
        }
        return new Moves(lead, steps, gaps);
    }

    /// <summary>
    /// The orders to try besides the solution's own: every order of up to four moves; for more, each move moved to
    /// every other position once. Orders that read the same (a move made twice) are tried once.
    /// </summary>
    public IReadOnlyList<int[]> OtherOrders()
    {
        int n = Steps.Count;
        var seen = new HashSet<string>(StringComparer.Ordinal) { Key(Enumerable.Range(0, n).ToArray()) };
        var orders = new List<int[]>();
        void Add(int[] order) { if (seen.Add(Key(order))) orders.Add(order); }
        if (n <= 4) foreach (var p in Permutations(Enumerable.Range(0, n).ToArray(), 0)) Add(p);
        else
            for (int i = 0; i < n; i++)
                for (int pos = 0; pos < n; pos++)
                {
                    var rest = Enumerable.Range(0, n).Where(k => k != i).ToList();
                    rest.Insert(pos, i);
                    Add(rest.ToArray());
                }
        return orders;
    }

    /// <summary>The distinct moves, each to be tried alone.</summary>
    public IReadOnlyList<string> Distinct() => Steps.Distinct(StringComparer.Ordinal).ToList();

    /// <summary>The moves in <paramref name="order"/> at the solution's own spacing (the waits stay where they were).</summary>
    public List<string> Script(int[] order)
    {
        var steps = new List<string>(Lead);
        for (int k = 0; k < order.Length; k++)
        {
            steps.Add(Steps[order[k]]);
            if (k < order.Length - 1 && Gaps[k] > 0) steps.Add("wait " + Gaps[k].ToString("0.###", CultureInfo.InvariantCulture));
        }
        return steps;
    }

    private string Key(int[] order) => string.Join("\n", order.Select(k => Steps[k]));

    private static IEnumerable<int[]> Permutations(int[] a, int from)
    {
        if (from >= a.Length - 1) { yield return (int[])a.Clone(); yield break; }
        for (int i = from; i < a.Length; i++)
        {
            (a[from], a[i]) = (a[i], a[from]);
            foreach (var p in Permutations(a, from + 1)) yield return p;
            (a[from], a[i]) = (a[i], a[from]);
        }
    }
}

/// <summary>What a replay is for, and so what its outcome must be.</summary>
internal enum ReplayKind { Solution, Blunder, Order, Single }

/// <summary>One headless run of a level: steps, then a time to decide.</summary>
internal sealed class Replay(LevelPlan plan, ReplayKind kind, string what, List<string> steps, float after)
{
    public LevelPlan Plan { get; } = plan;
    public ReplayKind Kind { get; } = kind;
    /// <summary>How the verdict names this run ("solution begun 30 frames late", "order tap @A, tap @B").</summary>
    public string What { get; } = what;
    public List<string> Steps { get; } = steps;
    /// <summary>Seconds the level may go on after the last step.</summary>
    public float After { get; } = after;
    /// <summary>Seconds played on after the outcome, to watch where the bodies go.</summary>
    public float Linger { get; init; }
    public bool CheckTaps { get; init; }
    public LevelChecker.RunResult? Result { get; set; }

    /// <summary>Roughly the game seconds the replay may take (longest first keeps all cores busy to the end).</summary>
    public double Cost => Moves.Of(Steps).Gaps.Sum() + After;
}

/// <summary>Every replay one level needs, and the verdict drawn from their results.</summary>
internal sealed class LevelPlan
{
    public int Mode { get; }
    public int Index { get; }
    public LevelProof? Proof { get; }
    public List<Replay> Replays { get; } = new();
    /// <summary>Replays not yet played (the level's verdict is drawn when it reaches 0).</summary>
    public int Left;

    public LevelPlan(int mode, int index, LevelProof? proof)
    {
        Mode = mode;
        Index = index;
        Proof = proof;
        if (proof == null || proof.Solution.Count == 0 || proof.Blunder.Count == 0) return;

        foreach (int f in LevelChecker.StartFrames)
        {
            var steps = new List<string>();
            if (f > 0) steps.Add($"frames {f}");
            steps.AddRange(proof.Solution);
            Replays.Add(new Replay(this, ReplayKind.Solution, f == 0 ? "solution" : $"solution begun {f} frames late", steps, LevelChecker.SecondsAfterSteps)
            { Linger = f == 0 ? 2 : 0, CheckTaps = f == 0 });
        }
        Replays.Add(new Replay(this, ReplayKind.Blunder, "blunder", [.. proof.Blunder], LevelChecker.SecondsAfterSteps) { Linger = 2 });
        var moves = Moves.Of(proof.Solution);
        foreach (var order in moves.OtherOrders())
            Replays.Add(new Replay(this, ReplayKind.Order, "order " + string.Join(", ", order.Select(k => moves.Steps[k])),
                moves.Script(order), LevelChecker.SecondsToDecide));
        foreach (var single in moves.Distinct())
            Replays.Add(new Replay(this, ReplayKind.Single, $"single move {single}", [.. moves.Lead, single], LevelChecker.SecondsToDecide));
        Left = Replays.Count;
    }

    public string Name => $"mode {Mode} level {Index + 1}";
    public bool Teaching => Proof?.Idea.StartsWith(LevelChecker.TeachingMark, StringComparison.OrdinalIgnoreCase) == true;

    /// <summary>The level's line: won, or the first proof that failed and how to replay it.</summary>
    public LevelCheck Verdict(LevelCheckOptions options, string contentDir)
    {
        if (Proof == null || Proof.Solution.Count == 0) return Fail("proof", "no solution", null);
        if (Proof.Blunder.Count == 0) return Fail("proof", "no blunder", null);

        var failures = Failures().ToList();
        if (failures.Count > 0)
        {
            var (proof, what, replay) = failures[0];
            var others = failures.Skip(1).Select(f => f.Proof).Distinct().Where(p => p != proof).ToList();
            var all = failures.Select(f => f.Proof).Distinct().ToList();
            return Fail(proof, others.Count == 0 ? what : $"{what} (also: {string.Join(", ", others)})", replay) with { Proofs = all };
        }
        var solution = Replays[0].Result!;
        return new LevelCheck(Mode, Index + 1, true, $"{Name}: won in {LevelChecker.Seconds(solution.Time)} s");

        LevelCheck Fail(string proof, string what, Replay? r)
        {
            string line = $"{Name}: {what}";
            string? replay = null;
            if (r != null && Proof != null)
            {
                replay = WriteReplay(options, contentDir, r);
                line += $" — replay: pinquest --scene {Proof.File} --window {LevelChecker.ScreenWidth}x{LevelChecker.ScreenHeight} --fixed-dt --script {replay}";
            }
            return new LevelCheck(Mode, Index + 1, false, line, proof, replay);
        }
    }

    /// <summary>Every failed proof: its name, what went wrong and the replay that shows it, in the order they are told.</summary>
    private IEnumerable<(string Proof, string What, Replay Replay)> Failures()
    {
        foreach (var r in Replays)
            if (r.Result!.Problem != null) yield return ("steps", r.Result.Problem, r);
        // a replay that could not be played tells nothing more
        var played = Replays.Where(r => r.Result!.Problem == null).ToList();
        foreach (var r in played.Where(r => r.Kind == ReplayKind.Solution))
            if (r.Result!.Outcome != LevelChecker.Outcome.Won) yield return ("late start", $"{r.What} did not win ({r.Result.Describe()})", r);
        var blunder = played.SingleOrDefault(r => r.Kind == ReplayKind.Blunder);
        if (blunder != null && blunder.Result!.Outcome != LevelChecker.Outcome.Lost) yield return ("blunder", $"blunder did not lose ({blunder.Result.Describe()})", blunder);
        foreach (var r in played.Where(r => r.Kind is ReplayKind.Order or ReplayKind.Single))
            if (r.Result!.Outcome == LevelChecker.Outcome.Playing)
                yield return ("stall", $"{r.What} stalls: no win or loss within {LevelChecker.Seconds(LevelChecker.SecondsToDecide)} s", r);
        if (!Teaching)
            foreach (var r in played.Where(r => r.Kind == ReplayKind.Single))
                if (r.Result!.Outcome == LevelChecker.Outcome.Won)
                    yield return ("single win", $"{r.What} wins ({r.Result.Describe()}) and the idea is not marked '{LevelChecker.TeachingMark}'", r);
        foreach (var r in played)
            if (r.Result!.WorldFault != null) yield return ("world", $"{r.What}: {r.Result.WorldFault}", r);
        foreach (var r in played)
            if (r.Result!.TapFault != null) yield return ("pin taps", r.Result.TapFault, r);
        if (string.IsNullOrWhiteSpace(Proof!.Idea)) yield return ("idea", "no idea: the level file needs a one-line \"idea\"", Replays[0]);
    }

    /// <summary>The replay as a script file for the game (drags in window pixels of the checker's screen).</summary>
    private string WriteReplay(LevelCheckOptions options, string contentDir, Replay r)
    {
        var dir = options.ReplayDir ?? DefaultReplayDir(contentDir);
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, $"mode{Mode}-level{Index + 1}.txt");
        var text = new StringBuilder();
        text.AppendLine($"# {Name}: {r.What}");
        foreach (var step in r.Steps) text.AppendLine(ToWindow(step));
        text.AppendLine("wait " + LevelChecker.Seconds(r.After));
        File.WriteAllText(file, text.ToString());
        return file;
    }

    /// <summary>A folder of its own per content folder, so two checks of different folders never mix their replays.</summary>
    public static string DefaultReplayDir(string contentDir)
    {
        var full = Path.GetFullPath(contentDir).TrimEnd(Path.DirectorySeparatorChar);
        var hash = System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(full));
        return Path.Combine(Path.GetTempPath(), "pinquest-check-levels", $"{Path.GetFileName(full)}-{Convert.ToHexString(hash, 0, 4).ToLowerInvariant()}");
    }

    /// <summary>A proof step as a script line: world drags become window pixels (camera at the origin, half-height 5).</summary>
    private static string ToWindow(string step)
    {
        PinQuest.Platform.Hosting.Script.ParseLine(step, 1, DragUnits.World, out var command);
        if (command is not WorldDragCommand d) return step;
        const float half = 5f;
        float ppu = LevelChecker.ScreenHeight / (2 * half);
        string P(float x, float y) => string.Create(CultureInfo.InvariantCulture,
            $"{MathF.Round(LevelChecker.ScreenWidth / 2f + x * ppu)} {MathF.Round(LevelChecker.ScreenHeight / 2f - y * ppu)}");
        return string.Create(CultureInfo.InvariantCulture, $"drag {P(d.From.X, d.From.Y)} {P(d.To.X, d.To.Y)} {d.Seconds}");
    }
}
