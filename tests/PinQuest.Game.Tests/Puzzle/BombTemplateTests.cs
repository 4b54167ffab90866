/*
 * Drops the shipped rock template on the shipped bomb template from two heights, and checks that
 * only the long fall sets it off and that the blast takes the ball beside it.
 */
using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Puzzle;

public class BombTemplateTests
{
    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(2.5f, true)]
    public void The_shipped_bomb_survives_a_short_drop_of_a_rock_and_explodes_under_a_long_one(float dropHeight, bool explodes)
    {
        // The rock starts at 0.76 plus the drop height: y = 1.06 for the short fall and 3.26 for
        // the long one.
        using var t = new TemplateScene($$"""
            { "name": "Shelf", "components": { "BoxCollider": { "Size": [4, 0.3] } } },
            { "use": "bomb", "at": [0, 0.38] },
            { "use": "rock", "at": [0, {{0.6f + 0.16f + dropHeight}}] },
            { "name": "Stall", "tag": "Ball", "at": [0.8, 0.4], "components": { "CircleCollider": { "Radius": 0.15 } } },
            """);
        var bomb = t.Get("Bomb");
        var explosion = bomb.FindChild("Explosion")!;
        t.Frames(1);
        Assert.False(explosion.ActiveSelf);

        bool seenExplosion = false;
        // The explosion is a child of the bomb and goes with it, so a single look after the loop
        // would miss it; each frame's sighting is kept instead.
        for (int i = 0; i < 90; i++) { t.Frames(1); seenExplosion |= explosion.ActiveInHierarchy && !explosion.IsDestroying; }

        Assert.Equal(explodes, seenExplosion);
        Assert.Equal(!explodes, bomb.IsAlive);
        // the ball beside it is inside the blast
        Assert.Equal(!explodes, t.Scene.Find("Stall") != null);
    }
}
