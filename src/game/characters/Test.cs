/*
 * Polls the keyboard each frame in dev mode and plays the animator state paired with each pressed
 * key.
 */
using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>Development aid: plays a character's states from the keyboard. Does nothing without --dev.</summary>
[ContentComponent]
public class Test : Component
{
    public Animator? enemyAnimater;

    private static readonly (string Key, string State)[] Bindings =
    {
        ("A", AnimStates.Idle), ("Z", AnimStates.Idle1), ("D", AnimStates.Attack), ("G", AnimStates.Die),
        ("C", AnimStates.Die1), ("R", AnimStates.Run), ("X", AnimStates.Run1),
    };

    protected override void Update()
    {
        if (!Scene.DevMode || enemyAnimater == null) return;
        // The loop doesn't stop at a match: D and G pressed in one frame play attack, then die.
        foreach (var (key, state) in Bindings)
            if (Scene.Input.KeyPressed(key)) enemyAnimater.Play(state);
    }
}
