using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>Plays every cue of the game on one shared source and switches the music.</summary>
[ContentComponent]
public class SoundManager : Component
{
    public static SoundManager? _soundManager;

    [NotContent] public bool mode1coin;

    protected override void Awake() => _soundManager = this;

    private bool Cue(string logLine)
    {
        if (Scene.Store.GetInt(Keys.Sound) != 0) return false;
        Log.Info(logLine);
        return true;
    }

    [Callable] public void ButtonClick() => Cue("sound ButtonClick");
    public void LevelWin() => Cue("LevelWin");
    public void GameOver() => Cue("GameOver");
    public void swordAttack() => Cue("swordAttack");
    public void EnimeDia() => Cue("EnimeDia");
    public void CoinCollectAffterWin() => Cue("CoinCollectAffterWin");
    public void KeyRemove() => Cue("KeyRemove");
    public void Boomb() => Cue("Boomb");
    public void RopCut() => Cue("RopCut");
    public void DestroyObject() => Cue("DestroyObject");

    /// <summary>The ball cue plays at most once per 0.1 s and never after the win.</summary>
    public void Mode1CoinCollect()
    {
        if (Scene.Store.GetInt(Keys.Sound) != 0 || mode1coin || GameManager._instance is { gamewin: true }) return;
        mode1coin = true;
        Log.Info("Mode1CoinCollect");
        Invoke(nameof(formode1coin), 0.1f, formode1coin);
    }

    public void formode1coin() => mode1coin = false;
}
