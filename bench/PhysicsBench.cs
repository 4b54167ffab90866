using System.Diagnostics;
using System.Globalization;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using PinQuest.Platform;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using NVec = System.Numerics.Vector2;

namespace PinQuest.Bench;

/// <summary>
/// Circles settling in a box, stepped through the scene's physics (push transforms, step, pull, events) and
/// through the bare engine with the same bodies in the same order. The two runs advance in alternating blocks so
/// both see the same stage of settling and the same machine noise.
/// </summary>
internal static class PhysicsBench
{
    private const float Dt = 1f / 60f;
    private const float Radius = 0.1f;
    private const float Spacing = 0.25f;
    private const int Columns = 40;

    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        if (args.Contains("--compare")) return Compare();
        int warmup = quick ? 10 : 30, blocks = quick ? 12 : 40, blockSteps = 5;
        var sizes = new[] { 500, 1000, 2000, 4000 };
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"physics: circles (r {Radius}) dropped into a box, {1 / Dt:0} steps/s, {warmup} warm-up steps, {blocks * blockSteps} measured steps while falling,");
        Console.WriteLine($"then up to {SettleSteps} steps to settle and {blocks * blockSteps} measured at rest (what a finished level costs)");
        Console.WriteLine("circles  phase    awake  platform ms/step  raw ms/step  platform/raw  platform B/step  raw B/step   (platform/raw: median of paired blocks)");
        double ratioAt2000 = double.NaN;
        WarmUpJit(quick ? 0.3 : 1.5);
        foreach (int n in sizes)
        {
            using var scene = BuildScene(n);
            var physics = scene.Physics;
            var raw = BuildRaw(n);
            for (int i = 0; i < warmup; i++) { physics.FixedStep(Dt); raw.Step(Dt); }
            var falling = Measure(physics, raw, blocks, blockSteps);
            Print(n, "falling", raw, falling);
            for (int i = 0; i < SettleSteps && Awake(raw) > 0; i++) { physics.FixedStep(Dt); raw.Step(Dt); }
            var rest = Measure(physics, raw, blocks, blockSteps);
            // a pile that never quite sleeps is reported as it is after the settling time
            Print(n, Awake(raw) == 0 ? "at rest" : $"{SettleSteps * Dt:0} s on", raw, rest);
            if (n == 2000) ratioAt2000 = falling.Ratio;
        }
        Console.WriteLine(string.Format(inv, "platform/raw at 2000 circles while falling: {0:0.00}", ratioAt2000));
        return 0;
    }

    private const int SettleSteps = 1200;

    private readonly record struct Figures(double PlatformMs, double RawMs, double Ratio, double PlatformBytes, double RawBytes);

    private static int Awake(World raw)
    {
        int n = 0;
        foreach (var b in raw.BodyList) if (b.BodyType == ABodyType.Dynamic && b.Awake) n++;
        return n;
    }

    private static void Print(int n, string phase, World raw, Figures f) =>
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,7}  {1,-7}  {2,5}  {3,16:0.000}  {4,11:0.000}  {5,12:0.00}  {6,15:0}  {7,10:0}",
            n, phase, Awake(raw), f.PlatformMs, f.RawMs, f.Ratio, f.PlatformBytes, f.RawBytes));

    /// <summary>Alternating blocks of steps through the platform and the bare engine, so both see the same stage and the same machine noise.</summary>
    private static Figures Measure(PhysicsWorld physics, World raw, int blocks, int blockSteps)
    {
        double platformMs = 0, rawMs = 0;
        var blockRatios = new double[blocks];
        long platformBytes = 0, rawBytes = 0;
        var sw = new Stopwatch();
        for (int b = 0; b < blocks; b++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int i = 0; i < blockSteps; i++) physics.FixedStep(Dt);
            sw.Stop();
            platformBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            platformMs += sw.Elapsed.TotalMilliseconds;
            double blockPlatform = sw.Elapsed.TotalMilliseconds;

            a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int i = 0; i < blockSteps; i++) raw.Step(Dt);
            sw.Stop();
            rawBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            rawMs += sw.Elapsed.TotalMilliseconds;
            blockRatios[b] = blockPlatform / Math.Max(1e-6, sw.Elapsed.TotalMilliseconds);
        }
        int steps = blocks * blockSteps;
        // the median of the paired blocks shrugs off the odd block another process stalled
        Array.Sort(blockRatios);
        return new Figures(platformMs / steps, rawMs / steps, blockRatios[blocks / 2], (double)platformBytes / steps, (double)rawBytes / steps);
    }

    /// <summary>Steps a small scene long enough for the runtime to finish optimising both paths, so the sizes
    /// below measure optimised code and not the first tiers of the compiler.</summary>
    private static void WarmUpJit(double seconds)
    {
        using var scene = BuildScene(300);
        var raw = BuildRaw(300);
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            scene.Physics.FixedStep(Dt);
            raw.Step(Dt);
            Thread.Sleep(1);
        }
    }

    /// <summary>Prints how far the two runs drift apart: they should follow the same trajectories.</summary>
    private static int Compare()
    {
        const int n = 500;
        using var scene = BuildScene(n);
        var raw = BuildRaw(n);
        var circles = scene.Roots.Where(o => o.Name == "Circle").ToList();
        for (int step = 1; step <= 300; step++)
        {
            scene.Physics.FixedStep(Dt);
            raw.Step(Dt);
            if (step % 30 != 0) continue;
            float worst = 0;
            for (int i = 0; i < n; i++)
            {
                var a = circles[i].Position;
                var b = raw.BodyList[i].Position;
                worst = MathF.Max(worst, NVec.Distance(a, new NVec(b.X, b.Y)));
            }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "step {0}: largest distance {1:g3}, contacts {2} / {3}", step, worst, scene.Physics.World.ContactCount, raw.ContactCount));
        }
        return 0;
    }

    private static NVec CirclePosition(int i) => new(-4.875f + (i % Columns) * Spacing, 1f + (i / Columns) * Spacing);

    private static readonly (NVec At, NVec Size)[] Walls =
    {
        (new NVec(0, -0.5f), new NVec(12, 1)),
        (new NVec(-5.5f, 15), new NVec(1, 32)),
        (new NVec(5.5f, 15), new NVec(1, 32)),
    };

    private static Scene BuildScene(int n)
    {
        var scene = new Scene(new ProjectSettings());
        foreach (var (at, size) in Walls)
        {
            var w = scene.CreateObject("Wall");
            w.Position = at;
            w.AddComponent<BoxCollider>().Size = size;
        }
        for (int i = 0; i < n; i++)
        {
            var o = scene.CreateObject("Circle");
            o.Position = CirclePosition(i);
            o.AddComponent<Rigidbody>();
            o.AddComponent<CircleCollider>().Radius = Radius;
        }
        scene.Physics.EnsureStructure();
        return scene;
    }

    /// <summary>The same world built straight on the engine: bodies first, then the walls, then the circles' shapes,
    /// in the order the scene builds them, with the same mass, damping and gravity.</summary>
    private static World BuildRaw(int n)
    {
        var world = new World(new AVec(0, -9.81f));
        var bodies = new Body[n];
        for (int i = 0; i < n; i++)
        {
            var p = CirclePosition(i);
            bodies[i] = world.CreateBody(new AVec(p.X, p.Y), 0, ABodyType.Dynamic);
            bodies[i].AngularDamping = 0.05f;
        }
        foreach (var (at, size) in Walls)
        {
            var b = world.CreateBody(new AVec(at.X, at.Y), 0, ABodyType.Static);
            var h = size * 0.5f;
            var v = new Vertices(4) { new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y) };
            b.Add(new Fixture(new PolygonShape(v, 1f)) { Friction = 0.4f });
        }
        float density = 1f / (MathF.PI * Radius * Radius);
        foreach (var b in bodies)
        {
            b.Add(new Fixture(new CircleShape(Radius, density)) { Friction = 0.4f });
            b.ResetMassData();
        }
        return world;
    }
}
