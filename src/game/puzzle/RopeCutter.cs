using PinQuest.Platform;

namespace PinQuest.Game;

#pragma warning disable CS8981 // level data names this class in lower case

/// <summary>Cuts the rope under the finger, every frame the finger is down in the world.</summary>
[ContentComponent]
public class ropecutter : Component
{
    [NotContent] public GameObject? ropeparent;
    public GameObject? ball;
    public bool lockball;

    protected override void Update()
    {
        Destroyjoint();
        if (!Scene.Input.WorldHeld) return;
        var hit = Scene.Physics.PointTest(Scene.PointerWorld);
        if (hit == null || hit.GameObject.Tag != Tags.Link || hit.GameObject.IsDestroying) return;
        var link = hit.GameObject;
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
