using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>The in-level HUD.</summary>
[ContentComponent]
public class GamePlayPanel : Component
{
    public static GamePlayPanel? _intance;

    protected override void Awake() => _intance = this;

    protected override void OnEnable() => SetGameData();

    /// <summary>Refreshes coins, level number, hearts and the level indicator from the store.</summary>
    public void SetGameData() { }

    [Callable]
    public void PauseButtonClick()
    {
        Time.TimeScale = 0;
        GameManager.Show(UIManager._instance?.PausePanel, true);
    }

    [Callable]
    public void skipeButtonClick() => GameManager._instance?.nextButtonClick();
}
