/*
 * Tests a bomb built by hand, without the shipped template, so that its impact speed is exact.
 * Slide sends it without gravity into a wall; the tests then step frames and check the explosion,
 * the fate of the wall and of objects around it, and when the bomb disappears. HitCounter tells
 * the speed test when the first contact has happened, and Booms counts log lines to show that one
 * bomb explodes only once. A last test covers the timed removal of an effect object.
 */
using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Puzzle;

/// <summary>Counts the solid contacts its object begins.</summary>
internal sealed class HitCounter : Component
{
    public int Hits;
    protected override void OnCollisionEnter(Collision collision) => Hits++;
}

public class BombTests
{
    private const float Dt = FlowFixture.Dt;

    /// <summary>A bomb with no gravity at (-1, 0), its blast circle of radius 1 off, sliding right at a set speed
    /// into a wall whose face is at x = 0.</summary>
    private static (FlowFixture f, Bomb bomb, GameObject wall) Slide(float speed, string wallTag = "Untagged")
    {
        // The fixture is handed to the caller, who must dispose it.
        var f = new FlowFixture();
        var s = f.Scene;
        var wall = s.CreateObject("Wall");
        wall.Tag = wallTag;
        wall.Position = new Vector2(0.25f, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 4);

        var obj = s.CreateObject("Bomb");
        // The solid circle of radius 0.2 leaves 0.8 to travel to the wall: about 48 frames at
        // speed 1 and 6 at speed 8.
        obj.Position = new Vector2(-1, 0);
        obj.AddComponent<SpriteRenderer>().Sprite = "props/bomb";
        var explosion = s.CreateObject("Explosion", obj);
        var rb = obj.AddComponent<Rigidbody>();
        rb.GravityScale = 0;
        var blast = obj.AddComponent<CircleCollider>();
        blast.Radius = 1f;
        blast.IsTrigger = true;
        // The wide circle starts switched off; the speed test expects it to be on only after an
        // explosion, as the bomb's BombCollider.
        blast.Enabled = false;
        obj.AddComponent<CircleCollider>().Radius = 0.2f;
        var bomb = (Bomb)obj.AddComponent(new Bomb { ExplosionPartical = explosion });
        rb.Velocity = new Vector2(speed, 0);
        return (f, bomb, wall);
    }

    private static int Booms(FlowFixture f) => f.Scene.Log.Lines.Count(l => l.Text == "Boomb");

    /// <summary>
    /// The limit itself does not explode: 3.0 leaves the bomb whole and 3.1 sets it off. A
    /// "woodBomb" wall breaks even at speed 1, where the bomb survives.
    /// </summary>
    [Theory]
    [InlineData(2.0f, "Untagged", false, false)]
    [InlineData(3.0f, "Untagged", false, false)]
    [InlineData(3.1f, "Untagged", true, false)]
    [InlineData(8.0f, "Untagged", true, false)]
    [InlineData(1.0f, "woodBomb", false, true)]
    [InlineData(6.0f, "woodBomb", true, true)]
    public void A_bomb_explodes_only_above_speed_three_and_always_smashes_wood_bombs(float speed, string wallTag, bool explodes, bool wallGone)
    {
        var (f, bomb, wall) = Slide(speed, wallTag);
        using var fixture = f;
        var explosion = bomb.ExplosionPartical!;
        Assert.False(explosion.ActiveSelf);

        var hits = bomb.GameObject.AddComponent<HitCounter>();
        // Waits for the contact instead of a fixed time, since the speeds differ. The limit of 120
        // frames ends a run that never touches, and the next assertion then reports it.
        for (int frames = 0; frames < 120 && hits.Hits == 0; frames++) f.Scene.Frame(Dt);
        Assert.Equal(1, hits.Hits);
        f.Scene.Frame(Dt);

        Assert.Equal(explodes, explosion.ActiveSelf);
        Assert.Equal(explodes, bomb.BombCollider!.Enabled);
        // An exploding bomb hides its sprite at once but keeps its object for a moment, so its
        // explosion child can still show.
        Assert.Equal(!explodes, bomb.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.Equal(explodes ? 1 : 0, Booms(f));
        Assert.Equal(!wallGone, wall.IsAlive);

        // an exploded bomb is gone 0.2 s later; an intact one stays
        f.Seconds(0.15f);
        Assert.True(bomb.GameObject.IsAlive);
        f.Seconds(0.1f);
        Assert.Equal(!explodes, bomb.GameObject.IsAlive);
    }

    [Fact]
    public void The_blast_kills_enemies_and_removes_balls_and_peat_inside_it_and_spares_the_rest()
    {
        var (f, bomb, _) = Slide(6f);
        using var fixture = f;
        var s = f.Scene;
        GameObject Near(string name, string tag, Vector2 at)
        {
            var o = s.CreateObject(name);
            o.Tag = tag;
            o.Position = at;
            o.AddComponent<CircleCollider>().Radius = 0.15f;
            return o;
        }
        // The bomb stops with its centre near (-0.2, 0), and its blast reaches 1 from there. This
        // enemy is about 0.63 away, the ball 0.67 and the peat 0.86; the far enemy and far ball
        // are over 2 away. The hero at 0.64 and the rock at 0.7 are inside too, so it is their tag
        // that spares them.
        var enemy = Near("Enemy", Tags.Enemy, new Vector2(-0.4f, 0.6f));
        var enemyMove = enemy.AddComponent<EnemyMove>();
        var farEnemy = Near("FarEnemy", Tags.Enemy, new Vector2(-0.4f, 2.5f));
        var farEnemyMove = farEnemy.AddComponent<EnemyMove>();
        var ball = Near("Ball", Tags.Ball, new Vector2(-0.5f, -0.6f));
        var peat = Near("Peat", Tags.Peat, new Vector2(-0.9f, 0.5f));
        var farBall = Near("FarBall", Tags.Ball, new Vector2(-2.5f, 0));
        var hero = Near("Hero", Tags.Player, new Vector2(-0.6f, -0.5f));
        var rock = Near("Rock", Tags.Rock, new Vector2(-0.2f, -0.7f));

        f.Seconds(1f);

        Assert.False(bomb.GameObject.IsAlive);
        // A killed enemy is known by its Die flag; the test does not ask for its object to be
        // gone, as it does for the ball and the peat.
        Assert.True(enemyMove.Die);
        Assert.False(farEnemyMove.Die);
        Assert.False(ball.IsAlive);
        Assert.False(peat.IsAlive);
        Assert.True(farBall.IsAlive);
        Assert.True(hero.IsAlive);
        Assert.True(rock.IsAlive);
        Assert.Equal(1, Booms(f));
    }

    [Theory]
    [InlineData(null, 1.0f)]
    [InlineData(2.5f, 2.5f)]
    public void A_timed_effect_removes_its_object_after_its_time(float? time, float expected)
    {
        using var f = new FlowFixture();
        var effect = f.Scene.CreateObject("Puff");
        var d = new DestroyEffect();
        // With null the field is left alone, so that row checks the default of 1 second.
        if (time is { } t) d.time = t;
        effect.AddComponent(d);

        // Looks 0.05 s, three frames, before and after the due time: for 1 second that is at
        // frames 57 and 63.
        f.Seconds(expected - 0.05f);
        Assert.True(effect.IsAlive);
        f.Seconds(0.1f);
        Assert.False(effect.IsAlive);
    }
}
