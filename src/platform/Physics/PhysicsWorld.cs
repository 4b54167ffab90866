/*
 * Keeps an Aether world in line with the scene's components by way of queues. Notifications such
 * as RigidbodyChanged and ColliderChanged only queue the component and raise _dirty;
 * EnsureStructure later turns the queues into engine bodies, fixtures and joints. FixedStep calls
 * it before and after pushing poses, then steps the engine, pulls poses back and dispatches
 * events. A PhysBody ties one engine body to its owner object, colliders and joints, and its
 * PoseVersion tells a move made by code from one written back by a step. Destroyed bodies are
 * first only flagged Removed and leave _bodies after dispatch, so code that walks the list must
 * skip them.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using nkast.Aether.Physics2D.Dynamics.Joints;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace PinQuest.Platform;

/// <summary>
/// The scene's 2D physics (<c>scene.Physics</c>). Each fixed step: code-set transforms are pushed into bodies
/// (a dynamic body is teleported and keeps its velocity; a static collider or kinematic body sweeps to its new
/// pose so it pushes what it touches), the world steps, dynamic bodies are written back into their transforms,
/// then trigger and contact events go to the components. Events are gathered while the engine steps and
/// delivered afterwards, so callbacks may destroy objects, remove bodies, toggle colliders or change layers.
/// Contact stay is delivered on every step a solid contact touches, the step it begins included. Triggers sense
/// colliders of every body type (static against static too). Nobody hears about a collider that has been
/// destroyed: its partners get no exit for it. <see cref="Collision"/> objects are reused from step to step.
/// </summary>
public sealed partial class PhysicsWorld : SceneSystem
{
    /// <summary>A code-set move further than this in one step is a placement (teleport), not a push.</summary>
    private const float MaxSweep = 2f;

    /// <summary>
    /// RenewIfEmpty replaces this instance, so read it afresh instead of keeping it, or anything
    /// made in it, across a call to EnsureStructure.
    /// </summary>
    internal World World;
    private readonly List<PhysBody> _bodies = new();
    /// <summary>
    /// Bodies of rigidbodies made since the last EnsureStructure. KeepApart looks at them once
    /// their fixtures exist, because its query finds bodies through fixtures.
    /// </summary>
    private readonly List<PhysBody> _newBodies = new();
    /// <summary>
    /// Bodies whose mass is out of date. It is worked out once after the colliders have been
    /// synced, not once per added fixture.
    /// </summary>
    private readonly List<PhysBody> _massDirty = new();
    /// <summary>
    /// The three dirty lists hold a component at most once, guarded by its Queued flag.
    /// EnsureStructure lowers the flag just before the sync, so the sync may queue the component
    /// again.
    /// </summary>
    private readonly List<Rigidbody> _dirtyRigidbodies = new();
    private readonly List<Collider> _dirtyColliders = new();
    private readonly List<HingeJoint> _dirtyJoints = new();
    /// <summary>
    /// Live joints, also those with no engine joint yet because a body is missing; SyncRigidbody
    /// searches this list to retry them when a body appears.
    /// </summary>
    private readonly List<HingeJoint> _liveJoints = new();
    private readonly List<Shape> _shapeBuffer = new();
    private bool _dirty;
    private bool _bodiesRemoved;
    /// <summary>
    /// Raised around changes that tear down contacts of colliders which live on, because the engine
    /// calls the contact handlers from inside such changes. It is lowered in finally blocks so that
    /// an exception cannot leave it up.
    /// </summary>
    private bool _rebuilding;
    /// <summary>
    /// True only inside World.Step, when the engine's structure must not change.
    /// </summary>
    private bool _stepping;
    private int _step;
    private int _nextColliderId;
    /// <summary>How many times the engine's world was made anew; a collider's id holds for the world it was given in.</summary>
    private int _worldAge;
    /// <summary>
    /// Advances with each nudge in KeepApart and restarts with a new world, so the same spawns get
    /// the same nudges.
    /// </summary>
    private uint _jitterCounter;
    /// <summary>
    /// NaN is unequal to any value, so the first FixedStep is sure to hand gravity to the engine.
    /// </summary>
    private Vector2 _gravity = new(float.NaN);
    /// <summary>
    /// A static body without fixtures at the origin, made on first use, to which joints without a
    /// connected body are pinned. It belongs to the current World.
    /// </summary>
    private Body? _ground;
    /// <summary>Bodies were made in the engine's world since it was last made new.</summary>
    private bool _worldUsed;

    private readonly Dictionary<long, ContactPair> _pairs = new();
    private readonly List<ContactPair> _pairList = new();
    private readonly Stack<ContactPair> _pairPool = new();
    private readonly List<PhysicsEvent> _events = new();
    /// <summary>
    /// Membership mirrors Collider.InManualList; change the two together.
    /// </summary>
    private readonly List<Collider> _manualTriggers = new();
    /// <summary>
    /// Refilled in each step by PushPoses with the colliders that have a collision stay listener.
    /// </summary>
    private readonly List<Collider> _stayColliders = new();
    private readonly List<Collision> _collisionPool = new();
    private int _collisionsUsed;
    private int _manualPairs, _limboPairs;
    private bool _pairsDied;

    public PhysicsWorld()
    {
        World = NewWorld();
        // The delegates are bound once here, because binding an instance method at each query
        // would allocate.
        _rayCallback = RayCallback;
        _pointCallback = PointCallback;
        _overlapCallback = OverlapCallback;
        _manualCallback = ManualCallback;
        _apartCallback = ApartCallback;
        _wakeCallback = WakeCallback;
    }

    /// <summary>Number of simulated bodies (implicit static ones included).</summary>
    public int BodyCount => _bodies.Count - (_bodiesRemoved ? _bodies.Count(static b => b.Removed) : 0) + _fluid.Count;
    /// <summary>Physics steps run so far.</summary>
    public int StepCount => _step;

    private World NewWorld()
    {
        var world = new World(AVec.Zero);
        // one world-level handler each: per-fixture handlers would allocate on every contact
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.EndContact = OnEndContact;
        return world;
    }

    /// <summary>
    /// Once everything has left it, the engine's world is made anew: its broad phase and contact lists keep the order
    /// of what came and went, and a level built into a used world would solve its contacts in another order than in a
    /// fresh one, so the same moves would not always play out the same.
    /// </summary>
    private void RenewIfEmpty()
    {
        // Liquid, a joint or a body still in use each keep the world as it is.
        if (!_worldUsed || _fluid.Count > 0 || World.JointList.Count > 0) return;
        for (int i = 0; i < _bodies.Count; i++) if (!_bodies[i].Removed) return;
        // The ground body is in the engine's list but not in _bodies, so one body may remain when
        // it exists. Any further body blocks the renewal.
        if (World.BodyList.Count > (_ground != null ? 1 : 0)) return;
        World = NewWorld();
        // FixedStep writes gravity only when the setting changes, so without this copy the new
        // world would stay at zero gravity. Before the first step _gravity is NaN and there is
        // nothing to copy.
        if (float.IsFinite(_gravity.X)) World.Gravity = _gravity.ToAether();
        _ground = null;
        _jitterCounter = 0;
        _worldUsed = false;
        // what is left of pairs is of colliders already gone; ids (which break ties and steer the liquid) start again
        for (int i = 0; i < _pairList.Count; i++) EndPair(_pairList[i], true);
        // Restarting the count is sound only together with the new age below: GiveId sees the old
        // age on a collider and gives it a new id.
        _nextColliderId = 0;
        _worldAge++;
    }

    // ---------------- change notifications ----------------

    internal void MassChanged(PhysBody pb)
    {
        // The flag keeps a body in the list once, however many of its colliders change.
        if (!pb.MassDirty) { pb.MassDirty = true; _massDirty.Add(pb); }
        _dirty = true;
    }

    internal void RigidbodyChanged(Rigidbody rb)
    {
        if (!rb.Queued) { rb.Queued = true; _dirtyRigidbodies.Add(rb); }
        _dirty = true;
    }

    internal void ColliderChanged(Collider c)
    {
        if (!c.Queued) { c.Queued = true; _dirtyColliders.Add(c); }
        _dirty = true;
    }

    internal void JointChanged(HingeJoint j)
    {
        if (!j.Queued) { j.Queued = true; _dirtyJoints.Add(j); }
        _dirty = true;
    }

    internal void MaterialChanged(Collider c)
    {
        // Applied at once, without rebuilding fixtures.
        var m = c.EffectiveMaterial;
        foreach (var f in c.Fixtures)
        {
            f.Friction = m.Friction;
            f.Restitution = m.Bounciness;
            for (var e = f.Body.ContactList; e != null; e = e.Next)
            {
                var ct = e.Contact;
                // A contact stores the friction and restitution mixed from its two fixtures.
                // Without the reset, colliders already touching would keep the old values until
                // they part.
                if (ct.FixtureA == f || ct.FixtureB == f) { ct.ResetFriction(); ct.ResetRestitution(); }
            }
        }
    }

    internal void BodyTypeChanged(Rigidbody rb)
    {
        var pb = rb.Phys;
        // A body not built yet needs nothing, since its creation reads the current type.
        if (pb == null) return;
        _rebuilding = true;
        try { pb.Body.BodyType = Rigidbody.ToAether(rb.BodyType); }
        finally { _rebuilding = false; }
        // Forgets a sweep under way; otherwise the next PushPoses would overwrite the velocity
        // with the one saved under the old type.
        pb.Swept = pb.SweepRestore = false;
        foreach (var c in pb.Colliders) UpdateManualMembership(c);
        // The mass has to be settled again for the new type, as UpdateMass sets it directly on a
        // dynamic body without solid area.
        MassChanged(pb);
        if (rb.BodyType == BodyType.Dynamic) pb.Body.Awake = true;
    }

    // ---------------- structure ----------------

    /// <summary>Creates, removes and rebuilds bodies, fixtures and joints that changed since the last call.</summary>
    internal void EnsureStructure()
    {
        // During a step _dirty stays raised, so the queued work waits for the next call.
        if (!_dirty || _stepping) return;
        // Lowered before the work, so that a change made by the work itself raises it again.
        _dirty = false;
        // what leaves goes first, so that a level replacing another is built into a fresh world
        for (int i = 0; i < _dirtyRigidbodies.Count; i++)
            if (_dirtyRigidbodies[i] is { IsLive: false } rb && (rb.Phys != null || rb.Fluid != null)) SyncRigidbody(rb);
        // Taking the last collider off an implicit static body destroys that body too, which is
        // what can leave the world empty for the renewal below.
        for (int i = 0; i < _dirtyColliders.Count; i++)
            if (_dirtyColliders[i] is { IsLive: false, Host: not null } c) SyncCollider(c);
        RenewIfEmpty();
        // a body made here marks its colliders and joints; those are built in the next pass, until nothing is left
        for (int pass = 0; _dirtyRigidbodies.Count > 0 || _dirtyColliders.Count > 0 || _dirtyJoints.Count > 0; pass++)
        {
            // Two components that keep queueing each other would loop forever; the limit turns
            // that into an error naming one of them.
            if (pass == Lifecycle.MaxSettlePasses)
                throw new LifecycleException($"physics structure never settles: after {pass} passes {DirtyExample()} is still changing");
            // engine bodies first, all together, so the solver walks them close together in memory
            for (int i = 0; i < _dirtyRigidbodies.Count; i++)
            {
                var rb = _dirtyRigidbodies[i];
                // Rigidbodies that are to join the liquid get no engine body. The PendingBody test
                // stops a second one being made for the same rigidbody.
                if (rb.IsLive && rb.Phys == null && rb.PendingBody == null && rb.Fluid == null && !JoinsLiquid(rb, out _))
                {
                    var o = rb.GameObject;
                    rb.PendingBody = World.CreateBody(o.Position.ToAether(), o.Rotation * AetherConvert.Deg2Rad, Rigidbody.ToAether(rb.BodyType));
                }
            }
            // The order follows what depends on what: colliders need a body to sit on, and joints
            // need the bodies at both ends. The loops read Count afresh each time round, so work
            // queued for a later list, or for the list being walked, is still done in this pass.
            for (int i = 0; i < _dirtyRigidbodies.Count; i++) { var rb = _dirtyRigidbodies[i]; rb.Queued = false; SyncRigidbody(rb); }
            _dirtyRigidbodies.Clear();
            for (int i = 0; i < _dirtyColliders.Count; i++) { var c = _dirtyColliders[i]; c.Queued = false; SyncCollider(c); }
            _dirtyColliders.Clear();
            for (int i = 0; i < _dirtyJoints.Count; i++) { var j = _dirtyJoints[i]; j.Queued = false; SyncJoint(j); }
            _dirtyJoints.Clear();
        }
        // Comes after the passes because density depends on the final set of fixtures.
        foreach (var pb in _massDirty) if (!pb.Removed) UpdateMass(pb);
        _massDirty.Clear();
        foreach (var pb in _newBodies) if (!pb.Removed && pb.Body.BodyType == ABodyType.Dynamic) KeepApart(pb);
        _newBodies.Clear();
    }

    /// <summary>
    /// Expects at least one list to be filled, as the loop condition in EnsureStructure ensures.
    /// </summary>
    private string DirtyExample() =>
        _dirtyRigidbodies.Count > 0 ? _dirtyRigidbodies[0].ToString() :
        _dirtyColliders.Count > 0 ? _dirtyColliders[0].ToString() : _dirtyJoints[0].ToString();

    private void SyncRigidbody(Rigidbody rb)
    {
        // Compares what the component wants with what exists: it joins or leaves the liquid,
        // builds a body or destroys one. A live rigidbody that already has its body matches no
        // case, so queueing it again does no harm.
        bool live = rb.IsLive;
        if (live && rb.Phys == null && rb.Fluid == null && JoinsLiquid(rb, out var circle)) JoinLiquid(rb, circle!);
        else if (!live && rb.Fluid != null) LeaveLiquid(rb);
        else if (live && rb.Phys == null && rb.Fluid == null)
        {
            var o = rb.GameObject;
            // Normally takes the body made ahead by EnsureStructure; the fallback serves a
            // rigidbody queued after that loop had run.
            var body = rb.PendingBody ?? World.CreateBody(o.Position.ToAether(), o.Rotation * AetherConvert.Deg2Rad, Rigidbody.ToAether(rb.BodyType));
            rb.PendingBody = null;
            // Storing the pose version here keeps PushPoses from taking the starting pose for a
            // move made by code.
            var pb = new PhysBody { Body = body, Owner = o, Rigidbody = rb, PoseVersion = o.PoseVersion, BuiltScale = o.LossyScale };
            body.Tag = pb;
            rb.ApplyTo(body);
            pb.FrozenPosition = pb.LastPosition = body.Position;
            pb.LastRotation = body.Rotation;
            rb.Phys = pb;
            _bodies.Add(pb);
            _worldUsed = true;
            _newBodies.Add(pb);
            pb.MassDirty = true;
            _massDirty.Add(pb);
            // Colliders at or below this object may sit on a body further up or on an implicit
            // static one. Queueing them lets ResolveHost move them to this nearer body.
            MarkCollidersBelow(o);
            // Gives joints that had no body at one end another try.
            foreach (var j in _liveJoints)
                if (j.Joint == null && (j.RawConnected == rb || j.GameObject == o)) JointChanged(j);
        }
        else if (!live && rb.Phys != null)
        {
            var pb = rb.Phys;
            rb.Phys = null;
            // The motion must be read before the body is destroyed; angular velocity is handed
            // over in degrees.
            rb.KeepMotion(pb.Body.LinearVelocity.ToNumerics(), pb.Body.AngularVelocity * AetherConvert.Rad2Deg);
            DestroyBody(pb, relocate: true);
        }
    }

    /// <summary>
    /// An object being destroyed leaves the world at the next step rather than at the end of the frame: a level left
    /// from a button press (input comes before the steps) must not share a step with the level that replaces it, and
    /// what a contact destroyed takes no part in the frame's later steps. Its partners hear nothing of it, as of
    /// anything destroyed.
    /// </summary>
    internal void Leave(GameObject obj)
    {
        if (!obj.ActiveInHierarchy) return; // nothing of a hidden object is in the world
        foreach (var c in obj.ComponentList) Leave(c);
        foreach (var ch in obj.Children) if (ch.ActiveInHierarchy) Leave(ch);
    }

    internal void Leave(Component c)
    {
        // The Leaving test makes a repeated call harmless: a component is marked and queued once.
        switch (c)
        {
            case Rigidbody { Leaving: false } rb: rb.Leaving = true; RigidbodyChanged(rb); break;
            case Collider { Leaving: false } col: col.Leaving = true; ColliderChanged(col); break;
        }
    }

    private void MarkCollidersBelow(GameObject o)
    {
        // This also reaches colliders under a nested rigidbody. For them ResolveHost returns the
        // host they already have, and SyncCollider changes nothing.
        foreach (var c in o.ComponentList) if (c is Collider col && col.IsLive) ColliderChanged(col);
        foreach (var ch in o.Children) if (ch.ActiveInHierarchy) MarkCollidersBelow(ch);
    }

    /// <summary>
    /// With relocate true the colliders may live on and are queued to find another host; false is
    /// for an implicit body that has lost its last collider.
    /// </summary>
    private void DestroyBody(PhysBody pb, bool relocate)
    {
        pb.Removed = true;
        _bodiesRemoved = true;
        // Runs backwards because RemoveJoint takes the joint out of this very list. Joints still
        // live are queued, so SyncJoint decides what they hold to now.
        for (int i = pb.Joints.Count - 1; i >= 0; i--)
        {
            var j = pb.Joints[i];
            RemoveJoint(j);
            if (j.IsLive) JointChanged(j);
        }
        _rebuilding = relocate;
        try
        {
            // Does part of Detach's work by hand, because Detach would change pb.Colliders during
            // the loop.
            foreach (var c in pb.Colliders)
            {
                RemoveFixtures(c);
                if (c.InManualList) { _manualTriggers.Remove(c); c.InManualList = false; }
                c.Host = null;
                // No rebuild is asked for, since Attach builds the fixtures anyway.
                if (relocate && c.IsLive) { c.NeedsRebuild = false; ColliderChanged(c); }
            }
            pb.Colliders.Clear();
            // The engine body goes last, because RemoveFixtures still needs its contact list to
            // wake the neighbours.
            World.Remove(pb.Body);
        }
        finally { _rebuilding = false; }
    }

    private void SyncCollider(Collider c)
    {
        if (c.Fluid != null)
        {
            // the liquid reads its circle every step
            c.NeedsRebuild = c.TriggerChanged = false;
            return;
        }
        if (!c.IsLive)
        {
            if (c.Host != null) Detach(c);
            c.NeedsRebuild = c.TriggerChanged = false;
            return;
        }
        // May return a newly made static body, so the collider must be attached to the result.
        var host = ResolveHost(c);
        // A collider that keeps its trigger state carries on as the same one after a rebuild or a
        // change of host, so the flag is raised. With TriggerChanged set it stays down and the old
        // contacts end as ordinary ones.
        _rebuilding = !c.TriggerChanged;
        try
        {
            if (host != c.Host)
            {
                if (c.Host != null) Detach(c);
                Attach(c, host);
            }
            else if (c.NeedsRebuild)
            {
                RemoveFixtures(c);
                BuildFixtures(c);
            }
        }
        finally { _rebuilding = false; }
        c.NeedsRebuild = c.TriggerChanged = false;
    }

    private PhysBody ResolveHost(Collider c)
    {
        // The search goes from the nearest rigidbody at or above the object, to the collider's
        // present implicit body, to one made for another collider on the same object, and last to
        // a new static body. Colliders without a rigidbody thus share one body per object, while a
        // child object gets its own.
        var found = FindBodyAbove(c.GameObject);
        if (found != null) return found;
        var o = c.GameObject;
        if (c.Host is { IsImplicit: true } cur && cur.Owner == o && !cur.Removed) return cur;
        foreach (var comp in o.ComponentList)
            if (comp is Collider oc && oc != c && oc.Host is { IsImplicit: true } h && h.Owner == o && !h.Removed) return h;
        var body = World.CreateBody(o.Position.ToAether(), o.Rotation * AetherConvert.Deg2Rad, ABodyType.Static);
        var pb = new PhysBody { Body = body, Owner = o, PoseVersion = o.PoseVersion, BuiltScale = o.LossyScale };
        body.Tag = pb;
        pb.LastPosition = body.Position;
        pb.LastRotation = body.Rotation;
        _bodies.Add(pb);
        _worldUsed = true;
        return pb;
    }

    private static PhysBody? FindBodyAbove(GameObject start)
    {
        // Starts at the object itself and passes over a rigidbody that has no engine body, such as
        // one in the liquid.
        for (var o = start; o != null; o = o.Parent)
            foreach (var comp in o.ComponentList)
                if (comp is Rigidbody { Phys: { Removed: false } p }) return p;
        return null;
    }

    private void Attach(Collider c, PhysBody host)
    {
        GiveId(c);
        c.Host = host;
        host.Colliders.Add(c);
        // This count lets PullPoses skip its loop over colliders when none sits on a child object;
        // Detach must mirror it.
        if (c.GameObject != host.Owner) host.ChildColliders++;
        BuildFixtures(c);
    }

    private void GiveId(Collider c)
    {
        // An id survives a change of host within one world. If a collider has id 7 from age 0, it
        // keeps 7 until the age becomes 1, then draws from the restarted count. Ids begin at 1, so
        // 0 means none was given.
        if (c.Id != 0 && c.IdAge == _worldAge) return;
        c.Id = ++_nextColliderId;
        c.IdAge = _worldAge;
    }

    private void Detach(Collider c)
    {
        var host = c.Host!;
        RemoveFixtures(c);
        host.Colliders.Remove(c);
        if (c.GameObject != host.Owner) host.ChildColliders--;
        if (c.InManualList) { _manualTriggers.Remove(c); c.InManualList = false; }
        c.Host = null;
        if (host.IsImplicit)
        {
            // An implicit body exists only to carry colliders, so it goes with the last of them.
            if (host.Colliders.Count == 0) DestroyBody(host, relocate: false);
        }
        else MassChanged(host);
    }

    /// <summary>The engine's filter for a collider's fixtures. Triggers get none at all: the engine would only
    /// see them against dynamic bodies and its overlap test allocates, so our own pass finds their overlaps.</summary>
    private void LayerFilter(Collider c, out Category category, out Category collidesWith)
    {
        if (c.Senses) { category = collidesWith = Category.None; return; }
        // The mask keeps the number within the 32 category bits: layer 3 gives 1 << 3 = 8.
        // Shifting an unsigned one lets layer 31 use the top bit.
        int layer = c.GameObject.Layer & 31;
        category = (Category)(int)(1u << layer);
        collidesWith = (Category)(int)Scene.Settings.CollisionMask(layer);
    }

    private static void RemoveFixtures(Collider c)
    {
        var host = c.Host;
        if (host == null) return;
        var body = host.Body;
        foreach (var f in c.Fixtures)
        {
            // bodies resting on it must fall, not sleep in the air
            for (var e = body.ContactList; e != null; e = e.Next)
                if (e.Contact.IsTouching && (e.Contact.FixtureA == f || e.Contact.FixtureB == f)) e.Other.Awake = true;
            // Removing the fixture destroys its contacts, so the neighbours have to be found and
            // woken first.
            body.Remove(f);
        }
        c.Fixtures.Clear();
    }

    private void BuildFixtures(Collider c)
    {
        // The host must be set already. Shapes are built relative to the pose of the host's owner,
        // not of the collider's own object.
        var host = c.Host!;
        var owner = host.Owner;
        var obj = c.GameObject;
        _shapeBuffer.Clear();
        try { c.BuildShapes(new ShapeFrame(obj, owner.Position, owner.Rotation), _shapeBuffer); }
        catch (Exception e)
        {
            // Drops shapes made before the failure: the collider stays attached but has no
            // fixtures, and the rest of the world carries on.
            _shapeBuffer.Clear();
            Scene.Log.Warning($"physics: {c.GetType().Name} on '{obj.Path}' has an unusable shape ({e.Message})");
        }
        LayerFilter(c, out var cat, out var mask);
        var mat = c.EffectiveMaterial;
        foreach (var shape in _shapeBuffer)
        {
            var f = new Fixture(shape) { Tag = c, Friction = mat.Friction, Restitution = mat.Bounciness };
            host.Body.Add(f);
            f.IsSensor = c.Senses;
            f.CollisionCategories = cat;
            f.CollidesWith = mask;
            c.Fixtures.Add(f);
        }
        _shapeBuffer.Clear();
        // PushPoses compares this version to notice a change of layer.
        c.BuiltLayerVersion = obj.LayerVersion;
        if (obj != owner) RecordRelativePose(c, owner);
        UpdateManualMembership(c);
        // An implicit body has no rigidbody to take a mass from.
        if (!host.IsImplicit) MassChanged(host);
        if (host.Body.BodyType == ABodyType.Dynamic) host.Body.Awake = true;
        WakeAround(c);
    }

    private static void RecordRelativePose(Collider c, GameObject owner)
    {
        var obj = c.GameObject;
        c.ChildPoseVersion = obj.PoseVersion;
        // The offset in the owner's frame: with the owner at (2, 0) turned by 90 degrees and the
        // child at (2, 1), the offset (0, 1) becomes (1, 0). ChildMoved compares against it.
        c.RelPosition = GameObject.Rotate(obj.Position - owner.Position, -owner.Rotation);
        c.RelRotation = obj.Rotation - owner.Rotation;
        c.RelScale = obj.LossyScale;
    }

    private void UpdateManualMembership(Collider c)
    {
        // A trigger without a host or without fixtures has nothing to test for overlap, so it
        // stays off the list.
        bool want = c.IsTrigger && !c.TapOnly && c.Host != null && c.Fixtures.Count > 0;
        if (want == c.InManualList) return;
        c.InManualList = want;
        if (want) _manualTriggers.Add(c); else _manualTriggers.Remove(c);
    }

    private static void UpdateMass(PhysBody pb)
    {
        pb.MassDirty = false;
        var rb = pb.Rigidbody;
        if (rb == null) return;
        float area = 0;
        foreach (var c in pb.Colliders)
            if (!c.Senses) foreach (var f in c.Fixtures) area += f.Shape.MassData.Area;
        // Spreads the mass evenly over the solid area: mass 6 on fixtures of area 1 and 2 gives
        // density 2, hence masses 2 and 4. Triggers count for nothing, here and below.
        float density = area > 0 ? rb.Mass / area : 0;
        foreach (var c in pb.Colliders)
            foreach (var f in c.Fixtures) f.Shape.Density = c.Senses ? 0 : density;
        pb.Body.ResetMassData();
        // Without solid area the density is 0 and ResetMassData cannot arrive at the wanted mass,
        // so it is set directly.
        if (area <= 0 && pb.Body.BodyType == ABodyType.Dynamic) pb.Body.Mass = rb.Mass;
    }

    // ---------------- joints ----------------

    private Body Ground => _ground ??= World.CreateBody(AVec.Zero, 0, ABodyType.Static);

    private void SyncJoint(HingeJoint j)
    {
        // A joint is not adjusted but removed and made anew, so any change to it can take this one
        // path.
        RemoveJoint(j);
        if (!j.IsLive) { _liveJoints.Remove(j); return; }
        if (!_liveJoints.Contains(j)) _liveJoints.Add(j);
        var own = j.GameObject.GetComponent<Rigidbody>();
        // The joint stays in _liveJoints, so SyncRigidbody queues it again once the body exists.
        if (own?.Phys == null) return;
        var a = own.Phys;
        var worldA = j.GameObject.TransformPoint(j.Anchor);
        var localA = ToBodyLocal(a, worldA);
        var raw = j.RawConnected;
        PhysBody? b = null;
        Body bodyB;
        Vector2 localB;
        if (raw != null && raw.IsAlive)
        {
            // A connected body that is not built yet is waited for in the same way; a body is not
            // joined to itself.
            if (raw.Phys == null || raw.Phys == a) return;
            b = raw.Phys;
            bodyB = b.Body;
            Vector2 worldB;
            if (j.AutoConfigureConnectedAnchor)
            {
                worldB = worldA;
                j.SetComputedConnectedAnchor(raw.GameObject.InverseTransformPoint(worldA));
            }
            else worldB = raw.GameObject.TransformPoint(j.ConnectedAnchor);
            localB = ToBodyLocal(b, worldB);
        }
        else
        {
            // no body, or its body was destroyed: hold to the world where the anchor is
            bodyB = Ground;
            // The ground body sits unrotated at the origin, so world coordinates are also its
            // local ones. A set anchor is taken as a world point only when no body was ever
            // connected; after a lost body the present anchor position is used.
            if (raw == null && !j.AutoConfigureConnectedAnchor) localB = j.ConnectedAnchor;
            else
            {
                localB = worldA;
                if (raw == null) j.SetComputedConnectedAnchor(worldA);
            }
        }
        var rj = new RevoluteJoint(a.Body, bodyB, localA.ToAether(), localB.ToAether(), false) { CollideConnected = j.EnableCollision };
        World.Add(rj);
        j.Joint = rj;
        j.BodyA = a;
        a.Joints.Add(j);
        if (b != null) { j.BodyB = b; b.Joints.Add(j); }
        a.Body.Awake = true;
        bodyB.Awake = true;
    }

    private void RemoveJoint(HingeJoint j)
    {
        // The engine drops joints along with a body, so the joint may already have left its world.
        if (j.Joint != null && j.Joint.World != null) World.Remove(j.Joint);
        j.Joint = null;
        j.BodyA?.Joints.Remove(j);
        j.BodyB?.Joints.Remove(j);
        j.BodyA = j.BodyB = null;
    }

    /// <summary>
    /// Reads the owner's pose, not the engine body's, and leaves scale out because the engine body
    /// has none.
    /// </summary>
    private static Vector2 ToBodyLocal(PhysBody pb, Vector2 world) =>
        GameObject.Rotate(world - pb.Owner.Position, -pb.Owner.Rotation);

    /// <summary>Removes (at the end of the frame) every hinge joint on <paramref name="obj"/> whose connected body
    /// was destroyed. Returns how many.</summary>
    public int RemoveLostJoints(GameObject obj)
    {
        // Joints already waiting to be destroyed are not counted, so a second call in the same
        // frame returns 0.
        int n = 0;
        foreach (var c in obj.ComponentList)
            if (c is HingeJoint { ConnectedBodyLost: true, DestroyPending: false } j) { Scene.Destroy(j); n++; }
        return n;
    }

    // ---------------- keeping spawns apart ----------------

    private readonly QueryReportFixtureDelegate _apartCallback;
    /// <summary>
    /// This field and the next two carry KeepApart's question to ApartCallback and the answer back;
    /// they mean nothing outside that call.
    /// </summary>
    private Body? _apartBody;
    private AVec _apartPos;
    private bool _apartHit;

    /// <summary>Two dynamic bodies at exactly the same point can stall the solver: nudge this one aside.</summary>
    private void KeepApart(PhysBody pb)
    {
        var body = pb.Body;
        var p = body.Position;
        bool moved = false;
        // Each try starts from the place reached by the last one. After 8 nudges of 0.002 the body
        // is at most 0.016 away, and the search then stops whether or not the spot is free.
        for (int tries = 0; tries < 8; tries++)
        {
            _apartBody = body; _apartPos = p; _apartHit = false;
            var box = new AABB(p - new AVec(1e-4f), p + new AVec(1e-4f));
            World.QueryAABB(_apartCallback, ref box);
            if (!_apartHit) break;
            // The counter gives successive nudges different angles, so several bodies spawned at
            // one point do not all move the same way.
            float a = ++_jitterCounter * 2.3999632f;
            p += new AVec(MathF.Cos(a), MathF.Sin(a)) * 0.002f;
            moved = true;
        }
        _apartBody = null;
        // With the nudged place stored as LastPosition, PullPoses does not write the nudge into
        // the transform until the body itself moves.
        if (moved) { body.SetTransform(p, body.Rotation); pb.LastPosition = p; }
    }

    private bool ApartCallback(Fixture f)
    {
        var b = f.Body;
        if (b == _apartBody || b.BodyType != ABodyType.Dynamic) return true;
        var d = b.Position - _apartPos;
        // The bound is on the squared length, so bodies closer than 0.000001 count as being at the
        // same point. Returning false ends the query.
        if (d.LengthSquared() < 1e-12f) { _apartHit = true; return false; }
        return true;
    }

    private readonly QueryReportFixtureDelegate _wakeCallback;

    private void WakeAround(Collider c)
    {
        foreach (var f in c.Fixtures)
        {
            // Wakes sleeping bodies whose boxes overlap the fixture's box, touching or not, since
            // a sleeping body would not react to a changed neighbour.
            f.Body.GetTransform(out ATransform xf);
            for (int i = 0; i < f.Shape.ChildCount; i++)
            {
                // the fixture's own proxy copy is not kept current: compute the box from the shape
                f.Shape.ComputeAABB(out var box, ref xf, i);
                World.QueryAABB(_wakeCallback, ref box);
            }
        }
    }

    private static bool WakeCallback(Fixture f)
    {
        if (f.Body.BodyType == ABodyType.Dynamic && !f.Body.Awake) f.Body.Awake = true;
        return true;
    }

    // ---------------- the step ----------------

    public override void FixedStep(float dt)
    {
        // Written this way it turns away NaN as well as zero and negative steps; CodeMoved divides
        // by dt.
        if (!(dt > 0)) return;
        EnsureStructure();
        var g = Scene.Settings.Gravity;
        if (g != _gravity) { _gravity = g; World.Gravity = g.ToAether(); }
        _step++;
        _stayColliders.Clear();
        PushPoses(dt);
        // PushPoses may have queued rebuilds for changed scales, moved children or new hosts. They
        // must be done before the engine steps, or it would collide the old shapes.
        EnsureStructure();
        PushLiquid();
        RecordPoses();
        _stepping = true;
        try { World.Step(dt); }
        finally { _stepping = false; }
        // Comes before dispatch, so callbacks see the transforms of the step just made.
        PullPoses();
        StepLiquid(dt);
        if (_manualTriggers.Count > 0 || _manualPairs > 0) ManualTriggers();
        if (_limboPairs > 0) FinishLimbo();
        try { Dispatch(); }
        finally
        {
            // Runs even when a callback throws; otherwise events left over would be delivered
            // again in the next step.
            _events.Clear();
            ReturnCollisions();
            if (_pairsDied) RecyclePairs();
            // Removed bodies leave the list here, where none of the step's index loops is running
            // over it.
            if (_bodiesRemoved) { _bodiesRemoved = false; _bodies.RemoveAll(static b => b.Removed); }
        }
    }

    private void PushPoses(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            if (pb.Removed) continue;
            var o = pb.Owner;
            var body = pb.Body;
            // PullPoses stores the version it causes, so a difference means that something else
            // moved the object.
            if (o.PoseVersion != pb.PoseVersion) CodeMoved(pb, dt);
            else if (pb.Swept)
            {
                // A sweep velocity is meant for one step. If code did not move the object again, a
                // kinematic body gets its own velocity back and an implicit one stops; otherwise
                // it would drift on.
                pb.Swept = false;
                if (pb.SweepRestore)
                {
                    pb.SweepRestore = false;
                    body.LinearVelocity = pb.RestoreVelocity;
                    body.AngularVelocity = pb.RestoreAngular;
                }
                else { body.LinearVelocity = AVec.Zero; body.AngularVelocity = 0; }
            }

            var cols = pb.Colliders;
            for (int k = 0; k < cols.Count; k++)
            {
                var c = cols[k];
                var co = c.GameObject;
                if (co.LayerVersion != c.BuiltLayerVersion) Refilter(c);
                if (co != o && co.PoseVersion != c.ChildPoseVersion) ChildMoved(c, pb);
                // A collider on a child object also takes the body's object into account.
                int mask = c.Listeners.Get(co, co == o ? null : o);
                if (mask != c.ListenMask) ListenersChanged(c, mask);
                if ((mask & ListenerCache.CollisionStay) != 0) _stayColliders.Add(c);
            }

            var rb = pb.Rigidbody;
            if (rb == null || rb.BodyType != BodyType.Dynamic) continue;
            if (rb.PendingForce != Vector2.Zero || rb.PendingImpulse != Vector2.Zero || rb.PendingTorque != 0) rb.FlushPending();
            float gs = rb.GravityScale;
            // Scales 1 and 0 get no force here. With gravity -10, scale 0.5 and mass 2 the force
            // is -10, an acceleration of -5. Sleeping bodies are left out, as a force would wake
            // them.
            if (gs != 1f && gs != 0f && body.Awake)
                body.ApplyForce(new AVec(_gravity.X * gs * body.Mass, _gravity.Y * gs * body.Mass));
            if (rb.FreezePositionX || rb.FreezePositionY)
            {
                // Stops motion along frozen axes before the step; PullPoses corrects what the
                // solver still adds.
                var v = body.LinearVelocity;
                if (rb.FreezePositionX) v.X = 0;
                if (rb.FreezePositionY) v.Y = 0;
                body.LinearVelocity = v;
            }
        }
    }

    private void CodeMoved(PhysBody pb, float dt)
    {
        var o = pb.Owner;
        var body = pb.Body;
        // Noted before the pose is checked, so a broken pose is warned about once per move and not
        // in every step.
        pb.PoseVersion = o.PoseVersion;
        var scale = o.LossyScale;
        if (scale != pb.BuiltScale)
        {
            pb.BuiltScale = scale;
            // Fixtures have the scale built into their shapes, so a new scale means new shapes.
            foreach (var c in pb.Colliders) { c.NeedsRebuild = true; ColliderChanged(c); }
        }
        // A static object may have been moved under a rigidbody; its colliders are queued so that
        // ResolveHost finds that body.
        if (pb.IsImplicit && FindBodyAbove(o) != null)
            foreach (var c in pb.Colliders) ColliderChanged(c);
        var pos = o.Position.ToAether();
        float rot = o.Rotation * AetherConvert.Deg2Rad;
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(rot))
        {
            // a broken pose would poison the whole world: keep the body where it was
            Scene.Log.Warning($"physics: '{o.Path}' was moved to a pose that is not a number; its body stays put");
            return;
        }
        var rb = pb.Rigidbody;
        if (rb == null || rb.BodyType == BodyType.Kinematic)
        {
            var d = pos - body.Position;
            float da = rot - body.Rotation;
            // A move of more than 2 units, or a turn of more than half a circle, places the body
            // at once. Anything less becomes a velocity that covers the way in one step: 1.5 units
            // at a dt of 0.02 gives 75 units per second.
            if (d.LengthSquared() > MaxSweep * MaxSweep || MathF.Abs(da) > MathF.PI)
            {
                body.SetTransform(pos, rot);
                if (rb == null) { body.LinearVelocity = AVec.Zero; body.AngularVelocity = 0; }
            }
            else
            {
                // A static body cannot carry a velocity, so it becomes kinematic, and PushPoses
                // does not turn it back when the sweep ends.
                if (body.BodyType == ABodyType.Static)
                {
                    _rebuilding = true;
                    try { body.BodyType = ABodyType.Kinematic; }
                    finally { _rebuilding = false; }
                }
                // Saved only at the start of a run of sweeps. On a second moved step the body's
                // velocity is that of the sweep, and saving it would lose the body's own.
                if (rb != null && !pb.SweepRestore)
                {
                    pb.SweepRestore = true;
                    pb.RestoreVelocity = body.LinearVelocity;
                    pb.RestoreAngular = body.AngularVelocity;
                }
                // a kinematic body's own velocity still applies on top of where code put it
                body.LinearVelocity = d * (1f / dt) + (rb != null ? pb.RestoreVelocity : AVec.Zero);
                body.AngularVelocity = da / dt + (rb != null ? pb.RestoreAngular : 0);
                body.Awake = true;
                pb.Swept = true;
            }
        }
        else
        {
            // Sets the pose only, so the velocity is untouched.
            body.SetTransform(pos, rot);
            if (body.BodyType == ABodyType.Dynamic) { body.Awake = true; KeepApart(pb); }
        }
        // Frozen axes are held where code last put the object, not where it was created.
        pb.FrozenPosition = pos;
        // PullPoses compares against these, so only motion made by the engine is written back.
        pb.LastPosition = body.Position;
        pb.LastRotation = body.Rotation;
    }

    private void ChildMoved(Collider c, PhysBody pb)
    {
        var obj = c.GameObject;
        var owner = pb.Owner;
        c.ChildPoseVersion = obj.PoseVersion;
        // The child's pose version can change just because its owner moved. Comparing the pose
        // relative to the owner avoids a rebuild for that.
        var rel = GameObject.Rotate(obj.Position - owner.Position, -owner.Rotation);
        float relRot = obj.Rotation - owner.Rotation;
        var sc = obj.LossyScale;
        // Another body is now the nearest one; no rebuild flag is needed because attaching to a
        // new host builds the fixtures.
        if (FindBodyAbove(obj) != pb) { ColliderChanged(c); return; }
        // The offset bound is squared, so shifts up to 0.00001 units and turns up to 0.0001
        // degrees pass as rounding.
        if ((rel - c.RelPosition).LengthSquared() > 1e-10f || MathF.Abs(relRot - c.RelRotation) > 1e-4f || sc != c.RelScale)
        {
            c.NeedsRebuild = true;
            ColliderChanged(c);
        }
    }

    private void Refilter(Collider c)
    {
        var obj = c.GameObject;
        // The filter is changed on the existing fixtures, so a new layer needs no rebuild.
        c.BuiltLayerVersion = obj.LayerVersion;
        LayerFilter(c, out var cat, out var mask);
        foreach (var f in c.Fixtures)
        {
            f.CollisionCategories = cat;
            f.CollidesWith = mask;
        }
        if (c.Host != null && c.Host.Body.BodyType == ABodyType.Dynamic) c.Host.Body.Awake = true;
        // Bodies asleep on this collider may no longer collide with it and have to notice.
        WakeAround(c);
    }

    private void PullPoses()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            var rb = pb.Rigidbody;
            // A body without a rigidbody moves only to where code has already put its object, so
            // there is nothing to write back.
            if (rb == null || pb.Removed || rb.BodyType == BodyType.Static) continue;
            var body = pb.Body;
            var pos = body.Position;
            float rot = body.Rotation;
            if (rb.BodyType == BodyType.Dynamic && (rb.FreezePositionX || rb.FreezePositionY))
            {
                var f = pb.FrozenPosition;
                // The solver can push a body along a frozen axis: with X frozen at 3, a result of
                // 3.01 is set back to 3 while a free Y keeps its new value.
                bool fix = (rb.FreezePositionX && pos.X != f.X) || (rb.FreezePositionY && pos.Y != f.Y);
                if (fix)
                {
                    if (rb.FreezePositionX) pos.X = f.X;
                    if (rb.FreezePositionY) pos.Y = f.Y;
                    body.SetTransform(pos, rot);
                }
                var v = body.LinearVelocity;
                if (rb.FreezePositionX) v.X = 0;
                if (rb.FreezePositionY) v.Y = 0;
                body.LinearVelocity = v;
            }
            // Leaving a resting body's transform alone keeps its pose version still.
            if (pos == pb.LastPosition && rot == pb.LastRotation) continue;
            pb.LastPosition = pos;
            pb.LastRotation = rot;
            var o = pb.Owner;
            o.SetPose(new Vector2(pos.X, pos.Y), rot * AetherConvert.Rad2Deg);
            // Takes over the version SetPose produced; otherwise the next PushPoses would treat
            // the engine's own motion as a teleport or a sweep.
            pb.PoseVersion = o.PoseVersion;
            // Children moved along with their owner, so their versions are taken over as well,
            // which spares a ChildMoved check in the next step.
            if (pb.ChildColliders > 0)
                foreach (var c in pb.Colliders)
                    if (c.GameObject != o) c.ChildPoseVersion = c.GameObject.PoseVersion;
        }
    }

    public override void Shutdown()
    {
        // Events not yet delivered are dropped, so no component hears of them after the shutdown.
        _events.Clear();
    }
}
