/*
 * Covers water and lava turning to stone, colour spreading between balls, balls lost in lava, a
 * target point that closes and gas touched by the hero. Liquid, PoolScene and Row build pools of
 * touching bodies, and Ball builds a coloured or a plain ball. Contacts come from the physics
 * simulation, so the tests place bodies where they must touch, let time pass and read tags,
 * layers, materials and hearts. Pool tests start from PoolScene, because Liquid needs its smoke
 * template and sound clip.
 */
using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;
using PinQuest.Platform.Audio;

namespace PinQuest.Game.Tests.Puzzle;

public class LiquidsTests
{
    private const float R = 0.1f;
    /// <summary>
    /// Shared by all bodies here, so tests can tell by reference whether the mixed material has
    /// been applied.
    /// </summary>
    private static readonly PhysicsMaterial Rough = new() { Friction = 0.9f };

    /// <summary>One pool body as level content builds it: liquid look, hidden stone look, hiss, circle body.</summary>
    private static LiquidBody Liquid(PuzzleScene s, string tag, Vector2 at)
    {
        var o = s.Drop(tag + "Drop", at, tag, R);
        o.SetLayer("Liquid");
        o.AddComponent(new MeshRenderer { Shape = MeshShape.Circle, Size = new Vector2(2 * R, 2 * R) });
        o.AddComponent(new AudioSource { Clip = SynthClips.Click });
        var stone = s.Obj("Stone", at, parent: o);
        // The stone look starts hidden and is the first child, which is where IsStone looks for
        // it.
        stone.SetActive(false);
        // Any tag other than lava gives a water body.
        LiquidBody body = tag == Tags.Lava ? new Lava() : new Water();
        body.MaterialAffterMix = Rough;
        body.Smokeparticle = s.Scene.LoadTemplate("Smoke");
        o.AddComponent(body);
        return body;
    }

    private static PuzzleScene PoolScene()
    {
        var s = new PuzzleScene();
        SynthClips.RegisterExamples(s.Scene.Audio);
        var smoke = s.Scene.CreateTemplate("Smoke", "Smoke");
        smoke.LocalPosition = new Vector2(0, 0.2f);
        return s;
    }

    /// <summary>A row of touching bodies on a floor between two walls, so each keeps pressing on its neighbours.</summary>
    private static List<LiquidBody> Row(PuzzleScene s, float x0, params string[] tags)
    {
        // Neighbours sit 0.19 apart while their diameter is 0.2, so they overlap by 0.01 and are
        // in contact from the start.
        const float step = 2 * R - 0.01f;
        float width = tags.Length * step;
        // The floor's top lies at -R, just under the bodies. The left wall touches the first body
        // and the right wall overlaps the last by 0.02, which squeezes the row. For two bodies
        // from x 0, the last one ends at 0.29 and the wall begins at 0.27.
        s.Floor(new Vector2(x0 + width / 2 - R, -R - 0.1f), new Vector2(width + 0.6f, 0.2f));
        s.Floor(new Vector2(x0 - R - 0.1f, 0.2f), new Vector2(0.2f, 0.8f));
        s.Floor(new Vector2(x0 + width - R + 0.09f, 0.2f), new Vector2(0.2f, 0.8f));
        return tags.Select((t, i) => Liquid(s, t, new Vector2(x0 + i * step, 0))).ToList();
    }

    /// <summary>
    /// Demands each sign of the change together: flag, tag, layer, hidden liquid look and visible
    /// stone look. A half-changed body does not count.
    /// </summary>
    private static bool IsStone(LiquidBody b) =>
        b.onetime && b.GameObject.Tag == Tags.MixLavaandWater && b.GameObject.Layer == 0
        && b.GetComponent<MeshRenderer>()!.Enabled == false && b.GameObject.GetChild(0).ActiveSelf;

    /// <summary>
    /// A stored sound setting of 0 lets the hiss play and 1 silences it. The mixing itself must be
    /// the same in both cases.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Where_water_meets_lava_both_pools_turn_to_stone_one_contact_after_another(int soundSetting, bool hiss)
    {
        using var s = PoolScene();
        s.Store.SetInt(Keys.Sound, soundSetting);
        string w = Tags.Water, l = Tags.Lava;
        var pool = Row(s, -1.2f, w, w, w, w, w, l, l, l, l, l);
        // Three water bodies behind their own walls, touching no lava, show that mixing needs
        // contact and does not reach all water in the scene.
        var apart = Row(s, 1.5f, w, w, w);
        s.Frames(1);

        var stonesByStep = new List<int>();
        // LastOrDefault gives 0 while the list is empty, so the loop can start. It ends once the
        // whole pool is stone or after 120 frames.
        for (int i = 0; i < 120 && stonesByStep.LastOrDefault() < pool.Count; i++)
        {
            s.Frames(1);
            stonesByStep.Add(pool.Count(IsStone));
        }

        Assert.All(pool, b => Assert.True(IsStone(b), b.GameObject.Path));
        // the front runs through the pools contact by contact, not all in the step they first touch
        int first = stonesByStep.FindIndex(n => n > 0);
        // The first contact turns at least one pair, yet at least two of the ten bodies must still
        // be liquid after that step.
        Assert.InRange(stonesByStep[first], 2, pool.Count - 2);
        // From the first stones to the last, the change must cover at least three recorded steps.
        Assert.True(stonesByStep.Count - first > 2);
        Assert.All(apart, b => Assert.Equal((false, Tags.Water), (b.onetime, b.GameObject.Tag)));
        Assert.All(pool, b => Assert.Single(b.GameObject.Children, c => c.Name == "Smoke"));
        Assert.Equal(hiss ? pool.Count : 0, s.Scene.Audio.PlaysOf(SynthClips.Click).Count());
    }

    [Fact]
    public void Stone_takes_its_mixed_material_four_seconds_after_it_forms()
    {
        using var s = PoolScene();
        var pool = Row(s, 0, Tags.Water, Tags.Lava);
        s.Frames(3);
        Assert.All(pool, b => Assert.True(b.onetime));
        // Three frames and 3.8 s stay short of the four seconds, and the further 0.3 s goes past
        // them. The material must change between these two checks.
        s.Seconds(3.8f);
        Assert.All(pool, b => Assert.NotSame(Rough, b.GetComponent<CircleCollider>()!.Material));
        s.Seconds(0.3f);
        Assert.All(pool, b => Assert.Same(Rough, b.GetComponent<CircleCollider>()!.Material));
    }

    [Theory]
    [InlineData(Tags.Water, Tags.MixLavaandWater, true)]
    [InlineData(Tags.Lava, Tags.MixLavaandWater, true)]
    [InlineData(Tags.Water, Tags.Water, false)]
    [InlineData(Tags.Lava, Tags.Lava, false)]
    [InlineData(Tags.Water, Tags.Ball, false)]
    public void A_liquid_body_turns_to_stone_only_against_the_other_liquid_or_stone(string liquid, string neighbour, bool mixes)
    {
        using var s = PoolScene();
        var body = Liquid(s, liquid, new Vector2(0, 0));
        s.Floor(new Vector2(0, -R - 0.1f), new Vector2(2, 0.2f));
        // The sideways offset of 0.19 is just under the two radii together, 0.2, so the falling
        // neighbour touches the body's side. It is a bare body with a tag, so the tag alone
        // decides the outcome and the neighbour keeps its own.
        var other = s.Drop("Neighbour", new Vector2(0.19f, 0.3f), neighbour, R);
        s.Seconds(1f);
        Assert.Equal(mixes, body.onetime);
        Assert.Equal(mixes ? Tags.MixLavaandWater : liquid, body.GameObject.Tag);
        Assert.Equal(neighbour, other.Tag);
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 3)]
    public void Live_lava_on_the_weapon_loses_the_level_and_stone_does_not(bool stoneFirst, int heartsLeft)
    {
        using var s = PoolScene();
        var weapon = s.Obj("Weapon", new Vector2(0, -0.5f), Tags.Wappen);
        weapon.AddComponent<BoxCollider>().Size = new Vector2(0.7f, 0.7f);
        var lava = Liquid(s, Tags.Lava, new Vector2(0, 1));
        s.Frames(1);
        // Calling the mix directly makes the body stone before it lands on the weapon, with no
        // water in the scene.
        if (stoneFirst) lava.whenWaterAndLavaMix();
        s.Seconds(1.5f);
        Assert.Equal(!stoneFirst, s.Game.gameover);
        // Losing costs one heart, from 3 to 2.
        Assert.Equal(heartsLeft, s.Hearts);
    }

    /// <summary>A ball as the templates make it: scale 0.2, so filling it keeps its size.</summary>
    private static GameObject Ball(PuzzleScene s, Vector2 at, bool coloured, Color tint)
    {
        // Plain balls start untagged, so a Ball tag found on one later shows that it was filled.
        var b = s.Obj(coloured ? "Coloured" : "Plain", at, coloured ? Tags.Ball : "Untagged");
        b.LocalScale = new Vector2(0.2f, 0.2f);
        b.AddComponent<Rigidbody>();
        // At scale 0.2 this comes to a radius of 0.15, which the floor and wall positions in the
        // tests are based on.
        b.AddComponent<CircleCollider>().Radius = 0.75f;
        b.AddComponent(new SpriteRenderer { Sprite = coloured ? "ball/yellow" : "ball/plain", Color = tint });
        b.AddComponent(new Balls { Traser = "ball/filled" });
        return b;
    }

    [Fact]
    public void Colour_spreads_from_a_coloured_ball_through_a_heap_of_plain_ones()
    {
        using var s = new PuzzleScene();
        var gold = new Color(1f, 0.8f, 0.1f);
        s.Floor(new Vector2(0.5f, -0.25f), new Vector2(3, 0.2f));
        s.Floor(new Vector2(-0.3f, 0.2f), new Vector2(0.2f, 0.8f));
        s.Floor(new Vector2(1.56f, 0.2f), new Vector2(0.2f, 0.8f));
        var source = Ball(s, new Vector2(-0.05f, 0), true, gold);
        // A spacing of 0.29 against a diameter of 0.3 keeps each ball touching the next, so the
        // colour can pass along the line of five.
        var plain = Enumerable.Range(1, 5).Select(i => Ball(s, new Vector2(-0.05f + i * 0.29f, 0), false, Color.White)).ToList();
        s.Seconds(2f);

        Assert.All(plain, b =>
        {
            Assert.Equal(Tags.Ball, b.Tag);
            Assert.Equal(gold, b.GetComponent<SpriteRenderer>()!.Color);
            Assert.Equal("ball/filled", b.GetComponent<SpriteRenderer>()!.Sprite);
            Assert.Equal(new Vector2(0.2f, 0.2f), b.LocalScale);
        });
        Assert.Equal("ball/yellow", source.GetComponent<SpriteRenderer>()!.Sprite);
        // The cue is limited in rate, so fills close together may share one. The count can be
        // anything from 1 to 5.
        Assert.InRange(s.Cues("Mode1CoinCollect"), 1, plain.Count);
    }

    [Fact]
    public void Two_coloured_balls_keep_their_own_colours()
    {
        using var s = new PuzzleScene();
        s.Floor(new Vector2(0, -0.25f), new Vector2(3, 0.2f));
        var red = Ball(s, new Vector2(0, 0), true, new Color(1, 0, 0));
        var blue = Ball(s, new Vector2(0.29f, 0), true, new Color(0, 0, 1));
        s.Seconds(1f);
        Assert.Equal(new Color(1, 0, 0), red.GetComponent<SpriteRenderer>()!.Color);
        Assert.Equal(new Color(0, 0, 1), blue.GetComponent<SpriteRenderer>()!.Color);
        // Ball gives both coloured balls this sprite, so a filled sprite here would mean that one
        // had taken the other's colour.
        Assert.Equal("ball/yellow", blue.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(0, s.Cues("Mode1CoinCollect"));
    }

    [Theory]
    [InlineData(Tags.Lava, true)]
    [InlineData(Tags.MixLavaandWater, false)]
    [InlineData(Tags.Water, false)]
    public void A_ball_on_lava_loses_the_level_once_and_every_such_ball_is_swallowed(string ground, bool lava)
    {
        using var s = new PuzzleScene();
        var pit = s.Obj("Pit", new Vector2(0, -1), ground);
        pit.AddComponent<BoxCollider>().Size = new Vector2(2, 0.4f);
        var first = Ball(s, new Vector2(0, 0), false, Color.White);
        s.Seconds(1.5f);
        Assert.Equal(!lava, first.IsAlive);
        Assert.Equal(lava, s.Game.gameover);

        // Dropped after the level may already be lost. Lava must still swallow it, but the hearts
        // stay at 2 because the loss is counted once.
        var second = Ball(s, new Vector2(0.3f, 0), true, Color.White);
        s.Seconds(1.5f);
        Assert.Equal(!lava, second.IsAlive);
        Assert.Equal(lava ? 2 : 3, s.Hearts);
    }

    [Fact]
    public void A_target_point_lets_the_first_ball_through_and_then_closes()
    {
        using var s = new PuzzleScene();
        var target = s.Obj("Target", new Vector2(0, -0.5f), Tags.TargetPoint);
        var gate = target.AddComponent<CircleCollider>();
        gate.Radius = 0.3f;
        gate.IsTrigger = true;
        s.Floor(new Vector2(0, -1), new Vector2(2, 0.2f));
        // Falls from 0.5 into the gate, whose upper edge is at -0.2. The gate closes by switching
        // off its own collider.
        Ball(s, new Vector2(0, 0.5f), false, Color.White);
        s.Seconds(1f);
        Assert.False(gate.Enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Gas_the_hero_touches_drifts_onto_the_gas_layer_even_in_a_lost_level(bool lost)
    {
        using var s = new PuzzleScene();
        // Losing first costs a heart, which explains the 2 expected below, and shows that gas
        // still reacts after the loss.
        if (lost) s.Game.GameOver();
        var hero = s.Obj("Hero", new Vector2(0, -0.5f), Tags.Player);
        hero.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 1f);
        var gas = s.Drop("Gas", new Vector2(0, 0.5f), "Untagged", 0.14f);
        gas.AddComponent<Gass>();
        var bystander = s.Drop("Gas2", new Vector2(1.5f, 0.5f), "Untagged", 0.14f);
        bystander.AddComponent<Gass>();
        // The second gas body lands on this piece of floor, so it has a contact as well, but not
        // with the hero, and must keep its layer.
        s.Floor(new Vector2(1.5f, -0.5f), new Vector2(0.6f, 0.2f));
        s.Seconds(1f);
        Assert.Equal(SceneNames.GasLayer, gas.LayerName());
        Assert.Equal(SceneNames.DefaultLayer, bystander.LayerName());
        Assert.Equal(lost ? 2 : 3, s.Hearts);
    }
}
