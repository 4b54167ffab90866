/*
 * Drives enemies through small scenes, frame by frame, to fix how they patrol, spot and chase a
 * target, strike and die. A test builds its own CharacterFixture, places a guard with or without
 * patrol points, and adds a hero, a pet or a moving prop. It then advances time with Frame,
 * Seconds or Until and reads the guard's fields, its animator state and the fixture's loss flag
 * and sound counts. When an object is added matters as much as where: one added after the first
 * frame meets a guard that is already running.
 */
using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Characters;

public class EnemyTests
{
    [Fact]
    public void The_patrol_turns_within_a_tenth_of_each_point_and_never_visits_a_third()
    {
        using var f = new CharacterFixture();
        var enemy = f.Enemy("Guard", new Vector2(0, 0), -1, new Vector2(-1, 0), new Vector2(1, 0), new Vector2(5, 0));
        var turns = new List<(float X, int Index)>();
        // Matches the facing passed to f.Enemy, so the starting direction is not recorded as a
        // turn.
        float sign = -1;
        // 720 frames at 60 a second carry the guard 7.2 units. Because it turns about 0.1 early,
        // the turns fall after roughly 0.9, 2.7, 4.5 and 6.3 units, and a fifth would need about
        // 8.1.
        for (int i = 0; i < 60 * 12; i++)
        {
            f.Frame();
            float s = MathF.Sign(enemy.GameObject.LocalScale.X);
            // Position and index are taken in the very frame the facing flips, so the index
            // already names the point it heads for next.
            if (s != sign) { turns.Add((enemy.Position.X, enemy.currentindex)); sign = s; }
            // Keeps the guard away from the third point at x = 5 and also catches any overshoot of
            // the first two.
            Assert.InRange(enemy.Position.X, -1f, 1f);
        }
        Assert.Equal("Run", enemy.EnemyAnimator!.CurrentState);
        // 1 to the first point, then 2 per leg at 0.6 a second: 12 s holds four turns
        Assert.Equal(4, turns.Count);
        for (int i = 0; i < turns.Count; i++)
        {
            // The guard sets off to the left, so even entries are turns at -1, which must leave
            // index 1, and odd ones are turns at 1, which must leave index 0.
            float point = i % 2 == 0 ? -1 : 1;
            float off = MathF.Abs(turns[i].X - point);
            Assert.InRange(off, 0.085f, 0.1f); // turned on the first step within 0.1 (steps are 0.01)
            Assert.Equal(i % 2 == 0 ? 1 : 0, turns[i].Index);
        }
    }

    [Fact]
    public void A_guard_killed_on_patrol_stops_where_it_fell()
    {
        using var f = new CharacterFixture();
        var enemy = f.Enemy("Guard", new Vector2(0, 0), -1, new Vector2(-1, 0), new Vector2(1, 0));
        f.Seconds(0.5f);
        // After 0.5 s at 0.6 a second the guard is near x = -0.3, far from its turning point, so a
        // patrol that kept running would clearly change X in the next half second.
        enemy.die();
        float x = enemy.Position.X;
        f.Seconds(0.5f);
        Assert.Equal(x, enemy.Position.X, 4);
        Assert.Equal("Die", enemy.EnemyAnimator!.CurrentState);
    }

    [Fact]
    public void An_enemy_with_one_patrol_point_walks_there_and_stands()
    {
        using var f = new CharacterFixture();
        var enemy = f.Enemy("Guard", new Vector2(0, 0), 1, new Vector2(0.6f, 0));
        // The point is about 1 s away, so some 2 s remain in which a drift or a turn back would
        // show. Three decimals also demand that it reaches the point itself, not just the 0.1 that
        // turns a longer patrol.
        f.Seconds(3);
        Assert.Equal(0.6f, enemy.Position.X, 3);
        Assert.Equal(1f, enemy.GameObject.LocalScale.X);
        Assert.Equal("Idle", enemy.EnemyAnimator!.CurrentState);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_enemy_sees_chases_and_kills_an_unarmed_hero_0_2_s_after_striking(bool enemyDiesMeanwhile)
    {
        using var f = new CharacterFixture();
        // Both patrol points lie to the guard's left, so a move to the right can come only from
        // the chase.
        var enemy = f.Enemy("Guard", new Vector2(-3, 0), 1, new Vector2(-4, 0), new Vector2(-3.5f, 0));
        var hero = f.Hero(new Vector2(0, 0));
        f.Frame();
        f.Frame();
        Assert.True(enemy.move);
        Assert.True(enemy.FollowPath);
        Assert.Same(hero.GameObject, enemy.targetPosition);

        float x0 = enemy.Position.X;
        f.Seconds(1);
        Assert.InRange(enemy.Position.X - x0, 0.95f, 1.05f); // chases at 1 a second
        // stopRay going true marks the moment of the strike; the delays below are measured from
        // here.
        f.Until(() => enemy.stopRay);
        Assert.Equal("Attack", enemy.EnemyAnimator!.CurrentState);
        Assert.Equal(1, f.Cues("swordAttack"));
        Assert.False(enemy.move);
        // Killing the guard now, with the blow struck but not yet landed, must not change the
        // outcome: both cases share the assertions that follow.
        if (enemyDiesMeanwhile) enemy.die();

        // Checks at 0.15 s and 0.25 s bracket the 0.2 s delay before the hero dies.
        f.Seconds(0.15f);
        Assert.False(f.Lost);
        f.Seconds(0.1f);
        Assert.True(f.Lost);
        Assert.Equal("Die", CharacterFixture.State(hero));
        Assert.Equal(1, f.Cues("swordAttack"));
    }

    [Fact]
    public void An_enemy_meeting_an_armed_hero_stands_and_is_cut_down()
    {
        using var f = new CharacterFixture();
        var enemy = f.Enemy("Guard", new Vector2(-2, 0));
        var hero = f.Hero(new Vector2(0, 0), h => h.isWappenCollect = true);
        f.Seconds(2);
        // The guard is dead but its object may linger for a while; the check of IsAlive one second
        // later covers its removal.
        Assert.True(enemy.Die);
        Assert.False(f.Lost);
        f.Seconds(1);
        Assert.False(enemy.GameObject.IsAlive);
        Assert.Equal("Idle1", CharacterFixture.State(hero));
    }

    [Fact]
    public void After_the_game_is_lost_an_enemy_touching_the_hero_stands_idle()
    {
        using var f = new CharacterFixture();
        var enemy = f.Enemy("Guard", new Vector2(-2, 0));
        f.Hero(new Vector2(0, 0));
        // The loss comes before the two meet, so the guard still walks up and stops, but must
        // neither strike nor play the sword sound.
        f.Flow.Game.GameOver();
        f.Until(() => enemy.stopRay);
        Assert.Equal("Idle", enemy.EnemyAnimator!.CurrentState);
        Assert.Equal(0, f.Cues("swordAttack"));
    }

    [Fact]
    public void A_chase_whose_target_is_destroyed_ends()
    {
        using var f = new CharacterFixture();
        var enemy = f.Enemy("Guard", new Vector2(-2, 0));
        var pet = f.Static("Pet", new Vector2(1, 0), new Vector2(0.4f, 0.4f), Tags.Peat);
        f.Frame();
        f.Frame();
        Assert.Same(pet, enemy.targetPosition);
        f.Scene.Destroy(pet);
        // The first half second lets the chase wind down; X is sampled only then, and the second
        // half second must leave it unchanged.
        f.Seconds(0.5f);
        float x = enemy.Position.X;
        f.Seconds(0.5f);
        Assert.False(enemy.move);
        Assert.Equal(x, enemy.Position.X, 4);
        Assert.Equal("Idle", enemy.EnemyAnimator!.CurrentState);
    }

    [Fact]
    public void A_patrolling_enemy_bumped_by_an_unseen_pet_strikes_once_then_patrols_on()
    {
        using var f = new CharacterFixture();
        var enemy = f.Enemy("Guard", new Vector2(0, 0), 1, new Vector2(1, 0), new Vector2(-1, 0));
        f.Frame();
        // Placed behind a guard that faces right, and overlapping it, so the meeting comes from
        // contact and not from sight.
        var pet = f.Static("Pet", new Vector2(-0.2f, 0), new Vector2(0.3f, 0.3f), Tags.Peat, trigger: true);
        f.Frame();
        Assert.True(enemy.stopRay);
        // A single frame later the guard is running again, with no chase begun and the pet
        // unharmed.
        f.Frame();
        Assert.Equal("Run", enemy.EnemyAnimator!.CurrentState);
        Assert.False(enemy.FollowPath);
        Assert.False(enemy.move);
        Assert.True(pet.IsAlive);
    }

    /// <summary>
    /// The rock rows bracket a speed limit: 4.0 spares the guard and 4.05 kills it. Weight and
    /// Wappen kill even at 0.2, while a Triangle does not kill at 0.5.
    /// </summary>
    [Theory]
    [InlineData("Weight", 0.2f, true)]
    [InlineData("Wappen", 0.2f, true)]
    [InlineData("BigRock", 4.0f, false)]
    [InlineData("BigRock", 4.05f, true)]
    [InlineData("rock", 4.0f, false)]
    [InlineData("rock", 4.05f, true)]
    [InlineData("Lava", 0.5f, true)]
    [InlineData("Triangle", 0.5f, false)]
    public void What_kills_an_enemy_on_impact(string tag, float speed, bool dies)
    {
        using var f = new CharacterFixture();
        var enemy = f.Enemy("Guard", new Vector2(0, 0), -1);
        f.Mover("Thing", new Vector2(0, 1.2f), tag, new Vector2(0, -speed));
        // A surviving guard gives no event to wait for, so the condition also ends once 5 * 60 =
        // 300 frames have passed.
        f.Until(() => enemy.Die || f.Frames > 5 * 60, 6);
        Assert.Equal(dies, enemy.Die);
        // Death by lava leaves the body and the collider as they were. The other deaths here
        // remove the Rigidbody and switch the collider off, but keep the collider component, so it
        // can still be read below.
        bool crushed = dies && tag != "Lava";
        Assert.Equal(crushed, enemy.GetComponent<Rigidbody>() == null);
        Assert.Equal(crushed, !enemy.GetComponent<CapsuleCollider>()!.Enabled);
    }

    [Theory]
    [InlineData("Lava", true)]
    [InlineData("KillGround", true)]
    [InlineData("Weight", false)]
    public void What_kills_an_enemy_in_its_area(string tag, bool dies)
    {
        using var f = new CharacterFixture();
        var enemy = f.Enemy("Guard", new Vector2(0, 0), -1);
        f.Frame();
        // The area appears around a guard that is already standing there, so no impact speed is
        // involved. That is why a Weight, deadly on impact, does nothing here.
        f.Static("Area", new Vector2(0, 0), new Vector2(0.3f, 0.3f), tag, trigger: true);
        f.Seconds(0.1f);
        Assert.Equal(dies, enemy.Die);
    }
}
