using System.Numerics;
using PinQuest.Platform;

namespace PinQuest.Game;

#pragma warning disable CS8981 // level data names this class in lower case

/// <summary>The weight at the end of one or more ropes: held until the first cut, then free.</summary>
[ContentComponent]
public class weightscript : Component
{
    public float distancefromchain;
    [NotContent] public ropecutter? knife;
    [NotContent] public Rigidbody? rb;
    public bool boxactive;
    [NotContent] public BoxCollider? box;

    private bool _noKnifeWarned;

    /// <summary>Hangs the weight from the last link of a rope (one joint per rope).</summary>
    public void connectendrope(Rigidbody endrb)
    {
        var joint = GameObject.AddComponent<HingeJoint>();
        joint.AutoConfigureConnectedAnchor = false;
        joint.ConnectedBody = endrb;
        joint.Anchor = Vector2.Zero;
        joint.ConnectedAnchor = new Vector2(0, -distancefromchain);
    }

    protected override void Start()
    {
        if (boxactive) box = GetComponent<BoxCollider>();
        rb = GetComponent<Rigidbody>();
        knife = Scene.Find(SceneNames.Knife)?.GetComponent<ropecutter>();
        if (knife is { lockball: true } && rb != null) rb.FreezePositionY = true;
    }

    protected override void Update()
    {
        if (knife == null)
        {
            // without a cutter nothing can ever release the weight; let it go rather than hang forever
            if (!_noKnifeWarned) Log.Warning($"weight {GameObject.Path}: no object named \"knife\" with a cutter");
            _noKnifeWarned = true;
        }
        else if (knife.lockball) return;
        if (boxactive && box is { IsTrigger: true }) box.IsTrigger = false;
        if (rb == null) return;
        if (rb.BodyType == BodyType.Kinematic) rb.BodyType = BodyType.Dynamic;
        rb.FreezePositionX = false;
        rb.FreezePositionY = false;
        rb.FreezeRotation = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var hook = other.GameObject;
        if (hook.Tag != Tags.Joinrope) return;
        if (hook.ChildCount > 1 && hook.GetChild(1).GetComponent<SpriteRenderer>() is { } marker) marker.Enabled = false;
        var r = hook.GetComponent<rope>();
        if (r == null || r.Enabled) return;
        if (hook.GetComponent<CircleCollider>() is { } ring) ring.Enabled = false;
        r.Enabled = true;
    }
}
