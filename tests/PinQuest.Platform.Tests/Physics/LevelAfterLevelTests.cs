using System.Numerics;
using System.Runtime.CompilerServices;
using PinQuest.Platform;

namespace PinQuest.Platform.Tests.Physics;

/// <summary>
/// Levels one after another in one scene, as a player plays them: a level left (home, replay, next) is gone from the
/// world before the level that replaces it takes a step, the next level plays exactly as it would in a fresh scene,
/// and nothing the world keeps for itself holds on to a level once it is destroyed.
/// </summary>
public class LevelAfterLevelTests
{
    private const int Liquid = 9;

    private static Scene NewScene() => PhysicsFixture.NewScene(s => s.SetLayer(Liquid, PhysicsWorld.LiquidLayer));

    /// <summary>A small level under one root: a floor and a ramp, a stack of boxes, balls dropped on it, a swinging
    /// plank on a hinge, a sensor, a pool of drops with two at the very same point, and listeners for every event.</summary>
    private static GameObject BuildLevel(Scene scene, string name, Vector2 at)
    {
        var level = scene.Obj(name, at);
        Vector2 P(float x, float y) => at + new Vector2(x, y);
        scene.Obj("Floor", P(0, 0), level).AddComponent<BoxCollider>().Size = new Vector2(8, 0.4f);
        var ramp = scene.Obj("Ramp", P(-2.5f, 1.2f), level);
        ramp.Rotation = -25;
        ramp.AddComponent<BoxCollider>().Size = new Vector2(3, 0.2f);
        scene.Obj("Sensor", P(1.5f, 0.6f), level).AddComponent<BoxCollider>().IsTrigger = true;
        scene.Find(name + "/Sensor")!.AddComponent<Recorder>();
        for (int i = 0; i < 5; i++)
        {
            var box = scene.Obj($"Box{i}", P(1.5f + 0.05f * i, 0.45f + 0.52f * i), level);
            box.Body();
            box.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 0.5f);
            box.AddComponent<Recorder>();
        }
        for (int i = 0; i < 6; i++)
        {
            var ball = scene.Obj($"Ball{i}", P(-3.2f + 0.3f * i, 2.6f + 0.4f * i), level);
            ball.Body(mass: 0.5f);
            ball.AddComponent<CircleCollider>().Radius = 0.15f;
        }
        var plank = scene.Obj("Plank", P(-0.5f, 2.5f), level);
        plank.Body();
        plank.AddComponent<BoxCollider>().Size = new Vector2(1.6f, 0.15f);
        var hinge = plank.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector2(-0.7f, 0);
        for (int i = 0; i < 12; i++)
        {
            // the first two share a point: the solver must part them the same way whatever came before
            int k = Math.Max(0, i - 1);
            var drop = scene.Obj($"Drop{i}", P(2.8f + 0.1f * k, 0.5f + 0.09f * (k % 3)), level);
            drop.SetLayer(PhysicsWorld.LiquidLayer);
            drop.Body(mass: 0.1f);
            drop.AddComponent<CircleCollider>().Radius = 0.05f;
        }
        return level;
    }

    /// <summary>Where every part of the level is, exactly, after each of <paramref name="steps"/> frames.</summary>
    private static List<string> Play(Scene scene, GameObject level, int steps)
    {
        var parts = new List<GameObject>();
        foreach (var o in level.SelfAndDescendants()) if (o.GetComponent<Rigidbody>() != null) parts.Add(o);
        var trace = new List<string>();
        for (int f = 0; f < steps; f++)
        {
            scene.Frame(PhysicsFixture.Dt);
            foreach (var o in parts)
                trace.Add(FormattableString.Invariant($"{f} {o.Name} {o.Position.X:R} {o.Position.Y:R} {o.Rotation:R}"));
        }
        foreach (var r in level.GetComponentsInChildren<Recorder>())
            trace.Add($"{r.GameObject.Name}: {string.Join(", ", r.Events.Distinct())}");
        return trace;
    }

    public static TheoryData<string> WaysToLeave => new() { "home between", "replaced at once" };

    [Theory]
    [MemberData(nameof(WaysToLeave))]
    public void A_level_plays_out_exactly_as_in_a_fresh_scene_after_another_was_played(string how)
    {
        var fresh = NewScene();
        var expected = Play(fresh, BuildLevel(fresh, "Level", Vector2.Zero), 150);

        var scene = NewScene();
        // the level before: other things in other places, some of them still moving when it is left
        var before = BuildLevel(scene, "Before", new Vector2(1.3f, -0.7f));
        BuildLevel(scene, "Beside", new Vector2(-9, 3)).SetParent(before);
        Play(scene, before, 100);
        scene.Destroy(before);
        if (how == "home between") scene.Steps(3);
        var actual = Play(scene, BuildLevel(scene, "Level", Vector2.Zero), 150);

        Assert.Equal(expected.Count, actual.Count);
        int first = Enumerable.Range(0, expected.Count).FirstOrDefault(i => expected[i] != actual[i], -1);
        Assert.True(first < 0, first < 0 ? "" : $"first difference: fresh '{expected[first]}', after another level '{actual[first]}'");
    }

    [Fact]
    public void A_level_left_by_a_press_shares_no_step_with_the_level_that_replaces_it()
    {
        var scene = NewScene();
        var old = scene.Obj("Old", Vector2.Zero);
        var wall = scene.Obj("Wall", new Vector2(0.3f, 1), old);
        wall.AddComponent<BoxCollider>().Size = new Vector2(1, 2);
        var wallRec = wall.AddComponent<Recorder>();
        var zone = scene.Obj("Zone", new Vector2(0, 1), old);
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var zoneRec = zone.AddComponent<Recorder>();
        scene.Steps(2);
        wallRec.Events.Clear();
        zoneRec.Events.Clear();

        // input comes before the steps: the press destroys the level and builds the next in the same frame
        scene.Destroy(old);
        var next = scene.Obj("Next", Vector2.Zero);
        var hero = scene.DynamicBox("Hero", new Vector2(0, 1), new Vector2(0.5f, 0.5f));
        hero.SetParent(next);
        hero.GetComponent<Rigidbody>()!.GravityScale = 0;
        var heroRec = hero.AddComponent<Recorder>();
        scene.Steps(3);

        Assert.Empty(heroRec.Events);
        Assert.Empty(wallRec.Events);
        Assert.Empty(zoneRec.Events);
        Assert.Equal(new Vector2(0, 1), hero.Position);
    }

    /// <summary>Destroys its object on its first contact.</summary>
    private sealed class Fragile : Component
    {
        protected internal override void OnCollisionEnter(Collision c) => Scene.Destroy(GameObject);
    }

    [Fact]
    public void What_a_contact_destroys_takes_no_part_in_the_later_steps_of_the_same_frame()
    {
        var scene = NewScene();
        var floor = scene.Ground(Vector2.Zero, new Vector2(6, 0.4f));
        var floorRec = floor.AddComponent<Recorder>();
        var crate = scene.DynamicBox("Crate", new Vector2(0, 0.7f), new Vector2(0.5f, 0.5f));
        crate.AddComponent<Fragile>();

        // four steps a frame: the crate breaks in one of them and must be gone for the rest
        for (int f = 0; f < 30 && crate.IsAlive; f++) scene.Frame(4 * PhysicsFixture.Dt);

        Assert.False(crate.IsAlive);
        Assert.Equal(["enter Crate", "stay Crate"], floorRec.Events);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference Level, WeakReference Part) PlayALevel(Scene scene)
    {
        var level = BuildLevel(scene, "Level", Vector2.Zero);
        var part = level.FindChild("Box0")!.GetComponent<BoxCollider>()!;
        Play(scene, level, 90);
        // a query or two as a player's taps and the game's sight lines make them
        scene.Physics.PointTest(part.GameObject.Position);
        scene.Physics.Raycast(new Vector2(-4, 0.5f), Vector2.UnitX, 10);
        return (new WeakReference(level), new WeakReference(part));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DestroyLevel(Scene scene) => scene.Destroy(scene.Find("Level")!);

    /// <summary>As at the home screen, nothing else is in the world once the level has gone. (The engine itself keeps
    /// removed bodies in its island stack and its broad phase's free nodes until they are reused; the world made anew
    /// once it is empty lets those go too.)</summary>
    [Fact]
    public void A_destroyed_level_is_not_kept_alive_by_the_world()
    {
        var scene = NewScene();
        var (level, part) = PlayALevel(scene);

        DestroyLevel(scene);
        scene.Steps(3);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);

        Assert.False(part.IsAlive, "a collider of the destroyed level is still reachable");
        Assert.False(level.IsAlive, "the destroyed level is still reachable");
        GC.KeepAlive(scene);
    }
}
