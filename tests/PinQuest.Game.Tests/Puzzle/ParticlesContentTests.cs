/*
 * Loads the emitter templates from the game's content and checks what they pour into the level.
 * One test covers the kind of particle, its visible image and the default limit on live particles.
 * The other lets the level's own settings lower that limit and counts what is left after it has
 * been passed.
 */
using PinQuest.Game;
using PinQuest.Platform;
using S = PinQuest.Game.DynamicParticle.STATES;

namespace PinQuest.Game.Tests.Puzzle;

/// <summary>The shipped particle resource and emitters.</summary>
public class ParticlesContentTests
{
    [Theory]
    [InlineData("particle.emitter", S.WATER, "Water")]
    [InlineData("particle.emitter.lava", S.LAVA, "Lava")]
    [InlineData("particle.emitter.gas", S.GAS, "Gas")]
    public void A_shipped_emitter_pours_particles_of_its_kind_into_its_own_level(string emitter, S state, string image)
    {
        var store = new MemoryPreferenceStore();
        using var scene = ShippedContent.Load(store, $$"""{ "use": "{{emitter}}", "name": "Emitter", "at": [0, 2] }""");
        scene.Frames(10);
        var level = scene.Find("Level")!;
        var poured = level.GetComponentsInChildren<DynamicParticle>();
        // Ten frames with at most one particle each set the upper end, with one to spare.
        Assert.InRange(poured.Count, 5, 11);
        Assert.All(poured, p =>
        {
            Assert.Equal(state, p.currentState);
            Assert.Equal(image, p.currentImage!.Name);
            Assert.True(p.currentImage.ActiveSelf);
            // Exactly one image child may be visible, so the previous one must be hidden when the
            // state is set.
            Assert.Single(p.GameObject.Children, c => c.ActiveSelf);
        });
        Assert.Equal(ParticleGenerator.DefaultMaxLiveParticles, scene.Level("Emitter").GetComponent<ParticleGenerator>()!.MaxLiveParticles);
    }

    [Fact]
    public void A_level_can_lower_an_emitters_bound()
    {
        var store = new MemoryPreferenceStore();
        using var scene = ShippedContent.Load(store,
            """{ "use": "particle.emitter", "name": "Emitter", "at": [0, 2], "set": { "ParticleGenerator.MaxLiveParticles": 12 } }""");
        scene.Frames(60);
        scene.Frames(1);
        // Particles already marked for removal can still be in the tree, so they are left out of
        // the count.
        Assert.Equal(12, scene.Find("Level")!.GetComponentsInChildren<DynamicParticle>().Count(p => !p.GameObject.IsDestroying));
    }
}
