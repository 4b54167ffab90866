using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>
/// The out-of-hearts panel: the countdown label, a heart for an advertisement, close. It follows the hearts as they
/// change: once a heart has been paid the heart shows full and the advertisement button gives way to a play button.
/// </summary>
[ContentComponent]
public class OutOfHeart : Component
{
    /// <summary>The one of the scene running on this thread; cleared when its object is destroyed.</summary>
    [ThreadStatic] public static OutOfHeart? _intance;

    public GameObject? BG;
    public GameObject? GetHeartButton;
    /// <summary>Shows the refill countdown.</summary>
    public Label? timer;
    /// <summary>The big heart: <see cref="OffHeart"/> with no heart, <see cref="OnHeart"/> once one is paid.</summary>
    public Image? HeartIcon;
    public string? OnHeart;
    public string? OffHeart;
    /// <summary>The line above the countdown.</summary>
    public Label? Info;
    /// <summary>Shown instead of <see cref="GetHeartButton"/> while a heart is there to play with.</summary>
    public GameObject? PlayButton;

    public const string NoHeartInfo = "Next hearts in";
    public const string HeartReadyInfo = "Heart ready! All back in";

    protected override void Awake() => _intance = this;

    protected override void OnDestroy()
    {
        if (_intance == this) _intance = null;
    }

    protected override void OnEnable()
    {
        // every opening plays the box's entry, not only the first
        BoxTween?.Restart();
        Refresh();
    }

    protected override void Update() => Refresh();

    private Tween? BoxTween => BG?.GetComponent<Tween>();

    /// <summary>Shows the hearts and the countdown as they are now.</summary>
    public void Refresh()
    {
        if (timer != null && time_test._timeTest != null) timer.Text = time_test._timeTest.RemainingText();
        bool ready = Scene.Store.GetInt(Keys.PlayerHelth) > 0;
        if (HeartIcon != null) HeartIcon.Sprite = ready ? OnHeart : OffHeart;
        if (Info != null) Info.Text = ready ? HeartReadyInfo : NoHeartInfo;
        if (PlayButton == null) return;
        PlayButton.SetActive(ready);
        GetHeartButton?.SetActive(!ready);
    }

    [Callable]
    public void startTimer() => time_test._timeTest?.startTimer();

    [Callable]
    public void CloseButtonClick()
    {
        Invoke(nameof(CloseButtonClick1), 0.5f, CloseButtonClick1);
        BoxTween?.PlayBackwards();
    }

    public void CloseButtonClick1()
    {
        var ui = UIManager._instance;
        if (ui?.GamePlayPanel is { ActiveInHierarchy: true }) GameManager._instance?.HomePanelactive();
        GameManager.Show(ui?.OutOfHeatPanel, false);
    }

    /// <summary>Plays on with the heart just paid: the lost level again, or the mode the home screen was asked for.</summary>
    [Callable]
    public void PlayButtonClick()
    {
        Invoke(nameof(PlayButtonClick1), 0.5f, PlayButtonClick1);
        BoxTween?.PlayBackwards();
    }

    public void PlayButtonClick1()
    {
        var ui = UIManager._instance;
        GameManager.Show(ui?.OutOfHeatPanel, false);
        if (ui?.GamePlayPanel is { ActiveInHierarchy: true }) GameManager._instance?.ReplayButtonClick();
        else if (HomePanel._instance is { IsAlive: true } home && home.BlockedMode is { } mode) home.OpenLevelMode(mode);
    }
}
