/*
 * Tests single particles and the emitter that pours them: states, movement, limits and removal.
 * ParticleTemplate must run before anything is spawned, because Spawn and the emitter both take
 * their particles from that template. Spawn makes one particle in a chosen state, while Emitter
 * sets up a scene with a generator and a separate parent to collect what it pours. Gravity is
 * switched off where a test needs speeds that come only from the particle or the emitter.
 */
using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;
using S = PinQuest.Game.DynamicParticle.STATES;

namespace PinQuest.Game.Tests.Puzzle;

public class ParticlesTests
{
    /// <summary>The particle resource as content provides it: a small circle body with one image child per state.</summary>
    private static GameObject ParticleTemplate(PuzzleScene s)
    {
        var t = s.Scene.CreateTemplate("DynamicParticle", SceneNames.ParticleTemplate);
        t.Tag = Tags.DynamicParticle;
        t.AddComponent<Rigidbody>();
        t.AddComponent<CircleCollider>().Radius = 0.05f;
        // The order sets the image numbers used in the tests: 0 for water, 1 for gas and 2 for
        // lava. They start hidden, so a visible one was turned on by a state change.
        var images = new[] { "Water", "Gas", "Lava" }.Select(n =>
        {
            var img = s.Scene.CreateInTemplate(n, t);
            img.SetActive(false);
            return img;
        }).ToArray();
        t.AddComponent(new DynamicParticle { particleImages = images, currentImage = images[0] });
        return t;
    }

    private static DynamicParticle Spawn(PuzzleScene s, Vector2 at, S state = S.WATER)
    {
        var p = s.Scene.Instantiate(s.Scene.LoadTemplate(SceneNames.ParticleTemplate)!, at, 0).GetComponent<DynamicParticle>()!;
        p.SetState(state);
        return p;
    }

    private static int ShownImage(DynamicParticle p)
    {
        // Fails unless exactly one image is visible and it is the one the particle calls current,
        // so callers get both checks along with the index.
        var shown = p.particleImages.Select((img, i) => (img, i)).Where(x => x.img.ActiveSelf).ToList();
        Assert.Single(shown);
        Assert.Same(p.currentImage, shown[0].img);
        return shown[0].i;
    }

    /// <summary>
    /// The bound of 1000 is far above what these tests pour, so it matters only where a test lowers
    /// it. The caller must dispose the returned scene.
    /// </summary>
    private static (PuzzleScene s, ParticleGenerator gen, GameObject parent) Emitter(S state, int lifetime = 3, int bound = 1000, bool gravity = true)
    {
        var s = new PuzzleScene(gravity);
        ParticleTemplate(s);
        var parent = s.Obj("Particles", Vector2.Zero);
        var gen = s.Obj("Emitter", new Vector2(1, 2)).AddComponent(new ParticleGenerator
        {
            particlesState = state, PARTICLE_LIFETIME = lifetime, particlesParent = parent, MaxLiveParticles = bound,
        });
        return (s, (ParticleGenerator)gen, parent);
    }

    /// <summary>
    /// The emitter's lifetime is 4, and gas gets half of it. Gas also has no gravity and moves to
    /// its own layer.
    /// </summary>
    [Theory]
    [InlineData(S.WATER, 1.0f, 0, "Default", 4f)]
    [InlineData(S.LAVA, 0.3f, 2, "Default", 4f)]
    [InlineData(S.GAS, 0f, 1, "Gas", 2f)]
    public void A_poured_particle_takes_the_emitters_state(S state, float gravityScale, int image, string layer, float lifetime)
    {
        var (s, _, parent) = Emitter(state, lifetime: 4);
        using var fixture = s;
        s.Frames(1);
        var p = Assert.Single(parent.Children).GetComponent<DynamicParticle>()!;
        Assert.Equal(state, p.currentState);
        Assert.Equal(gravityScale, p.GetComponent<Rigidbody>()!.GravityScale);
        Assert.Equal(image, ShownImage(p));
        Assert.Equal(layer, p.GameObject.LayerName());
        Assert.Equal(lifetime, p.particleLifeTime);
        Assert.Equal(new Vector2(1, 2), p.GameObject.Position);
    }

    [Fact]
    public void The_emitter_pours_one_particle_per_frame_at_most_and_none_while_paused()
    {
        var (s, gen, parent) = Emitter(S.WATER, gravity: false);
        using var fixture = s;
        // Thirty frames last 0.5 s. Waiting two whole frames for each particle gives the lower
        // figure of 15, and 0.5 / 0.025 plus one at the start gives 21.
        s.Frames(30);
        // 0.5 s at one particle per 0.025 s, but no frame pours twice
        Assert.InRange(parent.ChildCount, 15, 21);
        s.Scene.Time.TimeScale = 0;
        int before = parent.ChildCount;
        s.Frames(30);
        Assert.Equal(before, parent.ChildCount);
        s.Scene.Time.TimeScale = 1;
        s.Frames(4);
        Assert.True(parent.ChildCount > before);
        // The run is shorter than the three-second lifetime, so nothing has expired and both
        // counts must agree.
        Assert.Equal(parent.ChildCount, gen.LiveCount);
    }

    [Fact]
    public void The_emitters_force_launches_each_particle_despite_the_velocity_reset()
    {
        var (s, gen, parent) = Emitter(S.LAVA, gravity: false);
        using var fixture = s;
        // Without gravity, sideways speed can come only from this force. Setting a state clears a
        // particle's velocity, so the force has to take effect after that.
        gen.particleForce = new Vector2(30, 0);
        s.Frames(2);
        var first = parent.GetChild(0).GetComponent<Rigidbody>()!;
        Assert.True(first.Velocity.X > 0.1f, first.Velocity.ToString(null, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Water_touching_lava_turns_to_gas_and_nothing_else_changes_a_state()
    {
        using var s = new PuzzleScene();
        ParticleTemplate(s);
        s.Floor(new Vector2(0, -0.1f), new Vector2(4, 0.1f));
        // Three pairs stand at x 0, 1 and -1: water above lava, water above water and lava above
        // water. The lower ones rest on the floor, whose top is at -0.05, and the upper ones fall
        // onto them.
        var lava = Spawn(s, new Vector2(0, 0.0f), S.LAVA);
        var water = Spawn(s, new Vector2(0, 0.3f), S.WATER);
        var waterOnWater = Spawn(s, new Vector2(1, 0.0f), S.WATER);
        var waterAbove = Spawn(s, new Vector2(1, 0.3f), S.WATER);
        var lavaOnWater = Spawn(s, new Vector2(-1, 0.3f), S.LAVA);
        var waterBelow = Spawn(s, new Vector2(-1, 0.0f), S.WATER);

        S[] States() => new[] { lava, water, waterOnWater, waterAbove, lavaOnWater, waterBelow }.Select(p => p.currentState).ToArray();
        // Stops in the frame of the change, so that the cleared velocity can be read before the
        // gas starts to rise.
        for (int i = 0; i < 60 && water.currentState == S.WATER; i++) s.Frames(1);

        Assert.Equal(S.GAS, water.currentState);
        Assert.Equal(1, ShownImage(water));
        Assert.Equal(Vector2.Zero, water.GetComponent<Rigidbody>()!.Velocity);
        s.Seconds(1f);
        // lava stays lava whichever side it meets water from; water on water stays water
        Assert.Equal(new[] { S.LAVA, S.GAS, S.WATER, S.WATER, S.LAVA, S.GAS }, States());
    }

    [Fact]
    public void Asking_for_the_state_a_particle_has_changes_nothing_and_none_removes_it()
    {
        using var s = new PuzzleScene(gravity: false);
        ParticleTemplate(s);
        var p = Spawn(s, Vector2.Zero, S.LAVA);
        // Time has to move on, otherwise a wrongly restarted clock would show the same start time.
        s.Seconds(0.5f);
        var body = p.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector2(2, 1);
        float since = p.startTime;
        p.SetState(S.LAVA);
        Assert.Equal((new Vector2(2, 1), since), (body.Velocity, p.startTime));

        p.SetState(S.WATER);
        // A real change of state clears the velocity and restarts the particle's clock at the
        // current time.
        Assert.Equal((Vector2.Zero, (float)s.Scene.Time.Time), (body.Velocity, p.startTime));
        Assert.True(p.startTime > since);
        p.SetState(S.NONE);
        // Removal is complete only after another frame.
        s.Frames(1);
        Assert.False(p.GameObject.IsAlive);
    }

    /// <summary>
    /// The width grows by the sideways speed divided by 30, whatever its direction: 6 gives 1 + 0.2
    /// and -15 gives 1 + 0.5. The vertical speed of 40 adds nothing.
    /// </summary>
    [Theory]
    [InlineData(6f, -3f, 1.2f)]
    [InlineData(-15f, 40f, 1.5f)]
    [InlineData(0f, 0f, 1f)]
    public void A_moving_particle_stretches_its_image_with_its_horizontal_speed(float vx, float vy, float stretch)
    {
        using var s = new PuzzleScene(gravity: false);
        ParticleTemplate(s);
        var p = Spawn(s, Vector2.Zero, S.WATER);
        s.Frames(1);
        p.GetComponent<Rigidbody>()!.Velocity = new Vector2(vx, vy);
        // Called directly, so no physics step can alter the speed between setting it and measuring
        // the image.
        p.MovementAnimation();
        Assert.Equal(stretch, p.currentImage!.LocalScale.X, 4);
        Assert.Equal(1f, p.currentImage.LocalScale.Y);
    }

    /// <summary>
    /// The limit itself is excluded: at 49 the gas is still pushed, at exactly 50 it is not.
    /// </summary>
    [Theory]
    [InlineData(49f, true)]
    [InlineData(50f, false)]
    [InlineData(80f, false)]
    public void Gas_floats_up_until_it_rises_at_50(float rising, bool pushed)
    {
        using var s = new PuzzleScene(gravity: false);
        ParticleTemplate(s);
        var p = Spawn(s, Vector2.Zero, S.GAS);
        s.Frames(1);
        var body = p.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector2(0, rising);
        // the push asked for in the spawn frame lands in this step
        s.Frames(1);
        // Read after that earlier push has landed, so a further rise over the next three frames
        // can come only from new pushes.
        float v0 = body.Velocity.Y;
        s.Frames(3);
        Assert.Equal(pushed, body.Velocity.Y > v0 + 0.01f);
        if (!pushed) Assert.Equal(v0, body.Velocity.Y, 3);
    }

    [Fact]
    public void An_emitter_at_its_bound_removes_its_oldest_particles_and_keeps_the_newest()
    {
        var (s, gen, parent) = Emitter(S.WATER, bound: 5, gravity: false);
        using var fixture = s;
        gen.particleForce = new Vector2(0, -20);
        var poured = new List<GameObject>();
        void Pour(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                s.Frames(1);
                // Removed particles drop out of the parent, so each newcomer is noted in the frame
                // it appears. The list keeps the full pouring order.
                foreach (var c in parent.Children) if (!poured.Contains(c)) poured.Add(c);
            }
        }

        Pour(20);
        Assert.True(poured.Count >= 10);
        var alive = parent.Children.Where(c => c.IsAlive && !c.IsDestroying).ToList();
        // Comparing with the last five poured checks both which particles survive and their order.
        Assert.Equal(poured.TakeLast(5), alive);
        Assert.Equal(5, gen.LiveCount);

        // a particle removed some other way frees its place: the next pour removes nobody else
        var keep = alive.Take(4).ToList();
        // The newest goes and the four older ones stay. If its place were not freed, the next pour
        // would remove the oldest of those four.
        alive[^1].GetComponent<DynamicParticle>()!.SetState(S.NONE);
        s.Frames(1);
        int before = poured.Count;
        while (poured.Count == before) Pour(1);
        Assert.All(keep, k => Assert.True(k.IsAlive));
        Assert.Equal(5, gen.LiveCount);
    }

    [Fact]
    public void An_emitter_without_the_particle_resource_says_so_once_and_pours_nothing()
    {
        using var s = new PuzzleScene(gravity: false);
        var level = s.Obj("Level", Vector2.Zero);
        s.Obj("Emitter", Vector2.Zero, parent: level).AddComponent<ParticleGenerator>();
        // Thirty frames give the emitter many chances to pour, yet the error must be logged once
        // and not per attempt.
        s.Frames(30);
        Assert.Single(s.Scene.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(SceneNames.ParticleTemplate));
        // The one child left is the emitter itself.
        Assert.Single(level.Children);
    }
}
