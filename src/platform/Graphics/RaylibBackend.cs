/*
 * Plays a list of draw commands into the raylib window and owns the textures that those commands
 * need. Draw advances the frame number, bakes what is missing, then walks the list in order
 * between BeginDrawing and EndDrawing. Sprites and shapes pass through the texture cache to
 * DrawFilled, while lines, discs and text go straight to raylib. Baking, lookup and eviction share
 * that cache, and the frame number stamped on an entry decides when it is dropped. The raylib
 * calls need the window, so Shutdown has to run while it is still open.
 */
using System.Numerics;
using PinQuest.Platform.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;

namespace PinQuest.Platform.Graphics;

/// <summary>
/// Draws a frame's <see cref="DrawList"/> with raylib, into the open window. Vector art and shape masks are baked to
/// textures at the density they are shown at and kept while they are used, so art stays crisp as the window grows.
/// </summary>
public sealed partial class RaylibBackend : IDrawBackend
{
    private sealed class Baked
    {
        public Texture2D Texture;
        /// <summary>
        /// The part of the texture, in texels, that is stretched over the requested size; whatever
        /// lies outside it is drawn beyond that size.
        /// </summary>
        public System.Drawing.RectangleF Frame;
        /// <summary>
        /// Frame number of the last lookup that found this entry; Evict measures age from it.
        /// </summary>
        public long LastUsed;
    }

    /// <summary>What a texture was baked from: a named sprite at a density, or a white shape mask at a pixel size.</summary>
    private readonly record struct BakeKey(string? Art, float Density, MeshShape Shape, float W, float H, float Radius, float Outline, int Points);

    /// <summary>
    /// Owns its textures on the graphics card: whoever removes an entry must also unload its
    /// texture, as the garbage collector will not.
    /// </summary>
    private readonly Dictionary<BakeKey, Baked> _cache = new();
    private readonly Log _log;
    private FontLibrary? _fonts;
    /// <summary>
    /// Options of the list being drawn. They are not part of BakeKey, so a change of options needs
    /// Invalidate before cached art follows it.
    /// </summary>
    private BakeOptions _options;
    private long _frame;

    public RaylibBackend(Log log) => _log = log;

    /// <summary>
    /// Created on first use, by measuring or drawing, and created anew if text is needed after
    /// Shutdown.
    /// </summary>
    private FontLibrary Fonts => _fonts ??= new FontLibrary(_log);

    /// <summary>Textures currently baked (art, shapes and panels).</summary>
    public int CachedTextures => _cache.Count;

    /// <summary>Called after the list is drawn and before it is shown (screenshots read the back buffer here).</summary>
    public Action? BeforePresent { get; set; }

    public float MeasureText(string text, float px, bool bold)
    {
        // Uses the same font choice and spacing as the Text case in Draw, so the widths a layout
        // is built on match what is drawn.
        var fonts = Fonts;
        return Raylib.MeasureTextEx(fonts.Get(bold, px), text, px, Spacing(fonts, px)).X;
    }

    /// <summary>
    /// Without a TrueType font the letters get a gap of a tenth of the size, so 20 px text has 2 px
    /// between letters.
    /// </summary>
    private static float Spacing(FontLibrary fonts, float px) => fonts.HasTrueType ? 0 : px / 10;

    public void Invalidate() => ClearCache();

    public void Draw(DrawList list)
    {
        _frame++;
        _options = list.Bake;
        // Has to follow the assignment of _options, which the bakes read.
        BakeMissing(list);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRl(list.Background));
        bool clipped = false;
        foreach (ref readonly var c in list.AsSpan())
        {
            switch (c.Kind)
            {
                case DrawKind.Sprite:
                    // A null means the texture could not be made. The command is skipped, and
                    // since failures are not cached the next frame tries again.
                    if (GetArt(c.Art!, c.Density) is { } art) DrawFilled(art, c);
                    break;
                case DrawKind.Shape:
                    if (GetMask(c) is { } mask) DrawFilled(mask, c);
                    break;
                case DrawKind.Line: Raylib.DrawLineEx(c.From, c.To, c.Width, ToRl(c.Color)); break;
                // Size.X holds the diameter, while raylib wants the radius.
                case DrawKind.Disc: Raylib.DrawCircleV(c.Center, c.Size.X / 2, ToRl(c.Color)); break;
                case DrawKind.Text:
                {
                    var fonts = Fonts;
                    // For text, Center carries the top left corner of the run, not its middle.
                    Raylib.DrawTextEx(fonts.Get(c.Bold, c.FontPx), c.Text!, c.Center, c.FontPx, Spacing(fonts, c.FontPx), ToRl(c.Color));
                    break;
                }
                case DrawKind.Placeholder: DrawPlaceholder(c.Center, c.Size, c.Rotation); break;
                case DrawKind.Liquid: DrawLiquid(c, list.Width, list.Height); break;
                case DrawKind.ClipBegin:
                    // Clips do not nest: a new one replaces the one that is open.
                    if (clipped) Raylib.EndScissorMode();
                    Raylib.BeginScissorMode((int)c.Clip.X, (int)c.Clip.Y, (int)c.Clip.Width, (int)c.Clip.Height);
                    clipped = true;
                    break;
                case DrawKind.ClipEnd:
                    if (clipped) Raylib.EndScissorMode();
                    clipped = false;
                    break;
            }
        }
        // A list may end with its clip still open; closing it here keeps it from cutting the next
        // frame.
        if (clipped) Raylib.EndScissorMode();
        if (BeforePresent != null)
        {
            // the batched shapes of this frame must reach the back buffer before anyone reads it
            Rlgl.DrawRenderBatchActive();
            BeforePresent();
        }
        Raylib.EndDrawing();
        if (_frame % 120 == 0) Evict();
    }

    public void Shutdown()
    {
        ClearCache();
        UnloadLiquid();
        _fonts?.Dispose();
        _fonts = null;
    }

    // ---------------- baking ----------------

    private Baked? GetArt(ArtSprite sprite, float density)
    {
        var key = ArtKey(sprite, density);
        if (TryCached(key, out var hit)) return hit;
        return Store(key, ArtBaker.Bake(sprite, density, _options));
    }

    /// <summary>
    /// Art is identified by name and density, not by object, so new art under an old name shows
    /// only after Invalidate.
    /// </summary>
    private static BakeKey ArtKey(ArtSprite sprite, float density) => new(sprite.Name, density, default, 0, 0, 0, 0, 0);

    /// <summary>A white shape (fill or its outline ring) at a given pixel size, for tinted drawing.</summary>
    private Baked? GetMask(in DrawCommand c)
    {
        var key = MaskKey(c);
        if (TryCached(key, out var hit)) return hit;
        return Store(key, BakeMask(MaskArt(c, key)));
    }

    private static BakeKey MaskKey(in DrawCommand c)
    {
        // Sizes snap to whole pixels and radius and outline to half pixels, so nearly equal shapes
        // share one mask: a radius of 3.3 becomes 3.5. Colour is left out because the mask is
        // white and tinted when drawn.
        var w = MathF.Max(1, MathF.Round(c.Size.X));
        var h = MathF.Max(1, MathF.Round(c.Size.Y));
        float r = MathF.Round(c.Radius * 2) / 2, o = MathF.Round(c.Outline * 2) / 2;
        // An outline of -1 marks a filled shape, which keeps it apart from a ring whose width
        // rounds to 0.
        return new BakeKey(null, 0, c.Shape, w, h, r, c.Outline > 0 ? o : -1, c.Points == null ? 0 : PointsHash(c.Points));
    }

    /// <summary>
    /// Builds from the rounded sizes in the key, not from the command, so the mask fits every
    /// command that maps to the same key.
    /// </summary>
    private static ArtSprite MaskArt(in DrawCommand c, BakeKey key)
    {
        float w = key.W, h = key.H;
        var s = new ArtShape { At = Vector2.Zero, Size = new Vector2(w, h), Radius = key.Radius };
        s.Kind = c.Shape switch
        {
            MeshShape.RoundedRectangle => ArtShapeKind.RoundRect,
            MeshShape.Circle => ArtShapeKind.Circle,
            MeshShape.Ellipse => ArtShapeKind.Ellipse,
            MeshShape.Polygon => ArtShapeKind.Polygon,
            _ => ArtShapeKind.Rect,
        };
        if (c.Shape == MeshShape.Circle) s.Radius = w / 2;
        // Corners arrive as fractions of the mask size: (0.5, -0.25) in a 40 by 20 mask becomes
        // (20, -5).
        if (c.Points != null) s.Points = c.Points.Select(p => p * new Vector2(w, h)).ToArray();
        if (key.Outline >= 0) { s.Outline = Color.White; s.OutlineWidth = key.Outline; }
        else s.Fill = ArtFill.Solid(Color.White);
        return new ArtSprite { Name = "mask", Size = new Vector2(w, h), Shapes = { s } };
    }

    /// <summary>
    /// The density is 1 because the mask is already measured in pixels, and the fixed options keep
    /// masks independent of the quality level.
    /// </summary>
    private static BakedArt BakeMask(ArtSprite mask) => ArtBaker.Bake(mask, 1f, new BakeOptions(true, true));

    /// <summary>
    /// Bakes, side by side on every core, what the list shows that has no texture yet (the first frame of a screen or
    /// a level brings many at once), so drawing finds them all; textures are made on this thread, as OpenGL wants.
    /// </summary>
    private void BakeMissing(DrawList list)
    {
        List<(BakeKey Key, Func<BakedArt> Bake)>? missing = null;
        HashSet<BakeKey>? seen = null;
        var options = _options;
        foreach (ref readonly var c in list.AsSpan())
        {
            BakeKey key;
            Func<BakedArt> bake;
            if (c.Kind == DrawKind.Sprite)
            {
                // Copied into locals because a lambda cannot capture the ref variable c.
                var sprite = c.Art!;
                float density = c.Density;
                key = ArtKey(sprite, density);
                if (_cache.ContainsKey(key)) continue;
                bake = () => ArtBaker.Bake(sprite, density, options);
            }
            else if (c.Kind == DrawKind.Shape)
            {
                key = MaskKey(c);
                if (_cache.ContainsKey(key)) continue;
                var mask = MaskArt(c, key);
                bake = () => BakeMask(mask);
            }
            else continue;
            // A key may occur many times in a list. Baking it twice would waste work, and storing
            // it twice would lose the first texture without unloading it.
            if (!(seen ??= new()).Add(key)) continue;
            (missing ??= new()).Add((key, bake));
        }
        if (missing == null || missing.Count < 2) return; // one is baked where it is drawn
        var baked = new BakedArt[missing.Count];
        // Each bake writes only its own slot, so no lock is needed, and Parallel.For returns once
        // all are done. ArtBaker.Bake runs on several threads at once here.
        Parallel.For(0, missing.Count, i => baked[i] = missing[i].Bake());
        for (int i = 0; i < missing.Count; i++) Store(missing[i].Key, baked[i]);
    }

    /// <summary>
    /// Depends on the values and order of the corners, so equal polygons held in different lists
    /// share a mask. HashCode is seeded per process, so the result must not be saved.
    /// </summary>
    private static int PointsHash(IReadOnlyList<Vector2> pts)
    {
        var h = new HashCode();
        foreach (var p in pts) h.Add(p);
        return h.ToHashCode();
    }

    private bool TryCached(BakeKey key, out Baked? baked)
    {
        // The lookup also renews the entry's age, which is what protects textures in use from
        // Evict.
        if (_cache.TryGetValue(key, out var b)) { b.LastUsed = _frame; baked = b; return true; }
        baked = null;
        return false;
    }

    private unsafe Baked? Store(BakeKey key, BakedArt art)
    {
        Texture2D tex;
        // Pins the managed array while raylib reads it. The image must not be passed to
        // UnloadImage, since its pixels belong to the garbage collector.
        fixed (byte* data = art.Rgba)
        {
            var img = new Raylib_cs.Image { Data = data, Width = art.Width, Height = art.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        if (tex.Id == 0) return null;
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        var b = new Baked { Texture = tex, Frame = art.Frame, LastUsed = _frame };
        _cache[key] = b;
        return b;
    }

    private void Evict()
    {
        // Iterates over a copy because entries are removed on the way. With a sweep every 120
        // frames, an entry last used at frame 100 survives frame 600 (age 500) and goes at frame
        // 720 (age 620).
        foreach (var (k, b) in _cache.ToList())
            if (_frame - b.LastUsed > 600) { Raylib.UnloadTexture(b.Texture); _cache.Remove(k); }
    }

    private void ClearCache()
    {
        foreach (var b in _cache.Values) Raylib.UnloadTexture(b.Texture);
        _cache.Clear();
    }

    // ---------------- drawing ----------------

    private static RColor ToRl(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    /// <summary>Draws a baked texture so that its frame covers <paramref name="size"/> pixels centred on <paramref name="center"/>, turned by <paramref name="degreesCcw"/>.</summary>
    private static void DrawBaked(Baked b, Vector2 center, Vector2 size, float degreesCcw, bool flipX, bool flipY, Color tint)
    {
        var tex = b.Texture;
        // Screen pixels per texel, taken from the frame and then applied to the whole texture,
        // margins included.
        float fx = size.X / b.Frame.Width, fy = size.Y / b.Frame.Height;
        float cx = b.Frame.X + b.Frame.Width / 2, cy = b.Frame.Y + b.Frame.Height / 2;
        // Mirroring turns the whole texture, so an off-centre frame changes sides: in a texture
        // 100 wide, a centre at 40 moves to 60.
        if (flipX) cx = tex.Width - cx;
        if (flipY) cy = tex.Height - cy;
        // A negative source size makes raylib mirror the texture on that axis.
        var src = new RRect(0, 0, flipX ? -tex.Width : tex.Width, flipY ? -tex.Height : tex.Height);
        var dst = new RRect(center.X, center.Y, tex.Width * fx, tex.Height * fy);
        // The origin is the frame's centre in destination pixels, so the sprite lands on and turns
        // about that point. The angle is negated because raylib turns clockwise.
        Raylib.DrawTexturePro(tex, src, dst, new Vector2(cx * fx, cy * fy), -degreesCcw, ToRl(tint));
    }

    private static void DrawPlaceholder(Vector2 center, Vector2 size, float rot)
    {
        var rect = new RRect(center.X, center.Y, size.X, size.Y);
        var origin = new Vector2(rect.Width / 2, rect.Height / 2);
        Raylib.DrawRectanglePro(rect, origin, -rot, new RColor(255, 0, 200, 200));
        var a = center - origin; var b = center + origin;
        Raylib.DrawLineEx(a, b, 2, RColor.Black);
        Raylib.DrawLineEx(new Vector2(a.X, b.Y), new Vector2(b.X, a.Y), 2, RColor.Black);
    }

    private static void DrawFilled(Baked b, in DrawCommand c)
    {
        // Without a fill method FillAmount is ignored, so a command that leaves it at 0 is still
        // drawn whole.
        float fill = c.Fill == FillMethod.None ? 1 : c.FillAmount;
        if (fill >= 1) { DrawBaked(b, c.Center, c.Size, c.Rotation, c.FlipX, c.FlipY, c.Color); return; }
        var tex = b.Texture;
        var size = c.Size;
        float fx = size.X / b.Frame.Width, fy = size.Y / b.Frame.Height;
        // destination of the whole texture
        var tl = c.Center - new Vector2((b.Frame.X + b.Frame.Width / 2) * fx, (b.Frame.Y + b.Frame.Height / 2) * fy);
        var col = ToRl(c.Color);
        if (c.Fill == FillMethod.Horizontal)
        {
            // Keeps the left part, with the margin before the frame added: a frame at 4, 100 wide
            // and filled to 0.25, shows 29 texels.
            float srcW = b.Frame.X + b.Frame.Width * fill;
            Raylib.DrawTexturePro(tex, new RRect(0, 0, srcW, tex.Height), new RRect(tl.X, tl.Y, srcW * fx, tex.Height * fy), Vector2.Zero, 0, col);
        }
        else if (c.Fill == FillMethod.Vertical)
        {
            // Keeps the bottom part: a frame at 4, 100 high and filled to 0.25, is shown from
            // texel 79 down.
            float srcY = b.Frame.Y + b.Frame.Height * (1 - fill);
            Raylib.DrawTexturePro(tex, new RRect(0, srcY, tex.Width, tex.Height - srcY), new RRect(tl.X, tl.Y + srcY * fy, tex.Width * fx, (tex.Height - srcY) * fy), Vector2.Zero, 0, col);
        }
        else DrawRadial(b, tl, fx, fy, fill, col);
    }

    /// <summary>A clockwise wedge from twelve o'clock, as a textured triangle fan.</summary>
    private static void DrawRadial(Baked b, Vector2 tl, float fx, float fy, float fill, RColor col)
    {
        var tex = b.Texture;
        var c = new Vector2(b.Frame.X + b.Frame.Width / 2, b.Frame.Y + b.Frame.Height / 2);
        // The diagonal is at least as long as any distance inside the texture, so each ray reaches
        // the border and ClipToBox can cut it there.
        float reach = MathF.Sqrt(tex.Width * tex.Width + tex.Height * tex.Height);
        // A full turn would take 64 steps, so half a fill takes 32; small fills keep at least 2.
        int steps = Math.Max(2, (int)(64 * fill));
        // quads with a repeated corner: the batch keeps the texture for quads, as the texture drawer uses them
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Vector2 Edge(float t)
        {
            // Here t is a fraction of a turn and y points down, so 0 is up and 0.25 is right.
            float a = MathF.Tau * t;
            var p = c + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * reach;
            return ClipToBox(c, p, tex.Width, tex.Height);
        }
        var prev = Edge(0);
        for (int i = 1; i <= steps; i++)
        {
            var next = Edge(fill * i / steps);
            // This order runs counterclockwise on screen, as raylib's own quads do; reversed,
            // back-face culling could drop the wedge.
            foreach (var v in new[] { c, next, prev, prev })
            {
                Rlgl.TexCoord2f(v.X / tex.Width, v.Y / tex.Height);
                Rlgl.Vertex2f(tl.X + v.X * fx, tl.Y + v.Y * fy);
            }
            prev = next;
        }
        Rlgl.End();
        // Unbinds the texture so it does not stay set for what is drawn next.
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Shortens the ray from c to p until it ends on the box. With c at (50, 50) in a 100 by 100
    /// box, p at (191, 50) gives t = 50/141 and the point (100, 50). An axis with no movement is
    /// skipped, which avoids dividing by zero.
    /// </summary>
    private static Vector2 ClipToBox(Vector2 c, Vector2 p, float w, float h)
    {
        var d = p - c;
        float t = 1;
        if (d.X > 0) t = MathF.Min(t, (w - c.X) / d.X); else if (d.X < 0) t = MathF.Min(t, -c.X / d.X);
        if (d.Y > 0) t = MathF.Min(t, (h - c.Y) / d.Y); else if (d.Y < 0) t = MathF.Min(t, -c.Y / d.Y);
        return c + d * t;
    }
}
