/*
 * Tests how ropes are built, drawn and cut, and what happens to the weight they carry. RopeScene
 * lays a link template, a weight and a knife over a FlowFixture scene; a test adds hooks and
 * ropes, then runs frames so that the links appear. Pointer input goes in as screen positions made
 * from world points, and the knife acts on it in the next frame. Results are read from the
 * children of the rope object, the joints on the weight and the "RopCut" lines in the log. A
 * rope's child 0 is its line holder, so link n is child n.
 */
using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Puzzle;

/// <summary>A weight on ropes from hooks, the knife, a camera to turn world points into pointer positions.</summary>
internal sealed class RopeScene : IDisposable
{
    public const float Dt = FlowFixture.Dt;
    public const float LinkLength = 0.3f;
    /// <summary>
    /// Distance from the centre of the last link to the weight. With seven links the weight rests 7
    /// * 0.3 + 0.3 = 2.4 below its hook, a length many checks below rely on.
    /// </summary>
    public const float Hang = 0.3f;

    public FlowFixture Flow { get; } = new();
    public Scene Scene => Flow.Scene;
    public Camera Camera { get; }
    public ropecutter Knife { get; }
    public GameObject Weight { get; }
    public weightscript WeightScript { get; }
    public GameObject LinkTemplate { get; }

    public void Dispose() => Flow.Dispose();

    public RopeScene(Vector2 weightAt, bool lockball = false, bool boxactive = false, BodyType weightBody = BodyType.Dynamic)
    {
        Camera = Scene.CreateObject("Camera").AddComponent<Camera>();

        LinkTemplate = Scene.CreateTemplate("Link");
        LinkTemplate.Tag = Tags.Link;
        LinkTemplate.AddComponent<Rigidbody>().Mass = 0.1f;
        LinkTemplate.AddComponent<BoxCollider>().Size = new Vector2(0.12f, LinkLength);
        var j = LinkTemplate.AddComponent<HingeJoint>();
        // With automatic anchors off, the two values below stand: the top of each link is held at
        // the bottom of the one above, so link centres lie 0.3 apart.
        j.AutoConfigureConnectedAnchor = false;
        j.Anchor = new Vector2(0, LinkLength / 2);
        j.ConnectedAnchor = new Vector2(0, -LinkLength / 2);

        Weight = Scene.CreateObject("Weight");
        Weight.Tag = Tags.Weight;
        Weight.Position = weightAt;
        var rb = Weight.AddComponent<Rigidbody>();
        rb.Mass = 1f;
        rb.BodyType = weightBody;
        var box = Weight.AddComponent<BoxCollider>();
        box.Size = new Vector2(0.6f, 0.5f);
        // The collider starts as a trigger only when boxactive is set, matching the flag given to
        // the script, so a test can see it turn solid after the cut.
        box.IsTrigger = boxactive;
        // The fields are set before the component joins the object, so the script never runs with
        // default values.
        WeightScript = Weight.AddComponent(new weightscript { distancefromchain = Hang, boxactive = boxactive }) as weightscript ?? throw new InvalidOperationException();

        var knife = Scene.CreateObject(SceneNames.Knife);
        Knife = knife.AddComponent(new ropecutter { ball = Weight, lockball = lockball }) as ropecutter ?? throw new InvalidOperationException();
    }

    public GameObject Hook(string name, Vector2 at)
    {
        var hook = Scene.CreateObject(name);
        hook.Position = at;
        hook.AddComponent<Rigidbody>().BodyType = BodyType.Static;
        hook.AddComponent<CircleCollider>().Radius = 0.1f;
        return hook;
    }

    public rope Rope(string name, GameObject hook, int links = 7)
    {
        // The line holder is created before the rope script adds any links. That order fixes the
        // child indexes that the tests use.
        var obj = Scene.CreateObject(name);
        obj.Position = hook.Position;
        Scene.CreateObject("Line", obj).AddComponent<LineRenderer>();
        return (rope)obj.AddComponent(new rope { hook = hook.GetComponent<Rigidbody>(), linktemplate = LinkTemplate, weight = WeightScript, links = links });
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Scene.Frame(Dt); }

    public Vector2 Screen(Vector2 world) => Camera.WorldToScreen(world);

    /// <summary>
    /// Each rope cut writes this line once, so the count also exposes a rope that was cut twice.
    /// </summary>
    public int Cuts => Scene.Log.Lines.Count(l => l.Text == "RopCut");

    public List<HingeJoint> WeightJoints => Weight.GetComponents<HingeJoint>().Where(h => h.IsAlive).ToList();

    /// <summary>Presses on a world point for one frame and lets go in the next.</summary>
    public void Tap(Vector2 world)
    {
        // The release is only queued; the test decides when the next frame runs and can look at
        // the state in between.
        Scene.Input.PointerDown(Screen(world));
        Frames(1);
        Scene.Input.PointerUp(Screen(world));
    }
}

public class RopeTests
{
    [Theory]
    [InlineData(7)]
    [InlineData(2)]
    [InlineData(0)]
    public void A_rope_builds_its_links_from_the_hook_to_the_weight_and_draws_all_but_the_last(int links)
    {
        // Puts the weight exactly where the finished chain would hold it: 0.6 for seven links, 2.1
        // for two.
        using var s = new RopeScene(new Vector2(0, 3 - links * RopeScene.LinkLength - RopeScene.Hang));
        var hook = s.Hook("Hook", new Vector2(0, 3));
        var r = s.Rope("Rope", hook, links);
        s.Frames(1);

        var chain = r.GameObject.Children.Skip(1).ToList();
        Assert.Equal(links, chain.Count);
        Assert.All(chain, l => Assert.Equal(Tags.Link, l.Tag));
        var joints = s.WeightJoints;
        // Without links there is nothing to hang from, so the weight gets no joint and the line no
        // points.
        if (links == 0)
        {
            Assert.Empty(joints);
            Assert.Equal(0, r.lr!.PositionCount);
            return;
        }
        Assert.Same(hook.GetComponent<Rigidbody>(), chain[0].GetComponent<HingeJoint>()!.ConnectedBody);
        // Each link must be tied to the one before it; the first was tied to the hook above.
        for (int i = 1; i < links; i++)
            Assert.Same(chain[i - 1].GetComponent<Rigidbody>(), chain[i].GetComponent<HingeJoint>()!.ConnectedBody);
        var end = Assert.Single(joints);
        Assert.Same(chain[^1].GetComponent<Rigidbody>(), end.ConnectedBody);
        Assert.False(end.AutoConfigureConnectedAnchor);
        // The weight is held at its own centre, at a point 0.3 under the last link.
        Assert.Equal(Vector2.Zero, end.Anchor);
        Assert.Equal(new Vector2(0, -RopeScene.Hang), end.ConnectedAnchor);

        // the line runs through the holder and every link but the one the weight hangs from
        Assert.Equal(links, r.lr!.PositionCount);
        for (int i = 0; i < links; i++) Assert.Equal(r.GameObject.GetChild(i).Position, r.lr.GetPosition(i));

        // laid out where the joints hold them, the chain hangs still from the start
        var before = s.Weight.Position;
        // Half a second is enough for a chain built out of place to jerk visibly; 0.1 allows for
        // solver settling.
        s.Frames(30);
        Assert.True(Vector2.Distance(before, s.Weight.Position) < 0.1f, $"weight moved from {before} to {s.Weight.Position}");
    }

    [Fact]
    public void A_drag_across_one_of_two_ropes_removes_it_whole_and_the_weight_swings_on_the_other()
    {
        // Each hook is about 2.34 from the weight (1.5 across, 1.8 up), just inside the 2.4 a rope
        // can span, so both fit without strain.
        using var s = new RopeScene(new Vector2(0, 1.2f));
        var left = s.Rope("Left", s.Hook("HookL", new Vector2(-1.5f, 3)));
        var right = s.Rope("Right", s.Hook("HookR", new Vector2(1.5f, 3)));
        s.Frames(60);
        // The links are copied now because the rope's children are gone after the cut, while the
        // test still has to ask whether each one died.
        var leftLinks = left.GameObject.Children.Skip(1).ToList();
        var across = leftLinks[3].Position;

        // a finger drawn from the left across the left rope, stopping short of the weight
        var from = across - new Vector2(0.8f, 0);
        s.Scene.Input.PointerDown(s.Screen(from));
        // Steps of 0.04 are smaller than the 0.12 width of a link, so the finger is on the rope in
        // at least one frame.
        for (float x = from.X; x < across.X + 0.5f; x += 0.04f)
        {
            s.Scene.Input.MovePointer(s.Screen(new Vector2(x, across.Y)));
            s.Frames(1);
        }
        s.Scene.Input.PointerUp(s.Screen(new Vector2(across.X + 0.5f, across.Y)));
        // Gives the knife the release and a further frame in which to drop the joint of the lost
        // rope.
        s.Frames(2);

        Assert.False(left.GameObject.IsAlive);
        Assert.All(leftLinks, l => Assert.False(l.IsAlive));
        Assert.True(right.GameObject.IsAlive);
        Assert.Equal(8, right.GameObject.ChildCount);
        Assert.Equal(1, s.Cuts);
        Assert.False(s.Knife.lockball);
        // The knife keeps its reference to the rope it cut last, even after that object is
        // destroyed.
        Assert.Same(left.GameObject, s.Knife.ropeparent);
        var joint = Assert.Single(s.WeightJoints);
        // Child 7 is the last link of the right rope, the one that carried the weight before the
        // cut.
        Assert.Same(right.GameObject.GetChild(7).GetComponent<Rigidbody>(), joint.ConnectedBody);

        // it swings towards the right hook and stays within the right rope's reach
        s.Frames(120);
        // Full length 2.1 + 0.3, plus 0.15 for give in the joints. The weight can therefore hang
        // no lower than about 3 - 2.55 = 0.45, and the last check allows 0.1 more.
        float reach = 7 * RopeScene.LinkLength + RopeScene.Hang + 0.15f;
        Assert.InRange(Vector2.Distance(s.Weight.Position, new Vector2(1.5f, 3)), 0, reach);
        Assert.True(s.Weight.Position.Y > 3 - reach - 0.1f);
    }

    [Fact]
    public void A_tap_on_the_only_rope_releases_the_weight_in_the_next_frame()
    {
        // At 0.6 the rope is already at full stretch under its hook, so any clear drop afterwards
        // means the weight is free.
        using var s = new RopeScene(new Vector2(0, 0.6f));
        var r = s.Rope("Rope", s.Hook("Hook", new Vector2(0, 3)));
        s.Frames(30);
        var link = r.GameObject.GetChild(2);

        s.Tap(link.Position);
        Assert.False(r.GameObject.IsAlive);
        // the cut link is gone, but its joint still pins the weight until the cutter's next frame
        Assert.True(Assert.Single(s.WeightJoints).ConnectedBodyLost);

        s.Frames(1);
        Assert.Empty(s.WeightJoints);
        // Measured after the joint is gone, so the next frame alone must show both downward speed
        // and movement.
        float y = s.Weight.Position.Y;
        s.Frames(1);
        Assert.True(s.Weight.GetComponent<Rigidbody>()!.Velocity.Y < 0);
        Assert.True(s.Weight.Position.Y < y);
        s.Frames(30);
        Assert.True(s.Weight.Position.Y < y - 1f);
        Assert.Equal(1, s.Cuts);
    }

    [Theory]
    [InlineData(BodyType.Dynamic)]
    [InlineData(BodyType.Kinematic)]
    public void A_locked_weight_keeps_its_height_until_the_first_cut_then_falls_solid_and_free(BodyType body)
    {
        // The weight is 2.15 from the hook, so the 2.4 rope has slack and cannot be what keeps it
        // up.
        using var s = new RopeScene(new Vector2(0.8f, 1.0f), lockball: true, boxactive: true, weightBody: body);
        // the weight sits off to the side: on its rope it would swing down, but its height is held
        var r = s.Rope("Rope", s.Hook("Hook", new Vector2(0, 3)));
        s.Frames(60);
        Assert.Equal(1.0f, s.Weight.Position.Y, 3);
        var rb = s.Weight.GetComponent<Rigidbody>()!;
        var box = s.Weight.GetComponent<BoxCollider>()!;
        Assert.True(box.IsTrigger);

        s.Tap(r.GameObject.GetChild(3).Position);
        // The tap's own frame cuts the rope; this one lets the knife see the loss and release the
        // weight.
        s.Frames(1);
        Assert.False(s.Knife.lockball);
        // Holds for both cases: a weight that began kinematic must become dynamic, or it would
        // hang in the air with no rope.
        Assert.Equal(BodyType.Dynamic, rb.BodyType);
        // The assertion fails if any one of the three freezes is still on.
        Assert.False(rb.FreezePositionX || rb.FreezePositionY || rb.FreezeRotation);
        Assert.False(box.IsTrigger);
        s.Frames(30);
        // Still on its rope the weight could go no lower than 3 - 2.4 = 0.6, so below 0.5 it is
        // falling freely.
        Assert.True(s.Weight.Position.Y < 0.5f);
    }

    public static TheoryData<string, float, float, int, string> SwipeCases() => new()
    {
        // a swipe from x = from to x = to at the ropes' middle height, in that many frames; which ropes it cuts
        { "a fast swipe across both ropes", -2.5f, 2.5f, 3, "Left Right" },
        { "a swipe in a single move across one rope", -2.5f, 0f, 1, "Left" },
        { "a fast swipe that stops short of the ropes", -3f, -2.2f, 3, "" },
        { "a slow drag across one rope", -2.5f, -0.5f, 40, "Left" },
    };

    /// <summary>The knife tests the stretch the finger moved between two frames, not only where it was.</summary>
    [Theory]
    [MemberData(nameof(SwipeCases))]
    public void A_swipe_cuts_every_rope_it_crossed_however_fast(string why, float from, float to, int frames, string cut)
    {
        using var s = new RopeScene(new Vector2(0, 1.2f));
        var ropes = new[] { s.Rope("Left", s.Hook("HookL", new Vector2(-1.5f, 3))), s.Rope("Right", s.Hook("HookR", new Vector2(1.5f, 3))) };
        s.Frames(60);
        // The height comes from the fourth link of the left rope. The setup is symmetrical, so the
        // right rope is crossed at about the same height.
        float y = ropes[0].GameObject.GetChild(4).Position.Y;

        s.Scene.Input.PointerDown(s.Screen(new Vector2(from, y)));
        s.Frames(1);
        for (int i = 1; i <= frames; i++)
        {
            // Moves in equal steps that end exactly on the target. From -2.5 to 2.5 in 3 frames
            // the finger is at -0.83, 0.83 and 2.5, so it can jump clean over a link between two
            // frames.
            s.Scene.Input.MovePointer(s.Screen(new Vector2(from + (to - from) * i / frames, y)));
            s.Frames(1);
        }
        s.Scene.Input.PointerUp(s.Screen(new Vector2(to, y)));
        s.Frames(2);

        // Names come out in array order, left before right, which is the order the cases are
        // written in.
        var gone = string.Join(' ', ropes.Where(r => !r.GameObject.IsAlive).Select(r => r.GameObject.Name));
        Assert.True(cut == gone, $"{why}: cut '{gone}'");
        // Dropping empty entries turns the empty case into zero expected cuts; a plain split would
        // give one.
        Assert.Equal(cut.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length, s.Cuts);
    }

    [Fact]
    public void The_pointer_over_a_rope_is_a_hand()
    {
        using var s = new RopeScene(new Vector2(0, 0.6f));
        var r = s.Rope("Rope", s.Hook("Hook", new Vector2(0, 3)));
        s.Frames(30);

        // The pointer is moved but never pressed, so the hand must come from hovering alone.
        s.Scene.Input.MovePointer(s.Screen(r.GameObject.GetChild(3).Position));
        s.Frames(1);
        Assert.True(s.Scene.Input.Hand);
        s.Scene.Input.MovePointer(s.Screen(new Vector2(2, -3)));
        s.Frames(1);
        Assert.False(s.Scene.Input.Hand);
    }

    [Fact]
    public void A_click_shorter_than_a_frame_on_a_link_cuts_its_rope()
    {
        using var s = new RopeScene(new Vector2(0, 0.6f));
        var r = s.Rope("Rope", s.Hook("Hook", new Vector2(0, 3)));
        s.Frames(30);
        var at = s.Screen(r.GameObject.GetChild(2).Position);

        // Both events arrive before a frame runs, so the knife never sees the pointer held down at
        // a frame's end and must still act on the press.
        s.Scene.Input.PointerDown(at);
        s.Scene.Input.PointerUp(at);
        s.Frames(2);

        Assert.False(r.GameObject.IsAlive);
        Assert.Equal(1, s.Cuts);
    }

    [Theory]
    [InlineData("hook")]
    [InlineData("weight")]
    [InlineData("background")]
    public void Pressing_anything_but_a_link_cuts_nothing(string what)
    {
        // The lock starts on so that the end of the test can show it is still on: a press that
        // cuts nothing must not release it.
        using var s = new RopeScene(new Vector2(0, 0.6f), lockball: true);
        var hook = s.Hook("Hook", new Vector2(0, 3));
        var r = s.Rope("Rope", hook);
        s.Frames(10);
        // Taken after ten frames, so the press lands where the object is now.
        var at = what switch { "hook" => hook.Position, "weight" => s.Weight.Position, _ => new Vector2(2, -3) };

        s.Scene.Input.PointerDown(s.Screen(at));
        // The press is held for 20 frames, so a cut that came late would also be caught.
        s.Frames(20);
        s.Scene.Input.PointerUp(s.Screen(at));
        s.Frames(2);

        Assert.True(r.GameObject.IsAlive);
        Assert.Equal(8, r.GameObject.ChildCount);
        Assert.Equal(0, s.Cuts);
        Assert.True(s.Knife.lockball);
        Assert.Single(s.WeightJoints);
    }

    [Fact]
    public void A_weight_falling_into_a_join_hook_gets_one_new_rope_from_that_hook()
    {
        // The underside of the weight starts at 1.95 and the ring's top is at 1.5, so there is a
        // real fall before they meet.
        using var s = new RopeScene(new Vector2(0, 2.2f));
        var join = s.Scene.CreateObject("JoinHook");
        join.Tag = Tags.Joinrope;
        join.Position = new Vector2(0, 1.2f);
        join.AddComponent<Rigidbody>().BodyType = BodyType.Static;
        var ring = join.AddComponent<CircleCollider>();
        ring.Radius = 0.3f;
        // As a trigger the ring notices the weight without stopping it.
        ring.IsTrigger = true;
        s.Scene.CreateObject("Line", join).AddComponent<LineRenderer>();
        var marker = s.Scene.CreateObject("Marker", join).AddComponent<SpriteRenderer>();
        var r = (rope)join.AddComponent(new rope
        {
            hook = join.GetComponent<Rigidbody>(), linktemplate = s.LinkTemplate, weight = s.WeightScript, joinrope = true,
        });
        // A disabled rope builds nothing. It has to be switched off before the first frame, or the
        // links would be there before the weight arrives.
        r.Enabled = false;

        s.Frames(5);
        // Five frames are too few for the weight to reach the ring, so only the line holder and
        // the marker exist.
        Assert.Equal(2, join.ChildCount);
        Assert.Empty(s.WeightJoints);

        s.Frames(60);
        Assert.True(r.Enabled);
        // With the ring switched off the same weight cannot enter it again and set off a second
        // build.
        Assert.False(ring.Enabled);
        Assert.False(marker.Enabled);
        // the line holder and the marker come first, the seven links after them
        Assert.Equal(9, join.ChildCount);
        Assert.All(join.Children.Skip(2), l => Assert.Equal(Tags.Link, l.Tag));
        // Two children come before the links here, so the first link is child 2 and the last is
        // child 8.
        Assert.Same(join.GetComponent<Rigidbody>(), join.GetChild(2).GetComponent<HingeJoint>()!.ConnectedBody);
        Assert.Same(join.GetChild(8).GetComponent<Rigidbody>(), Assert.Single(s.WeightJoints).ConnectedBody);
        // the drawing asks for one point past the count and keeps its count
        Assert.Equal(7, r.lr!.PositionCount);

        // caught: it hangs from the hook instead of falling on, and no second rope is ever built
        s.Frames(120);
        Assert.Single(s.WeightJoints);
        Assert.Equal(9, join.ChildCount);
        // The same 2.4 rope length as elsewhere with 0.2 to spare, since the weight is caught
        // while moving and may still swing.
        float reach = 7 * RopeScene.LinkLength + RopeScene.Hang + 0.2f;
        Assert.InRange(Vector2.Distance(s.Weight.Position, join.Position), 0, reach);
    }
}
