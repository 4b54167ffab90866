using System.Numerics;
using PinQuest.Platform;

namespace PinQuest.Game;

#pragma warning disable CS8981 // level data names this class in lower case

/// <summary>
/// One rope: a chain of jointed links from <see cref="hook"/> down to <see cref="weight"/>, built once and drawn as
/// the polyline on child 0. A join rope (<see cref="joinrope"/>) waits, disabled, until a weight swings into it.
/// </summary>
[ContentComponent]
public class rope : Component
{
    public Rigidbody? hook;
    public GameObject? linktemplate;
    public weightscript? weight;
    [NotContent] public LineRenderer? lr;
    public int links = 7;
    public bool line;
    public bool joinrope;

    private bool _built;

    protected override void Awake()
    {
        lr = GameObject.ChildCount > 0 ? GameObject.GetChild(0).GetComponent<LineRenderer>() : null;
        if (lr == null) Log.Warning($"rope {GameObject.Path}: child 0 has no line renderer");
        if (!joinrope) generaterope();
    }

    protected override void Start()
    {
        if (joinrope) generaterope();
    }

    protected override void LateUpdate() => drawline();

    public void generaterope()
    {
        if (_built) return;
        _built = true;
        if (links <= 0) return;
        if (linktemplate == null || weight == null)
        {
            Log.Warning($"rope {GameObject.Path}: no link template or no weight");
            return;
        }
        Rigidbody? previous = hook;
        for (int i = 0; i < links; i++)
        {
            var link = Scene.Instantiate(linktemplate, GameObject);
            var joint = link.GetComponent<HingeJoint>();
            var body = link.GetComponent<Rigidbody>();
            if (joint == null || body == null)
            {
                Log.Warning($"rope {GameObject.Path}: the link template needs a hinge joint and a rigid body");
                Scene.Destroy(link);
                return;
            }
            LayOut(link, joint, previous);
            joint.ConnectedBody = previous;
            if (i < links - 1) previous = body;
            else weight.connectendrope(body);
        }
    }

    /// <summary>
    /// Puts a new link where its joint will hold it, pointing from the previous body towards the weight, so the
    /// chain starts at rest instead of springing apart from one spot on the first step.
    /// </summary>
    private void LayOut(GameObject link, HingeJoint joint, Rigidbody? previous)
    {
        if (joint.AutoConfigureConnectedAnchor || joint.Anchor == Vector2.Zero || weight == null) return;
        var top = previous != null ? previous.GameObject.TransformPoint(joint.ConnectedAnchor) : joint.ConnectedAnchor;
        var dir = weight.GameObject.Position - top;
        if (dir.LengthSquared() < 1e-8f) dir = -Vector2.UnitY;
        var down = -joint.Anchor;
        float rot = (MathF.Atan2(dir.Y, dir.X) - MathF.Atan2(down.Y, down.X)) * 180f / MathF.PI;
        link.SetPose(top - GameObject.Rotate(joint.Anchor, rot), rot);
    }

    public void drawline()
    {
        if (lr == null) return;
        lr.PositionCount = links;
        int n = line ? GameObject.ChildCount : GameObject.ChildCount - 1;
        // a join rope or a rope drawn with `line` asks for one point past the count; the line keeps its count
        for (int i = 0; i < n && i < GameObject.ChildCount; i++)
            lr.SetPosition(i, GameObject.GetChild(i).Position);
    }

    public void DestroyRope() => Scene.Destroy(GameObject);
}
