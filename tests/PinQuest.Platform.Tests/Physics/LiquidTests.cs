/*
 * Drives whole scenes of small circle bodies on the liquid layer and checks what the liquid solver
 * does with them, through positions, velocities, recorded contacts and queries. LiquidScene sets
 * up the layers, Drop and Pool add bodies, Tank adds walls, and Recorder components note the
 * events. A test then steps the scene at 1/60 s a frame and reads the result, so distances and
 * speeds in the asserts follow from step counts. The last tests run one scene on several solver
 * paths and compare the results exactly, which needs a fresh scene for each run.
 */
using System.Numerics;
using PinQuest.Platform;

namespace PinQuest.Platform.Tests.Physics;

/// <summary>Bodies that enter the world on the "Liquid" layer are moved by the liquid solver; to everything else they
/// are still bodies with a circle collider.</summary>
public class LiquidTests
{
    /// <summary>
    /// Layer indices that LiquidScene names in the project settings. Tests reach the layers by name
    /// afterwards, so the numbers only have to differ from each other and from the layers already
    /// in use.
    /// </summary>
    private const int Gas = 8, Liquid = 9, Ghost = 10;

    /// <summary>
    /// The settings are filled in before the scene is built. Gas ignores itself and Liquid passes
    /// through Ghost; the other pairs keep their default, so liquid still meets a floor on the
    /// Default layer.
    /// </summary>
    private static Scene LiquidScene(bool gravity = true) => PhysicsFixture.NewScene(s =>
    {
        s.SetLayer(Liquid, PhysicsWorld.LiquidLayer);
        s.SetLayer(Gas, "Gas");
        s.SetLayer(Ghost, "Ghost");
        s.SetLayersCollide(Gas, Gas, false);
        s.SetLayersCollide(Liquid, Ghost, false);
        if (!gravity) s.Gravity = Vector2.Zero;
    });

    /// <summary>
    /// Builds one body of liquid. The object is on the liquid layer before the first step runs, so
    /// the solver takes it from the start; the mass is per drop, not per area.
    /// </summary>
    private static Rigidbody Drop(Scene scene, Vector2 at, float radius = 0.05f, float mass = 0.1f, string name = "Drop")
    {
        var o = scene.Obj(name, at);
        o.SetLayer(PhysicsWorld.LiquidLayer);
        var rb = o.Body(mass: mass);
        o.AddComponent<CircleCollider>().Radius = radius;
        return rb;
    }

    /// <summary>A block of drops, <paramref name="columns"/> wide, packed at their diameter.</summary>
    private static List<Rigidbody> Pool(Scene scene, Vector2 bottomLeft, int columns, int rows, float radius = 0.05f, float mass = 0.1f)
    {
        var list = new List<Rigidbody>();
        // Odd rows shift by one radius and rows stand 1.75 radii apart. With radius 0.05 that is
        // 0.1 between columns and 0.0875 between rows, so drops in neighbouring rows are about
        // 0.101 apart, just over their diameter. The list runs row by row from the bottom, so drop
        // k sits in row k / columns, which tests that pick drops by index rely on.
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < columns; x++)
                list.Add(Drop(scene, bottomLeft + new Vector2((x + 0.5f + (y % 2) * 0.5f) * 2 * radius, (y + 0.5f) * 1.75f * radius), radius, mass));
        return list;
    }

    /// <summary>
    /// An open box whose inside is exactly width wide and whose floor surface is y = 0. For width 3
    /// and wall 0.2 the left wall's centre is at -1.6 and its inner face at -1.5, and the floor
    /// runs on under both walls so the corners are closed.
    /// </summary>
    private static void Tank(Scene scene, float width, float height, float wall = 0.2f)
    {
        scene.Ground(new Vector2(0, -wall / 2), new Vector2(width + 2 * wall, wall), "Floor");
        scene.Ground(new Vector2(-width / 2 - wall / 2, height / 2), new Vector2(wall, height), "WallL");
        scene.Ground(new Vector2(width / 2 + wall / 2, height / 2), new Vector2(wall, height), "WallR");
    }

    [Fact]
    public void A_drop_falls_onto_a_floor_and_rests_on_it()
    {
        var scene = LiquidScene();
        scene.Ground(new Vector2(0, -0.1f), new Vector2(2, 0.2f));
        var drop = Drop(scene, new Vector2(0, 1));
        scene.Steps(120);
        Assert.Equal(1, scene.Physics.LiquidCount);
        Assert.True(drop.IsSimulated);
        // The floor's top is y = 0, so a resting drop of radius 0.05 has its centre near 0.05; the
        // range allows a little sinking in or hovering.
        Assert.InRange(drop.GameObject.Position.Y, 0.045f, 0.06f);
        Assert.InRange(drop.Velocity.Length(), 0, 0.05f);
    }

    [Theory]
    [InlineData("Floor")]
    [InlineData("Post")]
    [InlineData("Other")]
    public void A_liquid_contact_begins_once_and_stays_on_every_step_it_lasts(string partner)
    {
        // Without gravity only the starting overlap can make the contact. The drop's radius is
        // 0.05: the floor's top lies at -0.048, and the two circles stand 0.098 away with radii
        // adding up to 0.1, so each partner overlaps by 0.002.
        var scene = LiquidScene(gravity: false);
        var drop = Drop(scene, new Vector2(0, 0));
        var rec = drop.GameObject.AddComponent<Recorder>();
        switch (partner)
        {
            case "Floor": scene.Ground(new Vector2(0, -0.148f), new Vector2(1, 0.2f), "Floor"); break;
            case "Post": scene.Obj("Post", new Vector2(0.098f, 0)).AddComponent<CircleCollider>().Radius = 0.05f; break;
            default: Drop(scene, new Vector2(0.098f, 0), name: "Other"); break;
        }
        scene.Steps(30);

        var enter = Assert.Single(rec.Enters);
        Assert.Equal(partner, enter.Other);
        Assert.Equal(1, enter.Points);
        // A stay is expected on the step of the enter too, and on each step up to the last. With
        // the enter on step 1 and 30 steps run, the list must be exactly 1 to 30, so a gap or a
        // doubled stay fails.
        Assert.Equal(Enumerable.Range(enter.Step, scene.Physics.StepCount - enter.Step + 1), rec.StaySteps);
        Assert.Equal(1, enter.Step);
    }

    [Fact]
    public void A_liquid_contact_reaches_components_after_the_step_so_they_may_destroy_what_they_touch()
    {
        var scene = LiquidScene(gravity: false);
        var drop = Drop(scene, new Vector2(0, 0));
        var other = Drop(scene, new Vector2(0.098f, 0), name: "Other");
        var rec = drop.GameObject.AddComponent<Recorder>();
        // Destroys the partner from inside the callback. That is the risky moment: a solver still
        // walking its contacts would lose a body under its feet.
        rec.OnEnter = c => scene.Destroy(c.GameObject);
        scene.Steps(10);
        Assert.Single(rec.Enters);
        Assert.False(other.GameObject.IsAlive);
        Assert.Equal(1, scene.Physics.LiquidCount);
    }

    [Theory]
    // the floor's layer against the liquid: meets it or lets it through
    [InlineData("Default", true)]
    [InlineData("Ghost", false)]
    public void The_collision_matrix_decides_what_liquid_rests_on(string floorLayer, bool rests)
    {
        var scene = LiquidScene();
        // The floor changes layer before the first step, so the drop never meets it under the old
        // one. A drop that is let through ends below the floor's top at y = 0, which is all the
        // assert looks at.
        scene.Ground(new Vector2(0, -0.1f), new Vector2(2, 0.2f)).SetLayer(floorLayer);
        var drop = Drop(scene, new Vector2(0, 0.5f));
        scene.Steps(60);
        Assert.Equal(rests, drop.GameObject.Position.Y > 0);
    }

    [Fact]
    public void Velocity_forces_gravity_scale_damping_and_freezes_act_on_liquid_as_on_any_body()
    {
        // The drops stand 2 units apart so that none touches another, and each has one property
        // changed. Gravity is switched off per body where it would blur the number being checked.
        var scene = LiquidScene();
        var floating = Drop(scene, new Vector2(-2, 0));
        floating.GravityScale = 0;
        var thrown = Drop(scene, new Vector2(0, 0));
        thrown.GravityScale = 0;
        var pushed = Drop(scene, new Vector2(2, 0));
        pushed.GravityScale = 0;
        var kicked = Drop(scene, new Vector2(4, 0));
        kicked.GravityScale = 0;
        var pinned = Drop(scene, new Vector2(6, 0));
        pinned.FreezePositionX = true;
        var slowed = Drop(scene, new Vector2(8, 0));
        slowed.GravityScale = 0;
        slowed.LinearDamping = 2;
        // One step first, so that the changes below act on bodies that have already been simulated
        // rather than on their starting state.
        scene.Steps(1);

        thrown.Velocity = new Vector2(3, 0);
        pushed.AddForce(new Vector2(0, 6)); // 0.1 mass: 60 units/s² for one step
        kicked.AddImpulse(new Vector2(0.1f, 0));
        pinned.Velocity = new Vector2(5, 0);
        slowed.Velocity = new Vector2(1, 0);
        // An impulse shows in the velocity at once, before a step: 0.1 divided by mass 0.1 gives
        // 1. The force set above works only through the next step.
        Assert.Equal(new Vector2(1, 0), kicked.Velocity);
        scene.Steps(30);

        Assert.Equal(new Vector2(-2, 0), floating.GameObject.Position);
        // 30 steps are 0.5 s. The thrown drop covers 3 * 0.5 = 1.5, the kicked one goes from 4 to
        // 4.5, and the pushed one keeps 60 / 60 = 1 because its force lasts a single step.
        Assert.Equal(1.5f, thrown.GameObject.Position.X, 2);
        Assert.Equal(1f, pushed.Velocity.Y, 3);
        Assert.Equal(4.5f, kicked.GameObject.Position.X, 2);
        // Compared without tolerance: a frozen axis must not drift at all, although a velocity of
        // 5 was set along it. The other axis still falls.
        Assert.Equal(6f, pinned.GameObject.Position.X);
        Assert.True(pinned.GameObject.Position.Y < -0.5f);
        // Damping 2 over 0.5 s leaves about e^-1 = 0.37 of the starting speed 1.
        Assert.InRange(slowed.Velocity.X, 0.3f, 0.4f);
        Assert.Equal(0, thrown.AngularVelocity);
        Assert.False(thrown.IsSleeping);
    }

    [Fact]
    public void Code_that_moves_a_liquid_body_places_it_there_and_it_keeps_its_velocity()
    {
        var scene = LiquidScene(gravity: false);
        var drop = Drop(scene, new Vector2(0, 0));
        scene.Steps(1);
        drop.Velocity = new Vector2(0, 1);
        // A jump of 3 units within one step must not be read as motion, which would be 180
        // units/s. The drop may only add its own 1/60 upward from the new place.
        drop.GameObject.Position = new Vector2(3, 3);
        scene.Steps(1);
        Assert.Equal(3f, drop.GameObject.Position.X, 4);
        Assert.Equal(3f + 1f / 60, drop.GameObject.Position.Y, 4);
        Assert.Equal(1f, drop.Velocity.Y, 4);
    }

    /// <summary>
    /// The fastest liquid in a shipped level falls from the top of the view to its bottom, about 13 units/s; the pour
    /// here is faster, at a wall as thin as any a level may have.
    /// </summary>
    [Theory]
    [InlineData("box", 0f, 15f)]
    [InlineData("box", 35f, 25f)]
    [InlineData("line", 0f, 25f)]
    [InlineData("polygon", -20f, 25f)]
    public void No_liquid_passes_a_thin_wall_however_fast_it_is_poured(string kind, float wallAngle, float speed)
    {
        // At speed 25 a drop moves about 0.42 in one step, more than eight times the 0.05
        // thickness of the wall, so testing only the end position of a step would miss it.
        var scene = LiquidScene();
        var wall = scene.Obj("Wall", new Vector2(1, 0));
        wall.Rotation = wallAngle;
        switch (kind)
        {
            // long enough to stand in the floor however it leans, so nothing flows round its end
            case "box": wall.AddComponent<BoxCollider>().Size = new Vector2(0.05f, 10); break;
            // An edge has no thickness at all, so no drop can ever be found inside it; the
            // crossing itself has to be noticed.
            case "line": wall.AddComponent<EdgeCollider>().Points = new[] { new Vector2(0, -5), new Vector2(0, 5) }; break;
            default:
                // The top left corner is at 4.9 instead of 5, so the shape is a true polygon with
                // a sloping top and not a box in disguise.
                wall.AddComponent<PolygonCollider>().Points = new[] { new Vector2(-0.025f, -5), new Vector2(0.025f, -5), new Vector2(0.025f, 5), new Vector2(-0.025f, 4.9f) };
                break;
        }
        scene.Ground(new Vector2(0, -3.1f), new Vector2(8, 0.2f));
        var drops = new List<Rigidbody>();
        for (int frame = 0; frame < 90; frame++)
        {
            // Four drops a frame for 60 frames make 240. The last 30 frames of the loop and the 60
            // steps after it add none, so late drops still have time to reach the wall and press
            // on it.
            if (frame < 60)
                for (int k = 0; k < 4; k++)
                {
                    var d = Drop(scene, new Vector2(-1.5f, -1 + 0.13f * k), 0.03f);
                    // The four streams start 0.13 apart, clear of each other at diameter 0.06, and
                    // fan out with vertical speeds -2.25, -0.75, 0.75 and 2.25.
                    d.Velocity = new Vector2(speed, 1.5f * (k - 1.5f));
                    drops.Add(d);
                }
            scene.Steps(1);
        }
        scene.Steps(60);
        // Checked in the wall's own space, so the lean does not matter: local x below 0 is the
        // side the drops come from.
        Assert.All(drops, d => Assert.True(wall.InverseTransformPoint(d.GameObject.Position).X < 0, $"{d.GameObject.Position}"));
    }

    [Fact]
    public void A_sweeping_paddle_carries_the_liquid_in_front_of_it()
    {
        var scene = LiquidScene();
        Tank(scene, 3, 2);
        var pool = Pool(scene, new Vector2(-1.5f, 0), 12, 6);
        var paddle = scene.Obj("Paddle", new Vector2(-1.45f, 0.5f));
        paddle.AddComponent<BoxCollider>().Size = new Vector2(0.05f, 1);
        // Lets the pool settle round the paddle, which starts inside its leftmost column, before
        // anything moves.
        scene.Steps(30);
        for (int i = 0; i < 90; i++)
        {
            // The paddle has no body; code moves it by hand, 0.025 a step or 1.5 units/s. After 90
            // steps it has gone 2.25, from -1.45 to 0.8, which leaves the liquid 0.7 of the tank's
            // width.
            paddle.Position += new Vector2(0.025f, 0);
            scene.Steps(1);
        }
        // A drop may escape only over the paddle's top edge at y = 1. One found lower and behind
        // the paddle went through it or under it.
        Assert.All(pool, d => Assert.True(d.GameObject.Position.X > paddle.Position.X || d.GameObject.Position.Y > 1, $"{d.GameObject.Position}"));
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(12f, false)]
    public void Liquid_holds_up_a_light_body_and_lets_a_heavy_one_sink(float mass, bool floats)
    {
        var scene = LiquidScene();
        Tank(scene, 2, 3);
        // 320 drops of mass 0.1 fill about 2 by 1.4 units, roughly 11 mass per square unit. The
        // 0.4 by 0.4 box can push aside about 1.8, so 0.3 should float and 12 should sink.
        Pool(scene, new Vector2(-1, 0), 20, 16);
        scene.Steps(120);
        // Added only once the liquid has settled, with its underside at 1.5, above the block's
        // starting height of about 1.4.
        var box = scene.DynamicBox("Box", new Vector2(0, 1.7f), new Vector2(0.4f, 0.4f));
        box.GetComponent<Rigidbody>()!.Mass = mass;
        scene.Steps(240);
        Assert.Equal(floats, box.Position.Y > 0.8f);
        // Holds for the sunken box too: lying on the floor its centre is at 0.2, so anything under
        // 0.15 means it was pressed into the floor.
        Assert.True(box.Position.Y > 0.15f, $"{box.Position}");
    }

    [Fact]
    public void A_pour_shoves_a_crate_along_a_slippery_floor()
    {
        var scene = LiquidScene();
        // Without friction the push of the liquid is not eaten up by the floor, so even a modest
        // shove must move the crate.
        scene.Ground(new Vector2(0, -0.1f), new Vector2(8, 0.2f)).GetComponent<BoxCollider>()!.Material = new PhysicsMaterial { Friction = 0 };
        var crate = scene.DynamicBox("Crate", new Vector2(0, 0.2f), new Vector2(0.4f, 0.4f));
        crate.GetComponent<Rigidbody>()!.Mass = 0.5f;
        for (int frame = 0; frame < 60; frame++)
        {
            // The streams leave at heights 0.1, 0.2 and 0.3, within the crate's side, which spans
            // 0 to 0.4. Each drop carries a momentum of 0.6 against a crate of mass 0.5.
            for (int k = 0; k < 3; k++) Drop(scene, new Vector2(-1.5f, 0.1f + 0.1f * k)).Velocity = new Vector2(6, 0);
            scene.Steps(1);
        }
        Assert.True(crate.Position.X > 0.3f, $"{crate.Position}");
    }

    [Theory]
    // a layer that ignores itself (gas) keeps the body in the solver; one that stacks (stone) hands it to the engine
    [InlineData("Gas", 2)]
    [InlineData("Default", 0)]
    public void A_liquid_body_moved_off_the_liquid_layer_drifts_on_or_turns_into_an_engine_body(string layer, int liquidLeft)
    {
        var scene = LiquidScene();
        scene.Ground(new Vector2(0, -0.1f), new Vector2(2, 0.2f));
        var a = Drop(scene, new Vector2(0, 0.05f));
        // At 0.098 the two drops overlap by 0.002 and both lie on the floor, so contacts exist
        // before the layer changes.
        var b = Drop(scene, new Vector2(0.098f, 0.05f));
        var rec = a.GameObject.AddComponent<Recorder>();
        scene.Steps(20);
        // Taken before the change of layer, so that an enter told again afterwards shows up as a
        // higher count.
        int enters = rec.Enters.Count;
        a.GameObject.SetLayer(layer);
        b.GameObject.SetLayer(layer);
        scene.Steps(20);

        Assert.Equal(liquidLeft, scene.Physics.LiquidCount);
        Assert.True(a.IsSimulated);
        // still on the floor, and what it touched it goes on touching without a new begin
        Assert.InRange(a.GameObject.Position.Y, 0.03f, 0.07f);
        Assert.Equal(enters, rec.Enters.Count);
        // The newest stay must belong to the very last step: the floor contact survived the change
        // and is still being told.
        Assert.Equal(scene.Physics.StepCount, rec.StaySteps[^1]);
    }

    [Fact]
    public void A_trigger_hears_liquid_enter_once_and_leave()
    {
        var scene = LiquidScene();
        var gate = scene.Obj("Gate", new Vector2(0, 0));
        var box = gate.AddComponent<BoxCollider>();
        // The gate spans y from -0.15 to 0.15 and there is no floor, so a drop starting at 1 falls
        // in at the top and out at the bottom.
        box.Size = new Vector2(1, 0.3f);
        box.IsTrigger = true;
        var rec = gate.AddComponent<Recorder>();
        var drop = Drop(scene, new Vector2(0, 1));
        var heard = drop.GameObject.AddComponent<Recorder>();
        scene.Steps(60);
        // The whole lists are compared, so a second enter or exit on the way through would fail.
        // The drop's own recorder is checked for the enter only.
        Assert.Equal(new[] { "Drop" }, rec.TriggerEnters);
        Assert.Equal(new[] { "Drop" }, rec.TriggerExits);
        Assert.Equal(new[] { "Gate" }, heard.TriggerEnters);
    }

    [Fact]
    public void Rays_point_tests_and_overlaps_find_liquid_bodies_by_their_layer()
    {
        var scene = LiquidScene(gravity: false);
        var drop = Drop(scene, new Vector2(1, 0));
        scene.Steps(1);
        var physics = scene.Physics;
        var c = drop.GetComponent<CircleCollider>();

        var hit = physics.Raycast(Vector2.Zero, Vector2.UnitX);
        Assert.Same(c, hit?.Collider);
        // The drop's centre is at x = 1 and its radius 0.05, so the ray meets it at 0.95. A length
        // of 0.9 stops short, and of the tested points 1.02 is inside and 1.06 just outside.
        Assert.Equal(0.95f, hit!.Value.Distance, 3);
        Assert.Equal(-Vector2.UnitX, hit.Value.Normal);
        Assert.Null(physics.Raycast(Vector2.Zero, Vector2.UnitX, layerMask: physics.LayerMask("Default")));
        Assert.Null(physics.Raycast(Vector2.Zero, Vector2.UnitX, 0.9f));
        Assert.Same(c, physics.PointTest(new Vector2(1.02f, 0)));
        Assert.Null(physics.PointTest(new Vector2(1.06f, 0)));
        // A circle at 1.2 with radius 0.2 reaches back to x = 1.0 and crosses the drop's edge at
        // 1.05; with radius 0.1 it ends at 1.1 and misses.
        Assert.Equal(new Collider[] { c! }, physics.OverlapCircle(new Vector2(1.2f, 0), 0.2f));
        Assert.Empty(physics.OverlapCircle(new Vector2(1.2f, 0), 0.1f));
        Assert.Same(drop, c!.AttachedRigidbody);
    }

    [Fact]
    public void A_liquid_body_leaves_the_world_with_its_object_and_returns_with_its_motion()
    {
        var scene = LiquidScene(gravity: false);
        var drop = Drop(scene, new Vector2(0, 0));
        scene.Steps(1);
        drop.Velocity = new Vector2(1, 0);
        // Inactive means out of the solver: the count falls to 0 while the five steps run. The
        // velocity set just before has to be kept meanwhile, as it is expected unchanged after the
        // return.
        drop.GameObject.SetActive(false);
        scene.Steps(5);
        Assert.Equal(0, scene.Physics.LiquidCount);
        Assert.False(drop.IsSimulated);
        drop.GameObject.SetActive(true);
        scene.Steps(1);
        Assert.Equal(1, scene.Physics.LiquidCount);
        Assert.Equal(new Vector2(1, 0), drop.Velocity);
    }

    [Fact]
    public void The_same_pour_gives_the_same_liquid_with_or_without_threads()
    {
        // Builds the scene anew for each run, since a second run on the same scene would start
        // from the first one's result. 2400 drops fall on a tilted plank.
        Vector2[] Run(bool threads)
        {
            var scene = LiquidScene();
            scene.Physics.LiquidThreads = threads;
            Tank(scene, 3, 3);
            var pool = Pool(scene, new Vector2(-1.5f, 0.5f), 40, 60, 0.035f);
            scene.Ground(new Vector2(0.3f, 0.3f), new Vector2(0.6f, 0.1f)).Rotation = 20;
            scene.Steps(45);
            return pool.Select(d => d.GameObject.Position).ToArray();
        }
        // Exact equality, no tolerance. A sum added up in another order by the threads would
        // differ in its last bits and fail here.
        Assert.Equal(Run(false), Run(true));
    }

    // the vector passes must give the plain passes' liquid to the last bit, grains, drops at one point and contact
    // events included, or a level would play differently on another machine
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void The_same_pour_gives_the_same_liquid_and_the_same_contacts_on_every_path(bool threads, bool vectors)
    {
        (Vector2[] At, string[] Heard) Run(bool threads, bool vectors)
        {
            var scene = LiquidScene();
            scene.Physics.LiquidThreads = threads;
            // On a machine without AVX2 this stays false, so the vector cases run the plain passes
            // there and compare those.
            scene.Physics.LiquidSolver.Vectors = vectors && System.Runtime.Intrinsics.X86.Avx2.IsSupported;
            Tank(scene, 3, 3);
            var pool = Pool(scene, new Vector2(-1.5f, 0.5f), 40, 60, 0.035f);
            for (int k = 0; k < pool.Count; k++) pool[k].GameObject.Name = "D" + k;
            // Puts two drops at exactly the same point, where the line between their centres has
            // no direction. Each path must choose the same way to part them.
            pool[1].GameObject.Position = pool[0].GameObject.Position;
            // With 40 drops in a row this picks the first of each row, 60 listeners in all.
            var ears = pool.Where((_, k) => k % 40 == 0).Select(d => d.GameObject.AddComponent<Recorder>()).ToList();
            scene.Ground(new Vector2(0.3f, 0.3f), new Vector2(0.6f, 0.1f)).Rotation = 20;
            scene.Steps(20);
            // Turns every seventh drop, from index 3 on, into gas in the middle of the run, so
            // both kinds are in the solver together for the remaining 25 steps.
            foreach (var d in pool.Where((_, k) => k % 7 == 3)) d.GameObject.SetLayer("Gas");
            scene.Steps(25);
            return (pool.Select(d => d.GameObject.Position).ToArray(), ears.SelectMany(e => e.Events).ToArray());
        }
        var plain = Run(false, false);
        var other = Run(threads, vectors);
        Assert.Equal(plain.At, other.At);
        Assert.Equal(plain.Heard, other.Heard);
        // Guards against an empty comparison: two silent runs would be equal as well. The tank's
        // parts have no name starting with D, so this proves that contacts between drops were
        // heard.
        Assert.Contains(plain.Heard, e => e.StartsWith("enter D", StringComparison.Ordinal));
    }

    // a big drop ringed by small ones touches more than a particle keeps: every path keeps the same first ones and
    // tells them in the same order. Liquid spread far apart is walked in another order, which must change nothing.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_path_keeps_and_tells_the_same_contacts_of_a_drop_that_touches_more_than_it_keeps(bool farApart)
    {
        (Vector2[] At, string[] Heard, int MostInAStep) Run(bool threads, bool vectors)
        {
            var scene = LiquidScene(gravity: false);
            scene.Physics.LiquidThreads = threads;
            scene.Physics.LiquidSolver.Vectors = vectors && System.Runtime.Intrinsics.X86.Avx2.IsSupported;
            // made first, so it has the lower id and its own list tells each touch
            var big = Drop(scene, Vector2.Zero, 0.2f, 0.4f, "Big");
            var ear = big.GameObject.AddComponent<Recorder>();
            var ring = new List<Rigidbody>();
            // The ring starts clear of the big drop: 0.3 from its centre against radii adding up
            // to 0.23. Neighbours are about 0.078 apart, more than their diameter of 0.06.
            for (int k = 0; k < 24; k++)
            {
                float a = k * MathF.Tau / 24;
                ring.Add(Drop(scene, 0.3f * new Vector2(MathF.Cos(a), MathF.Sin(a)), 0.03f, 0.1f, "R" + k));
            }
            // enough liquid beside it for the passes to go on threads
            var bed = Pool(scene, new Vector2(3, 0), 40, 40, 0.03f);
            // 50 drops at (5000, 5000) stretch the area the liquid covers enormously while hardly
            // changing its amount.
            if (farApart) bed.AddRange(Pool(scene, new Vector2(5000, 5000), 10, 5, 0.03f));
            scene.Steps(1);
            // the ring turned to grains that do not meet each other, closed in round the big drop just touching it
            big.GameObject.Position = Vector2.Zero;
            big.Velocity = Vector2.Zero;
            // At 0.232 the grains sit 0.002 outside the radii's sum of 0.23, and still about 0.061
            // from each other. Speeds are zeroed so that nothing left from the first step moves
            // them.
            for (int k = 0; k < ring.Count; k++)
            {
                float a = k * MathF.Tau / 24;
                ring[k].GameObject.SetLayer("Gas");
                ring[k].GameObject.Position = 0.232f * new Vector2(MathF.Cos(a), MathF.Sin(a));
                ring[k].Velocity = Vector2.Zero;
            }
            scene.Steps(3);
            // The recorder adds one stay per contact, so a step number appears as often as there
            // were contacts in it. The largest group is the busiest step.
            int most = ear.StaySteps.GroupBy(s => s).Max(g => g.Count());
            return (ring.Concat(bed).Append(big).Select(d => d.GameObject.Position).ToArray(), ear.Events.ToArray(), most);
        }
        var plain = Run(false, false);
        // Shows that the limit was really reached by the ring of 24; with fewer contacts no path
        // would have had to leave any out.
        Assert.Equal(FluidSolver.MaxContacts, plain.MostInAStep);
        foreach (var (threads, vectors) in new[] { (false, true), (true, true), (true, false) })
        {
            var other = Run(threads, vectors);
            Assert.Equal(plain.At, other.At);
            Assert.Equal(plain.Heard, other.Heard);
        }
    }
}
