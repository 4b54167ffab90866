using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>Follows the falling chest in mode 2.</summary>
[ContentComponent]
public class CamaraForMode2 : Component
{
    public static CamaraForMode2? _instance;

    protected override void Awake() => _instance = this;

    public void SetCamara() { }
}
