/*
 * Converts scene objects and UI nodes into draw commands measured in screen pixels. Render begins
 * the list and adds the world, RenderUi appends the canvases, and Present passes the result to the
 * backend, so they have to run in that order. The world pass filters and sorts the renderers into
 * a reused list, then picks a method by renderer type. The UI pass walks the nodes once, opening
 * and closing clips as it goes. The sprite version and quality level kept between frames tell when
 * the backend's baked textures are stale.
 */
using System.Drawing;
using System.Numerics;
using PinQuest.Platform.UI;

namespace PinQuest.Platform.Graphics;

/// <summary>
/// Turns the scene into the frame's <see cref="DrawList"/>: the world through the main camera (renderers by sorting
/// layer, order, then creation), the canvases in layout order with the docked overlays (the banner) at the UI's dock
/// slot, then the covering overlays (a full-screen ad). Nothing here knows a drawing library: the host hands the list
/// to its <see cref="IDrawBackend"/> after the frame (<see cref="Present"/>).
/// </summary>
public sealed partial class RenderSystem : SceneSystem
{
    public override int Order => 1000;

    /// <summary>
    /// Refilled by each Render and read by GatherLiquid as well, so both see the same order.
    /// </summary>
    private readonly List<Renderer> _sorted = new();
    /// <summary>
    /// Scratch space for AddLine, valid only until the next line is added.
    /// </summary>
    private readonly List<Vector2> _points = new();
    private int _spriteVersion = -1;
    private int _qualityLevel = -1;

    public RenderSystem(IDrawBackend backend)
    {
        Backend = backend;
        List.MeasureText = backend.MeasureText;
    }

    public IDrawBackend Backend { get; }
    /// <summary>What the last frame drew.</summary>
    public DrawList List { get; } = new();

    /// <summary>Hands the frame's list to the backend.</summary>
    public void Present() => Backend.Draw(List);

    public override void Render()
    {
        // The backend's cache keys hold neither of these values, so it cannot notice such a change
        // by itself.
        if (_spriteVersion != Scene.Sprites.Version || _qualityLevel != Scene.Quality.Level)
        {
            // new art or a new quality level: everything baked from the old is baked again on its next use
            Backend.Invalidate();
            _spriteVersion = Scene.Sprites.Version;
            _qualityLevel = Scene.Quality.Level;
        }
        var cam = Scene.MainCamera;
        List.Begin(Scene.Screen.Width, Scene.Screen.Height, cam?.BackgroundColor ?? Color.Black);
        List.Bake = new BakeOptions(Scene.Quality.Outlines, Scene.Quality.Shadows);
        // Without a camera the list has still been started, on black, so RenderUi can add the
        // canvases to it.
        if (cam == null) return;
        _sorted.Clear();
        foreach (var r in Scene.RendererList) if (r.IsActiveAndEnabled) _sorted.Add(r);
        // List.Sort is not stable, so the creation sequence settles ties; without it, overlapping
        // renderers of equal order could swap places between frames.
        _sorted.Sort(static (a, b) =>
        {
            int c = a.SortingLayer.CompareTo(b.SortingLayer);
            if (c != 0) return c;
            c = a.SortingOrder.CompareTo(b.SortingOrder);
            return c != 0 ? c : a.DrawSequence.CompareTo(b.DrawSequence);
        });
        float ppu = cam.PixelsPerUnit;
        // Needs the sorted list, and has to finish before the loop because the first drop drawn
        // emits the bounds of the whole group.
        bool surfaces = GatherLiquid(cam, ppu);
        foreach (var r in _sorted)
        {
            switch (r)
            {
                case SpriteRenderer s: AddSprite(cam, s, ppu); break;
                // The guard matters: _liquidOf is filled only when surfaces are on. When they are
                // off, a drop is tried against the cases below.
                case LiquidRenderer w when surfaces: AddLiquid(w); break;
                case MeshRenderer m: AddMesh(cam, m, ppu); break;
                case LineRenderer l: AddLine(cam, l, ppu); break;
            }
        }
    }

    public override void RenderUi()
    {
        var ui = Scene.GetSystem<UiSystem>();
        if (ui == null) return;
        ui.Layout();
        RectangleF? clip = null;
        var nodes = ui.Nodes;
        int dock = ui.DockSlot;
        // Runs one step past the last node, so that a dock slot equal to the node count still gets
        // its overlay drawn, after all nodes.
        for (int i = 0; i <= nodes.Count; i++)
        {
            if (i == dock)
            {
                // The overlay must not be cut by a node's clip. Resetting clip to null makes the
                // next clipped node open its own again.
                if (clip != null) { List.EndClip(); clip = null; }
                ui.Overlay?.DrawDocked(List);
            }
            if (i == nodes.Count) break;
            var n = nodes[i];
            // Compares by value, so neighbouring nodes with equal clips share one clip command.
            if (n.Clip != clip)
            {
                if (clip != null) List.EndClip();
                clip = n.Clip;
                if (n.Clip is { } c)
                {
                    // Canvas y points up while screen y points down, so Bottom, which is Y plus
                    // Height, is the upper edge on screen.
                    var tl = n.Canvas.CanvasToScreen(new Vector2(c.X, c.Bottom));
                    List.BeginClip(new RectangleF(MathF.Floor(tl.X), MathF.Floor(tl.Y), MathF.Ceiling(c.Width * n.Canvas.ScaleFactor), MathF.Ceiling(c.Height * n.Canvas.ScaleFactor)));
                }
            }
            var comps = n.Object.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                var comp = comps[k];
                if (!comp.IsActiveAndEnabled) continue;
                if (comp is Image img) AddImage(n, img);
                else if (comp is Label lbl) AddLabel(n, lbl);
            }
        }
        if (clip != null) List.EndClip();
        ui.Overlay?.DrawCover(List);
    }

    public override void Shutdown() => Backend.Shutdown();

    /// <summary>Bake densities in quarter-octave steps, so a slowly growing window re-bakes rarely.</summary>
    internal static float Quantize(float ppu) => MathF.Pow(2, MathF.Round(MathF.Log2(MathF.Max(ppu, 0.5f)) * 4) / 4);

    /// <summary>
    /// Rounds as the backend does for its mask keys, so a shape is drawn at the very size its mask
    /// was baked for; the minimum of 1 keeps thin shapes visible.
    /// </summary>
    private static Vector2 Whole(Vector2 px) => new(MathF.Max(1, MathF.Round(px.X)), MathF.Max(1, MathF.Round(px.Y)));

    // ---------------- world ----------------

    private void AddSprite(Camera cam, SpriteRenderer s, float ppu)
    {
        var scale = s.GameObject.LossyScale;
        var size = s.Size * Vector2.Abs(scale) * ppu;
        var center = cam.WorldToScreen(s.GameObject.Position);
        var art = Scene.Sprites.Resolve(s.Sprite);
        if (art == null)
        {
            // Unresolved art stays noticeable: the placeholder is at least 4 pixels each way, even
            // if the size is zero.
            List.Add(new DrawCommand { Kind = DrawKind.Placeholder, Center = center, Size = Vector2.Max(size, new Vector2(4)), Rotation = s.GameObject.Rotation, Source = s.GameObject });
            return;
        }
        // Pixels per art unit on the more stretched axis, so neither axis is baked too coarse. A
        // size of 2 for art 4 wide at 100 pixels per unit gives 50, which Quantize turns into
        // about 53.8.
        float density = ppu * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * MathF.Max(s.Size.X / art.Size.X, s.Size.Y / art.Size.Y);
        // The size above uses absolute scale, so a negative scale is expressed as a flip here;
        // combined with the renderer's own flip, the two cancel out.
        List.Add(new DrawCommand
        {
            Kind = DrawKind.Sprite, Art = art, Density = Quantize(density * Scene.Quality.TextureScale), Center = center, Size = size,
            Rotation = s.GameObject.Rotation, FlipX = s.FlipX ^ (scale.X < 0), FlipY = s.FlipY ^ (scale.Y < 0), Color = s.Color, Source = s.GameObject,
        });
    }

    private void AddMesh(Camera cam, MeshRenderer m, float ppu)
    {
        var scale = Vector2.Abs(m.GameObject.LossyScale);
        var center = cam.WorldToScreen(m.GameObject.Position);
        Vector2 sizeWorld = m.Size;
        IReadOnlyList<Vector2>? pts = null;
        if (m.Shape == MeshShape.Circle) sizeWorld = new Vector2(m.Size.X, m.Size.X);
        if (m.Shape == MeshShape.Polygon)
        {
            if (m.Points.Count < 3) return;
            // The mask is centred on the object's origin, so its size is twice the farthest reach,
            // not the width of the bounds. Corners from x = -1 to 3 give a width of 6, and 3
            // becomes 0.5 after the division.
            var lo = new Vector2(float.MaxValue); var hi = new Vector2(float.MinValue);
            foreach (var p in m.Points) { lo = Vector2.Min(lo, p); hi = Vector2.Max(hi, p); }
            // polygon points are baked relative to the object's origin, in units of the mask size
            sizeWorld = 2 * Vector2.Max(Vector2.Abs(lo), Vector2.Abs(hi));
            // Corners that all lie on one axis would lead to a division by zero below.
            if (sizeWorld.X <= 0 || sizeWorld.Y <= 0) return;
            var sz = sizeWorld;
            pts = m.Points.Select(p => p / sz).ToList();
        }
        var px = Whole(sizeWorld * scale * ppu);
        // Corners and outlines have one radius and width for both axes, so they follow the smaller
        // scale.
        float k = MathF.Min(scale.X, scale.Y) * ppu;
        float rot = m.GameObject.Rotation;
        // The fill goes in first so that the outline lies on top of it.
        List.Shape(m.Shape, center, px, m.Color, m.CornerRadius * k, rot, 0, pts, m.GameObject);
        float outline = m.OutlineWidth * k;
        if (outline > 0.3f && m.OutlineColor.A > 0 && Scene.Quality.Outlines)
            List.Shape(m.Shape, center, px, m.OutlineColor, m.CornerRadius * k, rot, outline, pts, m.GameObject);
    }

    private void AddLine(Camera cam, LineRenderer l, float ppu)
    {
        l.GetWorldPoints(_points);
        if (_points.Count == 0) return;
        // Points in world space ignore the object's scale, and so does the width.
        float scale = l.UseWorldSpace ? 1 : MathF.Max(MathF.Abs(l.GameObject.LossyScale.X), MathF.Abs(l.GameObject.LossyScale.Y));
        float w = MathF.Max(1, l.Width * scale * ppu);
        int n = _points.Count;
        // A loop needs one more segment to close: four points give 4 segments instead of 3. With
        // two points the closing segment would only retrace the first.
        int segs = l.Loop && n > 2 ? n : n - 1;
        for (int i = 0; i < segs; i++)
            List.Line(cam.WorldToScreen(_points[i]), cam.WorldToScreen(_points[(i + 1) % n]), w, l.Color, l.GameObject);
        // round joints, where a line is thick enough for its corners to show
        if (w > 3)
            for (int i = 0; i < n; i++) List.Disc(cam.WorldToScreen(_points[i]), w / 2, l.Color, l.GameObject);
    }

    // ---------------- UI ----------------

    private static Vector2 ScreenCenter(UiNode n, out Vector2 sizePx)
    {
        // Takes the middle in canvas units before converting, so the flipped y axis does not
        // matter.
        var r = n.DrawRect;
        float s = n.Canvas.ScaleFactor;
        sizePx = new Vector2(r.Width * s, r.Height * s);
        return n.Canvas.CanvasToScreen(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    /// <summary>Canvas units to pixels for this node, including any scale its rectangle is drawn at.</summary>
    private static float NodeScale(UiNode n) =>
        n.Canvas.ScaleFactor * (n.Object.GetComponent<RectTransform>() is { } rt && rt.Rect.Height > 0 ? n.DrawRect.Height / rt.Rect.Height : 1);

    private void AddImage(UiNode n, Image img)
    {
        var center = ScreenCenter(n, out var size);
        // Less than half a pixel on either side is not drawn at all.
        if (size.X < 0.5f || size.Y < 0.5f) return;
        var tint = img.Color * n.Tint;
        float fill = img.FillMethod == FillMethod.None ? 1 : Math.Clamp(img.FillAmount, 0, 1);
        if (fill <= 0) return;
        if (img.Sprite != null)
        {
            var art = Scene.Sprites.Resolve(img.Sprite);
            if (art == null)
            {
                List.Add(new DrawCommand { Kind = DrawKind.Placeholder, Center = center, Size = Vector2.Max(size, new Vector2(4)), Source = n.Object });
                return;
            }
            if (img.PreserveAspect)
            {
                // Fits the art inside the rectangle and keeps it centred: 50 by 50 art in a 200 by
                // 100 box gets a factor of 2 and is drawn at 100 by 100.
                float k = MathF.Min(size.X / art.Size.X, size.Y / art.Size.Y);
                size = art.Size * k;
            }
            List.Add(new DrawCommand
            {
                Kind = DrawKind.Sprite, Art = art, Density = Quantize(size.Y / art.Size.Y * Scene.Quality.TextureScale), Center = center, Size = size,
                Color = tint, Fill = img.FillMethod, FillAmount = fill, Source = n.Object,
            });
            return;
        }
        // A canvas factor of 2 on a node drawn at 1.1 times its rectangle gives 2.2, so corners,
        // bevel and outline grow with the node.
        float scale = NodeScale(n);
        float radius = img.CornerRadius * scale;
        var shape = radius > 0.5f ? MeshShape.RoundedRectangle : MeshShape.Rectangle;
        // A darker copy, set lower by 8 scaled units but at least 2 pixels, goes in before the
        // face so that only its lower rim shows. A partial fill skips it, since the copy would be
        // drawn whole.
        if (img.Bevel && fill >= 1)
            List.Shape(shape, center + new Vector2(0, MathF.Max(2, 8 * scale)), size, Shade(tint, 0.62f), radius, source: n.Object);
        List.Add(new DrawCommand { Kind = DrawKind.Shape, Shape = shape, Center = center, Size = size, Radius = radius, Color = tint, Fill = img.FillMethod, FillAmount = fill, Source = n.Object });
        if (img.Bevel && fill >= 1)
        {
            // The highlight keeps clear of the edges. For a 200 by 60 face with radius 16 at scale
            // 1, the band is 180 by 22.8 and starts 6 pixels below the top.
            var band = new Vector2(size.X - 2 * MathF.Max(radius * 0.5f, 10 * scale), MathF.Min(size.Y * 0.38f, 64 * scale));
            // On a small face the inset can make the band's width negative, so it is left out.
            if (band.X > 2 && band.Y > 2)
                List.Shape(MeshShape.RoundedRectangle, center - new Vector2(0, size.Y * 0.5f - band.Y * 0.5f - MathF.Max(radius * 0.25f, 6 * scale)), band,
                    new Color(1, 1, 1, 0.16f * tint.A), MathF.Min(radius * 0.7f, band.Y / 2), source: n.Object);
        }
        // The outline takes only the alpha of the node and image, so it fades with them but keeps
        // its own hue.
        if (img.OutlineWidth > 0 && img.OutlineColor.A > 0 && fill >= 1)
            List.Shape(shape, center, size, img.OutlineColor * new Color(1, 1, 1, n.Tint.A * img.Color.A), radius, 0, img.OutlineWidth * scale, source: n.Object);
    }

    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private void AddLabel(UiNode n, Label lbl)
    {
        var runs = lbl.Runs();
        if (runs.Count == 0) return;
        var r = n.DrawRect;
        float uiScale = NodeScale(n);
        float px = lbl.FontSize * uiScale;
        if (px < 2) return;
        var measure = Backend.MeasureText;
        float boxW = r.Width * n.Canvas.ScaleFactor, boxH = r.Height * n.Canvas.ScaleFactor;
        // Measures at the final pixel size and wraps to the box width in pixels, so line breaks
        // follow the text as it is drawn.
        var lines = RichText.Layout(runs, (s, bold) => measure(s, px, bold), boxW, lbl.Wrap);
        float lineH = px * lbl.LineSpacing;
        // The last line adds only its letter height: three lines of 20 px with spacing 1.2 take 24
        // * 2 + 20 = 68.
        float textH = lineH * (lines.Count - 1) + px;
        var topLeft = n.Canvas.CanvasToScreen(new Vector2(r.X, r.Bottom));
        // Relies on the enum's numbering, three columns to a row: value 5 gives column 2 and row
        // 1, which is right and middle. Reordering the enum would move text.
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
            // Each pass starts again from the first line.
            float ly = y;
            foreach (var line in lines)
            {
                float x = col switch { 0 => topLeft.X, 1 => topLeft.X + (boxW - line.Width) / 2, _ => topLeft.X + boxW - line.Width };
                foreach (var pr in line.Runs)
                {
                    var pos = new Vector2(MathF.Round(x + pr.X), MathF.Round(ly));
                    var c = (pr.Run.Color ?? Color.White) * baseColor;
                    // A run's own colour replaces the label's red, green and blue, but the label's
                    // alpha still applies, so coloured words fade with the rest.
                    if (pr.Run.Color is { } rc) c = rc * new Color(n.Tint.R, n.Tint.G, n.Tint.B, n.Tint.A * lbl.Color.A);
                    if (pass == 0)
                    {
                        var off = shadowOff;
                        // Pushes the shadow out by the outline's width so the outline does not
                        // hide it: offset (0, 3) with outline 2 becomes (0, 5). A zero offset has
                        // no direction and would normalize to NaN, so it falls back to straight
                        // down.
                        if (drawOutline) off += Vector2.Normalize(shadowOff == Vector2.Zero ? Vector2.UnitY : shadowOff) * outline;
                        List.Text(pr.Run.Text, pos + off, px, lbl.ShadowColor.WithAlpha(lbl.ShadowColor.A * c.A), pr.Run.Bold, n.Object, pr.Width);
                    }
                    else if (pass == 1)
                    {
                        var oc = lbl.OutlineColor.WithAlpha(lbl.OutlineColor.A * c.A);
                        // The outline is the text repeated on a circle around its place; a wider
                        // circle needs more copies to leave no gaps.
                        int steps = outline > 3 ? 16 : 8;
                        for (int k = 0; k < steps; k++)
                        {
                            float a = MathF.Tau * k / steps;
                            List.Text(pr.Run.Text, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline, px, oc, pr.Run.Bold, n.Object, pr.Width);
                        }
                    }
                    else List.Text(pr.Run.Text, pos, px, c, pr.Run.Bold, n.Object, pr.Width);
                }
                ly += lineH;
            }
        }
    }
}
