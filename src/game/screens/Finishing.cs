using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>Whether a level's last moves are still playing out on screen: the hero's blow, an enemy's death.</summary>
public static class Finishing
{
    /// <summary>The longest a result screen waits for them, in seconds of game time.</summary>
    public const float MaxWait = 1.5f;

    public static bool StillPlaying(GameObject? level)
    {
        if (level is not { IsAlive: true }) return false;
        foreach (var enemy in level.GetComponentsInChildren<EnemyMove>())
            if (enemy.Die && !enemy.GameObject.IsDestroying) return true;
        foreach (var hero in level.GetComponentsInChildren<CharacterMove>())
            if (hero.IsInvoking(nameof(CharacterMove.stopAttack))) return true;
        return false;
    }
}
