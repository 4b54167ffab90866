using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace PinQuest.Platform;

/// <summary>A body the liquid solver moves instead of the engine: its slot and what the game sees of it.</summary>
internal sealed class FluidBody
{
    public FluidSolver Solver = null!;
    public Rigidbody Rigidbody = null!;
    public CircleCollider Collider = null!;
    public GameObject Owner = null!;
    public int Slot;
    public int PoseVersion;
    public Vector2 Written;

    public Vector2 Velocity
    {
        get => Solver.V[Slot];
        set => Solver.V[Slot] = value;
    }

    public void AddForce(Vector2 f) => Solver.Force[Slot] += f;
    public void AddImpulse(Vector2 impulse) => Solver.V[Slot] += impulse * Solver.InvMass[Slot];
    public void CaptureFrozen() => Solver.Frozen[Slot] = Solver.X[Slot];
}

/// <summary>
/// Liquid bodies: a dynamic body whose only collider is a solid circle on its own object, and which enters the world
/// on the layer named "Liquid", is moved by the liquid solver rather than the engine, for as long as it stays in the
/// world. It flows while it is on that layer; moved to a layer that does not collide with itself (poured gas) it drifts
/// as a hard round grain, and moved to any other (stone) it becomes an ordinary engine body for good. To the game
/// it is still a body: velocity, forces, gravity scale, damping, mass, freezes, layers and the collision matrix act on
/// it, and its contacts (with other liquid and with every collider) begin, stay and reach components after the step
/// like any other.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Bodies entering the world on this layer are liquid.</summary>
    public const string LiquidLayer = "Liquid";

    private readonly FluidSolver _fluid = new();
    private readonly List<FluidBody> _fluidBodies = new();
    private readonly List<Collider> _shapeOwners = new();
    private readonly List<PhysBody?> _shapeBodies = new();
    private readonly HashSet<Fixture> _shapeSeen = new();
    private readonly List<Fixture> _shapeFixtures = new();
    private QueryReportFixtureDelegate? _shapeCallback;

    internal FluidSolver LiquidSolver => _fluid;

    /// <summary>Bodies moved by the liquid solver.</summary>
    public int LiquidCount => _fluid.Count;

    /// <summary>Spreads the liquid's passes over threads (the result is the same either way).</summary>
    public bool LiquidThreads { get => _fluid.Threads; set => _fluid.Threads = value; }

    // ---------------- joining and leaving ----------------

    private bool JoinsLiquid(Rigidbody rb, out CircleCollider? circle)
    {
        circle = null;
        if (rb.BodyType != BodyType.Dynamic || rb.LeftLiquid) return false;
        var o = rb.GameObject;
        int liquid = Scene.Settings.LayerIndex(LiquidLayer);
        if (liquid < 0 || o.Layer != liquid) return false;
        foreach (var c in o.ComponentList)
        {
            if (c.Destroyed) continue;
            if (c is HingeJoint) return false;
            if (c is not Collider col) continue;
            if (circle != null || col is not CircleCollider cc || !cc.IsLive || cc.IsTrigger || cc.Offset != Vector2.Zero) return false;
            circle = cc;
        }
        return circle != null && !CollidersBelow(o);
    }

    private static bool CollidersBelow(GameObject o)
    {
        foreach (var ch in o.Children)
        {
            foreach (var c in ch.ComponentList) if (c is Collider && !c.Destroyed) return true;
            if (CollidersBelow(ch)) return true;
        }
        return false;
    }

    private void JoinLiquid(Rigidbody rb, CircleCollider circle)
    {
        if (circle.Host != null) Detach(circle);
        GiveId(circle);
        var o = rb.GameObject;
        var fb = new FluidBody { Solver = _fluid, Rigidbody = rb, Collider = circle, Owner = o, PoseVersion = o.PoseVersion, Written = o.Position };
        fb.Slot = _fluid.Add(circle.Id, o.Position, rb.StoredVelocity);
        _fluidBodies.Add(fb);
        rb.Fluid = fb;
        circle.Fluid = fb;
        Refresh(fb, Scene.Settings.LayerIndex(LiquidLayer));
        if (rb.PendingImpulse != Vector2.Zero) { fb.AddImpulse(rb.PendingImpulse); rb.PendingImpulse = Vector2.Zero; }
        if (rb.PendingForce != Vector2.Zero) { fb.AddForce(rb.PendingForce); rb.PendingForce = Vector2.Zero; }
        rb.PendingTorque = 0;
    }

    private void LeaveLiquid(Rigidbody rb)
    {
        var fb = rb.Fluid!;
        rb.KeepMotion(fb.Velocity, 0);
        int slot = fb.Slot;
        int moved = _fluid.Remove(slot);
        int last = _fluidBodies.Count - 1;
        if (moved >= 0)
        {
            _fluidBodies[slot] = _fluidBodies[moved];
            _fluidBodies[slot].Slot = slot;
        }
        _fluidBodies.RemoveAt(last);
        rb.Fluid = null;
        fb.Collider.Fluid = null;
        // a circle left behind without its body stands as a static collider, as any other would
        if (fb.Collider.IsLive) ColliderChanged(fb.Collider);
    }

    /// <summary>Reads what the game may have changed on a liquid body since the last step.</summary>
    private void Refresh(FluidBody fb, int liquidLayer)
    {
        var s = _fluid;
        int i = fb.Slot;
        var rb = fb.Rigidbody;
        var c = fb.Collider;
        var o = fb.Owner;
        if (o.PoseVersion != fb.PoseVersion)
        {
            // moved by code: a dynamic body is placed there and keeps its velocity
            var at = o.Position;
            if (float.IsFinite(at.X) && float.IsFinite(at.Y)) s.X[i] = s.Frozen[i] = fb.Written = at;
            fb.PoseVersion = o.PoseVersion;
        }
        var f = FluidSolver.F.None;
        if (rb.BodyType == BodyType.Dynamic) f |= FluidSolver.F.Dynamic;
        else if (rb.BodyType == BodyType.Kinematic) f |= FluidSolver.F.Moves;
        if (c.IsLive && !c.IsTrigger) f |= FluidSolver.F.Solid;
        if (o.Layer == liquidLayer) f |= FluidSolver.F.Flows;
        if (rb.FreezePositionX) f |= FluidSolver.F.FreezeX;
        if (rb.FreezePositionY) f |= FluidSolver.F.FreezeY;
        s.Flags[i] = f;
        s.Layer[i] = o.Layer;
        s.Radius[i] = MathF.Max(c.Radius * ShapeBuilder.MaxAbs(o.LossyScale), 1e-3f);
        s.Mass[i] = rb.Mass;
        s.InvMass[i] = 1f / rb.Mass;
        s.GravityScale[i] = rb.GravityScale;
        s.Damping[i] = rb.LinearDamping;
        s.Friction[i] = c.EffectiveMaterial.Friction;
        c.ListenMask = c.Listeners.Get(o, null);
        s.Listen[i] = (byte)(c.ListenMask & (ListenerCache.CollisionEnter | ListenerCache.CollisionStay));
    }

    private readonly List<FluidBody> _hardening = new();
    private readonly Dictionary<int, Collider> _hardeningIds = new();
    private int _liquidLayer;
    private Action<int, int>? _refreshPass, _pullPass, _eventPass;
    /// <summary>Per slot, for the passes over bodies: <see cref="Deferred"/> (left to the thread that steps),
    /// <see cref="Hardens"/>.</summary>
    private byte[] _slotMarks = new byte[64];
    private bool _anyMarked;
    private const byte Deferred = 1, Hardens = 2;
    private int[] _eventAt = new int[64];
    private int _eventBase;

    private void PushLiquid()
    {
        if (_fluid.Count == 0) return;
        _liquidLayer = Scene.Settings.LayerIndex(LiquidLayer);
        _refreshPass ??= RefreshPass;
        Marked(_refreshPass);
        for (int i = 0; _anyMarked && i < _fluidBodies.Count; i++)
        {
            if ((_slotMarks[i] & Deferred) != 0) RefreshOne(i);
            if ((_slotMarks[i] & Hardens) != 0) _hardening.Add(_fluidBodies[i]);
        }
        if (_hardening.Count == 0) return;
        foreach (var fb in _hardening) _hardeningIds[fb.Collider.Id] = fb.Collider;
        foreach (var fb in _hardening) Harden(fb);
        _hardening.Clear();
        _hardeningIds.Clear();
        EnsureStructure();
    }

    /// <summary>Runs a pass over the liquid bodies that marks the ones it leaves for later.</summary>
    private void Marked(Action<int, int> pass)
    {
        int n = _fluidBodies.Count;
        if (_slotMarks.Length < n) _slotMarks = new byte[Math.Max(n, 2 * _slotMarks.Length)];
        Array.Clear(_slotMarks, 0, n);
        _anyMarked = false;
        _fluid.For(n, pass);
    }

    /// <summary>
    /// Whether a body's pose may be read and written beside others on threads: reading it works out the parent's
    /// pose too when that is stale, and a parent that is liquid itself is being moved at the same time.
    /// </summary>
    private static bool PoseAlone(GameObject o)
    {
        var parent = o.Parent;
        if (parent == null) return true;
        if (!parent.WorldPoseCurrent) return false;
        foreach (var c in parent.ComponentList) if (c is Rigidbody { Fluid: not null }) return false;
        return true;
    }

    private void RefreshPass(int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            if (!PoseAlone(_fluidBodies[i].Owner)) { _slotMarks[i] = Deferred; _anyMarked = true; continue; }
            RefreshOne(i);
        }
    }

    private void RefreshOne(int i)
    {
        var fb = _fluidBodies[i];
        Refresh(fb, _liquidLayer);
        int layer = fb.Owner.Layer;
        // off the liquid onto a layer that stacks (stone): the engine bears weight far better than loose grains
        if (layer != _liquidLayer && Scene.Settings.LayersCollide(layer, layer)) { _slotMarks[i] |= Hardens; _anyMarked = true; }
    }

    /// <summary>Hands a liquid body to the engine for good; what it touches now goes on touching, with no new begin.</summary>
    private void Harden(FluidBody fb)
    {
        var s = _fluid;
        var c = fb.Collider;
        int b = fb.Slot * FluidSolver.MaxContacts;
        for (int k = 0; k < s.ContactCount[fb.Slot]; k++)
        {
            int r = s.ContactRef[b + k];
            Collider other;
            // two that harden together keep their touch too; one that stays liquid tracks it from its own side
            if (r >= 0) { if (!_hardeningIds.TryGetValue(s.ContactId[b + k], out other!)) continue; }
            else if (~r < s.ShapeCount) other = _shapeOwners[s.Shapes[~r].Owner];
            else continue;
            if (other.Destroyed || !Tracks(other) && !Tracks(c)) continue;
            long key = KeyOf(c, other);
            if (_pairs.ContainsKey(key)) continue;
            var p = NewPair(c, other, key, false);
            p.Limbo = _step;
            _limboPairs++;
        }
        var rb = fb.Rigidbody;
        rb.LeftLiquid = true;
        LeaveLiquid(rb);
        RigidbodyChanged(rb);
    }

    /// <summary>Where each engine body is before the engine steps, so the liquid sees colliders sweep, not jump.</summary>
    private void RecordPoses()
    {
        if (_fluid.Count == 0) return;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            if (pb.Removed) continue;
            pb.Body.GetTransform(out ATransform xf);
            pb.PrevPose = ToPose(xf);
            pb.PrevStep = _step;
        }
    }

    private static Pose2 ToPose(in ATransform xf) => new(new Vector2(xf.p.X, xf.p.Y), xf.q.R, xf.q.i);

    // ---------------- the liquid's step ----------------

    private void StepLiquid(float dt)
    {
        if (_fluid.Count == 0)
        {
            // the last liquid is gone: what it touched (a destroyed level, say) must not be kept by it
            if (_shapeOwners.Count > 0) { _shapeOwners.Clear(); _shapeBodies.Clear(); }
            return;
        }
        var s = _fluid;
        for (int l = 0; l < 32; l++) s.LayerMatrix[l] = Scene.Settings.CollisionMask(l);
        GatherShapes(dt);
        s.Step(dt, _gravity);
        PushBack(dt);
        PullLiquid();
        QueueLiquidContacts();
    }

    private void GatherShapes(float dt)
    {
        var s = _fluid;
        s.ShapeCount = 0;
        s.VertCount = 0;
        _shapeOwners.Clear();
        _shapeBodies.Clear();
        Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
        float reach = 0;
        for (int i = 0; i < s.Count; i++)
        {
            lo = Vector2.Min(lo, s.X[i]);
            hi = Vector2.Max(hi, s.X[i]);
            reach = MathF.Max(reach, s.V[i].LengthSquared());
        }
        float rMax = 0;
        for (int i = 0; i < s.Count; i++) rMax = MathF.Max(rMax, s.Radius[i]);
        float grow = (MathF.Sqrt(reach) + 10f) * dt + 2 * rMax + FluidSolver.Slop;
        var box = new AABB(new AVec(lo.X - grow, lo.Y - grow), new AVec(hi.X + grow, hi.Y + grow));
        _shapeCallback ??= ShapeCallback;
        _shapeSeen.Clear();
        _shapeFixtures.Clear();
        World.QueryAABB(_shapeCallback, ref box);
        // the engine reports in the order of its tree: sort so the same scene always gives the same list
        _shapeFixtures.Sort(static (a, b) => ((Collider)a.Tag).Id != ((Collider)b.Tag).Id
            ? ((Collider)a.Tag).Id.CompareTo(((Collider)b.Tag).Id)
            : ((Collider)a.Tag).Fixtures.IndexOf(a).CompareTo(((Collider)b.Tag).Fixtures.IndexOf(b)));
        foreach (var f in _shapeFixtures) AddShapes(f, dt);
        _shapeSeen.Clear();
        _shapeFixtures.Clear();
    }

    private bool ShapeCallback(Fixture f)
    {
        if (f.IsSensor || f.Tag is not Collider c || !c.IsLive || c.Host == null) return true;
        if (_shapeSeen.Add(f)) _shapeFixtures.Add(f);
        return true;
    }

    private void AddShapes(Fixture f, float dt)
    {
        var c = (Collider)f.Tag;
        var body = f.Body;
        var pb = body.Tag as PhysBody;
        body.GetTransform(out ATransform xf);
        var now = ToPose(xf);
        var prev = pb != null && pb.PrevStep == _step ? pb.PrevPose : now;
        var sh = new FluidShape
        {
            Prev = prev,
            Now = now,
            Layer = c.GameObject.Layer,
            Friction = c.EffectiveMaterial.Friction,
            Owner = _shapeOwners.Count,
            ColliderId = c.Id,
            Listen = (byte)(c.ListenMask & (ListenerCache.CollisionEnter | ListenerCache.CollisionStay)),
        };
        if (body.BodyType == ABodyType.Dynamic && body.Mass > 0)
        {
            sh.Dynamic = true;
            sh.InvMass = 1f / body.Mass;
        }
        _shapeOwners.Add(c);
        _shapeBodies.Add(sh.Dynamic ? pb : null);
        switch (f.Shape)
        {
            case CircleShape circle:
                sh.Kind = FluidShapeKind.Circle;
                sh.A = new Vector2(circle.Position.X, circle.Position.Y);
                sh.Radius = circle.Radius;
                Bound(ref sh, sh.A, circle.Radius);
                _fluid.AddShape(sh);
                break;
            case PolygonShape poly:
            {
                int n = poly.Vertices.Count;
                sh.Kind = FluidShapeKind.Polygon;
                sh.First = _fluid.AddVertices(n);
                sh.Count = n;
                sh.Lo = new Vector2(float.MaxValue);
                sh.Hi = new Vector2(float.MinValue);
                for (int k = 0; k < n; k++)
                {
                    var v = new Vector2(poly.Vertices[k].X, poly.Vertices[k].Y);
                    _fluid.Verts[sh.First + k] = v;
                    _fluid.Normals[sh.First + k] = new Vector2(poly.Normals[k].X, poly.Normals[k].Y);
                    Grow(ref sh, v);
                }
                _fluid.AddShape(sh);
                break;
            }
            case EdgeShape edge:
                AddSegment(sh, new Vector2(edge.Vertex1.X, edge.Vertex1.Y), new Vector2(edge.Vertex2.X, edge.Vertex2.Y));
                break;
            case ChainShape chain:
                for (int k = 0; k + 1 < chain.Vertices.Count; k++)
                    AddSegment(sh, new Vector2(chain.Vertices[k].X, chain.Vertices[k].Y), new Vector2(chain.Vertices[k + 1].X, chain.Vertices[k + 1].Y));
                break;
        }
    }

    private void AddSegment(FluidShape sh, Vector2 a, Vector2 b)
    {
        sh.Kind = FluidShapeKind.Segment;
        sh.A = a;
        sh.B = b;
        sh.Lo = new Vector2(float.MaxValue);
        sh.Hi = new Vector2(float.MinValue);
        Grow(ref sh, a);
        Grow(ref sh, b);
        _fluid.AddShape(sh);
    }

    private static void Bound(ref FluidShape sh, Vector2 local, float radius)
    {
        var a = sh.Prev.Apply(local);
        var b = sh.Now.Apply(local);
        sh.Lo = Vector2.Min(a, b) - new Vector2(radius);
        sh.Hi = Vector2.Max(a, b) + new Vector2(radius);
    }

    private static void Grow(ref FluidShape sh, Vector2 local)
    {
        var a = sh.Prev.Apply(local);
        var b = sh.Now.Apply(local);
        sh.Lo = Vector2.Min(sh.Lo, Vector2.Min(a, b));
        sh.Hi = Vector2.Max(sh.Hi, Vector2.Max(a, b));
    }

    /// <summary>What the liquid pushed, pushes back: each push that kept a particle out of a moving body shoves that body.</summary>
    private void PushBack(float dt)
    {
        var s = _fluid;
        float inv = 1f / dt;
        for (int i = 0; i < s.Count; i++)
        {
            if ((s.Flags[i] & FluidSolver.F.Dynamic) == 0) continue;
            int hb = i * FluidSolver.MaxShapeHits;
            for (int k = 0; k < s.HitCount[i]; k++)
            {
                ref var hit = ref s.Hits[hb + k];
                if (hit.Push <= 0) continue;
                ref var sh = ref s.Shapes[hit.Shape];
                if (!sh.Dynamic || _shapeBodies[sh.Owner] is not { Removed: false } pb) continue;
                float meff = 1f / (s.InvMass[i] + sh.InvMass);
                var j = hit.Normal * (-hit.Push * inv * meff);
                pb.Body.ApplyLinearImpulse(new AVec(j.X, j.Y), new AVec(hit.Point.X, hit.Point.Y));
            }
        }
    }

    /// <summary>Writes where the liquid went back into its objects, on threads: each body's object is its own.</summary>
    private void PullLiquid()
    {
        _pullPass ??= PullPass;
        Marked(_pullPass);
        for (int i = 0; _anyMarked && i < _fluidBodies.Count; i++)
            if (_slotMarks[i] == Deferred) PullOne(i);
    }

    private void PullPass(int from, int to)
    {
        var s = _fluid;
        for (int i = from; i < to; i++)
        {
            var fb = _fluidBodies[i];
            if (s.X[i] == fb.Written) continue;
            if (!PoseAlone(fb.Owner)) { _slotMarks[i] = Deferred; _anyMarked = true; continue; }
            PullOne(i);
        }
    }

    private void PullOne(int i)
    {
        var fb = _fluidBodies[i];
        var p = _fluid.X[i];
        if (p == fb.Written) return;
        fb.Written = p;
        fb.Owner.Position = p;
        fb.PoseVersion = fb.Owner.PoseVersion;
    }

    /// <summary>
    /// The step's liquid contacts join the step's events, particle by particle in slot order and each particle's
    /// contacts in partner order, as the solver marked them (who hears a begin, who a stay). Each particle's events
    /// have their place worked out first, so they are written on threads.
    /// </summary>
    private void QueueLiquidContacts()
    {
        var s = _fluid;
        int n = s.Count;
        if (_eventAt.Length < n) _eventAt = new int[Math.Max(n, 2 * _eventAt.Length)];
        int total = 0;
        for (int i = 0; i < n; i++)
        {
            _eventAt[i] = total;
            total += s.EventCount[i];
        }
        if (total == 0) return;
        _eventBase = _events.Count;
        CollectionsMarshal.SetCount(_events, _eventBase + total);
        _eventPass ??= EventPass;
        s.For(n, _eventPass);
    }

    private void EventPass(int from, int to)
    {
        var s = _fluid;
        var events = CollectionsMarshal.AsSpan(_events);
        for (int i = from; i < to; i++)
        {
            if (s.EventCount[i] == 0) continue;
            int at = _eventBase + _eventAt[i];
            var self = _fluidBodies[i].Collider;
            int b = i * FluidSolver.MaxContacts;
            for (int k = 0; k < s.ContactCount[i]; k++)
            {
                int tells = s.ContactEvents[b + k];
                if (tells == 0) continue;
                int r = s.ContactRef[b + k];
                bool begins = s.ContactNew[b + k];
                Collider other;
                GameObject? otherOwner;
                Vector2 normal, point, rel;
                if (r >= 0)
                {
                    other = _fluidBodies[r].Collider;
                    otherOwner = other.GameObject;
                    var d = s.X[r] - s.X[i];
                    float len = d.Length();
                    normal = len > 1e-6f ? d / len : Vector2.UnitY;
                    point = s.X[i] + normal * s.Radius[i];
                    rel = begins ? s.Vpre[r] - s.Vpre[i] : s.V[r] - s.V[i];
                }
                else
                {
                    int shape = ~r;
                    other = _shapeOwners[s.Shapes[shape].Owner];
                    otherOwner = other.Host?.Owner;
                    normal = -Vector2.UnitY;
                    point = s.X[i];
                    int hb = i * FluidSolver.MaxShapeHits;
                    for (int h = 0; h < s.HitCount[i]; h++)
                        if (s.Hits[hb + h].Shape == shape) { normal = -s.Hits[hb + h].Normal; point = s.Hits[hb + h].Point; break; }
                    rel = BodyVelocityAt(other, point) - (begins ? s.Vpre[i] : s.V[i]);
                }
                var e = new PhysicsEvent { A = self, B = other, OwnerA = self.GameObject, OwnerB = otherOwner, RelativeVelocity = rel, Normal = normal, P0 = point, Points = 1 };
                if ((tells & FluidSolver.EnterEvent) != 0) { e.Kind = PhysicsEventKind.CollisionEnter; events[at++] = e; }
                if ((tells & FluidSolver.StayEvent) != 0) { e.Kind = PhysicsEventKind.CollisionStay; events[at++] = e; }
            }
        }
    }

    private static Vector2 BodyVelocityAt(Collider c, Vector2 point)
    {
        var body = c.Host?.Body;
        if (body == null) return Vector2.Zero;
        var v = body.GetLinearVelocityFromWorldPoint(new AVec(point.X, point.Y));
        return new Vector2(v.X, v.Y);
    }

    // ---------------- triggers ----------------

    /// <summary>Liquid bodies inside a trigger's piece: they enter, stay inside and leave like any other collider.</summary>
    private void LiquidInTrigger(Collider trigger, Fixture f)
    {
        var s = _fluid;
        if (s.Count == 0) return;
        f.Body.GetTransform(out ATransform xf);
        var pose = ToPose(xf);
        for (int child = 0; child < f.Shape.ChildCount; child++)
        {
            f.Shape.ComputeAABB(out var box, ref xf, child);
            var sh = TriggerPiece(f.Shape, child, pose);
            int layer = trigger.GameObject.Layer;
            for (int i = 0; i < s.Count; i++)
            {
                if ((s.Flags[i] & FluidSolver.F.Solid) == 0) continue;
                var p = s.X[i];
                float r = s.Radius[i];
                if (p.X + r < box.LowerBound.X || p.X - r > box.UpperBound.X || p.Y + r < box.LowerBound.Y || p.Y - r > box.UpperBound.Y) continue;
                var lp = pose.Inverse(p);
                if (FluidGeometry.Distance(sh, _triggerVerts, _triggerNormals, lp, Vector2.Zero, out _, out _) >= r) continue;
                if (!Scene.Settings.LayersCollide(layer, s.Layer[i])) continue;
                SeeTriggerOverlap(trigger, _fluidBodies[i].Collider);
            }
        }
    }

    private Vector2[] _triggerVerts = new Vector2[8], _triggerNormals = new Vector2[8];

    private FluidShape TriggerPiece(Shape shape, int child, Pose2 pose)
    {
        var sh = new FluidShape { Prev = pose, Now = pose };
        switch (shape)
        {
            case CircleShape c:
                sh.Kind = FluidShapeKind.Circle;
                sh.A = new Vector2(c.Position.X, c.Position.Y);
                sh.Radius = c.Radius;
                break;
            case PolygonShape poly:
                sh.Kind = FluidShapeKind.Polygon;
                sh.Count = poly.Vertices.Count;
                if (_triggerVerts.Length < sh.Count) { _triggerVerts = new Vector2[sh.Count]; _triggerNormals = new Vector2[sh.Count]; }
                for (int k = 0; k < sh.Count; k++)
                {
                    _triggerVerts[k] = new Vector2(poly.Vertices[k].X, poly.Vertices[k].Y);
                    _triggerNormals[k] = new Vector2(poly.Normals[k].X, poly.Normals[k].Y);
                }
                break;
            case EdgeShape e:
                sh.Kind = FluidShapeKind.Segment;
                sh.A = new Vector2(e.Vertex1.X, e.Vertex1.Y);
                sh.B = new Vector2(e.Vertex2.X, e.Vertex2.Y);
                break;
            case ChainShape ch:
                sh.Kind = FluidShapeKind.Segment;
                sh.A = new Vector2(ch.Vertices[child].X, ch.Vertices[child].Y);
                sh.B = new Vector2(ch.Vertices[child + 1].X, ch.Vertices[child + 1].Y);
                break;
        }
        return sh;
    }

    // ---------------- queries ----------------

    /// <summary>The nearest liquid body a ray meets before the best engine hit so far.</summary>
    private void RaycastLiquid(Vector2 origin, Vector2 dir, float len)
    {
        var s = _fluid;
        for (int i = 0; i < s.Count; i++)
        {
            if ((s.Flags[i] & FluidSolver.F.Solid) == 0 || ((1 << (s.Layer[i] & 31)) & _rayMask) == 0) continue;
            var m = origin - s.X[i];
            float r = s.Radius[i];
            float c = m.LengthSquared() - r * r;
            if (c <= 0) continue; // holds the origin: skipped, as for every collider
            float bq = Vector2.Dot(m, dir);
            if (bq > 0) continue;
            float disc = bq * bq - c;
            if (disc < 0) continue;
            float t = -bq - MathF.Sqrt(disc);
            if (t > len) continue;
            float fraction = t / len;
            var col = _fluidBodies[i].Collider;
            if (fraction < _rayBestFraction || (fraction == _rayBestFraction && _rayBest != null && col.Id < _rayBest.Id))
            {
                _rayBestFraction = fraction;
                _rayBest = col;
                var at = origin + dir * t;
                _rayBestPoint = new AVec(at.X, at.Y);
                var n = Vector2.Normalize(at - s.X[i]);
                _rayBestNormal = new AVec(n.X, n.Y);
            }
        }
    }

    private void PointTestLiquid(Vector2 at)
    {
        var s = _fluid;
        for (int i = 0; i < s.Count; i++)
        {
            if (((1 << (s.Layer[i] & 31)) & _pointMask) == 0) continue;
            if (Vector2.DistanceSquared(at, s.X[i]) > s.Radius[i] * s.Radius[i]) continue;
            var c = _fluidBodies[i].Collider;
            if (!c.IsLive || (c.TapOnly && !_pointTaps)) continue;
            var rank = DrawRank.Of(c.GameObject);
            int cmp = _pointBest == null ? 1 : rank.CompareTo(_pointRank);
            if (cmp > 0 || (cmp == 0 && c.Id > _pointBest!.Id))
            {
                _pointBest = c;
                _pointRank = rank;
            }
        }
    }

    private void OverlapLiquid(Vector2 center, float radius, List<Collider> results)
    {
        var s = _fluid;
        for (int i = 0; i < s.Count; i++)
        {
            if ((s.Flags[i] & FluidSolver.F.Solid) == 0 || ((1 << (s.Layer[i] & 31)) & _overlapMask) == 0) continue;
            float reach = radius + s.Radius[i];
            if (Vector2.DistanceSquared(center, s.X[i]) < reach * reach) results.Add(_fluidBodies[i].Collider);
        }
    }
}
