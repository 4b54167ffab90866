using System.Globalization;
using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>
/// The heart refill countdown. Its end time lives in the store as a 64-bit date-time, so it survives pauses,
/// restarts and changes of the device clock ("now" comes from the scene's tamper-resistant clock).
/// </summary>
[ContentComponent]
public class time_test : Component
{
    /// <summary>The one of the scene running on this thread; cleared when its object is destroyed.</summary>
    [ThreadStatic] public static time_test? _timeTest;

    /// <summary>Length of one refill countdown in seconds.</summary>
    public int Seconds;
    [NotContent] public DateTime unbiasedTimerEndTimestamp;
    [NotContent] public string unbiasedFormatted = "";

    private IPreferenceStore Store => Scene.Store;
    private DateTime Now => Scene.Clock.Now;
    private DateTime DefaultEnd => Now.AddSeconds(Seconds);

    protected override void Awake()
    {
        _timeTest = this;
        unbiasedTimerEndTimestamp = ReadTimestamp(Keys.UnbiasedTimer, DefaultEnd);
        if ((unbiasedTimerEndTimestamp - Now).TotalSeconds <= 0 && Store.GetInt(Keys.PlayerHelth) <= 0)
            Store.SetInt(Keys.PlayerHelth, 3);
    }

    protected override void OnDestroy()
    {
        if (_timeTest == this) _timeTest = null;
    }

    /// <summary>Empties the hearts and starts a countdown of <see cref="Seconds"/>; a running one is replaced.</summary>
    [Callable]
    public void startTimer()
    {
        unbiasedTimerEndTimestamp = Now.AddSeconds(Seconds);
        // no hearts without a running countdown, even after a crash
        Store.Batch(() =>
        {
            Store.SetInt(Keys.PlayerHelth, 0);
            Store.SetInt(Keys.TimerStarted, 1);
            WriteTimestamp(Keys.UnbiasedTimer, unbiasedTimerEndTimestamp);
        });
    }

    /// <summary>Reads a stored end time; "0", absent or unreadable text gives <paramref name="defaultValue"/>.</summary>
    public DateTime ReadTimestamp(string key, DateTime defaultValue)
    {
        string text = Store.GetString(key, "0");
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long raw) || raw == 0)
            return defaultValue;
        try { return DateTime.FromBinary(raw).ToLocalTime(); }
        catch (ArgumentException) { return defaultValue; }
    }

    public void WriteTimestamp(string key, DateTime time) =>
        Store.SetString(key, DateTime.SpecifyKind(time, DateTimeKind.Local).ToBinary().ToString(CultureInfo.InvariantCulture));

    protected override void OnAppPause(bool paused)
    {
        if (paused) WriteTimestamp(Keys.UnbiasedTimer, unbiasedTimerEndTimestamp);
        else unbiasedTimerEndTimestamp = ReadTimestamp(Keys.UnbiasedTimer, DefaultEnd);
    }

    protected override void OnAppQuit() => WriteTimestamp(Keys.UnbiasedTimer, unbiasedTimerEndTimestamp);

    protected override void Update()
    {
        // a stray key on a desktop must not cost the player their hearts
        if (Scene.DevMode && Scene.Input.KeyPressed("A")) startTimer();
    }

    protected override void OnGui()
    {
        if (Store.GetInt(Keys.TimerStarted) != 1) return;
        if ((unbiasedTimerEndTimestamp - Now).TotalSeconds <= 0)
        {
            Store.Batch(() =>
            {
                Store.SetInt(Keys.PlayerHelth, 3);
                Store.SetInt(Keys.TimerStarted, 0);
            });
            var panel = UIManager._instance?.OutOfHeatPanel;
            if (panel is { ActiveInHierarchy: true }) OutOfHeart._intance?.CloseButtonClick();
        }
        RemainingText();
    }

    /// <summary>
    /// Makes the countdown text for this moment (kept as it was once the end has passed) and returns it. Screens
    /// that show it call this rather than read the text, which the GUI pass makes only after they have drawn.
    /// </summary>
    public string RemainingText()
    {
        var remaining = unbiasedTimerEndTimestamp - Now;
        if (remaining.TotalSeconds > 0) unbiasedFormatted = Format(remaining);
        return unbiasedFormatted;
    }

    /// <summary>A refill countdown is under way.</summary>
    public bool Running => Store.GetInt(Keys.TimerStarted) == 1;

    /// <summary>"H:MM:SS" of the remaining time; whole days are not shown, fractions of a second are dropped.</summary>
    public static string Format(TimeSpan remaining) =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1:D2}:{2:D2}", remaining.Hours, remaining.Minutes, remaining.Seconds);
}
