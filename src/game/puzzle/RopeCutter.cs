using System.Numerics;
using PinQuest.Platform;

namespace PinQuest.Game;

#pragma warning disable CS8981 // level data names this class in lower case

/// <summary>
/// Cuts the ropes the finger passes over, every frame the finger is down in the world: the rope under it when it goes
/// down, then every rope crossed by the stretch it moved since the last frame, so a swipe faster than the frames
/// still cuts what it crossed.
/// </summary>
[ContentComponent]
public class ropecutter : Component
{
    [NotContent] public GameObject? ropeparent;
    public GameObject? ball;
    public bool lockball;

    private Vector2? _last;
    private readonly List<Collider> _crossed = new();

    protected override void Update()
    {
        Destroyjoint();
        var at = Scene.PointerWorld;
        if (!Scene.Input.WorldHeld)
        {
            _last = null;
            // a rope can be cut: the pointer over it is a hand
            if (!Scene.Input.PointerOverUi && Scene.Physics.PointTest(at) is { } under && under.GameObject.Tag == Tags.Link) Scene.Input.Hand = true;
            return;
        }
        if (_last is not { } last || Scene.Input.PointerPressed)
        {
            var hit = Scene.Physics.PointTest(at);
            if (hit != null) Cut(hit.GameObject);
        }
        else
        {
            Scene.Physics.LineTest(last, at, _crossed);
            foreach (var c in _crossed) Cut(c.GameObject);
            _crossed.Clear();
        }
        _last = at;
    }

    private void Cut(GameObject link)
    {
        if (link.Tag != Tags.Link || link.IsDestroying || link.Parent is { IsDestroying: true }) return;
        SoundManager._soundManager?.RopCut();
        lockball = false;
        ropeparent = link.Parent;
        if (ropeparent == null) { Scene.Destroy(link); return; }
        for (int i = link.SiblingIndex; i < ropeparent.ChildCount; i++) Scene.Destroy(ropeparent.GetChild(i));
        if (ropeparent.GetComponent<rope>() is { } r) r.DestroyRope();
    }

    /// <summary>A joint whose link is gone would pin the weight to the world; remove it.</summary>
    public void Destroyjoint()
    {
        if (ball is not { IsAlive: true }) return;
        foreach (var j in ball.GetComponents<HingeJoint>())
            if (j.IsAlive && j.ConnectedBody == null) Scene.Destroy(j);
    }
}
