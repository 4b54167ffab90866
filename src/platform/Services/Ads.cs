using System.Globalization;

namespace PinQuest.Platform;

/// <summary>Options of an ad request. The game asks with none.</summary>
public sealed class AdRequest
{
    public List<string> Keywords { get; } = new();
}

public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner, 320 × 50 reference units.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

public enum AdPosition { Bottom, Top }

/// <summary>What a rewarded ad pays (the game does not read it).</summary>
public sealed record Reward(string Type, double Amount);

/// <summary>
/// One ad of the stand-in network. <see cref="Load"/> completes after the configured delay of real time; whether it
/// fills follows the configured fill rate. Every call and event is on the main thread except
/// <see cref="RewardedAd.OnUserEarnedReward"/>.
/// </summary>
public abstract class Ad
{
    protected Ad(AdsService service, string unitId)
    {
        Service = service;
        UnitId = unitId;
    }

    public AdsService Service { get; }
    public string UnitId { get; }
    public bool IsLoaded { get; internal set; }
    public bool IsLoading { get; internal set; }
    internal double LoadDueAt;

    public event EventHandler? OnLoaded;
    /// <summary>Raised with the reason when a load ends without an ad.</summary>
    public event EventHandler<string>? OnFailedToLoad;

    /// <summary>Starts loading; a loaded or loading ad ignores it.</summary>
    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsLoaded || IsLoading) return;
        Service.BeginLoad(this);
    }

    internal void Loaded()
    {
        IsLoading = false;
        IsLoaded = true;
        OnLoaded?.Invoke(this, EventArgs.Empty);
    }

    internal void Failed(string reason)
    {
        IsLoading = false;
        OnFailedToLoad?.Invoke(this, reason);
    }
}

/// <summary>A banner: shown at its edge of the screen as soon as it has loaded.</summary>
public sealed class BannerView : Ad
{
    public BannerView(AdsService service, string? unitId, AdSize size, AdPosition position)
        : base(service, unitId ?? service.UnitId(AdKind.Banner))
    {
        Size = size;
        Position = position;
        service.AddBanner(this);
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }
    private bool _hidden;
    public bool IsShown => IsLoaded && !_hidden && !Destroyed;
    internal bool Destroyed;

    /// <summary>Raised on the main thread when the player presses the shown banner.</summary>
    public event EventHandler? OnClicked;
    internal void Clicked() => OnClicked?.Invoke(this, EventArgs.Empty);

    public void Hide() => _hidden = true;
    public void Show() => _hidden = false;
    public void Destroy() => Destroyed = true;
}

/// <summary>An ad that covers the screen until closed; single use (a shown ad is no longer loaded).</summary>
public abstract class FullScreenAd : Ad
{
    protected FullScreenAd(AdsService service, string unitId) : base(service, unitId) { }

    public bool IsShowing { get; internal set; }
    /// <summary>Raised on the main thread when the player closes the ad.</summary>
    public event EventHandler? OnClosed;

    /// <summary>Shows the ad over the game; does nothing unless it has loaded and no other ad covers the screen.</summary>
    public bool Show()
    {
        if (!IsLoaded || Service.Showing != null) return false;
        IsLoaded = false;
        IsShowing = true;
        Service.BeginShow(this);
        return true;
    }

    internal virtual void Tick(float realSeconds) { }

    internal void Closed()
    {
        IsShowing = false;
        OnClosed?.Invoke(this, EventArgs.Empty);
    }
}

public sealed class InterstitialAd : FullScreenAd
{
    public InterstitialAd(AdsService service, string? unitId = null) : base(service, unitId ?? service.UnitId(AdKind.Interstitial)) { }
}

/// <summary>A rewarded ad: a countdown runs while it is shown; only when it reaches zero is the reward earned.</summary>
public sealed class RewardedAd : FullScreenAd
{
    public RewardedAd(AdsService service, string? unitId = null) : base(service, unitId ?? service.UnitId(AdKind.Rewarded)) { }

    /// <summary>Raised once per watched-to-the-end showing, on a worker thread (never the main thread).</summary>
    public event EventHandler<Reward>? OnUserEarnedReward;

    /// <summary>Seconds left before the reward while shown.</summary>
    public float Remaining { get; private set; }
    public bool RewardEarned { get; private set; }

    internal void Begin(float seconds)
    {
        Remaining = MathF.Max(0, seconds);
        RewardEarned = false;
    }

    internal override void Tick(float realSeconds)
    {
        if (RewardEarned) return;
        Remaining = MathF.Max(0, Remaining - realSeconds);
        if (Remaining > 0) return;
        RewardEarned = true;
        var handler = OnUserEarnedReward;
        if (handler != null) Service.Dispatch(() => handler(this, new Reward("Reward", 1)));
    }
}

public enum AdKind { Banner, Interstitial, Rewarded }

/// <summary>Setting names read from <see cref="ProjectSettings.Values"/>, with their fallbacks.</summary>
public static class AdSettings
{
    public const string AppId = "ads.appId";
    public const string BannerUnit = "ads.bannerUnit";
    public const string InterstitialUnit = "ads.interstitialUnit";
    public const string RewardedUnit = "ads.rewardedUnit";
    /// <summary>Share of loads that fill: 0..1, or a percentage such as "100%".</summary>
    public const string FillRate = "ads.fillRate";
    /// <summary>Real seconds a load takes.</summary>
    public const string LoadDelay = "ads.loadDelay";
    /// <summary>Real seconds a rewarded ad must be watched.</summary>
    public const string RewardSeconds = "ads.rewardSeconds";
    /// <summary>Seed of the fill draw, so runs repeat.</summary>
    public const string Seed = "ads.seed";

    // the network's published test identifiers
    public const string DefaultAppId = "ca-app-pub-3940256099942544~3347511713";
    public const string DefaultBannerUnit = "ca-app-pub-3940256099942544/6300978111";
    public const string DefaultInterstitialUnit = "ca-app-pub-3940256099942544/1033173712";
    public const string DefaultRewardedUnit = "ca-app-pub-3940256099942544/5224354917";

    internal static float ParseRate(string text, float fallback)
    {
        text = text.Trim();
        bool percent = text.EndsWith('%');
        if (percent) text = text[..^1];
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || float.IsNaN(v)) return fallback;
        if (percent || v > 1) v /= 100f;
        return Math.Clamp(v, 0, 1);
    }
}
