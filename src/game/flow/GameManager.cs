using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>Owns the life of a level: spawns the mode's collection, shows the current level, decides what follows a win or a loss, advances.</summary>
[ContentComponent]
public class GameManager : Component
{
    /// <summary>The one of the scene running on this thread; cleared when its object is destroyed.</summary>
    [ThreadStatic] public static GameManager? _instance;

    public GameObject? BgForLevel;
    [MinCount(1)] public List<GameObject> LevelModes = new();
    public bool gamewin;
    public bool gameover;
    [NotContent] public GameObject? CurrentOpenLevelMode;
    public GameObject? WoodDestroyPartical;
    [NotContent] public string CurrentOpneLevelInMode = "";
    [NotContent] public string NumberOfLevelOpenInMode = "";
    public List<OpenLevelInidicater> LevelListMode1 = new();
    public List<OpenLevelInidicater> LevelListMode2 = new();
    public List<OpenLevelInidicater> LevelListMode3 = new();
    public List<OpenLevelInidicater> LevelListMode4 = new();

    private IPreferenceStore Store => Scene.Store;

    protected override void Awake()
    {
        _instance = this;
        if (!Store.HasKey(Keys.PlayerHelth)) Store.SetInt(Keys.PlayerHelth, 3);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public List<OpenLevelInidicater> UnlockTable(int mode) => mode switch
    {
        1 => LevelListMode1,
        2 => LevelListMode2,
        3 => LevelListMode3,
        4 => LevelListMode4,
        _ => throw new ArgumentOutOfRangeException(nameof(mode)),
    };

    [Callable]
    public void GameStart()
    {
        gamewin = false;
        gameover = false;
        PendingResult = null;
        var ui = UIManager._instance;
        Show(ui?.GamePlayPanel, true);
        Show(ui?.GameOverPanel, false);
        Show(ui?.GameWinPanel, false);

        int m = Store.GetInt(Keys.CurrentSelectedMode);
        CurrentOpneLevelInMode = Keys.Of(Keys.CurrentOpenLevel, m);
        NumberOfLevelOpenInMode = Keys.Of(Keys.NumberOfLevelOpenInMode, m);

        if (m < 0 || m >= LevelModes.Count)
        {
            // a stored mode with no template: play the campaign rather than fail
            Log.Warning($"no level mode {m}; starting the campaign");
            m = 0;
            Store.SetInt(Keys.CurrentSelectedMode, 0);
            CurrentOpneLevelInMode = Keys.Of(Keys.CurrentOpenLevel, 0);
            NumberOfLevelOpenInMode = Keys.Of(Keys.NumberOfLevelOpenInMode, 0);
        }
        var template = LevelModes[m];
        // the mode's levels are stored hidden and only one is shown: the others are copied only if ever shown
        CurrentOpenLevelMode = Scene.InstantiateLazily(template, template.LocalPosition, template.LocalRotation);
        int c = Store.GetInt(CurrentOpneLevelInMode);
        for (int i = 0; i < CurrentOpenLevelMode.ChildCount; i++)
            CurrentOpenLevelMode.GetChild(i).SetActive(i == c);

        GamePlayPanel._intance?.SetGameData();

        if (BgForLevel != null)
            for (int i = 0; i < BgForLevel.ChildCount; i++) BgForLevel.GetChild(i).SetActive(i == m);

        if (m == 2) CamaraForMode2._instance?.SetCamara();
    }

    [Callable]
    public void LevelCompleted()
    {
        if (gameover) return;
        SoundManager._soundManager?.LevelWin();
        gamewin = true;
        var ui = UIManager._instance;
        int n = CurrentOpenLevelMode?.ChildCount ?? 0;
        int c = Store.GetInt(CurrentOpneLevelInMode);
        int m = Store.GetInt(Keys.CurrentSelectedMode);
        if (c == n - 1) ShowResult(ui?.AllLevelComplete);
        else if (m == 0) ShowResult(ui?.GameWinPanel);
        else if (c < Store.GetInt(Keys.Of(Keys.AvailableLevlsInMode, m))) ShowResult(ui?.GameWinPanel);
        else ShowResult(ui?.PlayMorePanel);
    }

    /// <summary>A result panel decided but held back while the level's last moves play out (<see cref="Finishing"/>).</summary>
    [NotContent] public GameObject? PendingResult;
    private float _pendingFor;

    // the outcome stands from the moment it is decided; only its panel waits for the blow or the death to be seen
    private void ShowResult(GameObject? panel)
    {
        if (PendingResult == null && !Finishing.StillPlaying(CurrentOpenLevelMode))
        {
            Show(panel, true);
            return;
        }
        if (PendingResult != panel) _pendingFor = 0;
        PendingResult = panel;
    }

    protected override void Update()
    {
        if (PendingResult == null) return;
        _pendingFor += Time.DeltaTime;
        if (Finishing.StillPlaying(CurrentOpenLevelMode) && _pendingFor < Finishing.MaxWait) return;
        var panel = PendingResult;
        PendingResult = null;
        Show(panel, true);
    }

    [Callable]
    public void nextButtonClick()
    {
        LeaveLevel();
        int mode = Store.GetInt(Keys.CurrentSelectedMode);
        int c = Store.GetInt(CurrentOpneLevelInMode);
        int n = Store.GetInt(NumberOfLevelOpenInMode);
        int last = (CurrentOpenLevelMode?.ChildCount ?? 0) - 1;
        if (last >= 0 && c >= last)
        {
            // leaving the last level forward: stay on it and say the mode is complete
            Show(UIManager._instance?.GameWinPanel, false);
            Show(UIManager._instance?.GameOverPanel, false);
            Show(UIManager._instance?.AllLevelComplete, true);
            return;
        }
        // the progress of one advance is one commit
        Store.Batch(() =>
        {
            if (mode == 0)
            {
                SetLevelModeData();
                n += 1;
            }
            if (mode == 0 && (c + 1) % 5 == 0) Store.SetInt(Keys.ForlevelIndicater, c + 1);
            if (n == c) n += 1;
            Store.SetInt(NumberOfLevelOpenInMode, n);
            Store.SetInt(CurrentOpneLevelInMode, c + 1);
        });
        Show(UIManager._instance?.GameWinPanel, false);
        Scene.Destroy(CurrentOpenLevelMode);
        GameStart();
        GamePlayPanel._intance?.SetGameData();
    }

    /// <summary>Applies the side-mode unlock tables for the campaign level being left.</summary>
    public void SetLevelModeData()
    {
        int w = Store.GetInt(Keys.Of(Keys.CurrentOpenLevel, 0)) + 1;
        for (int m = 1; m <= 4; m++)
        {
            foreach (var row in UnlockTable(m))
            {
                if (row.WhenLevelOpen != w) continue;
                string open = Keys.Of(Keys.IslevelModeOpen, m);
                if (Store.GetInt(open) == 0) Store.SetInt(open, 1);
                Store.SetInt(Keys.Of(Keys.AvailableLevlsInMode, m), row.HowMamyLevelOpen - 1);
                break;
            }
        }
    }

    [Callable]
    public void GameOver()
    {
        if (gamewin || gameover) return;
        gameover = true;
        ScreenShake.Kick(Scene, ScreenShake.Loss);
        Store.SetInt(Keys.PlayerHelth, Store.GetInt(Keys.PlayerHelth) - 1);
        Invoke(nameof(showgameover), 2f, showgameover);
    }

    public void showgameover()
    {
        SoundManager._soundManager?.GameOver();
        // the HUD stays under the loss panel: let it show the heart just lost
        GamePlayPanel._intance?.SetGameData();
        var ui = UIManager._instance;
        if (Store.GetInt(Keys.PlayerHelth) <= 0)
        {
            time_test._timeTest?.startTimer();
            Show(ui?.OutOfHeatPanel, true);
        }
        else Show(ui?.GameOverPanel, true);
    }

    /// <summary>
    /// The level is being left (replay, next, home): nothing it still had pending may open over the next screen. A loss
    /// whose panel has not come yet stands (its heart is gone) and, with no heart left, the refill countdown that its
    /// panel would have started starts now.
    /// </summary>
    private void LeaveLevel()
    {
        PendingResult = null;
        CancelInvoke(nameof(LevelCompleted));
        if (!IsInvoking(nameof(showgameover))) return;
        CancelInvoke(nameof(showgameover));
        if (Store.GetInt(Keys.PlayerHelth) <= 0) time_test._timeTest?.startTimer();
    }

    [Callable]
    public void ReplayButtonClick()
    {
        LeaveLevel();
        Scene.Destroy(CurrentOpenLevelMode);
        GameStart();
    }

    [Callable]
    public void ResetButtonCilck() => Scene.Reload();

    [Callable]
    public void HomePanelactive()
    {
        LeaveLevel();
        Scene.Destroy(CurrentOpenLevelMode);
        CurrentOpenLevelMode = null;
        var ui = UIManager._instance;
        Show(ui?.HomePanel, true);
        Show(ui?.AllLevelComplete, false);
        Show(ui?.GamePlayPanel, false);
    }

    internal static void Show(GameObject? panel, bool shown)
    {
        if (panel is { IsAlive: true }) panel.SetActive(shown);
    }
}
