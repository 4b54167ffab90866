using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>Plays every cue of the game on one shared source and switches the music.</summary>
[ContentComponent]
public class SoundManager : Component
{
    /// <summary>The one of the scene running on this thread; cleared when its object is destroyed.</summary>
    [ThreadStatic] public static SoundManager? _soundManager;

    /// <summary>Clip names of the cues, by cue index (see <see cref="GameSounds.CueClips"/>).</summary>
    public string[] Audioclips = GameSounds.CueClips.ToArray();
    /// <summary>The one source every cue plays on: a new cue cuts off the one before.</summary>
    public AudioSource? Sounds;
    public AudioSource? BgMusic;
    /// <summary>Set while the ball cue is held back.</summary>
    [NotContent] public bool mode1coin;

    private readonly HashSet<int> _missingReported = new();

    protected override void Awake()
    {
        _soundManager = this;
        GameSounds.Register(Scene.Audio);
        // before the music source first plays, so music that is off never starts
        FollowMusicSetting();
    }

    protected override void OnDestroy()
    {
        if (_soundManager == this) _soundManager = null;
    }

    protected override void Start()
    {
        // a music source woken before this manager found no clip yet
        if (BgMusic is { IsActiveAndEnabled: true, PlayOnEnable: true, IsPlaying: false }) BgMusic.Play();
    }

    protected override void Update() => FollowMusicSetting();

    private void FollowMusicSetting()
    {
        if (BgMusic is { IsAlive: true }) BgMusic.Enabled = Scene.Store.GetInt(Keys.Music) == 0;
    }

    private bool SoundOn => Scene.Store.GetInt(Keys.Sound) == 0;

    private void Cue(int index, string logLine)
    {
        if (!SoundOn) return;
        Log.Info(logLine);
        Play(index);
    }

    private void Play(int index)
    {
        if (Sounds is not { IsAlive: true }) return;
        string? clip = index < Audioclips.Length ? Audioclips[index] : null;
        if (string.IsNullOrEmpty(clip))
        {
            if (_missingReported.Add(index))
                Log.Warning($"sound: no clip for cue {index} (Audioclips has {Audioclips.Length} entries)");
            return;
        }
        var first = Sounds.GameObject.GetComponent<AudioSource>() ?? Sounds;
        first.Clip = clip;
        Sounds.Play();
    }

    [Callable] public void ButtonClick() => Cue(0, "sound ButtonClick");
    [Callable] public void LevelWin() => Cue(1, "LevelWin");
    [Callable] public void GameOver() => Cue(2, "GameOver");
    [Callable] public void swordAttack() => Cue(3, "swordAttack");
    [Callable] public void EnimeDia() => Cue(4, "EnimeDia");
    [Callable] public void CoinCollectAffterWin() => Cue(5, "CoinCollectAffterWin");
    [Callable] public void KeyRemove() => Cue(6, "KeyRemove");
    [Callable] public void Boomb() => Cue(7, "Boomb");
    [Callable] public void RopCut() => Cue(8, "RopCut");
    [Callable] public void DestroyObject() => Cue(9, "DestroyObject");

    /// <summary>The ball cue: at most once per 0.1 s of game time (calls in between are dropped), and never once the level is won.</summary>
    [Callable]
    public void Mode1CoinCollect()
    {
        if (!SoundOn || mode1coin || LevelWon) return;
        mode1coin = true;
        Log.Info("Mode1CoinCollect");
        Play(10);
        Invoke(nameof(formode1coin), 0.1f, formode1coin);
    }

    public void formode1coin() => mode1coin = false;

    private bool LevelWon => GameManager._instance is { gamewin: true, IsAlive: true } gm && gm.Scene == Scene;
}
