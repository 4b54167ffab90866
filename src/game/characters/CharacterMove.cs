using System.Numerics;
using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>
/// The hero: waits for the level's main pins, walks the path or to its goal, looks ahead for the weapon, the queen,
/// a chest or a wall, hops while walking, and turns contacts into a win or a death.
/// </summary>
[ContentComponent]
public partial class CharacterMove : Component
{
    /// <summary>The one of the scene running on this thread; cleared when its object is destroyed.</summary>
    [ThreadStatic] public static CharacterMove? _instance;

    public const float WalkSpeed = 1f;
    public const float HopForce = 200f;
    public const float HopEvery = 4f;
    public const float RayAhead = 0.7f;
    public const float RayDrop = 0.2f;
    /// <summary>The one campaign level whose goal sits farther from where the hero stops.</summary>
    public const int WideGoalLevel = 6;

    public Animator? CharaterAnimator;
    public GameObject? LastTargetPosition;
    public GameObject? SwordPosition;
    public GameObject? BreakWallPosition;
    public GameObject? Queen;
    public bool TreaserReadyToCollecd;
    public bool isWappenCollect;
    [NotContent] public bool requiredKeyRomoved;
    public bool Move;
    [NotContent] public bool LevelWinDependOnEnemyKills;
    [NotContent] public bool LevelWinDependOnKeyRemoves;
    [NotContent] public bool FindWappen;
    [NotContent] public bool FindWall;
    [NotContent] public bool Movequeen;
    [NotContent] public bool moveOnetime;
    [NotContent] public bool OnetimeSwardSouond;
    public int currentIndex;
    [NotContent] public int TotalPathTarget;
    // the level's own lists, shared: what the hero removes is gone from the level too
    [NotContent] public List<Vector2> Path = new();
    [NotContent] public List<GameObject> MainkeyforCharactermove = new();
    [NotContent] public List<GameObject> EnemyList = new();
    [NotContent] public string CurrentOpneLevelInMode = "";

    private SightLine _sight = new();

    // a copy draws its own line
    protected override void OnCloned(Component original) => _sight = new SightLine();
    protected override void OnDestroy()
    {
        _sight.Remove(Scene);
        if (_instance == this) _instance = null;
    }

    private static bool GameIsOver => GameManager._instance is { gameover: true };
    private static bool GameIsWon => GameManager._instance is { gamewin: true };

    protected override void Awake() => _instance = this;

    protected override void OnEnable()
    {
        CurrentOpneLevelInMode = Keys.Of(Keys.CurrentOpenLevel, Scene.Store.GetInt(Keys.CurrentSelectedMode));
        if (GameObject.Tag == Tags.Queen) return;
        for (int i = 0; i < GameObject.ChildCount; i++)
        {
            var child = GameObject.GetChild(i);
            if (Scene.Store.GetInt(Keys.CurrentSelectedAvater) == i)
            {
                child.SetActive(true);
                CharaterAnimator = child.ChildCount > 0 ? child.GetChild(0).GetComponent<Animator>() : null;
                PlayIdelAnimation();
            }
            else child.SetActive(false);
        }
    }

    protected override void Start()
    {
        var level = GetComponentInParent<LevelManager>();
        if (level == null)
        {
            Log.Warning($"hero {GameObject.Path}: no LevelManager on it or above it");
            level = new LevelManager();
        }
        Path = level.Path;
        MainkeyforCharactermove = level.MainkeyforCharactermove;
        EnemyList = level.EnemyList;
        TotalPathTarget = Path.Count;
        if (EnemyList.Count > 0) LevelWinDependOnEnemyKills = true;
        if (MainkeyforCharactermove.Count == 0) requiredKeyRomoved = true;
        else LevelWinDependOnKeyRemoves = true;
    }

    // ---------------- walking ----------------

    protected override void Update()
    {
        if (_falling) { FallStep(); return; }
        bool over = GameIsOver;
        if (TreaserReadyToCollecd && requiredKeyRomoved && Move && !over)
        {
            if (Path.Count > 0) PathWalk();
            else StraightWalk();
        }
        if (FindWappen && !over)
        {
            if (Gone(SwordPosition)) { FindWappen = false; PlayIdelAnimation(); }
            else if (StepTowards(SwordPosition!.Position) < 0.5f) ArrivedNear();
        }
        if (FindWall && !over)
        {
            if (Gone(BreakWallPosition)) { FindWall = false; PlayIdelAnimation(); }
            else if (StepTowards(BreakWallPosition!.Position) < 1.0f) ArrivedNear();
        }
        if (Movequeen && !over)
        {
            if (Gone(Queen)) { Movequeen = false; PlayIdelAnimation(); }
            else if (StepTowards(Queen!.Position) < 0.5f) ArrivedNear();
        }
    }

    private static bool Gone(GameObject? o) => o is not { IsAlive: true };

    private void PathWalk()
    {
        int last = Math.Min(TotalPathTarget, Path.Count) - 1;
        if (last < 0) { Move = false; return; } // the points were added after start-up
        if (currentIndex > last) currentIndex = last;
        if (currentIndex < 0) currentIndex = 0;
        float d = StepTowards(Path[currentIndex]);
        if (currentIndex == last && d < 0.5f) stopMoveGameWin();
    }

    private void StraightWalk()
    {
        if (Gone(LastTargetPosition))
        {
            // the goal was blown away: nothing left to walk to
            Move = false;
            PlayIdelAnimation();
            return;
        }
        float d = StepTowards(LastTargetPosition!.Position);
        if (Scene.Store.GetInt(Keys.CurrentSelectedMode) == 0 && Scene.Store.GetInt(CurrentOpneLevelInMode) == WideGoalLevel && d < 1.0f)
            stopMoveGameWin();
        if (d < 0.6f) stopMoveGameWin();
    }

    /// <summary>Weapon, wall and queen arrivals: stand (and go on following) until the contact takes over.</summary>
    private void ArrivedNear()
    {
        Move = false;
        PlayIdelAnimation();
    }

    /// <summary>One walk step straight at the target, never past it; returns the distance left.</summary>
    private float StepTowards(Vector2 target) => WalkStep.Towards(GameObject, target, WalkSpeed, Time.DeltaTime);

    // ---------------- looking ahead ----------------

    protected override void FixedUpdate()
    {
        if (GameIsOver) return;
        var p = GameObject.Position;
        bool right = GameObject.LocalScale.X < 0;
        var origin = new Vector2(p.X + (right ? RayAhead : -RayAhead), p.Y - RayDrop);
        var dir = right ? Vector2.UnitX : -Vector2.UnitX;
        _sight.Show(this, origin, dir);
        var hit = Scene.Physics.Raycast(origin, dir);
        var seen = hit?.Collider.GameObject;
        string? tag = seen?.Tag;

        if (!isWappenCollect && !FindWappen && seen != null && (tag == Tags.Wappen || (tag == Tags.Peat && !Move)))
        {
            FindWappen = true;
            SwordPosition = seen;
            PlayRunAnimation();
            StartHops();
        }
        if (seen != null && tag == Tags.Queen && !moveOnetime)
        {
            Queen = seen;
            Movequeen = true;
            moveOnetime = true;
            PlayRunAnimation();
            StartHops();
        }
        if (seen != null && tag == Tags.TeaserBox && !moveOnetime)
        {
            moveOnetime = true;
            TreaserReadyToCollecd = true;
            movePoint(seen);
        }
        if (GameIsWon) return;
        if (isWappenCollect && !FindWall && seen != null && tag == Tags.BrekWall && !Move)
        {
            FindWall = true;
            BreakWallPosition = seen;
            PlayRunAnimation();
            StartHops();
        }
    }

    /// <summary>Sends the hero to its goal: walks at once when the pins are out and the goal is ready, else keeps the goal.</summary>
    public void movePoint(GameObject? t)
    {
        if (GameIsOver) return;
        if (Path.Count > 0)
        {
            if (!requiredKeyRomoved || !TreaserReadyToCollecd) return;
            Move = true;
            StartHops();
            PlayRunAnimation();
            int i = Math.Clamp(currentIndex, 0, Path.Count - 1);
            if (GameObject.Position.X < Path[i].X) FaceRight();
            return;
        }
        LastTargetPosition = t;
        if (!requiredKeyRomoved || !TreaserReadyToCollecd) return;
        Move = true;
        StartHops();
        if (t != null && GameObject.Position.X < t.Position.X) FaceRight();
        PlayRunAnimation();
    }

    // every walk start adds its own hop timer; only a pick-up or death stops them all
    private void StartHops() => InvokeRepeating(nameof(jump), HopEvery, HopEvery, jump);

    public void jump() => GetComponent<Rigidbody>()?.AddForce(new Vector2(0, HopForce));

    public void stopMoveGameWin()
    {
        Move = false;
        PlayIdelAnimation();
        if (GameIsWon) CancelInvoke(nameof(gamewin));
        // one report per arrival: the wide-goal and near-goal tests can both fire in one frame
        else if (!IsInvoking(nameof(gamewin))) Invoke(nameof(gamewin), 0.5f, gamewin);
    }

    public void gamewin() => GameManager._instance?.LevelCompleted();

    // ---------------- facing and animation ----------------

    private void FaceRight() => Face(-1);
    private void Face(float sx) => GameObject.LocalScale = new Vector2(sx, GameObject.LocalScale.Y);
    /// <summary>Faces the hero towards a point (right is a negative x scale).</summary>
    private void FaceTowards(float x) => Face(GameObject.Position.X < x ? -1 : 1);

    [Callable] public void PlayIdelAnimation() => CharaterAnimator?.Play(isWappenCollect ? AnimStates.Idle1 : AnimStates.Idle);
    [Callable] public void PlayRunAnimation() => CharaterAnimator?.Play(isWappenCollect ? AnimStates.Run1 : AnimStates.Run);
    [Callable] public void PlayDieAnimation() => CharaterAnimator?.Play(isWappenCollect ? AnimStates.Die1 : AnimStates.Die);
    [Callable] public void PlayAttackAnimation() => CharaterAnimator?.Play(AnimStates.Attack);
}
