using System.Numerics;
using PinQuest.Platform;

namespace PinQuest.Platform.Tests.Physics;

/// <summary>What a tap lands on: the collider of what is drawn on top, however the object spreads its drawing over children.</summary>
public class TapTargetTests
{
    /// <summary>
    /// A pin-like object whose collider sits on its root and whose drawing sits on a child (order 20), lying across a
    /// wall drawn at order 10; a drawn block (order 15) whose collider is on a child; and an invisible trigger over
    /// all of it, made last so it would win every tie.
    /// </summary>
    private static Scene PinOverWall(Action<Dictionary<string, GameObject>>? change = null)
    {
        var scene = PhysicsFixture.NewScene(s => s.Gravity = Vector2.Zero);
        var objs = new Dictionary<string, GameObject>();
        var wall = objs["Wall"] = scene.Ground(Vector2.Zero, new Vector2(2, 2), "Wall");
        Draw(wall, 10);
        var pin = objs["Pin"] = scene.Ground(new Vector2(0, 0.5f), new Vector2(3, 0.2f), "Pin");
        Draw(objs["Bar"] = scene.Obj("Bar", pin.Position, pin), 20);
        var block = objs["Block"] = scene.Obj("Block", new Vector2(3, 0));
        Draw(block, 15);
        scene.Obj("BlockShape", block.Position, block).AddComponent<BoxCollider>().Size = new Vector2(1, 1);
        var zone = objs["Zone"] = scene.Ground(new Vector2(1, 0), new Vector2(8, 4), "Zone");
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        change?.Invoke(objs);
        scene.Steps(1);
        return scene;
    }

    private static SpriteRenderer Draw(GameObject o, int order)
    {
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = "any";
        r.SortingOrder = order;
        return r;
    }

    public static TheoryData<string, float, float, string?> Cases() => new()
    {
        { "the bar over the wall is the pin's", 0, 0.5f, "Pin" },
        { "the pin's end past the wall", 1.3f, 0.5f, "Pin" },
        { "the wall below the pin", 0, -0.5f, "Wall" },
        { "a collider on a child of a drawn object takes its drawing", 3, 0, "BlockShape" },
        { "the invisible trigger where nothing is drawn", 3.5f, 1.5f, "Zone" },
        { "nothing at all", 20, 20, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_tap_goes_to_what_is_drawn_on_top(string why, float x, float y, string? expected)
    {
        var scene = PinOverWall();
        Assert.True(expected == scene.Physics.PointTest(new Vector2(x, y))?.GameObject.Name, why);
    }

    public static TheoryData<string, string> HiddenCases() => new()
    {
        { "hidden child", "Wall" },
        { "disabled renderer", "Wall" },
        { "clear colour", "Wall" },
        { "drawn again", "Pin" },
    };

    /// <summary>Only what is shown counts: a pin whose drawing is hidden is an invisible collider and yields to the wall.</summary>
    [Theory]
    [MemberData(nameof(HiddenCases))]
    public void Only_shown_drawing_ranks_a_collider(string how, string expected)
    {
        var scene = PinOverWall(o =>
        {
            var bar = o["Bar"];
            var r = bar.GetComponent<SpriteRenderer>()!;
            switch (how)
            {
                case "hidden child": bar.SetActive(false); break;
                case "disabled renderer": r.Enabled = false; break;
                case "clear colour": r.Color = Color.Clear; break;
                case "drawn again": r.Enabled = false; r.Enabled = true; break;
            }
        });
        Assert.Equal(expected, scene.Physics.PointTest(new Vector2(0, 0.5f))?.GameObject.Name);
    }

    [Fact]
    public void A_tap_on_the_drawn_pin_reaches_the_pin_and_not_the_wall_or_trigger_under_it()
    {
        var scene = PinOverWall(o =>
        {
            o["Pin"].AddComponent<TapCounter>();
            o["Wall"].AddComponent<TapCounter>();
            o["Zone"].AddComponent<TapCounter>();
        });
        scene.CreateObject("Camera").AddComponent<Camera>().OrthographicSize = 5;
        var at = scene.MainCamera!.WorldToScreen(new Vector2(0.5f, 0.5f));
        scene.Input.PointerDown(at);
        scene.Steps(1);
        scene.Input.PointerUp(at);
        scene.Steps(1);

        Assert.Equal(1, scene.Find("Pin")!.GetComponent<TapCounter>()!.Taps);
        Assert.Equal(0, scene.Find("Wall")!.GetComponent<TapCounter>()!.Taps);
        Assert.Equal(0, scene.Find("Zone")!.GetComponent<TapCounter>()!.Taps);
    }

    /// <summary>
    /// A tap-only grip (a generous box round a pin's drawn handle) answers taps and nothing else: a ball falls through
    /// it, a trigger does not sense it and it senses nothing, rays and overlaps look past it.
    /// </summary>
    [Fact]
    public void A_tap_only_collider_answers_taps_and_takes_no_part_in_physics()
    {
        var scene = PhysicsFixture.NewScene();
        var grip = scene.Ground(Vector2.Zero, new Vector2(2, 1), "Grip");
        grip.GetComponent<BoxCollider>()!.TapOnly = true;
        var gripEvents = grip.AddComponent<Recorder>();
        Draw(grip, 21);
        var sensor = scene.Ground(new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), "Sensor");
        sensor.GetComponent<BoxCollider>()!.IsTrigger = true;
        var sensorEvents = sensor.AddComponent<Recorder>();
        scene.Ground(new Vector2(3, 0), new Vector2(1, 3), "Back");
        var ball = scene.DynamicCircle("Ball", new Vector2(-0.5f, 1.5f), 0.2f);
        var ballEvents = ball.AddComponent<Recorder>();

        scene.Steps(60);

        Assert.Equal("Grip", scene.Physics.PointTest(new Vector2(-0.8f, 0.3f))?.GameObject.Name);
        Assert.True(ball.Position.Y < -1f, "the ball rested on the grip");
        Assert.Empty(ballEvents.Events);
        Assert.Empty(gripEvents.Events);
        Assert.Empty(sensorEvents.Events);
        Assert.Equal("Back", scene.Physics.Raycast(new Vector2(-3, 0.3f), Vector2.UnitX)?.Collider.GameObject.Name);
        Assert.DoesNotContain(scene.Physics.OverlapCircle(new Vector2(-0.5f, 0), 0.3f), c => c.GameObject == grip);
    }

    public static TheoryData<string, float, float, string> LineCases() => new()
    {
        // boxes A at x 0 and B at x 3 (1 wide), a trigger T at x 6, a tap-only grip G at x 9; a segment along y = 0
        { "across both boxes", -2, 4, "A B" },
        { "backwards, nearest first", 4, -2, "B A" },
        { "starting inside a box", 0, 2, "A" },
        { "ending inside a box", 1, 3, "B" },
        { "a trigger is crossed, a grip is not", 5, 10, "T" },
        { "a zero stretch inside a box", 3, 3, "B" },
        { "between them", 1, 2, "" },
    };

    /// <summary>The stretch a finger moved over in one frame: everything it touched, ends included.</summary>
    [Theory]
    [MemberData(nameof(LineCases))]
    public void A_line_test_finds_every_collider_along_a_stretch_nearest_first(string why, float from, float to, string expected)
    {
        var scene = PhysicsFixture.NewScene(s => s.Gravity = Vector2.Zero);
        scene.Ground(new Vector2(0, 0), Vector2.One, "A");
        scene.Ground(new Vector2(3, 0), Vector2.One, "B");
        scene.Ground(new Vector2(6, 0), Vector2.One, "T").GetComponent<BoxCollider>()!.IsTrigger = true;
        scene.Ground(new Vector2(9, 0), Vector2.One, "G").GetComponent<BoxCollider>()!.TapOnly = true;
        scene.Steps(1);
        var found = new List<Collider>();

        scene.Physics.LineTest(new Vector2(from, 0), new Vector2(to, 0), found);

        Assert.True(expected == string.Join(' ', found.Select(c => c.GameObject.Name)), $"{why}: {string.Join(' ', found.Select(c => c.GameObject.Name))}");
    }
}
