namespace PinQuest.Platform;

/// <summary>
/// Attaches the clock and the ads stand-in to a scene. The host calls <see cref="Attach"/> once after creating
/// the scene (audio has its own <c>AudioServices.Attach</c>).
/// </summary>
public static class PlatformServices
{
    /// <summary>
    /// The tamper-resistant clock anchored in <paramref name="dataDir"/> (in memory when null) as the scene's
    /// <see cref="IClock"/>, and the ad service (drawn when <paramref name="windowed"/>). Services already present stay.
    /// </summary>
    public static void Attach(Scene scene, string? dataDir, bool windowed)
    {
        AttachClock(scene, dataDir);
        AttachAds(scene, windowed);
    }

    public static IClock AttachClock(Scene scene, string? dataDir)
    {
        var existing = scene.Services.Get<IClock>();
        if (existing != null) return existing;
        var clock = dataDir != null
            ? TamperResistantClock.ForDataFolder(dataDir, scene.Log)
            : new TamperResistantClock(null, () => DateTime.UtcNow, TamperResistantClock.SystemMonotonic, TamperResistantClock.SystemBootId, scene.Log);
        scene.Services.Set<IClock>(clock);
        scene.Services.Set(clock);
        scene.AddSystem(new ClockKeeper(clock));
        return clock;
    }

    public static AdsService AttachAds(Scene scene, bool windowed)
    {
        var ads = scene.Services.Get<AdsService>();
        if (ads != null) { ads.Windowed |= windowed; return ads; }
        ads = new AdsService { Windowed = windowed };
        scene.Services.Set(ads);
        scene.AddSystem(ads);
        scene.Services.Set<UI.IUiOverlay>(new AdsOverlay(ads));
        return ads;
    }

    /// <summary>Writes the clock's last value when the scene shuts down.</summary>
    private sealed class ClockKeeper(TamperResistantClock clock) : SceneSystem
    {
        public override void Shutdown() => clock.Flush();
    }
}
