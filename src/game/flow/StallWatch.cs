using System.Numerics;
using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>
/// Tells when the level in play has stalled: after the player's last move in it, nothing there moves, nothing there is
/// still to happen (a fuse, a delayed win, a sliding pin) and no outcome has come, for <see cref="Seconds"/> of game
/// time; a hero still waiting for pins the player has not pulled is waiting for a move, not stuck. The hero walking
/// into a wall, waiting at a pushed-back pin or lava resting out of reach all end this way.
/// The HUD then offers a free restart; the level checker reports stalls by the same rule.
/// </summary>
[ContentComponent]
public class StallWatch : Component
{
    /// <summary>Seconds of stillness after which the level counts as stalled.</summary>
    public float Seconds = 5f;
    /// <summary>How far a body must go from where it came to rest to count as moving (settling liquid jitters less).</summary>
    public float Drift = 0.15f;
    /// <summary>The hero hops every few seconds as it walks, even into a wall: only a bigger rise or fall is a move.</summary>
    public float HeroRise = 1.2f;

    private GameObject? _level;
    private bool _armed;
    private double _since;
    private bool _restTaken;
    private readonly Dictionary<Rigidbody, Vector2> _rest = new(ReferenceEqualityComparer.Instance);
    private readonly List<Rigidbody> _bodies = new();
    private bool _tweening;
    private Predicate<Component>? _ofLevel;

    /// <summary>The level has stood still since the player's last move for at least <see cref="Seconds"/>.</summary>
    public bool Stalled => StillFor >= Seconds;

    /// <summary>Game time at which the level last came to rest after a move of the player; null before the player's
    /// first move, once the level is won or lost, and while something moves.</summary>
    public double? StillSince => _armed && _restTaken ? _since : null;

    /// <summary>Seconds the level has stood still since then (0 when <see cref="StillSince"/> is null).</summary>
    public float StillFor => StillSince is { } t ? (float)(Time.Time - t) : 0f;

    protected override void Update() => Watch();

    /// <summary>One look at the level; runs every frame.</summary>
    public void Watch()
    {
        var gm = GameManager._instance;
        var level = gm?.CurrentOpenLevelMode;
        if (level != _level) { _level = level; _armed = false; Forget(); }
        if (gm == null || level is not { IsAlive: true } || gm.gamewin || gm.gameover) { _armed = false; Forget(); return; }
        var input = Scene.Input;
        if (input.WorldPress || input.WorldHeld)
        {
            // the player's move: the level is expected to move again
            _armed = true;
            _restTaken = false;
            return;
        }
        if (!_armed) return;
        Gather(level);
        bool busy = _tweening || WaitingForPins() || Scene.Scheduler.HasPending(_ofLevel ??= OfLevel) || Moved();
        if (busy || !_restTaken) TakeRest();
    }

    /// <summary>A hero that still waits for pins the player has not pulled is waiting for a move, not stuck.</summary>
    private bool WaitingForPins() =>
        CharacterMove._instance is { IsAlive: true, requiredKeyRomoved: false } hero && _level != null && hero.GameObject.IsDescendantOf(_level);

    private bool OfLevel(Component c) =>
        c == GameManager._instance || (_level != null && c.IsAttached && c.GameObject.IsDescendantOf(_level));

    // what it looked at belongs to a level that is over or gone: a level left must not be kept by the watch
    private void Forget()
    {
        if (_bodies.Count > 0) _bodies.Clear();
        if (_rest.Count > 0) _rest.Clear();
        _restTaken = false;
    }

    private void TakeRest()
    {
        _rest.Clear();
        foreach (var b in _bodies) _rest[b] = b.GameObject.Position;
        _since = Time.Time;
        _restTaken = true;
    }

    private bool Moved()
    {
        if (!_restTaken) return false;
        if (_bodies.Count != _rest.Count) return true; // something came or went
        foreach (var b in _bodies)
        {
            if (!_rest.TryGetValue(b, out var at)) return true;
            var d = b.GameObject.Position - at;
            if (b.GetComponent<CharacterMove>() != null)
            {
                if (MathF.Abs(d.X) > Drift || MathF.Abs(d.Y) > HeroRise) return true;
            }
            else if (d.LengthSquared() > Drift * Drift) return true;
        }
        return false;
    }

    private void Gather(GameObject level)
    {
        _bodies.Clear();
        _tweening = false;
        Walk(level);
    }

    private void Walk(GameObject o)
    {
        foreach (var c in o.Components)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c is Rigidbody rb && rb.BodyType != BodyType.Static) _bodies.Add(rb);
            else if (c is Tween { IsPlaying: true, Loops: >= 0 }) _tweening = true;
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf && !children[i].IsDestroying) Walk(children[i]);
    }
}
