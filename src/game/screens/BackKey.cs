using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>
/// Esc presses the back, close or pause button of the screen on top. Which screen is on top follows from the flow,
/// not from the drawing order: the pause over the HUD, a result or notice over what opened it, the home screen under
/// everything. Over a level with nothing on the HUD it pauses; on the home screen, and on the win and game-over
/// panels (which have no way back), it does nothing.
/// </summary>
[ContentComponent]
public class BackKey : Component
{
    public const string Key = "Escape";

    protected override void Update()
    {
        if (Scene.Input.KeyPressed(Key)) Press();
    }

    /// <summary>Acts as the back button of the topmost screen; returns the panel it acted on, or null.</summary>
    public GameObject? Press()
    {
        var top = TopPanel();
        if (top == null || !Act(top)) return null;
        SoundManager._soundManager?.ButtonClick();
        return top;
    }

    /// <summary>The shown panel that is on top, or null.</summary>
    public static GameObject? TopPanel()
    {
        var ui = UIManager._instance;
        if (ui == null) return null;
        foreach (var p in TopFirst(ui))
            if (p is { IsAlive: true, ActiveInHierarchy: true }) return p;
        return null;
    }

    private static GameObject?[] TopFirst(UIManager ui) => new[]
    {
        ui.PausePanel, ui.OutOfHeatPanel, ui.PlayMorePanel, ui.AllLevelComplete, ui.GameWinPanel, ui.GameOverPanel,
        ui.SettingPanel, ui.BlockModePanel, ui.ShopPanel, ui.LevelSelectPanel, ui.GamePlayPanel, ui.HomePanel,
    };

    private static bool Act(GameObject panel)
    {
        var ui = UIManager._instance!;
        if (panel == ui.PausePanel) return Call<PausePanel>(panel, p => p.resumeButtonClick());
        if (panel == ui.OutOfHeatPanel) return Call<OutOfHeart>(panel, p => p.CloseButtonClick());
        if (panel == ui.PlayMorePanel) { ui.PlayeMoreBackButtonClick(); return true; }
        if (panel == ui.AllLevelComplete) { ui.HomeButtonClickINAlllevelComplete(); return true; }
        if (panel == ui.SettingPanel) return Call<SettingPanel>(panel, p => p.SettingCloseButtonCLick());
        if (panel == ui.BlockModePanel) return Call<BlockModePanel>(panel, p => p.CloseButtonCLick());
        if (panel == ui.ShopPanel) return Call<ShopPanel>(panel, p => p.BackButtonCLick());
        if (panel == ui.LevelSelectPanel) return Call<LevelSelectPanle>(panel, p => p.BackButtonClick());
        if (panel == ui.GamePlayPanel) return Call<GamePlayPanel>(panel, p => p.PauseButtonClick());
        return false;
    }

    private static bool Call<T>(GameObject panel, Action<T> act) where T : Component
    {
        var c = panel.GetComponent<T>();
        if (c is not { IsActiveAndEnabled: true }) return false;
        act(c);
        return true;
    }
}
