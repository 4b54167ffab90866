using System.Collections.Concurrent;
using System.Globalization;
using PinQuest.Game;
using PinQuest.Platform;
using PinQuest.Platform.Content;
using PinQuest.Platform.Hosting;

namespace PinQuest.Tools;

/// <summary>One level's verdict: <see cref="Won"/> only when every proof held. <see cref="Failed"/> names the
/// proof that did not (null when won); <see cref="Replay"/> is the script that shows the fault.</summary>
public sealed record LevelCheck(int Mode, int Level, bool Won, string Line, string? Failed = null, string? Replay = null)
{
    /// <summary>Every proof that failed, the one the line tells first.</summary>
    public IReadOnlyList<string> Proofs { get; init; } = Failed == null ? [] : [Failed];
}

/// <summary>Every level's verdict, in mode then level order.</summary>
public sealed class LevelCheckReport(IReadOnlyList<LevelCheck> levels, string? notice)
{
    /// <summary>Game seconds replayed, and the wall-clock seconds they took.</summary>
    public double PlayedSeconds { get; init; }
    public double WallSeconds { get; init; }
    public int Replays { get; init; }
    public int Threads { get; init; }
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

/// <summary>What the checker may be told: how many threads, where to write replay scripts.</summary>
public sealed class LevelCheckOptions
{
    /// <summary>Replays run side by side on this many threads (default: one per core).</summary>
    public int Threads { get; set; } = Environment.ProcessorCount;
    /// <summary>Where a failing level's replay script is written (default: a folder in the system's temp folder).</summary>
    public string? ReplayDir { get; set; }
    /// <summary>Only these modes (null: all).</summary>
    public ISet<int>? Modes { get; init; }
    /// <summary>Only the levels read from these files, as the content folder names them ("levels/campaign/level5.json"; null: all).</summary>
    public ISet<string>? Files { get; init; }
    /// <summary>The component types the content may name (default: the game's).</summary>
    public ComponentRegistry Components { get; set; } = GameComponents.Registry;
}

/// <summary>
/// Proves every shipped level fair, headless, at fixed steps. The content is read once; each replay spawns a
/// fresh scene from it, so replays are independent and run on all cores. A level is won only when all of these hold:
/// its solution wins however late it is begun; its blunder loses; every order of its moves and every move alone
/// ends the level (no stall); no single move wins outside a teaching level; no body leaves the world without being
/// removed; every point of every pin's drawn bar and ring answers a tap as that pin.
/// </summary>
public static class LevelChecker
{
    /// <summary>How long a level may go on deciding after the last step of its solution or blunder.</summary>
    public const float SecondsAfterSteps = 10f;
    /// <summary>How long after its last move an order or a single move must have ended the level.</summary>
    public const float SecondsToDecide = 20f;
    /// <summary>The frames after the level shows at which the solution must still win.</summary>
    public static readonly int[] StartFrames = [0, 15, 30, 60, 90];
    /// <summary>An idea that starts with this marks a teaching level, the only kind a single move may win.</summary>
    public const string TeachingMark = "teach:";
    public const int Hearts = 3;
    public const int ScreenWidth = 540, ScreenHeight = 960;

    /// <summary>Checks every level of every mode. A content fault throws <see cref="ContentLoadException"/>.</summary>
    public static LevelCheckReport Check(string contentDir, Action<LevelCheck>? onLevel = null, LevelCheckOptions? options = null)
    {
        options ??= new LevelCheckOptions();
        var content = SceneContent.Read(contentDir, null, options.Components);
        var levels = Levels(content);
        if (levels == null) return new LevelCheckReport([], "no levels: the scene has no GameManager");
        if (options.Modes != null) levels = levels.Where(l => options.Modes.Contains(l.Mode)).ToList();
        if (options.Files != null)
        {
            levels = levels.Where(l => l.Proof != null && options.Files.Contains(l.Proof.File)).ToList();
            if (levels.Count == 0) return new LevelCheckReport([], $"no levels: no mode includes {string.Join(" or ", options.Files.Order(StringComparer.Ordinal))}");
        }
        if (levels.Count == 0) return new LevelCheckReport([], "no levels: the level modes are empty");

        var clock = System.Diagnostics.Stopwatch.StartNew();
        var plans = levels.Select(l => new LevelPlan(l.Mode, l.Index, l.Proof)).ToList();
        var jobs = plans.SelectMany(p => p.Replays).ToList();
        // the longest replays first, so no core is left with a long one at the end
        var queue = new ConcurrentQueue<Replay>(jobs.OrderByDescending(j => j.Cost));
        var results = new LevelCheck?[plans.Count];
        var gate = new Lock();
        int printed = 0;

        void Worker()
        {
            while (queue.TryDequeue(out var job))
            {
                job.Result = Play(content, job);
                var plan = job.Plan;
                if (Interlocked.Decrement(ref plan.Left) != 0) continue;
                var verdict = plan.Verdict(options, content.ContentDir);
                lock (gate)
                {
                    results[plans.IndexOf(plan)] = verdict;
                    // lines come out in level order, each as soon as the levels before it are decided
                    Flush();
                }
            }
        }

        void Flush()
        {
            while (printed < results.Length && results[printed] is { } ready) { onLevel?.Invoke(ready); printed++; }
        }
        for (int k = 0; k < plans.Count; k++)
            if (plans[k].Replays.Count == 0) results[k] = plans[k].Verdict(options, content.ContentDir);

        int threads = Math.Clamp(options.Threads, 1, Math.Max(1, jobs.Count));
        var pool = Enumerable.Range(0, threads).Select(_ => new Thread(Worker, 64 * 1024 * 1024) { IsBackground = true }).ToList();
        foreach (var t in pool) t.Start();
        foreach (var t in pool) t.Join();
        Flush();
        return new LevelCheckReport(results.Select(r => r!).ToList(), null)
        {
            PlayedSeconds = jobs.Sum(j => j.Result?.Played ?? 0),
            WallSeconds = clock.Elapsed.TotalSeconds,
            Replays = jobs.Count,
            Threads = threads,
        };
    }

    /// <summary>Every level of every mode the scene's GameManager names, in order; null without a GameManager.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "the proofs returned are this scene's components: it is dropped, not destroyed, so they stay whole")]
    private static List<(int Mode, int Index, LevelProof? Proof)>? Levels(SceneContent content)
    {
        var scene = GameScene.CreateHeadless(content, new MemoryPreferenceStore(), new Log(), ScreenWidth, ScreenHeight);
        var gm = scene.FindComponents<GameManager>().FirstOrDefault();
        if (gm == null) return null;
        var levels = new List<(int, int, LevelProof?)>();
        for (int m = 0; m < gm.LevelModes.Count; m++)
        {
            var mode = gm.LevelModes[m];
            if (mode == null) continue;
            for (int i = 0; i < mode.ChildCount; i++) levels.Add((m, i, mode.GetChild(i).GetComponent<LevelProof>()));
        }
        return levels;
    }

    /// <summary>
    /// A fresh headless game from <paramref name="content"/> on mode <paramref name="m"/> level <paramref name="i"/>
    /// (open, selected, full hearts), home screen hidden and the level started; null when the scene has no GameManager.
    /// </summary>
    /// <param name="settled">The game's heap is settled before the level starts, as a player's is on the home screen.</param>
    public static (HeadlessHost Host, GameManager Game)? StartLevel(SceneContent content, int m, int i, bool settled = false)
    {
        var store = new MemoryPreferenceStore();
        LevelTryout.Select(store, m, i);

        var scene = GameScene.CreateHeadless(content, store, new Log(), ScreenWidth, ScreenHeight);
        var host = new HeadlessHost(scene, HeadlessHost.DefaultFrameDelta, ScreenWidth, ScreenHeight);
        host.Frame();
        var gm = host.Scene.FindComponents<GameManager>().FirstOrDefault();
        if (gm == null) return null;
        GameManager.Show(host.Scene.FindComponents<UIManager>().FirstOrDefault()?.HomePanel, false);
        if (settled) HostLoop.SettleHeap();
        gm.GameStart();
        return (host, gm);
    }

    /// <summary>The same from a content folder read for this one start.</summary>
    public static (HeadlessHost Host, GameManager Game)? StartLevel(string contentDir, int m, int i, ComponentRegistry? components = null, bool settled = false) =>
        StartLevel(SceneContent.Read(contentDir, null, components ?? GameComponents.Registry), m, i, settled);

    // ---------------- one replay ----------------

    internal enum Outcome { Playing, Won, Lost }

    internal sealed record RunResult(Outcome Outcome, double Time, string? Problem = null, string? WorldFault = null, string? TapFault = null)
    {
        /// <summary>Game seconds the replay ran, outcome and lingering included.</summary>
        public double Played { get; init; }
        public string Describe() => Outcome switch
        {
            Outcome.Won => $"won after {Seconds(Time)} s",
            Outcome.Lost => $"lost after {Seconds(Time)} s",
            _ => $"still playing after {Seconds(Time)} s",
        };
    }

    internal static string Seconds(double t) => t.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>Plays one replay in a scene of its own: the steps, then up to its time to decide.</summary>
    private static RunResult Play(SceneContent content, Replay job)
    {
        Script script;
        try { script = LevelProof.ToScript(job.Steps, job.What); }
        catch (ScriptException e) { return new RunResult(Outcome.Playing, 0, $"the {job.What} cannot be read: {e.Message}"); }

        HeadlessHost? host = null;
        double start = 0;
        try
        {
            var started = StartLevel(content, job.Plan.Mode, job.Plan.Index);
            if (started == null) return new RunResult(Outcome.Playing, 0, "the scene has no GameManager");
            (host, var gm) = started.Value;
            start = host.Time.Time;
            var world = new WorldWatch(host.Scene);
            string? tapFault = job.CheckTaps ? PinTaps.Check(host.Scene) : null;

            var runner = new ScriptRunner(script);
            int after = (int)Math.Round(job.After / host.FrameDelta);
            int linger = (int)Math.Round(job.Linger / host.FrameDelta);
            Outcome outcome = Outcome.Playing;
            double decided = 0;
            while (true)
            {
                if (outcome == Outcome.Playing)
                {
                    if (gm.gamewin) outcome = Outcome.Won;
                    else if (gm.gameover) outcome = Outcome.Lost;
                    if (outcome != Outcome.Playing) decided = host.Time.Time - start;
                }
                if (outcome != Outcome.Playing && linger-- <= 0) break;
                if (world.Fault == null) world.Look(host.Time.Time - start);
                if (outcome == Outcome.Playing)
                {
                    if (!runner.Finished) runner.BeforeFrame(host);
                    if (runner.Error != null)
                    {
                        int step = runner.Current?.Line ?? 0;
                        var text = step >= 1 && step <= job.Steps.Count ? job.Steps[step - 1].Trim() : "?";
                        var why = runner.Error[(runner.Error.IndexOf(": ", StringComparison.Ordinal) + 2)..];
                        var what = why.StartsWith("no shown object", StringComparison.Ordinal) ? "found nothing" : "failed: " + why;
                        return new RunResult(Outcome.Playing, host.Time.Time - start, $"the {job.What}'s step {step} '{text}' {what}");
                    }
                    if (runner.Finished && after-- <= 0)
                        return new RunResult(Outcome.Playing, host.Time.Time - start, null, world.Fault, tapFault) { Played = host.Time.Time - start };
                }
                host.Frame();
            }
            return new RunResult(outcome, decided, null, world.Fault, tapFault) { Played = host.Time.Time - start };
        }
        catch (Exception e) when (e is not OutOfMemoryException and not ContentLoadException)
        {
            var message = $"{e.GetType().Name}: {e.Message}".ReplaceLineEndings(" ");
            double t = host == null ? 0 : host.Time.Time - start;
            return new RunResult(Outcome.Playing, t, $"the {job.What} stopped the game after {Seconds(t)} s: {message}");
        }
    }
}
