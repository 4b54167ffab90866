using PinQuest.Platform;

namespace PinQuest.Game;

// Stand-ins for the hero and the enemy until the characters work lands on this branch; only the members the
// chests, the collect box and the bomb use. Delete this file when the real classes arrive.

public class CharacterMove : Component
{
    public static CharacterMove? _instance;

    public bool Move;
    public bool TreaserReadyToCollecd;
    public GameObject? LastTargetPosition;

    protected override void Awake() => _instance = this;

    public void PlayIdelAnimation() { }

    public void movePoint(GameObject t) => LastTargetPosition = t;
}

public class EnemyMove : Component
{
    public bool Die;

    public void die() => Die = true;
}
