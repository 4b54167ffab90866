using System.Runtime.CompilerServices;
using PinQuest.Game;
using PinQuest.Platform;
using PinQuest.Platform.Content;
using PinQuest.Tools;

namespace PinQuest.App.Tests;

/// <summary>
/// Shipped levels played one after another in one game, through its own buttons, end exactly as they end from a
/// fresh start, and a level the player has left is gone from memory. (`bench -- session` plays every level, round
/// after round.)
/// </summary>
[Collection(GameStatics.Name)]
public sealed class ShippedSessionTests
{
    private static readonly SceneContent Content = SceneContent.Read(ShippedLevelsTests.ShippedContent(), null, GameComponents.Registry);

    [Fact]
    public void Levels_played_one_after_another_end_as_from_a_fresh_start()
    {
        // the campaign's first levels by Next with a loss replayed, a side mode by its level select, the camera mode,
        // and back to the campaign by home and Play
        SessionPlay.Step[] steps =
        [
            new(0, 0, Blunder: true), new(0, 1), new(0, 2),
            new(1, 0), new(1, 1, Blunder: true),
            new(2, 0),
            new(0, 4, Blunder: true),
        ];
        var runs = SessionPlay.Play(Content, steps);

        Assert.Equal(10, runs.Count);
        Assert.All(new[] { "Play", "Next", "Replay", "level select" }, how => Assert.Contains(runs, r => r.ReachedBy == how));
        var differ = runs.Where(r => !r.Same).Select(r => r.Line).ToList();
        Assert.True(differ.Count == 0, string.Join("\n", differ));
        Assert.All(runs, r => Assert.StartsWith(r.Proof == "solution" ? "won" : "lost", r.Session));
    }

    /// <summary>Plays the first level to its win, goes on by Next into the second and leaves that one by pause and Home.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference Won, WeakReference Left) PlayAndLeave(GameSession session)
    {
        var gm = session.Game;
        session.GoTo(0, 0);
        var won = new WeakReference(gm.CurrentOpenLevelMode);
        var proof = gm.CurrentOpenLevelMode!.GetComponentsInChildren<LevelProof>().Single(p => p.GameObject.ActiveInHierarchy);
        Assert.StartsWith("won", session.Play(proof.Solution));
        session.AfterEnd();
        session.GoTo(0, 1);
        var left = new WeakReference(gm.CurrentOpenLevelMode);
        session.Host.Seconds(2);
        session.Home();
        return (won, left);
    }

    [Fact]
    public void A_level_left_for_home_is_not_kept_in_memory()
    {
        using var session = new GameSession(Content);
        var (won, left) = PlayAndLeave(session);
        session.Host.Seconds(1);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);

        Assert.False(won.IsAlive, "the level won and left by Next is still in memory");
        Assert.False(left.IsAlive, "the level left for home is still in memory");
    }
}
