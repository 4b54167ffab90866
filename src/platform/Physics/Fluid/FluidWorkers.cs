namespace PinQuest.Platform;

/// <summary>
/// A fixed set of threads for the liquid's passes: a pass is cut into chunks that the calling thread and the workers
/// take one at a time until none is left, so a worker the system holds back costs one chunk, not a share of the pass.
/// Each thread has a share of the chunks it takes first, the same in every pass of the same size, so the particles it
/// works on stay in its own cache from pass to pass; then it helps with the others' shares.
/// Starting a pass allocates nothing. Idle workers spin a moment (the passes of a step follow each other closely),
/// then sleep until the next pass. Sleepers are woken down a tree: the caller wakes two, and each worker that takes up a
/// pass wakes its own two, so no one thread pays for waking them all and they do not queue on one lock to get going.
/// </summary>
internal sealed class FluidWorkers : IDisposable
{
    /// <summary>The shared workers: one set for every world in the process, as the cores are shared too.</summary>
    public static readonly FluidWorkers Shared = new(Math.Min(Environment.ProcessorCount - 1, 31));

    // one word holds the pass number and its chunk count; each thread's share has a word of its own that holds the pass
    // number and the share's next chunk, so a worker can only take a chunk of the pass it read the rest of
    private const int NextBits = 20;
    private const ulong NextMask = (1UL << NextBits) - 1;
    private long _state;
    private int _done;
    private Action<int, int>? _pass;
    private int _n, _size;
    /// <summary>Per thread (the caller first), the pass number above its share's next chunk; a cache line apart.</summary>
    private readonly long[] _cursor;
    private const int Pad = 16;
    private long _passNumber;
    private Exception? _failure;

    private readonly int _threads;
    private readonly Lock _one = new();
    /// <summary>Each worker sleeps on its own bell, rung once by whoever finds it asleep (<see cref="_asleep"/> set);
    /// one that did not go to sleep after all takes the ring at once.</summary>
    private readonly SemaphoreSlim[] _bell;
    private readonly int[] _asleep;
    private bool _started;
    private volatile bool _stopping;

    /// <summary>How long an idle worker waits for the next pass before it sleeps.</summary>
    private static readonly long SpinTicks = System.Diagnostics.Stopwatch.Frequency / 20000;

    private FluidWorkers(int threads)
    {
        _threads = Math.Max(0, threads);
        _bell = new SemaphoreSlim[_threads];
        for (int t = 0; t < _threads; t++) _bell[t] = new SemaphoreSlim(0);
        _asleep = new int[_threads];
        _cursor = new long[(_threads + 1) * Pad];
    }

    /// <summary>Threads that work on a pass, the caller's included.</summary>
    public int Width => _threads + 1;

    /// <summary>Runs <paramref name="pass"/> over [0, n) in chunks of <paramref name="size"/>; returns when all are done.
    /// Passes must not overlap: one liquid steps at a time.</summary>
    public void Run(Action<int, int> pass, int n, int size)
    {
        int chunks = (n + size - 1) / size;
        if (_threads == 0 || chunks <= 1 || _stopping) { pass(0, n); return; }
        lock (_one)
        {
            if (!_started) Start();
            _pass = pass;
            _n = n;
            _size = size;
            _failure = null;
            Volatile.Write(ref _done, 0);
            // never 0, the number the workers start from
            long number = ++_passNumber & 0x7FFFFF;
            if (number == 0) number = _passNumber = 1;
            for (int p = 0; p < Width; p++) Volatile.Write(ref _cursor[p * Pad], (number << 32) | ((long)p * chunks / Width));
            Interlocked.Exchange(ref _state, (number << (2 * NextBits)) | ((long)chunks << NextBits));
            WakeChildrenOf(-1);
            TakeChunks(0, number, chunks);
            var spin = new SpinWait();
            while (Volatile.Read(ref _done) < chunks) spin.SpinOnce(-1);
            _pass = null;
            if (_failure is { } e) throw new AggregateException(e);
        }
    }

    /// <summary>Lets the workers go (the shared set lives as long as the process).</summary>
    public void Dispose()
    {
        lock (_one)
        {
            _stopping = true;
            foreach (var bell in _bell) bell.Release();
            foreach (var t in _workers) t.Join();
            _workers.Clear();
            foreach (var bell in _bell) bell.Dispose();
        }
    }

    private readonly List<Thread> _workers = new();

    private void Start()
    {
        _started = true;
        for (int t = 0; t < _threads; t++)
        {
            int index = t;
            var worker = new Thread(() => Work(index)) { IsBackground = true, Name = "liquid worker " + t };
            _workers.Add(worker);
            worker.Start();
        }
    }

    /// <summary>Runs chunks of pass <paramref name="number"/>: its own share first, then what is left of the others'.</summary>
    private void TakeChunks(int own, long number, long chunks)
    {
        int width = Width;
        for (int k = 0; k < width; k++)
        {
            int p = (own + k) % width;
            long end = (p + 1) * chunks / width;
            ref long cursor = ref _cursor[p * Pad];
            while (true)
            {
                long c = Volatile.Read(ref cursor);
                // a later pass has begun: this one is done
                if (c >> 32 != number) return;
                long next = c & 0xFFFFFFFF;
                if (next >= end) break;
                if (Interlocked.CompareExchange(ref cursor, c + 1, c) != c) continue;
                // the pass cannot end before this chunk is done, so its fields stay as they are while it runs
                int from = (int)next * _size;
                try { _pass!(from, Math.Min(_n, from + _size)); }
                catch (Exception e) { Interlocked.CompareExchange(ref _failure, e, null); }
                Interlocked.Increment(ref _done);
            }
        }
    }

    /// <summary>Wakes the two workers below <paramref name="t"/> in the tree (-1: the caller) if they sleep.</summary>
    private void WakeChildrenOf(int t)
    {
        for (int c = 2 * t + 2; c <= 2 * t + 3 && c < _threads; c++)
            if (Interlocked.Exchange(ref _asleep[c], 0) == 1) _bell[c].Release();
    }

    private void Work(int t)
    {
        long seen = 0;
        while (!_stopping)
        {
            long s = Volatile.Read(ref _state);
            if (s >> (2 * NextBits) == seen)
            {
                long until = System.Diagnostics.Stopwatch.GetTimestamp() + SpinTicks;
                while ((s = Volatile.Read(ref _state)) >> (2 * NextBits) == seen && System.Diagnostics.Stopwatch.GetTimestamp() < until)
                    Thread.SpinWait(30);
                if (s >> (2 * NextBits) == seen)
                {
                    // said before the last look, so a pass that starts meanwhile either is seen here or finds it asleep
                    Interlocked.Exchange(ref _asleep[t], 1);
                    if (Volatile.Read(ref _state) >> (2 * NextBits) == seen || Interlocked.Exchange(ref _asleep[t], 0) == 0)
                        _bell[t].Wait();
                    continue;
                }
            }
            seen = s >> (2 * NextBits);
            WakeChildrenOf(t);
            TakeChunks(t + 1, seen, (s >> NextBits) & (long)NextMask);
        }
    }
}
