using System.Numerics;

namespace PinQuest.Platform;

/// <summary>A rigid placement: rotation as cosine and sine, then a translation.</summary>
internal readonly struct Pose2(Vector2 p, float c, float s)
{
    public readonly Vector2 P = p;
    public readonly float C = c, S = s;

    public Vector2 Apply(Vector2 v) => new(C * v.X - S * v.Y + P.X, S * v.X + C * v.Y + P.Y);
    public Vector2 Rotate(Vector2 v) => new(C * v.X - S * v.Y, S * v.X + C * v.Y);

    public Vector2 Inverse(Vector2 w)
    {
        var d = w - P;
        return new Vector2(C * d.X + S * d.Y, -S * d.X + C * d.Y);
    }

    /// <summary>The pose a fraction <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static Pose2 Lerp(in Pose2 a, in Pose2 b, float t)
    {
        if (t >= 1) return b;
        float c = a.C + (b.C - a.C) * t, s = a.S + (b.S - a.S) * t;
        float len = MathF.Sqrt(c * c + s * s);
        if (len > 1e-6f) { c /= len; s /= len; } else { c = b.C; s = b.S; }
        return new Pose2(Vector2.Lerp(a.P, b.P, t), c, s);
    }
}

internal enum FluidShapeKind : byte { Circle, Polygon, Segment }

/// <summary>
/// One collider piece the liquid meets this step, in its body's frame, with where the body was at the step's start
/// and where it is now. The solver never sees the engine: the physics world copies these in every step.
/// </summary>
internal struct FluidShape
{
    public FluidShapeKind Kind;
    /// <summary>Polygon corners and outward edge normals: a range of the solver's vertex arrays.</summary>
    public int First, Count;
    /// <summary>Circle centre, or the segment's two ends.</summary>
    public Vector2 A, B;
    public float Radius;
    public Pose2 Prev, Now;
    /// <summary>World bounds over both poses.</summary>
    public Vector2 Lo, Hi;
    public int Layer;
    public float Friction;
    /// <summary>Index in the caller's own list of what the shape belongs to.</summary>
    public int Owner;
    public int ColliderId;
    /// <summary>Which contact events the collider's listeners want.</summary>
    public byte Listen;
    /// <summary>Set when a moving body takes pushes back; then the body's motion follows.</summary>
    public bool Dynamic;
    public Vector2 Center, Velocity;
    public float AngularVelocity, InvMass;

    /// <summary>Velocity of the surface at a world point.</summary>
    public readonly Vector2 PointVelocity(Vector2 at, float invDt)
    {
        // from the two poses, so a tween's push and a code move count the same as engine motion
        var local = Now.Inverse(at);
        return (at - Prev.Apply(local)) * invDt;
    }
}

/// <summary>Distance from a point to the pieces the liquid collides with, in the piece's own frame.</summary>
internal static class FluidGeometry
{
    /// <summary>
    /// Signed distance from <paramref name="p"/> to the shape (negative inside), with the outward normal and the nearest
    /// surface point. A segment has no inside: the normal points to the side the point is on, or to
    /// <paramref name="side"/> when the point lies on the line.
    /// </summary>
    public static float Distance(in FluidShape s, Vector2[] verts, Vector2[] normals, Vector2 p, Vector2 side, out Vector2 normal, out Vector2 surface)
    {
        switch (s.Kind)
        {
            case FluidShapeKind.Circle:
            {
                var d = p - s.A;
                float len = d.Length();
                normal = len > 1e-7f ? d / len : (side.LengthSquared() > 0 ? Vector2.Normalize(side) : Vector2.UnitY);
                surface = s.A + normal * s.Radius;
                return len - s.Radius;
            }
            case FluidShapeKind.Segment:
            {
                var e = s.B - s.A;
                float ee = e.LengthSquared();
                float t = ee > 0 ? Math.Clamp(Vector2.Dot(p - s.A, e) / ee, 0, 1) : 0;
                surface = s.A + e * t;
                var d = p - surface;
                float len = d.Length();
                if (len > 1e-7f) normal = d / len;
                else
                {
                    var n = new Vector2(-e.Y, e.X);
                    if (Vector2.Dot(n, side) < 0) n = -n;
                    normal = n.LengthSquared() > 0 ? Vector2.Normalize(n) : Vector2.UnitY;
                }
                return len;
            }
            default:
                return PolygonDistance(verts, normals, s.First, s.Count, p, out normal, out surface);
        }
    }

    private static float PolygonDistance(Vector2[] v, Vector2[] n, int first, int count, Vector2 p, out Vector2 normal, out Vector2 surface)
    {
        int best = first;
        float maxSep = float.MinValue;
        for (int k = first; k < first + count; k++)
        {
            float sep = Vector2.Dot(n[k], p - v[k]);
            if (sep > maxSep) { maxSep = sep; best = k; }
        }
        if (maxSep <= 0)
        {
            // inside: out through the nearest face
            normal = n[best];
            surface = p - normal * maxSep;
            return maxSep;
        }
        // outside: the nearest point on the boundary, a face or a corner
        float bestSq = float.MaxValue;
        normal = n[best];
        surface = p;
        for (int k = first; k < first + count; k++)
        {
            var a = v[k];
            var b = v[k + 1 < first + count ? k + 1 : first];
            var e = b - a;
            float ee = e.LengthSquared();
            float t = ee > 0 ? Math.Clamp(Vector2.Dot(p - a, e) / ee, 0, 1) : 0;
            var q = a + e * t;
            float dsq = Vector2.DistanceSquared(p, q);
            if (dsq < bestSq) { bestSq = dsq; surface = q; }
        }
        float dist = MathF.Sqrt(bestSq);
        if (dist > 1e-7f) normal = (p - surface) / dist;
        return dist;
    }

    /// <summary>Whether the path from <paramref name="a"/> to <paramref name="b"/> crosses the segment's line between its ends.</summary>
    public static bool CrossesSegment(in FluidShape s, Vector2 a, Vector2 b)
    {
        var e = s.B - s.A;
        var n = new Vector2(-e.Y, e.X);
        float da = Vector2.Dot(n, a - s.A), db = Vector2.Dot(n, b - s.A);
        if ((da > 0) == (db > 0) || da == db) return false;
        float t = da / (da - db);
        var x = a + (b - a) * t;
        float u = Vector2.Dot(x - s.A, e);
        return u >= 0 && u <= e.LengthSquared();
    }
}
