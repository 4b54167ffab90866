using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>The home screen: coin balance, the campaign button and the four side-mode buttons with their gates.</summary>
[ContentComponent]
public class HomePanel : Component
{
    /// <summary>The one of the scene running on this thread; cleared when its object is destroyed.</summary>
    [ThreadStatic] public static HomePanel? _instance;

    public Label? Coin;
    /// <summary>Child i is the button of side mode i + 1: child 0 its picture, child 1 its label.</summary>
    public GameObject? LevelMode;
    /// <summary>On the campaign button: the level it will start.</summary>
    public Label? PlayLevel;
    public string? Level1Open;
    public string? Level2Open;
    public string? Level3Open;
    public string? Level4Open;
    public string? Level1Close;
    public string? Level2Close;
    public string? Level3Close;
    public string? Level4Close;
    /// <summary>The hero on the home screen, drawn in the worn avatar: <see cref="HeroSprites"/>[n] for avatar n.</summary>
    public Image? Hero;
    public List<string> HeroSprites = new();
    /// <summary>One child per heart, each with an image: <see cref="OnHeart"/> for a heart left, <see cref="OffHeart"/> for one lost.</summary>
    public GameObject? Hearts;
    public string? OnHeart;
    public string? OffHeart;
    /// <summary>The countdown to the next refill, shown while one runs and the hearts are not full.</summary>
    public Label? RefillText;
    /// <summary>The mode button last turned away for want of a heart.</summary>
    [NotContent] public int? BlockedMode;

    private IPreferenceStore Store => Scene.Store;

    // the coin balance is progress: it is kept across runs
    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void OnEnable()
    {
        SetDataONLevelMode();
        ScreenText.ShowWornAvatar(Store, Hero, HeroSprites);
        ShowHearts();
    }

    protected override void FixedUpdate()
    {
        if (Coin != null) Coin.Text = ScreenText.Number(Store.GetInt(Keys.Coins));
    }

    protected override void Update() => ShowHearts();

    /// <summary>Hearts left and, while a refill is under way, how long until it comes.</summary>
    public void ShowHearts()
    {
        int hearts = Store.GetInt(Keys.PlayerHelth);
        ScreenText.ShowHearts(Hearts, hearts, OnHeart, OffHeart);
        if (RefillText == null) return;
        var timer = time_test._timeTest;
        bool counting = hearts < 3 && timer is { IsAlive: true, Running: true };
        RefillText.GameObject.SetActive(counting);
        if (counting) RefillText.Text = timer!.RemainingText();
    }

    public string? OpenSprite(int mode) => mode switch { 1 => Level1Open, 2 => Level2Open, 3 => Level3Open, 4 => Level4Open, _ => null };
    public string? CloseSprite(int mode) => mode switch { 1 => Level1Close, 2 => Level2Close, 3 => Level3Close, 4 => Level4Close, _ => null };

    /// <summary>Refreshes the open/locked look and the label of each side-mode button.</summary>
    public void SetDataONLevelMode()
    {
        if (PlayLevel != null) PlayLevel.Text = ScreenText.Level(Store.GetInt(Keys.Of(Keys.NumberOfLevelOpenInMode, 0)));
        if (LevelMode == null) return;
        for (int i = 0; i < LevelMode.ChildCount && i < 4; i++)
        {
            int m = i + 1;
            var button = LevelMode.GetChild(i);
            if (button.ChildCount < 2)
            {
                Log.Error($"mode button '{button.Path}' needs a picture and a label as its first two children");
                continue;
            }
            var image = button.GetChild(0).GetComponent<Image>();
            var label = button.GetChild(1).GetComponent<Label>();
            if (Store.GetInt(Keys.Of(Keys.IslevelModeOpen, m)) == 1)
            {
                if (image != null) image.Sprite = OpenSprite(m);
                if (label != null)
                    label.Text = ScreenText.Number(Store.GetInt(Keys.Of(Keys.NumberOfLevelOpenInMode, m)) + 1) + " / " +
                                 ScreenText.Number(Store.GetInt(Keys.Of(Keys.AvailableLevlsInMode, m)) + 1);
            }
            else
            {
                if (image != null) image.Sprite = CloseSprite(m);
                if (label != null && FirstUnlockLevel(m) is { } at) label.Text = "LV." + ScreenText.Number(at);
            }
        }
    }

    /// <summary>The campaign level number at which side mode <paramref name="mode"/> first opens; null (and one error line) without a table.</summary>
    internal static int? FirstUnlockLevel(int mode)
    {
        var gm = GameManager._instance;
        if (gm == null) return null;
        var table = gm.UnlockTable(mode);
        if (table.Count > 0) return table[0].WhenLevelOpen;
        gm.Log.Error($"side mode {mode} has no unlock table (LevelListMode{mode} is empty)");
        return null;
    }

    /// <summary>Gate into play: 0 starts the campaign at its furthest open level, 1–4 open that mode's level select or its notice.</summary>
    [Callable]
    public void OpenLevelMode(int level)
    {
        var ui = UIManager._instance;
        if (Store.GetInt(Keys.PlayerHelth) == 0)
        {
            BlockedMode = level;
            GameManager.Show(ui?.OutOfHeatPanel, true);
            return;
        }
        BlockedMode = null;
        if (level != 0)
        {
            Store.SetInt(Keys.CurrentSelectedMode, level);
            int m = Store.GetInt(Keys.CurrentSelectedMode);
            if (Store.GetInt(Keys.Of(Keys.IslevelModeOpen, m)) == 1) levelSelectPanelActive();
            else GameManager.Show(ui?.BlockModePanel, true);
            return;
        }
        Store.Batch(() =>
        {
            Store.SetInt(Keys.CurrentSelectedMode, 0);
            int mode = Store.GetInt(Keys.CurrentSelectedMode);
            Store.SetInt(Keys.Of(Keys.CurrentOpenLevel, mode), Store.GetInt(Keys.Of(Keys.NumberOfLevelOpenInMode, mode)));
        });
        GameManager._instance?.GameStart();
        GameManager.Show(ui?.HomePanel, false);
    }

    public void levelSelectPanelActive() => GameManager.Show(UIManager._instance?.LevelSelectPanel, true);

    [Callable]
    public void SettingButtonClick() => GameManager.Show(UIManager._instance?.SettingPanel, true);

    [Callable]
    public void AvatarButtonClick() => Invoke(nameof(AvatarButtonClick1), 0.5f, AvatarButtonClick1);

    public void AvatarButtonClick1()
    {
        GameManager.Show(UIManager._instance?.ShopPanel, true);
        GameManager.Show(UIManager._instance?.HomePanel, false);
    }
}

/// <summary>The notice of a locked side mode: at which campaign level it opens, and a button to play the campaign now.</summary>
[ContentComponent]
public class BlockModePanel : Component
{
    public Label? WhenLevelOpen;
    /// <summary>On the play button: the campaign level the player would play now.</summary>
    public Label? whenlevelOpenInbutton;

    protected override void OnEnable()
    {
        var store = Scene.Store;
        int m = store.GetInt(Keys.CurrentSelectedMode);
        if (whenlevelOpenInbutton != null) whenlevelOpenInbutton.Text = ScreenText.Level(store.GetInt(Keys.Of(Keys.CurrentOpenLevel, 0)));
        if (m is >= 1 and <= 4 && WhenLevelOpen != null && HomePanel.FirstUnlockLevel(m) is { } at)
            WhenLevelOpen.Text = "LEVEL " + ScreenText.Number(at);
    }

    [Callable]
    public void CloseButtonCLick() => Invoke(nameof(CloseButtonCLick1), 0.5f, CloseButtonCLick1);

    public void CloseButtonCLick1()
    {
        GameManager.Show(UIManager._instance?.BlockModePanel, false);
        GameManager.Show(UIManager._instance?.HomePanel, true);
    }

    [Callable]
    public void PlayModeButtonClick() => Invoke(nameof(PlayModeButtonClick1), 0.5f, PlayModeButtonClick1);

    public void PlayModeButtonClick1()
    {
        GameManager.Show(UIManager._instance?.BlockModePanel, false);
        HomePanel._instance?.OpenLevelMode(0);
    }
}
