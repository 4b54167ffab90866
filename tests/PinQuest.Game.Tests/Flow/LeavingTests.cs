using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Flow;

/// <summary>Leaving a level takes everything it still had pending with it: no loss or win panel opens over the next screen.</summary>
public sealed class LeavingTests : IDisposable
{
    private readonly FlowFixture _f = new();

    public void Dispose() => _f.Dispose();

    private PausePanel Pause => _f.Panel("PausePanel").GetComponent<PausePanel>()!;

    private void Leave(string how)
    {
        switch (how)
        {
            case "pause, restart": _f.Panel("GamePlayPanel").GetComponent<GamePlayPanel>()!.PauseButtonClick(); Pause.RestarButtonClick(); break;
            case "pause, home": _f.Panel("GamePlayPanel").GetComponent<GamePlayPanel>()!.PauseButtonClick(); Pause.HomeButtonClick(); break;
            case "skip": _f.Game.nextButtonClick(); break;
        }
    }

    public static TheoryData<string, int> Cases() => new()
    {
        { "pause, restart", 3 },
        { "pause, home", 3 },
        { "skip", 3 },
        { "pause, restart", 1 },
        { "pause, home", 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_loss_left_within_two_seconds_opens_no_panel_over_the_next_screen(string how, int hearts)
    {
        _f.Store.SetInt(Keys.PlayerHelth, hearts);
        _f.Start(0, 0);
        _f.Game.GameOver();
        _f.Seconds(1);

        Leave(how);
        _f.Seconds(4);

        Assert.False(_f.Shown("GameOverPanel"));
        Assert.False(_f.Shown("OutOfHeatPanel"));
        Assert.Equal(hearts - 1, _f.Int(Keys.PlayerHelth)); // the loss stands
        // the last heart gone: the refill countdown its panel would have started runs
        Assert.Equal(hearts == 1 ? 1 : 0, _f.Int(Keys.TimerStarted));
        Assert.Equal(how != "pause, home", _f.Shown("GamePlayPanel"));
    }

    [Fact]
    public void A_win_still_on_its_way_does_not_follow_into_the_next_level()
    {
        _f.Start(0, 0);
        _f.Game.Invoke(nameof(GameManager.LevelCompleted), 1f, _f.Game.LevelCompleted); // the wall-breaking win, 1 s away
        _f.Seconds(0.2f);

        _f.Game.ReplayButtonClick();
        _f.Seconds(2);

        Assert.False(_f.Game.gamewin);
        Assert.False(_f.Shown("GameWinPanel"));
    }
}
