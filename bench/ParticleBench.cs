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
    // the shipped particle: radius 0.06
    private const float Spacing = 0.125f;
    private const int EmitterBound = 40;

    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        int settle = quick ? 30 : 120, blocks = quick ? 4 : 10, blockFrames = 30;
        // as many as the fixed tank holds at the shipped size
        var sizes = new[] { 250, 500, 1000, 2000 };
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"particles: the shipped poured particle (water) in the fixed {FluidBench.Width} x {FluidBench.Height} tank, with an emitter pouring on top at its bound, {1 / Dt:0} steps/s");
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

        // the bound is per emitter and a level may pour two liquids at once: two at the bound is the case to fit
        int bound = ParticleGenerator.DefaultMaxLiveParticles;
        int fits = sizes.Where(n => frameMs[n] <= BudgetMs / 2).DefaultIfEmpty(0).Max();
        Console.WriteLine(string.Format(inv, "largest size within half the frame budget here: {0}", fits));
        Console.WriteLine(string.Format(inv,
            "bound: {0} live particles per emitter (ParticleGenerator.DefaultMaxLiveParticles): one emitter at the bound takes {1:0.00} ms a frame ({2:0%}); " +
            "two ({3} live) are timed by bench -- fluid",
            bound, Ms(frameMs, bound), Ms(frameMs, bound) / BudgetMs, 2 * bound));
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
        var content = Paths.Content() ?? throw new InvalidOperationException("no content folder found (run from the repository)");
        var (scene, level) = FluidBench.Tank(content);
        var template = scene.LoadTemplate(SceneNames.ParticleTemplate) ?? throw new InvalidOperationException("no particle template in content");
        int columns = (int)((FluidBench.Width - Spacing) / Spacing);
        for (int i = 0; i < live - EmitterBound; i++)
        {
            var at = new Vector2(-FluidBench.Width / 2 + Spacing * (0.75f + i % columns + (i / columns % 2) * 0.5f), Spacing * (0.5f + 0.87f * (i / columns)));
            scene.Instantiate(template, at, 0, level).GetComponent<DynamicParticle>()!.SetState(S.WATER);
        }
        var emitter = scene.CreateObject("Emitter", level);
        emitter.Position = new Vector2(0.3f, FluidBench.Height - 0.5f);
        emitter.AddComponent(new ParticleGenerator { particlesParent = level, MaxLiveParticles = EmitterBound, particleForce = new Vector2(0, -20) });
        scene.Frame(0);
        return scene;
    }
}
