using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>
/// Takes away what falls out of the level: a body of the level in play that has dropped below the visible world by
/// <see cref="Margin"/> is gone for good (liquid and rocks running off an edge would otherwise fall for ever and cost
/// physics time). An enemy that falls out is as dead as one killed; the hero falling out of the world loses the level.
/// </summary>
[ContentComponent]
public class OutOfWorld : Component
{
    /// <summary>How far below the bottom of the view, in world units, a body must be before it is taken away.</summary>
    public float Margin = 1.5f;
    /// <summary>Seconds between two looks (game time).</summary>
    public float Every = 0.15f;

    private readonly List<Rigidbody> _bodies = new();
    private float _wait;

    protected override void Update()
    {
        _wait -= Time.DeltaTime;
        if (_wait > 0) return;
        _wait = Every;
        Sweep();
    }

    /// <summary>Takes away every body of the level in play that is below the view by the margin; returns how many.</summary>
    public int Sweep()
    {
        var gm = GameManager._instance;
        var level = gm?.CurrentOpenLevelMode;
        var cam = Scene.MainCamera;
        if (gm == null || cam == null || level is not { IsAlive: true }) return 0;
        float floor = cam.ViewMin.Y - Margin;
        _bodies.Clear();
        Gather(level);
        int gone = 0;
        foreach (var b in _bodies)
        {
            var o = b.GameObject;
            if (o.Position.Y >= floor || Going(o)) continue;
            if (o.GetComponent<CharacterMove>() is { } hero)
            {
                // the hero stays where it fell, and the level is lost once
                if (hero == CharacterMove._instance) gm.GameOver();
                continue;
            }
            if (o.GetComponent<EnemyMove>() != null) CharacterMove._instance?.removeEnemyFromList(o);
            Scene.Destroy(o);
            gone++;
        }
        _bodies.Clear();
        return gone;
    }

    private static bool Going(GameObject o)
    {
        for (var p = o; p != null; p = p.Parent) if (p.IsDestroying) return true;
        return false;
    }

    private void Gather(GameObject o)
    {
        foreach (var c in o.Components)
            if (c is Rigidbody { BodyType: BodyType.Dynamic, IsActiveAndEnabled: true } rb) _bodies.Add(rb);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf && !children[i].IsDestroying) Gather(children[i]);
    }
}
