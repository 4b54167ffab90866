using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Puzzle;

public class ChestTemplateTests
{
    [Theory]
    [InlineData("chest")]
    [InlineData("chest/mode2")]
    public void A_shipped_chest_opens_with_its_coins_when_the_hero_walks_in(string template)
    {
        using var t = new TemplateScene($$"""
            { "name": "Floor", "at": [0, -0.5], "components": { "BoxCollider": { "Size": [6, 0.3] } } },
            { "use": "{{template}}", "name": "Chest", "at": [0, 0] },
            { "name": "Walker", "tag": "Player", "at": [-1.2, 0],
              "components": { "Rigidbody": { "BodyType": "Kinematic" }, "BoxCollider": { "Size": [0.5, 0.6] } } },
            """);
        var chest = t.Get("Chest");
        // Idle frames first, so a chest that opens by itself or on touching the floor fails here.
        t.Frames(30);
        Assert.False(chest.GetChild(0).ActiveSelf);
        Assert.Equal("props/chest_closed", chest.GetComponent<SpriteRenderer>()!.Sprite);

        // the hero walks up at his own pace
        var walker = t.Get("Walker");
        for (int i = 0; i < 90 && !chest.GetChild(0).ActiveSelf; i++)
        {
            // The walker is kinematic, so the test moves him itself, at 1 unit per second. The
            // loop ends when the chest's first child appears, or after 90 frames, and the
            // assertion then reports the chest's state.
            walker.Position += new Vector2(1f * TemplateScene.Dt, 0);
            t.Frames(1);
        }
        Assert.True(chest.GetChild(0).ActiveSelf, $"onetime {chest.GetComponent<ChestBase>()!.onetime}, chest at {chest.Position}, rot {chest.Rotation}");
        Assert.Equal("props/chest_open", chest.GetComponent<SpriteRenderer>()!.Sprite);
    }
}
