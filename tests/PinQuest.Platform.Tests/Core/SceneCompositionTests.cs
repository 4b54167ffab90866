/*
 * Checks how a scene is put together and how it settles work that creates more work. Small private
 * components start or destroy further objects from their own callbacks, and the tests run frames
 * to see that such chains finish within one frame or end in a LifecycleException. Others follow
 * delayed destroys over many frames and through a reload. The last one records the order in which
 * disposal takes objects and systems down.
 */
using PinQuest.Platform;

namespace PinQuest.Platform.Tests.Core;

/// <summary>What a scene is made of: the context made with it, the lifecycle's settling loops and their guard, delayed destroys, tear-down.</summary>
public class SceneCompositionTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void Every_system_of_the_context_is_in_the_frame_from_the_start_and_reading_one_makes_nothing()
    {
        var scene = new Scene();
        // Snapshot taken before any system is read. Comparing it again at the end shows that the
        // properties and GetSystem only look systems up and never add one.
        var before = scene.Systems.ToArray();
        Assert.Contains(scene.Context.Physics, before);
        Assert.Contains(scene.Context.Audio, before);
        Assert.Contains(scene.Context.Ads, before);

        Assert.Same(scene.GetSystem<PhysicsWorld>(), scene.Physics);
        Assert.Same(scene.GetSystem<AudioSystem>(), scene.Audio);
        Assert.Same(scene.GetSystem<AdsService>(), scene.Ads);
        // "now" never falls back to the wall clock: a scene given no clock runs on the tamper-resistant one
        Assert.IsType<TamperResistantClock>(scene.Clock);
        Assert.Equal(before, scene.Systems);
    }

    [Fact]
    public void What_the_host_gives_is_what_the_scene_runs_on()
    {
        var store = new MemoryPreferenceStore();
        var clock = new FixedClock(new DateTime(2030, 1, 2, 3, 4, 5));
        var log = new Log();
        var scene = new Scene(new SceneOptions { Store = store, Clock = clock, Log = log, DevMode = true });
        Assert.Same(store, scene.Store);
        // The clock is compared by the time it gives rather than by reference, whereas the store
        // and log must be the very objects passed in.
        Assert.Equal(clock.Now, scene.Clock.Now);
        Assert.Same(log, scene.Log);
        Assert.True(scene.DevMode);
    }

    [Fact]
    public void A_system_belongs_to_one_scene()
    {
        var system = new ShutdownProbe(new Journal());
        new Scene().AddSystem(system);
        // The first scene already owns the system, so a second one has to refuse it.
        Assert.Throws<InvalidOperationException>(() => new Scene().AddSystem(system));
    }

    private sealed class FixedClock(DateTime now) : IClock
    {
        public DateTime Now { get; } = now;
    }

    // ---------------- settling loops ----------------

    /// <summary>Its Start adds the next link on a new object, <see cref="Left"/> times.</summary>
    private sealed class StartChain : Component
    {
        public int Left;
        /// <summary>
        /// The one list is handed from link to link, so the first component's list ends up holding
        /// the whole chain.
        /// </summary>
        public List<StartChain> All = new();
        protected internal override void Start()
        {
            All.Add(this);
            // The new link's Start falls due while starts are already being run. Left drops by one
            // each time, so 99 gives 100 links, counting the one with zero.
            if (Left > 0) Scene.CreateObject("link").AddComponent(new StartChain { Left = Left - 1, All = All });
        }
    }

    /// <summary>Its OnDestroy destroys <see cref="Next"/>.</summary>
    private sealed class DestroyChain : Component
    {
        public GameObject? Next;
        /// <summary>
        /// A null Next ends the chain.
        /// </summary>
        protected internal override void OnDestroy() { if (Next != null) Scene.Destroy(Next); }
    }

    /// <summary>Its OnDestroy makes a new object that destroys itself the same way.</summary>
    private sealed class DestroyForever : Component
    {
        protected internal override void OnDestroy()
        {
            // Each destroy queues another, so the queue never runs empty and only the guard can
            // end the loop.
            var o = Scene.CreateObject("again");
            o.AddComponent<DestroyForever>();
            Scene.Destroy(o);
        }
    }

    [Fact]
    public void A_long_chain_of_starts_all_start_in_the_frame_that_began_it()
    {
        var scene = new Scene();
        var first = new StartChain { Left = 99 };
        scene.CreateObject("first").AddComponent(first);
        scene.Frame(Dt);
        Assert.Equal(100, first.All.Count);
    }

    [Fact]
    public void A_long_chain_of_destroys_is_carried_out_in_the_same_flush()
    {
        var scene = new Scene();
        var objects = Enumerable.Range(0, 100).Select(i => scene.CreateObject("o" + i)).ToList();
        // Links every object to the one after it and the last to nothing.
        for (int i = 0; i < objects.Count; i++)
            objects[i].AddComponent(new DestroyChain { Next = i + 1 < objects.Count ? objects[i + 1] : null });
        // Only the first is destroyed by the test; the other 99 are requested one by one from
        // OnDestroy while the flush is going on.
        scene.Destroy(objects[0]);
        scene.Frame(Dt);
        Assert.All(objects, o => Assert.False(o.IsAlive, o.Name));
    }

    public static TheoryData<string, string> Cycles => new()
    {
        { "starts", "starts never settle" },
        { "destroys", "destroys never settle" },
    };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void A_cycle_that_never_settles_throws_instead_of_leaving_work_undone(string kind, string message)
    {
        var scene = new Scene();
        // So many links that the guard must trip long before the chain could end by itself.
        if (kind == "starts") scene.CreateObject("first").AddComponent(new StartChain { Left = int.MaxValue });
        else scene.Destroy(scene.CreateObject("first").AddComponent<DestroyForever>().GameObject);
        var e = Assert.Throws<LifecycleException>(() => scene.Frame(Dt));
        Assert.Contains(message, e.Message);
    }

    /// <summary>Its OnDestroy hangs a new child under its own (dying) object.</summary>
    private sealed class AddsChildWhenDestroyed : Component
    {
        public GameObject? Added;
        /// <summary>
        /// Keeps the child so that the test can follow it after its parent is gone.
        /// </summary>
        protected internal override void OnDestroy() => Added = Scene.CreateObject("late", GameObject);
    }

    [Fact]
    public void An_object_hung_under_a_dying_one_by_OnDestroy_goes_with_it()
    {
        var scene = new Scene();
        var c = scene.CreateObject("dying").AddComponent<AddsChildWhenDestroyed>();
        scene.Destroy(c.GameObject);
        scene.Frame(Dt);
        // Shows that OnDestroy ran and was allowed to create the child; the next checks then show
        // that it died with its parent and was not left behind as a root.
        Assert.NotNull(c.Added);
        Assert.False(c.Added!.IsAlive);
        Assert.DoesNotContain(c.Added, scene.Roots);
    }

    [Fact]
    public void Nothing_can_be_added_to_a_destroyed_object()
    {
        var scene = new Scene();
        var dead = scene.CreateObject("dead");
        scene.Destroy(dead);
        scene.Frame(Dt);
        // A destroyed object refuses children and components alike, and the message has to say
        // why.
        Assert.Contains("destroyed", Assert.Throws<LifecycleException>(() => scene.CreateObject("child", dead)).Message);
        Assert.Contains("destroyed", Assert.Throws<LifecycleException>(() => dead.AddComponent<Recorder>()).Message);
    }

    // ---------------- delayed destroys ----------------

    [Fact]
    public void Delayed_destroys_come_due_in_time_order_and_leave_no_helper_object_in_the_tree()
    {
        var scene = new Scene();
        // Deliberately out of order, with 0.2 twice, so creation order alone could not give the
        // expected result.
        var delays = new[] { 0.5f, 0.2f, 1.0f, 0.2f };
        var objects = delays.Select((d, i) => scene.CreateObject($"o{i}")).ToArray();
        for (int i = 0; i < delays.Length; i++) scene.Destroy(objects[i], delays[i]);
        // The roots are exactly the created objects, so waiting destroys are not kept as objects
        // in the tree.
        Assert.Equal(objects, scene.Roots);

        var gone = new List<string>();
        // 80 frames last about 1.33 seconds, enough for the longest delay of 1.0. Objects that go
        // in the same frame are listed in creation order, which puts o1 ahead of o3.
        for (int frame = 0; frame < 80; frame++)
        {
            scene.Frame(Dt);
            foreach (var o in objects) if (!o.IsAlive && !gone.Contains(o.Name)) gone.Add(o.Name);
        }
        Assert.Equal(["o1", "o3", "o0", "o2"], gone);
        Assert.Empty(scene.Roots);
    }

    [Fact]
    public void A_delayed_destroy_of_an_object_kept_over_a_reload_still_happens()
    {
        var scene = new Scene();
        var kept = scene.CreateObject("kept");
        kept.KeepOnReload = true;
        var dropped = scene.CreateObject("dropped");
        scene.Destroy(kept, 0.5f);
        scene.Destroy(dropped, 0.5f);
        scene.Reload();
        scene.Frame(Dt);
        // Only one frame has passed, far short of the half second, so the dropped object went with
        // the reload and the kept one is still waiting for its delay.
        Assert.True(kept.IsAlive);
        Assert.False(dropped.IsAlive);
        // 0.6 seconds more carries the kept object past its delay, which shows that the reload did
        // not discard the request.
        scene.Run(0.6f, Dt);
        Assert.False(kept.IsAlive);
    }

    // ---------------- tear-down ----------------

    private sealed class ShutdownProbe(Journal journal) : SceneSystem
    {
        public override void Shutdown() => journal.Add("Shutdown");
    }

    [Fact]
    public void Disposing_destroys_every_object_then_shuts_the_systems_down_once()
    {
        var journal = new Journal();
        var scene = new Scene();
        scene.AddSystem(new ShutdownProbe(journal));
        var root = scene.CreateObject("Root");
        root.AddComponent(new Recorder { Journal = journal, RecordFrames = false });
        scene.CreateObject("Child", root).AddComponent(new Recorder { Journal = journal, RecordFrames = false });
        scene.Frame(Dt);
        // Leaves only the tear-down entries to compare.
        journal.Clear();

        scene.Dispose();
        // The second call must add nothing to the journal.
        scene.Dispose();
        // Disabling goes from parent to child and destroying from child to parent; the system
        // shuts down last, when the objects are already gone.
        Assert.Equal(["Root.OnDisable", "Child.OnDisable", "Child.OnDestroy", "Root.OnDestroy", "Shutdown"], journal);
        Assert.False(root.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => scene.Frame(Dt));
    }
}
