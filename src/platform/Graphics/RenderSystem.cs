using System.Numerics;
using PinQuest.Platform.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;

namespace PinQuest.Platform.Graphics;

/// <summary>
/// Draws the world (through the main camera, renderers in sorting order) and then the canvases, with raylib.
/// Vector art is baked to textures at the density it is shown at (window pixels per unit × the quality's texture
/// scale, in quarter-octave steps) and baked again when that changes, so it stays crisp as the window grows.
/// </summary>
public sealed class RenderSystem : SceneSystem
{
    public override int Order => 1000;

    private sealed class Baked
    {
        public Texture2D Texture;
        public System.Drawing.RectangleF Frame;
        public long LastUsed;
    }

    /// <summary>What a texture was baked from: a named sprite at a density, or a white shape mask at a pixel size.</summary>
    private readonly record struct BakeKey(string? Art, float Density, MeshShape Shape, float W, float H, float Radius, float Outline, int Points);

    private readonly Dictionary<BakeKey, Baked> _cache = new();
    private FontLibrary? _fonts;
    private readonly List<Renderer> _sorted = new();
    private readonly List<Vector2> _points = new();
    private int _spriteVersion = -1;
    private int _qualityLevel = -1;
    private long _frame;

    private FontLibrary Fonts => _fonts ??= new FontLibrary(Scene.Log);

    /// <summary>Textures currently baked (art, shapes and panels).</summary>
    public int CachedTextures => _cache.Count;

    public override void Render()
    {
        _frame++;
        if (_spriteVersion != Scene.Sprites.Version || _qualityLevel != Scene.Quality.Level)
        {
            // new art or a new quality level: bake everything again on its next use
            ClearCache();
            _spriteVersion = Scene.Sprites.Version;
            _qualityLevel = Scene.Quality.Level;
        }
        var cam = Scene.MainCamera;
        if (cam == null) return;
        _sorted.Clear();
        foreach (var r in Scene.RendererList) if (r.IsActiveAndEnabled) _sorted.Add(r);
        _sorted.Sort(static (a, b) =>
        {
            int c = a.SortingLayer.CompareTo(b.SortingLayer);
            if (c != 0) return c;
            c = a.SortingOrder.CompareTo(b.SortingOrder);
            return c != 0 ? c : a.DrawSequence.CompareTo(b.DrawSequence);
        });
        float ppu = cam.PixelsPerUnit;
        foreach (var r in _sorted)
        {
            switch (r)
            {
                case SpriteRenderer s: DrawSprite(cam, s, ppu); break;
                case MeshRenderer m: DrawMesh(cam, m, ppu); break;
                case LineRenderer l: DrawLine(cam, l, ppu); break;
            }
        }
    }

    public override void RenderUi()
    {
        var ui = Scene.GetSystem<UiSystem>();
        if (ui == null) return;
        ui.Layout();
        System.Drawing.RectangleF? scissor = null;
        foreach (var n in ui.Nodes)
        {
            if (n.Clip != scissor)
            {
                if (scissor != null) Raylib.EndScissorMode();
                scissor = n.Clip;
                if (n.Clip is { } c)
                {
                    var tl = n.Canvas.CanvasToScreen(new Vector2(c.X, c.Bottom));
                    Raylib.BeginScissorMode((int)tl.X, (int)tl.Y, (int)MathF.Ceiling(c.Width * n.Canvas.ScaleFactor), (int)MathF.Ceiling(c.Height * n.Canvas.ScaleFactor));
                }
            }
            var comps = n.Object.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var comp = comps[i];
                if (!comp.IsActiveAndEnabled) continue;
                if (comp is Image img) DrawImage(n, img);
                else if (comp is Label lbl) DrawLabel(n, lbl);
            }
        }
        if (scissor != null) Raylib.EndScissorMode();
        if (_frame % 120 == 0) Evict();
    }

    public override void Shutdown()
    {
        ClearCache();
        _fonts?.Dispose();
        _fonts = null;
    }

    // ---------------- baking ----------------

    private static float Quantize(float ppu) => MathF.Pow(2, MathF.Round(MathF.Log2(MathF.Max(ppu, 0.5f)) * 4) / 4);

    private BakeOptions Options => new(Scene.Quality.Outlines, Scene.Quality.Shadows);

    private Baked? GetArt(ArtSprite sprite, float ppu)
    {
        float q = Quantize(ppu * Scene.Quality.TextureScale);
        var key = new BakeKey(sprite.Name, q, default, 0, 0, 0, 0, 0);
        if (TryCached(key, out var hit)) return hit;
        return Store(key, ArtBaker.Bake(sprite, q, Options));
    }

    /// <summary>A white shape (fill or its outline ring) at a given pixel size, for tinted drawing.</summary>
    private Baked? GetMask(MeshShape shape, Vector2 pixelSize, float radiusPx, float outlinePx, IReadOnlyList<Vector2>? points, bool outline)
    {
        var w = MathF.Max(1, MathF.Round(pixelSize.X));
        var h = MathF.Max(1, MathF.Round(pixelSize.Y));
        float r = MathF.Round(radiusPx * 2) / 2, o = MathF.Round(outlinePx * 2) / 2;
        var key = new BakeKey(null, 0, shape, w, h, r, outline ? o : -1, points == null ? 0 : PointsHash(points));
        if (TryCached(key, out var hit)) return hit;
        {
            var s = new ArtShape { At = Vector2.Zero, Size = new Vector2(w, h), Radius = r };
            s.Kind = shape switch
            {
                MeshShape.RoundedRectangle => ArtShapeKind.RoundRect,
                MeshShape.Circle => ArtShapeKind.Circle,
                MeshShape.Ellipse => ArtShapeKind.Ellipse,
                MeshShape.Polygon => ArtShapeKind.Polygon,
                _ => ArtShapeKind.Rect,
            };
            if (shape == MeshShape.Circle) s.Radius = w / 2;
            if (points != null) s.Points = points.Select(p => p * new Vector2(w, h)).ToArray();
            if (outline) { s.Outline = Color.White; s.OutlineWidth = o; }
            else s.Fill = ArtFill.Solid(Color.White);
            var art = new ArtSprite { Name = "mask", Size = new Vector2(w, h), Shapes = { s } };
            return Store(key, ArtBaker.Bake(art, 1f, new BakeOptions(true, true)));
        }
    }

    private static int PointsHash(IReadOnlyList<Vector2> pts)
    {
        var h = new HashCode();
        foreach (var p in pts) h.Add(p);
        return h.ToHashCode();
    }

    private bool TryCached(BakeKey key, out Baked? baked)
    {
        if (_cache.TryGetValue(key, out var b)) { b.LastUsed = _frame; baked = b; return true; }
        baked = null;
        return false;
    }

    private unsafe Baked? Store(BakeKey key, BakedArt art)
    {
        Baked b;
        Texture2D tex;
        fixed (byte* data = art.Rgba)
        {
            var img = new Raylib_cs.Image { Data = data, Width = art.Width, Height = art.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        if (tex.Id == 0) return null;
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        b = new Baked { Texture = tex, Frame = art.Frame, LastUsed = _frame };
        _cache[key] = b;
        return b;
    }

    private void Evict()
    {
        foreach (var (k, b) in _cache.ToList())
            if (_frame - b.LastUsed > 600) { Raylib.UnloadTexture(b.Texture); _cache.Remove(k); }
    }

    private void ClearCache()
    {
        foreach (var b in _cache.Values) Raylib.UnloadTexture(b.Texture);
        _cache.Clear();
    }

    // ---------------- world ----------------

    private static RColor ToRl(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    /// <summary>Draws a baked texture so that its frame covers <paramref name="size"/> pixels centred on <paramref name="center"/>, turned by <paramref name="degreesCcw"/>.</summary>
    private static void DrawBaked(Baked b, Vector2 center, Vector2 size, float degreesCcw, bool flipX, bool flipY, Color tint)
    {
        var tex = b.Texture;
        float fx = size.X / b.Frame.Width, fy = size.Y / b.Frame.Height;
        float cx = b.Frame.X + b.Frame.Width / 2, cy = b.Frame.Y + b.Frame.Height / 2;
        if (flipX) cx = tex.Width - cx;
        if (flipY) cy = tex.Height - cy;
        var src = new RRect(0, 0, flipX ? -tex.Width : tex.Width, flipY ? -tex.Height : tex.Height);
        var dst = new RRect(center.X, center.Y, tex.Width * fx, tex.Height * fy);
        Raylib.DrawTexturePro(tex, src, dst, new Vector2(cx * fx, cy * fy), -degreesCcw, ToRl(tint));
    }

    private void DrawSprite(Camera cam, SpriteRenderer s, float ppu)
    {
        var scale = s.GameObject.LossyScale;
        var size = s.Size * Vector2.Abs(scale) * ppu;
        var center = cam.WorldToScreen(s.GameObject.Position);
        bool fx = s.FlipX ^ (scale.X < 0), fy = s.FlipY ^ (scale.Y < 0);
        var art = Scene.Sprites.Resolve(s.Sprite);
        if (art == null) { DrawPlaceholder(center, size, s.GameObject.Rotation); return; }
        float density = ppu * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * MathF.Max(s.Size.X / art.Size.X, s.Size.Y / art.Size.Y);
        var b = GetArt(art, density);
        if (b != null) DrawBaked(b, center, size, s.GameObject.Rotation, fx, fy, s.Color);
    }

    private static void DrawPlaceholder(Vector2 center, Vector2 size, float rot)
    {
        var rect = new RRect(center.X, center.Y, MathF.Max(size.X, 4), MathF.Max(size.Y, 4));
        var origin = new Vector2(rect.Width / 2, rect.Height / 2);
        Raylib.DrawRectanglePro(rect, origin, -rot, new RColor(255, 0, 200, 200));
        var a = center - origin; var b = center + origin;
        Raylib.DrawLineEx(a, b, 2, RColor.Black);
        Raylib.DrawLineEx(new Vector2(a.X, b.Y), new Vector2(b.X, a.Y), 2, RColor.Black);
    }

    private void DrawMesh(Camera cam, MeshRenderer m, float ppu)
    {
        var scale = Vector2.Abs(m.GameObject.LossyScale);
        var center = cam.WorldToScreen(m.GameObject.Position);
        Vector2 sizeWorld = m.Size;
        IReadOnlyList<Vector2>? pts = null;
        if (m.Shape == MeshShape.Circle) sizeWorld = new Vector2(m.Size.X, m.Size.X);
        if (m.Shape == MeshShape.Polygon)
        {
            if (m.Points.Count < 3) return;
            var lo = new Vector2(float.MaxValue); var hi = new Vector2(float.MinValue);
            foreach (var p in m.Points) { lo = Vector2.Min(lo, p); hi = Vector2.Max(hi, p); }
            // polygon points are baked relative to the object's origin, in units of the mask size
            sizeWorld = 2 * Vector2.Max(Vector2.Abs(lo), Vector2.Abs(hi));
            if (sizeWorld.X <= 0 || sizeWorld.Y <= 0) return;
            var sz = sizeWorld;
            pts = m.Points.Select(p => p / sz).ToList();
        }
        var px = sizeWorld * scale * ppu;
        float radius = m.CornerRadius * MathF.Min(scale.X, scale.Y) * ppu;
        float outline = m.OutlineWidth * MathF.Min(scale.X, scale.Y) * ppu;
        var fill = GetMask(m.Shape, px, radius, 0, pts, false);
        if (fill != null) DrawBaked(fill, center, new Vector2(MathF.Max(1, MathF.Round(px.X)), MathF.Max(1, MathF.Round(px.Y))), m.GameObject.Rotation, false, false, m.Color);
        if (outline > 0.3f && m.OutlineColor.A > 0 && Scene.Quality.Outlines)
        {
            var ring = GetMask(m.Shape, px, radius, outline, pts, true);
            if (ring != null) DrawBaked(ring, center, new Vector2(MathF.Max(1, MathF.Round(px.X)), MathF.Max(1, MathF.Round(px.Y))), m.GameObject.Rotation, false, false, m.OutlineColor);
        }
    }

    private void DrawLine(Camera cam, LineRenderer l, float ppu)
    {
        l.GetWorldPoints(_points);
        if (_points.Count == 0) return;
        float scale = l.UseWorldSpace ? 1 : MathF.Max(MathF.Abs(l.GameObject.LossyScale.X), MathF.Abs(l.GameObject.LossyScale.Y));
        float w = MathF.Max(1, l.Width * scale * ppu);
        var col = ToRl(l.Color);
        int n = _points.Count;
        int segs = l.Loop && n > 2 ? n : n - 1;
        for (int i = 0; i < segs; i++)
            Raylib.DrawLineEx(cam.WorldToScreen(_points[i]), cam.WorldToScreen(_points[(i + 1) % n]), w, col);
        if (w > 3)
            for (int i = 0; i < n; i++) Raylib.DrawCircleV(cam.WorldToScreen(_points[i]), w / 2, col);
    }

    // ---------------- UI ----------------

    private static Vector2 ScreenCenter(UiNode n, out Vector2 sizePx)
    {
        var r = n.DrawRect;
        float s = n.Canvas.ScaleFactor;
        sizePx = new Vector2(r.Width * s, r.Height * s);
        return n.Canvas.CanvasToScreen(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    private void DrawImage(UiNode n, Image img)
    {
        var center = ScreenCenter(n, out var size);
        if (size.X < 0.5f || size.Y < 0.5f) return;
        var tint = img.Color * n.Tint;
        float fill = img.FillMethod == FillMethod.None ? 1 : Math.Clamp(img.FillAmount, 0, 1);
        if (fill <= 0) return;
        Baked? b;
        if (img.Sprite != null)
        {
            var art = Scene.Sprites.Resolve(img.Sprite);
            if (art == null) { DrawPlaceholder(center, size, 0); return; }
            if (img.PreserveAspect)
            {
                float k = MathF.Min(size.X / art.Size.X, size.Y / art.Size.Y);
                size = art.Size * k;
            }
            b = GetArt(art, size.Y / art.Size.Y);
            if (b != null) DrawFilled(b, center, size, img.FillMethod, fill, tint);
            return;
        }
        float scale = n.Canvas.ScaleFactor * (n.Object.GetComponent<RectTransform>() is { } rt && rt.Rect.Height > 0 ? n.DrawRect.Height / rt.Rect.Height : 1);
        float radius = img.CornerRadius * scale;
        var shape = radius > 0.5f ? MeshShape.RoundedRectangle : MeshShape.Rectangle;
        if (img.Bevel && fill >= 1)
        {
            var lip = GetMask(shape, size, radius, 0, null, false);
            if (lip != null) DrawBaked(lip, center + new Vector2(0, MathF.Max(2, 8 * scale)), size, 0, false, false, Shade(tint, 0.62f));
        }
        b = GetMask(shape, size, radius, 0, null, false);
        if (b != null) DrawFilled(b, center, size, img.FillMethod, fill, tint);
        if (img.Bevel && fill >= 1)
        {
            var band = new Vector2(size.X - 2 * MathF.Max(radius * 0.5f, 10 * scale), MathF.Min(size.Y * 0.38f, 64 * scale));
            if (band.X > 2 && band.Y > 2)
            {
                var hb = GetMask(MeshShape.RoundedRectangle, band, MathF.Min(radius * 0.7f, band.Y / 2), 0, null, false);
                if (hb != null) DrawBaked(hb, center - new Vector2(0, size.Y * 0.5f - band.Y * 0.5f - MathF.Max(radius * 0.25f, 6 * scale)), band, 0, false, false, new Color(1, 1, 1, 0.16f * tint.A));
            }
        }
        if (img.OutlineWidth > 0 && img.OutlineColor.A > 0 && fill >= 1)
        {
            var ring = GetMask(shape, size, radius, img.OutlineWidth * scale, null, true);
            if (ring != null) DrawBaked(ring, center, size, 0, false, false, img.OutlineColor * new Color(1, 1, 1, n.Tint.A * img.Color.A));
        }
    }

    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private static void DrawFilled(Baked b, Vector2 center, Vector2 size, FillMethod method, float fill, Color tint)
    {
        if (method == FillMethod.None || fill >= 1) { DrawBaked(b, center, size, 0, false, false, tint); return; }
        var tex = b.Texture;
        float fx = size.X / b.Frame.Width, fy = size.Y / b.Frame.Height;
        // destination of the whole texture
        var tl = center - new Vector2((b.Frame.X + b.Frame.Width / 2) * fx, (b.Frame.Y + b.Frame.Height / 2) * fy);
        var col = ToRl(tint);
        if (method == FillMethod.Horizontal)
        {
            float srcW = b.Frame.X + b.Frame.Width * fill;
            Raylib.DrawTexturePro(tex, new RRect(0, 0, srcW, tex.Height), new RRect(tl.X, tl.Y, srcW * fx, tex.Height * fy), Vector2.Zero, 0, col);
        }
        else if (method == FillMethod.Vertical)
        {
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
        float reach = MathF.Sqrt(tex.Width * tex.Width + tex.Height * tex.Height);
        int steps = Math.Max(2, (int)(64 * fill));
        // quads with a repeated corner: the batch keeps the texture for quads, as the texture drawer uses them
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Vector2 Edge(float t)
        {
            float a = MathF.Tau * t;
            var p = c + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * reach;
            return ClipToBox(c, p, tex.Width, tex.Height);
        }
        var prev = Edge(0);
        for (int i = 1; i <= steps; i++)
        {
            var next = Edge(fill * i / steps);
            foreach (var v in new[] { c, next, prev, prev })
            {
                Rlgl.TexCoord2f(v.X / tex.Width, v.Y / tex.Height);
                Rlgl.Vertex2f(tl.X + v.X * fx, tl.Y + v.Y * fy);
            }
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Vector2 ClipToBox(Vector2 c, Vector2 p, float w, float h)
    {
        var d = p - c;
        float t = 1;
        if (d.X > 0) t = MathF.Min(t, (w - c.X) / d.X); else if (d.X < 0) t = MathF.Min(t, -c.X / d.X);
        if (d.Y > 0) t = MathF.Min(t, (h - c.Y) / d.Y); else if (d.Y < 0) t = MathF.Min(t, -c.Y / d.Y);
        return c + d * t;
    }

    private void DrawLabel(UiNode n, Label lbl)
    {
        var runs = lbl.Runs();
        if (runs.Count == 0) return;
        var r = n.DrawRect;
        float uiScale = n.Canvas.ScaleFactor * (n.Object.GetComponent<RectTransform>() is { } rt && rt.Rect.Height > 0 ? r.Height / rt.Rect.Height : 1);
        float px = lbl.FontSize * uiScale;
        if (px < 2) return;
        var fonts = Fonts;
        float spacing = fonts.HasTrueType ? 0 : px / 10;
        float Measure(string s, bool bold) => Raylib.MeasureTextEx(fonts.Get(bold, px), s, px, spacing).X;
        float boxW = r.Width * n.Canvas.ScaleFactor, boxH = r.Height * n.Canvas.ScaleFactor;
        var lines = RichText.Layout(runs, Measure, boxW, lbl.Wrap);
        float lineH = px * lbl.LineSpacing;
        float textH = lineH * (lines.Count - 1) + px;
        var topLeft = n.Canvas.CanvasToScreen(new Vector2(r.X, r.Bottom));
        int col = (int)lbl.Alignment % 3, row = (int)lbl.Alignment / 3;
        float y = row switch { 0 => topLeft.Y, 1 => topLeft.Y + (boxH - textH) / 2, _ => topLeft.Y + boxH - textH };
        var baseColor = lbl.Color * n.Tint;
        float outline = lbl.OutlineWidth * uiScale;
        bool drawOutline = outline > 0.2f && lbl.OutlineColor.A > 0;
        bool drawShadow = lbl.ShadowColor.A > 0 && Scene.Quality.Shadows;
        var shadowOff = lbl.ShadowOffset * uiScale;
        // three passes so no line's outline covers the letters of the next
        for (int pass = 0; pass < 3; pass++)
        {
            if (pass == 0 && !drawShadow) continue;
            if (pass == 1 && !drawOutline) continue;
            float ly = y;
            foreach (var line in lines)
            {
                float x = col switch { 0 => topLeft.X, 1 => topLeft.X + (boxW - line.Width) / 2, _ => topLeft.X + boxW - line.Width };
                foreach (var pr in line.Runs)
                {
                    var font = fonts.Get(pr.Run.Bold, px);
                    var pos = new Vector2(MathF.Round(x + pr.X), MathF.Round(ly));
                    var c = (pr.Run.Color ?? Color.White) * baseColor;
                    if (pr.Run.Color is { } rc) c = rc * new Color(n.Tint.R, n.Tint.G, n.Tint.B, n.Tint.A * lbl.Color.A);
                    if (pass == 0)
                    {
                        var sc = lbl.ShadowColor.WithAlpha(lbl.ShadowColor.A * c.A);
                        var off = shadowOff;
                        if (drawOutline) off += Vector2.Normalize(shadowOff == Vector2.Zero ? Vector2.UnitY : shadowOff) * outline;
                        Raylib.DrawTextEx(font, pr.Run.Text, pos + off, px, spacing, ToRl(sc));
                    }
                    else if (pass == 1)
                    {
                        var oc = ToRl(lbl.OutlineColor.WithAlpha(lbl.OutlineColor.A * c.A));
                        int steps = outline > 3 ? 16 : 8;
                        for (int k = 0; k < steps; k++)
                        {
                            float a = MathF.Tau * k / steps;
                            Raylib.DrawTextEx(font, pr.Run.Text, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline, px, spacing, oc);
                        }
                    }
                    else Raylib.DrawTextEx(font, pr.Run.Text, pos, px, spacing, ToRl(c));
                }
                ly += lineH;
            }
        }
    }
}
