namespace PinQuest.Platform;

public sealed partial class Scene
{
    /// <summary>The scene's "now" (the tamper-resistant clock once the host attached it), or null.</summary>
    public IClock? Clock => Services.Get<IClock>();

    /// <summary>The ads stand-in. A scene that was given none gets one (not drawn) on first use.</summary>
    public AdsService Ads => Services.Get<AdsService>() ?? PlatformServices.AttachAds(this, windowed: false);
}
