using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>Names every panel of the game. Screens change only through these fields.</summary>
[ContentComponent]
public class UIManager : Component
{
    /// <summary>The one of the scene running on this thread; cleared when its object is destroyed.</summary>
    [ThreadStatic] public static UIManager? _instance;

    public GameObject? GameWinPanel;
    public GameObject? GameOverPanel;
    public GameObject? HomePanel;
    public GameObject? LevelSelectPanel;
    public GameObject? AllLevelComplete;
    public GameObject? GamePlayPanel;
    public GameObject? SettingPanel;
    public GameObject? ShopPanel;
    public GameObject? BlockModePanel;
    public GameObject? PausePanel;
    public GameObject? PlayMorePanel;
    public GameObject? OutOfHeatPanel;

    protected override void Awake()
    {
        _instance = this;
        // the graphics choice holds from the first frame, not only once the settings panel has been opened
        Game.SettingPanel.ApplyQuality(Scene);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    [Callable]
    public void HomeButtonClickINAlllevelComplete() =>
        Invoke(nameof(HomeButtonClickINAlllevelComplete1), 0.5f, HomeButtonClickINAlllevelComplete1);

    public void HomeButtonClickINAlllevelComplete1()
    {
        GameManager.Show(AllLevelComplete, false);
        GameManager._instance?.HomePanelactive();
    }

    [Callable]
    public void PlayeMoreBackButtonClick() =>
        Invoke(nameof(PlayeMoreBackButtonClick1), 0.5f, PlayeMoreBackButtonClick1);

    public void PlayeMoreBackButtonClick1()
    {
        GameManager._instance?.HomePanelactive();
        GameManager.Show(PlayMorePanel, false);
    }
}

/// <summary>The pause panel: each button sets the time scale back to 1 so its own delay can run.</summary>
[ContentComponent]
public class PausePanel : Component
{
    [Callable]
    public void resumeButtonClick()
    {
        Time.TimeScale = 1;
        Invoke(nameof(resumeButtonClick1), 0.5f, resumeButtonClick1);
    }

    public void resumeButtonClick1() => GameManager.Show(UIManager._instance?.PausePanel, false);

    [Callable]
    public void RestarButtonClick()
    {
        Time.TimeScale = 1;
        Invoke(nameof(RestarButtonClick1), 0.5f, RestarButtonClick1);
    }

    public void RestarButtonClick1()
    {
        Time.TimeScale = 1;
        GameManager.Show(UIManager._instance?.PausePanel, false);
        GameManager._instance?.ReplayButtonClick();
    }

    [Callable]
    public void HomeButtonClick()
    {
        Time.TimeScale = 1;
        Invoke(nameof(HomeButtonClick1), 0.5f, HomeButtonClick1);
    }

    public void HomeButtonClick1()
    {
        Time.TimeScale = 1;
        GameManager.Show(UIManager._instance?.PausePanel, false);
        GameManager._instance?.HomePanelactive();
    }
}

/// <summary>
/// Shown at the end of what is open in a side mode; shows the artwork of the mode being played. Its button goes back
/// to what is under it, and says so: the level grid when a locked level was tapped there, home after a win.
/// </summary>
[ContentComponent]
public class PlayMorePanel : Component
{
    public GameObject? Bg;
    /// <summary>The button's words and picture.</summary>
    public Label? GoText;
    public Image? GoIcon;
    public string? HomeIcon;
    public string? LevelsIcon;

    public const string HomeText = "HOME";
    public const string LevelsText = "LEVELS";

    protected override void OnEnable()
    {
        bool overLevels = UIManager._instance?.LevelSelectPanel is { ActiveInHierarchy: true };
        if (GoText != null) GoText.Text = overLevels ? LevelsText : HomeText;
        if (GoIcon != null) GoIcon.Sprite = overLevels ? LevelsIcon : HomeIcon;
        if (Bg == null) return;
        int mode = Scene.Store.GetInt(Keys.CurrentSelectedMode);
        for (int i = 0; i < Bg.ChildCount; i++) Bg.GetChild(i).SetActive(mode == i + 1);
    }
}
