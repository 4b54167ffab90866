using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;
using S = PinQuest.Game.DynamicParticle.STATES;

namespace PinQuest.Bench;

/// <summary>
/// A particle level: a walled tank (floor, walls, lid, two ledges) holding N live particles, seven in ten water, two
/// lava, one gas, with an emitter pouring water at its bound on top, so water keeps turning to gas where it meets
/// lava. Each size settles first, then whole frames (physics step plus every particle's per-frame work) and bare
/// physics steps are timed in alternating blocks.
/// </summary>
internal static class ParticleBench
{
    private const float Dt = 1f / 60f;
    private const float BudgetMs = 1000f / 60f;
    // the particle resource in content: radius 0.06, mass 1
    private const float Radius = 0.06f;
    private const float Spacing = 0.125f;
    private const float Half = 2.6f;
    private const int EmitterBound = 40;

    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        int settle = quick ? 30 : 120, blocks = quick ? 4 : 10, blockFrames = 30;
        var sizes = new[] { 250, 500, 1000, 2000, 4000 };
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"particles: a walled tank of live particles (r {Radius}; 70% water, 20% lava, 10% gas) with an emitter pouring on top, {1 / Dt:0} steps/s");
        Console.WriteLine($"{settle} settling frames, then {blocks * blockFrames} timed frames and as many bare physics steps in alternating blocks");
        Console.WriteLine("  live  ms/step  ms/frame  simulated frames/s  share of the 16.7 ms frame");
        Warm();
        var frameMs = new Dictionary<int, double>();
        foreach (int n in sizes)
        {
            var scene = Build(n);
            for (int i = 0; i < settle; i++) scene.Frame(Dt);
            var sw = new Stopwatch();
            double frames = 0, steps = 0;
            for (int b = 0; b < blocks; b++)
            {
                sw.Restart();
                for (int i = 0; i < blockFrames; i++) scene.Frame(Dt);
                frames += sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                for (int i = 0; i < blockFrames; i++) scene.Physics.FixedStep(Dt);
                steps += sw.Elapsed.TotalMilliseconds;
            }
            int count = blocks * blockFrames;
            double f = frames / count, p = steps / count;
            frameMs[n] = f;
            Console.WriteLine(string.Format(inv, "{0,6}  {1,7:0.000}  {2,8:0.000}  {3,18:0}  {4,26:0%}", n, p, f, 1000 / f, f / BudgetMs));
        }

        // room to spare: the bound is per emitter and a level may pour two liquids at once, so a level at the bound can
        // hold twice it; that must stay within half the frame, leaving the rest for the hero, drawing and a slower machine
        int bound = ParticleGenerator.DefaultMaxLiveParticles;
        int fits = sizes.Where(n => frameMs[n] <= BudgetMs / 2).DefaultIfEmpty(0).Max();
        Console.WriteLine(string.Format(inv, "largest size within half the frame budget here: {0}", fits));
        Console.WriteLine(string.Format(inv,
            "bound: {0} live particles per emitter (ParticleGenerator.DefaultMaxLiveParticles): one emitter at the bound takes {1:0.00} ms a frame ({2:0%}), " +
            "two take {3:0.00} ms ({4:0%}); a bound of {5} would put two emitters at {6:0.00} ms ({7:0%}), too close to the budget",
            bound, Ms(frameMs, bound), Ms(frameMs, bound) / BudgetMs, Ms(frameMs, 2 * bound), Ms(frameMs, 2 * bound) / BudgetMs,
            2 * bound, Ms(frameMs, 4 * bound), Ms(frameMs, 4 * bound) / BudgetMs));
        return 0;
    }

    private static double Ms(Dictionary<int, double> frameMs, int n) => frameMs.TryGetValue(n, out var ms) ? ms : double.NaN;

    /// <summary>Runs a small tank long enough for the runtime to optimise the hot paths before anything is timed.</summary>
    private static void Warm()
    {
        var scene = Build(300);
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 1.0) scene.Frame(Dt);
    }

    private static Scene Build(int live)
    {
        var settings = new ProjectSettings();
        settings.SetLayer(8, SceneNames.GasLayer);
        settings.SetLayer(9, "Liquid");
        settings.SetLayersCollide(8, 8, false);
        var scene = new Scene(settings);
        var template = Template(scene);

        var level = scene.CreateObject("Level");
        int columns = (int)((2 * Half - 2 * Spacing) / Spacing);
        int rows = (live - EmitterBound + columns - 1) / columns;
        float floorY = -4.2f, lidY = floorY + rows * Spacing + 1.5f;
        Slab(scene, level, new Vector2(0, floorY - 0.2f), new Vector2(2 * Half + 0.8f, 0.4f), 0);
        Slab(scene, level, new Vector2(0, lidY + 0.2f), new Vector2(2 * Half + 0.8f, 0.4f), 0);
        Slab(scene, level, new Vector2(-Half - 0.2f, (floorY + lidY) / 2), new Vector2(0.4f, lidY - floorY), 0);
        Slab(scene, level, new Vector2(Half + 0.2f, (floorY + lidY) / 2), new Vector2(0.4f, lidY - floorY), 0);
        Slab(scene, level, new Vector2(-1.4f, floorY + rows * Spacing * 0.5f), new Vector2(1.6f, 0.3f), -20);
        Slab(scene, level, new Vector2(1.4f, floorY + rows * Spacing * 0.3f), new Vector2(1.6f, 0.3f), 20);

        for (int i = 0; i < live - EmitterBound; i++)
        {
            var at = new Vector2(-Half + Spacing * (1 + i % columns), floorY + Spacing * (0.5f + i / columns));
            var p = scene.Instantiate(template, at, 0, level).GetComponent<DynamicParticle>()!;
            p.SetState((i % 10) switch { < 7 => S.WATER, < 9 => S.LAVA, _ => S.GAS });
        }
        var emitter = scene.CreateObject("Emitter", level);
        emitter.Position = new Vector2(0.3f, lidY - 0.5f);
        emitter.AddComponent(new ParticleGenerator { particlesParent = level, MaxLiveParticles = EmitterBound, particleForce = new Vector2(40, 0) });
        return scene;
    }

    private static void Slab(Scene scene, GameObject parent, Vector2 at, Vector2 size, float rot)
    {
        var o = scene.CreateObject("Slab", parent);
        o.Position = at;
        o.Rotation = rot;
        o.AddComponent<BoxCollider>().Size = size;
    }

    private static GameObject Template(Scene scene)
    {
        var t = scene.CreateTemplate("DynamicParticle", SceneNames.ParticleTemplate);
        t.Tag = Tags.DynamicParticle;
        t.Layer = 9;
        t.AddComponent(new Rigidbody { Mass = 1f });
        t.AddComponent<CircleCollider>().Radius = Radius;
        var images = new[] { "liquid/water", "liquid/gas", "liquid/lava" }.Select(sprite =>
        {
            var img = scene.CreateInTemplate(sprite, t);
            img.AddComponent(new SpriteRenderer { Sprite = sprite });
            img.SetActive(false);
            return img;
        }).ToArray();
        t.AddComponent(new DynamicParticle { particleImages = images, currentImage = images[0] });
        return t;
    }
}
