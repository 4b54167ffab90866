using System.Numerics;
using PinQuest.Platform;
using PinQuest.Platform.Content;
using PinQuest.Platform.Hosting;

namespace PinQuest.Game;

/// <summary>One move of a level's solution as the hint shows it: a tap on a point, or a swipe from one point to another.</summary>
public readonly record struct HintMove(string Step, Vector2 From, Vector2 To, float Seconds, bool IsDrag);

/// <summary>
/// The HUD's hint button. It shows the next move of the level's own solution (the first the player has not made) as
/// a hand that goes to the pin, block or rope and taps it, or swipes across it; the player still makes the move.
/// A hint costs <see cref="Price"/> coins, nothing on a teaching level (its idea starts with "teach:") and nothing
/// again for a move already paid for. On a level that is the first of its mode to show a mechanic (its "new" line)
/// the hint plays by itself, over and over, until the player's first move.
/// </summary>
[ContentComponent]
public class HintButton : Component
{
    /// <summary>Coins a hint costs outside the teaching levels.</summary>
    public int Price = 20;
    /// <summary>Shows the price, or <see cref="FreeText"/> where hints cost nothing.</summary>
    public Label? PriceLabel;
    public string FreeText = "FREE";
    /// <summary>The coin beside the price, hidden where hints are free.</summary>
    public GameObject? PriceCoin;
    /// <summary>The hand that shows a move (a template with a <see cref="HintPointer"/>).</summary>
    public GameObject? Pointer;
    /// <summary>What the price turns to, for a moment, when the coins do not reach it.</summary>
    public Color ShortColor = Color.Parse("#FF5A4A");

    /// <summary>An idea that starts with this marks a teaching level, where hints are free.</summary>
    public const string TeachingMark = "teach:";
    public const float MissingFlash = 0.6f;

    private GameObject? _level;
    private LevelProof? _proof;
    private int _paidFor = -1;
    private bool _auto;
    private GameObject? _shown;
    private float _flash;
    private Color _priceColor;

    /// <summary>The hand showing a move now, or null.</summary>
    public HintPointer? Showing => _shown is { IsAlive: true } s && !s.IsDestroying ? s.GetComponent<HintPointer>() : null;

    protected override void Awake()
    {
        if (PriceLabel != null) _priceColor = PriceLabel.Color;
    }

    protected override void OnEnable() => Follow();

    // the HUD hides as the level is left for home: the level it followed must not be kept with it
    protected override void OnDisable()
    {
        if (ShownLevel() != _level) Follow();
    }

    protected override void Update()
    {
        Follow();
        if (_auto && Scene.Input.WorldPress)
        {
            // the player's first move ends the lesson
            _auto = false;
            Hide();
        }
        if (_auto && Showing == null) Show(loop: true);
        if (_flash > 0)
        {
            _flash -= Time.UnscaledDeltaTime;
            if (PriceLabel != null) PriceLabel.Color = _flash > 0 ? ShortColor : _priceColor;
            if (PriceLabel != null && _flash > 0)
                PriceLabel.GameObject.LocalScale = new Vector2(1 + 0.15f * MathF.Abs(MathF.Sin(_flash * 20)));
            else if (PriceLabel != null) PriceLabel.GameObject.LocalScale = Vector2.One;
        }
    }

    /// <summary>A new level in play: forget what was paid, price it, and start the lesson of a level that brings a mechanic in.</summary>
    private void Follow()
    {
        var level = ShownLevel();
        if (level == _level) return;
        _level = level;
        _proof = level?.GetComponent<LevelProof>();
        _paidFor = -1;
        _shown = null;
        _auto = _proof != null && !string.IsNullOrWhiteSpace(_proof.New) && NextMove() != null;
        if (PriceLabel != null) PriceLabel.Text = Free ? FreeText : ScreenText.Number(Price);
        PriceCoin?.SetActive(!Free);
    }

    /// <summary>Hints cost nothing on a teaching level.</summary>
    public bool Free => _proof?.Idea.TrimStart().StartsWith(TeachingMark, StringComparison.OrdinalIgnoreCase) == true;

    /// <summary>The level being played: the shown child of the spawned mode.</summary>
    private static GameObject? ShownLevel()
    {
        var mode = GameManager._instance?.CurrentOpenLevelMode;
        if (mode is not { IsAlive: true }) return null;
        for (int i = 0; i < mode.ChildCount; i++)
            if (mode.GetChild(i).ActiveSelf) return mode.GetChild(i);
        return null;
    }

    [Callable]
    public void HintButtonClick()
    {
        Follow();
        var gm = GameManager._instance;
        if (_level == null || gm == null || gm.gamewin || gm.gameover) return;
        var next = NextIndex();
        if (next < 0) return;
        if (!Free && _paidFor != next)
        {
            int coins = Scene.Store.GetInt(Keys.Coins);
            if (coins < Price)
            {
                _flash = MissingFlash;
                return;
            }
            Scene.Store.SetInt(Keys.Coins, coins - Price);
            GamePlayPanel._intance?.SetGameData();
            _paidFor = next;
        }
        Show(loop: false);
    }

    private void Show(bool loop)
    {
        Hide();
        if (_level == null || Pointer == null || NextMove() is not { } move) return;
        _shown = Scene.Instantiate(Pointer, _level);
        _shown.Position = move.From;
        var hand = _shown.GetComponent<HintPointer>();
        if (hand != null) { hand.Move = move; hand.Loop = loop; }
    }

    private void Hide()
    {
        if (_shown is { IsAlive: true }) Scene.Destroy(_shown);
        _shown = null;
    }

    /// <summary>The first move of the solution the player has not made yet, where it is now; null when none is left.</summary>
    public HintMove? NextMove()
    {
        int k = NextIndex();
        return k < 0 ? null : Where(Moves()[k]);
    }

    /// <summary>The index among the solution's moves of the first one not made yet; -1 when none is left.</summary>
    public int NextIndex()
    {
        var moves = Moves();
        for (int k = 0; k < moves.Count; k++)
            if (!Made(moves[k])) return k;
        return -1;
    }

    /// <summary>The moves of the solution (taps and drags), in order.</summary>
    private List<ScriptCommand> Moves()
    {
        var moves = new List<ScriptCommand>();
        if (_proof == null) return moves;
        foreach (var step in _proof.Solution)
        {
            Script.ParseLine(step, 1, DragUnits.World, out var command);
            if (command is TapObjectCommand or WorldDragCommand or ObjectDragCommand) moves.Add(command);
        }
        return moves;
    }

    /// <summary>
    /// A move is made when what it acts on shows it: a pin pulled out, a block or anything tapped gone, no rope left
    /// under a swipe. A pin pushed back in is a move to make again.
    /// </summary>
    private bool Made(ScriptCommand move)
    {
        switch (move)
        {
            case TapObjectCommand tap:
                var target = Find(tap.Path);
                if (target == null) return true;
                var pin = target.GetComponent<KeyMovement>();
                return pin != null && pin.playback;
            default:
                if (Where(move) is not { } m) return true;
                for (int i = 0; i <= 20; i++)
                {
                    var p = Vector2.Lerp(m.From, m.To, i / 20f);
                    var hit = Scene.Physics.Raycast(p, Vector2.Zero);
                    if (hit?.Collider.GameObject.Tag == Tags.Link) return false;
                }
                return true;
        }
    }

    /// <summary>Where a move happens in the world now: a tap on a pin points at its handle.</summary>
    private HintMove? Where(ScriptCommand move)
    {
        switch (move)
        {
            case TapObjectCommand tap:
                if (Find(tap.Path) is not { } o) return null;
                var at = o.FindChild("Handle") is { } handle ? handle.Position : o.Position;
                return new HintMove("tap @" + tap.Path, at, at, 0, false);
            case WorldDragCommand d:
                return new HintMove("drag", d.From, d.To, d.Seconds, true);
            case ObjectDragCommand od:
                if (Find(od.From) is not { } a || Find(od.To) is not { } b) return null;
                return new HintMove("drag", a.Position, b.Position, od.Seconds, true);
            default:
                return null;
        }
    }

    /// <summary>A shown object of the level by name (or a path from the scene root), as a proof's step names it.</summary>
    private GameObject? Find(string path)
    {
        var name = path.TrimStart('@');
        if (_level != null)
            foreach (var o in _level.SelfAndDescendants())
                if (o.Name == name && o.ActiveInHierarchy && !o.IsDestroying) return o;
        var found = Scene.Find(name);
        return found is { IsDestroying: false } ? found : null;
    }
}

/// <summary>
/// The hand that shows one move: it fades in beside the place, glides to it, taps it twice (or presses, swipes across
/// and lets go), waits and fades out; with <see cref="Loop"/> it starts again after a breath. Its child draws the hand
/// with the fingertip on this object's origin.
/// </summary>
[ContentComponent]
public class HintPointer : Component
{
    [NotContent] public HintMove Move;
    [NotContent] public bool Loop;
    /// <summary>Where the hand comes from, from the move's first point.</summary>
    public Vector2 Approach = new(0.9f, -0.9f);
    public float FadeIn = 0.25f, Glide = 0.7f, Press = 0.15f, Hold = 0.4f, FadeOut = 0.3f, Breath = 0.5f;
    public float PressedScale = 0.8f;
    /// <summary>A ring shown where the finger presses (a child), or null.</summary>
    public GameObject? Ripple;

    private float _t;

    /// <summary>Seconds one showing lasts.</summary>
    public float Length => FadeIn + Glide + (Move.IsDrag ? 2 * Press + MathF.Max(0.4f, Move.Seconds) : 4 * Press) + Hold + FadeOut;

    /// <summary>The finger is on the place (pressed).</summary>
    public bool Pressing { get; private set; }

    protected override void Update()
    {
        _t += Time.UnscaledDeltaTime;
        if (_t > Length + (Loop ? Breath : 0))
        {
            if (!Loop) { Scene.Destroy(GameObject); return; }
            _t = 0;
        }
        Pose(_t);
    }

    /// <summary>Where the hand is, how pressed and how seen at <paramref name="t"/> seconds into a showing.</summary>
    public void Pose(float t)
    {
        var start = Move.From + Approach;
        Vector2 at;
        float press = 0, alpha = 1;
        Pressing = false;
        if (t < FadeIn) { at = start; alpha = t / FadeIn; }
        else if ((t -= FadeIn) < Glide) at = Vector2.Lerp(start, Move.From, Smooth(t / Glide));
        else
        {
            t -= Glide;
            at = Move.From;
            float acting = Move.IsDrag ? 2 * Press + MathF.Max(0.4f, Move.Seconds) : 4 * Press;
            if (t < acting)
            {
                if (Move.IsDrag)
                {
                    float slide = MathF.Max(0.4f, Move.Seconds);
                    press = t < Press ? t / Press : t < Press + slide ? 1 : 1 - (t - Press - slide) / Press;
                    at = Vector2.Lerp(Move.From, Move.To, Math.Clamp((t - Press) / slide, 0, 1));
                }
                else
                {
                    float phase = (t % (2 * Press)) / Press;
                    press = phase < 1 ? phase : 2 - phase;
                }
                Pressing = press > 0.5f;
            }
            else
            {
                at = Move.To;
                t -= acting;
                if (t > Hold) alpha = MathF.Max(0, 1 - (t - Hold) / FadeOut);
            }
        }
        GameObject.Position = at;
        GameObject.LocalScale = new Vector2(1 - (1 - PressedScale) * press);
        foreach (var r in GameObject.GetComponentsInChildren<SpriteRenderer>())
            r.Color = r.Color.WithAlpha(alpha);
        Ripple?.SetActive(Pressing);
    }

    private static float Smooth(float x) => x * x * (3 - 2 * x);
}
