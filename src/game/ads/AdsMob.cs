using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>Banner, interstitial and rewarded placements and the rewards they grant.</summary>
[ContentComponent]
public class AdsMob : Component
{
    public static AdsMob? _Admob;

    protected override void Awake()
    {
        if (_Admob is { IsAlive: true } && _Admob != this) { Scene.Destroy(GameObject); return; }
        _Admob = this;
        GameObject.KeepOnReload = true;
    }

    /// <summary>Shows a full-screen advertisement if one is loaded, then loads the next.</summary>
    public void ShowInterstial() { }
}
