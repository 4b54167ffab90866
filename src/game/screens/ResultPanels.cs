using System.Numerics;
using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>The level-won panel: pays the level's coins with a flight of coins and counts wins for the full-screen ad.</summary>
[ContentComponent]
public class GameWinPanel : Component
{
    public static GameWinPanel? _instance;

    public Label? Coin;
    public Label? LevelText;
    public GameObject? LevelIndicater;
    /// <summary>The flying-coin group, spawned inside this panel.</summary>
    public GameObject? CoinCollect;

    /// <summary>Bonus of the double-coins reward, whatever the number of coins.</summary>
    public const int DoubleCoinBonus = 52;

    protected override void Awake() => _instance = this;

    protected override void OnEnable()
    {
        var store = Scene.Store;
        SetGameData();
        Invoke(nameof(enableCoinCollect), 0.5f, enableCoinCollect);
        LevelIndicater?.SetActive(store.GetInt(Keys.CurrentSelectedMode) == 0);
        int shown = store.GetInt(Keys.ShowInterstial) + 1;
        store.SetInt(Keys.ShowInterstial, shown);
        if (shown == 3)
        {
            AdsMob._Admob?.ShowInterstial();
            store.SetInt(Keys.ShowInterstial, 0);
            Time.TimeScale = 1;
        }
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

    public void enableCoinCollect()
    {
        if (CoinCollect != null) Scene.Instantiate(CoinCollect, GameObject);
    }

    /// <summary>Paid by a "double coins" rewarded advertisement.</summary>
    public void Get2xCoinButtonClick()
    {
        var store = Scene.Store;
        store.SetInt(Keys.Coins, store.GetInt(Keys.Coins) + DoubleCoinBonus);
    }
}

/// <summary>The level-lost panel.</summary>
[ContentComponent]
public class GameOverPanel : Component
{
    public Label? Coin;
    public Label? LevelText;

    protected override void OnEnable() => ScreenText.ShowLevelData(Scene.Store, Coin, LevelText);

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

    protected override void Start()
    {
        Target = Scene.Find(SceneNames.CoinCounterPath);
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
