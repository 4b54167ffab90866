using PinQuest.Platform;

namespace PinQuest.Game;

// Stand-ins for the hero and enemy so the puzzle pieces compile before the characters land.
// Delete this file when the real CharacterMove and EnemyMove are merged.

public class CharacterMove : Component
{
    public static CharacterMove? _instance;
    public bool TreaserReadyToCollecd;

    protected override void Awake() => _instance = this;

    public void removeKeyFormList(GameObject key) { }
    public void PlayerDia() { }
    public void movePoint(GameObject target) { }
}

public class EnemyMove : Component
{
    public void die() { }
}
