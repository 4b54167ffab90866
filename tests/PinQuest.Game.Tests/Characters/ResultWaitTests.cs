using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Characters;

/// <summary>A result panel waits for the last blow and the last death to be seen; the outcome itself does not wait.</summary>
public class ResultWaitTests
{
    private static int FramesUntil(CharacterFixture f, Func<bool> condition)
    {
        for (int i = 0; i < 300; i++)
        {
            if (condition()) return i;
            f.Frame();
        }
        throw new Xunit.Sdk.XunitException("never");
    }

    [Theory]
    // the last enemy killed by the hero's sword, by lava under him, or no enemy left dying at the win
    [InlineData("sword", 30, 60)]
    [InlineData("lava", 30, 60)]
    [InlineData("none", 30, 30)]
    public void The_win_panel_opens_once_the_last_enemy_has_died_out_and_the_win_stands_from_the_start(string kill, int won, int panel)
    {
        using var f = new CharacterFixture();
        f.Flow.Game.CurrentOpenLevelMode = f.Level;
        var guard = f.Enemy("Guard", new Vector2(kill == "sword" ? 0.5f : 4, 0));
        var hero = f.Hero(new Vector2(0, 0), h => h.isWappenCollect = kill == "sword");
        f.Manager.EnemyList.Add(guard.GameObject);
        f.Frame();
        if (kill == "lava") guard.die();
        if (kill == "none") { f.Manager.EnemyList.Clear(); hero.stopMoveGameWin(); }
        f.Until(() => guard.Die || kill == "none");

        int wonAt = FramesUntil(f, () => f.Won);
        int shownAt = wonAt + FramesUntil(f, () => f.Flow.Shown("GameWinPanel"));
        Assert.InRange(wonAt, won - 2, won + 2);
        Assert.InRange(shownAt, panel - 2, panel + 2);
        // the win cue and the win are at the moment of the win, not when the panel comes
        Assert.Equal(1, f.Cues("LevelWin"));
    }

    [Fact]
    public void A_level_left_while_its_result_waits_never_shows_it()
    {
        using var f = new CharacterFixture();
        f.Flow.Game.CurrentOpenLevelMode = f.Level;
        var guard = f.Enemy("Guard", new Vector2(4, 0));
        f.Hero(new Vector2(0, 0));
        f.Manager.EnemyList.Add(guard.GameObject);
        f.Frame();
        guard.die();
        f.Until(() => f.Won);
        Assert.NotNull(f.Flow.Game.PendingResult);

        f.Flow.Game.HomePanelactive();
        f.Seconds(2);
        Assert.False(f.Flow.Shown("GameWinPanel"));
        Assert.True(f.Flow.Shown("HomePanel"));
    }

    [Fact]
    public void An_endless_finish_holds_the_panel_back_no_longer_than_the_most_it_may()
    {
        using var f = new CharacterFixture();
        f.Flow.Game.CurrentOpenLevelMode = f.Level;
        var guard = f.Enemy("Guard", new Vector2(4, 0));
        f.Hero(new Vector2(0, 0));
        f.Manager.EnemyList.Add(guard.GameObject);
        f.Frame();
        guard.die();
        guard.CancelInvoke(nameof(EnemyMove.DestoyEnemy)); // a death that never ends
        int wonAt = FramesUntil(f, () => f.Won);
        int shown = FramesUntil(f, () => f.Flow.Shown("GameWinPanel"));
        Assert.InRange(shown, Finishing.MaxWait * 60 - 2, Finishing.MaxWait * 60 + 2);
        Assert.True(wonAt > 0);
    }
}
