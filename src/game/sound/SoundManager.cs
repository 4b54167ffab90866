using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>Plays every cue of the game on one shared source and switches the music.</summary>
[ContentComponent]
public class SoundManager : Component
{
    public static SoundManager? _soundManager;

    protected override void Awake() => _soundManager = this;

    private void Cue(string logLine)
    {
        if (Scene.Store.GetInt(Keys.Sound) != 0) return;
        Log.Info(logLine);
    }

    [Callable] public void ButtonClick() => Cue("sound ButtonClick");
    public void LevelWin() => Cue("LevelWin");
    public void GameOver() => Cue("GameOver");
}
