/*
 * Times the physics step of a tank of falling bodies at several body counts, and prints the cost
 * per step, the cost of a whole frame against a 60 Hz budget and the share of bodies still inside.
 * Run chooses the counts and hands each to Measure, which gets a scene of its own from Build
 * (walls from Tank, then the bodies). Measure takes those bodies through pouring, settling and
 * rest in that order, each phase starting from the state the one before left. Outside probe mode a
 * last run with rigid bodies gives the closing ratio.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;
using PinQuest.Platform.Content;

namespace PinQuest.Bench;

/// <summary>
/// Liquid in a level-sized tank (5.2 by 8 units inside): the shipped poured particle, with one body in ten a shipped
/// pool drop, all water. A larger count spends the budget on finer liquid, not a taller pile: the spacing is
/// √(20.8 / N), so the liquid fills about half the tank at rest. The liquid starts as a block in the upper half and
/// pours down; the steps of its first second and a half are "pouring", the steps after it has settled are "at rest".
/// The same tank of the same bodies off the liquid layer (each one a rigid circle in the engine, kept awake, as
/// liquid never sleeps) is the rigid path.
/// </summary>
internal static class FluidBench
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Inner size of the tank: x runs from -2.6 to 2.6 about zero, and y from the floor's top face
    /// at 0 up to 8.
    /// </summary>
    public const float Width = 5.2f, Height = 8f;
    private const float Wall = 0.3f;
    private const float BudgetMs = 1000f / 60f;

    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        bool probe = args.Contains("--probe");
        var content = Paths.Content();
        if (content == null) { Console.Error.WriteLine("fluid: no content folder found (run from the repository)"); return 2; }
        var inv = CultureInfo.InvariantCulture;
        int pourSteps = 90, settleSteps = quick ? 240 : 420, restSteps = quick ? 60 : 180;
        // Both lists must keep 2000 and 10000, because the closing lines look those two counts up
        // in the rest dictionary.
        var sizes = quick ? new[] { 2000, 10000 } : new[] { 1000, 2000, 5000, 10000, 20000 };
        // In probe mode every argument that parses as an integer is a body count, and with none
        // given a single run of 2000 is made.
        if (probe) sizes = args.Where(a => int.TryParse(a, System.Globalization.CultureInfo.InvariantCulture, out _)).Select(a => int.Parse(a, System.Globalization.CultureInfo.InvariantCulture)).DefaultIfEmpty(2000).ToArray();

        Console.WriteLine($"fluid: a {Width} x {Height} tank of shipped liquid (poured particles, one in ten a pool drop), spacing sqrt(20.8 / N), {1 / Dt:0} steps/s, {Environment.ProcessorCount} cores");
        Console.WriteLine($"pouring: the first {pourSteps} steps of a block falling from the upper half; at rest: {restSteps} steps after {settleSteps} settling");
        Console.WriteLine("  bodies  path    spacing  pouring ms/step  at rest ms/step  at rest ms/frame  share of the 16.7 ms frame  liquid in the tank");
        // An unprinted run of 1000 bodies comes first, so that JIT compilation doesn't land in the
        // first printed figure.
        Measure(content, 1000, true, 30, 30, 30, probe: false, print: false);
        var rest = new Dictionary<int, double>();
        foreach (int n in sizes)
        {
            var r = Measure(content, n, true, pourSteps, settleSteps, restSteps, probe, print: true);
            rest[n] = r.rest;
        }
        // Probe counts are free, so 2000 and 10000 may be missing from the dictionary; leaving
        // here avoids a failed lookup below.
        if (probe) return 0;
        var rigid = Measure(content, 2000, false, pourSteps, settleSteps, restSteps, false, print: true);
        // Above 1 means the rigid path costs more per step than liquid at the same count.
        double ratio = rigid.rest / rest[2000];
        Console.WriteLine(string.Format(inv, "fluid at 10000: {0:0.00} ms/step; rigid/fluid at 2000: {1:0.0}", rest[10000], ratio));
        return 0;
    }

    private static (double pour, double rest) Measure(string content, int n, bool liquid, int pourSteps, int settleSteps, int restSteps, bool probe, bool print)
    {
        var inv = CultureInfo.InvariantCulture;
        var (scene, bodies) = Build(content, n, liquid);
        var physics = scene.Physics;
        var sw = new Stopwatch();
        double pour = 0;
        for (int i = 0; i < pourSteps; i++)
        {
            // Waking comes before the stopwatch restarts, so its cost stays out of the step time.
            if (!liquid) foreach (var b in bodies) b.WakeUp();
            sw.Restart();
            physics.FixedStep(Dt);
            pour += sw.Elapsed.TotalMilliseconds;
            scene.Frame(0);
            if (probe && i % 15 == 14) Probe(scene, bodies, i + 1);
        }
        for (int i = 0; i < settleSteps; i++)
        {
            if (!liquid) foreach (var b in bodies) b.WakeUp();
            physics.FixedStep(Dt);
            scene.Frame(0);
            // Step numbers carry on from the pour: with 90 pour steps, the first line here is step
            // 150.
            if (probe && i % 60 == 59) Probe(scene, bodies, pourSteps + i + 1);
        }
        double rest = 0, frames = 0;
        for (int i = 0; i < restSteps; i++)
        {
            if (!liquid) foreach (var b in bodies) b.WakeUp();
            sw.Restart();
            physics.FixedStep(Dt);
            double step = sw.Elapsed.TotalMilliseconds;
            rest += step;
            // Step and scene frame are timed apart: rest sums only the physics step, while frames
            // adds both, which is the figure compared with the 16.7 ms budget.
            sw.Restart();
            scene.Frame(0);
            frames += step + sw.Elapsed.TotalMilliseconds;
        }
        pour /= pourSteps;
        rest /= restSteps;
        frames /= restSteps;
        if (print)
            Console.WriteLine(string.Format(inv, "  {0,6}  {1,-6}  {2,7:0.000}  {3,15:0.000}  {4,15:0.000}  {5,16:0.000}  {6,26:0%}  {7,17:0.0%}",
                n, liquid ? "liquid" : "rigid", Spacing(n), pour, rest, frames, frames / BudgetMs, Inside(bodies)));
        return (pour, rest);
    }

    /// <summary>
    /// Gives each body a square of side s in half the tank's area, 20.8: 2000 bodies give about
    /// 0.102, 10000 about 0.046.
    /// </summary>
    private static float Spacing(int n) => MathF.Sqrt(Width * Height / 2 / n);

    /// <summary>
    /// Share of body centres between the side walls and above the floor; up to one unit above the
    /// tank's height still counts as inside.
    /// </summary>
    private static double Inside(List<Rigidbody> bodies)
    {
        int inside = 0;
        foreach (var b in bodies)
        {
            var p = b.GameObject.Position;
            if (MathF.Abs(p.X) < Width / 2 && p.Y > 0 && p.Y < Height + 1) inside++;
        }
        return (double)inside / bodies.Count;
    }

    private static void Probe(Scene scene, List<Rigidbody> bodies, int step)
    {
        double speed = 0, top = 0, low = double.MaxValue;
        foreach (var b in bodies)
        {
            speed += b.Velocity.Length();
            var y = b.GameObject.Position.Y;
            top = Math.Max(top, y);
            low = Math.Min(low, y);
        }
        // Sorted heights give the level that 95% of bodies lie below, which a few stray splashes
        // don't move as they do the top; for 2000 bodies it is entry 1900.
        var ys = bodies.Select(b => b.GameObject.Position.Y).OrderBy(y => y).ToArray();
        var fast = bodies.OrderByDescending(b => b.Velocity.Length()).First();
        var speeds = bodies.Select(b => b.Velocity.Length()).OrderBy(v => v).ToArray();
        Console.WriteLine($"    fastest {fast.Velocity} at {fast.GameObject.Position}; median speed {speeds[speeds.Length / 2]:0.000}, 99% {speeds[(int)(speeds.Length * 0.99)]:0.000}");
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "    nbrs {6:0.0} step {0,4}: mean speed {1:0.000}, lowest {2:0.000}, 95% below {3:0.000}, top {4:0.000}, inside {5:0.0%}",
            step, speed / bodies.Count, low, ys[(int)(ys.Length * 0.95)], top, Inside(bodies), scene.Physics.LiquidSolver.MeanNeighbours));
    }

    /// <summary>The fixed tank (floor, walls, lid) on its own in a scene made from the shipped content, and an object for the liquid.</summary>
    public static (Scene, GameObject) Tank(string content)
    {
        // Slabs are placed by their centres, so each is shifted half a wall thickness outwards to
        // leave the inner faces on the tank's bounds. Floor and lid are two walls wider, which
        // closes the corners.
        string tank = string.Join(",\n", new[]
        {
            Slab("Floor", 0, -Wall / 2, Width + 2 * Wall, Wall),
            Slab("WallL", -Width / 2 - Wall / 2, Height / 2, Wall, Height),
            Slab("WallR", Width / 2 + Wall / 2, Height / 2, Wall, Height),
            Slab("Lid", 0, Height + Wall / 2, Width + 2 * Wall, Wall),
        });
        // The process id keeps benches running side by side off each other's file, which is
        // deleted even when loading throws.
        var file = Path.Combine(Path.GetTempPath(), $"pinquest-fluid-bench-{Environment.ProcessId}.json");
        File.WriteAllText(file, "{ \"roots\": [ { \"name\": \"Tank\", \"children\": [\n" + tank + "\n] } ] }");
        Scene scene;
        try { scene = ContentLoader.CreateScene(content, file, new MemoryPreferenceStore(), new Log(), GameComponents.Registry); }
        finally { File.Delete(file); }
        return (scene, scene.CreateObject("Liquid"));
    }

    private static (Scene, List<Rigidbody>) Build(string content, int n, bool liquid)
    {
        var (scene, level) = Tank(content);
        var particle = scene.LoadTemplate(SceneNames.ParticleTemplate) ?? throw new InvalidOperationException("no particle template");
        var drop = scene.LoadTemplate("water.drop") ?? throw new InvalidOperationException("no water.drop template");
        float s = Spacing(n);
        // Leaves out one spacing of width, so that odd rows, shifted by half a spacing, still end
        // at least 0.75 s short of the right wall. For 2000 bodies this gives 49 columns.
        int columns = (int)((Width - s) / s);
        var bodies = new List<Rigidbody>(n);
        int rigidLayer = scene.Settings.LayerIndex(SceneNames.DefaultLayer);
        for (int i = 0; i < n; i++)
        {
            int row = i / columns, col = i % columns;
            // Staggered rows 0.866 s apart (√3/2) put each body one spacing from its neighbours in
            // the row and in the rows next to it. With 2000 bodies the 41 rows reach from about y
            // 4.1 to 7.6, under the lid.
            var at = new Vector2(-Width / 2 + s * (0.75f + col + (row % 2) * 0.5f), Height * 0.5f + s * 0.866f * row + s);
            bool isDrop = i % 10 == 9;
            var o = scene.Instantiate(isDrop ? drop : particle, at, 0, level);
            float r = o.GetComponent<CircleCollider>()!.Radius;
            // Scales by the template's own radius, so particles and drops alike come out with
            // radius s/2 and just touch at the start.
            o.LocalScale = new Vector2(s / 2 / r);
            if (!liquid) o.Layer = rigidLayer;
            bodies.Add(o.GetComponent<Rigidbody>()!);
        }
        scene.Frame(0);
        return (scene, bodies);
    }

    /// <summary>
    /// Invariant formatting keeps a decimal point in the JSON whatever the machine's culture;
    /// doubled braces come out as single ones.
    /// </summary>
    private static string Slab(string name, float x, float y, float w, float h) => string.Format(CultureInfo.InvariantCulture,
        "{{ \"name\": \"{0}\", \"at\": [{1}, {2}], \"components\": {{ \"BoxCollider\": {{ \"Size\": [{3}, {4}] }} }} }}", name, x, y, w, h);
}
