/*
 * Turns the engine's contact callbacks, and trigger overlaps found by its own queries, into calls
 * on game components. One ContactPair stands for two colliders however many contacts join them,
 * found by key in _pairs and listed in _pairList and in both colliders' Pairs. The callbacks and
 * ManualTriggers only change pairs and queue events; Dispatch adds the stays and then runs game
 * code. Ended pairs and handed-out collisions are kept until RecyclePairs and ReturnCollisions,
 * which belong after delivery. Taps take a separate path: DeliverTaps tests the point under the
 * pointer and calls the components of the hit object directly.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;
using Col = nkast.Aether.Physics2D.Collision.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace PinQuest.Platform;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The lower id goes in the high half, so both argument orders give one key: ids 3 and 7 give
    /// (3 &lt;&lt; 32) | 7 = 12884901895 either way. The uint cast keeps a negative low id from
    /// spreading its sign into the high half.
    /// </summary>
    private static long KeyOf(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>
    /// The key must not be in _pairs yet, so callers look it up first and end a pair that stands in
    /// the way. Count starts at 0: a caller that has an engine contact in hand counts it itself.
    /// </summary>
    private ContactPair NewPair(Collider a, Collider b, long key, bool trigger)
    {
        // Side A has the lower id, whatever order the caller used. Normals and relative velocities
        // of the pair's events run from that side to the other.
        if (a.Id > b.Id) (a, b) = (b, a);
        var p = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
        p.A = a; p.B = b; p.Key = key;
        // The owners are noted now because a collider may have lost its host by the time an event
        // is delivered; OtherOwner then falls back on these.
        p.OwnerA = a.Host?.Owner; p.OwnerB = b.Host?.Owner;
        // A pair from the pool still carries values of its last use. Manual and Limbo are cleared
        // without touching _manualPairs and _limboPairs, because EndPair has already counted them
        // down.
        p.Count = 0; p.AdoptStamp = 0; p.Trigger = trigger; p.Manual = false; p.ManualSeen = 0; p.Limbo = -1; p.Contact = null;
        p.Alive = true;
        _pairs.Add(key, p);
        _pairList.Add(p);
        a.Pairs.Add(p);
        b.Pairs.Add(p);
        return p;
    }

    /// <summary>
    /// Does nothing on a second call for the same pair. Only trigger pairs report their end; a
    /// solid pair ends silently whatever report says. The pair stays in _pairList, marked dead, so
    /// loops that walk that list by index can call this without skipping an entry.
    /// </summary>
    private void EndPair(ContactPair p, bool report)
    {
        if (!p.Alive) return;
        if (report && p.Trigger) Queue(PhysicsEventKind.TriggerExit, p, default, null);
        // The two counters must follow the flags exactly: ManualTriggers skips its sweep when
        // _manualPairs is 0.
        if (p.Manual) { p.Manual = false; _manualPairs--; }
        if (p.Limbo >= 0) { p.Limbo = -1; _limboPairs--; }
        p.Alive = false;
        p.Contact = null;
        _pairs.Remove(p.Key);
        p.A.Pairs.Remove(p);
        p.B.Pairs.Remove(p);
        // back to the pool at the end of the step, once no list of this step holds it
        _pairsDied = true;
    }

    /// <summary>Ended pairs leave the step's list and go back to the pool holding nothing of a collider or object:
    /// a pooled pair must not keep a destroyed level alive.</summary>
    private void RecyclePairs()
    {
        _pairsDied = false;
        int kept = 0;
        // Live pairs slide down over the dead ones and keep their order. With live, dead, live,
        // kept ends at 2 and the last slot is cut off.
        for (int i = 0; i < _pairList.Count; i++)
        {
            var p = _pairList[i];
            if (p.Alive) { _pairList[kept++] = p; continue; }
            p.A = p.B = null!;
            p.OwnerA = p.OwnerB = null;
            _pairPool.Push(p);
        }
        _pairList.RemoveRange(kept, _pairList.Count - kept);
    }

    /// <summary>
    /// Takes enters and trigger exits; Dispatch builds the stays itself. An unknown listen mask of
    /// -1 has all bits set, so such a collider counts as listening and the event is kept.
    /// </summary>
    private void Queue(PhysicsEventKind kind, ContactPair p, Vector2 relVel, Contact? contact)
    {
        int want = kind switch
        {
            PhysicsEventKind.TriggerEnter => ListenerCache.TriggerEnter,
            PhysicsEventKind.TriggerExit => ListenerCache.TriggerExit,
            _ => ListenerCache.CollisionEnter,
        };
        // nobody on either side listens (as of this step's start): keep the pair, skip the event
        if (((p.A.ListenMask | p.B.ListenMask) & want) == 0) return;
        // a collider being destroyed left the world before this step: nobody hears of it going
        if (p.A.Leaving || p.B.Leaving) return;
        var e = new PhysicsEvent { Kind = kind, A = p.A, B = p.B, OwnerA = p.OwnerA, OwnerB = p.OwnerB, RelativeVelocity = relVel };
        if (contact != null) FillManifold(ref e, contact, p);
        _events.Add(e);
    }

    private static void FillManifold(ref PhysicsEvent e, Contact contact, ContactPair p)
    {
        contact.GetWorldManifold(out var normal, out var points);
        // The event has room for two points, P0 and P1. Points tells how many of them are filled.
        int n = Math.Min(contact.Manifold.PointCount, 2);
        var n2 = new Vector2(normal.X, normal.Y);
        // the engine's normal runs from fixture A to fixture B; ours from pair side A to side B
        if (contact.FixtureA.Tag != p.A) n2 = -n2;
        e.Normal = n2;
        e.Points = n;
        if (n > 0) e.P0 = new Vector2(points[0].X, points[0].Y);
        if (n > 1) e.P1 = new Vector2(points[1].X, points[1].Y);
    }

    /// <summary>
    /// Uses the linear velocity of the bodies only, so spin at the touching point is not included,
    /// and a side without a host counts as still. With A at (2, 0) and B at (-1, 0) the result is
    /// (-3, 0).
    /// </summary>
    private static Vector2 RelativeVelocityOf(ContactPair p)
    {
        var va = p.A.Host?.Body.LinearVelocity ?? AVec.Zero;
        var vb = p.B.Host?.Body.LinearVelocity ?? AVec.Zero;
        return new Vector2(vb.X - va.X, vb.Y - va.Y);
    }

    // ---- which solid contacts are worth tracking ----

    private const int SolidListeners = ListenerCache.CollisionEnter | ListenerCache.CollisionStay;

    /// <summary>Solid pairs are tracked only while a side has someone to tell (-1: not known yet).</summary>
    private static bool Tracks(Collider c) => c.ListenMask == -1 || (c.ListenMask & SolidListeners) != 0;

    /// <summary>
    /// Number of the latest AdoptContacts run, which tells the pairs made in that run from those
    /// that existed before it.
    /// </summary>
    private int _adoptStamp;

    /// <summary>
    /// Acts only when the new mask changes whether the collider is tracked. Going from enter to
    /// stay listeners, say, just stores the mask.
    /// </summary>
    private void ListenersChanged(Collider c, int mask)
    {
        bool was = Tracks(c);
        c.ListenMask = mask;
        bool now = Tracks(c);
        if (was == now) return;
        if (now) AdoptContacts(c);
        else
            for (int i = c.Pairs.Count - 1; i >= 0; i--)
            {
                // Walked from the end because EndPair takes the pair out of this same list.
                var p = c.Pairs[i];
                // The pair lives on while the other side still tracks it, since that side needs
                // its count and its stays.
                if (!p.Trigger && !Tracks(p.A == c ? p.B : p.A)) EndPair(p, false);
            }
    }

    /// <summary>A collider that gained a listener picks up the contacts it already has, without an enter.</summary>
    private void AdoptContacts(Collider c)
    {
        var host = c.Host;
        if (host == null) return;
        int stamp = ++_adoptStamp;
        for (var e = host.Body.ContactList; e != null; e = e.Next)
        {
            var contact = e.Contact;
            if (!contact.IsTouching) continue;
            Collider? other;
            if (contact.FixtureA.Tag == c) other = contact.FixtureB.Tag as Collider;
            else if (contact.FixtureB.Tag == c) other = contact.FixtureA.Tag as Collider;
            else continue;
            // If the other side was tracking, OnBeginContact has already counted this contact.
            // Counting it again would leave Count above zero after the last contact ends.
            if (other == null || Tracks(other)) continue;
            long key = KeyOf(c, other);
            if (!_pairs.TryGetValue(key, out var p))
            {
                p = NewPair(c, other, key, false);
                p.AdoptStamp = stamp;
            }
            // A pair from before this run keeps its count. A pair made in this run goes on
            // counting: two touching contacts between the same colliders make one pair with Count
            // 2.
            if (p.AdoptStamp != stamp) continue;
            p.Count++;
            p.Contact ??= contact;
        }
    }

    // ---- engine callbacks: gather only ----

    private bool OnBeginContact(Contact contact)
    {
        // Every path returns true, so gathering never refuses a contact. Fixtures without a
        // Collider as tag are left out of the pairs.
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) return true;
        if (!Tracks(a) && !Tracks(b)) return true;
        long key = KeyOf(a, b);
        if (_pairs.TryGetValue(key, out var p))
        {
            if (p.Trigger)
            {
                // was a trigger overlap, now a solid touch: a new contact
                EndPair(p, true);
            }
            else
            {
                // A further contact between the same two colliders, as between shapes of several
                // fixtures, only raises the count and brings no second enter.
                p.Count++;
                // The contact came back after a rebuild, so the pair goes on as if it had never
                // been apart.
                if (p.Limbo >= 0) { p.Limbo = -1; _limboPairs--; }
                p.Contact ??= contact;
                return true;
            }
        }
        p = NewPair(a, b, key, false);
        p.Count = 1;
        p.Contact = contact;
        // velocities here are those before the solver acts on this contact
        Queue(PhysicsEventKind.CollisionEnter, p, RelativeVelocityOf(p), contact);
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) return;
        if (!Tracks(a) && !Tracks(b)) return;
        if (!_pairs.TryGetValue(KeyOf(a, b), out var p)) return;
        // Count can already be 0 here, for pairs kept by a manual overlap or waiting in limbo, and
        // must not go negative.
        if (p.Count > 0) p.Count--;
        // The engine is done with this contact, so the pair lets go of it. If others remain,
        // Dispatch finds one through FindContact.
        if (p.Contact == contact) p.Contact = null;
        if (p.Count > 0 || p.Manual) return;
        // A rebuild drops contacts that may come straight back. The pair waits in limbo instead of
        // ending, which spares components a false exit and a second enter.
        if (_rebuilding && p.A.IsLive && p.B.IsLive)
        {
            if (p.Limbo < 0) { p.Limbo = _step; _limboPairs++; }
            return;
        }
        EndPair(p, true);
    }

    /// <summary>
    /// Settles the pairs left in limbo: those with a contact or a manual overlap go on, the others
    /// end, and trigger pairs among them report their exit.
    /// </summary>
    private void FinishLimbo()
    {
        for (int i = 0; i < _pairList.Count; i++)
        {
            var p = _pairList[i];
            if (!p.Alive || p.Limbo < 0 || p.Limbo > _step) continue;
            if (p.Count > 0 || p.Manual) { p.Limbo = -1; _limboPairs--; }
            else EndPair(p, true);
        }
    }

    // ---- trigger overlaps the engine does not report (no dynamic body on either side) ----

    private readonly QueryReportFixtureDelegate _manualCallback;
    /// <summary>
    /// The query hands its callback only the fixture it found, so these two fields carry the
    /// trigger being tested. They are set before each query and cleared after the last, so no
    /// collider is held between steps.
    /// </summary>
    private Fixture? _manualFixture;
    private Collider? _manualCollider;

    /// <summary>
    /// Works in two passes. The first stamps each overlapping pair with the current step through
    /// SeeTriggerOverlap; the second takes the manual mark from pairs that lack the stamp and ends
    /// them.
    /// </summary>
    private void ManualTriggers()
    {
        for (int i = 0; i < _manualTriggers.Count; i++)
        {
            var c = _manualTriggers[i];
            if (!c.IsLive || c.Host == null) continue;
            _manualCollider = c;
            foreach (var f in c.Fixtures)
            {
                _manualFixture = f;
                f.Body.GetTransform(out ATransform xf);
                for (int k = 0; k < f.Shape.ChildCount; k++)
                {
                    // The query works on boxes, one for each child of the shape, so it only yields
                    // candidates. ManualCallback does the exact test.
                    f.Shape.ComputeAABB(out var box, ref xf, k);
                    World.QueryAABB(_manualCallback, ref box);
                }
                LiquidInTrigger(c, f);
            }
        }
        _manualFixture = null;
        _manualCollider = null;
        if (_manualPairs == 0) return;
        for (int i = 0; i < _pairList.Count; i++)
        {
            var p = _pairList[i];
            if (!p.Alive || !p.Manual || p.ManualSeen == _step) continue;
            p.Manual = false;
            _manualPairs--;
            // Engine contacts may still hold the pair; then OnEndContact ends it later.
            if (p.Count == 0) EndPair(p, true);
        }
    }

    /// <summary>
    /// Returns true on every path so that the query goes on to the remaining fixtures. The cheap
    /// refusals come first: the trigger itself, colliders on the same body, tap-only colliders and
    /// layers that do not collide.
    /// </summary>
    private bool ManualCallback(Fixture g)
    {
        var f = _manualFixture!;
        var c = _manualCollider!;
        if (g.Tag is not Collider oc || oc == c || oc.Host == c.Host || oc.TapOnly) return true;
        if (!Scene.Settings.LayersCollide(c.GameObject.Layer, oc.GameObject.Layer)) return true;
        long key = KeyOf(c, oc);
        // Another fixture of either collider has already shown the overlap in this step, so the
        // shape test can be skipped.
        if (_pairs.TryGetValue(key, out var existing) && existing.ManualSeen == _step) return true;
        if (!Overlaps(f, g)) return true;
        SeeTriggerOverlap(c, oc);
        return true;
    }

    /// <summary>A trigger and a collider overlap in this step: the pair enters, or goes on overlapping.</summary>
    private void SeeTriggerOverlap(Collider c, Collider oc)
    {
        long key = KeyOf(c, oc);
        _pairs.TryGetValue(key, out var p);
        // A collider can be met through several pieces of one trigger; only the first meeting in a
        // step counts.
        if (p != null && p.ManualSeen == _step) return;
        // One key holds one pair, so a solid pair has to go before the trigger pair can be added.
        if (p != null && !p.Trigger) { EndPair(p, false); p = null; }
        if (p == null)
        {
            p = NewPair(c, oc, key, true);
            Queue(PhysicsEventKind.TriggerEnter, p, default, null);
        }
        if (!p.Manual) { p.Manual = true; _manualPairs++; }
        if (p.Limbo >= 0) { p.Limbo = -1; _limboPairs--; }
        p.ManualSeen = _step;
    }

    /// <summary>
    /// True as soon as one child of f touches one child of g. Chains have a child for each segment,
    /// the other shapes handled in Touching have one.
    /// </summary>
    private bool Overlaps(Fixture f, Fixture g)
    {
        f.Body.GetTransform(out ATransform xa);
        g.Body.GetTransform(out ATransform xb);
        for (int i = 0; i < f.Shape.ChildCount; i++)
            for (int j = 0; j < g.Shape.ChildCount; j++)
                if (Touching(f.Shape, i, ref xa, g.Shape, j, ref xb)) return true;
        return false;
    }

    // the engine's general overlap test allocates on every call; its manifold builders do not
    private Manifold _manifold;
    /// <summary>
    /// Scratch edges that stand in for one chain segment at a time. Touching sets both ends before
    /// use, so the starting points do not matter.
    /// </summary>
    private readonly EdgeShape _edgeA = new(AVec.Zero, new AVec(1, 0)), _edgeB = new(AVec.Zero, new AVec(1, 0));

    private bool Touching(Shape a, int ia, ref ATransform xa, Shape b, int ib, ref ATransform xb)
    {
        // Child i of a chain is the segment from vertex i to vertex i + 1: child 2 joins vertices
        // 2 and 3.
        if (a is ChainShape ca) { _edgeA.Set(ca.Vertices[ia], ca.Vertices[ia + 1]); a = _edgeA; }
        if (b is ChainShape cb) { _edgeB.Set(cb.Vertices[ib], cb.Vertices[ib + 1]); b = _edgeB; }
        // The manifold is shared by all tests, so points left from the last one would otherwise
        // count as a touch.
        _manifold.PointCount = 0;
        switch (a)
        {
            case CircleShape c1 when b is CircleShape c2: Col.CollideCircles(ref _manifold, c1, ref xa, c2, ref xb); break;
            case PolygonShape p1 when b is CircleShape c2: Col.CollidePolygonAndCircle(ref _manifold, p1, ref xa, c2, ref xb); break;
            // The engine's mixed tests take the polygon or the edge first. When the shapes are
            // swapped to suit, their transforms must be swapped with them.
            case CircleShape c1 when b is PolygonShape p2: Col.CollidePolygonAndCircle(ref _manifold, p2, ref xb, c1, ref xa); break;
            case PolygonShape p1 when b is PolygonShape p2: Col.CollidePolygons(ref _manifold, p1, ref xa, p2, ref xb); break;
            case EdgeShape e1 when b is CircleShape c2: Col.CollideEdgeAndCircle(ref _manifold, e1, ref xa, c2, ref xb); break;
            case CircleShape c1 when b is EdgeShape e2: Col.CollideEdgeAndCircle(ref _manifold, e2, ref xb, c1, ref xa); break;
            case EdgeShape e1 when b is PolygonShape p2: Col.CollideEdgeAndPolygon(ref _manifold, e1, ref xa, p2, ref xb); break;
            case PolygonShape p1 when b is EdgeShape e2: Col.CollideEdgeAndPolygon(ref _manifold, e2, ref xb, p1, ref xa); break;
            default: return false; // two lines enclose nothing
        }
        return _manifold.PointCount > 0;
    }

    // ---- delivery ----

    private void Dispatch()
    {
        // stays are gathered before anything runs, so callbacks cannot disturb the walk
        for (int i = 0; i < _stayColliders.Count; i++)
        {
            var pairs = _stayColliders[i].Pairs;
            for (int k = 0; k < pairs.Count; k++)
            {
                var p = pairs[k];
                // Both sides of a pair may be in _stayColliders; StayStep lets the first one found
                // make the single event. A count of 0 means nothing touches at present, as in
                // limbo.
                if (!p.Alive || p.Trigger || p.Count == 0 || p.StayStep == _step) continue;
                p.StayStep = _step;
                var contact = p.Contact ?? FindContact(p);
                var e = new PhysicsEvent { Kind = PhysicsEventKind.CollisionStay, A = p.A, B = p.B, OwnerA = p.OwnerA, OwnerB = p.OwnerB, RelativeVelocity = RelativeVelocityOf(p) };
                if (contact != null) FillManifold(ref e, contact, p);
                // Stays go in behind the events already queued, so a pair that began in this step
                // tells its enter before its stay.
                _events.Add(e);
            }
        }
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            // Checked for each event as its turn comes, because a callback for an earlier one may
            // have destroyed either collider.
            if (e.A.Destroyed || e.B.Destroyed) continue;
            switch (e.Kind)
            {
                case PhysicsEventKind.TriggerEnter:
                case PhysicsEventKind.TriggerExit:
                    DeliverTrigger(e.A, e.OwnerA, e.B, e.Kind);
                    DeliverTrigger(e.B, e.OwnerB, e.A, e.Kind);
                    break;
                default:
                    DeliverCollision(e.A, e.OwnerA, e.B, e.Kind, e.RelativeVelocity, e.Normal, e);
                    // Side B gets both vectors reversed, so each listener reads the other's
                    // velocity relative to itself and a normal pointing from itself to the other.
                    // If A hears (-3, 0), B hears (3, 0).
                    DeliverCollision(e.B, e.OwnerB, e.A, e.Kind, -e.RelativeVelocity, -e.Normal, e);
                    break;
            }
        }
    }

    /// <summary>The body's object when it is not the collider's own (the current one, or the one it had when the pair began).</summary>
    private static GameObject? OtherOwner(Collider c, GameObject? owner)
    {
        // The present host wins over the owner noted when the pair began. Null for the collider's
        // own object keeps that object from being told twice.
        owner = c.Host?.Owner ?? owner;
        return owner == null || owner == c.GameObject ? null : owner;
    }

    /// <summary>
    /// Looks through the contacts of A's body for one that touches and joins these two colliders,
    /// in either fixture order. Null when A has no host or no such contact exists; the stay is then
    /// sent without points or normal.
    /// </summary>
    private static Contact? FindContact(ContactPair p)
    {
        var host = p.A.Host;
        if (host == null) return null;
        for (var e = host.Body.ContactList; e != null; e = e.Next)
        {
            var c = e.Contact;
            if (!c.IsTouching) continue;
            if ((c.FixtureA.Tag == p.A && c.FixtureB.Tag == p.B) || (c.FixtureA.Tag == p.B && c.FixtureB.Tag == p.A)) return c;
        }
        return null;
    }

    private static void DeliverTrigger(Collider self, GameObject? owner, Collider other, PhysicsEventKind kind)
    {
        // The event goes to the collider's own object first and then to the body's object, if that
        // is a different one.
        var ownerObj = OtherOwner(self, owner);
        int want = kind == PhysicsEventKind.TriggerEnter ? ListenerCache.TriggerEnter : ListenerCache.TriggerExit;
        if ((self.Listeners.Get(self.GameObject, ownerObj) & want) == 0) return;
        DeliverTo(self.GameObject, kind, other, null);
        if (ownerObj != null) DeliverTo(ownerObj, kind, other, null);
    }

    private void DeliverCollision(Collider self, GameObject? owner, Collider other, PhysicsEventKind kind, Vector2 relVel, Vector2 normal, in PhysicsEvent e)
    {
        var ownerObj = OtherOwner(self, owner);
        int want = kind == PhysicsEventKind.CollisionEnter ? ListenerCache.CollisionEnter : ListenerCache.CollisionStay;
        if ((self.Listeners.Get(self.GameObject, ownerObj) & want) == 0) return;
        // One Collision serves both objects on this side, and the other side rents its own. It is
        // cleared by ReturnCollisions, so a component that needs the values later must copy them.
        var col = RentCollision();
        col.Collider = other;
        col.ThisCollider = self;
        col.RelativeVelocity = relVel;
        col.Normal = normal;
        // The points go into arrays that belong to the rented object, so their length always
        // matches the number of points and no array is made for each event.
        if (e.Points == 0) col.ContactPoints = Array.Empty<Vector2>();
        else if (e.Points == 1) { col.One[0] = e.P0; col.ContactPoints = col.One; }
        else { col.Two[0] = e.P0; col.Two[1] = e.P1; col.ContactPoints = col.Two; }
        uint places = self.Listeners.Places(false, want, out int count, out var last);
        DeliverTo(self.GameObject, kind, other, col, places, count, last);
        if (ownerObj != null)
        {
            places = self.Listeners.Places(true, want, out count, out last);
            DeliverTo(ownerObj, kind, other, col, places, count, last);
        }
    }

    /// <summary>The step's collisions go back holding nothing of the colliders they told of.</summary>
    private void ReturnCollisions()
    {
        for (int i = 0; i < _collisionsUsed; i++) _collisionPool[i].Clear();
        _collisionsUsed = 0;
    }

    /// <summary>
    /// The first _collisionsUsed entries are handed out and the rest are free. The pool grows only
    /// when all are in use.
    /// </summary>
    private Collision RentCollision()
    {
        if (_collisionsUsed == _collisionPool.Count) _collisionPool.Add(new Collision());
        return _collisionPool[_collisionsUsed++];
    }

    /// <summary>
    /// Tells the components of <paramref name="obj"/> in list order. <paramref name="places"/> marks those that hear
    /// the event, as the list was when it held <paramref name="count"/> ending in <paramref name="last"/>: the others
    /// would do nothing, and are passed over while the list is still that one.
    /// </summary>
    private static void DeliverTo(GameObject obj, PhysicsEventKind kind, Collider other, Collision? col,
        uint places = uint.MaxValue, int count = -1, Component? last = null)
    {
        if (obj.IsDestroying || !obj.ActiveInHierarchy) return;
        var list = obj.ComponentList;
        int n = list.Count;
        // The count is fixed at the start, so components added by a callback do not hear this
        // event. The second bound covers a list that shrank meanwhile.
        for (int i = 0; i < n && i < list.Count; i++)
        {
            // Bit i stands for the component at index i: with places 0b101, index 1 is passed
            // over. Components from index 32 on have no bit and are always considered. The default
            // count of -1 matches no list, so nothing is passed over then.
            if (i < 32 && (places & (1u << i)) == 0 && list.Count == count && list[count - 1] == last) continue;
            var c = list[i];
            if (c.Destroyed || c.DestroyPending || !c.Enabled || !c.Awoken) continue;
            // A callback earlier in this loop may have switched the object off or begun to destroy
            // it; the remaining components then hear nothing.
            if (!obj.ActiveInHierarchy || obj.IsDestroying) return;
            switch (kind)
            {
                case PhysicsEventKind.TriggerEnter: c.OnTriggerEnter(other); break;
                case PhysicsEventKind.TriggerExit: c.OnTriggerExit(other); break;
                case PhysicsEventKind.CollisionEnter: c.OnCollisionEnter(col!); break;
                case PhysicsEventKind.CollisionStay: c.OnCollisionStay(col!); break;
            }
        }
    }

    // ---- taps ----

    public override void DeliverTaps()
    {
        // Runs before the press check, because the hand depends on where the pointer is and not on
        // a press.
        AskForHand();
        if (!Scene.Input.WorldPress) return;
        var hit = PointTest(Scene.PointerWorld);
        if (hit == null) return;
        // A tap reaches only the collider's own object; unlike contact events, it is not passed on
        // to the body's object.
        var obj = hit.GameObject;
        if (obj.IsDestroying || !obj.ActiveInHierarchy) return;
        var list = obj.ComponentList;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (c.Destroyed || c.DestroyPending || !c.Enabled || !c.Awoken) continue;
            if (!obj.ActiveInHierarchy) return;
            c.OnTap();
        }
    }

    /// <summary>A hand over a collider that answers taps, where no UI element takes the pointer.</summary>
    private void AskForHand()
    {
        // Only ever sets Hand to true, and leaves one that is already set alone.
        var input = Scene.Input;
        if (input.Hand || input.PointerOverUi || input.Blocked || Scene.MainCamera == null) return;
        if (PointTest(Scene.PointerWorld) is { } under && AnswersTaps(under.GameObject)) input.Hand = true;
    }

    private bool AnswersTaps(GameObject obj)
    {
        if (obj.IsDestroying || !obj.ActiveInHierarchy) return false;
        foreach (var c in obj.ComponentList)
            if (c.IsActiveAndEnabled && TapsOf(c.GetType())) return true;
        return false;
    }

    /// <summary>
    /// Answers of TapsOf by type, so that the reflection lookup is made once for each type.
    /// </summary>
    private readonly Dictionary<Type, bool> _tapTypes = new();

    /// <summary>Whether a kind of component answers taps (overrides <see cref="Component.OnTap"/>).</summary>
    private bool TapsOf(Type t)
    {
        if (_tapTypes.TryGetValue(t, out bool taps)) return taps;
        // Finds the most derived OnTap without parameters. If Component itself declares it,
        // nothing overrides it; an override inherited from a class in between counts as answering
        // taps.
        var m = t.GetMethod(nameof(Component.OnTap), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return _tapTypes[t] = m != null && m.DeclaringType != typeof(Component);
    }
}
