using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>
/// Esc presses the back, close or pause button of the screen on top: the shown panel of the registry that is drawn
/// last. Over a level with nothing on the HUD it pauses; on the home screen, and on the win and game-over panels
/// (which have no way back), it does nothing.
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

    /// <summary>The shown registry panel drawn last (later in the tree draws over earlier), or null.</summary>
    public static GameObject? TopPanel()
    {
        var ui = UIManager._instance;
        if (ui == null) return null;
        GameObject? top = null;
        foreach (var p in Panels(ui))
        {
            if (p is not { IsAlive: true, ActiveInHierarchy: true }) continue;
            if (top == null || DrawsOver(p, top)) top = p;
        }
        return top;
    }

    private static IEnumerable<GameObject?> Panels(UIManager ui) => new[]
    {
        ui.GameWinPanel, ui.GameOverPanel, ui.HomePanel, ui.LevelSelectPanel, ui.AllLevelComplete, ui.GamePlayPanel,
        ui.SettingPanel, ui.ShopPanel, ui.BlockModePanel, ui.PausePanel, ui.PlayMorePanel, ui.OutOfHeatPanel,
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

    /// <summary>True when <paramref name="a"/> is drawn after <paramref name="b"/>: a higher canvas, or later in the tree.</summary>
    internal static bool DrawsOver(GameObject a, GameObject b)
    {
        int ca = a.GetComponentInParent<Canvas>()?.SortingOrder ?? 0, cb = b.GetComponentInParent<Canvas>()?.SortingOrder ?? 0;
        if (ca != cb) return ca > cb;
        var pa = TreeIndex(a);
        var pb = TreeIndex(b);
        for (int i = 0; i < Math.Min(pa.Count, pb.Count); i++)
            if (pa[i] != pb[i]) return pa[i] > pb[i];
        return pa.Count > pb.Count; // a child draws over its parent
    }

    private static List<int> TreeIndex(GameObject o)
    {
        var path = new List<int>();
        for (var cur = o; cur != null; cur = cur.Parent)
        {
            int i = cur.Parent != null ? cur.SiblingIndex : cur.Scene.Roots.ToList().IndexOf(cur);
            path.Insert(0, i);
        }
        return path;
    }
}
