using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>The heart refill countdown.</summary>
[ContentComponent]
public class time_test : Component
{
    public static time_test? _timeTest;
    public int Seconds = 1800;

    protected override void Awake() => _timeTest = this;

    /// <summary>Empties the hearts and starts the countdown.</summary>
    public void startTimer()
    {
        Scene.Store.SetInt(Keys.PlayerHelth, 0);
        Scene.Store.SetInt(Keys.TimerStarted, 1);
    }
}
