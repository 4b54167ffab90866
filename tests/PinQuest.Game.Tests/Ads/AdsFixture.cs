using System.Collections.Concurrent;
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Ads;

/// <summary>
/// The level-flow fixture (managers, HUD, five modes of levels) with the ads component and the reward buttons on the
/// stand-in network, which loads at once and pays after a short watch.
/// </summary>
public sealed class AdsFixture : IDisposable
{
    public const float Dt = 1f / 60f;
    public static readonly TimeSpan CallbackWait = TimeSpan.FromSeconds(10);

    public FlowFixture Flow { get; }
    public Scene Scene => Flow.Scene;
    public AdsMob Ads { get; }
    public AdsShow Buttons { get; }
    public ThreadRecordingStore Store { get; }
    public List<int> DoubleCoinThreads { get; } = new();

    public AdsFixture(string fill = "1", Action<ProjectSettings>? settings = null, Action<AdsMob>? configure = null)
    {
        ThreadRecordingStore? recording = null;
        Flow = new FlowFixture(null, s => recording = new ThreadRecordingStore(s));
        Store = recording!;
        var v = Scene.Settings.Values;
        v[AdSettings.FillRate] = fill;
        v[AdSettings.LoadDelay] = "0";
        v[AdSettings.RewardSeconds] = "0.5";
        settings?.Invoke(Scene.Settings);

        var obj = Scene.CreateObject("AdsMob");
        obj.SetActive(false);
        Ads = obj.AddComponent<AdsMob>();
        configure?.Invoke(Ads);
        obj.SetActive(true);
        Buttons = Scene.CreateObject("RewardButtons").AddComponent<AdsShow>();
        Ads.PayDoubleCoins = () => DoubleCoinThreads.Add(Environment.CurrentManagedThreadId);
        Scene.Frame(Dt);
    }

    public void Dispose() => Flow.Dispose();

    public void Press(string reward)
    {
        switch (reward)
        {
            case AdsMob.RewardGetHeart: Buttons.GetHeart(); break;
            case AdsMob.RewardSkipLevel: Buttons.SkipLevel(); break;
            case AdsMob.RewardGet2xCoin: Buttons.Get2xCoin(); break;
            default: Ads.ShowRewarded(reward); break;
        }
    }

    /// <summary>Watches the rewarded ad on screen until its reward, lets the next frame pay it, then closes the ad.</summary>
    public void WatchToTheEnd()
    {
        var ad = Assert.IsType<RewardedAd>(Scene.Ads.Showing);
        for (int guard = 0; !ad.RewardEarned; guard++)
        {
            Assert.True(guard < 600, "the reward never came");
            Scene.Frame(Dt);
        }
        Assert.True(Scene.Ads.WaitForCallbacks(CallbackWait));
        Scene.Frame(Dt);
        Scene.Ads.CloseAd();
        Scene.Frame(Dt);
    }

    /// <summary>Closes the rewarded ad before its reward.</summary>
    public void CloseEarly()
    {
        var ad = Assert.IsType<RewardedAd>(Scene.Ads.Showing);
        Scene.Run(0.2f, Dt);
        Assert.False(ad.RewardEarned);
        Scene.Ads.CloseAd();
        Assert.True(Scene.Ads.WaitForCallbacks(CallbackWait));
        Scene.Run(0.5f, Dt);
    }

    /// <summary>What the rewards change: hearts, the campaign level being played, double-coin payments.</summary>
    public (int hearts, int level, int doubleCoins) State =>
        (Flow.Int(Keys.PlayerHelth), Flow.Int(Keys.Of(Keys.CurrentOpenLevel, 0)), DoubleCoinThreads.Count);

    public (bool coins, bool skip, bool heart) Pending => (Ads.Get2xCoin1, Ads.SkipLevel1, Ads.GetHeart1);
}

/// <summary>Passes through to a store and remembers which thread wrote each key.</summary>
public sealed class ThreadRecordingStore(IPreferenceStore inner) : IPreferenceStore
{
    public ConcurrentQueue<(string key, int thread)> Writes { get; } = new();

    public int GetInt(string key) => inner.GetInt(key);
    public void SetInt(string key, int value)
    {
        Writes.Enqueue((key, Environment.CurrentManagedThreadId));
        inner.SetInt(key, value);
    }
    public string GetString(string key, string defaultValue) => inner.GetString(key, defaultValue);
    public void SetString(string key, string value)
    {
        Writes.Enqueue((key, Environment.CurrentManagedThreadId));
        inner.SetString(key, value);
    }
    public bool HasKey(string key) => inner.HasKey(key);

    public IEnumerable<int> WritersOf(string key) => Writes.Where(w => w.key == key).Select(w => w.thread);
}
