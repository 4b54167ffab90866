using System.Numerics;
using System.Runtime.CompilerServices;

namespace PinQuest.Platform.Graphics;

/// <summary>How a shape is filled: a flat colour, or a gradient between two colours (linear or radial).</summary>
public sealed class Paint
{
    public Color From = Color.White;
    public Color To = Color.White;
    public bool IsGradient;
    public bool Radial;
    /// <summary>Linear: the gradient runs from <see cref="Start"/> to <see cref="End"/>; radial: centre and a point on the rim.</summary>
    public Vector2 Start, End;

    public static Paint Solid(Color c) => new() { From = c, To = c };

    public Color At(Vector2 p)
    {
        if (!IsGradient) return From;
        float t;
        if (Radial)
        {
            float r = Vector2.Distance(Start, End);
            t = r <= 0 ? 0 : Vector2.Distance(p, Start) / r;
        }
        else
        {
            var d = End - Start;
            float len2 = d.LengthSquared();
            t = len2 <= 0 ? 0 : Vector2.Dot(p - Start, d) / len2;
        }
        return Color.Lerp(From, To, Math.Clamp(t, 0, 1));
    }

    public Paint Transformed(Func<Vector2, Vector2> f) =>
        new() { From = From, To = To, IsGradient = IsGradient, Radial = Radial, Start = f(Start), End = f(End) };
}

/// <summary>
/// Software rasteriser for vector art: fills polygons (non-zero winding, several contours at once) into an RGBA
/// buffer with anti-aliased edges. Pure managed code, so the art bakes and tests the same with or without a window.
/// </summary>
public sealed class RasterImage
{
    public int Width { get; }
    public int Height { get; }
    // premultiplied RGBA floats while drawing
    private readonly float[] _px;
    private const int SubRows = 5;

    public RasterImage(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        _px = new float[Width * Height * 4];
    }

    /// <summary>The colour at a pixel (straight alpha).</summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        float a = _px[i + 3];
        return a <= 0 ? Color.Clear : new Color(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a);
    }

    // an edge of a fill, top to bottom; dir is +1 where the contour runs down, -1 where it runs up
    private struct Edge
    {
        public float X0, Y0, X1, Y1;
        public int Dir;
    }

    // where a sub-row crosses an edge
    private struct Crossing
    {
        public float X;
        public int Dir;
    }

    /// <summary>Fills the union of the contours (pixel coordinates, y down) with the paint (evaluated in pixel coordinates).</summary>
    // compiled fully on first use rather than ahead: the ahead-of-time code of these loops ran at half the speed, and
    // the first screen's backdrop waited for it
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(IReadOnlyList<Vector2[]> contours, Paint paint, float opacity = 1f)
    {
        // plain arrays of this assembly's own structs: the loops below run as compiled ahead from the first bake,
        // where lists and sorts of tuples were compiled on first use, slowly, and made the first screen wait
        int count = 0;
        foreach (var c in contours) count += c.Length;
        var edges = new Edge[count];
        int n = 0;
        float minY = float.MaxValue, maxY = float.MinValue, minX = float.MaxValue, maxX = float.MinValue;
        foreach (var c in contours)
        {
            for (int i = 0; i < c.Length; i++)
            {
                var a = c[i];
                var b = c[(i + 1) % c.Length];
                minX = MathF.Min(minX, a.X); maxX = MathF.Max(maxX, a.X);
                minY = MathF.Min(minY, a.Y); maxY = MathF.Max(maxY, a.Y);
                if (a.Y == b.Y) continue;
                edges[n++] = a.Y < b.Y
                    ? new Edge { X0 = a.X, Y0 = a.Y, X1 = b.X, Y1 = b.Y, Dir = 1 }
                    : new Edge { X0 = b.X, Y0 = b.Y, X1 = a.X, Y1 = a.Y, Dir = -1 };
            }
        }
        if (n == 0) return;
        int y0 = Math.Max(0, (int)MathF.Floor(minY));
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY));
        int x0 = Math.Max(0, (int)MathF.Floor(minX));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX));
        if (y0 > y1 || x0 > x1) return;
        SortByTop(edges, n);
        var acc = new float[Width + 1];
        var cross = new Crossing[n];
        // edges sorted by their top; the active list holds those the current sub-row can cross
        var active = new int[n];
        int activeCount = 0, nextEdge = 0;
        for (int y = y0; y <= y1; y++)
        {
            Array.Clear(acc, x0, x1 - x0 + 1);
            bool any = false;
            for (int s = 0; s < SubRows; s++)
            {
                float sy = y + (s + 0.5f) / SubRows;
                while (nextEdge < n && edges[nextEdge].Y0 <= sy) active[activeCount++] = nextEdge++;
                int crossings = 0;
                for (int k = activeCount - 1; k >= 0; k--)
                {
                    ref readonly var e = ref edges[active[k]];
                    if (sy >= e.Y1) { active[k] = active[--activeCount]; continue; }
                    float t = (sy - e.Y0) / (e.Y1 - e.Y0);
                    cross[crossings++] = new Crossing { X = e.X0 + (e.X1 - e.X0) * t, Dir = e.Dir };
                }
                if (crossings < 2) continue;
                SortByX(cross, crossings);
                int wind = 0;
                for (int k = 0; k < crossings - 1; k++)
                {
                    wind += cross[k].Dir;
                    if (wind != 0) { AddSpan(acc, cross[k].X, cross[k + 1].X, 1f / SubRows); any = true; }
                }
            }
            if (!any) continue;
            for (int x = x0; x <= x1; x++)
            {
                float cov = acc[x] < 1f ? acc[x] : 1f;
                if (cov <= 0.001f) continue;
                var col = paint.At(new Vector2(x + 0.5f, y + 0.5f));
                Blend(x, y, col, cov * opacity);
            }
        }
    }

    // insertion sorts: a sub-row crosses a handful of edges, and ties change nothing drawn (they bound empty spans)
    private static void SortByX(Crossing[] a, int n)
    {
        for (int i = 1; i < n; i++)
        {
            var v = a[i];
            int j = i - 1;
            while (j >= 0 && a[j].X > v.X) { a[j + 1] = a[j]; j--; }
            a[j + 1] = v;
        }
    }

    private static void SortByTop(Edge[] a, int n)
    {
        if (n > 64)
        {
            Array.Sort(a, 0, n, EdgeTop.Instance);
            return;
        }
        for (int i = 1; i < n; i++)
        {
            var v = a[i];
            int j = i - 1;
            while (j >= 0 && a[j].Y0 > v.Y0) { a[j + 1] = a[j]; j--; }
            a[j + 1] = v;
        }
    }

    private sealed class EdgeTop : IComparer<Edge>
    {
        public static readonly EdgeTop Instance = new();
        public int Compare(Edge a, Edge b) => a.Y0.CompareTo(b.Y0);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddSpan(float[] acc, float xa, float xb, float w)
    {
        xa = Math.Clamp(xa, 0, Width); xb = Math.Clamp(xb, 0, Width);
        if (xb <= xa) return;
        int ia = (int)xa, ib = (int)xb;
        if (ia == ib) { acc[ia] += (xb - xa) * w; return; }
        acc[ia] += (ia + 1 - xa) * w;
        for (int i = ia + 1; i < ib; i++) acc[i] += w;
        if (ib < Width) acc[ib] += (xb - ib) * w;
    }

    private void Blend(int x, int y, Color c, float cover)
    {
        int i = (y * Width + x) * 4;
        float a = c.A * cover, inv = 1 - a;
        _px[i] = c.R * a + _px[i] * inv;
        _px[i + 1] = c.G * a + _px[i + 1] * inv;
        _px[i + 2] = c.B * a + _px[i + 2] * inv;
        _px[i + 3] = a + _px[i + 3] * inv;
    }

    /// <summary>Straight-alpha RGBA bytes. Clear pixels take their neighbour's colour so filtered edges show no dark fringe.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public byte[] ToRgba8()
    {
        var bytes = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 4;
                float a = _px[i + 3];
                int src = i;
                if (a <= 0.0001f) src = OpaqueNeighbour(x, y);
                float sa = src < 0 ? 0 : _px[src + 3];
                if (sa > 0)
                {
                    bytes[i] = ToByte(_px[src] / sa);
                    bytes[i + 1] = ToByte(_px[src + 1] / sa);
                    bytes[i + 2] = ToByte(_px[src + 2] / sa);
                }
                bytes[i + 3] = ToByte(a);
            }
        }
        return bytes;
    }

    private int OpaqueNeighbour(int x, int y)
    {
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx, ny = y + dy;
                if (nx < 0 || ny < 0 || nx >= Width || ny >= Height) continue;
                int j = (ny * Width + nx) * 4;
                if (_px[j + 3] > 0.0001f) return j;
            }
        return -1;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>Outlines of the basic shapes as polygons (counter-clockwise in a y-up frame).</summary>
public static class ShapePaths
{
    public static int Segments(float radiusPixels) => Math.Clamp((int)(radiusPixels * 0.9f) + 12, 12, 160);

    public static Vector2[] Rect(Vector2 center, Vector2 size)
    {
        var h = size / 2;
        return new[] { center + new Vector2(-h.X, -h.Y), center + new Vector2(h.X, -h.Y), center + new Vector2(h.X, h.Y), center + new Vector2(-h.X, h.Y) };
    }

    public static Vector2[] Ellipse(Vector2 center, Vector2 radii, int segments)
    {
        var pts = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            pts[i] = center + new Vector2(MathF.Cos(a) * radii.X, MathF.Sin(a) * radii.Y);
        }
        return pts;
    }

    public static Vector2[] RoundRect(Vector2 center, Vector2 size, float radius, int cornerSegments)
    {
        var h = size / 2;
        float r = Math.Clamp(radius, 0, MathF.Min(h.X, h.Y));
        if (r <= 0) return Rect(center, size);
        cornerSegments = Math.Max(2, cornerSegments);
        var pts = new List<Vector2>();
        Span<Vector2> corners = stackalloc Vector2[]
        {
            new(h.X - r, -h.Y + r), new(h.X - r, h.Y - r), new(-h.X + r, h.Y - r), new(-h.X + r, -h.Y + r),
        };
        float[] startAngles = { -MathF.PI / 2, 0, MathF.PI / 2, MathF.PI };
        for (int c = 0; c < 4; c++)
            for (int i = 0; i <= cornerSegments; i++)
            {
                float a = startAngles[c] + MathF.PI / 2 * i / cornerSegments;
                pts.Add(center + corners[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
            }
        return pts.ToArray();
    }

    /// <summary>A stroke along a polyline (or a closed contour) as separate pieces whose union is the stroke: one quad per segment, round joins and caps.</summary>
    public static List<Vector2[]> Stroke(IReadOnlyList<Vector2> pts, float width, bool closed, int capSegments = 16)
    {
        var result = new List<Vector2[]>();
        if (pts.Count == 0 || width <= 0) return result;
        float hw = width / 2;
        int n = pts.Count, segs = closed ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % n];
            var d = b - a;
            if (d.LengthSquared() < 1e-12f) continue;
            var nrm = Vector2.Normalize(new Vector2(-d.Y, d.X)) * hw;
            result.Add(Orient(new[] { a - nrm, b - nrm, b + nrm, a + nrm }));
        }
        // joins: round where the path turns sharply, a bevel quad where it bends gently (most of a curve)
        for (int i = 0; i < n; i++)
        {
            bool end = !closed && (i == 0 || i == n - 1);
            var p = pts[i];
            var prev = pts[(i - 1 + n) % n];
            var next = pts[(i + 1) % n];
            var d0 = p - prev; var d1 = next - p;
            if (end || d0.LengthSquared() < 1e-12f || d1.LengthSquared() < 1e-12f)
            {
                result.Add(Ellipse(p, new Vector2(hw, hw), capSegments));
                continue;
            }
            d0 = Vector2.Normalize(d0); d1 = Vector2.Normalize(d1);
            float turn = MathF.Acos(Math.Clamp(Vector2.Dot(d0, d1), -1f, 1f));
            if (turn > 0.45f) { result.Add(Ellipse(p, new Vector2(hw, hw), capSegments)); continue; }
            var n0 = new Vector2(-d0.Y, d0.X) * hw; var n1 = new Vector2(-d1.Y, d1.X) * hw;
            if (turn > 1e-4f) result.Add(Orient(new[] { p + n0, p + n1, p - n0, p - n1 }));
        }
        return result;
    }

    /// <summary>Counter-clockwise (positive area) order, so overlapping pieces add up under the non-zero rule.</summary>
    public static Vector2[] Orient(Vector2[] poly)
    {
        if (SignedArea(poly) < 0) Array.Reverse(poly);
        return poly;
    }

    public static float SignedArea(IReadOnlyList<Vector2> poly)
    {
        float a = 0;
        for (int i = 0; i < poly.Count; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % poly.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a / 2;
    }
}
