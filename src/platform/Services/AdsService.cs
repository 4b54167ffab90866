using System.Collections.Concurrent;
using System.Drawing;
using System.Globalization;

namespace PinQuest.Platform;

/// <summary>
/// The stand-in ad network (<see cref="Scene.Ads"/>). There is no network on the desktop: loads complete after a
/// delay with a fill rate, ads are drawn by the game as overlays, and the earned-reward notification arrives on a
/// worker thread as a real network's would. While a full-screen ad is up the game gets no input and its game time
/// stands still (the level cannot go on under the ad); its time scale is left alone, and every ad timer runs on real
/// (unscaled) time. The close button works on a release inside it, or
/// through <see cref="CloseAd"/>.
/// </summary>
public sealed class AdsService : SceneSystem
{
    /// <summary>A shown banner takes its presses in the UI's routing (<see cref="UI.IUiOverlay"/>); a full-screen ad blocks input while it is up.</summary>
    public override int Order => -100;

    private readonly List<Ad> _loading = new();
    private readonly List<BannerView> _banners = new();
    private readonly ConcurrentQueue<Exception> _callbackFaults = new();
    private Random? _random;
    private int _pendingCallbacks;
    private bool _blockedBefore;

    /// <summary>A window is open (the overlays are drawn into every frame's draw list either way).</summary>
    public bool Windowed { get; set; }
    /// <summary>What the ads look like; the stand-in's plain cards unless the game gives its own.</summary>
    public IAdArt Art { get; set; } = new StandInAdArt();
    public string? AppId { get; private set; }
    public bool IsInitialized => AppId != null;
    /// <summary>The full-screen ad covering the game, or null.</summary>
    public FullScreenAd? Showing { get; private set; }
    public IReadOnlyList<BannerView> Banners => _banners;

    public float FillRate => AdSettings.ParseRate(Scene.Settings.Get(AdSettings.FillRate, "1"), 1f);
    public float LoadDelay => MathF.Max(0, Scene.Settings.GetFloat(AdSettings.LoadDelay, 1f));
    public float RewardSeconds => MathF.Max(0, Scene.Settings.GetFloat(AdSettings.RewardSeconds, 5f));

    /// <summary>Starts the network with an application identifier (the setting, else the test application, when null).</summary>
    public void Initialize(string? appId = null)
    {
        AppId = string.IsNullOrEmpty(appId) ? Scene.Settings.Get(AdSettings.AppId, AdSettings.DefaultAppId) : appId;
    }

    /// <summary>The unit identifier of a placement: the setting, else the published test unit.</summary>
    public string UnitId(AdKind kind) => kind switch
    {
        AdKind.Banner => Scene.Settings.Get(AdSettings.BannerUnit, AdSettings.DefaultBannerUnit),
        AdKind.Interstitial => Scene.Settings.Get(AdSettings.InterstitialUnit, AdSettings.DefaultInterstitialUnit),
        _ => Scene.Settings.Get(AdSettings.RewardedUnit, AdSettings.DefaultRewardedUnit),
    };

    public BannerView CreateBanner(string? unitId = null, AdPosition position = AdPosition.Bottom) => new(this, unitId, AdSize.Banner, position);
    public InterstitialAd CreateInterstitial(string? unitId = null) => new(this, unitId);
    public RewardedAd CreateRewarded(string? unitId = null) => new(this, unitId);

    internal void AddBanner(BannerView b) => _banners.Add(b);

    internal void BeginLoad(Ad ad)
    {
        if (!IsInitialized)
        {
            Scene.Log.Warning("ads: load before Initialize; nothing loads");
            ad.Failed("not initialised");
            return;
        }
        ad.IsLoading = true;
        ad.LoadDueAt = Scene.Time.UnscaledTime + LoadDelay;
        _loading.Add(ad);
        if (LoadDelay <= 0) FinishLoads();
    }

    private void FinishLoads()
    {
        double now = Scene.Time.UnscaledTime;
        for (int i = 0; i < _loading.Count; i++)
        {
            var ad = _loading[i];
            if (ad.LoadDueAt > now + 1e-9) continue;
            _loading.RemoveAt(i--);
            _random ??= new Random(int.TryParse(Scene.Settings.Get(AdSettings.Seed, "1"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : 1);
            if (_random.NextDouble() < FillRate) ad.Loaded();
            else ad.Failed("no fill");
        }
    }

    internal void BeginShow(FullScreenAd ad)
    {
        Showing = ad;
        _blockedBefore = Scene.Input.Blocked;
        Scene.Input.Blocked = true;
        Scene.Time.Held = true;
        if (ad is RewardedAd r) r.Begin(RewardSeconds);
    }

    /// <summary>Closes the full-screen ad, if one is up (as its close button does).</summary>
    public void CloseAd()
    {
        var ad = Showing;
        if (ad == null) return;
        Showing = null;
        Scene.Input.Blocked = _blockedBefore;
        Scene.Time.Held = false;
        ad.Closed();
    }

    internal void Dispatch(Action notify)
    {
        Interlocked.Increment(ref _pendingCallbacks);
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try { notify(); }
            catch (Exception e) { _callbackFaults.Enqueue(e); }
            finally { Interlocked.Decrement(ref _pendingCallbacks); }
        }, null);
    }

    /// <summary>Waits until every earned-reward notification sent so far has run; false if they did not within the timeout.</summary>
    public bool WaitForCallbacks(TimeSpan timeout) => SpinWait.SpinUntil(() => Volatile.Read(ref _pendingCallbacks) == 0, timeout);

    public override void BeginFrame()
    {
        while (_callbackFaults.TryDequeue(out var e)) Scene.Log.Error($"ads: earned-reward handler failed: {e.Message}");
        FinishLoads();
        var input = Scene.Input;
        if (Showing != null)
        {
            Showing.Tick(Scene.Time.UnscaledDeltaTime);
            // the game below is blocked, so presses are invisible; a release inside the button closes the ad
            if (input.PointerReleased && CloseButtonRect.Contains(input.PointerScreen.X, input.PointerScreen.Y)) CloseAd();
            return;
        }
        // the world never sees a press on a banner (the UI, when there is one, already chose what takes it)
        if (input.PointerPressed)
            foreach (var b in _banners)
                if (b.IsShown && BannerRect(b).Contains(input.PointerScreen.X, input.PointerScreen.Y)) input.PressClaimedByUi = true;
    }

    // ---- layout in window pixels ----

    /// <summary>
    /// Reference units to pixels: the 360 × 640 phone screen fitted inside the window. A banner keeps a phone
    /// banner's size beside the play area, whatever the window's shape, instead of growing with its width.
    /// </summary>
    public float UnitScale => MathF.Max(0.01f, MathF.Min(Scene.Screen.Width / 360f, Scene.Screen.Height / 640f));

    /// <summary>A banner's rectangle in window pixels: its size in reference units, centred at the bottom (or top) edge.</summary>
    public RectangleF BannerRect(BannerView b)
    {
        float s = UnitScale, w = b.Size.Width * s, h = b.Size.Height * s;
        float x = (Scene.Screen.Width - w) / 2;
        float y = b.Position == AdPosition.Bottom ? Scene.Screen.Height - h : 0;
        return new RectangleF(x, y, w, h);
    }

    /// <summary>Height of the full-screen ads' close button, and its width unless the art asks for more, in reference units.</summary>
    public const float CloseButtonSize = 40;

    /// <summary>The close button of the full-screen ad in the window's top-right corner: its hit area, which the art fills.</summary>
    public RectangleF CloseButtonRect
    {
        get
        {
            float s = UnitScale, size = CloseButtonSize * s, margin = 14 * s;
            float width = Showing is { } ad ? MathF.Max(CloseButtonSize, Art.CloseButtonWidth(ad)) * s : size;
            width = MathF.Min(width, Scene.Screen.Width - 2 * margin);
            return new RectangleF(Scene.Screen.Width - margin - width, margin, width, size);
        }
    }

    public override void Shutdown()
    {
        _loading.Clear();
        WaitForCallbacks(TimeSpan.FromSeconds(1));
    }
}
