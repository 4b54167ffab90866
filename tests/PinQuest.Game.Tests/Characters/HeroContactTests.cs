/*
 * Checks what contact does to the hero and what an armed hero does to walls and enemies, and which
 * result stands when a win and a death come close together. Props are floated into him at set
 * speeds, or movePoint, PlayerDia and die are called directly. The outcome is read from f.Won,
 * f.Lost, the stored heart count and the animator states. A win follows its cause with a delay of
 * about half a second, so several tests stop the clock inside or just past that gap.
 */
using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Characters;

public class HeroContactTests
{
    // something floats into the standing hero from the left at an exact speed
    [Theory]
    [InlineData("Weight", 1.0f, false)]
    [InlineData("Weight", 1.05f, true)]
    [InlineData("BigRock", 4.0f, false)]
    [InlineData("BigRock", 4.05f, true)]
    [InlineData("rock", 8f, false)]       // small rocks only hurt enemies
    [InlineData("Triangle", 0.8f, true)]
    [InlineData("Lava", 0.8f, true)]
    [InlineData("Water", 0.8f, false)]
    public void What_kills_the_hero_on_impact(string tag, float speed, bool dies)
    {
        using var f = new CharacterFixture();
        var hero = f.Hero(new Vector2(0, 0));
        // Rows at 1.0 and 1.05 for a Weight, and at 4.0 and 4.05 for a BigRock, bracket their
        // speed limits; an object moving exactly at the limit does not kill.
        f.Mover("Thing", new Vector2(-1.2f, 0), tag, new Vector2(speed, 0));
        // Even the slowest prop, at 0.8 a second, could cover the whole 1.2 units in this time, so
        // contact is certain before the checks.
        f.Seconds(1.5f);

        Assert.Equal(dies, f.Lost);
        // Death removes the body but only disables the collider, so both halves are compared with
        // the expected result, for survivors too.
        Assert.Equal(dies, hero.GetComponent<Rigidbody>() == null);
        Assert.Equal(dies, !hero.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.Equal(dies ? "Die" : "Idle", CharacterFixture.State(hero));
        // The hero starts with 3 hearts and a death costs one.
        Assert.Equal(dies ? 2 : 3, f.Int(Keys.PlayerHelth));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)] // the falling chest decides for itself
    public void Bumping_into_a_chest_wins_except_in_the_falling_chest_mode(int mode, bool wins)
    {
        using var f = new CharacterFixture(mode);
        f.Hero(new Vector2(0, 0));
        // from behind, so the look-ahead does not send him to it
        f.Mover("Chest", new Vector2(1.2f, 0), Tags.TeaserBox, new Vector2(-1, 0), 0.3f);
        // The chest closes the 1.2 units in at most 1.2 s, which leaves at least 0.8 s for a win
        // to show.
        f.Seconds(2);
        Assert.Equal(wins, f.Won);
    }

    [Fact]
    public void The_hero_dies_on_deadly_ground_and_twice_dying_costs_one_heart()
    {
        using var f = new CharacterFixture();
        var hero = f.Hero(new Vector2(0, 0), h => h.isWappenCollect = true);
        f.Frame();
        // The pit's top is at -0.3 + 0.2 = -0.1, so it reaches into the standing hero's lower half
        // and triggers without any fall.
        f.Static("Pit", new Vector2(0, -0.3f), new Vector2(2, 0.4f), Tags.KillGround, trigger: true);
        f.Frame();
        f.Frame();
        Assert.True(f.Lost);
        // An armed hero has his own death state, Die1 in place of Die.
        Assert.Equal("Die1", CharacterFixture.State(hero));
        // He is already dead, so this call must not take a second heart. The count is read only
        // after 2.1 s, so a late deduction would be caught as well.
        hero.PlayerDia();
        f.Seconds(2.1f);
        Assert.Equal(2, f.Int(Keys.PlayerHelth));
        Assert.True(f.Flow.Shown("GameOverPanel"));
    }

    [Fact]
    public void Dying_after_the_win_keeps_the_win()
    {
        using var f = new CharacterFixture();
        var hero = f.Hero(new Vector2(0, 0), h => h.TreaserReadyToCollecd = true);
        f.Frame();
        // With himself as the goal the distance is zero: he arrives at once and just the delay
        // before the win remains.
        hero.movePoint(hero.GameObject);
        f.Seconds(0.6f);
        Assert.True(f.Won);
        // The death itself still happens, with its animation and the loss of the body, but the
        // level result and the hearts are already settled.
        hero.PlayerDia();
        f.Frame();
        Assert.Equal("Die", CharacterFixture.State(hero));
        Assert.Null(hero.GetComponent<Rigidbody>());
        Assert.False(f.Lost);
        Assert.Equal(3, f.Int(Keys.PlayerHelth));
    }

    [Fact]
    public void Dying_within_the_half_second_after_arrival_loses_the_level()
    {
        using var f = new CharacterFixture();
        var hero = f.Hero(new Vector2(0, 0), h => h.TreaserReadyToCollecd = true);
        f.Frame();
        hero.movePoint(hero.GameObject);
        // Stops inside the half second between arrival and win. The full second after the death
        // then shows that the pending win does not come through.
        f.Seconds(0.3f);
        hero.PlayerDia();
        f.Seconds(1);
        Assert.True(f.Lost);
        Assert.False(f.Won);
    }

    [Fact]
    public void An_armed_hero_breaks_the_wall_shows_the_rubble_at_0_3_s_and_wins_at_1_3_s()
    {
        using var f = new CharacterFixture();
        var wall = f.Static("Wall", new Vector2(2.5f, 0.45f), new Vector2(0.7f, 2), Tags.BrekWall);
        var whole = f.Scene.CreateObject("Whole", wall);
        var broken = f.Scene.CreateObject("Broken", wall);
        // Hidden beforehand, so that its becoming active marks the moment the rubble appears.
        broken.SetActive(false);
        var hero = f.Hero(new Vector2(0, 0), h => h.isWappenCollect = true);
        hero.GameObject.LocalScale = new Vector2(-1, 1);

        // The wall's collider going off marks the strike, and the frame counts below start here.
        f.Until(() => !wall.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(hero.FindWall);
        Assert.Equal("Attack", CharacterFixture.State(hero));
        Assert.InRange(wall.Position.X - hero.Position.X, 0.6f, 1.0f);
        int rubble = f.Until(() => broken.ActiveSelf);
        Assert.False(whole.ActiveSelf);
        int win = f.Until(() => f.Won);
        // 0.3 s is 18 frames and 1.3 s is 78, each allowed one frame either way. The second wait
        // starts at the rubble, so the two counts are added.
        Assert.InRange(rubble, 17, 19);
        Assert.InRange(rubble + win, 77, 79);
        Assert.Equal("Idle1", CharacterFixture.State(hero)); // the strike ended after 0.5 s
    }

    [Fact]
    public void An_armed_hero_kills_two_enemies_with_one_sword_sound_and_wins_by_kills()
    {
        using var f = new CharacterFixture();
        var a = f.Enemy("EnemyA", new Vector2(0.5f, 0));
        var b = f.Enemy("EnemyB", new Vector2(-0.5f, 0), -1);
        var bystander = f.Enemy("Bystander", new Vector2(5, 0));
        // Winning by kills depends on this list. The bystander is left out, so he can stay alive
        // without holding the win back.
        f.Manager.EnemyList.AddRange(new[] { a.GameObject, b.GameObject });
        var hero = f.Hero(new Vector2(0, 0), h => h.isWappenCollect = true);
        // Both listed enemies stand within reach on either side, so one strike must kill the pair:
        // one sword sound, but two death sounds.
        f.Seconds(0.1f);

        Assert.True(a.Die && b.Die);
        Assert.False(bystander.Die);
        Assert.Equal(1, f.Cues("swordAttack"));
        Assert.Equal(2, f.Cues("EnimeDia"));
        // A dying enemy takes itself off the list at once, well before its object is destroyed
        // about a second later.
        Assert.Empty(f.Manager.EnemyList);
        Assert.Equal("Attack", CharacterFixture.State(hero));
        Assert.Equal("Die", a.EnemyAnimator!.CurrentState);
        Assert.True(a.DiaPartical!.ActiveSelf);
        f.Seconds(0.5f);
        Assert.True(f.Won);
        f.Seconds(0.5f);
        Assert.False(a.GameObject.IsAlive);
        Assert.False(b.GameObject.IsAlive);
        Assert.False(f.Lost);
    }

    [Fact]
    public void Only_the_death_of_the_last_listed_enemy_wins_and_a_second_die_counts_nothing()
    {
        using var f = new CharacterFixture();
        var listed = f.Enemy("Listed", new Vector2(4, 0));
        f.Manager.EnemyList.Add(listed.GameObject);
        var other = f.Enemy("Other", new Vector2(6, 0));
        var hero = f.Hero(new Vector2(0, 0));
        f.Frame();
        other.die();
        f.Seconds(1);
        // The other enemy was not on the list, so its death neither shortens the list nor wins.
        Assert.False(f.Won);
        Assert.Single(f.Manager.EnemyList);
        listed.die();
        listed.die();
        // One sound comes from the other enemy and one from the first call on the listed one; the
        // repeated call adds none.
        Assert.Equal(2, f.Cues("EnimeDia"));
        f.Seconds(0.6f);
        Assert.True(f.Won);
    }
}
