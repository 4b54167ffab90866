/*
 * Follows a hero's body after PlayerDia has taken away his Rigidbody and disabled his colliders,
 * so the fall has to be carried on without physics. The tests kill him above a floor, above a pin
 * or above nothing, after one frame of set-up, and then read his height and the Falling flag.
 * Resting heights follow from his feet being 0.55 below his centre.
 */
using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Characters;

/// <summary>What a dead hero does: drops to the ground and stays there.</summary>
public class HeroDeathTests
{
    [Theory]
    // killed at a height, with or without a trigger (a deadly pit's area) between him and the floor
    [InlineData(2.0f, false)]
    [InlineData(2.0f, true)]
    [InlineData(0.0f, false)]
    public void A_hero_killed_in_the_air_falls_to_the_floor_through_what_is_not_solid(float height, bool triggerBetween)
    {
        using var f = new CharacterFixture();
        var hero = f.Hero(new Vector2(0, height));
        // The gas spans y 0.5 to 1.1, right across the fall from 2.0. If triggers counted as
        // support, he would stop on it.
        if (triggerBetween) f.Static("Gas", new Vector2(0, 0.8f), new Vector2(2, 0.6f), "Untagged", trigger: true);
        f.Frame();
        hero.PlayerDia();
        f.Frame();
        Assert.True(f.Lost);
        if (height > 0) Assert.True(hero.Falling);

        f.Seconds(1.5f);
        // feet on the floor's top at y = -0.55
        Assert.Equal(0f, hero.GameObject.Position.Y, 0.02f);
        // Compared exactly: the fall may change his height but not his X.
        Assert.Equal(0f, hero.GameObject.Position.X);
        Assert.False(hero.Falling);
        Assert.Null(hero.GetComponent<Rigidbody>());
        Assert.All(hero.GameObject.GetComponents<Collider>(), c => Assert.False(c.Enabled));
    }

    [Fact]
    public void A_dead_hero_lying_on_a_pin_falls_on_when_the_pin_goes()
    {
        using var f = new CharacterFixture();
        var hero = f.Hero(new Vector2(0, 2.5f));
        var pin = f.Static("Pin", new Vector2(0, 1.4f), new Vector2(2, 0.2f), Tags.Key);
        f.Frame();
        hero.PlayerDia();
        f.Seconds(1f);
        // The pin's top is at 1.4 + 0.1 = 1.5, and 0.55 from feet to centre gives 2.05.
        Assert.Equal(2.05f, hero.GameObject.Position.Y, 0.02f);
        // Coming to rest must not end the fall for good: once the support is gone he has to drop
        // the remaining 2.05 to the floor.
        f.Scene.Destroy(pin);
        f.Seconds(1.5f);
        Assert.Equal(0f, hero.GameObject.Position.Y, 0.02f);
    }

    [Fact]
    public void A_hero_over_nothing_falls_out_of_view_and_stops()
    {
        using var f = new CharacterFixture();
        var cam = f.Scene.CreateObject("Main Camera").AddComponent<Camera>();
        f.Scene.Destroy(f.Level.FindChild("Floor")!);
        var hero = f.Hero(new Vector2(0, 0));
        f.Frame();
        hero.PlayerDia();
        f.Seconds(4f);
        // The stop height follows the camera's lower edge. He halts only after passing it, so up
        // to 1 unit of overshoot is allowed.
        float bottom = cam.ViewMin.Y - CharacterMove.FallBelowView;
        Assert.InRange(hero.GameObject.Position.Y, bottom - 1f, bottom);
        float y = hero.GameObject.Position.Y;
        // He must be fully at rest by now, hence the exact comparison without a tolerance.
        f.Seconds(0.5f);
        Assert.Equal(y, hero.GameObject.Position.Y);
    }
}
