/*
 * Runs small scenes on a headless host and checks the draw commands recorded for the latest frame.
 * Stage comes first, since it supplies the scene, the host and the recorder; Drop then adds liquid
 * circles to that scene. Changes to drops or quality show up in drawn.Last only after another
 * host.Frame call, so each test changes, runs a frame and then reads.
 */
using System.Numerics;
using PinQuest.Platform.Graphics;
using PinQuest.Platform.Hosting;

namespace PinQuest.Platform.Tests.Graphics;

/// <summary>Liquid drops are drawn as surfaces: one per look and drawing order, read from the recorded draw list
/// (540 × 960 window, camera half-height 5: 96 pixels per unit).</summary>
public class LiquidDrawTests
{
    private static (Scene, HeadlessHost, RecordingBackend) Stage()
    {
        var scene = new Scene();
        scene.CreateObject("Camera").AddComponent<Camera>().OrthographicSize = 5;
        var host = new HeadlessHost(scene, width: 540, height: 960);
        return (scene, host, host.RecordDrawing());
    }

    /// <summary>
    /// A size of 0.2 units is a radius of 0.1, which comes to 9.6 pixels at 96 pixels per unit.
    /// </summary>
    private static LiquidRenderer Drop(Scene scene, string name, Vector2 at, LiquidLook look, int order = 5)
    {
        var o = scene.CreateObject(name);
        o.Position = at;
        var r = new LiquidRenderer { Look = look, Shape = MeshShape.Circle, Size = new Vector2(0.2f), SortingOrder = order };
        o.AddComponent(r);
        return r;
    }

    /// <summary>
    /// Rounding to three decimals keeps small float errors from the world-to-pixel conversion out
    /// of the exact array comparisons.
    /// </summary>
    private static Vector4[] Rounded(IEnumerable<Vector4> blobs) =>
        blobs.Select(b => new Vector4(MathF.Round(b.X, 3), MathF.Round(b.Y, 3), MathF.Round(b.Z, 3), MathF.Round(b.W, 3))).ToArray();

    [Fact]
    public void Drops_of_one_look_and_order_draw_as_one_surface_where_the_first_of_them_falls()
    {
        var (scene, host, drawn) = Stage();
        var a = Drop(scene, "W1", new Vector2(0, 0), LiquidLook.Water);
        var box = scene.CreateObject("Box").AddComponent(new MeshRenderer { Size = Vector2.One, SortingOrder = 5 });
        var b = Drop(scene, "W2", new Vector2(1, 0), LiquidLook.Water);
        b.GameObject.LocalScale = new Vector2(1.5f, 1);
        Drop(scene, "L1", new Vector2(0, -1), LiquidLook.Lava);
        Drop(scene, "W3", new Vector2(0, 2), LiquidLook.Water, order: 7);
        host.Frame();

        var list = drawn.Last;
        // W2 has no entry because it joins W1's surface, which stays ahead of Box although W2 was
        // created after it. L1 is apart by its look, W3 by its order of 7.
        Assert.Equal(new[] { "W1", "Box", "L1", "W3" }, list.Select(c => c.Source!.Name));
        var water = list[0];
        Assert.Equal((DrawKind.Liquid, LiquidLook.Water), (water.Kind, water.Look));
        // A blob holds its centre and then its half sizes in pixels. W2 sits one unit right of the
        // middle, at 270 + 96 = 366, and its x scale of 1.5 widens 9.6 to 14.4.
        Assert.Equal(new[] { new Vector4(270, 480, 9.6f, 9.6f), new Vector4(366, 480, 14.4f, 9.6f) }, Rounded(water.Blobs!));
        Assert.Equal(LiquidLook.Lava, list[2].Look);
        Assert.Single(list[3].Blobs!);

        // a drop whose look is switched off (turned to stone) leaves its surface
        a.Enabled = false;
        host.Frame();
        Assert.Equal(new[] { new Vector4(366, 480, 14.4f, 9.6f) }, Rounded(drawn.Last.First(c => c.Look == LiquidLook.Water && c.Kind == DrawKind.Liquid).Blobs!));
    }

    [Fact]
    public void At_the_low_quality_levels_each_drop_is_a_simple_shape()
    {
        var (scene, host, drawn) = Stage();
        Drop(scene, "W1", new Vector2(0, 0), LiquidLook.Water);
        Drop(scene, "W2", new Vector2(1, 0), LiquidLook.Water);
        // The level is changed between frames of one scene, so the same two drops must go from two
        // shapes at level 1 to a single surface at level 3.
        scene.Quality.Level = 1;
        host.Frame();
        Assert.Equal(new[] { DrawKind.Shape, DrawKind.Shape }, drawn.Last.Select(c => c.Kind));
        Assert.All(drawn.Last, c => Assert.Equal(MeshShape.Circle, c.Shape));
        scene.Quality.Level = 3;
        host.Frame();
        Assert.Equal(DrawKind.Liquid, Assert.Single(drawn.Last).Kind);
    }
}
