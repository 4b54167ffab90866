using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Screens;

/// <summary>What a win pays and what the shop tells the player about coins.</summary>
public class CoinsTests
{
    private const int LevelCoins = 4 * ScreensFixture.CoinsInGroup;

    [Fact]
    public void Double_coins_pay_once_per_win_the_used_button_says_so_and_the_next_win_offers_it_again()
    {
        using var s = new ScreensFixture();
        s.F.Start(0, 2);
        s.F.Game.LevelCompleted();
        s.Seconds(3f);
        Assert.Equal(LevelCoins, s.Int(Keys.Coins));
        var button = s.Win.DoubleCoins!;
        var label = button.GetComponentInChildren<Label>()!;
        Assert.True(button.Interactable);

        // the bonus as the ad pays it, then the same reward once more (an ad watched again)
        s.Win.Get2xCoinButtonClick();
        s.Win.Get2xCoinButtonClick();
        s.Frame();
        Assert.Equal(LevelCoins + GameWinPanel.DoubleCoinBonus, s.Int(Keys.Coins));
        Assert.False(button.Interactable);
        Assert.Equal(GameWinPanel.DoubleCoinsUsedText, label.Text);
        // the HUD under the panel shows the same balance
        Assert.Equal(s.Win.Coin!.Text, s.Hud.Coin!.Text);

        s.Win.NextButtonClick();
        s.F.Game.LevelCompleted();
        s.Seconds(3f);
        Assert.True(button.Interactable);
        Assert.Equal("x2 COINS", label.Text);
        s.Win.Get2xCoinButtonClick();
        Assert.Equal(2 * LevelCoins + 2 * GameWinPanel.DoubleCoinBonus, s.Int(Keys.Coins));
    }

    [Theory]
    // won: the all-complete panel pays the level's coins with the win panel's flight
    [InlineData(0, 19, true, LevelCoins)]
    [InlineData(2, 7, true, LevelCoins)]
    // skipped onto the end of the mode: nothing to pay
    [InlineData(0, 19, false, 0)]
    public void The_last_level_of_a_mode_pays_its_coins_when_won(int mode, int last, bool won, int paid)
    {
        using var s = new ScreensFixture();
        s.Store.SetInt(Keys.Of(Keys.AvailableLevlsInMode, mode), last);
        s.Store.SetInt(Keys.Coins, 100);
        s.F.Start(mode, last);
        if (won) s.F.Game.LevelCompleted();
        else s.F.Game.nextButtonClick();
        Assert.True(ScreensFixture.Shown(s.Ui.AllLevelComplete));
        Assert.False(ScreensFixture.Shown(s.Ui.GameWinPanel));
        s.Seconds(0.55f);
        var groups = s.Ui.AllLevelComplete!.Children.Where(c => c.GetComponent<CoinCollectEffect>() != null).ToList();
        Assert.Equal(won ? 1 : 0, groups.Count);
        if (won) Assert.Same(s.AllCompleteCoinImage, groups[0].GetComponent<CoinCollectEffect>()!.Target);
        s.Seconds(3f);
        Assert.Equal(100 + paid, s.Int(Keys.Coins));
        Assert.Equal((100 + paid).ToString(System.Globalization.CultureInfo.InvariantCulture), s.AllComplete.Coin!.Text);
        // the end of a mode is no win panel: the full-screen ad count stays
        Assert.Equal(0, s.Int(Keys.ShowInterstial));
    }
}
