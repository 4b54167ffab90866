using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace PinQuest.Platform;

public sealed partial class PhysicsWorld
{
    /// <summary>Length used for rays with no limit.</summary>
    public const float UnlimitedRayLength = 10_000f;

    /// <summary>Every layer but "Ignore Raycast": the mask queries use when none is given.</summary>
    public int DefaultRaycastMask
    {
        get
        {
            int ignore = Scene.Settings.LayerIndex(ProjectSettings.IgnoreRaycastLayer);
            return ignore < 0 ? ~0 : ~(1 << ignore);
        }
    }

    /// <summary>A mask of the named layers (unknown names are left out).</summary>
    public int LayerMask(params string[] layers)
    {
        int m = 0;
        foreach (var l in layers) { int i = Scene.Settings.LayerIndex(l); if (i >= 0) m |= 1 << i; }
        return m;
    }

    private readonly RayCastReportFixtureDelegate _rayCallback;
    private AVec _rayOrigin;
    private int _rayMask;
    private Collider? _rayBest;
    private float _rayBestFraction;
    private AVec _rayBestPoint, _rayBestNormal;

    /// <summary>
    /// The nearest collider along a ray, or null. Rule used everywhere: triggers are hit; colliders on layers
    /// outside <paramref name="layerMask"/> (default: all but "Ignore Raycast") are not; a collider that contains
    /// the origin is skipped, so a ray cast from inside a character sees the first thing in front of it other than
    /// itself (with <see cref="ProjectSettings.RaycastsStartInColliders"/> set, such a collider is hit at distance 0
    /// instead). A zero direction makes it a point test at the origin.
    /// </summary>
    public RaycastHit? Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int? layerMask = null)
    {
        EnsureStructure();
        int mask = layerMask ?? DefaultRaycastMask;
        if (direction == Vector2.Zero || float.IsNaN(direction.X) || float.IsNaN(direction.Y))
        {
            var c = PointTest(origin, mask);
            return c == null ? null : new RaycastHit(c, origin, Vector2.Zero, 0);
        }
        if (!(distance > 0)) return null;
        var dir = Vector2.Normalize(direction);
        float len = float.IsFinite(distance) ? distance : UnlimitedRayLength;
        if (Scene.Settings.RaycastsStartInColliders)
        {
            var inside = PointTest(origin, mask);
            if (inside != null) return new RaycastHit(inside, origin, -dir, 0);
        }
        _rayOrigin = origin.ToAether();
        _rayMask = mask;
        _rayBest = null;
        _rayBestFraction = float.MaxValue;
        World.RayCast(_rayCallback, _rayOrigin, (origin + dir * len).ToAether());
        var best = _rayBest;
        _rayBest = null;
        if (best == null) return null;
        return new RaycastHit(best, _rayBestPoint.ToNumerics(), _rayBestNormal.ToNumerics(), _rayBestFraction * len);
    }

    private float RayCallback(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (f.Tag is not Collider c || ((1 << (c.GameObject.Layer & 31)) & _rayMask) == 0) return -1;
        // the engine already skips a shape that holds the origin; skip the rest of that collider too
        foreach (var other in c.Fixtures)
            if (other.TestPoint(ref _rayOrigin)) return -1;
        if (fraction < _rayBestFraction || (fraction == _rayBestFraction && _rayBest != null && c.Id < _rayBest.Id))
        {
            _rayBestFraction = fraction;
            _rayBest = c;
            _rayBestPoint = point;
            _rayBestNormal = normal;
        }
        return fraction;
    }

    private readonly QueryReportFixtureDelegate _pointCallback;
    private AVec _pointAt;
    private int _pointMask;
    private Collider? _pointBest;
    private int _pointLayer, _pointOrder;

    /// <summary>The collider under a world point (triggers included), topmost by the drawing order of the nearest
    /// sorted object at or above it; later colliders win ties. Layers outside the mask (default: all but
    /// "Ignore Raycast") are skipped.</summary>
    public Collider? PointTest(Vector2 worldPoint, int? layerMask = null)
    {
        EnsureStructure();
        _pointAt = worldPoint.ToAether();
        _pointMask = layerMask ?? DefaultRaycastMask;
        _pointBest = null;
        var box = new AABB(_pointAt - new AVec(0.001f), _pointAt + new AVec(0.001f));
        World.QueryAABB(_pointCallback, ref box);
        var best = _pointBest;
        _pointBest = null;
        return best;
    }

    private bool PointCallback(Fixture f)
    {
        if (f.Tag is not Collider c || ((1 << (c.GameObject.Layer & 31)) & _pointMask) == 0) return true;
        if (c == _pointBest || !f.TestPoint(ref _pointAt)) return true;
        SortingOf(c.GameObject, out int layer, out int order);
        if (_pointBest == null || layer > _pointLayer || (layer == _pointLayer && (order > _pointOrder || (order == _pointOrder && c.Id > _pointBest.Id))))
        {
            _pointBest = c;
            _pointLayer = layer;
            _pointOrder = order;
        }
        return true;
    }

    private static void SortingOf(GameObject obj, out int layer, out int order)
    {
        for (var o = obj; o != null; o = o.Parent)
            foreach (var comp in o.ComponentList)
                if (comp is ISortingSource s && !comp.Destroyed) { layer = s.SortingLayer; order = s.SortingOrder; return; }
        layer = order = int.MinValue;
    }

    private readonly QueryReportFixtureDelegate _overlapCallback;
    private readonly CircleShape _overlapCircle = new(1f, 0f);
    private ATransform _overlapXf;
    private int _overlapMask;
    private List<Collider>? _overlapResults;

    /// <summary>Every collider (triggers included) overlapping a circle, in creation order.</summary>
    public List<Collider> OverlapCircle(Vector2 center, float radius, int? layerMask = null)
    {
        var list = new List<Collider>();
        OverlapCircle(center, radius, list, layerMask);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders overlapping a circle; returns the count.</summary>
    public int OverlapCircle(Vector2 center, float radius, List<Collider> results, int? layerMask = null)
    {
        EnsureStructure();
        results.Clear();
        if (!(radius > 0)) return 0;
        _overlapCircle.Radius = radius;
        _overlapXf = new ATransform(center.ToAether(), 0f);
        _overlapMask = layerMask ?? ~0;
        _overlapResults = results;
        var c = center.ToAether();
        var box = new AABB(c - new AVec(radius), c + new AVec(radius));
        World.QueryAABB(_overlapCallback, ref box);
        _overlapResults = null;
        results.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        return results.Count;
    }

    private bool OverlapCallback(Fixture f)
    {
        if (f.Tag is not Collider c || ((1 << (c.GameObject.Layer & 31)) & _overlapMask) == 0) return true;
        var results = _overlapResults!;
        if (results.Contains(c)) return true;
        f.Body.GetTransform(out ATransform xf);
        for (int i = 0; i < f.Shape.ChildCount; i++)
            if (Touching(_overlapCircle, 0, ref _overlapXf, f.Shape, i, ref xf))
            {
                results.Add(c);
                break;
            }
        return true;
    }
}
