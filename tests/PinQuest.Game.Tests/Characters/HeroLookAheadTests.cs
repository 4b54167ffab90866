/*
 * Fixes what the hero does about things he sees ahead: which tags send him walking, which field
 * keeps the target and which states hold him back. A thing is placed in front of him, a couple of
 * frames let the ray find it, and the flags FindWappen, Movequeen, FindWall and
 * TreaserReadyToCollecd are read with their targets. Facing comes from the sign of LocalScale.X,
 * where negative means right, so most tests set it to -1 first. The later tests follow a walk
 * under way: a second sighting, a moving target and a death.
 */
using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Characters;

public class HeroLookAheadTests
{
    /// <summary>
    /// Apart from Nowhere, a value stands for one flag and one target field checked in the test
    /// below, so a new value needs both checks there.
    /// </summary>
    public enum Goes { Nowhere, Weapon, Queen, Chest, Wall }

    // what the hero does about one object 2 units in front of him, by its tag and his state
    [Theory]
    [InlineData("Wappen", false, false, false, Goes.Weapon)]
    [InlineData("Wappen", true, false, false, Goes.Nowhere)]   // already armed
    [InlineData("Peat", false, false, false, Goes.Weapon)]     // a pet, seen standing
    [InlineData("Peat", false, true, false, Goes.Nowhere)]     // a pet, seen walking
    [InlineData("Queen", false, true, false, Goes.Queen)]
    [InlineData("TeaserBox", false, false, false, Goes.Chest)]
    [InlineData("BrekWall", false, false, false, Goes.Nowhere)] // unarmed never goes to a wall
    [InlineData("BrekWall", true, false, false, Goes.Wall)]
    [InlineData("BrekWall", true, true, false, Goes.Nowhere)]   // only while standing
    [InlineData("BrekWall", true, false, true, Goes.Nowhere)]   // not after the win
    [InlineData("rock", false, false, false, Goes.Nowhere)]
    public void What_the_hero_goes_to(string tag, bool armed, bool walking, bool won, Goes expected)
    {
        using var f = new CharacterFixture();
        var thing = f.Static("Thing", new Vector2(2.5f, 0), new Vector2(0.6f, 1), tag);
        // Armed and walking are set while the hero is being built, so they already hold at his
        // first look ahead.
        var hero = f.Hero(new Vector2(0, 0), h => { h.isWappenCollect = armed; h.Move = walking; });
        hero.GameObject.LocalScale = new Vector2(-1, 1);
        // Sets just the win flag, without playing a win, to show that the flag alone keeps him
        // from the wall.
        f.Flow.Game.gamewin = won;
        f.Frame();
        f.Frame();

        // The four flags are compared in every row, so picking the wrong goal fails as surely as
        // picking none.
        Assert.Equal(expected == Goes.Weapon, hero.FindWappen);
        Assert.Equal(expected == Goes.Queen, hero.Movequeen);
        Assert.Equal(expected == Goes.Wall, hero.FindWall);
        Assert.Equal(expected == Goes.Chest, hero.TreaserReadyToCollecd);
        if (expected == Goes.Weapon) Assert.Same(thing, hero.SwordPosition);
        if (expected == Goes.Queen) Assert.Same(thing, hero.Queen);
        if (expected == Goes.Wall) Assert.Same(thing, hero.BreakWallPosition);
        if (expected == Goes.Chest) Assert.Same(thing, hero.LastTargetPosition);
        if (expected != Goes.Nowhere)
        {
            Assert.Equal(armed ? "Run1" : "Run", CharacterFixture.State(hero));
            // At 1 a second he covers about 0.5; asking for more than 0.4 leaves room for the
            // start of the walk.
            f.Seconds(0.5f);
            Assert.True(hero.Position.X > 0.4f, "he walks to it");
        }
    }

    [Theory]
    [InlineData(-1f, 2.5f, true)]  // faces right, thing on the right
    [InlineData(-1f, -2.5f, false)]
    [InlineData(1f, -2.5f, true)]  // faces left, thing on the left
    [InlineData(1f, 2.5f, false)]
    public void The_ray_looks_only_the_way_he_faces(float scaleX, float thingX, bool sees)
    {
        using var f = new CharacterFixture();
        // The sword is 2.5 away on either side, so the facing is all that decides whether he sees
        // it.
        f.Static("Sword", new Vector2(thingX, 0), new Vector2(0.5f, 0.5f), Tags.Wappen);
        var hero = f.Hero(new Vector2(0, 0));
        hero.GameObject.LocalScale = new Vector2(scaleX, 1);
        f.Frame();
        f.Frame();
        Assert.Equal(sees, hero.FindWappen);
    }

    [Fact]
    public void The_ray_starts_a_little_below_the_centre()
    {
        using var f = new CharacterFixture();
        // a sword hanging with its bottom between the ray (y -0.2) and the centre: out of sight
        f.Static("Sword", new Vector2(2, 0.2f), new Vector2(0.5f, 0.3f), Tags.Wappen);
        var hero = f.Hero(new Vector2(0, 0));
        hero.GameObject.LocalScale = new Vector2(-1, 1);
        f.Seconds(0.2f);
        Assert.False(hero.FindWappen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_chest_and_the_queen_share_one_sighting(bool chestFirst)
    {
        using var f = new CharacterFixture();
        var hero = f.Hero(new Vector2(0, 0));
        hero.GameObject.LocalScale = new Vector2(-1, 1);
        var first = f.Static("First", new Vector2(3, 0), new Vector2(0.6f, 1), chestFirst ? Tags.TeaserBox : Tags.Queen);
        f.Frame();
        f.Frame();
        // Moving the first thing up clears the line of sight, so the second one, put in the same
        // place, is not hidden behind it.
        first.Position = new Vector2(3, 6); // out of sight, still the goal
        f.Static("Second", new Vector2(3, 0), new Vector2(0.6f, 1), chestFirst ? Tags.Queen : Tags.TeaserBox);
        f.Frame();
        f.Frame();

        // moveOnetime is the latch both goals share: whichever is seen first sets it, and the
        // later sighting must leave its own flag false.
        Assert.True(hero.moveOnetime);
        Assert.Equal(!chestFirst, hero.Movequeen);
        Assert.Equal(chestFirst, hero.TreaserReadyToCollecd);
    }

    [Fact]
    public void A_pet_seen_standing_is_followed_as_it_moves()
    {
        using var f = new CharacterFixture();
        var pet = f.Mover("Pet", new Vector2(2, 0), Tags.Peat, new Vector2(0.5f, 0), 0.3f);
        var hero = f.Hero(new Vector2(0, 0));
        hero.GameObject.LocalScale = new Vector2(-1, 1);
        // The gap of 2 shrinks by 0.5 a second, so 4 s are enough for the hero to close in.
        f.Seconds(4);
        // A pet is handled by the same walk as a weapon, which is why the weapon's flag and target
        // field hold it.
        Assert.True(hero.FindWappen);
        Assert.Same(pet, hero.SwordPosition);
        // the pet runs at 0.5, the hero at 1: he closes in and keeps stepping after it
        Assert.InRange(pet.Position.X - hero.Position.X, 0f, 1.0f);
        f.Scene.Destroy(pet);
        f.Seconds(0.5f);
        Assert.False(hero.FindWappen); // its walk ends with the pet
    }

    [Fact]
    public void A_hero_killed_on_his_way_to_the_queen_stays_where_he_fell()
    {
        using var f = new CharacterFixture();
        var queen = f.Obj("Queen", new Vector2(3, 0), Tags.Queen);
        var hero = f.Hero(new Vector2(0, 0));
        hero.GameObject.LocalScale = new Vector2(-1, 1);
        queen.AddComponent<BoxCollider>().Size = new Vector2(0.6f, 1.2f);
        f.Frame();
        f.Frame();
        Assert.True(hero.Movequeen);
        hero.PlayerDia();
        // Sampled right after the death and compared exactly later. The 3 s that follow would take
        // a hero walking at 1 a second all the way to the queen, so a walk that went on could not
        // be missed.
        float x = hero.Position.X;
        f.Seconds(3f);
        Assert.False(hero.Movequeen);
        Assert.Equal(x, hero.Position.X);
        Assert.True(f.Lost);
        // Dying on the way gives the loss alone; the unfinished walk must not bring a win as well.
        Assert.False(f.Won);
    }
}
