/*
 * Checks how rigid bodies and colliders behave when game code moves, pushes, copies, rescales or
 * removes them, and how the world copes with unusable shapes and poses. Each test builds a small
 * scene with the PhysicsFixture helpers, changes something through the components, runs fixed
 * steps of 1/60 s and reads the results back from the game objects. Where a Ground is placed at y
 * = -0.5 with height 1, its top is at 0, so a body at rest has its centre at its own half height.
 * Ranges allow for solver slack; exact comparisons mark values that must not drift.
 */
using System.Numerics;
using PinQuest.Platform;

namespace PinQuest.Platform.Tests.Physics;

public class BodyTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(1f)]
    public void Gravity_scale_multiplies_the_fall(float scale)
    {
        // Sixty steps make one second, so the speed should be 9.81 times the scale. At scale 0.3
        // that is about 2.94, with a fall near 1.47. At scale 0 the range narrows to 0.01 either
        // way, so the ball must hang still.
        var scene = PhysicsFixture.NewScene();
        var ball = scene.DynamicCircle("Ball", new Vector2(0, 100), 0.25f);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.GravityScale = scale;

        scene.Steps(60);

        float expected = -9.81f * scale;
        Assert.InRange(rb.Velocity.Y, expected - 0.05f, expected + 0.05f);
        // half g t² with t = 1 s, give or take a step of the integrator
        Assert.InRange(100 - ball.Position.Y, 4.9f * scale * 0.95f - 0.01f, 4.9f * scale * 1.05f + 0.01f);
    }

    [Fact]
    public void Frozen_height_holds_while_x_and_rotation_stay_free()
    {
        var scene = PhysicsFixture.NewScene();
        var weight = scene.DynamicBox("Weight", new Vector2(0, 3), new Vector2(1, 1));
        var rb = weight.GetComponent<Rigidbody>()!;
        rb.FreezePositionY = true;
        rb.Velocity = new Vector2(2, 0);
        // Angular velocity is in degrees per second: after one second the box has turned by about
        // 90 and moved by about 2.
        rb.AngularVelocity = 90;

        scene.Steps(60);

        // Compared exactly, because a frozen axis must not even creep under gravity.
        Assert.Equal(3f, weight.Position.Y);
        Assert.InRange(weight.Position.X, 1.8f, 2.05f);
        Assert.InRange(weight.Rotation, 80f, 95f);

        rb.FreezePositionY = false;
        // Half a second of free fall is about 1.2 units, which takes the box well below 2.5.
        scene.Steps(30);
        Assert.True(weight.Position.Y < 2.5f, "released, it falls");
    }

    [Fact]
    public void A_static_collider_moved_by_code_pushes_a_resting_box()
    {
        var scene = PhysicsFixture.NewScene();
        scene.Ground(new Vector2(0, -0.5f), new Vector2(20, 1));
        var box = scene.DynamicBox("Box", new Vector2(0, 0.5f), new Vector2(1, 1));
        var pusher = scene.Obj("Pin", new Vector2(-2, 0.5f));
        pusher.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 1);
        scene.Steps(60);
        // The box has to be asleep first, so that the test also proves that a moved static
        // collider wakes what it hits.
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping);

        // Moves in small steps of 0.05 with a physics step after each, so the pin meets the box
        // and does not jump past it.
        for (int i = 0; i < 60; i++) { pusher.Position += new Vector2(0.05f, 0); scene.Steps(1); }

        // the pin went from -2 to 1; the box (half width 0.5) is kept ahead of its face at 1.25
        Assert.Equal(1f, pusher.Position.X, 3);
        // Face at 1.25 plus half a box gives 1.75; 0.05 is left for overlap.
        Assert.True(box.Position.X > 1.7f, $"box at {box.Position.X}");
    }

    [Fact]
    public void A_kinematic_body_moved_by_code_pushes_and_then_keeps_its_own_velocity()
    {
        var scene = PhysicsFixture.NewScene();
        scene.Ground(new Vector2(0, -0.5f), new Vector2(20, 1));
        var box = scene.DynamicBox("Box", new Vector2(0, 0.5f), new Vector2(1, 1));
        var lift = scene.Obj("Lift", new Vector2(-2, 0.5f));
        var liftBody = lift.Body(BodyType.Kinematic);
        lift.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 1);
        // The lift climbs by its own velocity while code moves it sideways later, so the two kinds
        // of motion are mixed on one body.
        liftBody.Velocity = new Vector2(0, 0.5f);
        scene.Steps(30);

        // Passes the current Y back in, so the climb is kept and only X is set. Forty moves of
        // 0.05 bring the lift from -2 to 0, with its face at 0.25.
        for (int i = 0; i < 40; i++) { lift.Position = new Vector2(lift.Position.X + 0.05f, lift.Position.Y); scene.Steps(1); }

        Assert.True(box.Position.X > 0.4f, $"box at {box.Position.X}");
        // The sideways push must not leak into the velocity: it stays exactly as set, with no X
        // part.
        Assert.Equal(new Vector2(0, 0.5f), liftBody.Velocity);
    }

    [Fact]
    public void Setting_the_position_teleports_and_keeps_the_velocity()
    {
        // Without gravity nothing else changes the velocity, so it can be compared exactly after
        // the jump.
        var scene = PhysicsFixture.NewScene(s => s.Gravity = Vector2.Zero);
        var ball = scene.DynamicCircle("Ball", new Vector2(0, 0), 0.25f);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector2(3, 0);
        scene.Steps(10);

        ball.Position = new Vector2(-10, 5);
        scene.Steps(1);

        Assert.Equal(new Vector2(3, 0), rb.Velocity);
        // One step runs after the jump, so the ball is 3 / 60 = 0.05 past the new point. A
        // velocity derived from the jump itself would be far larger.
        Assert.Equal(-10f + 3f * PhysicsFixture.Dt, ball.Position.X, 4);
        Assert.Equal(5f, ball.Position.Y, 4);
    }

    [Fact]
    public void Impulse_divides_by_mass_and_force_acts_over_one_step()
    {
        var scene = PhysicsFixture.NewScene(s => s.Gravity = Vector2.Zero);
        var light = scene.DynamicCircle("Light", new Vector2(0, 0), 0.5f).GetComponent<Rigidbody>()!;
        var heavy = scene.DynamicCircle("Heavy", new Vector2(5, 0), 0.5f).GetComponent<Rigidbody>()!;
        heavy.Mass = 4;
        var pushed = scene.DynamicCircle("Pushed", new Vector2(10, 0), 0.5f).GetComponent<Rigidbody>()!;

        light.AddImpulse(new Vector2(2, 0));
        heavy.AddImpulse(new Vector2(2, 0));
        pushed.AddForce(new Vector2(60, 0));
        // Three steps, not one, show that the force is used up in the first; if it stayed, the
        // speed would be 3.
        scene.Steps(3);

        Assert.Equal(2f, light.Velocity.X, 3);
        Assert.Equal(0.5f, heavy.Velocity.X, 3);
        // 60 N on 1 kg for one step of 1/60 s, then nothing
        Assert.Equal(1f, pushed.Velocity.X, 3);

        // A later change of mass counts for the next impulse: 2 / 2 = 1. It is read without a
        // step, so an impulse changes the velocity at once.
        light.Mass = 2;
        light.Velocity = Vector2.Zero;
        light.AddImpulse(new Vector2(2, 0));
        Assert.Equal(1f, light.Velocity.X, 3);
    }

    [Fact]
    public void A_body_spawned_from_a_template_keeps_the_force_given_before_its_first_step()
    {
        var scene = PhysicsFixture.NewScene(s => s.Gravity = Vector2.Zero);
        var template = scene.CreateTemplate("Drop", "Liquid/Drop");
        template.AddComponent<Rigidbody>();
        template.AddComponent<CircleCollider>().Radius = 0.1f;
        var parent = scene.Obj("Particles", new Vector2(1, 1));
        var spawned = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            // as the emitter does it: spawn, push, reset the velocity, move to the nozzle, re-parent
            var p = scene.Instantiate(scene.LoadTemplate("Liquid/Drop")!);
            // The order of these calls is the point of the test. The force is given before the
            // velocity is zeroed, the object moved and re-parented, and none of these may discard
            // the waiting force.
            var rb = p.GetComponent<Rigidbody>()!;
            rb.AddForce(new Vector2(0, 6));
            rb.Velocity = Vector2.Zero;
            p.Position = new Vector2(3, 3);
            p.SetParent(parent, true);
            spawned.Add(p);
            scene.Steps(1);
        }

        // A force of 6 over 1/60 s gives 0.1 at mass 1. The first drop has run three steps and the
        // last only one, yet all have the same speed, as the force acts once and there is no
        // gravity.
        foreach (var p in spawned) Assert.Equal(0.1f, p.GetComponent<Rigidbody>()!.Velocity.Y, 4);
        Assert.Equal(3, spawned.Select(p => p.GetComponent<Rigidbody>()!).Distinct().Count());
        Assert.All(spawned, p => Assert.True(p.Parent == parent && Vector2.Distance(p.Position, new Vector2(3, 3)) < 0.3f));
        // Only the three spawned objects count; neither the template nor the plain parent adds a
        // body to the world.
        Assert.Equal(3, scene.Physics.BodyCount);
    }

    [Fact]
    public void Removing_the_body_mid_contact_leaves_the_object_as_a_static_collider()
    {
        var scene = PhysicsFixture.NewScene();
        scene.Ground(new Vector2(0, -0.5f), new Vector2(20, 1));
        var box = scene.DynamicBox("Box", new Vector2(0, 0.5f), new Vector2(1, 1));
        var rec = box.AddComponent<Recorder>();
        scene.Steps(30);
        var rb = box.GetComponent<Rigidbody>()!;
        var restingAt = box.Position;

        // The box is resting on the ground at this moment, so its body goes away while a contact
        // is active.
        scene.Destroy(rb);
        scene.Steps(1);
        var falling = scene.DynamicBox("Falling", new Vector2(0, 3), new Vector2(1, 1));
        scene.Steps(90);

        Assert.False(rb.IsAlive);
        Assert.Null(box.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // Exact equality: the object must neither fall on nor be nudged when its collider becomes
        // static.
        Assert.Equal(restingAt, box.Position);
        // the old box now holds the new one up
        Assert.InRange(falling.Position.Y, 1.45f, 1.55f);
        // Changing from a moving to a static collider must not report the ground as a new contact,
        // so the first landing remains the only enter.
        Assert.Single(rec.Enters, e => e.Other == "Ground");
    }

    [Fact]
    public void Colliders_on_children_join_the_body_above_and_follow_it()
    {
        var scene = PhysicsFixture.NewScene();
        scene.Ground(new Vector2(0, -0.5f), new Vector2(20, 1));
        var root = scene.Obj("Cart", new Vector2(0, 3));
        // The body sits on the root, which has no collider of its own; the two wheels below supply
        // all the shapes.
        root.Body();
        var wheel = scene.Obj("Wheel", new Vector2(1, 2.5f), root);
        wheel.AddComponent<CircleCollider>().Radius = 0.5f;
        var other = scene.Obj("Wheel2", new Vector2(-1, 2.5f), root);
        other.AddComponent<CircleCollider>().Radius = 0.5f;

        scene.Steps(120);

        Assert.Equal(1, scene.Physics.BodyCount - 1); // the cart, plus the ground's static body
        // The wheels hang 0.5 below the root and have radius 0.5, so the cart comes to rest at
        // height 1.
        Assert.InRange(root.Position.Y, 0.95f, 1.05f);
        Assert.InRange(wheel.Position.Y, 0.45f, 0.55f);
        Assert.Same(root.GetComponent<Rigidbody>(), wheel.GetComponent<CircleCollider>()!.AttachedRigidbody);
    }

    /// <summary>
    /// The upper edge falls from 1 at x = -1 to 0.1 at x = 1. At x = -0.8 it is at 0.91, above the
    /// probe's 0.5, and at x = 0.8 it is at 0.19, below it. With scale 2 the probe (-1.6, 1)
    /// corresponds to (-0.8, 0.5) in the unscaled shape.
    /// </summary>
    public static TheoryData<string, float, Vector2, bool> MirrorCases() => new()
    {
        // a wedge, tall at x = -1 and thin at x = +1: a negative x scale puts the tall end at +1
        { "plain, tall end", 1f, new Vector2(-0.8f, 0.5f), true },
        { "plain, thin end", 1f, new Vector2(0.8f, 0.5f), false },
        { "mirrored, tall end", -1f, new Vector2(0.8f, 0.5f), true },
        { "mirrored, thin end", -1f, new Vector2(-0.8f, 0.5f), false },
        { "scaled up at run time", 2f, new Vector2(-1.6f, 1f), true },
    };

    [Theory]
    [MemberData(nameof(MirrorCases))]
    public void Negative_scale_mirrors_shapes_and_scale_changes_are_honoured(string _, float scaleX, Vector2 probe, bool hit)
    {
        var scene = PhysicsFixture.NewScene();
        var tri = scene.Obj("Wedge", Vector2.Zero);
        tri.AddComponent<PolygonCollider>().Points = new[] { new Vector2(-1, -1), new Vector2(1, -0.1f), new Vector2(1, 0.1f), new Vector2(-1, 1) };
        // One step with the plain shape comes first, so the new scale has to replace a shape
        // already in use.
        scene.Steps(1);
        // Only X carries the sign, so the wedge is mirrored left to right and not turned upside
        // down.
        tri.LocalScale = new Vector2(scaleX, Math.Abs(scaleX));
        scene.Steps(1);

        var found = scene.Physics.PointTest(probe);
        Assert.Equal(hit, found != null);
    }

    [Fact]
    public void Bodies_spawned_on_the_same_point_separate()
    {
        var scene = PhysicsFixture.NewScene();
        scene.Ground(new Vector2(0, -0.5f), new Vector2(20, 1));
        var balls = new List<GameObject>();
        for (int i = 0; i < 30; i++)
        {
            // These drops share a spawn point but come one step apart, so each earlier one has
            // already moved a little.
            balls.Add(scene.DynamicCircle("Drop", new Vector2(0, 2), 0.1f));
            scene.Steps(1);
        }
        // These thirty are in exactly the same place at the same moment, so their positions give
        // no direction in which to part them.
        for (int i = 0; i < 30; i++) balls.Add(scene.DynamicCircle("Same", new Vector2(3, 2), 0.1f));

        scene.Steps(240);

        foreach (var b in balls) Assert.True(float.IsFinite(b.Position.X) && float.IsFinite(b.Position.Y));
        // All 60 positions must differ, so no pair may stay stacked on one point.
        Assert.Equal(balls.Count, balls.Select(b => b.Position).Distinct().Count());
        // the ones spawned a step apart settle on the ground
        Assert.All(balls.Take(30), b => Assert.True(b.Position.Y > -0.1f));
    }

    [Fact]
    public void A_copy_of_a_live_body_is_simulated_on_its_own()
    {
        var scene = PhysicsFixture.NewScene();
        scene.Ground(new Vector2(0, -0.5f), new Vector2(20, 1));
        var original = scene.DynamicBox("Crate", new Vector2(0, 0.5f), new Vector2(1, 1));
        scene.Steps(30);

        var copy = scene.Instantiate(original, new Vector2(3, 3), 0);
        // The recorders are added after the copy is made, so each object has only its own. The
        // original already rests on the ground and hears stays but no enter; the copy falls from 3
        // and hears one enter.
        var rec = original.AddComponent<Recorder>();
        var copyRec = copy.AddComponent<Recorder>();
        scene.Steps(90);

        // The copied collider must belong to the copy's own body; if it shared the original's, the
        // two crates would move together.
        Assert.NotSame(original.GetComponent<Rigidbody>(), copy.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.InRange(copy.Position.Y, 0.45f, 0.55f);
        Assert.InRange(original.Position.Y, 0.45f, 0.55f);
        Assert.Single(copyRec.Enters);
        Assert.Empty(rec.Enters);
        Assert.NotEmpty(rec.StaySteps);
    }

    [Fact]
    public void Two_runs_of_600_steps_give_identical_positions()
    {
        // Builds the whole scene anew on each call, so the two runs share no objects and can
        // differ only through the simulation.
        static List<Vector2> Run()
        {
            var scene = PhysicsFixture.NewScene();
            scene.Ground(new Vector2(0, -0.5f), new Vector2(10, 1));
            scene.Ground(new Vector2(-5, 4), new Vector2(1, 10), "WallL");
            scene.Ground(new Vector2(5, 4), new Vector2(1, 10), "WallR");
            var all = new List<GameObject>();
            for (int i = 0; i < 60; i++)
            {
                // Places the objects in rows of eight, 1.1 apart, with i / 8 as whole-number
                // division. For i = 13 that is column 5 and row 1, hence (1.5, 3.1).
                var at = new Vector2(-3.5f + (i % 8), 2 + i / 8 * 1.1f);
                all.Add(i % 3 == 0 ? scene.DynamicBox("B", at, new Vector2(0.6f, 0.4f)) : scene.DynamicCircle("C", at, 0.3f));
            }
            var pin = scene.Obj("Pin", new Vector2(-4, 1));
            pin.AddComponent<BoxCollider>().Size = new Vector2(0.4f, 2);
            for (int s = 0; s < 600; s++)
            {
                // The pin ploughs 2 units into the pile in the first 100 steps, so moves made by
                // code are covered as well.
                if (s < 100) pin.Position += new Vector2(0.02f, 0);
                scene.Frame(PhysicsFixture.Dt);
            }
            // Each rotation is packed into the X of a vector, so one list comparison covers
            // positions and angles.
            return all.Select(o => o.Position).Concat(all.Select(o => new Vector2(o.Rotation, 0))).ToList();
        }

        // Compares floats without tolerance: a change in the order in which bodies or contacts are
        // solved may already fail here.
        Assert.Equal(Run(), Run());
    }
}

/// <summary>
/// Feeds shapes and positions that the engine cannot use, and checks that the rest of the world
/// still simulates.
/// </summary>
public class BadInputTests
{
    /// <summary>
    /// Each action adds one faulty collider to an object that already has a body. The rows cover
    /// empty sizes, values that are not finite, too few points and crossing edges.
    /// </summary>
    public static TheoryData<string, Action<GameObject>> BadShapes() => new()
    {
        { "zero box", o => o.AddComponent<BoxCollider>().Size = Vector2.Zero },
        { "NaN box", o => o.AddComponent<BoxCollider>().Size = new Vector2(float.NaN, 1) },
        { "NaN circle", o => o.AddComponent<CircleCollider>().Radius = float.NaN },
        { "polygon of two points", o => o.AddComponent<PolygonCollider>().Points = new[] { Vector2.Zero, Vector2.One } },
        { "polygon with a NaN point", o => o.AddComponent<PolygonCollider>().Points = new[] { Vector2.Zero, Vector2.UnitX, new Vector2(float.NaN, 1) } },
        { "self-crossing polygon", o => o.AddComponent<PolygonCollider>().Points = new[] { new Vector2(0, 0), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 1) } },
        { "edge of one point", o => o.AddComponent<EdgeCollider>().Points = new[] { Vector2.One } },
        { "edge with a NaN point", o => o.AddComponent<EdgeCollider>().Points = new[] { Vector2.Zero, new Vector2(float.PositiveInfinity, 0) } },
    };

    [Theory]
    [MemberData(nameof(BadShapes))]
    public void An_unusable_shape_is_left_out_and_the_world_keeps_running(string _, Action<GameObject> add)
    {
        var scene = PhysicsFixture.NewScene();
        scene.Ground(new Vector2(0, -0.5f), new Vector2(10, 1));
        var bad = scene.Obj("Bad", new Vector2(0, 3));
        bad.Body();
        // The body is left without a usable shape, but it must still have a finite position after
        // two seconds.
        add(bad);
        var ball = scene.DynamicCircle("Ball", new Vector2(3, 2), 0.25f);

        scene.Steps(120);

        Assert.True(float.IsFinite(bad.Position.Y));
        // A ball of radius 0.25 at rest on the ground shows that contacts elsewhere still work.
        Assert.InRange(ball.Position.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void A_pose_that_is_not_a_number_is_refused_with_a_warning()
    {
        var scene = PhysicsFixture.NewScene();
        scene.Ground(new Vector2(0, -0.5f), new Vector2(10, 1));
        var ball = scene.DynamicCircle("Ball", new Vector2(0, 2), 0.25f);
        scene.Steps(5);

        // One coordinate that is not a number is enough for the pose to be refused, although the
        // other is valid.
        ball.Position = new Vector2(float.NaN, 0);
        scene.Steps(120);

        Assert.Contains(scene.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("not a number"));
        // A ball added afterwards must land normally, which shows that the bad value did not
        // spread into the world.
        var other = scene.DynamicCircle("Other", new Vector2(2, 2), 0.25f);
        scene.Steps(120);
        Assert.InRange(other.Position.Y, 0.2f, 0.3f);
    }
}
