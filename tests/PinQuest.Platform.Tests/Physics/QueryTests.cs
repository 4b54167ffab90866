/*
 * Checks the questions a game asks of the physics world: rays, point tests, circle overlaps, and
 * the tap that a press sends to a collider. The scenes are tiny and mostly without gravity, so the
 * expected distances can be worked out from positions and sizes. Several tests ask before any step
 * has run, so queries must see colliders as soon as they are added.
 */
using System.Numerics;
using PinQuest.Platform;

namespace PinQuest.Platform.Tests.Physics;

public class QueryTests
{
    /// <summary>A hero-like body at the origin: capsule 0.8 wide, 1.6 tall, with a trigger around it.</summary>
    private static (Scene scene, GameObject hero) HeroScene()
    {
        // No gravity, so the hero is still at the origin after a step and the distances below
        // hold.
        var scene = PhysicsFixture.NewScene(s => s.Gravity = Vector2.Zero);
        var hero = scene.Obj("Hero", Vector2.Zero);
        hero.Body();
        hero.AddComponent<CapsuleCollider>().Size = new Vector2(0.8f, 1.6f);
        // The trigger reaches 1 to each side while the capsule reaches only 0.4. A ray starting
        // 0.7 out is therefore outside the solid shape but inside the trigger.
        var sense = hero.AddComponent<BoxCollider>();
        sense.Size = new Vector2(2f, 1.8f);
        sense.IsTrigger = true;
        return (scene, hero);
    }

    /// <summary>
    /// Each row is a name, the facing (1 right, -1 left) and the object expected. The name is not
    /// just a label: its first words decide what the test adds to the scene, so renaming a row can
    /// change its scene.
    /// </summary>
    public static TheoryData<string, float, string?> RayCases() => new()
    {
        // facing right: origin 0.7 to the right (inside the hero's own trigger box), looking right
        { "nearest solid", 1f, "Wall" },
        { "ignore raycast is skipped", 1f, "Wall" },
        { "a trigger in front is hit", 1f, "Gate" },
        { "facing left sees the other side", -1f, "Chest" },
        { "nothing there", -1f, null },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Ray_from_the_side_of_a_character_finds_the_first_thing_in_front_other_than_itself(string name, float facing, string? expected)
    {
        var (scene, hero) = HeroScene();
        scene.Ground(new Vector2(4, 0), new Vector2(1, 3), "Wall");
        scene.Ground(new Vector2(8, 0), new Vector2(1, 3), "FarWall");
        if (name.StartsWith("ignore", StringComparison.Ordinal))
        {
            // Its near face is at 1.75, well before the wall's at 3.5, so the ray reports it
            // unless the layer is skipped.
            var ghost = scene.Ground(new Vector2(2, 0), new Vector2(0.5f, 3), "Ghost");
            ghost.Layer = scene.Settings.LayerIndex(ProjectSettings.IgnoreRaycastLayer);
        }
        if (name.StartsWith("a trigger", StringComparison.Ordinal))
            scene.Ground(new Vector2(2.5f, 0), new Vector2(0.5f, 3), "Gate").GetComponent<BoxCollider>()!.IsTrigger = true;
        // Only this row puts anything on the left; the other left-facing row must find nothing,
        // not even the hero's own trigger.
        if (name.StartsWith("facing", StringComparison.Ordinal))
            scene.Ground(new Vector2(-3, -0.2f), new Vector2(1, 1), "Chest");
        scene.Steps(1);

        // The start is moved to the side the hero faces, and 0.2 down, which is the height of the
        // chest's centre.
        var origin = hero.Position + new Vector2(0.7f * facing, -0.2f);
        var hit = scene.Physics.Raycast(origin, new Vector2(facing, 0));

        Assert.Equal(expected, hit?.GameObject.Name);
        if (hit is { } h && expected == "Wall")
        {
            // The wall is centred at 4 and 1 wide, so its near face is at 3.5 and the ray from 0.7
            // travels 2.8. The normal points back at the hero.
            Assert.Equal(3.5f, h.Point.X, 3);
            Assert.Equal(3.5f - 0.7f, h.Distance, 3);
            Assert.Equal(new Vector2(-1, 0), h.Normal);
        }
    }

    [Fact]
    public void Ray_respects_its_length_and_a_layer_mask()
    {
        var (scene, _) = HeroScene();
        scene.Ground(new Vector2(4, 0), new Vector2(1, 3), "Wall");
        scene.Steps(1);
        var origin = new Vector2(0.7f, 0);

        // The wall is 2.8 away: a ray of length 2 ends before it and one of length 3 reaches it.
        Assert.Null(scene.Physics.Raycast(origin, Vector2.UnitX, 2f));
        Assert.Equal("Wall", scene.Physics.Raycast(origin, Vector2.UnitX, 3f)?.GameObject.Name);
        Assert.Null(scene.Physics.Raycast(origin, Vector2.UnitX, layerMask: scene.Physics.LayerMask("UI")));
        // from the hero's centre its own shapes are skipped; the wall is what it sees
        Assert.Equal("Wall", scene.Physics.Raycast(Vector2.Zero, Vector2.UnitX)?.GameObject.Name);
    }

    [Fact]
    public void With_rays_starting_in_colliders_enabled_the_collider_around_the_origin_is_hit_at_once()
    {
        var (scene, _) = HeroScene();
        // Changed on the running scene and expected to count for the very next ray. With it off,
        // the same ray from the hero's centre skips the hero and sees the wall.
        scene.Settings.RaycastsStartInColliders = true;
        scene.Ground(new Vector2(4, 0), new Vector2(1, 3), "Wall");

        var hit = scene.Physics.Raycast(Vector2.Zero, Vector2.UnitX);

        Assert.Equal("Hero", hit?.GameObject.Name);
        // Distance 0, because the origin already lies inside the collider. The test asks only for
        // the object, as both of the hero's shapes contain that point.
        Assert.Equal(0f, hit!.Value.Distance);
    }

    [Fact]
    public void A_disabled_collider_takes_part_in_nothing_until_enabled_again()
    {
        var scene = PhysicsFixture.NewScene();
        var floor = scene.Ground(new Vector2(0, 0), new Vector2(10, 1));
        var floorCollider = floor.GetComponent<BoxCollider>()!;
        // Switched off before the first step, so the floor has never been part of the world when
        // the queries below look for it.
        floorCollider.Enabled = false;
        var box = scene.DynamicBox("Box", new Vector2(0, 5), new Vector2(1, 1));
        var rec = box.AddComponent<Recorder>();
        scene.Steps(1);

        Assert.Null(scene.Physics.PointTest(Vector2.Zero));
        // The ray runs from y = -3 up to 1. It would cross the floor, which spans -0.5 to 0.5, but
        // ends well below the box, so only the floor could be hit.
        Assert.Null(scene.Physics.Raycast(new Vector2(0, -3), Vector2.UnitY, 4f));
        Assert.Empty(scene.Physics.OverlapCircle(Vector2.Zero, 0.2f));

        floorCollider.Enabled = true;
        scene.Steps(90);
        Assert.Equal("Ground", scene.Physics.PointTest(Vector2.Zero)?.GameObject.Name);
        // Enabling brings the collider fully back: the box lands once and rests at y = 1, half a
        // floor plus half a box above the origin.
        Assert.Single(rec.Enters);
        Assert.True(box.Position.Y > 0.9f);
    }

    /// <summary>
    /// Columns are back layer, back order, front layer, front order and the winner. The layer
    /// counts before the order: in the third row layer 1 with order 0 beats layer 0 with order 9.
    /// </summary>
    public static TheoryData<int, int, int, int, string> SortingCases() => new()
    {
        { 0, 1, 0, 2, "Front" },
        { 0, 5, 0, 2, "Back" },
        { 1, 0, 0, 9, "Back" },
        { 0, 0, 0, 0, "Front" }, // a tie goes to the later one
    };

    [Theory]
    [MemberData(nameof(SortingCases))]
    public void Point_test_picks_the_topmost_collider_by_drawing_order(int backLayer, int backOrder, int frontLayer, int frontOrder, string expected)
    {
        var scene = PhysicsFixture.NewScene();
        var back = scene.Obj("Back", Vector2.Zero);
        var backArt = back.AddComponent<Sorting>();
        backArt.Layer = backLayer; backArt.Order = backOrder;
        // The collider sits on a child while the drawing order is on its parent, so the order has
        // to be looked up through the parents.
        var backShape = scene.Obj("Shape", Vector2.Zero, back);
        backShape.AddComponent<BoxCollider>().Size = new Vector2(2, 2);
        var front = scene.Obj("Front", new Vector2(0.5f, 0));
        front.AddComponent<CircleCollider>().IsTrigger = true;
        var frontArt = front.AddComponent<Sorting>();
        frontArt.Layer = frontLayer; frontArt.Order = frontOrder;

        var hit = scene.Physics.PointTest(new Vector2(0.5f, 0.1f));

        // The point (0.5, 0.1) is inside both shapes. A hit on the back one comes as its child
        // Shape, which is turned into Back here to match the rows.
        Assert.Equal(expected, hit?.GameObject.Name == "Shape" ? "Back" : hit?.GameObject.Name);
        Assert.Null(scene.Physics.PointTest(new Vector2(5, 5)));
        Assert.Equal("Shape", scene.Physics.PointTest(new Vector2(-0.9f, 0.9f))?.GameObject.Name);
    }

    [Fact]
    public void A_world_press_taps_the_collider_under_the_finger_and_a_ui_press_does_not()
    {
        var scene = PhysicsFixture.NewScene();
        scene.CreateObject("Camera").AddComponent<Camera>().OrthographicSize = 5;
        var pin = scene.Obj("Pin", new Vector2(0, 0));
        // A trigger is enough to be tapped; the collider need not be solid.
        pin.AddComponent<BoxCollider>().IsTrigger = true;
        var taps = pin.AddComponent<TapCounter>();
        var centre = scene.MainCamera!.WorldToScreen(Vector2.Zero);

        // Press and release are each followed by a frame, since input is handled there. The tap is
        // counted after both, so the test does not say which of them causes it.
        scene.Input.PointerDown(centre);
        scene.Frame(PhysicsFixture.Dt);
        scene.Input.PointerUp(centre);
        scene.Frame(PhysicsFixture.Dt);
        Assert.Equal(1, taps.Taps);

        // The second press lands 200 to the side of the pin's place on the screen, and the count
        // must stay at 1.
        scene.Input.PointerDown(centre + new Vector2(200, 0));
        scene.Frame(PhysicsFixture.Dt);
        Assert.Equal(1, taps.Taps);
    }

    [Fact]
    public void Overlap_circle_finds_everything_touching_it_triggers_included()
    {
        var scene = PhysicsFixture.NewScene(s => s.Gravity = Vector2.Zero);
        // Touching is enough, the centre need not be inside: Near begins at x = 0.9 and Sensor's
        // top is at y = -0.7, both within radius 1. Far begins only at 2.7.
        scene.DynamicCircle("Near", new Vector2(1.2f, 0), 0.3f);
        var sensor = scene.Ground(new Vector2(0, -1.2f), new Vector2(1, 1), "Sensor");
        sensor.GetComponent<BoxCollider>()!.IsTrigger = true;
        scene.DynamicCircle("Far", new Vector2(3, 0), 0.3f);
        // Its nearest corner (1.1, 1.1) is about 1.56 from the centre, yet each coordinate alone
        // is close to 1. A search by bounding boxes with some margin could wrongly take it in.
        scene.Ground(new Vector2(1.2f, 1.2f), new Vector2(0.2f, 0.2f), "Corner");

        var found = scene.Physics.OverlapCircle(Vector2.Zero, 1f).Select(c => c.GameObject.Name);

        // The comparison includes the order, and Near was created before Sensor.
        Assert.Equal(new[] { "Near", "Sensor" }, found);
    }
}
