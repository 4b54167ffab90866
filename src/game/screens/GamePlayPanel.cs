using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>The in-level HUD: coins, level number, hearts and, in the campaign, the five-step level indicator.</summary>
[ContentComponent]
public class GamePlayPanel : Component
{
    /// <summary>The one of the scene running on this thread; cleared when its object is destroyed.</summary>
    [ThreadStatic] public static GamePlayPanel? _intance;

    public Label? Coin;
    public Label? LevelText;
    /// <summary>Heart icons, one child per heart, each with an image.</summary>
    public GameObject? Helath;
    /// <summary>One child per step; each step's child 0 is its lit mark.</summary>
    public GameObject? LevelIndicater;
    public string? OnHelth;
    public string? OffHelth;

    protected override void Awake() => _intance = this;

    protected override void OnDestroy()
    {
        if (_intance == this) _intance = null;
    }

    protected override void OnEnable()
    {
        SetGameData();
        LevelIndicater?.SetActive(Scene.Store.GetInt(Keys.CurrentSelectedMode) == 0);
    }

    // coins paid on the win panel (or by an advert) show at once on the HUD under it
    protected override void Update()
    {
        if (Coin != null) Coin.Text = ScreenText.Number(Scene.Store.GetInt(Keys.Coins));
    }

    /// <summary>Refreshes coins, level number, hearts and the level indicator from the store.</summary>
    public void SetGameData()
    {
        var store = Scene.Store;
        int c = ScreenText.ShowLevelData(store, Coin, LevelText);
        ScreenText.ShowHearts(Helath, store.GetInt(Keys.PlayerHelth), OnHelth, OffHelth);
        ScreenText.LightIndicator(LevelIndicater, c - store.GetInt(Keys.ForlevelIndicater));
    }

    [Callable]
    public void PauseButtonClick()
    {
        Time.TimeScale = 0;
        GameManager.Show(UIManager._instance?.PausePanel, true);
    }

    /// <summary>Paid by a "skip level" rewarded advertisement.</summary>
    [Callable]
    public void skipeButtonClick() => GameManager._instance?.nextButtonClick();
}
