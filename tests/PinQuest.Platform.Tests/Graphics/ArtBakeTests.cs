/*
 * Bakes small vector sprites to pixels and checks single pixels worked out by hand, then feeds
 * faulty art to the reader and checks its messages. Most sprites come from the Sprite helper, a
 * box of one unit centred on the origin with y up, while images count y down from the top. A point
 * is therefore found by scaling with the pixels per unit and adding the frame's offset of 2.
 * Expected positions in the tests depend on that padding and on the scale passed to Bake.
 */
using System.Numerics;
using PinQuest.Platform.Graphics;

namespace PinQuest.Platform.Tests.Graphics;

public class ArtBakeTests
{
    private static readonly Color Red = Color.Parse("#FF0000"), Blue = Color.Parse("#0000FF"), Dark = Color.Parse("#202020");

    /// <summary>
    /// The size stays one unit whatever the shapes cover, so shapes may reach beyond it.
    /// </summary>
    private static ArtSprite Sprite(params ArtShape[] shapes) => new() { Name = "t", Size = new Vector2(1, 1), Shapes = shapes.ToList() };

    [Fact]
    public void A_circle_covers_its_centre_and_leaves_the_corners_clear_with_soft_edges()
    {
        var b = ArtBaker.Bake(Sprite(new ArtShape { Kind = ArtShapeKind.Circle, Radius = 0.5f, Fill = ArtFill.Solid(Red) }), 40);
        var img = b.Image;
        Assert.Equal(44, img.Width); // 40 px for one unit, 2 px padding each side
        Assert.Equal(Red, img.GetPixel(22, 22));
        // The corner pixel lies about 26 pixels from the centre, well beyond the radius of 20.
        Assert.Equal(0, img.GetPixel(3, 3).A);
        // a pixel straddling the rim is partly covered
        var edge = img.GetPixel(2, 22);
        Assert.InRange(edge.A, 0.05f, 0.95f);
        // The frame marks where the sprite's own box lies in the image, without the padding.
        Assert.Equal(new System.Drawing.RectangleF(2, 2, 40, 40), b.Frame);
    }

    [Fact]
    public void A_vertical_gradient_runs_from_bottom_to_top_colour()
    {
        var b = ArtBaker.Bake(Sprite(new ArtShape { Kind = ArtShapeKind.Rect, Size = Vector2.One, Fill = ArtFill.Vertical(Red, Blue) }), 40);
        // Image rows count downward and the art fills rows 2 to 41, so row 3 is near its top and
        // row 40 near its bottom.
        var top = b.Image.GetPixel(22, 3); var bottom = b.Image.GetPixel(22, 40);
        Assert.True(top.B > 0.9f && top.R < 0.1f, $"top {top}");
        Assert.True(bottom.R > 0.9f && bottom.B < 0.1f, $"bottom {bottom}");
    }

    [Fact]
    public void Outlines_and_shadows_are_left_out_when_the_quality_says_so()
    {
        var art = Sprite(
            new ArtShape { Kind = ArtShapeKind.Ellipse, At = new(0.2f, -0.2f), Size = new(0.5f, 0.5f), Fill = ArtFill.Solid(Dark), Shadow = true },
            new ArtShape { Kind = ArtShapeKind.Rect, Size = new(0.5f, 0.5f), Fill = ArtFill.Solid(Red), Outline = Blue, OutlineWidth = 0.1f });
        var full = ArtBaker.Bake(art, 40, new BakeOptions(true, true)).Image;
        var plain = ArtBaker.Bake(art, 40, new BakeOptions(false, false)).Image;
        // the rectangle's left edge (x = -0.25) is outlined in blue; the shadow lies at lower right (x = 0.35, y = -0.35)
        Assert.Equal(Blue, full.GetPixel(12, 22));
        // The rectangle's left edge falls at 22 - 0.25 × 40 = 12. Pixel 13 is just inside, where
        // the fill shows once the outline is gone.
        Assert.Equal(Red, plain.GetPixel(13, 22));
        // The place named above lies 0.35 × 40 = 14 pixels right of and below the centre at 22,
        // hence 36 and 36.
        Assert.Equal(Dark, full.GetPixel(36, 36));
        Assert.Equal(0, plain.GetPixel(36, 36).A);
    }

    [Fact]
    public void A_ring_drawn_as_an_outline_alone_stays_when_outlines_are_off()
    {
        // There is no fill, so leaving out the outline would leave nothing of the shape to see.
        var art = Sprite(new ArtShape { Kind = ArtShapeKind.Circle, Radius = 0.4f, Outline = Blue, OutlineWidth = 0.1f });
        var plain = ArtBaker.Bake(art, 40, new BakeOptions(false, false)).Image;
        // 0.4 × 40 = 16 pixels above the centre row 22 gives row 6.
        Assert.Equal(Blue, plain.GetPixel(22, 6));   // on the ring, 0.4 above the centre
        Assert.Equal(0, plain.GetPixel(22, 22).A);   // hollow middle
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stroked_polyline_covers_its_whole_path_without_gaps_at_the_bends(bool closed)
    {
        // a zigzag of gentle and sharp bends, 0.1 wide
        var pts = new[] { new Vector2(-0.4f, -0.3f), new Vector2(-0.1f, 0.3f), new Vector2(0.05f, 0.32f), new Vector2(0.2f, 0.3f), new Vector2(0.4f, -0.3f) };
        var art = Sprite(new ArtShape { Kind = ArtShapeKind.Line, Points = pts, Width = 0.1f, Closed = closed, Fill = ArtFill.Solid(Red) });
        // At 100 pixels per unit the stroke is 10 pixels wide, enough to tell a notch at a bend
        // from a soft edge.
        var baked = ArtBaker.Bake(art, 100, default);
        var img = baked.Image;
        // A closed line has one more segment, from the last point back to the first.
        var segs = closed ? pts.Length : pts.Length - 1;
        var samples = new List<Vector2>();
        for (int i = 0; i < pts.Length; i++)
        {
            // The two ends of an open line have no second segment and so no join to check.
            if (!closed && (i == 0 || i == pts.Length - 1)) continue;
            // Adding the length before the remainder keeps the index from going negative: for the
            // first point it gives the last.
            var d0 = Vector2.Normalize(pts[i] - pts[(i - 1 + pts.Length) % pts.Length]);
            var d1 = Vector2.Normalize(pts[(i + 1) % pts.Length] - pts[i]);
            // Adding the normals of the two segments gives the direction that splits the bend,
            // along which a gap between their square ends would open.
            var bis = Vector2.Normalize(new Vector2(-d0.Y, d0.X) + new Vector2(-d1.Y, d1.X));
            // just inside the stroke on both sides of the bend, where a missing join leaves a notch
            samples.Add(pts[i] + bis * 0.04f);
            // Half the width is 0.05, so 0.04 is one pixel inside the edge at this scale.
            samples.Add(pts[i] - bis * 0.04f);
        }
        for (int i = 0; i < segs; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % pts.Length];
            // Samples lie 0.05 of the segment apart; the bend checks below cover the places beside
            // the centre line.
            for (float t = 0; t <= 1; t += 0.05f)
            {
                var p = a + (b - a) * t;
                // the frame is the sprite's unit box: origin at its centre, y down in the image
                var px = (int)(baked.Frame.X + (p.X + 0.5f) * baked.Frame.Width);
                var py = (int)(baked.Frame.Y + (0.5f - p.Y) * baked.Frame.Height);
                // On the centre line the stroke has to be full, so only a trace of rounding is
                // allowed.
                Assert.True(img.GetPixel(px, py).A > 0.99f, $"gap at {p}");
            }
        }
        foreach (var p in samples)
        {
            var px = (int)(baked.Frame.X + (p.X + 0.5f) * baked.Frame.Width);
            var py = (int)(baked.Frame.Y + (0.5f - p.Y) * baked.Frame.Height);
            // Looser than on the centre line, because these points lie close to the soft edge.
            Assert.True(img.GetPixel(px, py).A > 0.9f, $"notch at the bend near {p}");
        }
    }

    [Fact]
    public void Art_that_overhangs_its_size_grows_the_image_but_keeps_the_frame()
    {
        var b = ArtBaker.Bake(Sprite(new ArtShape { Kind = ArtShapeKind.Circle, At = new(1f, 0), Radius = 0.5f, Fill = ArtFill.Solid(Red) }), 10);
        // The circle spans x from 0.5 to 1.5 and the box from -0.5 to 0.5, so the image covers two
        // units at 10 pixels each, plus 2 of padding on both sides.
        Assert.Equal(2 * 10 + 4, b.Width);
        Assert.Equal(new System.Drawing.RectangleF(2, 2, 10, 10), b.Frame);
        // The circle's centre is 1.5 units right of the box's left edge: 2 + 15 = 17 across, and 2
        // + 5 = 7 down.
        Assert.Equal(Red, b.Image.GetPixel(17, 7));
    }

    [Fact]
    public void Clear_pixels_take_a_neighbours_colour_so_filtering_leaves_no_dark_rim()
    {
        var b = ArtBaker.Bake(Sprite(new ArtShape { Kind = ArtShapeKind.Rect, Size = Vector2.One, Fill = ArtFill.Solid(Red) }), 10);
        // Four bytes to a pixel: row 6, column 1, where the art begins at column 2.
        int i = (6 * b.Width + 1) * 4; // just outside the left edge
        Assert.Equal(0, b.Rgba[i + 3]);
        // The red byte is full although the alpha is zero, so blending this pixel with its
        // neighbour yields red and not a darker mix.
        Assert.Equal(255, b.Rgba[i]);
    }

    [Theory]
    [InlineData("""{ "sprites": { "a": { "size": [1, 1], "shapes": [ { "type": "circle" } ] } } }""", "t.json: sprites.a.shapes[0].radius: a circle needs a positive radius")]
    [InlineData("""{ "sprites": { "a": { "shapes": [] } } }""", "t.json: sprites.a: missing \"size\"")]
    [InlineData("""{ "sprites": { "a": { "size": [1, 1], "shapes": [ { "type": "rect", "size": [1, 1], "fill": "red" } ] } } }""", "t.json: sprites.a.shapes[0].fill: expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got red")]
    [InlineData("""{ "sprites": { "a": { "size": [1, 1], "shapes": [ { "type": "polygon", "points": [[0, 0], [1, 0]] } ] } } }""", "t.json: sprites.a.shapes[0].points: a polygon needs at least 3 points")]
    [InlineData("""{ "sprites": { "a": { "size": [1, 1], "shapes": [ { "type": "rect", "size": [1, 1], "colour": "#FFFFFF" } ] } } }""", "t.json: sprites.a.shapes[0].colour: unknown key")]
    [InlineData("""{ "sprite": {} }""", "t.json: $: expected { \"sprites\": { ... } }")]
    public void Faulty_art_gives_one_line_naming_the_place(string json, string expected)
    {
        var errors = new List<string>();
        var sprites = ArtReader.Parse(json, "t.json", errors);
        // A faulty sprite is left out of the result, and its fault goes into the caller's list
        // instead of being thrown.
        Assert.Empty(sprites);
        Assert.Equal(expected, Assert.Single(errors));
    }

    [Fact]
    public void Broken_json_is_one_line_too()
    {
        var errors = new List<string>();
        ArtReader.Parse("{ \"sprites\": ", "t.json", errors);
        // Only the place is pinned down; the wording after it is left open.
        Assert.StartsWith("t.json: $: ", Assert.Single(errors));
    }
}
