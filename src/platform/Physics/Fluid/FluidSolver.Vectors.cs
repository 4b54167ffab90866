/*
 * Runs the neighbour search, density, relaxation and viscosity passes over the places from..to of
 * the cell order, using AVX2. NeighboursVec writes the interleaved neighbour lists, and the other
 * passes read them through Lists and Block, so it has to run first. A list entry is a slot j when
 * both particles flow and ~j otherwise. DensityVec leaves each particle's pressure change in _rho,
 * which RelaxVec reads. RelaxVec puts new positions in _xNext and ViscosityVec puts new velocities
 * in the same array, so one result must be taken out before the other pass runs.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace PinQuest.Platform;

/// <summary>
/// The neighbour passes on the vector unit. Eight particles that follow each other in the cell order go through their
/// neighbour lists side by side, one lane each: at the k-th step every lane adds its own k-th neighbour, so each
/// particle sums its neighbours in list order with the very operations of the plain passes, and the liquid comes out
/// the same to the last bit on either path (a level plays the same on any machine).
/// </summary>
internal sealed partial class FluidSolver
{
    /// <summary>Whether the neighbour passes use the vector unit (it needs gathers).</summary>
    public bool Vectors = Avx2.IsSupported;

    /// <summary>Candidates one particle's search may list before it falls back to the plain search.</summary>
    private const int MaxCandidates = 1024;

    private static Vector256<int> LaneIndex => Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);

    /// <summary>The lanes of a block that hold particles (<paramref name="live"/> of them).</summary>
    private static Vector256<int> InList(int live) => Avx2.CompareGreaterThan(Vector256.Create(live), LaneIndex);

    /// <summary>
    /// Compares the masked bits with zero and inverts, which gives all ones in a lane with the flag
    /// and zero elsewhere.
    /// </summary>
    private static Vector256<int> Has(Vector256<int> flags, F flag) =>
        ~Avx2.CompareEqual(flags & Vector256.Create((int)flag), Vector256<int>.Zero);

    /// <summary>
    /// Tells plain slots from complemented ones. Complementing works for slot 0 too: ~0 is -1,
    /// whereas a minus sign would leave it unmarked.
    /// </summary>
    private static Vector256<int> NotNegative(Vector256<int> v) => Avx2.CompareGreaterThan(v, Vector256.Create(-1));

    /// <summary>Lanes where <c>!(a &gt;= b)</c>, as the plain passes test it (a NaN counts as below).</summary>
    private static Vector256<float> Below(Vector256<float> a, Vector256<float> b) => Avx.CompareNotGreaterThanOrEqual(a, b);

    /// <summary><paramref name="now"/> where <paramref name="mask"/> is set, else <paramref name="was"/>: a lane with
    /// nothing to add keeps its sum exactly.</summary>
    private static Vector256<float> Pick(Vector256<float> was, Vector256<float> now, Vector256<int> mask) =>
        Avx.BlendVariable(was, now, mask.AsSingle());

    /// <summary>
    /// The index counts floats of 4 bytes. Callers that read a Vector2 array double the slot and
    /// add 1 to the base for Y: slot 5 lies at floats 10 and 11.
    /// </summary>
    private static unsafe Vector256<float> Gather(float* at, Vector256<int> index) => Avx2.GatherVector256(at, index, 4);

    /// <summary><see cref="Insert(int, ref int, int, int)"/> into a lane's own list.</summary>
    private static unsafe void Insert(int* ids, int* refs, ref int n, int id, int reference)
    {
        // Walks back from the end to the place that keeps ids ascending. With ids 3 and 7,
        // inserting 5 stops at place 1 and moves 7 to place 2. The caller makes sure there is room
        // for one more.
        int at = n;
        while (at > 0 && ids[at - 1] > id) at--;
        // An id already listed keeps its first reference; the new one is dropped.
        if (at > 0 && ids[at - 1] == id) return;
        for (int k = n; k > at; k--) { ids[k] = ids[k - 1]; refs[k] = refs[k - 1]; }
        ids[at] = id;
        refs[at] = reference;
        n++;
    }

    /// <summary>The pinned lists every vector pass reads: neighbours, the cell order, counts and flags by place.</summary>
    private unsafe readonly ref struct Lists
    {
        public readonly int* J, Order, Counts, Flags;
        public readonly float* H;

        public Lists(FluidSolver s)
        {
            J = Ptr(s._nbrJ);
            H = Ptr(s._nbrH);
            Order = Ptr(s._order);
            Counts = Ptr(s._nbrCountE);
            Flags = Ptr(s._eFlags);
        }

        /// <summary>
        /// Takes the address without a fixed statement, so it holds only while the collector cannot
        /// move the array. An array added to Lists has to be pinned by other means.
        /// </summary>
        private static T* Ptr<T>(T[] a) where T : unmanaged => (T*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(a));
    }

    /// <summary>Eight particles that follow each other in the cell order (fewer at the end), and what every pass reads
    /// of them first: their slots, flags, neighbour counts and positions.</summary>
    private unsafe readonly ref struct Block
    {
        /// <summary>
        /// E0 is the block's first place, Live its number of particles, Steps its longest neighbour
        /// count and Nb the start of its interleaved lists. Lane l finds its k-th neighbour at Nb +
        /// k * Lanes + l.
        /// </summary>
        public readonly int E0, Live, Steps, Nb;
        public readonly Vector256<int> Slots, Flags, Counts, Here;
        public readonly Vector256<float> Px, Py;

        public Block(int e0, int to, in Lists ls, float* xf)
        {
            int* order = ls.Order, counts = ls.Counts, flags = ls.Flags;
            E0 = e0;
            Live = Math.Min(Lanes, to - e0);
            Nb = e0 * MaxNeighbours;
            // These loads read eight entries even when Live is smaller, and the gathers below then
            // follow all eight slots. The three arrays therefore need entries beyond the last
            // particle, and the slots there must be valid indexes.
            Slots = Avx.LoadVector256(order + e0);
            Flags = Avx.LoadVector256(flags + e0);
            Counts = Avx.LoadVector256(counts + e0);
            Here = InList(Live);
            var at2 = Slots << 1;
            Px = Gather(xf, at2);
            Py = Gather(xf + 1, at2);
            int m = 0;
            // Counts only live lanes, so leftovers after the end cannot lengthen the loops. Counts
            // 3, 0 and 5 give five steps, and Reach switches each lane off after its own last
            // neighbour.
            for (int l = 0; l < Live; l++) m = Math.Max(m, counts[e0 + l]);
            Steps = m;
        }

        /// <summary>The lanes of <paramref name="mask"/> whose particle has a k-th neighbour.</summary>
        public Vector256<int> Reach(Vector256<int> mask, int k) => mask & Avx2.CompareGreaterThan(Counts, Vector256.Create(k));
    }

    private unsafe void NeighboursVec(int from, int to)
    {
        Span<int> seen = stackalloc int[9];
        // the candidates of one cell (the particles of its nine buckets, in order), copied side by side: the particles
        // of a cell follow each other in the cell order, so most particles find the list already made
        int* cand = stackalloc int[MaxCandidates + Lanes], cInfo = stackalloc int[MaxCandidates + Lanes];
        float* cX = stackalloc float[MaxCandidates + Lanes], cY = stackalloc float[MaxCandidates + Lanes], cR = stackalloc float[MaxCandidates + Lanes];
        // The state of the candidate list: -1 before any is made, 0 to MaxCandidates for a usable
        // list, and MaxCandidates + 1 for a cell with too many.
        int madeX = 0, madeY = 0, nc = -1;
        var order = _order;
        var slots = _bucketSlot;
        var place = _place;
        var start = _cellStart;
        int mask = _mask;
        var reach = Vector256.Create(Reach);
        fixed (Vector2* gxs = _gX)
        fixed (float* gr = _gR)
        fixed (int* info = _gInfo)
        fixed (int* nj = _nbrJ)
        fixed (float* nh = _nbrH)
        {
            for (int e = from; e < to; e++)
            {
                int i = order[e];
                int at = place[i];
                int count = 0;
                // A negative info keeps a particle out on both sides: its own list stays empty
                // here, and NotNegative(infoJ) drops it as a candidate of others.
                int infoI = info[at];
                if (infoI >= 0)
                {
                    var p = gxs[at];
                    float ri = gr[at];
                    int cx = CellX(p.X), cy = CellX(p.Y);
                    if (nc < 0 || cx != madeX || cy != madeY)
                    {
                        madeX = cx;
                        madeY = cy;
                        nc = 0;
                        int nSeen = 0;
                        // The break on overflow leaves only the inner loop, so the outer one tests
                        // nc as well.
                        for (int dy = -1; dy <= 1 && nc <= MaxCandidates; dy++)
                            for (int dx = -1; dx <= 1; dx++)
                            {
                                int k = Hash(cx + dx, cy + dy) & mask;
                                bool dup = false;
                                // Different cells can hash to the same bucket. Without this test
                                // its particles would be listed twice and count double in every
                                // sum.
                                for (int s = 0; s < nSeen; s++) if (seen[s] == k) { dup = true; break; }
                                if (dup) continue;
                                seen[nSeen++] = k;
                                int a = start[k], end = start[k + 1];
                                // With 1000 candidates held, a bucket of 30 would make 1030, so nc
                                // becomes 1025. The mark stays until the cell changes, which sends
                                // the cell's other particles to the plain search without gathering
                                // again.
                                if (nc + end - a > MaxCandidates) { nc = MaxCandidates + 1; break; }
                                for (int q = a; q < end; q++, nc++)
                                {
                                    cand[nc] = q;
                                    cInfo[nc] = info[q];
                                    cX[nc] = gxs[q].X;
                                    cY[nc] = gxs[q].Y;
                                    cR[nc] = gr[q];
                                }
                            }
                    }
                    // The continue also skips the writes at the end of the loop, so NeighboursOf
                    // is responsible for everything stored for this place.
                    if (nc > MaxCandidates) { NeighboursOf(e, seen); continue; }

                    // Lists are interleaved by lane: the next entry of the same particle is Lanes
                    // further on, which lets later passes load eight particles' k-th neighbours
                    // with one read.
                    int* listJ = nj + NbrBase(e);
                    float* listH = nh + NbrBase(e);
                    bool flows = (infoI & InfoFlows) != 0;
                    // One bit per layer this particle may meet; the low five bits of info are the
                    // layer number.
                    var row = Vector256.Create(LayerMatrix[infoI & 31]);
                    var px = Vector256.Create(p.X);
                    var py = Vector256.Create(p.Y);
                    var vri = Vector256.Create(ri);
                    var self = Vector256.Create(at);
                    for (int k = 0; k < nc && count < MaxNeighbours; k += Lanes)
                    {
                        // Loads whole vectors, so the last round may read stale entries beyond nc;
                        // InList masks them out.
                        var qv = Avx.LoadVector256(cand + k);
                        var infoJ = Avx.LoadVector256(cInfo + k);
                        // Shifts the layer row right by each candidate's own layer, which brings
                        // the bit for that pair to the bottom.
                        var layerOk = Avx2.ShiftRightLogicalVariable(row, (infoJ & Vector256.Create(31)).AsUInt32()) & Vector256<uint>.One;
                        var take = InList(nc - k) & ~Avx2.CompareEqual(qv, self) & NotNegative(infoJ) & ~Avx2.CompareEqual(layerOk, Vector256<uint>.Zero).AsInt32();
                        if (take.ExtractMostSignificantBits() == 0) continue;
                        // The range grows with both radii, and squares are compared so that no
                        // root is needed at this stage.
                        var h = reach * (vri + Avx.LoadVector256(cR + k));
                        var ddx = px - Avx.LoadVector256(cX + k);
                        var ddy = py - Avx.LoadVector256(cY + k);
                        uint bits = (take.AsSingle() & Below(ddx * ddx + ddy * ddy, h * h)).ExtractMostSignificantBits();
                        // Takes the hits from the lowest lane up, which keeps candidate order. The
                        // order matters twice: it fixes which neighbours are kept when the list
                        // fills, and the order in which floats are added later.
                        while (bits != 0 && count < MaxNeighbours)
                        {
                            int l = BitOperations.TrailingZeroCount(bits);
                            // Clears the lowest set bit: 10100 in binary yields lane 2, then lane
                            // 4.
                            bits &= bits - 1;
                            int j = slots[cand[k + l]];
                            listJ[count * Lanes] = flows && (cInfo[k + l] & InfoFlows) != 0 ? j : ~j;
                            // Keeps the inverse range so later passes multiply rather than divide.
                            // The increment belongs to this line, as the entry above must use the
                            // same count.
                            listH[count++ * Lanes] = 1f / (Reach * (ri + cR[k + l]));
                        }
                    }
                }
                // The count is kept twice, by slot and by place, because blocks load theirs by
                // place. The byte cast limits MaxNeighbours to 255.
                _nbrCount[i] = (byte)count;
                _nbrCountE[e] = count;
                // Starts from a share of the previous pressure. It goes into _rho as well, since
                // that is where RelaxVec looks for pressure not yet turned into movement.
                _rho[i] = _lambda[i] = (Flags[i] & F.Flows) != 0 ? _lambdaPrev[i] * Carry : 0;
            }
        }
    }

    private unsafe void DensityVec(int from, int to)
    {
        float inv0 = 1f / _rho0;
        var vInv0 = Vector256.Create(inv0);
        var one = Vector256.Create(1f);
        var three = Vector256.Create(3f);
        var tiny = Vector256.Create(1e-6f);
        float* dBuf = stackalloc float[Lanes], sBuf = stackalloc float[Lanes], gxBuf = stackalloc float[Lanes], gyBuf = stackalloc float[Lanes];
        fixed (Vector2* xs = X)
        {
            var ls = new Lists(this);
            int* nj = ls.J, order = ls.Order, counts = ls.Counts;
            float* nh = ls.H;
            float* xf = (float*)xs;
            for (int e0 = from; e0 < to; e0 += Lanes)
            {
                var blk = new Block(e0, to, ls, xf);
                // Lanes without this flag add nothing to the sums, and the scalar loop below sets
                // their pressure to zero.
                var flows = blk.Here & Has(blk.Flags, F.Flows);
                var px = blk.Px;
                var py = blk.Py;
                int live = blk.Live, nb = blk.Nb;
                // Density starts at one for the particle itself: the weight (1 - q)^3 is 1 at
                // distance zero, and no particle is in its own list.
                Vector256<float> density = one, sumSq = Vector256<float>.Zero, gx = Vector256<float>.Zero, gy = Vector256<float>.Zero;
                for (int k = 0; k < blk.Steps; k++)
                {
                    var jv = Avx.LoadVector256(nj + nb + k * Lanes);
                    var act = blk.Reach(flows, k) & NotNegative(jv);
                    if (act.ExtractMostSignificantBits() == 0) continue;
                    // Idle lanes get index 0, so the gather still reads a valid address; Pick
                    // throws the values away.
                    var at2 = (jv & act) << 1;
                    var dx = px - Gather(xf, at2);
                    var dy = py - Gather(xf + 1, at2);
                    var dist = Avx.Sqrt(dx * dx + dy * dy);
                    var invH = Avx.LoadVector256(nh + nb + k * Lanes);
                    var q = dist * invH;
                    // Tested again because the list was made from the search's copy of the
                    // positions, and a pair in X may be out of range by now.
                    var ok = act & Below(q, one).AsInt32();
                    var a = one - q;
                    // At half range q is 0.5 and the neighbour adds 0.125. Keep the
                    // multiplications and additions separate and in this order: a fused
                    // multiply-add rounds once instead of twice and would break the exact match
                    // with the plain passes.
                    density = Pick(density, density + a * a * a, ok);
                    // The slope of that weight by distance, 3 * (1 - q)^2 / h, divided by the rest
                    // density.
                    var g = three * a * a * vInv0 * invH;
                    sumSq = Pick(sumSq, sumSq + g * g, ok);
                    var s = g / dist;
                    // At zero distance the division above gives no usable direction, so the
                    // gradient skips the pair; its density and squared slope still count.
                    var gok = ok & Avx.CompareGreaterThan(dist, tiny).AsInt32();
                    gx = Pick(gx, gx + dx * s, gok);
                    gy = Pick(gy, gy + dy * s, gok);
                }
                density.Store(dBuf);
                sumSq.Store(sBuf);
                gx.Store(gxBuf);
                gy.Store(gyBuf);
                for (int l = 0; l < live; l++)
                {
                    int i = order[e0 + l];
                    float lambda = 0;
                    if ((Flags[i] & F.Flows) == 0) _lambda[i] = 0;
                    else
                    {
                        var grad = new Vector2(gxBuf[l], gyBuf[l]);
                        // The share by which density exceeds rest: 1.2 times the rest density
                        // gives 0.2.
                        float c = dBuf[l] * inv0 - 1;
                        float hi = 2 * Reach * Radius[i];
                        // The running total is held at or below zero, so pressure only pushes
                        // apart. With a total of -0.3, c = -0.5 and a divisor of 1, the sum 0.2 is
                        // cut to 0 and the change is +0.3. The Softness term keeps the divisor
                        // above zero when there are no neighbours, given a positive Softness.
                        float total = MathF.Min(0, _lambda[i] - c / (sBuf[l] + grad.LengthSquared() + Softness * inv0 * inv0 / (hi * hi)));
                        lambda = total - _lambda[i];
                        _lambda[i] = total;
                    }
                    // Despite its name, the array now holds the change in pressure and not a
                    // density. Storing the total would apply earlier rounds again.
                    _rho[i] = lambda;
                }
            }
        }
    }

    private unsafe void RelaxVec(int from, int to)
    {
        float inv0 = 1f / _rho0;
        var vInv0 = Vector256.Create(inv0);
        var one = Vector256.Create(1f);
        var three = Vector256.Create(3f);
        var half = Vector256.Create(0.5f);
        var tiny = Vector256.Create(1e-6f);
        var vCore = Vector256.Create(Core);
        float* fxBuf = stackalloc float[Lanes], fyBuf = stackalloc float[Lanes], slBuf = stackalloc float[Lanes];
        fixed (Vector2* xs = X)
        fixed (float* rho = _rho)
        fixed (float* radius = Radius)
        {
            var ls = new Lists(this);
            int* nj = ls.J, order = ls.Order, counts = ls.Counts;
            float* nh = ls.H;
            float* xf = (float*)xs;
            for (int e0 = from; e0 < to; e0 += Lanes)
            {
                var blk = new Block(e0, to, ls, xf);
                var moves = blk.Here & Has(blk.Flags, F.Dynamic);
                var px = blk.Px;
                var py = blk.Py;
                int live = blk.Live, nb = blk.Nb;
                // Reads the pressure changes left in _rho.
                var vli = Gather(rho, blk.Slots);
                var vri = Gather(radius, blk.Slots);
                Vector256<float> fx = Vector256<float>.Zero, fy = Vector256<float>.Zero;
                uint grainLanes = 0;
                for (int k = 0; k < blk.Steps; k++)
                {
                    var jv = Avx.LoadVector256(nj + nb + k * Lanes);
                    var act = blk.Reach(moves, k);
                    var isFluid = NotNegative(jv);
                    // AndNot inverts its first argument, so this marks lanes whose k-th neighbour
                    // is stored as ~j. Those pairs are left to the scalar loop below.
                    grainLanes |= Avx2.AndNot(isFluid, act).ExtractMostSignificantBits();
                    act &= isFluid;
                    if (act.ExtractMostSignificantBits() == 0) continue;
                    var at = jv & act;
                    var at2 = at << 1;
                    // Points from the particle to its neighbour, the reverse of DensityVec, so a
                    // negative sl moves the particle away.
                    var dx = Gather(xf, at2) - px;
                    var dy = Gather(xf + 1, at2) - py;
                    var dist = Avx.Sqrt(dx * dx + dy * dy);
                    var invH = Avx.LoadVector256(nh + nb + k * Lanes);
                    var q = dist * invH;
                    var ok = act & Below(q, one).AsInt32();
                    var a = one - q;
                    // Uses the pressure change of both partners, so each side of a pair finds the
                    // same strength with opposite direction.
                    var sl = (vli + Gather(rho, at)) * (three * a * a) * vInv0 * invH;
                    // a hard core under the soft density: deep liquid squeezes, it never collapses
                    var core = vCore * (vri + Gather(radius, at));
                    // Each partner takes half of the overlap: a core of 0.2 at distance 0.1 lowers
                    // sl by 0.05. Lanes out of range are changed too, but neither use of sl below
                    // reads them.
                    sl = Pick(sl, sl - half * (core - dist), Avx.CompareLessThan(dist, core).AsInt32());
                    var spread = Avx.CompareGreaterThan(dist, tiny).AsInt32();
                    var uok = ok & spread;
                    fx = Pick(fx, fx + dx / dist * sl, uok);
                    fy = Pick(fy, fy + dy / dist * sl, uok);
                    // Lanes in range whose distance is too small to give a direction.
                    uint apart = Avx2.AndNot(spread, ok).ExtractMostSignificantBits();
                    if (apart == 0) continue;
                    // two at the same point: a fixed direction apart, one lane at a time (it hardly ever happens)
                    fx.Store(fxBuf);
                    fy.Store(fyBuf);
                    sl.Store(slBuf);
                    while (apart != 0)
                    {
                        int l = BitOperations.TrailingZeroCount(apart);
                        apart &= apart - 1;
                        // The entry can be used as a slot directly, because complemented
                        // neighbours were removed from act above.
                        var u = Apart(order[e0 + l], nj[nb + k * Lanes + l]) * slBuf[l];
                        fxBuf[l] += u.X;
                        fyBuf[l] += u.Y;
                    }
                    // The corrected sums go back into the registers, since further neighbours are
                    // still to be added.
                    fx = Avx.LoadVector256(fxBuf);
                    fy = Avx.LoadVector256(fyBuf);
                }
                fx.Store(fxBuf);
                fy.Store(fyBuf);
                for (int l = 0; l < live; l++)
                {
                    int i = order[e0 + l];
                    var p = X[i];
                    // A particle that does not move still gets its position copied, so _xNext is
                    // complete for the range.
                    if ((Flags[i] & F.Dynamic) == 0) { _xNext[i] = p; continue; }
                    var fluid = new Vector2(fxBuf[l], fyBuf[l]);
                    Vector2 grain = Vector2.Zero;
                    int grains = 0;
                    float ri = Radius[i];
                    if ((grainLanes & (1u << l)) != 0)
                    {
                        int at = NbrBase(e0 + l);
                        // Walks this lane's whole list again in list order and hands only the
                        // complemented entries to Grain, which adds to the sum and the count by
                        // reference.
                        for (int k = 0, m = counts[e0 + l]; k < m; k++)
                        {
                            int j = nj[at + k * Lanes];
                            if (j < 0) Grain(i, ~j, p, ri, ref grain, ref grains);
                        }
                    }
                    // Averages several pushes with some extra strength: two are scaled by 0.75 and
                    // three by 0.5, while a single one stays whole.
                    if (grains > 1) grain *= 1.5f / grains;
                    var move = fluid * Relaxation + grain;
                    float cap = 0.25f * ri;
                    // Limits one pass to a quarter of the radius and keeps the direction: with
                    // radius 0.2, no move is longer than 0.05.
                    if (move.LengthSquared() > cap * cap) move *= cap / move.Length();
                    _xNext[i] = p + move;
                }
            }
        }
    }

    /// <summary>Viscosity, then what each particle touches (see <see cref="ViscosityPass"/>).</summary>
    private unsafe void ViscosityVec(int from, int to)
    {
        var one = Vector256.Create(1f);
        var halfSlop = Vector256.Create(Slop * 0.5f);
        float* sxBuf = stackalloc float[Lanes], syBuf = stackalloc float[Lanes], wBuf = stackalloc float[Lanes];
        // which lanes touch their k-th neighbour, one byte per k; each lane's touches are read back out of it at once
        byte* touch = stackalloc byte[MaxNeighbours];
        // The ids get two full vectors because SortInto pads and loads sixteen of them, which also
        // means MaxContacts must not exceed 2 * Lanes.
        int* cid = stackalloc int[2 * Lanes], cref = stackalloc int[MaxContacts];
        fixed (Vector2* xs = X)
        fixed (Vector2* vs = V)
        fixed (int* ids = Id, cids = ContactId, crefs = ContactRef, prev = _prevId)
        fixed (bool* news = ContactNew)
        fixed (byte* tells = ContactEvents)
        fixed (float* radius = Radius)
        {
            var ls = new Lists(this);
            int* nj = ls.J, order = ls.Order;
            float* nh = ls.H;
            float* xf = (float*)xs, vf = (float*)vs;
            for (int e0 = from; e0 < to; e0 += Lanes)
            {
                var blk = new Block(e0, to, ls, xf);
                // what the next block's contacts read and write lies by slot, far apart: ask for it now
                for (int q = e0 + Lanes, end = Math.Min(to, e0 + 2 * Lanes); q < end; q++)
                {
                    int pb = order[q] * MaxContacts;
                    Sse.Prefetch0(cids + pb);
                    Sse.Prefetch0(crefs + pb);
                    Sse.Prefetch0(prev + pb);
                    Sse.Prefetch0(news + pb);
                    Sse.Prefetch0(tells + pb);
                }
                // Both flags are needed for viscosity, while contacts ask only for Solid, so a
                // lane may take part in either, both or neither.
                var viscous = blk.Here & Has(blk.Flags, F.Flows) & Has(blk.Flags, F.Dynamic);
                var solid = blk.Here & Has(blk.Flags, F.Solid);
                var px = blk.Px;
                var py = blk.Py;
                int live = blk.Live, nb = blk.Nb, m = blk.Steps;
                if (viscous.ExtractMostSignificantBits() != 0)
                {
                    var vx = Gather(vf, blk.Slots << 1);
                    var vy = Gather(vf + 1, blk.Slots << 1);
                    Vector256<float> sx = Vector256<float>.Zero, sy = Vector256<float>.Zero, ws = Vector256<float>.Zero;
                    for (int k = 0; k < m; k++)
                    {
                        var jv = Avx.LoadVector256(nj + nb + k * Lanes);
                        var act = blk.Reach(viscous, k) & NotNegative(jv);
                        if (act.ExtractMostSignificantBits() == 0) continue;
                        var at2 = (jv & act) << 1;
                        var dx = px - Gather(xf, at2);
                        var dy = py - Gather(xf + 1, at2);
                        var q = Avx.Sqrt(dx * dx + dy * dy) * Avx.LoadVector256(nh + nb + k * Lanes);
                        var ok = act & Below(q, one).AsInt32();
                        var w = one - q;
                        // Adds velocity differences weighted by closeness, from 1 at the same
                        // point down to 0 at the edge of the range.
                        sx = Pick(sx, sx + (Gather(vf, at2) - vx) * w, ok);
                        sy = Pick(sy, sy + (Gather(vf + 1, at2) - vy) * w, ok);
                        ws = Pick(ws, ws + w, ok);
                    }
                    sx.Store(sxBuf);
                    sy.Store(syBuf);
                    ws.Store(wBuf);
                }
                uint viscousLanes = viscous.ExtractMostSignificantBits();
                for (int l = 0; l < live; l++)
                {
                    int i = order[e0 + l];
                    var v = V[i];
                    // The lane test comes first because the buffers keep an earlier block's sums
                    // when this block has no viscous lane. Dividing by at least 1 avoids boosting
                    // a thin neighbourhood: a weight of 4 gives a quarter of Viscosity per unit, a
                    // weight of 0.5 the plain factor.
                    if ((viscousLanes & (1u << l)) != 0 && wBuf[l] > 0) v += new Vector2(sxBuf[l], syBuf[l]) * (Viscosity / MathF.Max(1, wBuf[l]));
                    // Written beside V and not into it, so later particles still read the
                    // velocities from before this pass.
                    _xNext[i] = v;
                }

                uint solidLanes = solid.ExtractMostSignificantBits();
                if (solidLanes != 0)
                {
                    var vri = Gather(radius, blk.Slots);
                    for (int k = 0; k < m; k++)
                    {
                        var jv = Avx.LoadVector256(nj + nb + k * Lanes);
                        var act = blk.Reach(solid, k);
                        // Undoes the complement without a branch: the shift gives 0 or -1, so 5
                        // stays 5 and -6 becomes 5. Contacts count for both kinds of neighbour.
                        var at = (jv ^ Avx2.ShiftRightArithmetic(jv, 31)) & act;
                        var at2 = at << 1;
                        var dx = px - Gather(xf, at2);
                        var dy = py - Gather(xf + 1, at2);
                        var reach = vri + Gather(radius, at) + halfSlop;
                        // One bit per lane fits the byte. Inactive lanes are cleared by act,
                        // whatever their distance came to.
                        touch[k] = (byte)(act.AsSingle() & Below(dx * dx + dy * dy, reach * reach)).ExtractMostSignificantBits();
                    }
                }
                for (int l = 0; l < live; l++)
                {
                    int i = order[e0 + l];
                    int b = i * MaxContacts;
                    int n = 0;
                    if ((solidLanes & (1u << l)) != 0)
                    {
                        // the first of its touches in list order, as many as it keeps, then sorted by partner
                        ulong mine = TouchesOf(touch, l, m);
                        // Points to this lane's column in the interleaved block, hence the step of
                        // Lanes below.
                        int* js = nj + nb + l;
                        for (; mine != 0 && n < MaxContacts; mine &= mine - 1)
                        {
                            int j = js[BitOperations.TrailingZeroCount(mine) * Lanes];
                            if (j < 0) j = ~j;
                            // The id serves as the sorting key and the slot as the reference.
                            cid[n] = ids[j];
                            cref[n++] = j;
                        }
                        // Sorting follows the cut to MaxContacts, so the particles kept are the
                        // first in list order and not those with the lowest ids.
                        SortInto(cid, cref, n, cids + b, crefs + b);
                        int hb = i * MaxShapeHits;
                        // Shapes only get the room that particles left. The complemented shape
                        // index is negative, which tells it from a particle slot.
                        for (int k = 0; k < HitCount[i] && n < MaxContacts; k++)
                            Insert(b, ref n, Shapes[Hits[hb + k].Shape].ColliderId, ~Hits[hb + k].Shape);
                    }
                    // Called for particles that are not solid as well, with n = 0.
                    ContactsDone(i, b, n);
                }
            }
        }
    }

    /// <summary>Bit k set where lane <paramref name="l"/> touches its k-th neighbour, for the first
    /// <paramref name="m"/> entries of <paramref name="touch"/> (a byte per k, a bit per lane).</summary>
    private static unsafe ulong TouchesOf(byte* touch, int l, int m)
    {
        // shifted left by 7 - l in 16-bit steps, each byte's bit l lands on its top bit, which the byte mask reads
        var s = Vector128.CreateScalar((ushort)(7 - l));
        // For lane 2 the shift is 5, which takes bit 2 to bit 7. Bits that spill from the lower
        // byte of a pair reach bit 6 of the upper one at most, so they never show in the mask. The
        // two loads read 64 bytes whatever m is, so the buffer must be that long.
        uint lo = (uint)Avx2.MoveMask(Avx2.ShiftLeftLogical(Avx.LoadVector256(touch).AsUInt16(), s).AsByte());
        uint hi = (uint)Avx2.MoveMask(Avx2.ShiftLeftLogical(Avx.LoadVector256(touch + 32).AsUInt16(), s).AsByte());
        ulong all = lo | (ulong)hi << 32;
        // Drops bytes left by an earlier block. The case of 64 stands apart because a shift by 64
        // counts as a shift by 0 in C# and would make the mask empty.
        return m >= 64 ? all : all & ((1UL << m) - 1);
    }

    /// <summary>Writes n contacts in partner order. A particle lists each other particle once, so partners differ and
    /// each one's place is the number of partners below it: no branch to guess wrong.</summary>
    private static unsafe void SortInto(int* id, int* reference, int n, int* toId, int* toRef)
    {
        // Fills the unused places with the largest value, so they never count as below a real id.
        for (int k = n; k < 2 * Lanes; k++) id[k] = int.MaxValue;
        var lo = Avx.LoadVector256(id);
        var hi = Avx.LoadVector256(id + Lanes);
        for (int k = 0; k < n; k++)
        {
            var v = Vector256.Create(id[k]);
            // Counts the ids smaller than this one in both halves: for 30, 10, 20 the places are
            // 2, 0 and 1. Two equal ids would take the same place and leave a gap after it.
            int at = BitOperations.PopCount((uint)Avx2.MoveMask(Avx2.CompareGreaterThan(v, lo).AsSingle()))
                + BitOperations.PopCount((uint)Avx2.MoveMask(Avx2.CompareGreaterThan(v, hi).AsSingle()));
            toId[at] = id[k];
            toRef[at] = reference[k];
        }
    }
}
