/*
 * Tests the geometry behind rendering without opening a window: the points of a line, the camera's
 * view and conversions, and the sizes of sprites. Each test builds its own Scene and reads results
 * straight from the components, with no frame run. The sprite tests feed the library either by
 * hand or through Presentation.Attach on a folder. RepoRoot, at the end, also serves the gallery
 * content test.
 */
using System.Numerics;
using PinQuest.Platform.Graphics;

namespace PinQuest.Platform.Tests.Graphics;

public class LineRendererTests
{
    /// <summary>
    /// Point i lies at (i, i), so a reading shows which point it came from. The count is set after
    /// the points and can therefore cut them short or reach past them.
    /// </summary>
    private static LineRenderer Make(int points, int count)
    {
        var scene = new Scene();
        var lr = scene.CreateObject("Rope").AddComponent<LineRenderer>();
        lr.SetPositions(Enumerable.Range(0, points).Select(i => new Vector2(i, i)).ToList());
        lr.PositionCount = count;
        return lr;
    }

    [Theory]
    [InlineData(7, 7, 6, 6f)]   // last point
    [InlineData(7, 7, 7, 0f)]   // one past the count
    [InlineData(7, 3, 5, 0f)]   // past a lowered count, though the point exists
    [InlineData(2, 5, 4, 0f)]   // count raised past the points: new points are at the origin
    [InlineData(7, 7, -1, 0f)]
    public void Reading_a_point_beyond_the_count_gives_the_origin(int points, int count, int index, float expectedX)
    {
        var lr = Make(points, count);
        Assert.Equal(expectedX, lr.GetPosition(index).X);
    }

    /// <summary>
    /// The second row writes to index 5 while the count is 3: the point was there before the count
    /// fell, yet the write must neither change it visibly nor raise the count.
    /// </summary>
    [Theory]
    [InlineData(7, 7, 7)]
    [InlineData(7, 3, 5)]
    [InlineData(0, 0, 0)]
    [InlineData(3, 3, -2)]
    public void Writing_a_point_beyond_the_count_is_ignored(int points, int count, int index)
    {
        var lr = Make(points, count);
        lr.SetPosition(index, new Vector2(9, 9));
        Assert.Equal(count, lr.PositionCount);
        Assert.Equal(Vector2.Zero, lr.GetPosition(index));
    }

    [Fact]
    public void The_count_set_ahead_of_the_points_takes_them_as_they_are_written()
    {
        var lr = Make(0, 0);
        // Raising the count first opens the slots 0 to 2; without this the writes below would lie
        // beyond the count and be ignored.
        lr.PositionCount = 3;
        for (int i = 0; i < 3; i++) lr.SetPosition(i, new Vector2(i + 1, 0));
        var pts = new List<Vector2>();
        lr.GetWorldPoints(pts);
        Assert.Equal(new[] { 1f, 2, 3 }, pts.Select(p => p.X));
    }

    [Fact]
    public void Local_points_follow_the_object()
    {
        var lr = Make(2, 2);
        lr.UseWorldSpace = false;
        lr.GameObject.Position = new Vector2(10, 0);
        var pts = new List<Vector2>();
        lr.GetWorldPoints(pts);
        // Local point (1, 1) plus the object's position (10, 0) gives (11, 1).
        Assert.Equal(new Vector2(11, 1), pts[1]);
    }
}

public class CameraTests
{
    /// <summary>
    /// The last two rows follow from keeping a width of 5.625: 5.625 × 1200 / 300 = 22.5 and 5.625
    /// × 960 / 450 = 12. The others are wide enough to keep the height of 2 × 5 = 10.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 10f)]
    [InlineData(1080, 1920, 10f)]
    [InlineData(960, 540, 10f)]
    [InlineData(1280, 720, 10f)]
    // narrower than the 1080 × 1920 reference: the view grows taller so the reference width (5.625) still fits
    [InlineData(300, 1200, 22.5f)]
    [InlineData(450, 960, 12f)]
    public void A_resize_keeps_the_view_height_and_the_conversions_agree(int w, int h, float viewHeight)
    {
        var scene = new Scene();
        var camObj = scene.CreateObject("Cam");
        camObj.Position = new Vector2(1, -2);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 5;
        // The screen starts at the reference shape and changes afterwards, with the camera already
        // in place, so a view worked out once and kept would fail.
        scene.Screen.Width = 540; scene.Screen.Height = 960;
        scene.Screen.Width = w; scene.Screen.Height = h;
        Assert.Equal(viewHeight, cam.ViewHeight, 4);
        Assert.Equal(viewHeight * w / h, cam.ViewWidth, 4);
        // 5.625 is 10 × 1080 / 1920, the view width at the reference shape; the small allowance is
        // for float error.
        Assert.True(cam.ViewWidth >= 5.625f - 1e-4f, "the play area's width is cut");
        // the window's top-left corner is the view's top-left corner, its centre the camera
        var topLeft = cam.ScreenToWorld(Vector2.Zero);
        Assert.Equal(1 - cam.ViewWidth / 2, topLeft.X, 4);
        // World y grows upwards while screen y grows downwards, so pixel row 0 is the camera's y
        // plus half the view height.
        Assert.Equal(-2 + viewHeight / 2, topLeft.Y, 4);
        Assert.Equal(new Vector2(1, -2), cam.ScreenToWorld(new Vector2(w / 2f, h / 2f)));
        foreach (var p in new[] { new Vector2(0.3f, 4.1f), new Vector2(-2.6f, -4.2f) })
        {
            // A round trip through pixels must return the same world point, which ties the two
            // conversions to each other as well as to the corner and centre above.
            var back = cam.ScreenToWorld(cam.WorldToScreen(p));
            Assert.Equal(p.X, back.X, 3);
            Assert.Equal(p.Y, back.Y, 3);
        }
        // The scale is window height over view height: 1920 / 10 = 192 in the second row.
        Assert.Equal(h / viewHeight, cam.PixelsPerUnit, 4);
    }
}

public class SpriteSizeTests
{
    private static Scene SceneWithArt()
    {
        var scene = new Scene();
        // The sprite has no shapes, since these tests read its size and never draw it.
        scene.Sprites.Add(new ArtSprite { Name = "bg", Size = new Vector2(10, 20) });
        return scene;
    }

    [Fact]
    public void The_size_at_scale_one_is_the_sprites_own_until_set()
    {
        var scene = SceneWithArt();
        var o = scene.CreateObject("Bg");
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = "bg";
        Assert.Equal(new Vector2(10, 20), r.Size);
        o.LocalScale = new Vector2(2, 3);
        Assert.Equal(new Vector2(10, 20), r.Size);
        // Size leaves the object's scale out and WorldSize multiplies it in: 10 × 2 and 20 × 3.
        Assert.Equal(new Vector2(20, 60), r.WorldSize);
        r.Size = new Vector2(1, 1);
        Assert.Equal(new Vector2(1, 1), r.Size);
    }

    /// <summary>
    /// The view is 10 units high, so at 1080 × 1920 it is 5.625 wide. Over a sprite of 10 × 20 that
    /// gives the scales 0.5625 and 0.5.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.5625f, 0.5f)]
    [InlineData(1920, 1080, 1.7777778f, 0.5f)]
    public void A_background_scaled_from_its_size_covers_the_view(int w, int h, float sx, float sy)
    {
        var scene = SceneWithArt();
        scene.Screen.Width = w; scene.Screen.Height = h;
        var cam = scene.CreateObject("Cam").AddComponent<Camera>();
        var r = scene.CreateObject("Bg").AddComponent<SpriteRenderer>();
        r.Sprite = "bg";
        float viewH = 2 * cam.OrthographicSize, viewW = viewH / h * w;
        Assert.Equal(sx, viewW / r.Size.X, 5);
        Assert.Equal(sy, viewH / r.Size.Y, 5);
    }

    [Fact]
    public void An_unknown_sprite_is_one_unit_square_and_warns_once()
    {
        var scene = SceneWithArt();
        var r = scene.CreateObject("X").AddComponent<SpriteRenderer>();
        r.Sprite = "nope";
        Assert.Equal(Vector2.One, r.Size);
        // This second read is what tests the "once": a warning on each read would make the count
        // below 2.
        _ = r.Size;
        Assert.Equal(1, scene.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("'nope'")));
    }

    [Fact]
    public void Sprite_sizes_come_from_the_art_folder_headless()
    {
        // The random folder name keeps runs at the same time from sharing files, and the finally
        // block removes the folder even when an assertion fails.
        var dir = Path.Combine(Path.GetTempPath(), "pq-art-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "art"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "art", "a.json"), """
                // comments and trailing commas are fine
                { "sprites": { "box": { "size": [1.5, 0.5], "shapes": [ { "type": "rect", "size": [1.5, 0.5], "fill": "#FF0000" }, ] } } }
                """);
            // "blob" is not a known shape type, so this file must give exactly one error.
            File.WriteAllText(Path.Combine(dir, "art", "bad.json"), """{ "sprites": { "oops": { "size": [1, 1], "shapes": [ { "type": "blob" } ] } } }""");
            var scene = new Scene();
            Presentation.Attach(scene, dir);
            Assert.Equal(new Vector2(1.5f, 0.5f), scene.Sprites.SizeOf("box"));
            // The faulty sprite is left out of the library, while box from the other file still
            // loads. The error names the file and the path to the faulty value within it.
            Assert.False(scene.Sprites.TryGet("oops", out _));
            var err = Assert.Single(scene.Log.Lines, l => l.Level == LogLevel.Error);
            Assert.StartsWith("art/bad.json: sprites.oops.shapes[0].type: unknown shape type", err.Text);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_gallery_art_in_content_reads_without_faults()
    {
        var content = Path.Combine(RepoRoot(), "content");
        var scene = new Scene();
        Presentation.Attach(scene, content);
        Assert.DoesNotContain(scene.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.True(scene.Sprites.TryGet("gallery/hero", out var hero));
        // Looking up a named sprite guards against an empty library, which would also log no
        // errors.
        Assert.Equal(1.1f, hero.Size.Y, 3);
    }

    internal static string RepoRoot()
    {
        // Climbs from the test binaries' folder to the first one holding Directory.Build.props.
        // Parent is null at the top of the drive, which ends the loop and leads to the exception.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Directory.Build.props"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
