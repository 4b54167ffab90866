using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Ads;

public class AdsMobTests
{
    private const string Heart = AdsMob.RewardGetHeart, Skip = AdsMob.RewardSkipLevel, Coins = AdsMob.RewardGet2xCoin;

    /// <summary>
    /// The first column picks which callback of the test acts: "settings" fills the project
    /// settings, "fields" sets the component's own fields, and null makes both return at once,
    /// which leaves the defaults.
    /// </summary>
    public static TheoryData<string?, string, string, string> Identifiers => new()
    {
        // no setting: the network's published test units
        { null, AdSettings.DefaultAppId, AdSettings.DefaultBannerUnit, AdSettings.DefaultRewardedUnit },
        // settings name their own
        { "settings", "app-1", "banner-1", "rewarded-1" },
        // the scene sets the fields and no setting says otherwise
        { "fields", "app-2", "banner-2", "rewarded-2" },
    };

    [Theory, MemberData(nameof(Identifiers))]
    public void At_its_first_frame_it_starts_the_network_and_asks_for_a_bottom_banner_and_both_full_screen_ads(
        string? source, string app, string banner, string rewarded)
    {
        // The fixture runs the settings callback before AdsMob exists and the configure callback
        // while its object is still inactive, so both sets of identifiers are in place before the
        // first frame asks for ads.
        using var f = new AdsFixture(
            settings: s =>
            {
                if (source != "settings") return;
                s.Values[AdSettings.AppId] = "app-1";
                s.Values[AdSettings.BannerUnit] = "banner-1";
                s.Values[AdSettings.InterstitialUnit] = "inter-1";
                s.Values[AdSettings.RewardedUnit] = "rewarded-1";
            },
            configure: a =>
            {
                if (source != "fields") return;
                (a.AppId, a.BannerlId, a.InterstitialId, a.RewardId) = ("app-2", "banner-2", "inter-2", "rewarded-2");
            });

        Assert.Equal(app, f.Scene.Ads.AppId);
        // Single also proves that start-up asked for no second banner.
        var b = Assert.Single(f.Scene.Ads.Banners);
        Assert.Same(b, f.Ads.bannerView);
        Assert.Equal((banner, AdPosition.Bottom, AdSize.Banner), (b.UnitId, b.Position, b.Size));
        Assert.True(b.IsShown);
        Assert.Equal(rewarded, f.Ads.rewardedAd!.UnitId);
        Assert.True(f.Ads.rewardedAd.IsLoaded);
        Assert.True(f.Ads.interstitial!.IsLoaded);
    }

    /// <summary>
    /// The expected tuple is hearts, level, double-coin payments. The level starts at 2, so a skip
    /// gives 3. Three hearts become 1 because the heart reward sets the count instead of adding to
    /// it.
    /// </summary>
    public static TheoryData<string, int, (int, int, int)> Rewards => new()
    {
        { Heart, 0, (1, 2, 0) },
        { Heart, 3, (1, 2, 0) }, // one heart, whatever there was before
        { Skip, 2, (2, 3, 0) },
        { Coins, 2, (2, 2, 1) },
    };

    [Theory, MemberData(nameof(Rewards))]
    public void A_rewarded_ad_watched_to_the_end_pays_its_reward_once_on_the_main_thread(string reward, int hearts, (int, int, int) expected)
    {
        using var f = new AdsFixture();
        f.Flow.Start(0, 2);
        // Written after the level has started, so the row's heart count is the one in force when
        // the ad is shown.
        f.Store.SetInt(Keys.PlayerHelth, hearts);
        var before = f.State;
        f.Press(reward);
        Assert.NotNull(f.Scene.Ads.Showing);
        // A quarter of a second is half of the fixture's 0.5 s watch time, so the reward cannot
        // have been earned yet.
        f.Scene.Run(0.25f, AdsFixture.Dt);
        Assert.Equal(before, f.State); // nothing before the reward is earned

        f.WatchToTheEnd();
        Assert.Equal(expected, f.State);
        // Another second of frames would bring out a second payment if the request were still
        // pending after the first.
        f.Scene.Run(1f, AdsFixture.Dt);
        Assert.Equal(expected, f.State); // once
        Assert.Equal((false, false, false), f.Pending);
        Assert.False(f.Ads.Get2xCoin || f.Ads.SkipLevel || f.Ads.GetHeart);

        // The test pumps the frames itself, so its own thread is the main thread. For hearts and
        // skips the list of double-coin threads is empty and its check passes trivially; the
        // recorded store writes cover those.
        int main = Environment.CurrentManagedThreadId;
        Assert.All(f.DoubleCoinThreads, t => Assert.Equal(main, t));
        Assert.All(f.Store.Writes, w => Assert.Equal(main, w.thread));
        // The stored level number alone would not prove that the next level was really put on
        // screen.
        if (reward == Skip) Assert.Equal(3, f.Flow.ShownLevel());
    }

    [Theory]
    [InlineData(Heart)]
    [InlineData(Skip)]
    [InlineData(Coins)]
    public void A_rewarded_ad_closed_early_pays_nothing_and_its_request_stays_pending(string reward)
    {
        using var f = new AdsFixture();
        f.Flow.Start(0, 2);
        f.Store.SetInt(Keys.PlayerHelth, 0);
        var before = f.State;
        f.Press(reward);
        // Closes after 0.2 s of the 0.5 s watch, then runs another half second so that a late
        // payment would still show up.
        f.CloseEarly();
        Assert.Equal(before, f.State);
        Assert.Equal((reward == Coins, reward == Skip, reward == Heart), f.Pending);
    }

    /// <summary>
    /// Covers each ordered pair of different rewards, plus Skip twice: there the level must go from
    /// 2 to 3, as 4 would mean the abandoned request was paid too.
    /// </summary>
    public static TheoryData<string, string> Pairs => new()
    {
        { Skip, Heart }, { Heart, Skip }, { Coins, Heart }, { Heart, Coins }, { Coins, Skip }, { Skip, Coins }, { Skip, Skip },
    };

    [Theory, MemberData(nameof(Pairs))]
    public void After_an_ad_closed_early_the_next_watched_ad_pays_its_own_reward_only(string closedEarly, string watched)
    {
        using var f = new AdsFixture();
        f.Flow.Start(0, 2);
        f.Store.SetInt(Keys.PlayerHelth, 0);
        f.Press(closedEarly);
        f.CloseEarly();
        f.Press(watched);
        // Checked before the ad is watched, because pressing a button must itself drop the older
        // request; otherwise one earned reward could pay both.
        Assert.Equal((watched == Coins, watched == Skip, watched == Heart), f.Pending); // the earlier request is gone

        f.WatchToTheEnd();
        var expected = watched switch
        {
            Heart => (1, 2, 0),
            Skip => (0, 3, 0),
            _ => (0, 2, 1),
        };
        Assert.Equal(expected, f.State);
        Assert.Equal((false, false, false), f.Pending);
    }

    [Fact]
    public void With_no_ad_loaded_a_reward_button_shows_and_grants_nothing_and_asks_for_a_new_ad()
    {
        using var f = new AdsFixture(fill: "0");
        f.Store.SetInt(Keys.PlayerHelth, 0);
        foreach (var reward in new[] { Heart, Skip, Coins })
        {
            var old = f.Ads.rewardedAd;
            f.Press(reward);
            // The ad object is replaced even though nothing loaded, so the next press has a new
            // request to rely on.
            Assert.NotSame(old, f.Ads.rewardedAd);
            Assert.Null(f.Scene.Ads.Showing);
            Assert.Equal((false, false, false), f.Pending);
        }
        f.Scene.Run(1f, AdsFixture.Dt);
        // No level is started here, so the level part of the tuple stays 0 along with the hearts
        // and payments.
        Assert.Equal((0, 0, 0), f.State);
    }

    [Fact]
    public void An_ad_shown_for_an_unknown_reward_pays_nothing()
    {
        using var f = new AdsFixture();
        f.Flow.Start(0, 2);
        var before = f.State;
        // An unlisted name falls to the default case of Press and goes straight to ShowRewarded.
        // The ad still runs, but no flag is raised, so the earned reward has nothing to pay.
        f.Press("Bogus");
        Assert.IsType<RewardedAd>(f.Scene.Ads.Showing);
        Assert.Equal((false, false, false), f.Pending);
        f.WatchToTheEnd();
        Assert.Equal(before, f.State);
    }

    [Fact]
    public void A_reward_button_shows_a_fresh_ad_each_time_and_the_one_shown_still_pays()
    {
        using var f = new AdsFixture();
        f.Store.SetInt(Keys.PlayerHelth, 0);
        var first = f.Ads.rewardedAd;
        f.Press(Heart);
        Assert.Same(first, f.Scene.Ads.Showing);
        // The field already holds the next ad while the first is on screen, so the payment has to
        // come from the ad being shown and not from whatever rewardedAd points to.
        Assert.NotSame(first, f.Ads.rewardedAd);
        Assert.True(f.Ads.rewardedAd!.IsLoaded);
        f.WatchToTheEnd();
        Assert.Equal(1, f.State.hearts);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    public void An_interstitial_is_shown_if_loaded_and_a_new_one_is_asked_for_in_any_case(string fill, bool shown)
    {
        using var f = new AdsFixture(fill: fill);
        var old = f.Ads.interstitial;
        // With fill "0" the interstitial object still exists but is not loaded, which is why the
        // old one can be compared in both cases.
        Assert.Equal(shown, old!.IsLoaded);
        f.Ads.ShowInterstial();
        Assert.Equal(shown ? old : null, f.Scene.Ads.Showing);
        Assert.NotSame(old, f.Ads.interstitial);
        Assert.Equal(shown, f.Ads.interstitial!.IsLoaded);
    }

    [Fact]
    public void A_second_ads_component_removes_itself_and_asks_for_nothing()
    {
        using var f = new AdsFixture();
        var second = f.Scene.CreateObject("AdsMob (2)").AddComponent<AdsMob>();
        f.Scene.Run(0.5f, AdsFixture.Dt);

        Assert.Same(f.Ads, AdsMob._Admob);
        Assert.False(second.IsAlive);
        // Still null because the duplicate went away before asking for any ad of its own.
        Assert.Null(second.rewardedAd);
        Assert.Single(f.Scene.Ads.Banners);
    }

    [Fact]
    public void The_first_ads_component_survives_a_reload_with_its_ads_and_the_reloaded_copy_goes()
    {
        using var scene = new Scene(store: new MemoryPreferenceStore());
        scene.Settings.Values[AdSettings.LoadDelay] = "0";
        // The same builder serves the first build and the reload, so the reload creates a second
        // AdsMob that has to give way to the survivor.
        scene.Builder = s =>
        {
            s.CreateObject("Level");
            s.CreateObject("AdsMob").AddComponent<AdsMob>();
        };
        scene.Builder(scene);
        scene.Frame(AdsFixture.Dt);
        var first = AdsMob._Admob!;
        var (banner, rewarded, interstitial) = (first.bannerView, first.rewardedAd, first.interstitial);

        scene.Reload();
        scene.Run(0.5f, AdsFixture.Dt);

        Assert.Same(first, AdsMob._Admob);
        Assert.True(first.IsAlive);
        Assert.Single(scene.FindComponents<AdsMob>(), a => a.IsAlive);
        // One Level and the surviving AdsMob make two roots; a duplicate's object left behind
        // would make three.
        Assert.Equal(2, scene.Roots.Count(r => r.Name is "Level" or "AdsMob"));
        Assert.Same(banner, Assert.Single(scene.Ads.Banners));
        Assert.Same(rewarded, first.rewardedAd);
        Assert.Same(interstitial, first.interstitial);
    }

    [Fact]
    public void An_ads_component_left_from_another_scene_does_not_stop_a_new_scene_having_its_own()
    {
        // Kept alive on purpose, so the static _Admob still points at a living component of
        // another scene when the new one starts.
        using var old = new AdsFixture();
        using var f = new Scene(store: new MemoryPreferenceStore());
        f.Settings.Values[AdSettings.LoadDelay] = "0";
        var fresh = f.CreateObject("AdsMob").AddComponent<AdsMob>();
        f.Frame(AdsFixture.Dt);
        Assert.Same(fresh, AdsMob._Admob);
        Assert.True(fresh.IsAlive);
        Assert.Single(f.Ads.Banners);
        Assert.True(old.Ads.IsAlive);
    }

    [Fact]
    public void Reward_buttons_without_an_ads_component_say_so()
    {
        using var scene = new Scene();
        var buttons = scene.CreateObject("Buttons").AddComponent<AdsShow>();
        buttons.GetHeart();
        Assert.Contains(scene.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("GetHeart"));
    }

    [Fact]
    public void Double_coins_watched_to_the_end_pay_52_through_the_win_panel()
    {
        using var f = new AdsFixture();
        // Removes the fixture's recorder, so the payment has to reach the win panel and change the
        // stored coins: 8 + 52 = 60.
        f.Ads.PayDoubleCoins = null;
        var panel = f.Scene.CreateObject("WinPanel");
        panel.AddComponent<GameWinPanel>();
        f.Store.SetInt(Keys.Coins, 8);
        f.Press(AdsMob.RewardGet2xCoin);
        f.WatchToTheEnd();
        Assert.Equal(60, f.Store.GetInt(Keys.Coins));
    }

    [Fact]
    public void Every_third_win_panel_shows_a_loaded_interstitial_and_leaves_the_time_scale_at_one()
    {
        using var f = new AdsFixture();
        var panel = f.Scene.CreateObject("WinPanel");
        // Hidden before the component is added, so only the SetActive(true) calls in the loop
        // count as wins.
        panel.SetActive(false);
        panel.AddComponent<GameWinPanel>();
        var shownAt = new List<int>();
        for (int win = 1; win <= 6; win++)
        {
            panel.SetActive(true);
            // Looked at straight after activation, with no frame between, so the panel must show
            // the ad as it opens. Closing it at once keeps it from being counted again on the next
            // win.
            if (f.Scene.Ads.Showing is InterstitialAd) { shownAt.Add(win); f.Scene.Ads.CloseAd(); }
            Assert.Equal(1f, f.Scene.Time.TimeScale);
            panel.SetActive(false);
            f.Scene.Run(0.2f, AdsFixture.Dt);
        }
        Assert.Equal(new[] { 3, 6 }, shownAt);
    }
}
