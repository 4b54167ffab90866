/*
 * Checks the game's own adverts in the banner, interstitial and rewarded slots. Setup builds the
 * screens, places two mechanics in levels and adds AdsMob and HouseAds; tests then step frames and
 * read either the HouseAds component or the words in the last draw list. Which adverts are on
 * offer follows from stored progress, while the moment the banner changes follows from elapsed
 * time, the start of a level and taps. Timing tests therefore count frames at 60 per second.
 */
using System.Numerics;
using PinQuest.Game;
using PinQuest.Game.Tests.Screens;
using PinQuest.Platform;
using PinQuest.Platform.Graphics;

namespace PinQuest.Game.Tests.Ads;

/// <summary>The ad slots showing the game's own adverts: what they say, when they change, what a tap does, how the cards read.</summary>
public class HouseAdsTests
{
    /// <summary>
    /// Ready to use once constructed: the two frames at the end have let AdsMob ask for its banner,
    /// so Banner can index the first entry.
    /// </summary>
    private sealed class Setup : IDisposable
    {
        public ScreensFixture S { get; }
        public HouseAds House { get; }
        public AdsMob Ads { get; }
        public BannerView Banner => S.Scene.Ads.Banners[0];

        public Setup(Action<MemoryPreferenceStore>? before = null)
        {
            S = new ScreensFixture(before: before);
            // Set before AdsMob is added, because it asks for its ads in its first frame. The
            // one-second watch is what the rewarded card later counts down from.
            var v = S.Scene.Settings.Values;
            v[AdSettings.LoadDelay] = "0";
            v[AdSettings.RewardSeconds] = "1";
            // a rope in campaign level 2, a bomb in the first level of side mode 1
            S.F.Game.LevelModes[0].GetChild(1).AddComponent<rope>();
            S.F.Game.LevelModes[1].GetChild(0).AddComponent<Bomb>();
            Ads = S.Scene.CreateObject("AdsMob").AddComponent<AdsMob>();
            // Setup puts a rope and a bomb in levels but no Gass, so the third tip stands for a
            // mechanic the player has not met and appears in none of the expected lists.
            var house = new HouseAds
            {
                ModeNames = { "SWEETS", "TOWER", "JUNGLE", "VOLCANO" },
                ModePictures = { "P1", "P2", "P3", "P4" },
                Tips =
                {
                    new HouseTip { Mechanic = "rope", Text = "Cut ropes", Picture = "Rope" },
                    new HouseTip { Mechanic = "Bomb", Text = "Bombs go off", Picture = "Bomb" },
                    new HouseTip { Mechanic = "Gass", Text = "Gas kills" },
                },
            };
            House = (HouseAds)S.Scene.CreateObject("HouseAds").AddComponent(house);
            // Attached before the frames run, because Texts reads the draw list of the scene's
            // RenderSystem.
            Presentation.AttachRecorder(S.Scene);
            S.Frame();
            S.Frame();
        }

        /// <summary>The words in the last frame's draw list.</summary>
        public IEnumerable<string> Texts() =>
            S.Scene.GetSystem<RenderSystem>()!.List.Items.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!).Distinct();

        public void Dispose() => S.Dispose();
    }

    /// <summary>
    /// Joins title and line, so a failed comparison shows the advert's words.
    /// </summary>
    private static string Say(HouseAd a) => a.Title + "|" + a.Line;

    /// <summary>
    /// Each row holds key=value pairs for the store, then the adverts expected from them. Stored
    /// levels count from 0 and shown ones from 1, so a stored 1 reads LEVEL 2. Side modes 1 to 4
    /// open after campaign levels 5, 10, 15 and 20.
    /// </summary>
    public static TheoryData<string, string[]> Progress => new()
    {
        // nothing played: the first level and every locked mode; no mechanic met yet
        { "", new[] { "NEXT UP|Campaign LEVEL 1", "SWEETS|Beat campaign LEVEL 5 to open it", "TOWER|Beat campaign LEVEL 10 to open it",
            "JUNGLE|Beat campaign LEVEL 15 to open it", "VOLCANO|Beat campaign LEVEL 20 to open it" } },
        // campaign level 2 reached: its rope is a mechanic met
        { "NumberOfLevelOpenInMode0=1", new[] { "NEXT UP|Campaign LEVEL 2", "SWEETS|Beat campaign LEVEL 5 to open it",
            "TOWER|Beat campaign LEVEL 10 to open it", "JUNGLE|Beat campaign LEVEL 15 to open it", "VOLCANO|Beat campaign LEVEL 20 to open it",
            "TIP|Cut ropes" } },
        // side mode 1 open: no longer advertised, and the bomb of its first level is met
        { "islevelModeOpen1=1", new[] { "NEXT UP|Campaign LEVEL 1", "TOWER|Beat campaign LEVEL 10 to open it",
            "JUNGLE|Beat campaign LEVEL 15 to open it", "VOLCANO|Beat campaign LEVEL 20 to open it", "TIP|Bombs go off" } },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void The_adverts_are_about_what_the_player_has_not_opened_and_has_met(string stored, string[] adverts)
    {
        using var f = new Setup(st =>
        {
            foreach (var kv in stored.Split(',', StringSplitOptions.RemoveEmptyEntries))
                st.SetInt(kv.Split('=')[0], int.Parse(kv.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture));
        });
        // Both sides are sorted, so the test fixes which adverts are on offer and not their order.
        Assert.Equal(adverts.Order(), f.House.Adverts().Select(Say).Order());
    }

    [Fact]
    public void The_banner_changes_every_half_minute_but_never_in_a_levels_first_seconds()
    {
        using var f = new Setup();
        // Holds the time of each change in seconds. The clock t runs on across the calls to Run,
        // so the times count from the end of Setup.
        var changes = new List<float>();
        var last = f.House.Current;
        float t = 0;
        void Run(float seconds)
        {
            for (int i = 0; i < (int)MathF.Round(seconds * 60); i++)
            {
                f.S.Frame();
                t += 1f / 60;
                // Compared by reference, so moving to another advert object counts even if its
                // words were the same.
                if (!ReferenceEquals(f.House.Current, last)) { changes.Add(t); last = f.House.Current; }
            }
        }
        Run(28);
        Assert.Empty(changes);
        f.S.Home.OpenLevelMode(0);
        Run(10);
        // due at 30 s, but the level started at 28 s: it waits until the level has run 5 s
        Assert.Equal(new[] { 33f }, changes.Select(c => MathF.Round(c)));
        Run(30);
        // The second change comes 30 s after the first actual one at 33 s, not at 60 s, so a
        // delayed change moves the later ones with it.
        Assert.Equal(new[] { 33f, 63f }, changes.Select(c => MathF.Round(c)));
    }

    [Fact]
    public void An_advert_that_progress_made_untrue_goes_once_the_level_has_settled()
    {
        using var f = new Setup();
        Assert.Equal("NEXT UP|Campaign LEVEL 1", Say(f.House.Current));
        // now playing the level the banner calls next: it holds still through the level's first seconds, then goes
        f.S.Home.OpenLevelMode(0);
        // 4.5 s is inside the level's 5 s hold and the next second passes it. At 5.5 s the
        // half-minute change is still far off, so only the advert having become untrue can explain
        // the switch.
        f.S.Seconds(4.5f);
        Assert.Equal("NEXT UP|Campaign LEVEL 1", Say(f.House.Current));
        f.S.Seconds(1f);
        Assert.NotEqual("NEXT UP|Campaign LEVEL 1", Say(f.House.Current));
        Assert.Contains(f.House.Current, f.House.Adverts());
    }

    [Fact]
    public void A_tap_on_the_banner_moves_it_on_and_reaches_nothing_under_it_nor_leaves_the_level()
    {
        using var f = new Setup();
        f.S.F.Start(0, 2);
        // a HUD button reaching down under the banner
        var under = f.S.Obj("Skip", f.S.Ui.GamePlayPanel!);
        ScreensFixture.Rect(under, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(1000, 240));
        under.AddComponent<Image>();
        var skip = under.AddComponent<Button>();
        // Gives a leaked tap a visible effect: it would show a skip ad, which the checks on
        // Showing and on the level would catch.
        skip.OnClick.Add(new CallBinding { Target = f.Ads.GameObject, Call = "AdsMob.ShowRewarded", Arg = "SkipLevel" });
        f.S.Frame();
        var level = f.S.F.Game.CurrentOpenLevelMode;
        var before = f.House.Current;
        var r = f.S.Scene.Ads.BannerRect(f.Banner);
        var at = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);

        // Press and release fall in separate frames, so each is seen by a frame of its own.
        f.S.Scene.Input.PointerDown(at);
        f.S.Frame();
        f.S.Scene.Input.PointerUp(at);
        f.S.Frame();
        // Leaves time for a tap that got through to act, yet stays far below half a minute, so the
        // banner's change must come from the tap.
        f.S.Seconds(0.5f);

        Assert.NotEqual(before, f.House.Current);
        Assert.Null(f.S.Scene.Ads.Showing);
        Assert.Same(level, f.S.F.Game.CurrentOpenLevelMode);
        Assert.True(level!.IsAlive);
        Assert.Equal(2, f.S.Int(Keys.Of(Keys.CurrentOpenLevel, 0)));
    }

    [Fact]
    public void The_banner_draws_the_advert_in_the_games_words_and_says_it_is_the_ad_slot()
    {
        using var f = new Setup();
        f.S.Frame();
        var texts = f.Texts().ToList();
        Assert.Contains(f.House.Current.Title, texts);
        Assert.Contains(f.House.Current.Line, texts);
        Assert.Contains("AD", texts);
        // The slot has to draw the game's own advert and not this placeholder word.
        Assert.DoesNotContain("Advertisement", texts);
    }

    [Theory]
    [InlineData(AdsMob.RewardGetHeart, "+1 HEART", "CLOSE: NO HEART")]
    [InlineData(AdsMob.RewardGet2xCoin, "+52 COINS", "CLOSE: NO COINS")]
    [InlineData(AdsMob.RewardSkipLevel, "SKIP THIS LEVEL", "CLOSE: NO SKIP")]
    public void A_rewarded_card_names_the_reward_counts_down_and_its_close_button_says_what_closing_loses(string reward, string what, string closeEarly)
    {
        // The one-second watch time in Setup gives the "Yours in 1 s" expected on the first drawn
        // card.
        using var f = new Setup();
        f.S.F.Start(0, 1);
        f.S.Frame();
        f.Ads.ShowRewarded(reward);
        f.S.Frame();
        var ad = Assert.IsType<RewardedAd>(f.S.Scene.Ads.Showing);
        var early = f.Texts().ToList();
        Assert.Contains(what, early);
        Assert.Contains("Yours in 1 s", early);
        Assert.Contains(closeEarly, early);
        // The button's width is 150 units times the current scale, so the check holds at any
        // screen size.
        Assert.Equal(150 * f.S.Scene.Ads.UnitScale, f.S.Scene.Ads.CloseButtonRect.Width, 2);

        // At most 90 frames, or 1.5 s for a one-second watch. If the reward never comes the loop
        // still ends, and the EARNED! check fails.
        for (int i = 0; i < 90 && !ad.RewardEarned; i++) f.S.Frame();
        // One more frame redraws the card after the reward, since Texts sees only the last frame.
        f.S.Frame();
        var earned = f.Texts().ToList();
        Assert.Contains("EARNED!", earned);
        Assert.Contains("CLOSE", earned);
        Assert.DoesNotContain(closeEarly, earned);
        f.S.Scene.Ads.CloseAd();
    }

    [Fact]
    public void A_full_screen_advert_shows_the_house_advert_and_a_plain_close()
    {
        using var f = new Setup();
        f.S.Frame();
        f.Ads.ShowInterstial();
        f.S.Frame();
        Assert.IsType<InterstitialAd>(f.S.Scene.Ads.Showing);
        var texts = f.Texts().ToList();
        // Current is read after the frame, so the card is compared with the advert HouseAds holds
        // at that moment.
        Assert.Contains(f.House.Current.Title, texts);
        // No reward is at stake here, so the button carries no warning of a loss.
        Assert.Contains("CLOSE", texts);
        f.S.Scene.Ads.CloseAd();
    }
}
