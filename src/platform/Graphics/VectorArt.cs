/*
 * Turns JSON descriptions of layered vector shapes into sprites, and sprites into pixel images.
 * ArtReader.Parse builds ArtSprite trees, recording faults in a list and returning only sprites
 * read without one. ArtBaker.Bake then walks each tree twice with the same matrices and skip
 * rules: Bounds finds the room the art needs, and Draw paints it into an image of that size. The
 * two walks must stay in step, or painted art can fall outside the image. Positions stay in world
 * units, y up, until Bake's pixel matrix flips them.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace PinQuest.Platform.Graphics;

/// <summary>
/// Rect to Polygon are closed contours that can be filled and outlined; Line is only stroked, and
/// Group paints nothing itself but passes its matrix to its children.
/// </summary>
public enum ArtShapeKind { Rect, RoundRect, Circle, Ellipse, Polygon, Line, Group }

/// <summary>One layer of a vector sprite. Coordinates are world units in the sprite's frame: origin at its centre, y up.</summary>
public sealed class ArtShape
{
    public ArtShapeKind Kind;
    /// <summary>Centre (rectangles, circles, ellipses) or the group's origin.</summary>
    public Vector2 At;
    /// <summary>
    /// Full width and height, not halves. Contour reads it for rectangles, rounded rectangles and
    /// ellipses; other kinds ignore it.
    /// </summary>
    public Vector2 Size;
    /// <summary>Circle radius or rounded-corner radius.</summary>
    public float Radius;
    /// <summary>
    /// Corners of a polygon or line, relative to At. Contour hands out this very array, so callers
    /// must not write to it.
    /// </summary>
    public Vector2[] Points = Array.Empty<Vector2>();
    /// <summary>Null: not filled (a line, or an outline-only shape).</summary>
    public ArtFill? Fill;
    /// <summary>
    /// Null means no outline. A line without a fill takes its colour from here.
    /// </summary>
    public Color? Outline;
    /// <summary>
    /// In world units, centred on the contour, so half of it lies outside the shape. Zero or less
    /// paints no outline.
    /// </summary>
    public float OutlineWidth = 0.04f;
    /// <summary>Stroke width of a line.</summary>
    public float Width = 0.05f;
    /// <summary>A line drawn back to its first point.</summary>
    public bool Closed;
    /// <summary>A drop-shadow layer: left out at quality levels without shadows.</summary>
    public bool Shadow;
    public float Opacity = 1f;
    /// <summary>Degrees counter-clockwise (groups and every shape turn about <see cref="At"/>).</summary>
    public float Rotation;
    /// <summary>
    /// Applied before Rotation and At, so it stretches along the shape's own axes and does not move
    /// its centre.
    /// </summary>
    public Vector2 Scale = Vector2.One;
    /// <summary>
    /// Children of a group, placed in the group's frame and painted in list order. Only groups have
    /// theirs drawn or measured.
    /// </summary>
    public List<ArtShape> Shapes = new();
}

/// <summary>A flat colour or a two-colour gradient. Without explicit ends a linear gradient spans the shape's box along <see cref="Angle"/>.</summary>
public sealed class ArtFill
{
    public Color From = Color.White;
    /// <summary>
    /// Read only when Gradient is set; a flat fill paints From alone.
    /// </summary>
    public Color To = Color.White;
    public bool Gradient;
    public bool Radial;
    /// <summary>Direction of a linear gradient in degrees: 90 runs bottom (From) to top (To).</summary>
    public float Angle = 90f;
    /// <summary>
    /// Gradient ends in the shape's own frame, before its scale, rotation and At. Each one left
    /// null is worked out from the contour's box in PaintOf.
    /// </summary>
    public Vector2? Start, End;
    public static ArtFill Solid(Color c) => new() { From = c, To = c };
    /// <summary>
    /// Relies on Angle's default of 90 to run upwards.
    /// </summary>
    public static ArtFill Vertical(Color bottom, Color top) => new() { From = bottom, To = top, Gradient = true };
}

/// <summary>A named sprite: layered shapes and its size in world units at scale 1.</summary>
public sealed class ArtSprite
{
    public string Name = "";
    /// <summary>
    /// The nominal box, centred on the origin. Shapes may reach beyond it: that widens the baked
    /// image but leaves Frame's size tied to this box.
    /// </summary>
    public Vector2 Size = Vector2.One;
    public List<ArtShape> Shapes = new();
}

/// <summary>What a bake leaves out at lower quality levels.</summary>
public readonly record struct BakeOptions(bool Outlines = true, bool Shadows = true);

/// <summary>A sprite baked to pixels. <see cref="Frame"/> is where the sprite's size box lies in the image (pixels, y down); art may overhang it.</summary>
public sealed class BakedArt
{
    /// <summary>
    /// Whole image in pixels, with overhanging art and padding, so it is larger than Frame.
    /// </summary>
    public required int Width { get; init; }
    public required int Height { get; init; }
    public required byte[] Rgba { get; init; }
    public required System.Drawing.RectangleF Frame { get; init; }
    public required RasterImage Image { get; init; }
}

public static class ArtBaker
{
    /// <summary>Largest texture side a bake produces; bigger art is baked at a lower density.</summary>
    public const int MaxSide = 2048;

    public static BakedArt Bake(ArtSprite sprite, float pixelsPerUnit, BakeOptions options = default)
    {
        // Measuring starts from the size box and can only grow, so a sprite with small shapes, or
        // none, still gets an image covering its full size.
        var min = -sprite.Size / 2;
        var max = sprite.Size / 2;
        foreach (var s in sprite.Shapes) Bounds(s, Matrix3x2.Identity, options, ref min, ref max);
        var extent = max - min;
        float longest = MathF.Max(extent.X, extent.Y) * pixelsPerUnit;
        // Lowers the density so that the longer side fits with 2 pixels of padding at both ends.
        // For example, 10 units at 400 pixels per unit would be 4000 pixels; 2044 / 4000 brings
        // the density to 204.4.
        if (longest > MaxSide - 4) pixelsPerUnit *= (MaxSide - 4) / longest;
        // Keeps the density above zero, as a zero scale would flatten the pixel matrix and the
        // gradients mapped through it.
        pixelsPerUnit = MathF.Max(pixelsPerUnit, 1e-3f);
        const int pad = 2;
        int w = (int)MathF.Ceiling(extent.X * pixelsPerUnit) + pad * 2;
        int h = (int)MathF.Ceiling(extent.Y * pixelsPerUnit) + pad * 2;
        var img = new RasterImage(w, h);
        // Matrices apply left to right: the top left corner of the bounds moves to the origin, y
        // flips as units become pixels, then the padding is added. That corner therefore lands on
        // pixel (2, 2).
        var toPixels = Matrix3x2.CreateTranslation(-min.X, -max.Y) * Matrix3x2.CreateScale(pixelsPerUnit, -pixelsPerUnit) * Matrix3x2.CreateTranslation(pad, pad);
        foreach (var s in sprite.Shapes) Draw(img, s, toPixels, pixelsPerUnit, options);
        // The size box's top left corner has the largest y in world units. A 1 by 1 sprite without
        // overhang at 64 pixels per unit gives a 68 by 68 image and a Frame at (2, 2) of 64 by 64.
        var frameMin = Vector2.Transform(new Vector2(-sprite.Size.X / 2, sprite.Size.Y / 2), toPixels);
        return new BakedArt
        {
            Width = img.Width, Height = img.Height, Rgba = img.ToRgba8(), Image = img,
            Frame = new System.Drawing.RectangleF(frameMin.X, frameMin.Y, sprite.Size.X * pixelsPerUnit, sprite.Size.Y * pixelsPerUnit),
        };
    }

    /// <summary>
    /// Scale first, then turn, then move; another order would shift or skew the shape. With scale
    /// 2, rotation 90 and At (1, 0), the point (1, 0) goes to (2, 0), then (0, 2), then (1, 2).
    /// </summary>
    private static Matrix3x2 LocalMatrix(ArtShape s) =>
        Matrix3x2.CreateScale(s.Scale) * Matrix3x2.CreateRotation(s.Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(s.At);

    /// <summary>The shape's outline in its own frame (before <see cref="LocalMatrix"/>): its centre sits at the origin.</summary>
    private static Vector2[] Contour(ArtShape s, float pixelsPerUnit)
    {
        switch (s.Kind)
        {
            case ArtShapeKind.Rect: return ShapePaths.Rect(Vector2.Zero, s.Size);
            case ArtShapeKind.RoundRect:
                return ShapePaths.RoundRect(Vector2.Zero, s.Size, s.Radius, ShapePaths.Segments(s.Radius * pixelsPerUnit) / 4);
            case ArtShapeKind.Circle:
                return ShapePaths.Ellipse(Vector2.Zero, new Vector2(s.Radius), ShapePaths.Segments(s.Radius * pixelsPerUnit));
            case ArtShapeKind.Ellipse:
                return ShapePaths.Ellipse(Vector2.Zero, s.Size / 2, ShapePaths.Segments(MathF.Max(s.Size.X, s.Size.Y) / 2 * pixelsPerUnit));
            // Polygons and lines store their points. Groups do not get here, since Draw and Bounds
            // return before asking for a contour.
            default: return s.Points;
        }
    }

    private static void Draw(RasterImage img, ArtShape s, Matrix3x2 parent, float ppu, BakeOptions o)
    {
        // A shadow group drops its whole subtree here. Bounds has the same test, so a skipped
        // shadow takes up no room either.
        if (s.Shadow && !o.Shadows) return;
        var m = LocalMatrix(s) * parent;
        if (s.Kind == ArtShapeKind.Group)
        {
            foreach (var c in s.Shapes) Draw(img, c, m, ppu, o);
            return;
        }
        // Stroke widths need one factor even when the scale is uneven, so the root of the area
        // factor is used: scales of 2 and 8 give 4. The matrix already holds the pixel density, so
        // widths come out in pixels.
        float widthScale = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        var local = Contour(s, ppu);
        var px = Array.ConvertAll(local, p => Vector2.Transform(p, m));
        if (s.Kind == ArtShapeKind.Line)
        {
            // A stroke has a single colour, so a gradient fill gives only its From colour.
            var color = s.Fill?.From ?? s.Outline ?? Color.White;
            img.Fill(ShapePaths.Stroke(px, s.Width * widthScale, s.Closed), Paint.Solid(color), s.Opacity);
            return;
        }
        // Fewer than three points enclose no area, so there is nothing to fill or outline.
        if (px.Length < 3) return;
        if (s.Fill != null) img.Fill(new[] { px }, PaintOf(s.Fill, local, m), s.Opacity);
        // an outline-only shape (a ring) is the shape itself and stays at every quality level
        if (s.Outline is { } oc && (o.Outlines || s.Fill == null) && s.OutlineWidth > 0)
            img.Fill(ShapePaths.Stroke(px, s.OutlineWidth * widthScale, closed: true), Paint.Solid(oc), s.Opacity);
    }

    /// <summary>
    /// Works out the gradient ends in the shape's own frame and then maps them by its matrix, so
    /// the gradient turns and scales with the shape. Needs at least one point, which Draw's length
    /// check ensures.
    /// </summary>
    private static Paint PaintOf(ArtFill f, Vector2[] local, Matrix3x2 m)
    {
        if (!f.Gradient) return Paint.Solid(f.From);
        var lo = new Vector2(float.MaxValue); var hi = new Vector2(float.MinValue);
        foreach (var p in local) { lo = Vector2.Min(lo, p); hi = Vector2.Max(hi, p); }
        var center = (lo + hi) / 2;
        var half = (hi - lo) / 2;
        Vector2 start, end;
        if (f.Radial)
        {
            start = f.Start ?? center;
            // By default the radius reaches the farther side of the box: a 4 by 2 box ends 2 units
            // from its centre.
            end = f.End ?? center + new Vector2(MathF.Max(half.X, half.Y), 0);
        }
        else
        {
            float a = f.Angle * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Half the box's extent along the direction, so the two ends just cover the box at any
            // angle. For a 4 by 2 box this is 2 at 0 degrees, 1 at 90 and about 2.12 at 45.
            float reach = MathF.Abs(dir.X) * half.X + MathF.Abs(dir.Y) * half.Y;
            start = f.Start ?? center - dir * reach;
            end = f.End ?? center + dir * reach;
        }
        return new Paint { From = f.From, To = f.To, IsGradient = true, Radial = f.Radial, Start = Vector2.Transform(start, m), End = Vector2.Transform(end, m) };
    }

    private static void Bounds(ArtShape s, Matrix3x2 parent, BakeOptions o, ref Vector2 min, ref Vector2 max)
    {
        if (s.Shadow && !o.Shadows) return;
        var m = LocalMatrix(s) * parent;
        if (s.Kind == ArtShapeKind.Group)
        {
            foreach (var c in s.Shapes) Bounds(c, m, o, ref min, ref max);
            return;
        }
        // Half of a stroke lies outside its path. The outline condition mirrors the one in Draw,
        // so change both together.
        float grow = s.Kind == ArtShapeKind.Line ? s.Width / 2 : (s.Outline != null && (o.Outlines || s.Fill == null) ? s.OutlineWidth / 2 : 0);
        grow *= MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        // The final density depends on this measurement and isn't known yet, so curves are sampled
        // at a fixed 64 pixels per unit.
        foreach (var p in Contour(s, 64))
        {
            var q = Vector2.Transform(p, m);
            min = Vector2.Min(min, q - new Vector2(grow));
            max = Vector2.Max(max, q + new Vector2(grow));
        }
    }
}

/// <summary>
/// Reads vector sprites from art files: <c>{ "sprites": { "NAME": { "size": [w, h], "shapes": [ SHAPE, ... ] } } }</c>.
/// A SHAPE has "type" (rect, roundRect, circle, ellipse, polygon, line, group) and, as it needs, "at", "size",
/// "radius", "points", "fill" (colour or { "from", "to", "angle" | "radial": true, "start", "end" }), "outline",
/// "outlineWidth", "width", "closed", "shadow", "opacity", "rot", "scale" and (groups) "shapes".
/// </summary>
public static class ArtReader
{
    /// <summary>
    /// Returns the sprites that read without fault and appends a line to errors for each problem,
    /// so one bad sprite doesn't lose the others. A repeated sprite name yields two entries;
    /// SpriteLibrary.Add then keeps the later one.
    /// </summary>
    public static List<ArtSprite> Parse(string json, string file, List<string> errors)
    {
        var result = new List<ArtSprite>();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            errors.Add($"{file}: $: {e.Message.Split('\n')[0]}");
            return result;
        }
        // Elements are only valid until the document is disposed, so sprites hold copied strings
        // and numbers, not elements.
        using (doc)
        {
            // The kind is tested first because TryGetProperty throws on anything but an object.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("sprites", out var sprites) || sprites.ValueKind != JsonValueKind.Object)
            {
                errors.Add($"{file}: $: expected {{ \"sprites\": {{ ... }} }}");
                return result;
            }
            foreach (var p in sprites.EnumerateObject())
            {
                // A fresh context per sprite keeps its Failed flag from rejecting the next ones,
                // while the error list is shared.
                var ctx = new Ctx(file, errors);
                string path = $"sprites.{p.Name}";
                if (p.Value.ValueKind != JsonValueKind.Object) { ctx.Error(path, "a sprite must be an object"); continue; }
                var sprite = new ArtSprite { Name = p.Name };
                if (p.Value.TryGetProperty("size", out var size)) sprite.Size = ctx.Vec(size, path + ".size");
                else ctx.Error(path, "missing \"size\"");
                // A missing size keeps the default of one and passes here; a malformed one was
                // read as zero and gets this second error.
                if (sprite.Size.X <= 0 || sprite.Size.Y <= 0) ctx.Error(path + ".size", "size must be positive");
                // Shapes may be left out: the sprite is then valid and bakes to an empty image.
                if (p.Value.TryGetProperty("shapes", out var shapes)) sprite.Shapes = ctx.Shapes(shapes, path + ".shapes");
                if (!ctx.Failed) result.Add(sprite);
            }
        }
        return result;
    }

    private sealed class Ctx(string file, List<string> errors)
    {
        /// <summary>
        /// Set by the first error at any depth and not cleared, so a fault in a nested group
        /// rejects the whole sprite.
        /// </summary>
        public bool Failed;
        public void Error(string path, string what) { Failed = true; errors.Add($"{file}: {path}: {what}"); }

        public List<ArtShape> Shapes(JsonElement e, string path)
        {
            var list = new List<ArtShape>();
            if (e.ValueKind != JsonValueKind.Array) { Error(path, "expected a list of shapes"); return list; }
            int i = 0;
            foreach (var s in e.EnumerateArray())
            {
                // The index counts faulty entries too, so the path in an error matches the
                // position in the file, from 0.
                var shape = Shape(s, $"{path}[{i++}]");
                if (shape != null) list.Add(shape);
            }
            return list;
        }

        /// <summary>
        /// Type names match in any letter case, unlike the property names in Shape, which must
        /// match exactly.
        /// </summary>
        private static readonly Dictionary<string, ArtShapeKind> Kinds = new(StringComparer.OrdinalIgnoreCase)
        {
            ["rect"] = ArtShapeKind.Rect, ["rectangle"] = ArtShapeKind.Rect, ["roundRect"] = ArtShapeKind.RoundRect,
            ["circle"] = ArtShapeKind.Circle, ["ellipse"] = ArtShapeKind.Ellipse, ["polygon"] = ArtShapeKind.Polygon,
            ["line"] = ArtShapeKind.Line, ["group"] = ArtShapeKind.Group,
        };

        private ArtShape? Shape(JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.Object) { Error(path, "a shape must be an object"); return null; }
            if (!e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String || !Kinds.TryGetValue(t.GetString()!, out var kind))
            {
                Error(path + ".type", $"unknown shape type {(e.TryGetProperty("type", out var tt) ? tt.ToString() : "(missing)")}; use rect, roundRect, circle, ellipse, polygon, line or group");
                return null;
            }
            var s = new ArtShape { Kind = kind };
            foreach (var p in e.EnumerateObject())
            {
                string pp = path + "." + p.Name;
                switch (p.Name)
                {
                    case "type": break;
                    case "at": s.At = Vec(p.Value, pp); break;
                    case "size": s.Size = Vec(p.Value, pp); break;
                    case "radius": s.Radius = Num(p.Value, pp); break;
                    case "points": s.Points = Points(p.Value, pp); break;
                    case "fill": s.Fill = Fill(p.Value, pp); break;
                    // Sets the same field as "fill", so if both are given the later one wins.
                    case "color": s.Fill = ArtFill.Solid(Col(p.Value, pp)); break;
                    case "outline": s.Outline = Col(p.Value, pp); break;
                    case "outlineWidth": s.OutlineWidth = Num(p.Value, pp); break;
                    case "width": s.Width = Num(p.Value, pp); break;
                    // Only a literal true turns this on; other values count as false without an
                    // error.
                    case "closed": s.Closed = p.Value.ValueKind == JsonValueKind.True; break;
                    case "shadow": s.Shadow = p.Value.ValueKind == JsonValueKind.True; break;
                    case "opacity": s.Opacity = Num(p.Value, pp); break;
                    case "rot": s.Rotation = Num(p.Value, pp); break;
                    // One number scales both axes alike: 2 means [2, 2].
                    case "scale": s.Scale = p.Value.ValueKind == JsonValueKind.Number ? new Vector2(Num(p.Value, pp)) : Vec(p.Value, pp); break;
                    case "shapes": s.Shapes = Shapes(p.Value, pp); break;
                    default: Error(pp, "unknown key"); break;
                }
            }
            // These checks wait until all keys are read, since "type" and the others may come in
            // any order.
            if (kind is ArtShapeKind.Polygon && s.Points.Length < 3) Error(path + ".points", "a polygon needs at least 3 points");
            if (kind is ArtShapeKind.Line && s.Points.Length < 2) Error(path + ".points", "a line needs at least 2 points");
            if (kind is ArtShapeKind.Circle && s.Radius <= 0) Error(path + ".radius", "a circle needs a positive radius");
            if (kind is ArtShapeKind.Rect or ArtShapeKind.RoundRect or ArtShapeKind.Ellipse && (s.Size.X <= 0 || s.Size.Y <= 0)) Error(path + ".size", "needs a positive size");
            return s;
        }

        /// <summary>
        /// Like Vec and Col, records the fault and returns a harmless value so that reading goes on
        /// and further faults are reported in the same pass.
        /// </summary>
        public float Num(JsonElement e, string path)
        {
            if (e.ValueKind == JsonValueKind.Number) return e.GetSingle();
            Error(path, "expected a number");
            return 0;
        }

        public Vector2 Vec(JsonElement e, string path)
        {
            if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 2 && e[0].ValueKind == JsonValueKind.Number && e[1].ValueKind == JsonValueKind.Number)
                return new Vector2(e[0].GetSingle(), e[1].GetSingle());
            Error(path, "expected [x, y]");
            return Vector2.Zero;
        }

        private Vector2[] Points(JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.Array) { Error(path, "expected a list of [x, y]"); return Array.Empty<Vector2>(); }
            var pts = new List<Vector2>();
            int i = 0;
            // A bad point still adds a zero vector, so a triangle with one bad corner isn't also
            // reported as having too few points.
            foreach (var p in e.EnumerateArray()) pts.Add(Vec(p, $"{path}[{i++}]"));
            return pts.ToArray();
        }

        private Color Col(JsonElement e, string path)
        {
            if (e.ValueKind == JsonValueKind.String && Color.TryParse(e.GetString(), out var c)) return c;
            Error(path, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got {e}");
            return Color.White;
        }

        /// <summary>
        /// A string is a flat colour and an object is a gradient. An end colour left out stays
        /// white, so giving only "from" fades to white.
        /// </summary>
        private ArtFill Fill(JsonElement e, string path)
        {
            if (e.ValueKind == JsonValueKind.String) return ArtFill.Solid(Col(e, path));
            if (e.ValueKind != JsonValueKind.Object) { Error(path, "expected a colour or a gradient"); return new ArtFill(); }
            var f = new ArtFill { Gradient = true };
            foreach (var p in e.EnumerateObject())
            {
                string pp = path + "." + p.Name;
                switch (p.Name)
                {
                    case "from": f.From = Col(p.Value, pp); break;
                    case "to": f.To = Col(p.Value, pp); break;
                    case "angle": f.Angle = Num(p.Value, pp); break;
                    case "radial": f.Radial = p.Value.ValueKind == JsonValueKind.True; break;
                    case "start": f.Start = Vec(p.Value, pp); break;
                    case "end": f.End = Vec(p.Value, pp); break;
                    default: Error(pp, "unknown key"); break;
                }
            }
            return f;
        }
    }

    /// <summary>
    /// Writes a decimal point whatever the machine's locale.
    /// </summary>
    internal static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);
}
