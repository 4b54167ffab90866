using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>The out-of-hearts panel: the countdown label, a heart for an advertisement, close.</summary>
[ContentComponent]
public class OutOfHeart : Component
{
    public static OutOfHeart? _intance;

    public GameObject? BG;
    public GameObject? GetHeartButton;
    /// <summary>Shows the refill countdown.</summary>
    public Label? timer;

    protected override void Awake() => _intance = this;

    protected override void Update()
    {
        if (timer != null && time_test._timeTest != null) timer.Text = time_test._timeTest.unbiasedFormatted;
    }

    [Callable]
    public void startTimer() => time_test._timeTest?.startTimer();

    [Callable]
    public void CloseButtonClick()
    {
        Invoke(nameof(CloseButtonClick1), 0.5f, CloseButtonClick1);
    }

    public void CloseButtonClick1()
    {
        var ui = UIManager._instance;
        if (ui?.GamePlayPanel is { ActiveInHierarchy: true }) GameManager._instance?.HomePanelactive();
        GameManager.Show(ui?.OutOfHeatPanel, false);
    }
}
