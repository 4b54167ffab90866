using PinQuest.Game;
using PinQuest.Platform;
using PinQuest.Platform.Content;

namespace PinQuest.Tools;

/// <summary>
/// A level file played on its own (<c>pinquest --scene levels/campaign/level5.json</c>): the game's scene, the home
/// screen passed by, and that level started at once with full hearts. Progress stays in memory, so trying a level
/// never moves a player's campaign.
/// </summary>
public static class LevelTryout
{
    /// <summary>Selects level <paramref name="index"/> of mode <paramref name="mode"/> as open and current, with full hearts.</summary>
    public static void Select(IPreferenceStore store, int mode, int index)
    {
        store.SetInt(Keys.CurrentSelectedMode, mode);
        store.SetInt(Keys.Of(Keys.CurrentOpenLevel, mode), index);
        store.SetInt(Keys.Of(Keys.NumberOfLevelOpenInMode, mode), index);
        store.SetInt(Keys.Of(Keys.AvailableLevlsInMode, mode), index);
        store.SetInt(Keys.Of(Keys.IslevelModeOpen, mode), 1);
        store.SetInt(Keys.PlayerHelth, LevelChecker.Hearts);
    }

    /// <summary>What <see cref="ContentLoader.ObjectFileBuilder"/> calls after each build: start the placed level at once,
    /// so the first frame (and a script's first step) already shows it.</summary>
    public static void Start(Scene scene, GameObject level)
    {
        var gm = scene.FindComponents<GameManager>().FirstOrDefault();
        if (gm == null || level.Parent is not { } mode)
        {
            scene.Log.Error("the level cannot be played on its own: the scene has no GameManager");
            return;
        }
        int m = gm.LevelModes.IndexOf(mode);
        if (m < 0)
        {
            scene.Log.Error($"the level's file is included by '{mode.Name}', which is not one of the GameManager's level modes");
            return;
        }
        Select(scene.Store, m, level.SiblingIndex);
        GameManager.Show(scene.FindComponents<UIManager>().FirstOrDefault()?.HomePanel, false);
        gm.GameStart();
    }
}
