using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>
/// Banner, interstitial and rewarded placements and the rewards they grant. One copy lives for the whole run: it
/// survives scene reloads, and the copy a reloaded scene brings removes itself. The network reports an earned reward
/// on a worker thread, so that handler only moves flags; the rewards are paid here on the main thread, one per frame.
/// </summary>
[ContentComponent]
public class AdsMob : Component
{
    /// <summary>The one of the scene running on this thread; cleared when its object is destroyed.</summary>
    [ThreadStatic] public static AdsMob? _Admob;

    /// <summary>Identifiers of the application and the three placements. A project setting of the same meaning
    /// (<see cref="AdSettings"/>) replaces them when the component is created; without either, the network's test units serve.</summary>
    public string AppId = AdSettings.DefaultAppId;
    public string BannerlId = AdSettings.DefaultBannerUnit;
    public string InterstitialId = AdSettings.DefaultInterstitialUnit;
    public string RewardId = AdSettings.DefaultRewardedUnit;

    [NotContent] public BannerView? bannerView;
    [NotContent] public InterstitialAd? interstitial;
    [NotContent] public RewardedAd? rewardedAd;
    /// <summary>The reward the rewarded ad on screen was shown for (its card names it), or null.</summary>
    [NotContent] public string? ShowingReward;

    public const string RewardGet2xCoin = "Get2xCoin";
    public const string RewardSkipLevel = "SkipLevel";
    public const string RewardGetHeart = "GetHeart";

    // 0/1 flags shared with the network's thread; only Interlocked/Volatile touch them
    private int _get2xCoin1, _skipLevel1, _getHeart1;
    private int _get2xCoin, _skipLevel, _getHeart;

    /// <summary>Pending: a rewarded ad is being shown for this reward.</summary>
    public bool Get2xCoin1 => Volatile.Read(ref _get2xCoin1) != 0;
    public bool SkipLevel1 => Volatile.Read(ref _skipLevel1) != 0;
    public bool GetHeart1 => Volatile.Read(ref _getHeart1) != 0;
    /// <summary>Earned: the network said the ad was watched; paid on the next frame.</summary>
    public bool Get2xCoin => Volatile.Read(ref _get2xCoin) != 0;
    public bool SkipLevel => Volatile.Read(ref _skipLevel) != 0;
    public bool GetHeart => Volatile.Read(ref _getHeart) != 0;

    /// <summary>Pays the double-coin reward; tests may replace it.</summary>
    internal Action? PayDoubleCoins;

    protected override void Awake()
    {
        if (_Admob is { IsAlive: true } first && first != this && !first.GameObject.IsDestroying && first.Scene == Scene)
        {
            Scene.Destroy(GameObject);
            return;
        }
        _Admob = this;
        GameObject.KeepOnReload = true;
        if (GameObject.Parent != null)
            Log.Warning($"ads: {GameObject.Path} is not a root object, so it will not survive a scene reload");
        var settings = Scene.Settings;
        AppId = settings.Get(AdSettings.AppId, AppId);
        BannerlId = settings.Get(AdSettings.BannerUnit, BannerlId);
        InterstitialId = settings.Get(AdSettings.InterstitialUnit, InterstitialId);
        RewardId = settings.Get(AdSettings.RewardedUnit, RewardId);
    }

    private bool IsTheOne => _Admob == this;

    protected override void Start()
    {
        if (!IsTheOne) return; // a copy that is removing itself must not request a second banner
        Scene.Ads.Initialize(AppId);
        RequestBanner();
        RequestInterstitial();
        RequestReward();
    }

    protected override void OnDestroy()
    {
        if (IsTheOne) _Admob = null;
    }

    protected override void Update()
    {
        if (!IsTheOne) return;
        if (Interlocked.Exchange(ref _skipLevel, 0) != 0)
        {
            if (GamePlayPanel._intance is { IsAlive: true } hud) hud.skipeButtonClick();
            else Log.Warning("ads: a skip was earned but no level is being played");
        }
        else if (Interlocked.Exchange(ref _get2xCoin, 0) != 0)
        {
            if (PayDoubleCoins != null) PayDoubleCoins();
            else if (GameWinPanel._instance is { IsAlive: true } win) win.Get2xCoinButtonClick();
            else Log.Warning("ads: double coins were earned but there is no win panel to pay them");
        }
        else if (Interlocked.Exchange(ref _getHeart, 0) != 0)
        {
            Scene.Store.SetInt(Keys.PlayerHelth, 1);
        }
    }

    public void RequestBanner()
    {
        bannerView = Scene.Ads.CreateBanner(BannerlId, AdPosition.Bottom);
        bannerView.Load(new AdRequest());
    }

    public void RequestInterstitial()
    {
        interstitial = Scene.Ads.CreateInterstitial(InterstitialId);
        interstitial.Load(new AdRequest());
    }

    public void RequestReward()
    {
        rewardedAd = Scene.Ads.CreateRewarded(RewardId);
        rewardedAd.Load(new AdRequest());
        rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
    }

    /// <summary>Shows a full-screen advertisement if one has loaded; either way the next one starts loading.</summary>
    [Callable]
    public void ShowInterstial()
    {
        if (interstitial is { IsLoaded: true }) interstitial.Show();
        RequestInterstitial();
    }

    /// <summary>
    /// Shows a rewarded advertisement for the reward named by <paramref name="parameter"/> ("Get2xCoin", "SkipLevel",
    /// "GetHeart"; any other text shows the ad for no reward). Nothing loaded: nothing is shown or granted. Either
    /// way the next one starts loading.
    /// </summary>
    [Callable]
    public void ShowRewarded(string parameter)
    {
        var ad = rewardedAd;
        if (ad is { IsLoaded: true })
        {
            // an ad closed early leaves its flag pending; it must not collect the reward of this one
            Interlocked.Exchange(ref _get2xCoin1, 0);
            Interlocked.Exchange(ref _skipLevel1, 0);
            Interlocked.Exchange(ref _getHeart1, 0);
            SetPending(parameter, 1);
            if (ad.Show()) ShowingReward = parameter;
            else SetPending(parameter, 0);
        }
        RequestReward();
    }

    private void SetPending(string reward, int value)
    {
        switch (reward)
        {
            case RewardGet2xCoin: Volatile.Write(ref _get2xCoin1, value); break;
            case RewardSkipLevel: Volatile.Write(ref _skipLevel1, value); break;
            case RewardGetHeart: Volatile.Write(ref _getHeart1, value); break;
        }
    }

    /// <summary>The network's earned-reward notification, on its own thread: turns the pending flag into an earned one, nothing else.</summary>
    public void HandleUserEarnedReward(object? sender, Reward reward)
    {
        if (Interlocked.Exchange(ref _get2xCoin1, 0) != 0) Volatile.Write(ref _get2xCoin, 1);
        else if (Interlocked.Exchange(ref _skipLevel1, 0) != 0) Volatile.Write(ref _skipLevel, 1);
        else if (Interlocked.Exchange(ref _getHeart1, 0) != 0) Volatile.Write(ref _getHeart, 1);
    }
}
