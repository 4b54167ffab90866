using System.Collections;
using System.Numerics;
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
        // the dead go nowhere: not to the queen, the weapon or a wall they had seen
        Movequeen = FindWappen = FindWall = false;
        CancelInvoke(nameof(jump));
        PlayDieAnimation();
        Scene.Destroy(GetComponent<Rigidbody>());
        if (!_falling) _feet = FeetBelowCentre();
        foreach (var box in GameObject.GetComponents<BoxCollider>()) box.Enabled = false;
        foreach (var capsule in GameObject.GetComponents<CapsuleCollider>()) capsule.Enabled = false;
        _falling = true;
        GameManager._instance?.GameOver();
    }

    // ---------------- a dead hero falls ----------------

    public const float FallGravity = 9.81f;
    /// <summary>How far below the view a fall that meets nothing solid stops.</summary>
    public const float FallBelowView = 2f;

    private bool _falling;
    private float _fallSpeed;
    private float _feet = 0.55f;

    /// <summary>The dead hero is dropping to the ground.</summary>
    public bool Falling => _falling && !Landed;

    private float FeetBelowCentre()
    {
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule == null) return _feet;
        float sy = MathF.Abs(GameObject.LossyScale.Y);
        return (capsule.Size.Y * 0.5f - capsule.Offset.Y) * sy;
    }

    /// <summary>
    /// With its body gone and its colliders off (so nothing reacts to it any more), the dead hero drops under gravity
    /// until its feet meet the first solid collider below: triggers, sensors and the like are fallen through.
    /// </summary>
    private void FallStep()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0) return;
        _fallSpeed += FallGravity * dt;
        float step = _fallSpeed * dt;
        var feet = GameObject.Position - new Vector2(0, _feet);
        float? ground = GroundBelow(feet, step + 0.01f);
        if (ground is { } d)
        {
            // lying on something; should it give way (a pin pulled), the fall goes on
            GameObject.Position -= new Vector2(0, MathF.Max(0, d));
            _fallSpeed = 0;
            Landed = true;
            return;
        }
        Landed = false;
        GameObject.Position -= new Vector2(0, step);
        var cam = Scene.MainCamera;
        if (cam != null && GameObject.Position.Y < cam.ViewMin.Y - FallBelowView) _falling = false;
    }

    /// <summary>The dead hero lies on solid ground.</summary>
    public bool Landed { get; private set; }

    /// <summary>Distance down to the first solid collider within <paramref name="reach"/> of a point, or null.</summary>
    private float? GroundBelow(Vector2 from, float reach)
    {
        float travelled = 0;
        var origin = from + new Vector2(0, 0.005f);
        for (int i = 0; i < 8; i++)
        {
            var hit = Scene.Physics.Raycast(origin, -Vector2.UnitY, reach + 0.005f - travelled);
            if (hit is not { } h) return null;
            if (!h.Collider.IsTrigger && h.Collider.GameObject != GameObject) return MathF.Max(0, travelled + h.Distance - 0.005f);
            // go on from just past what was not ground
            float past = h.Distance + 0.002f;
            travelled += past;
            origin -= new Vector2(0, past);
            if (travelled >= reach) return null;
        }
        return null;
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
