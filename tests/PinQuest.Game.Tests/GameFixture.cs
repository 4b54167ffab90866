/*
 * Builds the whole game in memory for flow tests: a canvas of panels wired into UIManager,
 * backgrounds, mode templates full of hidden levels, and the managers on one object. The
 * constructor fills each piece before the component that uses it is added, then runs one frame, so
 * a test begins on the home panel with the managers running. Tests then choose a level with Start,
 * let time pass with Seconds, and read the outcome from the panels, the store or the game itself.
 */
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests;

/// <summary>
/// A scene with the managers, one panel object per screen and five mode templates of hidden levels. Dispose it
/// (<c>using var f = new FlowFixture()</c>): its managers stay on the test's thread until its scene is torn down.
/// </summary>
public sealed class FlowFixture : IDisposable
{
    public const float Dt = 1f / 60f;
    public Scene Scene { get; }
    public MemoryPreferenceStore Store { get; } = new();
    public GameManager Game { get; }
    public UIManager Ui { get; }
    public GameObject Backgrounds { get; }

    public FakeClock Clock { get; } = new();

    public FlowFixture(params int[] levelsPerMode) : this(null, levelsPerMode) { }

    public FlowFixture(MemoryPreferenceStore? store, params int[] levelsPerMode) : this(store, null, levelsPerMode) { }

    /// <param name="wrapStore">The store the scene sees, made around <see cref="Store"/> (a recording one).</param>
    public FlowFixture(MemoryPreferenceStore? store, Func<IPreferenceStore, IPreferenceStore>? wrapStore, params int[] levelsPerMode)
    {
        // A store passed in replaces the fresh one, which lets a second fixture carry on from the
        // first one's saved values. This must come before the scene is built, as the scene is
        // given the store in its options.
        if (store != null) Store = store;
        if (levelsPerMode.Length == 0) levelsPerMode = new[] { 20, 30, 5, 5, 5 };
        Scene = new Scene(new SceneOptions { Store = wrapStore?.Invoke(Store) ?? Store, Clock = Clock });
        var managers = Scene.CreateObject("Managers");
        var uiObj = Scene.CreateObject("Canvas");
        foreach (var name in new[] { "GameWinPanel", "GameOverPanel", "HomePanel", "LevelSelectPanel", "AllLevelComplete",
                     "GamePlayPanel", "SettingPanel", "ShopPanel", "BlockModePanel", "PausePanel", "PlayMorePanel", "OutOfHeatPanel" })
        {
            var p = Scene.CreateObject(name, uiObj);
            p.SetActive(name == "HomePanel");
        }
        var ui = new UIManager();
        // Wires the panels by name: a GameObject field receives the canvas child with exactly the
        // same name. A renamed field or panel therefore breaks the link without a compile error.
        foreach (var f in typeof(UIManager).GetFields().Where(f => f.FieldType == typeof(GameObject)))
            f.SetValue(ui, uiObj.FindChild(f.Name));
        uiObj.AddComponent(ui);
        Ui = ui;
        Scene.FindIncludingInactive("Canvas/PausePanel")!.AddComponent<PausePanel>();
        Scene.FindIncludingInactive("Canvas/GamePlayPanel")!.AddComponent<GamePlayPanel>();

        Backgrounds = Scene.CreateObject("Backgrounds");
        for (int m = 0; m < 5; m++) Scene.CreateObject("Bg" + m, Backgrounds);

        var gm = new GameManager { BgForLevel = Backgrounds };
        for (int m = 0; m < levelsPerMode.Length; m++)
        {
            var t = Scene.CreateTemplate("Mode" + m);
            // Level names count from 1, while Start and ShownLevel count from 0: level 0 is the
            // child "Level1".
            for (int i = 0; i < levelsPerMode[m]; i++) Scene.CreateInTemplate("Level" + (i + 1), t).SetActive(false);
            gm.LevelModes.Add(t);
        }
        managers.AddComponent(gm);
        managers.AddComponent<SoundManager>();
        managers.AddComponent(new time_test { Seconds = 1800 });
        Scene.FindIncludingInactive("Canvas/OutOfHeatPanel")!.AddComponent<OutOfHeart>();
        Game = gm;
        Scene.Frame(Dt);
    }

    public GameObject Panel(string name) => Scene.FindIncludingInactive("Canvas/" + name)!;
    public bool Shown(string name) => Panel(name).ActiveSelf;

    public void Seconds(float s)
    {
        // Rounds to whole frames, so 0.1 s is 6 frames and 2.1 s is 126; less than half a frame
        // runs none. The loop only steps the scene and does not itself touch Clock.
        for (int i = 0, n = (int)MathF.Round(s / Dt); i < n; i++) Scene.Frame(Dt);
    }

    public void Start(int mode, int level)
    {
        // The choice reaches the game through the store, so both keys must be written before
        // GameStart. They go to the inner store, so a wrapper made by wrapStore does not see these
        // two writes.
        Store.SetInt(Keys.CurrentSelectedMode, mode);
        Store.SetInt(Keys.Of(Keys.CurrentOpenLevel, mode), level);
        Game.GameStart();
        Scene.Frame(Dt);
    }

    /// <summary>Index of the level child shown in the spawned collection, or -1.</summary>
    public int ShownLevel()
    {
        var copy = Game.CurrentOpenLevelMode!;
        for (int i = 0; i < copy.ChildCount; i++) if (copy.GetChild(i).ActiveSelf) return i;
        return -1;
    }

    public int Int(string key) => Store.GetInt(key);

    public void Dispose() => Scene.Dispose();
}
