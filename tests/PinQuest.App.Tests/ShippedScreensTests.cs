/*
 * Plays the shipped content in a headless host and checks the panels around a level through their
 * labels, sprites and stored values. Each test fills a MemoryPreferenceStore where it needs a
 * given state, boots through Start, taps buttons by scene path and lets game time pass before it
 * asserts. Wins and losses are forced by calling GameManager directly, so no level has to be
 * solved. The running game is reached through the static GameManager._instance, so the class sits
 * in the GameStatics collection, whose tests xUnit does not run in parallel with one another.
 */
using PinQuest.Game;
using PinQuest.Platform;
using PinQuest.Platform.Content;
using PinQuest.Platform.Hosting;

namespace PinQuest.App.Tests;

/// <summary>The screens around the levels, in the shipped scene, as a player meets them: what they pay and what they say.</summary>
[Collection(GameStatics.Name)]
public class ShippedScreensTests
{
    private static readonly string Content = Launcher.ContentFolder(null);

    /// <summary>
    /// Values a test puts in the store before this call are there while the game boots; the test
    /// keeps its own reference to read back what the game wrote. Without a store the game gets a
    /// new, empty one.
    /// </summary>
    private static HeadlessHost Start(MemoryPreferenceStore? store = null)
    {
        var host = HeadlessHost.FromContent(Content, store: store ?? new MemoryPreferenceStore(), components: GameComponents.Registry);
        host.Frames(2);
        return host;
    }

    /// <summary>
    /// Find returning null is taken as "not shown", so a lookup doubles as a visibility check.
    /// These paths have no leading @, unlike those given to Tap.
    /// </summary>
    private static GameObject Shown(HeadlessHost host, string path) =>
        host.Scene.Find(path) ?? throw new Xunit.Sdk.XunitException($"'{path}' is not shown");

    private static string Text(HeadlessHost host, string path) =>
        Shown(host, path).GetComponent<Label>()?.Text ?? throw new Xunit.Sdk.XunitException($"'{path}' has no label");

    /// <summary>
    /// Carries an advertisement already on screen to its end. The order matters: the reward must be
    /// earned and its callbacks waited for before CloseAd, and the frames after each step let the
    /// game react before the caller asserts.
    /// </summary>
    private static void WatchRewardedAd(HeadlessHost host)
    {
        var ad = Assert.IsType<RewardedAd>(host.Scene.Ads.Showing);
        Assert.True(host.RunUntil(() => ad.RewardEarned, 30), "the reward never came");
        Assert.True(host.Scene.Ads.WaitForCallbacks(TimeSpan.FromSeconds(10)));
        host.Frames(2);
        host.Scene.Ads.CloseAd();
        host.Frames(2);
    }

    [Fact]
    public void Finishing_the_campaigns_last_level_pays_its_coins_on_the_all_complete_panel()
    {
        var store = new MemoryPreferenceStore();
        var host = Start(store);
        // Levels are indexed from zero, so the last one is the child count less one.
        int last = GameManager._instance!.LevelModes[0].ChildCount - 1;
        // Written after the boot but before Play is tapped, so that Play opens the last level.
        store.SetInt(Keys.Of(Keys.NumberOfLevelOpenInMode, 0), last);
        store.SetInt(Keys.Coins, 1160);
        host.Tap("@Canvas/HomePanel/Play").Seconds(0.5f);

        GameManager._instance.LevelCompleted();
        host.Seconds(3);

        Assert.Equal("AllLevelComplete", BackKey.TopPanel()?.Name);
        // The two checks together pin the payout: the label's 1200 less the starting 1160 leaves
        // 40, so ten coins must be worth 4 each.
        Assert.Equal(1160 + 10 * CoinCollectEffect.CoinValue, store.GetInt(Keys.Coins));
        Assert.Equal("1200", Text(host, "Canvas/AllLevelComplete/BG/Coin/Text"));
        Assert.Empty(host.LogLines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text));
    }

    [Fact]
    public void Double_coins_pay_once_and_the_used_button_takes_no_second_advertisement()
    {
        var store = new MemoryPreferenceStore();
        var host = Start(store);
        host.Tap("@Canvas/HomePanel/Play").Seconds(2);
        GameManager._instance!.LevelCompleted();
        host.Seconds(3);
        // The store began empty, so the 40 is what this one win paid.
        Assert.Equal(40, store.GetInt(Keys.Coins));

        host.Tap("@Canvas/GameWInPanel/BG/DoubleCoins");
        WatchRewardedAd(host);
        // The advertisement adds 52 to the 40 already paid.
        Assert.Equal(92, store.GetInt(Keys.Coins));
        Assert.Equal(GameWinPanel.DoubleCoinsUsedText, Text(host, "Canvas/GameWInPanel/BG/DoubleCoins/Text"));

        host.Seconds(2).Tap("@Canvas/GameWInPanel/BG/DoubleCoins").Frames(2);
        Assert.Null(host.Scene.Ads.Showing);
        // The extra wait gives a late second payment time to show up in the balance.
        host.Seconds(2);
        Assert.Equal(92, store.GetInt(Keys.Coins));
    }

    [Fact]
    public void The_shop_prices_every_locked_avatar_and_says_what_a_purchase_lacks()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(Keys.Coins, 1200);
        var host = Start(store);
        host.Tap("@Canvas/HomePanel/Top/Avatar").Seconds(0.6f);

        Assert.Equal("Total : 1/3", Text(host, "Canvas/ShopPanel/Total"));
        foreach (var card in new[] { "Avatar1", "Avatar2" })
            Assert.Equal("5000", Text(host, $"Canvas/ShopPanel/Avatars/{card}/Lock/Price/Text"));
        // Tapping a card only picks it: the owned total stays at 1/3 until a purchase goes
        // through.
        host.Tap("@Canvas/ShopPanel/Avatars/Avatar2").Frames(2);
        Assert.Equal("Total : 1/3", Text(host, "Canvas/ShopPanel/Total"));
        host.Tap("@Canvas/ShopPanel/Buy").Frames(2);

        // The shortfall is the price less the balance: 5000 - 1200 = 3800. The refused purchase
        // must leave both the coins and the avatar's key as they were.
        Assert.Equal("3800 MORE COINS NEEDED", Text(host, "Canvas/ShopPanel/Missing/Text"));
        Assert.Equal(1200, store.GetInt(Keys.Coins));
        Assert.Equal(0, store.GetInt("Avatar2"));
    }

    [Fact]
    public void Home_and_the_loss_panel_draw_the_hero_in_the_worn_avatar()
    {
        var store = new MemoryPreferenceStore();
        // Ownership and selection are separate keys, and both are set before the boot so that the
        // home screen's first drawing already uses them.
        store.SetInt("Avatar2", 1);
        store.SetInt(Keys.CurrentSelectedAvater, 2);
        var host = Start(store);
        Assert.Equal("hero/hat/full_armed", Shown(host, "Canvas/HomePanel/Hero").GetComponent<Image>()!.Sprite);

        host.Tap("@Canvas/HomePanel/Play").Seconds(0.5f);
        GameManager._instance!.GameOver();
        host.Seconds(2.5f);
        Assert.Equal("hero/hat/full_dead", Shown(host, "Canvas/GameOverPanel/BG/Hero").GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void A_heart_bought_on_the_out_of_hearts_panel_shows_at_once_and_plays_the_level_again()
    {
        var store = new MemoryPreferenceStore();
        // With a single heart, the loss below leads to the out of hearts panel instead of the
        // ordinary GameOverPanel.
        store.SetInt(Keys.PlayerHelth, 1);
        var host = Start(store);
        host.Tap("@Canvas/HomePanel/Play").Seconds(0.5f);
        GameManager._instance!.GameOver();
        host.Seconds(2.5f);
        Assert.Equal("ui/icon/heart_empty", Shown(host, "Canvas/OutOfHeatPanel/BG/Icon").GetComponent<Image>()!.Sprite);

        host.Tap("@Canvas/OutOfHeatPanel/BG/GetHeart");
        WatchRewardedAd(host);
        // The loss took the only heart, so a count of 1 here comes from the advertisement.
        Assert.Equal(1, store.GetInt(Keys.PlayerHelth));
        Assert.Equal("ui/icon/heart_full", Shown(host, "Canvas/OutOfHeatPanel/BG/Icon").GetComponent<Image>()!.Sprite);
        // The offer is withdrawn once the heart is there, and Play on the same panel then restarts
        // the level.
        Assert.Null(host.Scene.Find("Canvas/OutOfHeatPanel/BG/GetHeart"));

        host.Tap("@Canvas/OutOfHeatPanel/BG/Play").Seconds(0.6f);
        Assert.Null(host.Scene.Find("Canvas/OutOfHeatPanel"));
        Assert.Equal("LEVEL 1", Text(host, "Canvas/GamePlayPanel/Top/Level"));
        Assert.False(GameManager._instance.gameover);
    }

    [Fact]
    public void Home_shows_the_hearts_left_and_the_time_until_they_come_back()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(Keys.PlayerHelth, 1);
        var host = Start(store);
        // While a heart is left, no countdown is shown.
        Assert.Null(host.Scene.Find("Canvas/HomePanel/Top/Refill"));
        host.Tap("@Canvas/HomePanel/Play").Seconds(0.5f);
        GameManager._instance!.GameOver();
        host.Seconds(2.5f);
        host.Tap("@Canvas/OutOfHeatPanel/BG/Close").Seconds(0.6f);

        // Distinct folds the row of icons into its different sprites, so a single heart_empty
        // means that no icon is still full.
        var hearts = Shown(host, "Canvas/HomePanel/Top/Hearts").Children.Select(h => h.GetComponent<Image>()!.Sprite).Distinct();
        Assert.Equal(new[] { "ui/icon/heart_empty" }, hearts);
        // Accepts 0:29:50 to 0:29:59: a half-hour countdown that has started and lost at most ten
        // seconds, which leaves room for the waits above.
        Assert.Matches(@"^0:29:5\d$", Text(host, "Canvas/HomePanel/Top/Refill"));
    }

    [Fact]
    public void The_settings_labels_name_what_the_ticks_stand_for()
    {
        var host = Start();
        host.Tap("@Canvas/HomePanel/Top/Settings").Frames(2);
        const string bg = "Canvas/SettingPanel/BG/";
        // The object is named LowGraphic but its label says the opposite, and the tick follows the
        // label: on means high graphics.
        Assert.Equal("HIGH GRAPHICS", Text(host, bg + "LowGraphic/Text"));
        Assert.Equal("SCREEN SHAKE", Text(host, bg + "Vibration/Text"));

        // ticked: the high level, with shadows; unticked: the low one, without
        var tick = Shown(host, bg + "LowGraphic/Switch").GetComponent<Image>()!;
        Assert.Equal("ui/icon/on", tick.Sprite);
        Assert.True(host.Scene.Quality.Shadows);
        // The same Image is read again after the tap, so the switch has to change its sprite in
        // place.
        host.Tap("@" + bg + "LowGraphic/Switch").Frames(2);
        Assert.Equal("ui/icon/off", tick.Sprite);
        Assert.False(host.Scene.Quality.Shadows);
    }

    [Fact]
    public void Effects_turned_off_stay_off_after_a_restart()
    {
        var store = new MemoryPreferenceStore();
        // Stands for the choice saved by an earlier run: 1 under this key means low graphics, and
        // the boot alone must apply it, with no visit to the settings.
        store.SetInt(Keys.LowGraphic, 1);
        var host = Start(store);
        Assert.Equal(SettingPanel.LowQualityLevel, host.Scene.Quality.Level);
        Assert.False(host.Scene.Quality.Shadows);
    }
}
