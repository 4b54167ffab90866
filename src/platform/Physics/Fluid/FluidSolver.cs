using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace PinQuest.Platform;

/// <summary>
/// The liquid: particles on a hashed uniform grid, moved as a position-based fluid (a one-sided density constraint
/// that keeps each particle's neighbourhood at or below its rest density, over a hard core), smoothed by a little
/// viscosity, and kept out of every collider piece by swept collision in short sub-steps. Particles that do
/// not flow (not on a liquid layer) meet other particles as hard round grains with friction instead.
/// Every pass reads the previous pass's arrays and writes only its own particle's slot, so the passes run on
/// threads and give the same result whatever the thread count. docs/liquids.md explains the choices.
/// </summary>
internal sealed partial class FluidSolver
{
    public const int MaxNeighbours = 64;
    public const int MaxContacts = 16;
    public const int MaxShapeHits = 4;
    /// <summary>Gap under which two surfaces count as touching (the engine's own skin is the same size).</summary>
    public const float Slop = 0.01f;
    /// <summary>Interaction reach as a multiple of the two radii.</summary>
    private const float Reach = 2f;
    /// <summary>Rest distance of two flowing particles as a multiple of their two radii: a little under touching, so
    /// neighbours at rest are in contact.</summary>
    private const float RestSpacing = 0.95f;
    private const float MaxSpeed = 60f;
    private const int ParallelThreshold = 1500;
    /// <summary>Particles per chunk of a pass on threads: small enough that a held-back thread costs little.</summary>
    private const int Chunk = 256;

    [Flags]
    public enum F : byte { None = 0, Dynamic = 1, Flows = 2, Solid = 4, FreezeX = 8, FreezeY = 16, Moves = 32 }

    // tuning
    /// <summary>Give in the density constraint (larger: softer, steadier).</summary>
    public float Softness = 16f;
    public float Viscosity = 0.3f;
    public int Iterations = 3;
    /// <summary>Share of last step's pressure a particle starts with.</summary>
    public float Carry;
    /// <summary>Share of the two radii under which flowing particles push apart as hard as grains.</summary>
    public float Core = 0.9f;
    /// <summary>Over-relaxation of the density step (Jacobi steps undershoot where neighbours move too).</summary>
    public float Relaxation = 1f;
    public bool Threads = true;

    // ---- particles (slots 0..Count-1) ----
    public int Count;
    /// <summary>Neighbours each particle had in the last step, on average.</summary>
    public double MeanNeighbours { get { double t = 0; for (int i = 0; i < Count; i++) t += _nbrCount[i]; return t / Math.Max(1, Count); } }
    public Vector2[] X = new Vector2[64], V = new Vector2[64], X0 = new Vector2[64], Vpre = new Vector2[64], Force = new Vector2[64], Frozen = new Vector2[64];
    public float[] Radius = new float[64], InvMass = new float[64], Mass = new float[64], GravityScale = new float[64], Damping = new float[64], Friction = new float[64];
    public int[] Layer = new int[64], Id = new int[64];
    public F[] Flags = new F[64];

    // ---- contacts: a fixed stride per slot, sorted by partner id; the previous step's kept for begins ----
    public int[] ContactId = new int[64 * MaxContacts], ContactRef = new int[64 * MaxContacts];
    public byte[] ContactCount = new byte[64];
    public bool[] ContactNew = new bool[64 * MaxContacts];
    /// <summary>Which contact events each particle's listeners want (<see cref="EnterEvent"/>, <see cref="StayEvent"/>), set
    /// by the caller; from them the step marks what each contact tells, and how many events each particle gives.</summary>
    public byte[] Listen = new byte[64];
    public byte[] ContactEvents = new byte[64 * MaxContacts];
    public int[] EventCount = new int[64];
    public const byte EnterEvent = 1, StayEvent = 2;
    private int[] _prevId = new int[64 * MaxContacts];
    private byte[] _prevCount = new byte[64];

    /// <summary>A collider piece a particle touches at the end of the step.</summary>
    public struct ShapeHit
    {
        public int Shape;
        public Vector2 Normal, Point;
        public float Push;
    }

    public ShapeHit[] Hits = new ShapeHit[64 * MaxShapeHits];
    public byte[] HitCount = new byte[64];

    // ---- shapes, filled by the caller each step ----
    public FluidShape[] Shapes = new FluidShape[16];
    public int ShapeCount;
    public Vector2[] Verts = new Vector2[64], Normals = new Vector2[64];
    public int VertCount;

    public uint[] LayerMatrix = new uint[32];

    // ---- scratch ----
    private Vector2[] _xNext = new Vector2[64];
    private float[] _rho = new float[64], _lambda = new float[64], _lambdaPrev = new float[64];
    // each particle's neighbours: the neighbour's slot when both flow (they share a density), its complement when they
    // meet as grains, and one over their reach. Eight particles in a row of the cell order share a block, their k-th
    // neighbours side by side, so the vector passes read the k-th neighbour of eight particles in one load.
    private int[] _nbrJ = Pinned<int>(64 * MaxNeighbours);
    private float[] _nbrH = Pinned<float>(64 * MaxNeighbours);
    private byte[] _nbrCount = new byte[64];
    /// <summary>Neighbour counts and flags by place in the cell order.</summary>
    private int[] _nbrCountE = Pinned<int>(64), _eFlags = Pinned<int>(64);
    private int[] _cellKey = new int[64], _cellStart = new int[129], _order = Pinned<int>(64);
    // the hashed buckets the search walks: each lists its particles in slot order (the slot at each place, and each
    // slot's place), apart from the order the passes walk
    private int[] _bucketSlot = new int[64], _place = new int[64];
    private int[] _cellXs = new int[64], _cellYs = new int[64], _rowKey = new int[64], _rowStart = new int[65];
    private int _mask;
    private int[] _fill = new int[128];
    // the grid's particles in bucket order: position, radius, and layer with flows (-1: not solid)
    private Vector2[] _gX = new Vector2[64];
    private float[] _gR = new float[64];
    private int[] _gInfo = new int[64];
    private float _cell = 0.25f, _invCell = 4f;
    private readonly List<int> _globalShapes = new();
    private int[] _shapeStart = new int[65], _shapeEntries = new int[64], _shapeKeys = new int[64], _shapeEntryShape = new int[64];
    private int _shapeMask;
    private float _restDensityRatio = float.NaN, _rho0;

    // ---- step state shared with the passes ----
    private float _dt, _invDt;
    private Vector2 _gravity;
    private readonly Action<int, int> _integrate, _neighbours, _density, _relax, _collide, _viscosity;
    private readonly Action<int, int> _neighboursVec, _densityVec, _relaxVec, _viscosityVec;

    public FluidSolver()
    {
        _integrate = Integrate;
        _neighbours = Neighbours;
        _density = Density;
        _relax = Relax;
        _collide = Collide;
        _viscosity = ViscosityPass;
        _neighboursVec = NeighboursVec;
        _densityVec = DensityVec;
        _relaxVec = RelaxVec;
        _viscosityVec = ViscosityVec;
    }

    // ---------------- particles ----------------

    public int Add(int id, Vector2 at, Vector2 velocity)
    {
        if (Count == X.Length) Grow(Count * 2);
        int i = Count++;
        X[i] = X0[i] = Frozen[i] = at;
        V[i] = Vpre[i] = velocity;
        Force[i] = Vector2.Zero;
        Id[i] = id;
        Radius[i] = 0.05f; Mass[i] = 1; InvMass[i] = 1; GravityScale[i] = 1; Damping[i] = 0; Friction[i] = 0.4f;
        Layer[i] = 0;
        Flags[i] = F.Dynamic | F.Solid;
        ContactCount[i] = 0; _prevCount[i] = 0; HitCount[i] = 0; _nbrCount[i] = 0; EventCount[i] = 0;
        Listen[i] = 0;
        _lambdaPrev[i] = 0;
        return i;
    }

    /// <summary>Removes a slot by moving the last particle into it; returns the slot that moved (or -1).</summary>
    public int Remove(int i)
    {
        int last = --Count;
        if (i == last) return -1;
        X[i] = X[last]; V[i] = V[last]; X0[i] = X0[last]; Vpre[i] = Vpre[last]; Force[i] = Force[last]; Frozen[i] = Frozen[last];
        Radius[i] = Radius[last]; InvMass[i] = InvMass[last]; Mass[i] = Mass[last]; GravityScale[i] = GravityScale[last];
        Damping[i] = Damping[last]; Friction[i] = Friction[last]; _lambdaPrev[i] = _lambdaPrev[last]; Layer[i] = Layer[last]; Id[i] = Id[last]; Flags[i] = Flags[last];
        Array.Copy(ContactId, last * MaxContacts, ContactId, i * MaxContacts, MaxContacts);
        Array.Copy(ContactRef, last * MaxContacts, ContactRef, i * MaxContacts, MaxContacts);
        Array.Copy(ContactNew, last * MaxContacts, ContactNew, i * MaxContacts, MaxContacts);
        Array.Copy(ContactEvents, last * MaxContacts, ContactEvents, i * MaxContacts, MaxContacts);
        Listen[i] = Listen[last]; EventCount[i] = EventCount[last];
        Array.Copy(_prevId, last * MaxContacts, _prevId, i * MaxContacts, MaxContacts);
        Array.Copy(Hits, last * MaxShapeHits, Hits, i * MaxShapeHits, MaxShapeHits);
        ContactCount[i] = ContactCount[last]; _prevCount[i] = _prevCount[last]; HitCount[i] = HitCount[last];
        // a contact that named the moved slot now names a stale one: refs are only read in the step they are made
        return last;
    }

    private void Grow(int n)
    {
        Array.Resize(ref X, n); Array.Resize(ref V, n); Array.Resize(ref X0, n); Array.Resize(ref Vpre, n);
        Array.Resize(ref Force, n); Array.Resize(ref Frozen, n);
        Array.Resize(ref Radius, n); Array.Resize(ref InvMass, n); Array.Resize(ref Mass, n); Array.Resize(ref GravityScale, n);
        Array.Resize(ref Damping, n); Array.Resize(ref Friction, n); Array.Resize(ref Layer, n); Array.Resize(ref Id, n); Array.Resize(ref Flags, n);
        Array.Resize(ref ContactId, n * MaxContacts); Array.Resize(ref ContactRef, n * MaxContacts); Array.Resize(ref ContactNew, n * MaxContacts);
        Array.Resize(ref ContactEvents, n * MaxContacts); Array.Resize(ref Listen, n); Array.Resize(ref EventCount, n);
        Array.Resize(ref _prevId, n * MaxContacts); Array.Resize(ref ContactCount, n); Array.Resize(ref _prevCount, n);
        Array.Resize(ref Hits, n * MaxShapeHits); Array.Resize(ref HitCount, n);
        Array.Resize(ref _xNext, n); Array.Resize(ref _rho, n); Array.Resize(ref _lambda, n); Array.Resize(ref _lambdaPrev, n);
        int blocks = (n + Lanes - 1) / Lanes * Lanes;
        Regrow(ref _nbrJ, blocks * MaxNeighbours); Regrow(ref _nbrH, blocks * MaxNeighbours); Array.Resize(ref _nbrCount, n);
        Regrow(ref _nbrCountE, blocks); Regrow(ref _eFlags, blocks);
        Array.Resize(ref _cellKey, n); Regrow(ref _order, blocks);
        Array.Resize(ref _bucketSlot, n); Array.Resize(ref _place, n);
        Array.Resize(ref _cellXs, n); Array.Resize(ref _cellYs, n); Array.Resize(ref _rowKey, n);
        Array.Resize(ref _gX, n); Array.Resize(ref _gR, n); Array.Resize(ref _gInfo, n);
    }

    // the lists the vector passes walk by pointer never move
    private static T[] Pinned<T>(int n) => GC.AllocateArray<T>(n, pinned: true);

    private static void Regrow<T>(ref T[] a, int n)
    {
        var b = Pinned<T>(n);
        Array.Copy(a, b, Math.Min(a.Length, n));
        a = b;
    }

    public void AddShape(in FluidShape s)
    {
        if (ShapeCount == Shapes.Length) Array.Resize(ref Shapes, ShapeCount * 2);
        Shapes[ShapeCount++] = s;
    }

    public int AddVertices(int count)
    {
        if (VertCount + count > Verts.Length)
        {
            int n = Math.Max(Verts.Length * 2, VertCount + count);
            Array.Resize(ref Verts, n);
            Array.Resize(ref Normals, n);
        }
        int first = VertCount;
        VertCount += count;
        return first;
    }

    private bool Collides(int la, int lb) => (LayerMatrix[la & 31] & (1u << (lb & 31))) != 0;

    // ---------------- the step ----------------

    public void Step(float dt, Vector2 gravity)
    {
        int n = Count;
        if (n == 0) return;
        _dt = dt; _invDt = 1f / dt; _gravity = gravity;
        float rMax = 0;
        for (int i = 0; i < n; i++) if (Radius[i] > rMax) rMax = Radius[i];
        _cell = MathF.Max(2 * Reach * rMax, 1e-3f);
        _invCell = 1f / _cell;
        if (_restDensityRatio != RestSpacing / Reach) { _restDensityRatio = RestSpacing / Reach; _rho0 = LatticeDensity(_restDensityRatio); }
        int size = 1;
        while (size < 2 * n) size <<= 1;
        if (_cellStart.Length < size + 1) _cellStart = new int[size + 1];
        if (_fill.Length < size) _fill = new int[size];
        _mask = size - 1;
        bool vec = Vectors;

        For(n, _integrate);
        BuildGrid(n, size);
        // from here the neighbour passes walk the particles cell by cell: who is near whom is near in memory too
        For(n, vec ? _neighboursVec : _neighbours);
        if (Carry > 0)
        {
            For(n, _relax);
            (X, _xNext) = (_xNext, X);
        }
        for (int it = 0; it < Iterations; it++)
        {
            For(n, vec ? _densityVec : _density);
            For(n, vec ? _relaxVec : _relax);
            (X, _xNext) = (_xNext, X);
        }
        (_lambda, _lambdaPrev) = (_lambdaPrev, _lambda);
        BuildShapeGrid();
        For(n, _collide);
        (_prevId, ContactId) = (ContactId, _prevId);
        (_prevCount, ContactCount) = (ContactCount, _prevCount);
        For(n, vec ? _viscosityVec : _viscosity);
        (V, _xNext) = (_xNext, V);
    }

    /// <summary>Density a particle feels in a close-packed bed at the rest spacing (as a share of the reach).</summary>
    private static float LatticeDensity(float spacing)
    {
        float rho = 0;
        for (int a = -6; a <= 6; a++)
            for (int b = -6; b <= 6; b++)
            {
                if (a == 0 && b == 0) continue;
                float x = (a + b * 0.5f) * spacing, y = b * 0.8660254f * spacing;
                float q = MathF.Sqrt(x * x + y * y);
                if (q < 1) rho += Kernel(q);
            }
        return rho + 1;
    }

    /// <summary>Runs a pass over [0, n), on threads when there are enough particles for them to pay (the caller's passes
    /// over its bodies too).</summary>
    public void For(int n, Action<int, int> pass)
    {
        if (!Threads || n < ParallelThreshold) { pass(0, n); return; }
        FluidWorkers.Shared.Run(pass, n, Chunk);
    }

    private void Integrate(int from, int to)
    {
        float dt = _dt;
        int mask = _mask;
        for (int i = from; i < to; i++)
        {
            var f = Flags[i];
            X0[i] = X[i];
            Vector2 v;
            if ((f & F.Dynamic) != 0)
            {
                v = V[i] + dt * (_gravity * GravityScale[i] + Force[i] * InvMass[i]);
                if (Damping[i] > 0) v *= 1f / (1f + dt * Damping[i]);
                if ((f & F.FreezeX) != 0) v.X = 0;
                if ((f & F.FreezeY) != 0) v.Y = 0;
                V[i] = v;
            }
            else v = (f & F.Moves) != 0 ? V[i] : Vector2.Zero;
            Force[i] = Vector2.Zero;
            Vpre[i] = v;
            var x = X[i] += v * dt;
            int cx = CellX(x.X), cy = CellX(x.Y);
            _cellXs[i] = cx;
            _cellYs[i] = cy;
            _cellKey[i] = Hash(cx, cy) & mask;
        }
    }

    // ---------------- grid ----------------

    private static int Hash(int ix, int iy) => (int)(((uint)ix * 92837111u) ^ ((uint)iy * 689287499u));

    private int CellX(float x) => (int)MathF.Floor(Math.Clamp(x * _invCell, -1e8f, 1e8f));

    /// <summary>Sorts the particles by hashed cell (in slot order within a cell, so every cell lists its particles in a
    /// fixed order) and copies what the neighbour search reads into that order; then orders the particles for the
    /// passes.</summary>
    private void BuildGrid(int n, int size)
    {
        var start = _cellStart;
        Array.Clear(start, 0, size + 1);
        var keys = _cellKey;
        for (int i = 0; i < n; i++) start[keys[i] + 1]++;
        for (int k = 0; k < size; k++) start[k + 1] += start[k];
        var fill = _fill;
        Array.Copy(start, fill, size);
        var slots = _bucketSlot;
        var gx = _gX;
        var gr = _gR;
        var info = _gInfo;
        for (int i = 0; i < n; i++)
        {
            int q = fill[keys[i]]++;
            slots[q] = i;
            _place[i] = q;
            gx[q] = X[i];
            gr[q] = Radius[i];
            var f = Flags[i];
            info[q] = (f & F.Solid) == 0 ? -1 : (Layer[i] & 31) | ((f & F.Flows) != 0 ? InfoFlows : 0);
        }
        OrderByRows(n);
        var order = _order;
        for (int e = 0; e < n; e++) _eFlags[e] = (int)Flags[order[e]];
        // the rest of the last block names slot 0 and has nothing to do
        for (int e = n; e < _order.Length && (e & (Lanes - 1)) != 0; e++) { order[e] = 0; _eFlags[e] = 0; _nbrCountE[e] = 0; }
    }

    /// <summary>
    /// The order the passes walk: cell by cell along rows of cells, in slot order within a cell. A particle's
    /// neighbours then lie close in that order, and slots poured or placed one after another (close in space too) close
    /// in memory, where the hashed buckets are scattered. Each particle's result reads only its own list, so the order
    /// changes the speed, never the liquid. Liquid spread far apart keeps the buckets' order.
    /// </summary>
    private void OrderByRows(int n)
    {
        int x0 = int.MaxValue, x1 = int.MinValue, y0 = int.MaxValue, y1 = int.MinValue;
        var xs = _cellXs;
        var ys = _cellYs;
        for (int i = 0; i < n; i++)
        {
            x0 = Math.Min(x0, xs[i]); x1 = Math.Max(x1, xs[i]);
            y0 = Math.Min(y0, ys[i]); y1 = Math.Max(y1, ys[i]);
        }
        long w = (long)x1 - x0 + 1, cells = w * ((long)y1 - y0 + 1);
        var order = _order;
        if (cells > 4L * n + 4096) { Array.Copy(_bucketSlot, order, n); return; }
        int size = (int)cells;
        if (_rowStart.Length < size + 1) _rowStart = new int[Math.Max(size + 1, 2 * _rowStart.Length)];
        var start = _rowStart;
        Array.Clear(start, 0, size + 1);
        var keys = _rowKey;
        for (int i = 0; i < n; i++)
        {
            int k = (int)((ys[i] - y0) * w + (xs[i] - x0));
            keys[i] = k;
            start[k + 1]++;
        }
        for (int k = 0; k < size; k++) start[k + 1] += start[k];
        for (int i = 0; i < n; i++) order[start[keys[i]]++] = i;
    }

    private const int InfoFlows = 1 << 8;
    /// <summary>Particles taken at once by the vector passes.</summary>
    private const int Lanes = 8;

    /// <summary>Where the neighbour list of the particle at place <paramref name="e"/> of the cell order starts; its
    /// entries are <see cref="Lanes"/> apart.</summary>
    private static int NbrBase(int e) => (e & ~(Lanes - 1)) * MaxNeighbours + (e & (Lanes - 1));

    private void Neighbours(int from, int to)
    {
        Span<int> seen = stackalloc int[9];
        for (int e = from; e < to; e++) NeighboursOf(e, seen);
    }

    /// <summary>Lists the neighbours of the particle at place <paramref name="e"/> of the cell order: cell by cell, in
    /// each cell in slot order, the first <see cref="MaxNeighbours"/> within reach.</summary>
    private void NeighboursOf(int e, Span<int> seen)
    {
        var slots = _bucketSlot;
        var start = _cellStart;
        int mask = _mask;
        ref var gx = ref MemoryMarshal.GetArrayDataReference(_gX);
        ref var gr = ref MemoryMarshal.GetArrayDataReference(_gR);
        ref var info = ref MemoryMarshal.GetArrayDataReference(_gInfo);
        int i = _order[e];
        int self = _place[i];
        int count = 0;
        int infoI = Unsafe.Add(ref info, self);
        if (infoI >= 0)
        {
            ref var listJ = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_nbrJ), NbrBase(e));
            ref var listH = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_nbrH), NbrBase(e));
            var p = Unsafe.Add(ref gx, self);
            float ri = Unsafe.Add(ref gr, self);
            uint row = LayerMatrix[infoI & 31];
            bool flows = (infoI & InfoFlows) != 0;
            int cx = CellX(p.X), cy = CellX(p.Y);
            int nSeen = 0;
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int k = Hash(cx + dx, cy + dy) & mask;
                    bool dup = false;
                    for (int s = 0; s < nSeen; s++) if (seen[s] == k) { dup = true; break; }
                    if (dup) continue;
                    seen[nSeen++] = k;
                    for (int q = start[k], end = start[k + 1]; q < end; q++)
                    {
                        int infoJ = Unsafe.Add(ref info, q);
                        if (infoJ < 0 || q == self || ((row >> (infoJ & 31)) & 1) == 0) continue;
                        float h = Reach * (ri + Unsafe.Add(ref gr, q));
                        if (Vector2.DistanceSquared(p, Unsafe.Add(ref gx, q)) >= h * h || count == MaxNeighbours) continue;
                        int j = slots[q];
                        Unsafe.Add(ref listJ, count * Lanes) = flows && (infoJ & InfoFlows) != 0 ? j : ~j;
                        Unsafe.Add(ref listH, count++ * Lanes) = 1f / h;
                    }
                }
        }
        _nbrCount[i] = (byte)count;
        _nbrCountE[e] = count;
        // the pressure each particle bore last step pushes first, so the iterations only mend what changed
        _rho[i] = _lambda[i] = (Flags[i] & F.Flows) != 0 ? _lambdaPrev[i] * Carry : 0;
    }

    // ---------------- relaxation ----------------

    private static float Kernel(float q) { float a = 1 - q; return a * a * a; }

    /// <summary>The kernel's slope (per unit of reach): how much a neighbour's move changes a particle's density.</summary>
    private static float Slope(float q) { float a = 1 - q; return 3 * a * a; }

    /// <summary>Each flowing particle's constraint multiplier: how far its neighbourhood is above rest density,
    /// over how much moving them would change that (never below rest: the liquid pushes, it does not pull).</summary>
    private void Density(int from, int to)
    {
        float inv0 = 1f / _rho0;
        var order = _order;
        ref var xs = ref MemoryMarshal.GetArrayDataReference(X);
        ref var nbrJ = ref MemoryMarshal.GetArrayDataReference(_nbrJ);
        ref var nbrH = ref MemoryMarshal.GetArrayDataReference(_nbrH);
        for (int e = from; e < to; e++)
        {
            int i = order[e];
            float lambda = 0;
            if ((Flags[i] & F.Flows) == 0) _lambda[i] = 0;
            else
            {
                var p = Unsafe.Add(ref xs, i);
                float density = 1, sumSq = 0;
                Vector2 grad = Vector2.Zero;
                ref var listJ = ref Unsafe.Add(ref nbrJ, NbrBase(e));
            ref var listH = ref Unsafe.Add(ref nbrH, NbrBase(e));
                for (int k = 0, n = _nbrCount[i]; k < n; k++)
                {
                    int j = Unsafe.Add(ref listJ, k * Lanes);
                    if (j < 0) continue;
                    float invH = Unsafe.Add(ref listH, k * Lanes);
                    var d = p - Unsafe.Add(ref xs, j);
                    float dist = d.Length();
                    float q = dist * invH;
                    if (q >= 1) continue;
                    density += Kernel(q);
                    float g = Slope(q) * inv0 * invH;
                    sumSq += g * g;
                    if (dist > 1e-6f) grad += d * (g / dist);
                }
                float c = density * inv0 - 1;
                float hi = 2 * Reach * Radius[i];
                float total = MathF.Min(0, _lambda[i] - c / (sumSq + grad.LengthSquared() + Softness * inv0 * inv0 / (hi * hi)));
                lambda = total - _lambda[i];
                _lambda[i] = total;
            }
            _rho[i] = lambda;
        }
    }

    /// <summary>A fixed direction for two particles at the same point, opposite for the two of them.</summary>
    private Vector2 Apart(int i, int j)
    {
        int a = Math.Min(Id[i], Id[j]), b = Math.Max(Id[i], Id[j]);
        float ang = (Hash(a, b) & 1023) * (MathF.Tau / 1024f);
        var d = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
        return Id[i] < Id[j] ? d : -d;
    }

    /// <summary>Two particles that do not both flow meet as hard round grains that grip each other by their friction.</summary>
    private void Grain(int i, int j, Vector2 p, float ri, ref Vector2 grain, ref int grains)
    {
        var d = X[j] - p;
        float dist = d.Length();
        float rest = ri + Radius[j];
        if (dist >= rest) return;
        var dir = dist > 1e-6f ? d / dist : Apart(i, j);
        float wj = (Flags[j] & F.Dynamic) != 0 ? InvMass[j] : 0;
        float share = InvMass[i] / (InvMass[i] + wj);
        float depth = rest - dist;
        grain -= depth * share * dir;
        var rel = (p - X0[i]) - (X[j] - X0[j]);
        var tan = rel - Vector2.Dot(rel, dir) * dir;
        float tl = tan.Length();
        float lim = MathF.Sqrt(Friction[i] * Friction[j]) * depth;
        if (tl > 1e-9f) grain -= tan * share * (tl <= lim ? 1 : lim / tl);
        grains++;
    }

    private void Relax(int from, int to)
    {
        float inv0 = 1f / _rho0;
        var order = _order;
        ref var xs = ref MemoryMarshal.GetArrayDataReference(X);
        ref var rho = ref MemoryMarshal.GetArrayDataReference(_rho);
        ref var radius = ref MemoryMarshal.GetArrayDataReference(Radius);
        ref var nbrJ = ref MemoryMarshal.GetArrayDataReference(_nbrJ);
        ref var nbrH = ref MemoryMarshal.GetArrayDataReference(_nbrH);
        for (int e = from; e < to; e++)
        {
            int i = order[e];
            var p = Unsafe.Add(ref xs, i);
            var f = Flags[i];
            if ((f & F.Dynamic) == 0) { _xNext[i] = p; continue; }
            Vector2 fluid = Vector2.Zero, grain = Vector2.Zero;
            int grains = 0;
            float li = Unsafe.Add(ref rho, i);
            float ri = Unsafe.Add(ref radius, i);
            ref var listJ = ref Unsafe.Add(ref nbrJ, NbrBase(e));
            ref var listH = ref Unsafe.Add(ref nbrH, NbrBase(e));
            for (int k = 0, n = _nbrCount[i]; k < n; k++)
            {
                int j = Unsafe.Add(ref listJ, k * Lanes);
                float invH = Unsafe.Add(ref listH, k * Lanes);
                if (j >= 0)
                {
                    var d = Unsafe.Add(ref xs, j) - p;
                    float dist = d.Length();
                    float q = dist * invH;
                    if (q >= 1) continue;
                    var u = dist > 1e-6f ? d / dist : Apart(i, j);
                    float sl = (li + Unsafe.Add(ref rho, j)) * Slope(q) * inv0 * invH;
                    // a hard core under the soft density: deep liquid squeezes, it never collapses
                    float core = Core * (ri + Unsafe.Add(ref radius, j));
                    if (dist < core) sl -= 0.5f * (core - dist);
                    fluid += u * sl;
                    continue;
                }
                Grain(i, ~j, p, ri, ref grain, ref grains);
            }
            if (grains > 1) grain *= 1.5f / grains;
            var move = fluid * Relaxation + grain;
            float cap = 0.25f * ri;
            if (move.LengthSquared() > cap * cap) move *= cap / move.Length();
            _xNext[i] = p + move;
        }
    }
    // ---------------- colliders ----------------

    private void BuildShapeGrid()
    {
        _globalShapes.Clear();
        int entries = 0;
        for (int s = 0; s < ShapeCount; s++)
        {
            ref var sh = ref Shapes[s];
            long cells = (long)(CellX(sh.Hi.X) - CellX(sh.Lo.X) + 1) * (CellX(sh.Hi.Y) - CellX(sh.Lo.Y) + 1);
            if (cells > 4096) { _globalShapes.Add(s); continue; }
            entries += (int)cells;
        }
        int size = 1;
        while (size < 2 * Math.Max(entries, 1)) size <<= 1;
        if (_shapeStart.Length < size + 1) _shapeStart = new int[size + 1];
        if (_shapeEntries.Length < entries) { _shapeEntries = new int[entries]; _shapeKeys = new int[entries]; _shapeEntryShape = new int[entries]; }
        _shapeMask = size - 1;
        Array.Clear(_shapeStart, 0, size + 1);
        int e = 0;
        for (int s = 0; s < ShapeCount; s++)
        {
            ref var sh = ref Shapes[s];
            int x0 = CellX(sh.Lo.X), x1 = CellX(sh.Hi.X), y0 = CellX(sh.Lo.Y), y1 = CellX(sh.Hi.Y);
            if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > 4096) continue;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int k = Hash(x, y) & _shapeMask;
                    _shapeKeys[e] = k;
                    _shapeEntryShape[e++] = s;
                    _shapeStart[k + 1]++;
                }
        }
        for (int k = 0; k < size; k++) _shapeStart[k + 1] += _shapeStart[k];
        if (_fill.Length < size) _fill = new int[size];
        Array.Copy(_shapeStart, _fill, size);
        for (int i = 0; i < e; i++) _shapeEntries[_fill[_shapeKeys[i]]++] = _shapeEntryShape[i];
    }

    private int Candidates(int i, Span<int> into)
    {
        int n = 0;
        if (ShapeCount == 0) return 0;
        float r = Radius[i];
        var lo = Vector2.Min(X0[i], X[i]) - new Vector2(r + Slop);
        var hi = Vector2.Max(X0[i], X[i]) + new Vector2(r + Slop);
        foreach (int s in _globalShapes)
        {
            ref var sh = ref Shapes[s];
            if (sh.Lo.X <= hi.X && sh.Hi.X >= lo.X && sh.Lo.Y <= hi.Y && sh.Hi.Y >= lo.Y && n < into.Length) into[n++] = s;
        }
        int x0 = CellX(lo.X), x1 = CellX(hi.X), y0 = CellX(lo.Y), y1 = CellX(hi.Y);
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > 64)
        {
            // a very fast particle: test every piece's bounds instead of walking the cells
            for (int s = 0; s < ShapeCount && n < into.Length; s++)
            {
                ref var sh = ref Shapes[s];
                if (sh.Lo.X <= hi.X && sh.Hi.X >= lo.X && sh.Lo.Y <= hi.Y && sh.Hi.Y >= lo.Y && into[..n].IndexOf(s) < 0) into[n++] = s;
            }
        }
        else
        {
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int k = Hash(x, y) & _shapeMask;
                    for (int e = _shapeStart[k], end = _shapeStart[k + 1]; e < end; e++)
                    {
                        int s = _shapeEntries[e];
                        ref var sh = ref Shapes[s];
                        if (sh.Lo.X > hi.X || sh.Hi.X < lo.X || sh.Lo.Y > hi.Y || sh.Hi.Y < lo.Y) continue;
                        if (into[..n].IndexOf(s) >= 0 || n == into.Length) continue;
                        into[n++] = s;
                    }
                }
        }
        into[..n].Sort();
        return n;
    }

    /// <summary>Colliders, then the velocity each particle leaves the step with.</summary>
    private void Collide(int from, int to)
    {
        Span<int> cand = stackalloc int[32];
        Span<float> pushed = stackalloc float[32];
        for (int i = from; i < to; i++)
        {
            CollideOne(i, cand, pushed);
            Velocity(i);
        }
    }

    private void CollideOne(int i, Span<int> cand, Span<float> pushed)
    {
        {
            HitCount[i] = 0;
            var f = Flags[i];
            if ((f & F.Solid) == 0) return;
            int nc = Candidates(i, cand);
            if (nc == 0) return;
            pushed[..nc].Clear();
            float r = Radius[i];
            var start = X0[i];
            var path = (f & F.Dynamic) != 0 ? X[i] - start : Vector2.Zero;
            float far = MaxSpeed * _dt;
            if (path.LengthSquared() > far * far) path *= far / path.Length();
            // short sub-steps: the centre never gets past the middle of a thin wall in one, so it is always pushed back
            // out on the side it came from
            float maxStep = 0.5f * r + 0.02f;
            int subs = (f & F.Dynamic) == 0 ? 0 : Math.Clamp((int)MathF.Ceiling(path.Length() / maxStep), 1, 64);
            if (subs > 0)
            {
                // overlap it started the step in is mended in place: it must not turn into speed
                var mend = Vector2.Zero;
                for (int c = 0; c < nc; c++)
                {
                    ref var sh = ref Shapes[cand[c]];
                    if (!Collides(Layer[i], sh.Layer)) continue;
                    var lp0 = sh.Prev.Inverse(start + mend);
                    float d0 = FluidGeometry.Distance(sh, Verts, Normals, lp0, Vector2.Zero, out var n0, out _);
                    if (d0 < r && (sh.Kind != FluidShapeKind.Segment || d0 > 1e-5f)) mend += sh.Prev.Rotate(n0) * (r - d0);
                }
                if (mend != Vector2.Zero) { start += mend; X0[i] = start; }
            }
            var prev = start;
            var p = subs == 0 ? X[i] : start;
            for (int k = 1; k <= subs; k++)
            {
                float t = (float)k / subs, t0 = (float)(k - 1) / subs;
                p += path / subs;
                for (int c = 0; c < nc; c++)
                {
                    ref var sh = ref Shapes[cand[c]];
                    if (!Collides(Layer[i], sh.Layer)) continue;
                    var pose = Pose2.Lerp(sh.Prev, sh.Now, t);
                    var lp = pose.Inverse(p);
                    var lprev = Pose2.Lerp(sh.Prev, sh.Now, t0).Inverse(prev);
                    if (sh.Kind == FluidShapeKind.Segment && FluidGeometry.CrossesSegment(sh, lprev, lp))
                    {
                        // went through a line: back out on the side it came from
                        var e = sh.B - sh.A;
                        var nrm = Vector2.Normalize(new Vector2(-e.Y, e.X));
                        if (Vector2.Dot(nrm, lprev - sh.A) < 0) nrm = -nrm;
                        float depth = Vector2.Dot(nrm, lp - sh.A);
                        lp += nrm * (r - depth);
                        pushed[c] += r - depth;
                        p = pose.Apply(lp);
                        continue;
                    }
                    float dist = FluidGeometry.Distance(sh, Verts, Normals, lp, lprev - lp, out var n, out _);
                    if (dist >= r) continue;
                    lp += n * (r - dist);
                    pushed[c] += r - dist;
                    p = pose.Apply(lp);
                }
                prev = p;
            }

            // friction, pushes on bodies and touches, against where each piece is now
            int hits = 0;
            int hb = i * MaxShapeHits;
            for (int c = 0; c < nc; c++)
            {
                ref var sh = ref Shapes[cand[c]];
                if (!Collides(Layer[i], sh.Layer)) continue;
                var lp = sh.Now.Inverse(p);
                float dist = FluidGeometry.Distance(sh, Verts, Normals, lp, sh.Prev.Inverse(start) - lp, out var ln, out var lsurf);
                if (dist >= r + Slop) continue;
                var n = sh.Now.Rotate(ln);
                var surf = sh.Now.Apply(lsurf);
                if (pushed[c] > 0)
                {
                    var surfMove = surf - sh.Prev.Apply(lsurf);
                    var rel = (p - start) - surfMove;
                    var tan = rel - Vector2.Dot(rel, n) * n;
                    float tl = tan.Length();
                    float lim = MathF.Sqrt(Friction[i] * sh.Friction) * pushed[c];
                    if (tl > 1e-9f) p -= tan * (tl <= lim ? 1 : lim / tl);
                }
                if (hits < MaxShapeHits)
                    Hits[hb + hits++] = new ShapeHit { Shape = cand[c], Normal = n, Point = surf, Push = pushed[c] };
            }
            HitCount[i] = (byte)hits;
            X[i] = p;
        }
    }

    private void Velocity(int i)
    {
        float inv = _invDt;
        var f = Flags[i];
        if ((f & F.Dynamic) == 0) { if ((f & F.Moves) == 0) X[i] = X0[i]; return; }
        if ((f & F.FreezeX) != 0) X[i].X = Frozen[i].X;
        if ((f & F.FreezeY) != 0) X[i].Y = Frozen[i].Y;
        var v = (X[i] - X0[i]) * inv;
        float sq = v.LengthSquared();
        if (sq > MaxSpeed * MaxSpeed) v *= MaxSpeed / MathF.Sqrt(sq);
        V[i] = v;
    }

    /// <summary>Viscosity, then what each particle touches: both read the step's final positions of the neighbours.</summary>
    private void ViscosityPass(int from, int to)
    {
        var order = _order;
        ref var xs = ref MemoryMarshal.GetArrayDataReference(X);
        ref var vs = ref MemoryMarshal.GetArrayDataReference(V);
        ref var nbrJ = ref MemoryMarshal.GetArrayDataReference(_nbrJ);
        ref var nbrH = ref MemoryMarshal.GetArrayDataReference(_nbrH);
        for (int e = from; e < to; e++)
        {
            int i = order[e];
            var v = Unsafe.Add(ref vs, i);
            var fi = Flags[i];
            var p = Unsafe.Add(ref xs, i);
            ref var listJ = ref Unsafe.Add(ref nbrJ, NbrBase(e));
            ref var listH = ref Unsafe.Add(ref nbrH, NbrBase(e));
            int m = _nbrCount[i];
            if ((fi & (F.Flows | F.Dynamic)) == (F.Flows | F.Dynamic))
            {
                Vector2 sum = Vector2.Zero;
                float wsum = 0;
                for (int k = 0; k < m; k++)
                {
                    int j = Unsafe.Add(ref listJ, k * Lanes);
                    if (j < 0) continue;
                    float invH = Unsafe.Add(ref listH, k * Lanes);
                    float q = Vector2.Distance(p, Unsafe.Add(ref xs, j)) * invH;
                    if (q >= 1) continue;
                    float w = 1 - q;
                    sum += (Unsafe.Add(ref vs, j) - v) * w;
                    wsum += w;
                }
                if (wsum > 0) v += sum * (Viscosity / MathF.Max(1, wsum));
            }
            _xNext[i] = v;

            int b = i * MaxContacts;
            int n = 0;
            if ((fi & F.Solid) != 0)
            {
                float ri = Radius[i];
                for (int k = 0; k < m && n < MaxContacts; k++)
                {
                    int j = Unsafe.Add(ref listJ, k * Lanes);
                    if (j < 0) j = ~j;
                    float touch = ri + Radius[j] + Slop * 0.5f;
                    if (Vector2.DistanceSquared(p, Unsafe.Add(ref xs, j)) >= touch * touch) continue;
                    Insert(b, ref n, Id[j], j);
                }
                AddShapeContacts(i, b, ref n);
            }
            ContactsDone(i, b, n);
        }
    }

    private void AddShapeContacts(int i, int b, ref int n)
    {
        int hb = i * MaxShapeHits;
        for (int k = 0; k < HitCount[i] && n < MaxContacts; k++)
        {
            ref var sh = ref Shapes[Hits[hb + k].Shape];
            Insert(b, ref n, sh.ColliderId, ~Hits[hb + k].Shape);
        }
    }

    /// <summary>Which of a particle's contacts begin, and what each tells to whom.</summary>
    private void ContactsDone(int i, int b, int n)
    {
        ContactCount[i] = (byte)n;
        int pn = _prevCount[i];
        int events = 0;
        int listen = Listen[i];
        for (int k = 0, q = 0; k < n; k++)
        {
            int id = ContactId[b + k];
            while (q < pn && _prevId[b + q] < id) q++;
            bool begins = !(q < pn && _prevId[b + q] == id);
            ContactNew[b + k] = begins;
            // a pair of particles is told once, from the side with the lower id
            int r = ContactRef[b + k];
            int mask = 0;
            if (r < 0) mask = listen | Shapes[~r].Listen;
            else if (Id[i] <= Id[r]) mask = listen | Listen[r];
            int tells = (begins ? mask & EnterEvent : 0) | (mask & StayEvent);
            ContactEvents[b + k] = (byte)tells;
            events += (tells & 1) + (tells >> 1);
        }
        EventCount[i] = events;
    }

    private void Insert(int b, ref int n, int id, int reference)
    {
        int at = n;
        while (at > 0 && ContactId[b + at - 1] > id) at--;
        // the same collider through a second piece is one contact
        if (at > 0 && ContactId[b + at - 1] == id) return;
        for (int k = n; k > at; k--) { ContactId[b + k] = ContactId[b + k - 1]; ContactRef[b + k] = ContactRef[b + k - 1]; }
        ContactId[b + at] = id;
        ContactRef[b + at] = reference;
        n++;
    }

    /// <summary>Forget every contact (a particle re-entering the world starts afresh).</summary>
    public void ForgetContacts(int i)
    {
        ContactCount[i] = 0;
        _prevCount[i] = 0;
        HitCount[i] = 0;
    }
}
