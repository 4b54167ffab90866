/*
 * Tests the walk that finishes a level: what lets it start, how it follows the path or heads
 * straight for a goal, and when arrival wins. movePoint hands over a goal, and the walk starts
 * once MainkeyforCharactermove is empty and TreaserReadyToCollecd is true. removeKeyFormList takes
 * a pin off that list and tries the start again. On a path, the triggers made by PathPoint advance
 * currentIndex and turn the hero. Arrival stops him, and the win comes half a second later.
 */
using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Characters;

public class HeroWalkTests
{
    [Fact]
    public void Hero_waits_for_the_last_main_pin_then_walks_the_path_and_wins_half_a_second_after_the_last_point()
    {
        using var f = new CharacterFixture();
        var pinA = f.Obj("PinA", new Vector2(-2, 3), Tags.Key);
        var pinB = f.Obj("PinB", new Vector2(2, 3), Tags.Key);
        f.Manager.MainkeyforCharactermove.AddRange(new[] { pinA, pinB });
        f.Manager.Path.AddRange(new[] { new Vector2(-1, 0), new Vector2(1.5f, 0) });
        // Just the first point gets a trigger here; the end of the path is recognised by distance,
        // without one.
        var first = f.PathPoint(new Vector2(-1, 0));
        var hero = f.Hero(new Vector2(0, 0), h => h.TreaserReadyToCollecd = true);
        f.Frame();

        // Two pins are still listed, so this only leaves the goal waiting. Removing one of them
        // must not start him either.
        hero.movePoint(hero.GameObject);
        hero.removeKeyFormList(pinA);
        f.Seconds(1);
        Assert.Equal(0f, hero.Position.X, 4);
        Assert.False(hero.Move);
        Assert.Equal("Idle", CharacterFixture.State(hero));
        Assert.Single(f.Manager.MainkeyforCharactermove); // the hero shares the level's list

        hero.removeKeyFormList(pinB);
        // Checked without a frame in between: removing the last pin starts the walk within the
        // call itself.
        Assert.True(hero.Move);
        Assert.Equal("Run", CharacterFixture.State(hero));

        // the first point is behind the hero's start; it counts once and turns him to the right
        f.Until(() => hero.currentIndex == 1);
        // A point switches its collider off once reached, so the hero cannot count it again when
        // he crosses it on the way back.
        Assert.False(first.GetComponent<CircleCollider>()!.Enabled);
        Assert.True(hero.GameObject.LocalScale.X < 0);
        Assert.InRange(hero.Position.X, -0.6f, -0.4f); // trigger edges meet 0.45 from the point
        Assert.False(f.Won);

        f.Until(() => Vector2.Distance(hero.Position, new Vector2(1.5f, 0)) < 0.5f);
        Assert.False(hero.Move);
        int waited = f.Until(() => f.Won);
        // Half a second is 30 frames, allowed one frame either way.
        Assert.InRange(waited, 29, 31);
        // Two points end at index 1; arriving at the last one does not step the index further.
        Assert.Equal(1, hero.currentIndex);
    }

    [Fact]
    public void Each_path_point_turns_the_hero_towards_the_next_one_either_way()
    {
        using var f = new CharacterFixture();
        f.Manager.Path.AddRange(new[] { new Vector2(1, 0), new Vector2(-1, 0), new Vector2(2, 0) });
        f.PathPoint(new Vector2(1, 0));
        f.PathPoint(new Vector2(-1, 0));
        var hero = f.Hero(new Vector2(0, 0), h => h.TreaserReadyToCollecd = true);
        f.Frame();
        // No goal object is needed when the level has a path; the points alone lead him.
        hero.movePoint(null);
        var facings = new List<float> { hero.GameObject.LocalScale.X };
        // The condition doubles as a recorder: it notes a change of facing each time it runs and
        // ends the wait at the win.
        f.Until(() =>
        {
            float sx = hero.GameObject.LocalScale.X;
            if (sx != facings[^1]) facings.Add(sx);
            return f.Won;
        });
        // The path runs right to 1, left to -1 and right to 2, which gives scales of -1, 1 and -1.
        Assert.Equal(new[] { -1f, 1f, -1f }, facings);
        Assert.Equal(2, hero.currentIndex);
    }

    [Fact]
    public void Pulling_the_last_pin_with_the_goal_not_ready_starts_nothing_until_the_goal_calls()
    {
        using var f = new CharacterFixture();
        var pin = f.Obj("Pin", new Vector2(0, 3), Tags.Key);
        f.Manager.MainkeyforCharactermove.Add(pin);
        var goal = f.Obj("Goal", new Vector2(2, 0));
        var hero = f.Hero(new Vector2(0, 0));
        f.Frame();

        hero.movePoint(goal); // too early: the goal is only kept
        hero.removeKeyFormList(pin);
        f.Seconds(0.5f);
        Assert.False(hero.Move);
        Assert.Same(goal, hero.LastTargetPosition);

        hero.TreaserReadyToCollecd = true;
        // The pin is already off the list, so this call removes nothing and serves only as a new
        // attempt to start.
        hero.removeKeyFormList(pin); // a later tap on any pin tries again with the kept goal
        Assert.True(hero.Move);
        f.Until(() => f.Won);
        // The walk stops within 0.6 of the goal at x = 2, so near 1.4, give or take a step of
        // about 0.017.
        Assert.InRange(hero.Position.X, 1.39f, 1.42f);
    }

    [Fact]
    public void With_no_goal_and_the_goal_ready_the_last_pin_makes_the_hero_his_own_goal()
    {
        using var f = new CharacterFixture();
        var pin = f.Obj("Pin", new Vector2(0, 3), Tags.Key);
        f.Manager.MainkeyforCharactermove.Add(pin);
        // Starting away from zero makes the final position check meaningful: a goal taken as the
        // origin would move him.
        var hero = f.Hero(new Vector2(0.3f, 0), h => h.TreaserReadyToCollecd = true);
        f.Frame();

        hero.removeKeyFormList(pin);
        Assert.Same(hero.GameObject, hero.LastTargetPosition);
        // Checks at 0.45 s and 0.55 s bracket the half second between arrival and win.
        f.Seconds(0.45f);
        Assert.False(f.Won);
        f.Seconds(0.1f);
        Assert.True(f.Won);
        Assert.Equal(0.3f, hero.Position.X, 3);
    }

    /// <summary>
    /// Levels count from zero, so 6 is the seventh. Mode 0 with level 6 stops at 1.0; changing
    /// either value gives the usual 0.6.
    /// </summary>
    [Theory]
    [InlineData(0, 6, 1.0f)]
    [InlineData(0, 5, 0.6f)]
    [InlineData(1, 6, 0.6f)]
    [InlineData(3, 6, 0.6f)]
    public void The_straight_walk_stops_farther_from_the_goal_only_on_the_seventh_campaign_level(int mode, int level, float stopsAt)
    {
        using var f = new CharacterFixture(mode, level);
        var goal = f.Obj("Goal", new Vector2(3, 0));
        var hero = f.Hero(new Vector2(0, 0), h => h.TreaserReadyToCollecd = true);
        f.Frame();

        hero.movePoint(goal);
        Assert.True(hero.GameObject.LocalScale.X < 0); // a goal on the right turns him right
        f.Until(() => !hero.Move);
        float d = Vector2.Distance(hero.Position, goal.Position);
        // He halts on the first step inside the limit, so the distance falls short of it by at
        // most one step, about 0.017 at 60 frames a second.
        Assert.InRange(d, stopsAt - 0.02f, stopsAt);
        f.Until(() => f.Won, 1);
    }

    [Fact]
    public void A_goal_close_enough_for_both_tests_on_the_seventh_level_is_reported_once()
    {
        using var f = new CharacterFixture(0, 6);
        // 0.3 lies inside both the 1.0 and the 0.6 limit, so both arrival tests hold from the
        // start and could each report a win.
        var goal = f.Obj("Goal", new Vector2(0.3f, 0));
        var hero = f.Hero(new Vector2(0, 0), h => h.TreaserReadyToCollecd = true);
        f.Frame();
        hero.movePoint(goal);
        f.Seconds(1.5f);
        Assert.True(f.Won);
        // The sound count exposes a second report, which f.Won alone could not.
        Assert.Equal(1, f.Cues("LevelWin"));
    }

    [Fact]
    public void A_walk_whose_goal_is_destroyed_ends_without_a_win()
    {
        using var f = new CharacterFixture();
        var goal = f.Obj("Goal", new Vector2(3, 0));
        var hero = f.Hero(new Vector2(0, 0), h => h.TreaserReadyToCollecd = true);
        f.Frame();
        hero.movePoint(goal);
        f.Seconds(0.5f);
        f.Scene.Destroy(goal);
        // The walk had about 2 units left before its stopping distance, so 4 s would be enough to
        // finish it. Staying near 0.5 shows that it ended with the goal.
        f.Seconds(4);
        Assert.False(hero.Move);
        Assert.False(f.Won);
        Assert.InRange(hero.Position.X, 0.45f, 0.55f);
    }

    [Fact]
    public void A_trigger_on_the_last_point_does_not_carry_the_index_past_the_path()
    {
        using var f = new CharacterFixture();
        f.Manager.Path.AddRange(new[] { new Vector2(1, 0), new Vector2(2, 0) });
        f.PathPoint(new Vector2(1, 0));
        // The wide radius makes the last trigger fire while he is still walking towards the point.
        // With two points the index must stay at 1, since 2 would lie beyond the path.
        f.PathPoint(new Vector2(2, 0)).GetComponent<CircleCollider>()!.Radius = 0.8f;
        var hero = f.Hero(new Vector2(0, 0), h => h.TreaserReadyToCollecd = true);
        f.Frame();
        hero.movePoint(null);
        f.Until(() => f.Won);
        Assert.Equal(1, hero.currentIndex);
    }

    [Fact]
    public void Hops_come_every_four_seconds_per_walk_start_and_stop_for_good_on_the_weapon()
    {
        using var f = new CharacterFixture();
        // Not floating, so that his vertical velocity shows real hops from the floor.
        var hero = f.Hero(new Vector2(0, 0), h => h.TreaserReadyToCollecd = true, floating: false);
        var rb = hero.GetComponent<Rigidbody>()!;
        var heights = new List<float>();
        f.Frame();
        hero.movePoint(hero.GameObject); // arrives at once, and keeps hopping
        for (int i = 0; i < 60 * 9; i++) { f.Frame(); heights.Add(rb.Velocity.Y); }
        // Counts rises through 0.01, not frames of upward motion, so one hop counts once however
        // long it lasts.
        int Lifts(IEnumerable<float> v) => v.Zip(v.Skip(1)).Count(p => p.First <= 0.01f && p.Second > 0.01f);
        Assert.Equal(2, Lifts(heights));
        // Index 235 is just before 4 s, so the first hop must not have begun.
        Assert.True(heights[60 * 4 - 5] <= 0.01f);

        // Created on top of the hero, so he picks it up by contact within a frame and without
        // walking.
        var sword = f.Obj("Sword", hero.Position, Tags.Wappen);
        sword.AddComponent<BoxCollider>().Size = new Vector2(0.3f, 0.3f);
        sword.GetComponent<BoxCollider>()!.IsTrigger = true;
        f.Frame();
        Assert.True(hero.isWappenCollect);
        Assert.Equal("Idle1", CharacterFixture.State(hero));
        // The second count starts empty. Nine seconds would hold at least two hops if the
        // four-second rhythm were still running.
        heights.Clear();
        for (int i = 0; i < 60 * 9; i++) { f.Frame(); heights.Add(rb.Velocity.Y); }
        Assert.Equal(0, Lifts(heights));
        Assert.False(sword.IsAlive);
    }
}
