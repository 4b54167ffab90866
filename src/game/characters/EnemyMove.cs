/*
 * Runs an enemy through flags that select patrol, chase, attack or death. FixedUpdate casts a ray
 * ahead and, when it meets a target, switches from patrol to chase; Update then walks the enemy
 * each frame. Touching an unarmed hero starts an attack whose delayed stopAttack calls the hero's
 * PlayerDia, while hazards and heavy objects lead to die(). That reports to the hero's enemy list,
 * which can win the level, and destroys the object after a delay.
 */
using System.Numerics;
using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>A guard: patrols between two points, chases the hero or a pet it sees, kills an unarmed hero, dies to
/// an armed one, to lava, deadly ground and heavy things.</summary>
[ContentComponent]
public class EnemyMove : Component
{
    public const float ChaseSpeed = 1f;
    public const float PatrolSpeed = 0.6f;
    public const float TurnDistance = 0.1f;
    public const float RayAhead = 0.7f;
    public const float AttackDelay = 0.2f;
    public const float CrushSpeed = 4.0f;
    public const float RemoveDelay = 1f;

    public Animator? EnemyAnimator;
    public GameObject? DiaPartical;
    [NotContent] public GameObject? targetPosition;
    public int currentindex;
    [NotContent] public bool move;
    [NotContent] public bool stopRay;
    /// <summary>
    /// True means patrolling is over: a sighting or hero contact sets it, and nothing here clears
    /// it.
    /// </summary>
    [NotContent] public bool FollowPath;
    [NotContent] public bool OnetimeSwardSouond;
    [NotContent] public bool Die;
    /// <summary>Patrol points in world space; only the first two are walked.</summary>
    public List<Vector2> Path = new();

    private SightLine _sight = new();

    // a copy draws its own line
    protected override void OnCloned(Component original) => _sight = new SightLine();
    /// <summary>
    /// The line object sits beside the enemy, not under it, so it has to be removed separately.
    /// </summary>
    protected override void OnDestroy() => _sight.Remove(Scene);

    protected override void Awake() => DiaPartical?.SetActive(false);

    protected override void Update()
    {
        if (move)
        {
            if (targetPosition is not { IsAlive: true })
            {
                // what it chased is gone (a pet blown up): stand where it is
                move = false;
                targetPosition = null;
                Play(AnimStates.Idle);
                return;
            }
            var target = targetPosition.Position;
            StepTowards(target, ChaseSpeed);
            // Exact equality can hold because WalkStep places the enemy on the target itself once
            // the distance fits within one step.
            if (GameObject.Position.X == target.X) Play(AnimStates.Idle);
        }
        // the dead do not patrol (the walk would cover the death state)
        else if (Path.Count > 0 && !FollowPath && !Die) followPath();
    }

    /// <summary>One patrol step; a single point is walked to and then stood on.</summary>
    public void followPath()
    {
        if (Path.Count == 1)
        {
            float left = StepTowards(Path[0], PatrolSpeed);
            Play(left < TurnDistance ? AnimStates.Idle : AnimStates.Run);
            return;
        }
        // Needs at least one point in Path; an index outside 0 and 1 restarts at the first.
        if (currentindex < 0 || currentindex > 1) currentindex = 0;
        Play(AnimStates.Run);
        if (StepTowards(Path[currentindex], PatrolSpeed) < TurnDistance)
        {
            var s = GameObject.LocalScale;
            // This only mirrors the current facing, so the starting scale must already point
            // towards the first patrol point.
            GameObject.LocalScale = new Vector2(-s.X, s.Y);
            currentindex = currentindex == 0 ? 1 : 0;
        }
    }

    private float StepTowards(Vector2 target, float speed) => WalkStep.Towards(GameObject, target, speed, Time.DeltaTime);

    protected override void FixedUpdate()
    {
        if (stopRay) return;
        var p = GameObject.Position;
        // Negative x scale faces left here, the reverse of the hero. At x = 2 facing right, the
        // ray starts at 2.7.
        bool left = GameObject.LocalScale.X < 0;
        var origin = new Vector2(p.X + (left ? -RayAhead : RayAhead), p.Y);
        var dir = left ? -Vector2.UnitX : Vector2.UnitX;
        _sight.Show(this, origin, dir);
        var hit = Scene.Physics.Raycast(origin, dir);
        var seen = hit?.Collider.GameObject;
        if (seen == null) return;
        // The hero is accepted even during a chase, so he replaces a pet as target; a pet never
        // replaces a current target.
        if (seen.Tag == Tags.Player || (seen.Tag == Tags.Peat && !move))
        {
            move = true;
            FollowPath = true;
            targetPosition = seen;
            Play(AnimStates.Run);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.GameObject;
        string tag = o.Tag;
        if (tag == Tags.Player && !Die)
        {
            var hero = CharacterMove._instance;
            // An armed hero's own trigger handler calls die() on this enemy, so no blow is struck
            // here.
            if ((hero != null && hero.isWappenCollect) || GameManager._instance is { gameover: true })
                Play(AnimStates.Idle);
            else
            {
                var s = GameObject.LocalScale;
                GameObject.LocalScale = new Vector2(GameObject.Position.X < o.Position.X ? 1 : -1, s.Y);
                Play(AnimStates.Attack);
                if (!OnetimeSwardSouond && !stopRay)
                {
                    OnetimeSwardSouond = true;
                    SoundManager._soundManager?.swordAttack();
                }
                Invoke(nameof(stopAttack), AttackDelay, stopAttack);
            }
            // Both outcomes end chase, sight and patrol; otherwise the next walk step could
            // replace the attack state with running.
            move = false;
            stopRay = true;
            FollowPath = true;
        }
        if (tag == Tags.Peat)
        {
            move = false;
            stopRay = true;
            Play(AnimStates.Attack0);
        }
        if (tag == Tags.Lava) die();
        if (tag == Tags.KillGround) die();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        string tag = collision.GameObject.Tag;
        float speed = collision.RelativeVelocity.Length();
        // Weights and weapons crush at any speed, but rocks must exceed 4.0, so one resting
        // against the enemy does no harm.
        if (tag == Tags.Weight) Crush();
        if (tag == Tags.Wappen) Crush();
        if (tag == Tags.BigRock && speed > CrushSpeed) Crush();
        if (tag == Tags.Rock && speed > CrushSpeed) Crush();
        if (tag == Tags.Lava) die();
    }

    private void Crush()
    {
        // Collider and body go first, so the corpse stops colliding during the second before its
        // removal.
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.Enabled = false;
        Scene.Destroy(GetComponent<Rigidbody>());
        die();
    }

    /// <summary>The attack lands: the hero dies even if this enemy died meanwhile.</summary>
    public void stopAttack()
    {
        Play(AnimStates.Idle);
        CharacterMove._instance?.PlayerDia();
        OnetimeSwardSouond = false;
    }

    [Callable]
    public void die()
    {
        // Several contacts can call this; without the guard a repeat could report the win again
        // from an already empty enemy list.
        if (Die) return;
        stopRay = true;
        DiaPartical?.SetActive(true);
        move = false;
        Die = true;
        SoundManager._soundManager?.EnimeDia();
        ScreenShake.Kick(Scene, ScreenShake.Hit);
        CharacterMove._instance?.removeEnemyFromList(GameObject);
        Play(AnimStates.Die);
        Invoke(nameof(DestoyEnemy), RemoveDelay, DestoyEnemy);
    }

    [Callable]
    public void dieforMode3()
    {
        // Skips the report to the hero's list, so this death cannot win the level.
        Play(AnimStates.Die);
        Invoke(nameof(DestoyEnemy), RemoveDelay, DestoyEnemy);
    }

    public void DestoyEnemy() => Scene.Destroy(GameObject);

    private void Play(string state) => EnemyAnimator?.Play(state);
}
