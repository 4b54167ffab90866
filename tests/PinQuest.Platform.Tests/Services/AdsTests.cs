/*
 * Drives a scene's ad service frame by frame and checks what a game can observe of it: loading,
 * showing, closing, rewards, input and settings. Network builds a configured, initialised scene; a
 * test then loads an ad, advances time in fixed steps through Frame or Run, and reads the ad's
 * state. Reward handlers run on a worker thread, so tests call WaitForCallbacks before reading
 * what those handlers changed. Presses go through Tap, with PressCounter playing the game
 * underneath to show which ones get past an ad.
 */
using System.Numerics;
using PinQuest.Platform;

namespace PinQuest.Platform.Tests.Services;

public class AdsTests
{
    /// <summary>
    /// Tests pass this step explicitly, so the seconds that elapse in a scene do not depend on how
    /// fast the machine runs them.
    /// </summary>
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Real-time limit for worker callbacks, unlike the simulated seconds given to Run; the result
    /// is asserted, so a stuck callback fails the test.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// With the default delay of 0 an ad is loaded as soon as Load returns. Numbers are written in
    /// the invariant culture because settings are text: under a comma-decimal locale 0.5 would
    /// otherwise become "0,5".
    /// </summary>
    private static Scene Network(string fill = "1", float delay = 0, float rewardSeconds = 5)
    {
        var scene = new Scene();
        scene.Settings.Values[AdSettings.FillRate] = fill;
        scene.Settings.Values[AdSettings.LoadDelay] = delay.ToString(System.Globalization.CultureInfo.InvariantCulture);
        scene.Settings.Values[AdSettings.RewardSeconds] = rewardSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        scene.Ads.Initialize("test-app");
        return scene;
    }

    /// <summary>Counts world presses, as a game component below an ad would.</summary>
    private sealed class PressCounter : Component
    {
        public int Presses;
        protected internal override void Update() { if (Scene.Input.WorldPress) Presses++; }
    }

    /// <summary>
    /// Press and release get a frame each, so a component's Update runs while the press is current;
    /// releasing before the first frame could hide it.
    /// </summary>
    private static void Tap(Scene scene, Vector2 at)
    {
        scene.Input.PointerDown(at);
        scene.Frame(Dt);
        scene.Input.PointerUp(at);
        scene.Frame(Dt);
    }

    /// <summary>
    /// For the banner rectangle (30, 885, 480, 75) this gives (270, 922.5).
    /// </summary>
    private static Vector2 Centre(System.Drawing.RectangleF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    [Fact]
    public void With_no_fill_nothing_loads_and_show_does_nothing()
    {
        var scene = Network(fill: "0");
        var rewarded = scene.Ads.CreateRewarded();
        string? failure = null;
        rewarded.OnFailedToLoad += (_, why) => failure = why;
        rewarded.Load(new AdRequest());
        scene.Run(1f, Dt);
        Assert.False(rewarded.IsLoaded);
        Assert.Equal("no fill", failure);
        // A refused Show must leave no trace: no ad is recorded as showing and input stays open.
        Assert.False(rewarded.Show());
        Assert.Null(scene.Ads.Showing);
        Assert.False(scene.Input.Blocked);
    }

    [Fact]
    public void A_load_completes_after_its_delay_in_real_time_even_with_the_game_paused()
    {
        var scene = Network(delay: 0.5f);
        scene.Time.TimeScale = 0;
        var ad = scene.Ads.CreateInterstitial();
        int loaded = 0;
        ad.OnLoaded += (_, _) => loaded++;
        ad.Load(new AdRequest());
        // 0.4 s falls short of the 0.5 s delay; the next 0.2 s brings the total to 0.6 s and
        // passes it. With the time scale at 0, a delay measured in game time would never end.
        scene.Run(0.4f, Dt);
        Assert.False(ad.IsLoaded);
        Assert.True(ad.IsLoading);
        scene.Run(0.2f, Dt);
        Assert.True(ad.IsLoaded);
        ad.Load(new AdRequest()); // already loaded: ignored
        scene.Run(1f, Dt);
        Assert.Equal(1, loaded);
    }

    [Fact]
    public void The_reward_comes_only_after_the_countdown_once_and_on_a_worker_thread()
    {
        var scene = Network(rewardSeconds: 5);
        var ad = scene.Ads.CreateRewarded();
        int rewards = 0, rewardThread = -1;
        // The handler runs on another thread, hence the interlocked count; the thread id is kept
        // to be compared with the test's own thread below.
        ad.OnUserEarnedReward += (_, _) => { Interlocked.Increment(ref rewards); rewardThread = Environment.CurrentManagedThreadId; };
        ad.Load(new AdRequest());
        scene.Frame(Dt);
        Assert.True(ad.Show());
        scene.Time.TimeScale = 0; // ad timing ignores the game's time scale
        scene.Run(4.5f, Dt);
        // Waiting matters even though no reward is expected: one queued too early would otherwise
        // still be in flight when the count is read.
        Assert.True(scene.Ads.WaitForCallbacks(Wait));
        Assert.Equal(0, rewards);
        Assert.True(ad.Remaining > 0);
        // Total time up is now 5.5 s, past the 5 s countdown.
        scene.Run(1f, Dt);
        Assert.True(scene.Ads.WaitForCallbacks(Wait));
        Assert.Equal(1, rewards);
        Assert.True(ad.RewardEarned);
        Assert.NotEqual(Environment.CurrentManagedThreadId, rewardThread);
        scene.Run(3f, Dt); // still up until closed, and pays once
        scene.Ads.CloseAd();
        Assert.True(scene.Ads.WaitForCallbacks(Wait));
        Assert.Equal(1, rewards);
        Assert.Equal(0, scene.Time.TimeScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closed_early_there_is_no_reward(bool byButton)
    {
        var scene = Network(rewardSeconds: 5);
        var ad = scene.Ads.CreateRewarded();
        int rewards = 0, closed = 0;
        ad.OnUserEarnedReward += (_, _) => Interlocked.Increment(ref rewards);
        // A plain increment is enough here: the count is checked straight after closing without
        // waiting for callbacks, so this event has to be raised before the close returns.
        ad.OnClosed += (_, _) => closed++;
        ad.Load(new AdRequest());
        scene.Frame(Dt);
        ad.Show();
        scene.Run(2f, Dt);
        // Both ways of closing, the player's tap and the direct call, must end in the same state.
        if (byButton) Tap(scene, Centre(scene.Ads.CloseButtonRect));
        else scene.Ads.CloseAd();
        Assert.Null(scene.Ads.Showing);
        Assert.False(ad.IsShowing);
        Assert.Equal(1, closed);
        // Runs well past the moment the 5 s countdown would have ended, so one that kept going
        // after the close at 2 s would be caught paying out.
        scene.Run(10f, Dt);
        Assert.True(scene.Ads.WaitForCallbacks(Wait));
        Assert.Equal(0, rewards);
    }

    [Fact]
    public void While_a_full_screen_ad_is_up_the_game_gets_no_input_and_its_time_scale_is_kept()
    {
        var scene = Network();
        var counter = scene.CreateObject("Game").AddComponent<PressCounter>();
        scene.Time.TimeScale = 0.5f;
        var ad = scene.Ads.CreateInterstitial();
        ad.Load(new AdRequest());
        scene.Frame(Dt);
        Assert.True(ad.Show());
        Assert.True(scene.Input.Blocked);
        Tap(scene, new Vector2(100, 500)); // not on the close button: nothing happens
        Assert.Equal(0, counter.Presses);
        Assert.Same(ad, scene.Ads.Showing);
        Assert.Equal(0.5f, scene.Time.TimeScale);

        Tap(scene, Centre(scene.Ads.CloseButtonRect));
        Assert.Null(scene.Ads.Showing);
        Assert.False(scene.Input.Blocked);
        Assert.Equal(0, counter.Presses); // the press that closed the ad is not the game's
        // The same point as the ignored tap above; it counts now, which shows the ad was what held
        // it back.
        Tap(scene, new Vector2(100, 500));
        Assert.Equal(1, counter.Presses);
    }

    [Fact]
    public void Full_screen_ads_are_single_use_and_one_at_a_time()
    {
        var scene = Network();
        var first = scene.Ads.CreateInterstitial();
        var second = scene.Ads.CreateRewarded();
        first.Load(new AdRequest());
        second.Load(new AdRequest());
        scene.Frame(Dt);
        Assert.True(first.Show());
        // Showing uses up the load at once, not only when the ad closes.
        Assert.False(first.IsLoaded);
        Assert.False(second.Show()); // another ad covers the screen
        Assert.True(second.IsLoaded);
        scene.Ads.CloseAd();
        // The first ad has spent its load and cannot return without a new one, while the second
        // kept its load through the refused Show and can now appear.
        Assert.False(first.Show());
        Assert.True(second.Show());
    }

    [Fact]
    public void A_banner_shows_at_the_bottom_centre_once_loaded_and_keeps_presses_from_the_game()
    {
        var scene = Network(delay: 0.5f);
        scene.Screen.Width = 540;
        scene.Screen.Height = 960;
        var counter = scene.CreateObject("Game").AddComponent<PressCounter>();
        var banner = new BannerView(scene.Ads, null, AdSize.Banner, AdPosition.Bottom);
        banner.Load(new AdRequest());
        Assert.False(banner.IsShown);
        scene.Run(0.6f, Dt);
        Assert.True(banner.IsShown);
        var r = scene.Ads.BannerRect(banner);
        // Centred and flush with the bottom: 30 + 480 + 30 fills the width of 540, and 885 + 75
        // reaches the height of 960.
        Assert.Equal(new System.Drawing.RectangleF(30, 885, 480, 75), r);
        Tap(scene, Centre(r));
        Assert.Equal(0, counter.Presses);
        // Well above the banner's top edge at 885. A banner takes only presses on its own
        // rectangle and, unlike a full-screen ad, does not block input as a whole.
        Tap(scene, new Vector2(270, 400));
        Assert.Equal(1, counter.Presses);
        Assert.False(scene.Input.Blocked);
    }

    [Fact]
    public void Loading_before_initialising_fails_with_a_warning()
    {
        // Built directly because Network would call Initialize.
        var scene = new Scene();
        var ad = scene.Ads.CreateInterstitial();
        ad.Load(new AdRequest());
        scene.Run(2f, Dt);
        Assert.False(ad.IsLoaded);
        Assert.Contains(scene.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("before Initialize"));
    }

    [Fact]
    public void Identifiers_come_from_the_settings_with_the_test_units_as_fallbacks()
    {
        var scene = new Scene();
        // With neither an argument nor a setting, the built-in defaults apply.
        scene.Ads.Initialize(null);
        Assert.Equal(AdSettings.DefaultAppId, scene.Ads.AppId);
        Assert.Equal(AdSettings.DefaultBannerUnit, scene.Ads.CreateBanner().UnitId);
        Assert.Equal(AdSettings.DefaultInterstitialUnit, scene.Ads.CreateInterstitial().UnitId);
        Assert.Equal(AdSettings.DefaultRewardedUnit, scene.Ads.CreateRewarded().UnitId);

        var configured = new Scene();
        configured.Settings.Values[AdSettings.AppId] = "app-7";
        configured.Settings.Values[AdSettings.RewardedUnit] = "unit-r";
        configured.Ads.Initialize();
        Assert.Equal("app-7", configured.Ads.AppId);
        Assert.Equal("unit-r", configured.Ads.CreateRewarded().UnitId);
        // An explicit unit id wins over the configured one.
        Assert.Equal("given", configured.Ads.CreateRewarded("given").UnitId);
    }

    /// <summary>
    /// Numbers up to 1 are fractions, while a percent sign or a larger number means percent: "1"
    /// gives 1, "75" gives 0.75. Negative values end at 0, and text that is no number returns the
    /// fallback passed as second argument, here 1.
    /// </summary>
    [Theory]
    [InlineData("0", 0f)]
    [InlineData("1", 1f)]
    [InlineData("1.0", 1f)]
    [InlineData("100%", 1f)]
    [InlineData("50%", 0.5f)]
    [InlineData("0.25", 0.25f)]
    [InlineData("75", 0.75f)]
    [InlineData("-3", 0f)]
    [InlineData("lots", 1f)]
    public void Fill_rate_settings(string text, float rate) => Assert.Equal(rate, AdSettings.ParseRate(text, 1f), 4);

    [Fact]
    public void A_fill_rate_between_fills_some_loads_and_the_same_seed_repeats_them()
    {
        // A new scene for each run starts the sequence of fill decisions over; reusing one scene
        // would continue it and the two runs would differ.
        bool[] Run()
        {
            var scene = Network(fill: "50%");
            var results = new bool[40];
            for (int i = 0; i < results.Length; i++)
            {
                var ad = scene.Ads.CreateInterstitial();
                ad.Load(new AdRequest());
                // Read without running a frame, which works because the delay is 0.
                results[i] = ad.IsLoaded;
            }
            return results;
        }
        var a = Run();
        // About 20 of 40 are expected at 50%. The wide band tolerates an uneven sequence but still
        // rejects a rate treated as all or nothing.
        Assert.InRange(a.Count(x => x), 8, 32);
        Assert.Equal(a, Run());
    }

    [Fact]
    public void A_failing_reward_handler_is_logged_on_the_main_thread()
    {
        // A countdown of 0 makes the reward due on the first frame after Show.
        var scene = Network(rewardSeconds: 0);
        var ad = scene.Ads.CreateRewarded();
        ad.OnUserEarnedReward += (_, _) => throw new InvalidOperationException("boom");
        ad.Load(new AdRequest());
        ad.Show();
        scene.Frame(Dt);
        Assert.True(scene.Ads.WaitForCallbacks(Wait));
        // The exception is thrown on the worker during the wait above; this further frame gives
        // the main thread its turn to write it to the log.
        scene.Frame(Dt);
        Assert.Contains(scene.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));
    }

    /// <summary>Art whose close button carries words while the reward is not yet earned.</summary>
    private sealed class WordyArt : IAdArt
    {
        public void DrawBanner(PinQuest.Platform.Graphics.DrawList list, BannerView banner, System.Drawing.RectangleF rect, float unit) { }
        public void DrawFullScreen(PinQuest.Platform.Graphics.DrawList list, FullScreenAd ad, System.Drawing.RectangleF window, float unit) { }
        /// <summary>
        /// The pattern matches only a rewarded ad whose reward is still pending; an earned reward
        /// or an interstitial gets the narrow 60.
        /// </summary>
        public float CloseButtonWidth(FullScreenAd ad) => ad is RewardedAd { RewardEarned: false } ? 150 : 60;
    }

    [Fact]
    public void The_close_button_is_as_wide_as_the_art_asks_and_all_of_it_closes()
    {
        var scene = Network(rewardSeconds: 1);
        scene.Ads.Art = new WordyArt();
        var ad = scene.Ads.CreateRewarded();
        ad.Load(new AdRequest());
        scene.Frame(Dt);
        // Before any ad is up the button has its plain width of 40 units, not a width from the
        // art.
        Assert.Equal(40 * scene.Ads.UnitScale, scene.Ads.CloseButtonRect.Width, 3);
        ad.Show();
        var wide = scene.Ads.CloseButtonRect;
        float u = scene.Ads.UnitScale;
        Assert.Equal(150 * u, wide.Width, 3);
        Assert.Equal(40 * u, wide.Height, 3);
        // it grows leftwards from the corner
        Assert.Equal(scene.Screen.Width - 14 * u, wide.Right, 3);
        // Passes the 1 s countdown, after which the art asks for 60 instead of 150 and the
        // rectangle must follow while the ad is still up.
        scene.Run(1.2f, Dt);
        Assert.True(ad.RewardEarned);
        Assert.Equal(60 * u, scene.Ads.CloseButtonRect.Width, 3);

        // A fresh ad has not earned its reward, so its button is wide again. It can load while the
        // first is showing, but must wait for CloseAd before it can show.
        var ad2 = scene.Ads.CreateRewarded();
        ad2.Load(new AdRequest());
        scene.Ads.CloseAd();
        scene.Frame(Dt);
        ad2.Show();
        // a tap on the words, far left of where a bare cross would be
        var r = scene.Ads.CloseButtonRect;
        // The button's right edge is 14 units from the screen edge, so a 150-unit button starts
        // 164 units in and this tap lands at 154. A 40-unit button would start only 54 units in
        // and miss it.
        Tap(scene, new Vector2(r.X + 10 * u, r.Y + r.Height / 2));
        Assert.Null(scene.Ads.Showing);
    }
}
