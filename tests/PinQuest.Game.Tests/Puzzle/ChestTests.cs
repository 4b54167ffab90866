/*
 * Drives two kinds of chest through a running game: one that opens when the hero walks into its
 * trigger, and one that falls onto a slab and reacts according to the slab's tag. Level builds the
 * scene and the walking hero, ChestObject adds a bare chest, and Fall builds on both to stage the
 * drop. Tests then move objects by hand, let frames pass and read sprites, flags and the game's
 * win and loss state. The helpers hand back the fixture inside a tuple, so each test binds it to a
 * using variable to have it disposed.
 */
using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Puzzle;

public class ChestTests
{
    private const float Dt = FlowFixture.Dt;

    /// <summary>A level being played, with a hero walking (kinematic, moved by the test).</summary>
    private static (FlowFixture f, GameObject level, CharacterMove hero) Level()
    {
        var f = new FlowFixture();
        f.Start(0, 0);
        var level = f.Scene.CreateObject("TestLevel");
        var heroObj = f.Scene.CreateObject("Hero", level);
        heroObj.Tag = Tags.Player;
        heroObj.Position = new Vector2(-2, 0);
        heroObj.AddComponent<Rigidbody>().BodyType = BodyType.Kinematic;
        heroObj.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 1f);
        var hero = heroObj.AddComponent<CharacterMove>();
        f.Scene.Frame(Dt);
        // The hero has to be walking before a test begins, otherwise the later check that the
        // chest stopped him would prove nothing.
        hero.Move = true;
        return (f, level, hero);
    }

    /// <summary>
    /// Leaves out the collider and the chest component, which callers add to suit their case. The
    /// inactive Coins object is the first child, and tests find it with GetChild(0), so nothing may
    /// be added to the chest before it.
    /// </summary>
    private static GameObject ChestObject(FlowFixture f, GameObject level, float rotation)
    {
        var chest = f.Scene.CreateObject("Chest", level);
        chest.Tag = Tags.TeaserBox;
        chest.Rotation = rotation;
        chest.AddComponent<SpriteRenderer>().Sprite = "props/chest_closed";
        f.Scene.CreateObject("Coins", chest).SetActive(false);
        return chest;
    }

    /// <summary>
    /// Rotations of 0.1 and 360 degrees count as upright, while 0.3 and -12 count as tilted, so the
    /// limit lies between 0.1 and 0.3. A tilted chest opens later, which moves the win from 1.0 s
    /// to 1.5 s after the hero enters.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 1.0f)]
    [InlineData(0.1f, false, 1.0f)]
    [InlineData(360f, false, 1.0f)]
    [InlineData(0.3f, true, 1.5f)]
    [InlineData(-12f, true, 1.5f)]
    public void The_hero_entering_a_chest_stops_and_wins_a_second_after_it_opens(float rotation, bool tilted, float winAfter)
    {
        var (f, level, hero) = Level();
        using var fixture = f;
        var chest = ChestObject(f, level, rotation);
        var anim = chest.AddComponent<Animator>();
        var trigger = chest.AddComponent<BoxCollider>();
        trigger.Size = new Vector2(0.9f, 0.7f);
        trigger.IsTrigger = true;
        var box = (NormalTreaserBox)chest.AddComponent(new NormalTreaserBox { Open = "props/chest_open" });
        f.Scene.Frame(Dt);
        // The animator must be off after the first frame, because finding it on later is how the
        // test recognises the tilted case.
        Assert.False(anim.Enabled);

        // The hero is 0.5 wide, so at -0.3 his right edge is at -0.05, well past the unrotated
        // trigger's left edge at -0.45. From -2 he reached no further than -1.75.
        hero.GameObject.Position = new Vector2(-0.3f, 0);
        f.Scene.Frame(Dt);
        Assert.True(box.onetime);
        Assert.False(hero.Move);
        var sprite = chest.GetComponent<SpriteRenderer>()!;
        // An upright chest shows its open sprite and coins in the frame of entry. A tilted one
        // runs its animator first and still looks closed.
        Assert.Equal(tilted, anim.Enabled);
        Assert.Equal(tilted ? "props/chest_closed" : "props/chest_open", sprite.Sprite);
        Assert.Equal(!tilted, chest.GetChild(0).ActiveSelf);

        // Half a second covers the tilted chest's delay, so from here both cases must look the
        // same.
        f.Seconds(0.5f);
        Assert.Equal("props/chest_open", sprite.Sprite);
        Assert.True(chest.GetChild(0).ActiveSelf);

        // One frame has already passed since entry, so this wait ends about two frames before the
        // expected win. The next four frames end about two frames after it, which pins the win to
        // a narrow window without depending on an exact frame.
        f.Seconds(winAfter - 0.5f - 3 * Dt);
        Assert.False(f.Game.gamewin);
        f.Seconds(4 * Dt);
        Assert.True(f.Game.gamewin);

        // walking out and in again opens nothing more
        sprite.Sprite = "props/chest_closed";
        // He spends one frame outside so that going back counts as a new entry. The sprite was set
        // back to closed, so a second opening would be visible.
        hero.GameObject.Position = new Vector2(-2, 0);
        f.Scene.Frame(Dt);
        hero.GameObject.Position = new Vector2(-0.3f, 0);
        f.Seconds(2f);
        Assert.Equal("props/chest_closed", sprite.Sprite);
    }

    [Fact]
    public void Only_the_hero_opens_a_chest()
    {
        var (f, level, _) = Level();
        using var fixture = f;
        var chest = ChestObject(f, level, 0);
        var trigger = chest.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        var box = (NormalTreaserBox)chest.AddComponent(new NormalTreaserBox { Open = "props/chest_open" });
        var enemy = f.Scene.CreateObject("Enemy", level);
        enemy.Tag = Tags.Enemy;
        enemy.Position = new Vector2(3, 0);
        enemy.AddComponent<Rigidbody>().BodyType = BodyType.Kinematic;
        enemy.AddComponent<BoxCollider>();
        f.Scene.Frame(Dt);
        // The enemy is put right in the middle of the trigger, so the chest stays shut because of
        // who touched it and not for lack of contact.
        enemy.Position = Vector2.Zero;
        // Two seconds outlasts the longest win delay of 1.5 s, so a late win would show too.
        f.Seconds(2);
        Assert.False(box.onetime);
        Assert.False(f.Game.gamewin);
    }

    /// <summary>A mode-2 chest over a slab tagged <paramref name="tag"/>, with three blocks and a splinter effect.</summary>
    private static (FlowFixture f, GameObject level, CharacterMove hero, TreaserBoxMode2 chest, GameObject slab, List<GameObject> blocks) Fall(string tag)
    {
        var (f, level, hero) = Level();
        var s = f.Scene;
        var splinter = s.CreateTemplate("Splinters");
        f.Game.WoodDestroyPartical = splinter;

        var blocks = s.CreateObject("Blocks", level);
        var list = new List<GameObject>();
        // Blocks stand at x 2, 3 and 4 with rotations 0, 10 and 20. The differing poses let a test
        // match each splinter effect to its block, and the slab, which ends at 1.5, is clear of
        // their centres.
        for (int i = 0; i < 3; i++)
        {
            var b = s.CreateObject("Block" + i, blocks);
            b.Position = new Vector2(2 + i, 2);
            b.Rotation = 10 * i;
            b.AddComponent<BoxCollider>();
            list.Add(b);
        }

        var slab = s.CreateObject("Slab", level);
        slab.Tag = tag;
        slab.AddComponent<BoxCollider>().Size = new Vector2(3, 0.35f);
        for (int i = 0; i < 2; i++)
        {
            var leaf = s.CreateObject("Leaf" + i, slab);
            // The leaves slide one unit left and right from where they are. A completed tween is
            // how the door test knows that the door was opened.
            leaf.AddComponent(new Tween { Animate = TweenProperty.LocalPosition, Relative = true, To = new Vector2(i == 0 ? -1 : 1, 0), Duration = 0.3f });
        }

        var obj = ChestObject(f, level, 0);
        obj.Position = new Vector2(0, 1.5f);
        obj.AddComponent<Rigidbody>();
        obj.AddComponent<BoxCollider>().Size = new Vector2(0.9f, 0.7f);
        // The bounce gives the chest several landings from a single drop, which the ground test
        // relies on.
        obj.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial { Bounciness = 0.6f };
        var chest = (TreaserBoxMode2)obj.AddComponent(new TreaserBoxMode2 { DestroyObjectParent = blocks, Open = "props/chest_open" });
        return (f, level, hero, chest, slab, list);
    }

    /// <summary>
    /// Counts direct children of the level by the template's name, so the effects must be spawned
    /// there and keep that name.
    /// </summary>
    private static int Splinters(GameObject level) => level.Children.Count(c => c.Name == "Splinters");

    [Fact]
    public void A_mode_two_chest_on_finish_is_lost_with_every_block_broken()
    {
        var (f, level, hero, chest, _, blocks) = Fall(Tags.Finish);
        using var fixture = f;
        // Poses are copied into a list before time passes, because the blocks are gone by the time
        // they are compared.
        var poses = blocks.Select(b => (b.Position, b.Rotation)).ToList();
        f.Seconds(1.5f);

        Assert.False(chest.GameObject.IsAlive);
        Assert.All(blocks, b => Assert.False(b.IsAlive));
        var splinters = level.Children.Where(c => c.Name == "Splinters").ToList();
        Assert.Equal(poses, splinters.Select(c => (c.Position, c.Rotation)).ToList());
        Assert.True(f.Game.gameover);
        Assert.False(f.Game.gamewin);
        Assert.Null(hero.LastTargetPosition);
        Assert.DoesNotContain(f.Scene.Log.Lines, l => l.Text == "DestroyObject");
    }

    [Fact]
    public void A_mode_two_chest_through_a_door_breaks_the_blocks_opens_the_door_and_falls_on()
    {
        var (f, level, _, chest, door, blocks) = Fall(Tags.Door);
        using var fixture = f;
        f.Seconds(1.5f);

        Assert.True(chest.GameObject.IsAlive);
        Assert.All(blocks, b => Assert.False(b.IsAlive));
        Assert.Equal(3, Splinters(level));
        // With its collider on, the slab would hold the chest at about 0.525, half the slab's
        // height plus half the chest's. Falling below -2 is possible because the collider is
        // switched off.
        Assert.False(door.GetComponent<BoxCollider>()!.Enabled);
        Assert.All(door.Children, leaf => Assert.True(leaf.GetComponent<Tween>()!.IsComplete));
        Assert.Equal(new Vector2(-1, 0), door.GetChild(0).LocalPosition);
        Assert.True(chest.GameObject.Position.Y < -2);
        Assert.False(f.Game.gameover);
    }

    [Fact]
    public void A_mode_two_chest_landing_on_the_ground_sends_the_hero_and_again_on_each_bounce()
    {
        var (f, _, hero, chest, _, blocks) = Fall(Tags.Ground);
        using var fixture = f;
        // The chest's underside starts about 0.98 above the slab, so 0.6 s is enough for the first
        // landing.
        f.Seconds(0.6f);
        Assert.True(hero.TreaserReadyToCollecd);
        Assert.Same(chest.GameObject, hero.LastTargetPosition);
        Assert.All(blocks, b => Assert.True(b.IsAlive));

        // Both marks of the first landing are wiped, so finding them set again can come only from
        // a later bounce.
        hero.TreaserReadyToCollecd = false;
        hero.LastTargetPosition = null;
        f.Seconds(1f);
        Assert.True(hero.TreaserReadyToCollecd);
        Assert.Same(chest.GameObject, hero.LastTargetPosition);

        // once the hero is inside, landings send him nowhere
        chest.onetime = true;
        hero.LastTargetPosition = null;
        // Lifting the chest back to its starting height forces a fresh landing, so the null target
        // is not just the result of a chest at rest.
        chest.GameObject.Position = new Vector2(0, 1.5f);
        f.Seconds(1f);
        Assert.Null(hero.LastTargetPosition);
        Assert.False(f.Game.gameover);
    }
}
