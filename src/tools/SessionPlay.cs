using System.Globalization;
using PinQuest.Game;
using PinQuest.Platform;
using PinQuest.Platform.Content;
using PinQuest.Platform.Hosting;

namespace PinQuest.Tools;

/// <summary>One level played in a long session: how it was reached, how it ended, and how it ends from a fresh start.</summary>
public sealed record SessionRun(int Mode, int Level, string Proof, string ReachedBy, string Fresh, string Session)
{
    /// <summary>Ended as from a fresh start: the same outcome on the same frame.</summary>
    public bool Same => Fresh == Session;
    public string Line => $"mode {Mode} level {Level} {Proof}, reached by {ReachedBy}: {(Same ? Session : $"{Session}, but {Fresh} from a fresh start")}";
}

/// <summary>
/// Plays levels one after another in one headless game the way a player moves between them: the solutions and
/// blunders of the levels' proofs, and only the game's own buttons between them (Play on home; Next after a win;
/// Replay after a loss; pause and Home, then a side mode's level select, to change mode). Each play must end as the
/// same moves end from a fresh start, on the same frame: whatever a finished level leaves behind shows up here.
/// </summary>
public static class SessionPlay
{
    /// <summary>A level to play: its blunder first (lost, then replayed) when <see cref="Blunder"/> is set, then its solution.</summary>
    public readonly record struct Step(int Mode, int Level, bool Blunder = false);

    /// <summary>Seconds a play may take after its last move before it counts as undecided.</summary>
    public const float SecondsToDecide = LevelChecker.SecondsAfterSteps;

    /// <summary>
    /// Plays <paramref name="steps"/> in one session from a fresh store in which the campaign starts at its first
    /// level and the side modes are open with every level available. Consecutive campaign levels follow each other
    /// by Next, as do consecutive levels of a side mode; anything else goes home first. Levels without a proof are
    /// skipped.
    /// </summary>
    public static List<SessionRun> Play(SceneContent content, IEnumerable<Step> steps, Action<SessionRun>? onRun = null)
    {
        var plays = Plays(content, steps);
        // the game keeps its managers per thread: the fresh starts are played on threads of their own, first
        var fresh = FromFreshStarts(content, plays);
        using var session = new GameSession(content);
        var store = session.Host.Scene.Store;
        var runs = new List<SessionRun>();
        for (int k = 0; k < plays.Count; k++)
        {
            var (m, i, blunder, moves) = plays[k];
            // a loss costs a heart: a player who means to lose one has hearts to spare
            if (blunder && store.GetInt(Keys.PlayerHelth) < 2) store.SetInt(Keys.PlayerHelth, LevelChecker.Hearts);
            string how = session.GoTo(m, i);
            string ended = session.Play(moves);
            var run = new SessionRun(m, i + 1, blunder ? "blunder" : "solution", how, fresh[k], ended);
            runs.Add(run);
            onRun?.Invoke(run);
            session.AfterEnd();
        }
        return runs;
    }

    /// <summary>The plays of the steps in order: a step's blunder, then its solution; levels without a proof are left out.</summary>
    private static List<(int Mode, int Level, bool Blunder, IReadOnlyList<string> Moves)> Plays(SceneContent content, IEnumerable<Step> steps)
    {
        var scene = GameScene.CreateHeadless(content, new MemoryPreferenceStore(), new Log(), LevelChecker.ScreenWidth, LevelChecker.ScreenHeight);
        try
        {
            var gm = scene.FindComponents<GameManager>().FirstOrDefault() ?? throw new InvalidOperationException("the scene has no GameManager");
            var plays = new List<(int, int, bool, IReadOnlyList<string>)>();
            foreach (var step in steps)
            {
                if (Proof(gm, step.Mode, step.Level) is not { } proof) continue;
                if (step.Blunder && proof.Blunder.Count > 0) plays.Add((step.Mode, step.Level, true, proof.Blunder.ToList()));
                if (proof.Solution.Count > 0) plays.Add((step.Mode, step.Level, false, proof.Solution.ToList()));
            }
            return plays;
        }
        finally { scene.Dispose(); }
    }

    private static string[] FromFreshStarts(SceneContent content, List<(int Mode, int Level, bool Blunder, IReadOnlyList<string> Moves)> plays)
    {
        var endings = new string[plays.Count];
        int next = -1;
        void Worker()
        {
            for (int k; (k = Interlocked.Increment(ref next)) < plays.Count;)
            {
                try { endings[k] = FromFreshStart(content, plays[k].Mode, plays[k].Level, plays[k].Moves); }
                catch (Exception e) when (e is not OutOfMemoryException) { endings[k] = $"stopped: {e.GetType().Name}: {e.Message}"; }
            }
        }
        var threads = Enumerable.Range(0, Math.Clamp(Environment.ProcessorCount, 1, Math.Max(1, plays.Count)))
            .Select(_ => new Thread(Worker, 64 * 1024 * 1024) { IsBackground = true }).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        return endings;
    }

    /// <summary>Every level of every mode in turn, each mode's blunder-carrying levels with their blunder first.</summary>
    public static List<Step> EveryLevel(SceneContent content)
    {
        var scene = GameScene.CreateHeadless(content, new MemoryPreferenceStore(), new Log(), LevelChecker.ScreenWidth, LevelChecker.ScreenHeight);
        try
        {
            var gm = scene.FindComponents<GameManager>().FirstOrDefault();
            var list = new List<Step>();
            if (gm == null) return list;
            for (int m = 0; m < gm.LevelModes.Count; m++)
                for (int i = 0; i < gm.LevelModes[m].ChildCount; i++)
                    list.Add(new Step(m, i, Proof(gm, m, i) is { Blunder.Count: > 0 }));
            return list;
        }
        finally { scene.Dispose(); }
    }

    private static LevelProof? Proof(GameManager gm, int m, int i) =>
        m < gm.LevelModes.Count && i < gm.LevelModes[m].ChildCount ? gm.LevelModes[m].GetChild(i).GetComponent<LevelProof>() : null;

    /// <summary>A player well into the game: every side mode open with all its levels, the campaign at its start.</summary>
    internal static void OpenEverything(IPreferenceStore store, GameManager gm)
    {
        for (int m = 1; m < gm.LevelModes.Count; m++)
        {
            int last = gm.LevelModes[m].ChildCount - 1;
            store.SetInt(Keys.Of(Keys.IslevelModeOpen, m), 1);
            store.SetInt(Keys.Of(Keys.NumberOfLevelOpenInMode, m), last);
            store.SetInt(Keys.Of(Keys.AvailableLevlsInMode, m), last);
        }
    }

    /// <summary>The same moves in a game of their own, the level chosen on its first screen. (A level started by a
    /// button gets one frame of its own before its first step, which one started between frames does not.)</summary>
    private static string FromFreshStart(SceneContent content, int m, int i, IReadOnlyList<string> moves)
    {
        using var fresh = new GameSession(content);
        fresh.GoTo(m, i);
        return fresh.Play(moves);
    }

    /// <summary>Plays the moves on the level just shown: "won on frame N" or "lost on frame N", counted from the first move.</summary>
    internal static string Ending(HeadlessHost host, GameManager gm, IReadOnlyList<string> moves)
    {
        var runner = new ScriptRunner(LevelProof.ToScript(moves, "moves"));
        int after = (int)Math.Round(SecondsToDecide / host.FrameDelta);
        for (int frame = 0; ; frame++)
        {
            if (gm.gamewin) return $"won on frame {frame}";
            if (gm.gameover) return $"lost on frame {frame}";
            if (!runner.Finished) runner.BeforeFrame(host);
            if (runner.Error != null) return "stopped: " + runner.Error;
            if (runner.Finished && after-- <= 0) return string.Create(CultureInfo.InvariantCulture, $"undecided after {frame} frames");
            host.Frame();
        }
    }
}

/// <summary>
/// One headless game played as a player moves through it, by the game's own buttons: <see cref="GoTo"/> a level,
/// <see cref="Play"/> moves on it, <see cref="AfterEnd"/> to see its panel out, <see cref="Home"/>.
/// The store is fresh: the campaign at its first level, every side mode open with all its levels.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly GameManager _gm;
    private readonly UIManager _ui;

    public GameSession(SceneContent content)
    {
        var store = new MemoryPreferenceStore();
        var scene = GameScene.CreateHeadless(content, store, new Log(), LevelChecker.ScreenWidth, LevelChecker.ScreenHeight);
        _host = new HeadlessHost(scene, HeadlessHost.DefaultFrameDelta, LevelChecker.ScreenWidth, LevelChecker.ScreenHeight);
        _host.Frame();
        _gm = GameManager._instance ?? throw new InvalidOperationException("the scene has no GameManager");
        _ui = UIManager._instance ?? throw new InvalidOperationException("the scene has no UIManager");
        SessionPlay.OpenEverything(store, _gm);
    }

    public HeadlessHost Host => _host;
    public GameManager Game => _gm;

    public void Dispose() => _host.Scene.Dispose();

    /// <summary>Plays the moves on the level just shown: "won on frame N", "lost on frame N" or why it did not end.</summary>
    public string Play(IReadOnlyList<string> moves) => SessionPlay.Ending(_host, _gm, moves);

    private (int Mode, int Level)? _current;
    private bool _won, _lost;

    /// <summary>Takes the player to mode <paramref name="m"/> level <paramref name="i"/> (from 0); says by which button.</summary>
    public string GoTo(int m, int i)
    {
        string how;
        if (_lost && _current == (m, i) && Shown(_ui.GameOverPanel)) { Press(_ui.GameOverPanel, "Replay"); how = "Replay"; }
        else if (_won && _current is var (cm, ci) && cm == m && ci + 1 == i && m == Mode() && Shown(_ui.GameWinPanel)) { Press(_ui.GameWinPanel, "Next"); how = "Next"; }
        else
        {
            Home();
            how = m == 0 ? "Play" : "level select";
            if (m == 0)
            {
                // Play goes on with the campaign where it stands: put it on the level wanted, as having come that far
                var store = _host.Scene.Store;
                store.SetInt(Keys.Of(Keys.NumberOfLevelOpenInMode, 0), i);
                Press(_ui.HomePanel, "Play");
            }
            else
            {
                Press(_ui.HomePanel, $"Mode{m}");
                _host.Seconds(0.6f);
                Press(Find(_ui.LevelSelectPanel, $"Mode{m}"), (i + 1).ToString(CultureInfo.InvariantCulture));
            }
        }
        _current = (m, i);
        _won = _lost = false;
        if (Mode() != m || _host.Scene.Store.GetInt(Keys.Of(Keys.CurrentOpenLevel, m)) != i)
            throw new InvalidOperationException($"{how} did not lead to mode {m} level {i + 1}");
        return how;
    }

    /// <summary>The level has ended: wait for its panel (and close the full-screen ad a win may bring).</summary>
    public void AfterEnd()
    {
        _won = _gm.gamewin;
        _lost = _gm.gameover;
        GameObject?[] panels = [_ui.GameWinPanel, _ui.AllLevelComplete, _ui.PlayMorePanel, _ui.GameOverPanel, _ui.OutOfHeatPanel];
        if ((_won || _lost) && !_host.RunUntil(() => panels.Any(Shown), 15))
            throw new InvalidOperationException($"no panel after the level was {(_won ? "won" : "lost")}");
        _host.Seconds(1.5f);
        if (_host.Scene.Ads.Showing != null) { _host.Scene.Ads.CloseAd(); _host.Seconds(0.5f); }
        if (Shown(_ui.OutOfHeatPanel))
        {
            // a player out of hearts watches an ad for one, as the panel offers
            _host.Scene.Store.SetInt(Keys.PlayerHelth, 1);
            Press(_ui.OutOfHeatPanel, "Close");
            _host.Seconds(0.6f);
            _lost = false;
        }
    }

    private static bool Shown(GameObject? panel) => panel is { IsAlive: true, ActiveInHierarchy: true };

    private int Mode() => _host.Scene.Store.GetInt(Keys.CurrentSelectedMode);

    /// <summary>Home from wherever the player is: a finished level goes on to the next first, then pause, Home.</summary>
    public void Home()
    {
        if (Shown(_ui.HomePanel)) return;
        if (Shown(_ui.GameWinPanel)) Press(_ui.GameWinPanel, "Next");
        else if (Shown(_ui.GameOverPanel)) Press(_ui.GameOverPanel, "Replay");
        if (Shown(_ui.AllLevelComplete)) Press(_ui.AllLevelComplete, "Home");
        else if (Shown(_ui.PlayMorePanel)) Press(_ui.PlayMorePanel, "Home");
        else
        {
            _host.Seconds(0.5f);
            Press(_ui.GamePlayPanel, "Pause");
            if (!_host.RunUntil(() => Shown(_ui.PausePanel), 2)) throw new InvalidOperationException("Pause did not pause");
            _host.Seconds(0.6f);
            Press(_ui.PausePanel, "Home");
        }
        if (!_host.RunUntil(() => Shown(_ui.HomePanel), 5)) throw new InvalidOperationException("Home did not lead home");
        _host.Seconds(0.5f);
    }

    private void Press(GameObject? under, string name)
    {
        var button = Find(under, name);
        if (!button.ActiveInHierarchy) throw new InvalidOperationException($"'{button.Path}' is not shown");
        _host.Tap("@" + button.Path);
    }

    private static GameObject Find(GameObject? under, string name)
    {
        if (under != null)
            foreach (var o in under.SelfAndDescendants())
                if (o.Name == name && o.IsAlive) return o;
        throw new InvalidOperationException($"no '{name}' under '{under?.Path}'");
    }
}
