/*
 * Measures the managed memory allocated by physics steps once a scene has settled, and demands
 * zero bytes. Each test builds its scene, runs it for a while so that first-time allocations are
 * over, then measures a fixed number of frames. Counting components prove that contact and trigger
 * callbacks really ran. Sums and asserts stay outside the measured stretch because LINQ and
 * closures allocate themselves.
 */
using PinQuest.Tests.Shared;
using System.Numerics;
using PinQuest.Platform;

namespace PinQuest.Platform.Tests.Physics;

[Collection(AllocationCollection.Name)]
public class AllocationTests
{
    /// <summary>
    /// Only adds to integers, so the callbacks allocate nothing of their own. Reading ContactPoints
    /// brings the cost of handing out the points into the measurement.
    /// </summary>
    private sealed class StayCounter : Component
    {
        public int Stays, Enters, Triggers;
        protected internal override void OnCollisionStay(Collision c) { Stays++; _ = c.ContactPoints.Length; }
        protected internal override void OnCollisionEnter(Collision c) => Enters++;
        protected internal override void OnTriggerEnter(Collider other) => Triggers++;
    }

    // Sliding contacts make the engine itself allocate a little each step, so the moving parts here touch
    // nothing solid: what is measured is the layer's own per-step work.
    [Fact]
    public void A_steady_scene_with_contacts_triggers_and_moving_bodies_allocates_nothing_per_step()
    {
        var scene = PhysicsFixture.NewScene();
        scene.Ground(new Vector2(0, -0.5f), new Vector2(40, 1));
        var counters = new List<StayCounter>();
        // Crates one unit wide stand 1.5 apart, so each touches the ground and no neighbour.
        for (int i = 0; i < 10; i++)
            counters.Add(scene.DynamicBox("Crate", new Vector2(-8 + i * 1.5f, 0.5f), new Vector2(1, 1)).AddComponent<StayCounter>());
        var zone = scene.Ground(new Vector2(0, 10), new Vector2(40, 4), "Zone");
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zoneCounter = zone.AddComponent<StayCounter>();
        var flyer = scene.DynamicCircle("Flyer", new Vector2(-10, 10), 0.3f);
        var flyerBody = flyer.GetComponent<Rigidbody>()!;
        flyerBody.GravityScale = 0;
        // The child's circle is a trigger on the flyer's body, so the zone hears two colliders
        // enter, not one.
        var sense = scene.Obj("Sense", new Vector2(-10, 10), flyer);
        sense.AddComponent<CircleCollider>().IsTrigger = true;
        var pin = scene.Obj("Pin", new Vector2(-10, 5));
        pin.AddComponent<BoxCollider>().Size = new Vector2(0.2f, 1);
        scene.Steps(120);
        flyerBody.Velocity = new Vector2(2, 0);
        scene.Steps(10);
        int staysBefore = counters.Sum(c => c.Stays);

        long allocated = ThreadAllocations.During(() =>
        {
            for (int i = 0; i < 120; i++)
            {
                // The pin travels 2.4 units at height 5, above the crates and below the zone,
                // which starts at 8.
                pin.Position += new Vector2(0.02f, 0);
                flyerBody.AddForce(new Vector2(0, 0.01f));
                scene.Frame(PhysicsFixture.Dt);
            }
        });

        Assert.Equal(0, allocated);
        // Each of the 10 crates must hear exactly one stay in each of the 120 steps, 1200 in
        // total.
        Assert.Equal(staysBefore + 10 * 120, counters.Sum(c => c.Stays));
        Assert.Equal(2, zoneCounter.Triggers); // the flyer's body and its sensing child
        // 130 steps at 2 units a second carry it about 4.33, from -10 to about -5.67.
        Assert.True(flyer.Position.X > -6f, "the flyer kept going");
    }

    // enough liquid for the passes to run on threads, hearing begins and stays every step
    [Fact]
    public void A_steady_pool_of_liquid_on_threads_allocates_nothing_per_step()
    {
        var scene = PhysicsFixture.NewScene(s => s.SetLayer(9, PhysicsWorld.LiquidLayer));
        scene.Ground(new Vector2(0, -0.1f), new Vector2(4, 0.2f), "Floor");
        scene.Ground(new Vector2(-1.6f, 1.5f), new Vector2(0.2f, 3), "WallL");
        scene.Ground(new Vector2(1.6f, 1.5f), new Vector2(0.2f, 3), "WallR");
        var counters = new List<StayCounter>();
        for (int y = 0; y < 40; y++)
            for (int x = 0; x < 50; x++)
            {
                // Drops of diameter 0.06 sit 0.06 apart, with odd rows shifted by half of that and
                // rows 0.052 apart, so the pool starts closely packed and in contact.
                var o = scene.Obj("Drop", new Vector2(-1.47f + x * 0.06f + (y % 2) * 0.03f, 0.04f + y * 0.052f));
                o.SetLayer(PhysicsWorld.LiquidLayer);
                o.Body(mass: 0.1f);
                o.AddComponent<CircleCollider>().Radius = 0.03f;
                // Picks five drops in each row of 50, which makes 200 listeners among 2000 drops.
                if ((x + y) % 10 == 0) counters.Add(o.AddComponent<StayCounter>());
            }
        scene.Steps(120);
        int staysBefore = counters.Sum(c => c.Stays);

        // This counter belongs to the calling thread, so both readings and the frames between them
        // must be on the same one.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) scene.Frame(PhysicsFixture.Dt);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(2000, scene.Physics.LiquidCount);
        // 200 listeners over 60 steps must gain more than 12000 stays, that is, more than one per
        // drop and step on average.
        Assert.True(counters.Sum(c => c.Stays) > staysBefore + counters.Count * 60, "the drops heard their neighbours every step");
        Assert.Equal(0, allocated);
    }
}
