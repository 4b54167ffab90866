/*
 * Small physics scenes check which contact and trigger events a listener gets, in which step, and
 * with what data. Each test builds its own scene through PhysicsFixture, places ground and bodies,
 * and hangs a Recorder on the object whose events matter. It then advances the scene by a fixed
 * number of steps and compares the recorded lists and final positions with what the layout must
 * give. Nothing is shared between tests. Where the Recorder is added relative to the stepping
 * matters, because it hears only what happens while it is attached.
 */
using System.Numerics;
using PinQuest.Platform;

namespace PinQuest.Platform.Tests.Physics;

public class ContactEventTests
{
    [Fact]
    public void Enter_fires_once_per_touch_and_stay_on_every_step_while_touching()
    {
        var scene = PhysicsFixture.NewScene();
        scene.Ground(new Vector2(0, 0), new Vector2(10, 1));
        var box = scene.DynamicBox("Box", new Vector2(0, 2), new Vector2(1, 1));
        var rec = box.AddComponent<Recorder>();

        scene.Steps(180);

        Assert.Single(rec.Enters);
        // Stay is expected in the step of the enter as well, so the range below includes both
        // ends: an enter in step 28 of 180 would need 153 stays, 28 to 180.
        int begin = rec.Enters[0].Step;
        // the box rests (and sleeps) on the ground: stay arrives on every step from the begin to the last
        Assert.Equal(Enumerable.Range(begin, scene.Physics.StepCount - begin + 1), rec.StaySteps);
        // Without this check the stay list could pass with a box that never slept, and would prove
        // nothing about sleeping bodies.
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping);
    }

    [Fact]
    public void A_listener_added_to_a_resting_body_hears_the_touch_it_is_in_without_an_enter()
    {
        var scene = PhysicsFixture.NewScene();
        scene.Ground(new Vector2(0, 0), new Vector2(10, 1));
        var box = scene.DynamicBox("Box", new Vector2(0, 1.5f), new Vector2(1, 1));
        // The box starts half a unit above the ground top, so it lands in these steps with nobody
        // listening.
        scene.Steps(60);

        var rec = box.AddComponent<Recorder>();
        scene.Steps(5);
        Assert.Empty(rec.Enters);
        Assert.Equal(5, rec.StaySteps.Count);

        // Five steps pass with no listener. The new one must count only its own 3 stays, so missed
        // steps are not made up later.
        scene.Destroy(rec);
        scene.Steps(5);
        var again = box.AddComponent<Recorder>();
        scene.Steps(3);
        Assert.Empty(again.Enters);
        Assert.Equal(3, again.StaySteps.Count);

        // and a real new touch after that is an enter again
        box.Position = new Vector2(0, 3);
        // At y = 3 the bottom of the box is two units above the ground, so the old touch ends
        // before the box falls into a new one.
        scene.Steps(60);
        Assert.Single(again.Enters);
    }

    [Fact]
    public void Both_sides_and_the_body_owner_hear_a_contact_once_each()
    {
        var scene = PhysicsFixture.NewScene();
        var ground = scene.Ground(new Vector2(0, 0), new Vector2(10, 1));
        var groundRec = ground.AddComponent<Recorder>();
        var body = scene.Obj("Hero", new Vector2(0, 2));
        body.Body();
        var bodyRec = body.AddComponent<Recorder>();
        // The body is on Hero but the only collider is on this child. The ground must therefore
        // name Feet, the collider's object, while Hero hears the same contact as owner of the
        // body.
        var feet = scene.Obj("Feet", new Vector2(0, 2), body);
        feet.AddComponent<CircleCollider>().Radius = 0.5f;
        var feetRec = feet.AddComponent<Recorder>();

        scene.Steps(60);

        Assert.Equal(new[] { "Feet" }, groundRec.Enters.Select(e => e.Other));
        Assert.Equal(new[] { "Ground" }, bodyRec.Enters.Select(e => e.Other));
        Assert.Equal(new[] { "Ground" }, feetRec.Enters.Select(e => e.Other));
        // normals point away from the receiver, towards the other side
        Assert.True(feetRec.Enters[0].Normal.Y < -0.9f);
        Assert.True(groundRec.Enters[0].Normal.Y > 0.9f);
        Assert.True(feetRec.Enters[0].Points >= 1);
    }

    [Theory]
    [InlineData(false, true, false)] // solid: contact, the box is stopped
    [InlineData(true, false, true)]  // trigger: trigger enter and exit, the box falls through
    public void Trigger_senses_and_solid_blocks(bool groundIsTrigger, bool expectCollision, bool expectTrigger)
    {
        var scene = PhysicsFixture.NewScene();
        var ground = scene.Ground(new Vector2(0, 0), new Vector2(10, 1));
        ground.GetComponent<BoxCollider>()!.IsTrigger = groundIsTrigger;
        var box = scene.DynamicBox("Box", new Vector2(0, 2), new Vector2(1, 1));
        var rec = box.AddComponent<Recorder>();

        // The trigger case needs time for a full pass: the exit comes only once the box top is
        // below the ground's bottom at -0.5, a drop of 3 units for the box centre.
        scene.Steps(120);

        Assert.Equal(expectCollision, rec.Enters.Count == 1);
        Assert.Equal(expectTrigger ? new[] { "Ground" } : Array.Empty<string>(), rec.TriggerEnters);
        Assert.Equal(expectTrigger ? new[] { "Ground" } : Array.Empty<string>(), rec.TriggerExits);
        // A blocked box rests with its centre at 1.0 (ground top 0.5 plus half its height); one
        // that fell through is far below 0.5.
        Assert.Equal(expectCollision, box.Position.Y > 0.5f);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Layers_that_do_not_collide_see_nothing(bool groundIsTrigger, bool layersCollide)
    {
        var scene = PhysicsFixture.NewScene(s =>
        {
            s.SetLayer(8, "Gas");
            s.SetLayer(9, "Liquid");
            s.SetLayersCollide(8, 9, layersCollide);
        });
        var ground = scene.Ground(new Vector2(0, 0), new Vector2(10, 1));
        ground.Layer = 8;
        ground.GetComponent<BoxCollider>()!.IsTrigger = groundIsTrigger;
        var box = scene.DynamicBox("Box", new Vector2(0, 2), new Vector2(1, 1));
        box.Layer = 9;
        var rec = box.AddComponent<Recorder>();

        scene.Steps(120);

        // Both kinds of event are added up so that one count serves solid and trigger ground
        // alike.
        int seen = rec.Enters.Count + rec.TriggerEnters.Count;
        Assert.Equal(layersCollide ? 1 : 0, seen);
        Assert.Equal(layersCollide && !groundIsTrigger, box.Position.Y > 0.5f);
    }

    public static TheoryData<float, float> ImpactSpeeds()
    {
        var d = new TheoryData<float, float>();
        foreach (var threshold in new[] { 1f, 3f, 4f })
        {
            // Each threshold gets a speed just below and just above it: 3 gives 2.55 and 3.45. The
            // threshold is never given to the physics, only compared with the measured speed.
            d.Add(threshold, threshold * 0.85f);
            d.Add(threshold, threshold * 1.15f);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(ImpactSpeeds))]
    public void Relative_speed_at_begin_is_the_speed_before_the_impact(float threshold, float impactSpeed)
    {
        var scene = PhysicsFixture.NewScene();
        scene.Ground(new Vector2(0, -0.5f), new Vector2(10, 1));
        // bottom of the ball starts at the height that gives this impact speed: v² = 2 g h
        float h = impactSpeed * impactSpeed / (2 * 9.81f);
        // The ground top is at 0, so adding the radius puts the ball's bottom exactly h above it.
        // For 3.45 that is 11.9 / 19.62, about 0.61.
        var ball = scene.DynamicCircle("Ball", new Vector2(0, 0.25f + h), 0.25f);
        // The bounce makes a late reading show: a speed taken after the impact would be about half
        // and fail the range below.
        ball.GetComponent<CircleCollider>()!.Material = new PhysicsMaterial { Bounciness = 0.5f };
        var rec = ball.AddComponent<Recorder>();

        scene.Steps(120);

        var speed = rec.Enters[0].RelativeVelocity.Length();
        // For threshold 1 this is stricter than the range check: 0.85 allows up to 1.05 there,
        // which would already be on the wrong side.
        Assert.Equal(impactSpeed > threshold, speed > threshold);
        Assert.InRange(speed, impactSpeed - 0.2f, impactSpeed + 0.2f);
        // the ground sees the ball coming down at it
        Assert.True(rec.Enters[0].RelativeVelocity.Y > 0);
    }

    [Fact]
    public void A_static_trigger_moved_by_code_senses_static_and_kinematic_colliders()
    {
        var scene = PhysicsFixture.NewScene();
        // The sensor has no Rigidbody; only writes to its Position move it.
        var sensor = scene.Obj("Sensor", new Vector2(-5, 0));
        sensor.AddComponent<BoxCollider>().IsTrigger = true;
        var rec = sensor.AddComponent<Recorder>();
        scene.Ground(new Vector2(0, 0), new Vector2(1, 1), "Pin");
        var kin = scene.Obj("Lift", new Vector2(0, 3));
        kin.Body(BodyType.Kinematic);
        kin.AddComponent<BoxCollider>();

        scene.Steps(2);
        Assert.Empty(rec.TriggerEnters);

        // Forty moves take x from -5 to about -1, and the next sixty to about 5, past the pin at
        // 0. Stepping after each move lets the physics see every position on the way. The lift at
        // y = 3 stays out of reach.
        for (int i = 0; i < 40; i++) { sensor.Position += new Vector2(0.1f, 0); scene.Steps(1); }
        Assert.Equal(new[] { "Pin" }, rec.TriggerEnters);
        for (int i = 0; i < 60; i++) { sensor.Position += new Vector2(0.1f, 0); scene.Steps(1); }
        Assert.Equal(new[] { "Pin" }, rec.TriggerEnters);
        Assert.Equal(new[] { "Pin" }, rec.TriggerExits);

        sensor.Position = new Vector2(0, 3);
        scene.Steps(2);
        Assert.Equal(new[] { "Pin", "Lift" }, rec.TriggerEnters);
        // Nothing moves here, so the exit must come from the collider being switched off.
        kin.GetComponent<BoxCollider>()!.Enabled = false;
        scene.Steps(2);
        Assert.Equal(new[] { "Pin", "Lift" }, rec.TriggerExits);
    }

    [Fact]
    public void Destroying_both_objects_inside_a_callback_is_safe()
    {
        var scene = PhysicsFixture.NewScene();
        scene.Ground(new Vector2(0, 0), new Vector2(10, 1));
        var a = scene.DynamicBox("A", new Vector2(-1, 2), new Vector2(1, 1));
        var b = scene.DynamicBox("B", new Vector2(1, 2), new Vector2(1, 1));
        var recA = a.AddComponent<Recorder>();
        recA.OnEnter = c => { scene.Destroy(a); scene.Destroy(b); };
        var recB = b.AddComponent<Recorder>();
        scene.Steps(1);
        // Baseline taken while both boxes are still falling, so the final count must be lower by
        // exactly these two.
        int bodies = scene.Physics.BodyCount;

        scene.Steps(60);

        Assert.False(a.IsAlive);
        Assert.False(b.IsAlive);
        Assert.Single(recA.Enters);
        // B landed in the same step as A: it is already on its way out and hears nothing more
        Assert.True(recB.Enters.Count <= 1);
        Assert.Equal(bodies - 2, scene.Physics.BodyCount);
    }

    [Fact]
    public void A_blast_enabled_inside_a_contact_callback_senses_everything_around_it()
    {
        var scene = PhysicsFixture.NewScene();
        scene.Ground(new Vector2(0, -0.5f), new Vector2(20, 1));
        var bomb = scene.DynamicCircle("Bomb", new Vector2(0, 2), 0.25f);
        var blast = bomb.AddComponent<CircleCollider>();
        blast.Radius = 2;
        blast.IsTrigger = true;
        // The blast must stay off until the impact, or it would sense its surroundings while the
        // bomb still hovers.
        blast.Enabled = false;
        var rec = bomb.AddComponent<Recorder>();
        rec.OnEnter = c => { if (c.RelativeVelocity.Length() > 3) blast.Enabled = true; };
        scene.Ground(new Vector2(1.5f, 0.5f), new Vector2(0.5f, 1), "Guard");
        scene.DynamicBox("Crate", new Vector2(-1.5f, 0.25f), new Vector2(0.5f, 0.5f));
        // From a landing at about (0, 0.25) the radius of 2 reaches the crate and guard, whose
        // near edges are 1.25 away in x, but not this one at 5.75.
        scene.Ground(new Vector2(6, 0.5f), new Vector2(0.5f, 1), "FarGuard");
        // let the crate fall asleep before the bomb lands
        var bombBody = bomb.GetComponent<Rigidbody>()!;
        bombBody.GravityScale = 0;
        scene.Steps(90);
        bombBody.GravityScale = 1;
        // Starting at 5 downwards and gaining speed, the bomb lands well above the limit of 3 in
        // the callback.
        bombBody.Velocity = new Vector2(0, -5);

        scene.Steps(30);

        Assert.Equal(new[] { "Ground" }, rec.Enters.Select(e => e.Other));
        // Sorted because the order in which the blast finds its neighbours is not part of the
        // expectation.
        Assert.Equal(new[] { "Crate", "Ground", "Guard" }, rec.TriggerEnters.OrderBy(n => n));
    }

    [Fact]
    public void Changing_layer_inside_a_callback_takes_effect_at_the_next_step()
    {
        // Layer 8 is cut off from layer 0, where the ground is left, so moving the box there
        // removes its support.
        var scene = PhysicsFixture.NewScene(s => { s.SetLayer(8, "Gas"); s.SetLayersCollide(8, 0, false); });
        scene.Ground(new Vector2(0, 0), new Vector2(10, 1));
        var box = scene.DynamicBox("Box", new Vector2(0, 2), new Vector2(1, 1));
        var rec = box.AddComponent<Recorder>();
        rec.OnEnter = _ => box.Layer = scene.Settings.LayerIndex("Gas");

        scene.Steps(120);

        Assert.Single(rec.Enters);
        Assert.True(box.Position.Y < -3, "the box fell through once it left the colliding layer");
    }

    [Fact]
    public void Rebuilding_a_shape_does_not_restart_a_contact()
    {
        var scene = PhysicsFixture.NewScene();
        scene.Ground(new Vector2(0, 0), new Vector2(10, 1));
        var ball = scene.DynamicCircle("Ball", new Vector2(0, 1.5f), 0.5f);
        var rec = ball.AddComponent<Recorder>();
        scene.Steps(60);
        Assert.Single(rec.Enters);

        // The radius grows from 0.5 to 0.6, so the resting centre must rise from 1.0 to 1.1 while
        // the enter count stays at one.
        ball.LocalScale = new Vector2(1.2f, 1.2f);
        scene.Steps(30);
        ball.GetComponent<CircleCollider>()!.Material = new PhysicsMaterial { Friction = 0.9f };
        scene.Steps(5);

        Assert.Single(rec.Enters);
        Assert.InRange(ball.Position.Y, 0.5f + 0.6f - 0.05f, 0.5f + 0.6f + 0.05f);
    }

    [Fact]
    public void A_solid_that_turns_trigger_stops_blocking_and_a_trigger_that_turns_solid_starts()
    {
        var scene = PhysicsFixture.NewScene();
        var ground = scene.Ground(new Vector2(0, 0), new Vector2(10, 1));
        var box = scene.DynamicBox("Box", new Vector2(0, 2), new Vector2(1, 1));
        var boxCollider = box.GetComponent<BoxCollider>()!;
        var rec = box.AddComponent<Recorder>();
        scene.Steps(60);

        // The box is already resting on the ground, so the trigger enter must come from the switch
        // itself, within one step.
        boxCollider.IsTrigger = true;
        scene.Steps(1);
        Assert.Equal(new[] { "Ground" }, rec.TriggerEnters);
        scene.Steps(60);
        Assert.True(box.Position.Y < -2);

        boxCollider.IsTrigger = false;
        box.Position = new Vector2(0, 2);
        var rb = box.GetComponent<Rigidbody>()!;
        // The long fall left a high downward speed; without clearing it the box would hit the
        // ground far faster than in a plain drop.
        rb.Velocity = Vector2.Zero;
        scene.Steps(60);
        // One enter from the first landing and one from landing as a solid again; the time as a
        // trigger adds none.
        Assert.Equal(2, rec.Enters.Count);
        Assert.True(box.Position.Y > 0.5f);
        _ = ground;
    }
}
