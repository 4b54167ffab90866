/*
 * Drops bodies in a level and checks which ones are removed once they are well below the camera's
 * view. The constructor adds the camera and the OutOfWorld component, starts a level and gives it
 * a floor on the left only. Bodies placed at x = -2 therefore land, while those at x = 2 keep
 * falling. Body puts its objects under the level, which matters because bodies elsewhere are left
 * alone.
 */
using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Flow;

/// <summary>What falls below the visible world is taken away, so nothing falls for ever.</summary>
public sealed class OutOfWorldTests : IDisposable
{
    private readonly FlowFixture _f = new();
    private readonly GameObject _level;

    public OutOfWorldTests()
    {
        _f.Scene.CreateObject("Camera").AddComponent<Camera>().OrthographicSize = 5;
        _f.Scene.Find("Managers")!.AddComponent<OutOfWorld>();
        _f.Start(0, 0);
        _level = _f.Game.CurrentOpenLevelMode!.GetChild(0);
        var floor = _f.Scene.CreateObject("Floor", _level);
        floor.Position = new Vector2(-2, -4);
        // The floor covers x from -3.5 to -0.5 and its top is at y = -3.75.
        floor.AddComponent<BoxCollider>().Size = new Vector2(3, 0.5f);
    }

    public void Dispose() => _f.Dispose();

    private GameObject Body(string name, Vector2 at, BodyType type = BodyType.Dynamic)
    {
        var o = _f.Scene.CreateObject(name, _level);
        o.Position = at;
        o.AddComponent<Rigidbody>().BodyType = type;
        o.AddComponent<CircleCollider>().Radius = 0.2f;
        return o;
    }

    [Fact]
    public void A_body_that_falls_off_an_edge_is_taken_away_and_one_that_lands_stays()
    {
        var falls = Body("Water", new Vector2(2, 0));
        var lands = Body("Rock", new Vector2(-2, 0));
        var fixedBelow = Body("Anchor", new Vector2(3, -9), BodyType.Static);
        // This body has no parent, so it falls like the first one but is not part of the level.
        var outside = _f.Scene.CreateObject("Outside");
        outside.Position = new Vector2(4, 0);
        outside.AddComponent<Rigidbody>();
        outside.AddComponent<CircleCollider>().Radius = 0.2f;

        _f.Seconds(0.8f);
        Assert.True(falls.IsAlive); // still in sight, or only just below
        _f.Seconds(1.5f);

        Assert.False(falls.IsAlive);
        Assert.True(lands.IsAlive);
        Assert.True(fixedBelow.IsAlive); // only what falls: a static body stays where it was put
        Assert.True(outside.IsAlive); // only the level's own bodies
        // The bound works out at -6, one unit below a view that ends at -5, so the body was not
        // removed at the very edge.
        Assert.True(falls.Position.Y < -5f - 1.5f + 0.5f);
    }

    [Fact]
    public void An_enemy_falling_out_counts_as_dead_and_the_hero_falling_out_loses_the_level()
    {
        var hero = Body("Hero", new Vector2(-2, 0));
        var move = hero.AddComponent<CharacterMove>();
        var enemy = Body("Enemy", new Vector2(2, 1));
        enemy.AddComponent<EnemyMove>();
        // The second enemy lands on the floor and keeps the list from becoming empty when the
        // first is removed.
        var other = Body("Enemy2", new Vector2(-2, 3));
        other.AddComponent<EnemyMove>();
        _f.Seconds(0.1f);
        move.EnemyList.AddRange(new[] { enemy, other });
        int hearts = _f.Int(Keys.PlayerHelth);

        _f.Seconds(2.5f);
        Assert.False(enemy.IsAlive);
        Assert.Equal(new[] { other }, move.EnemyList);
        Assert.False(_f.Game.gameover);

        // Without its floor the hero falls too. Its object stays alive, and the fall is counted as
        // a loss costing one heart.
        _f.Scene.Destroy(_level.FindChild("Floor"));
        _f.Seconds(2.5f);
        Assert.True(_f.Game.gameover);
        Assert.True(hero.IsAlive);
        Assert.Equal(hearts - 1, _f.Int(Keys.PlayerHelth));
    }
}
