using System.Collections;
using PinQuest.Platform;

namespace PinQuest.Game;

public partial class CharacterMove
{
    public const float AttackTime = 0.5f;
    public const float WallBreakDelay = 0.3f;
    public const float WallWinDelay = 1.0f;
    public const float WeightKillSpeed = 1.0f;
    public const float BigRockKillSpeed = 4.0f;

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.GameObject;
        string tag = o.Tag;
        if (tag == Tags.Wappen) PickWapeen(o);
        if (tag == Tags.Enemy && isWappenCollect)
        {
            PlayAttackAnimation();
            o.GetComponent<EnemyMove>()?.die();
            Invoke(nameof(stopAttack), AttackTime, stopAttack);
            FaceTowards(o.Position.X);
            if (!OnetimeSwardSouond)
            {
                OnetimeSwardSouond = true;
                SoundManager._soundManager?.swordAttack();
            }
        }
        if (tag == Tags.TargetPoint && Path.Count > 0)
        {
            var point = o.GetComponent<CircleCollider>();
            if (point != null) point.Enabled = false;
            // a trigger on the last point must not carry the index past the end of the path
            if (currentIndex < TotalPathTarget - 1) currentIndex++;
            if (currentIndex >= 0 && currentIndex < Path.Count) FaceTowards(Path[currentIndex].X);
        }
        if (tag == Tags.BrekWall && FindWall)
        {
            FindWall = false;
            var box = o.GetComponent<BoxCollider>();
            if (box != null) box.Enabled = false;
            PlayAttackAnimation();
            Invoke(nameof(stopAttack), AttackTime, stopAttack);
            StartRoutine(BreackWall(o));
        }
        if (tag == Tags.Queen)
        {
            Movequeen = false;
            stopMoveGameWin();
        }
        if (tag == Tags.KillGround) PlayerDia();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        string tag = collision.GameObject.Tag;
        float speed = collision.RelativeVelocity.Length();
        if (tag == Tags.Lava) PlayerDia();
        if (tag == Tags.TeaserBox && Scene.Store.GetInt(Keys.CurrentSelectedMode) != 2) stopMoveGameWin();
        if (tag == Tags.Triangle) PlayerDia();
        if (tag == Tags.Weight && speed > WeightKillSpeed) PlayerDia();
        if (tag == Tags.BigRock && speed > BigRockKillSpeed) PlayerDia();
    }

    public void PickWapeen(GameObject other)
    {
        CancelInvoke(nameof(jump));
        isWappenCollect = true;
        FindWappen = false;
        PlayIdelAnimation();
        Scene.Destroy(other);
    }

    public void stopAttack()
    {
        PlayIdelAnimation();
        OnetimeSwardSouond = false;
    }

    private IEnumerator BreackWall(GameObject wall)
    {
        yield return Wait.For(WallBreakDelay);
        FindWall = false;
        if (wall.IsAlive)
        {
            if (wall.ChildCount > 1) wall.GetChild(1).SetActive(true);
            if (wall.ChildCount > 0) wall.GetChild(0).SetActive(false);
        }
        var gm = GameManager._instance;
        gm?.Invoke(nameof(GameManager.LevelCompleted), WallWinDelay, gm.LevelCompleted);
    }

    /// <summary>Kills the hero and loses the level.</summary>
    [Callable]
    public void PlayerDia()
    {
        Move = false;
        CancelInvoke(nameof(jump));
        PlayDieAnimation();
        Scene.Destroy(GetComponent<Rigidbody>());
        foreach (var box in GameObject.GetComponents<BoxCollider>()) box.Enabled = false;
        foreach (var capsule in GameObject.GetComponents<CapsuleCollider>()) capsule.Enabled = false;
        GameManager._instance?.GameOver();
    }

    /// <summary>A pin was tapped: once every main pin is out, the hero sets off.</summary>
    public void removeKeyFormList(GameObject key)
    {
        MainkeyforCharactermove.Remove(key);
        if (MainkeyforCharactermove.Count != 0 || !LevelWinDependOnKeyRemoves) return;
        requiredKeyRomoved = true;
        movePoint(LastTargetPosition is { IsAlive: true } ? LastTargetPosition : GameObject);
    }

    /// <summary>An enemy died: the last listed one wins the level.</summary>
    public void removeEnemyFromList(GameObject enemy)
    {
        EnemyList.Remove(enemy);
        if (EnemyList.Count == 0 && LevelWinDependOnEnemyKills) stopMoveGameWin();
    }

    [Callable]
    public void TreaserRadyToCollect() => TreaserReadyToCollecd = true;
}
