using System.Globalization;
using PinQuest.Platform;
using PinQuest.Platform.Content;
using PinQuest.Platform.Hosting;

namespace PinQuest.Game;

/// <summary>One level's verdict: <see cref="Won"/> only when its solution won and its blunder lost.</summary>
public sealed record LevelCheck(int Mode, int Level, bool Won, string Line);

/// <summary>Every level's verdict, in mode then level order.</summary>
public sealed class LevelCheckReport(IReadOnlyList<LevelCheck> levels, string? notice)
{
    public IReadOnlyList<LevelCheck> Levels { get; } = levels;
    /// <summary>Set when the scene has nothing to check.</summary>
    public string? Notice { get; } = notice;
    public int Won => Levels.Count(l => l.Won);
    public int Failed => Levels.Count - Won;
    public bool AllWon => Failed == 0;
    public string Summary => $"{Levels.Count} levels: {Won} won, {Failed} failed";

    /// <summary>What check-levels prints: the notice or one line per level, then the summary.</summary>
    public IEnumerable<string> Lines =>
        (Notice != null ? [Notice] : Levels.Select(l => l.Line)).Append(Summary);
}

/// <summary>
/// Replays every level's proof headless, each run in a fresh game loaded from the content folder: the solution
/// must end in a win and the blunder in a loss.
/// </summary>
public static class LevelChecker
{
    /// <summary>How long a level may go on deciding after its last step.</summary>
    public const float SecondsAfterSteps = 10f;
    public const int Hearts = 3;

    /// <summary>Checks every level of every mode. A content fault throws <see cref="ContentLoadException"/>.</summary>
    public static LevelCheckReport Check(string contentDir, Action<LevelCheck>? onLevel = null, ComponentRegistry? components = null)
    {
        components ??= GameComponents.Registry;
        var probe = HeadlessHost.FromContent(contentDir, components: components);
        probe.Frame();
        var gm = probe.Scene.FindComponents<GameManager>().FirstOrDefault();
        if (gm == null) return new LevelCheckReport([], "no levels: the scene has no GameManager");

        var results = new List<LevelCheck>();
        for (int m = 0; m < gm.LevelModes.Count; m++)
        {
            var mode = gm.LevelModes[m];
            if (mode == null) continue;
            for (int i = 0; i < mode.ChildCount; i++)
            {
                var check = CheckLevel(contentDir, m, i, mode.GetChild(i).GetComponent<LevelProof>(), components);
                results.Add(check);
                onLevel?.Invoke(check);
            }
        }
        return new LevelCheckReport(results, results.Count == 0 ? "no levels: the level modes are empty" : null);
    }

    private static LevelCheck CheckLevel(string contentDir, int m, int i, LevelProof? proof, ComponentRegistry components)
    {
        string name = $"mode {m} level {i + 1}";
        LevelCheck Verdict(bool won, string what) => new(m, i + 1, won, $"{name}: {what}");
        if (proof == null || proof.Solution.Count == 0) return Verdict(false, "no solution");

        var solution = Play(contentDir, m, i, proof.Solution, "solution", components);
        if (solution.Problem != null) return Verdict(false, solution.Problem);
        if (solution.Outcome != Outcome.Won)
            return Verdict(false, $"solution did not win ({solution.Describe()})");

        if (proof.Blunder.Count == 0) return Verdict(false, "no blunder");
        var blunder = Play(contentDir, m, i, proof.Blunder, "blunder", components);
        if (blunder.Problem != null) return Verdict(false, blunder.Problem);
        if (blunder.Outcome != Outcome.Lost)
            return Verdict(false, $"blunder did not lose ({blunder.Describe()})");

        return Verdict(true, $"won in {Seconds(solution.Time)} s");
    }

    private enum Outcome { Playing, Won, Lost }

    private sealed record Run(Outcome Outcome, double Time, string? Problem = null)
    {
        public string Describe() => Outcome switch
        {
            Outcome.Won => $"won after {Seconds(Time)} s",
            Outcome.Lost => $"lost after {Seconds(Time)} s",
            _ => $"still playing after {Seconds(Time)} s",
        };
    }

    private static string Seconds(double t) => t.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>
    /// A fresh headless game from the content folder on mode <paramref name="m"/> level <paramref name="i"/> (open,
    /// selected, full hearts), home screen hidden and the level started; null when the scene has no GameManager.
    /// </summary>
    public static (HeadlessHost Host, GameManager Game)? StartLevel(string contentDir, int m, int i, ComponentRegistry? components = null)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(Keys.CurrentSelectedMode, m);
        store.SetInt(Keys.Of(Keys.CurrentOpenLevel, m), i);
        store.SetInt(Keys.Of(Keys.NumberOfLevelOpenInMode, m), i);
        store.SetInt(Keys.Of(Keys.AvailableLevlsInMode, m), i);
        store.SetInt(Keys.Of(Keys.IslevelModeOpen, m), 1);
        store.SetInt(Keys.PlayerHelth, Hearts);

        var host = HeadlessHost.FromContent(contentDir, store: store, components: components ?? GameComponents.Registry);
        host.Frame();
        var gm = host.Scene.FindComponents<GameManager>().FirstOrDefault();
        if (gm == null) return null;
        GameManager.Show(host.Scene.FindComponents<UIManager>().FirstOrDefault()?.HomePanel, false);
        gm.GameStart();
        return (host, gm);
    }

    /// <summary>A fresh game on mode <paramref name="m"/> level <paramref name="i"/>, the steps played, then up to
    /// <see cref="SecondsAfterSteps"/> more until the level is won or lost.</summary>
    private static Run Play(string contentDir, int m, int i, IReadOnlyList<string> steps, string which, ComponentRegistry components)
    {
        Script script;
        try { script = LevelProof.ToScript(steps, which); }
        catch (ScriptException e) { return new Run(Outcome.Playing, 0, $"the {which} cannot be read: {e.Message}"); }

        HeadlessHost? host = null;
        double start = 0;
        try
        {
            var started = StartLevel(contentDir, m, i, components);
            if (started == null) return new Run(Outcome.Playing, 0, "the scene has no GameManager");
            (host, var gm) = started.Value;
            start = host.Time.Time;

            var runner = new ScriptRunner(script);
            int after = (int)Math.Round(SecondsAfterSteps / host.FrameDelta);
            while (true)
            {
                if (gm.gamewin) return new Run(Outcome.Won, host.Time.Time - start);
                if (gm.gameover) return new Run(Outcome.Lost, host.Time.Time - start);
                if (!runner.Finished) runner.BeforeFrame(host);
                if (runner.Error != null)
                {
                    int step = runner.Current?.Line ?? 0;
                    var text = step >= 1 && step <= steps.Count ? steps[step - 1].Trim() : "?";
                    var why = runner.Error[(runner.Error.IndexOf(": ", StringComparison.Ordinal) + 2)..];
                    var what = why.StartsWith("no shown object", StringComparison.Ordinal) ? "found nothing" : "failed: " + why;
                    return new Run(Outcome.Playing, host.Time.Time - start, $"the {which}'s step {step} '{text}' {what}");
                }
                if (runner.Finished && after-- <= 0) return new Run(Outcome.Playing, host.Time.Time - start);
                host.Frame();
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException and not ContentLoadException)
        {
            var message = $"{e.GetType().Name}: {e.Message}".ReplaceLineEndings(" ");
            double t = host == null ? 0 : host.Time.Time - start;
            return new Run(Outcome.Playing, t, $"the {which} stopped the game after {Seconds(t)} s: {message}");
        }
    }
}
