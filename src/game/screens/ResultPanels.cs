using System.Numerics;
using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>The level-won panel: pays the level's coins with a flight of coins and counts wins for the full-screen ad.</summary>
[ContentComponent]
public class GameWinPanel : Component
{
    /// <summary>The one of the scene running on this thread; cleared when its object is destroyed.</summary>
    [ThreadStatic] public static GameWinPanel? _instance;

    public Label? Coin;
    public Label? LevelText;
    public GameObject? LevelIndicater;
    /// <summary>The flying-coin group, spawned inside this panel.</summary>
    public GameObject? CoinCollect;
    /// <summary>The double-coins button: once its bonus is paid it shows <see cref="DoubleCoinsUsedText"/> and takes no more taps.</summary>
    public Button? DoubleCoins;

    /// <summary>Bonus of the double-coins reward, whatever the number of coins.</summary>
    public const int DoubleCoinBonus = 52;
    public const string DoubleCoinsUsedText = "DOUBLED ✓";

    /// <summary>The double-coins bonus has been paid since this panel last opened.</summary>
    [NotContent] public bool DoubleCoinsPaid;
    private string? _doubleCoinsText;

    protected override void Awake()
    {
        _instance = this;
        _doubleCoinsText = DoubleCoinsLabel?.Text;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    private Label? DoubleCoinsLabel => DoubleCoins?.GetComponentInChildren<Label>(includeInactive: true);

    protected override void OnEnable()
    {
        var store = Scene.Store;
        SetGameData();
        ShowDoubleCoins(paid: false);
        Invoke(nameof(enableCoinCollect), 0.5f, enableCoinCollect);
        LevelIndicater?.SetActive(store.GetInt(Keys.CurrentSelectedMode) == 0);
        int shown = store.GetInt(Keys.ShowInterstial) + 1;
        // one commit: a crash between the two writes would leave 3 stored and the counter would climb past it for good
        store.Batch(() =>
        {
            store.SetInt(Keys.ShowInterstial, shown);
            if (shown == 3)
            {
                AdsMob._Admob?.ShowInterstial();
                store.SetInt(Keys.ShowInterstial, 0);
                Time.TimeScale = 1;
            }
        });
    }

    // the counter climbs as the coins arrive
    protected override void Update()
    {
        if (Coin != null) Coin.Text = ScreenText.Number(Scene.Store.GetInt(Keys.Coins));
    }

    public void SetGameData()
    {
        var store = Scene.Store;
        int c = ScreenText.ShowLevelData(store, Coin, LevelText);
        // one more step than the HUD: the level just won
        ScreenText.LightIndicator(LevelIndicater, c - store.GetInt(Keys.ForlevelIndicater) + 1);
    }

    [Callable]
    public void NextButtonClick() => GameManager._instance?.nextButtonClick();

    public void enableCoinCollect() => CoinCollectEffect.Spawn(this, CoinCollect, null);

    /// <summary>Paid by a "double coins" rewarded advertisement: once per win, however often the ad is watched.</summary>
    public void Get2xCoinButtonClick()
    {
        if (DoubleCoinsPaid) return;
        var store = Scene.Store;
        store.SetInt(Keys.Coins, store.GetInt(Keys.Coins) + DoubleCoinBonus);
        ShowDoubleCoins(paid: true);
    }

    private void ShowDoubleCoins(bool paid)
    {
        DoubleCoinsPaid = paid;
        if (DoubleCoins != null) DoubleCoins.Interactable = !paid;
        if (DoubleCoinsLabel is { } label && _doubleCoinsText != null) label.Text = paid ? DoubleCoinsUsedText : _doubleCoinsText;
    }
}

/// <summary>
/// The panel at the end of a mode's last level. A win that ends here pays the level's coins with the same flight as
/// the win panel; a skip that ends here pays nothing.
/// </summary>
[ContentComponent]
public class AllLevelCompletePanel : Component
{
    public Label? Coin;
    /// <summary>Where the coins fly to.</summary>
    public GameObject? CoinTarget;
    public GameObject? CoinCollect;

    protected override void OnEnable()
    {
        if (GameManager._instance is { gamewin: true }) Invoke(nameof(enableCoinCollect), 0.5f, enableCoinCollect);
        Update();
    }

    protected override void Update()
    {
        if (Coin != null) Coin.Text = ScreenText.Number(Scene.Store.GetInt(Keys.Coins));
    }

    public void enableCoinCollect() => CoinCollectEffect.Spawn(this, CoinCollect, CoinTarget);
}

/// <summary>The level-lost panel.</summary>
[ContentComponent]
public class GameOverPanel : Component
{
    public Label? Coin;
    public Label? LevelText;
    /// <summary>The fallen hero, drawn in the worn avatar: <see cref="HeroSprites"/>[n] for avatar n.</summary>
    public Image? Hero;
    public List<string> HeroSprites = new();

    protected override void OnEnable()
    {
        ScreenText.ShowLevelData(Scene.Store, Coin, LevelText);
        ScreenText.ShowWornAvatar(Scene.Store, Hero, HeroSprites);
    }

    [Callable]
    public void skipButtonClick() => GameManager._instance?.nextButtonClick();

    [Callable]
    public void ReplayButtonClick()
    {
        GameManager.Show(UIManager._instance?.GameOverPanel, false);
        GameManager._instance?.ReplayButtonClick();
    }
}

/// <summary>
/// The flying-coin group on the win panel: its children are the coins. After a short entry they fly to the
/// panel's coin counter at a fixed speed in world units, and each one pays <see cref="CoinValue"/> as it lands.
/// </summary>
[ContentComponent]
public class CoinCollectEffect : Component
{
    public const int CoinValue = 4;
    public const float Speed = 10f;

    /// <summary>Where the coins fly to (the counter's own object).</summary>
    [NotContent] public GameObject? T;
    [NotContent] public bool gotoTarget;
    [NotContent] public GameObject? Target;

    /// <summary>Spawns a coin group inside <paramref name="panel"/>; the coins fly to <paramref name="target"/>, or to the win panel's counter.</summary>
    public static void Spawn(Component panel, GameObject? group, GameObject? target)
    {
        if (group == null) return;
        var copy = panel.Scene.Instantiate(group, panel.GameObject);
        if (target != null && copy.GetComponent<CoinCollectEffect>() is { } effect) effect.Target = target;
    }

    protected override void Start()
    {
        Target ??= Scene.Find(SceneNames.CoinCounterPath);
        T = Target;
        if (Target == null) Log.Warning($"coin counter '{SceneNames.CoinCounterPath}' not found: coins are paid where they stand");
        Invoke(nameof(go), 0.4f, go);
    }

    public void go()
    {
        gotoTarget = true;
        // the group's entry animation would keep moving the coins: stop whatever plays it, keep the layout and looks
        foreach (var c in GameObject.Components)
            if (c != this && c is not RectTransform and not UiGraphic) c.Enabled = false;
        SoundManager._soundManager?.CoinCollectAffterWin();
    }

    protected override void Update()
    {
        if (!gotoTarget) return;
        var coins = GameObject.Children;
        int n = 0;
        for (int i = 0; i < coins.Count; i++) if (!coins[i].IsDestroying) n++;
        if (n == 0) { Scene.Destroy(GameObject); return; }
        float step = Speed * Time.DeltaTime;
        var store = Scene.Store;
        for (int i = 0; i < coins.Count; i++)
        {
            var coin = coins[i];
            if (coin.IsDestroying) continue;
            if (T is { IsAlive: true } && Vector2.Distance(coin.Position, T.Position) > 0.001f)
            {
                coin.Position = MoveTowards(coin.Position, T.Position, step);
                continue;
            }
            Scene.Destroy(coin);
            store.SetInt(Keys.Coins, store.GetInt(Keys.Coins) + CoinValue);
        }
    }

    public static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxStep || len == 0 ? to : from + d / len * maxStep;
    }
}
