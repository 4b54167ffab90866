using System.Numerics;
using PinQuest.Platform;

namespace PinQuest.Platform.Tests.Physics;

public class JointTests
{
    private const float LinkLength = 0.5f;

    /// <summary>A hook at (0, 5), a chain of links built at run time as a rope would build it, a weight at its end.</summary>
    private static (Scene scene, List<GameObject> links, GameObject weight) Chain(int count)
    {
        var scene = PhysicsFixture.NewScene();
        var hook = scene.Obj("Hook", new Vector2(0, 5));
        var hookBody = hook.Body(BodyType.Static);
        hook.AddComponent<CircleCollider>().Radius = 0.1f;
        var rope = scene.Obj("Rope", new Vector2(0, 5));
        var links = new List<GameObject>();
        Rigidbody previous = hookBody;
        for (int i = 0; i < count; i++)
        {
            // every link spawns on the same spot; the joint anchors pull the chain into shape
            var link = scene.Obj("Link" + i, new Vector2(0, 5), rope);
            link.Tag = "link";
            var rb = link.Body(mass: 0.1f);
            link.AddComponent<BoxCollider>().Size = new Vector2(0.1f, LinkLength);
            var j = link.AddComponent<HingeJoint>();
            j.AutoConfigureConnectedAnchor = false;
            j.Anchor = new Vector2(0, LinkLength / 2);
            j.ConnectedAnchor = i == 0 ? Vector2.Zero : new Vector2(0, -LinkLength / 2);
            j.ConnectedBody = previous;
            previous = rb;
            links.Add(link);
        }
        var weight = scene.Obj("Weight", new Vector2(0, 5));
        weight.Body(mass: 2f);
        weight.AddComponent<BoxCollider>().Size = new Vector2(0.6f, 0.6f);
        var wj = weight.AddComponent<HingeJoint>();
        wj.AutoConfigureConnectedAnchor = false;
        wj.ConnectedBody = previous;
        wj.Anchor = Vector2.Zero;
        wj.ConnectedAnchor = new Vector2(0, -LinkLength / 2 - 0.3f);
        return (scene, links, weight);
    }

    [Fact]
    public void A_seven_link_chain_holds_a_weight_and_a_cut_drops_it_within_a_step_of_the_joint_cleanup()
    {
        var (scene, links, weight) = Chain(7);
        scene.Steps(240);
        float hangY = 5 - 7 * LinkLength - 0.3f;
        Assert.InRange(weight.Position.Y, hangY - 0.15f, hangY + 0.05f);
        // the links start piled on one spot, so the chain still swings a little
        Assert.InRange(weight.Position.X, -0.6f, 0.6f);

        // a cut removes the whole rope, the link the weight hangs from included
        scene.Destroy(links[3].Parent);
        scene.Steps(1);
        var joint = weight.GetComponent<HingeJoint>()!;
        Assert.True(joint.ConnectedBodyLost);
        Assert.Null(joint.ConnectedBody);
        // until the joint is cleaned up it holds the weight where it was
        var heldAt = weight.Position;
        scene.Steps(3);
        Assert.True(Vector2.Distance(heldAt, weight.Position) < 0.05f);

        Assert.Equal(1, scene.Physics.RemoveLostJoints(weight));
        scene.Steps(1); // the joint goes at the end of this frame
        float y0 = weight.Position.Y;
        scene.Steps(1);
        Assert.True(weight.GetComponent<Rigidbody>()!.Velocity.Y < -0.1f);
        Assert.True(weight.Position.Y < y0);
        Assert.Null(weight.GetComponent<HingeJoint>());
    }

    [Fact]
    public void Without_a_connected_body_a_hinge_holds_to_a_fixed_world_point()
    {
        var scene = PhysicsFixture.NewScene();
        var bob = scene.DynamicCircle("Bob", new Vector2(2, 5), 0.2f);
        var j = bob.AddComponent<HingeJoint>();
        j.Anchor = new Vector2(-2, 0); // pivot at (0, 5), in the bob's own space

        scene.Steps(120);

        Assert.True(j.IsActive);
        Assert.Equal(new Vector2(0, 5), j.ConnectedAnchor);
        Assert.InRange(Vector2.Distance(bob.Position, new Vector2(0, 5)), 1.97f, 2.03f);
        Assert.True(bob.Position.Y < 4.5f, "it swings down");
    }

    [Fact]
    public void A_joint_goes_with_either_body_and_comes_back_with_it()
    {
        var (scene, links, weight) = Chain(2);
        scene.Steps(10);
        var wj = weight.GetComponent<HingeJoint>()!;
        Assert.True(wj.IsActive);

        scene.Destroy(weight.GetComponent<Rigidbody>());
        scene.Steps(1);
        Assert.False(wj.IsActive);

        weight.AddComponent<Rigidbody>();
        scene.Steps(1);
        Assert.True(wj.IsActive);

        scene.Destroy(weight);
        scene.Steps(2);
        Assert.Equal(2, scene.Physics.World.JointList.Count);
        _ = links;
    }
}
