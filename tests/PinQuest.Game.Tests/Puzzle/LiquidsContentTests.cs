/*
 * Runs pool and ball templates from the game's content inside a small walled tank. One test pours
 * water onto lava or stone and follows the mixing from first contact until smoke has cleared and
 * the stone surface is in place. The other lines up plain balls beside a blue one and checks that
 * the colour reaches the far end without changing their size.
 */
using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Puzzle;

/// <summary>The shipped pools and balls behave as levels rely on.</summary>
public class LiquidsContentTests
{
    /// <summary>
    /// The floor's top is at -0.85 and the walls' inner faces are at -0.65 and 0.65, which keeps
    /// bodies pressed together.
    /// </summary>
    private const string Tank =
        """{ "name": "Floor", "at": [0, -1], "components": { "BoxCollider": { "Size": [3, 0.3] } } }, """ +
        """{ "name": "WallL", "at": [-0.8, 0], "components": { "BoxCollider": { "Size": [0.3, 2.4] } } }, """ +
        """{ "name": "WallR", "at": [0.8, 0], "components": { "BoxCollider": { "Size": [0.3, 2.4] } } }""";

    [Theory]
    [InlineData("pool.lava")]
    [InlineData("pool.stone.small")]
    public void A_shipped_water_pool_poured_onto_lava_or_stone_turns_wholly_to_stone(string below)
    {
        var store = new MemoryPreferenceStore();
        using var scene = ShippedContent.Load(store, Tank,
            $$"""{ "use": "{{below}}", "name": "Below", "at": [0, -0.5] }""",
            """{ "use": "pool.water", "name": "Above", "at": [0, 0.6] }""");
        GameSounds.Register(scene.Audio);
        var water = scene.Level("Above").GetComponentsInChildren<Water>();
        // Besides fixing the pool's size, this stops the later checks over the water from passing
        // on an empty list.
        Assert.Equal(22, water.Count);
        int frames = 0;
        // Stops at the first mix, because the smoke looked for next is short-lived.
        for (; frames < 120 && !water.Any(w => w.onetime); frames++) scene.Frames(1);
        var first = water.First(w => w.onetime);
        Assert.Single(first.GameObject.Children, c => c.GetComponent<DestroyPartical>() != null);
        // Tops the run up to 330 frames in total, however long the first mix took.
        scene.Frames(330 - frames);

        Assert.All(water, w => Assert.Equal((true, Tags.MixLavaandWater), (w.onetime, w.GameObject.Tag)));
        var lava = scene.Level("Below").GetComponentsInChildren<Lava>();
        // If the pool below holds no lava, this list is empty, the check passes and the expected
        // hisses are those of the water alone.
        Assert.All(lava, l => Assert.True(l.onetime));
        // each body that mixed hissed once, on the game's own hiss
        Assert.Equal(water.Count + lava.Count, scene.Audio.PlaysOf(GameSounds.MixHiss).Count());
        // the smoke of the first mixes has cleared; stone has taken its rough surface
        Assert.Same(first.MaterialAffterMix, first.GetComponent<CircleCollider>()!.Material);
        Assert.DoesNotContain(first.GameObject.Children, c => c.GetComponent<DestroyPartical>() != null);
    }

    [Fact]
    public void Shipped_plain_balls_fill_from_a_coloured_one_and_keep_their_size()
    {
        var store = new MemoryPreferenceStore();
        // Centres are 0.28 apart and only the first ball is coloured, so P3 can be filled only
        // through P1 and P2.
        using var scene = ShippedContent.Load(store, Tank,
            """{ "use": "ball.blue", "name": "Blue", "at": [-0.42, -0.7] }""",
            """{ "use": "ball", "name": "P1", "at": [-0.14, -0.7], "set": { "Balls.Traser": "ball/blue" } }""",
            """{ "use": "ball", "name": "P2", "at": [0.14, -0.7], "set": { "Balls.Traser": "ball/blue" } }""",
            """{ "use": "ball", "name": "P3", "at": [0.42, -0.7], "set": { "Balls.Traser": "ball/blue" } }""");
        var p3 = scene.Level("P3");
        // Measured before any frame runs, while P3 is still plain, so a change of size on filling
        // would show.
        float size = p3.GetComponent<SpriteRenderer>()!.WorldSize.X;
        scene.Frames(120);
        foreach (var name in new[] { "P1", "P2", "P3" })
        {
            var ball = scene.Level(name);
            Assert.Equal(Tags.Ball, ball.Tag);
            Assert.Equal("ball/blue", ball.GetComponent<SpriteRenderer>()!.Sprite);
            Assert.Equal(size, ball.GetComponent<SpriteRenderer>()!.WorldSize.X, 4);
        }
    }
}
