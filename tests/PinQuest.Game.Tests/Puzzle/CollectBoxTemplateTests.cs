/*
 * Loads the collectbox template into a small scene, drops two balls into it and checks what a
 * player would see: the percentage, the arrow, the balls at rest in the cup and the label above
 * it. The scene is written as JSON, with the box's references set by object name. Checks run after
 * one frame for the empty box and again after 150 for the full one.
 */
using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Puzzle;

public class CollectBoxTemplateTests
{
    [Fact]
    public void The_shipped_collect_box_holds_the_balls_it_counts_and_shows_the_share_over_itself()
    {
        // The box leaves ten children of the ball parent out of its total. With ten parts and two
        // balls the total is 12 - 10 = 2, so both balls make 100%.
        var walls = string.Join(", ", Enumerable.Range(0, 10).Select(i => $$"""{ "name": "Part{{i}}" }"""));
        using var t = new TemplateScene($$"""
            { "name": "Goal", "at": [2, -3] },
            { "name": "Balls", "children": [ {{walls}},
                { "name": "B1", "tag": "Ball", "at": [0, 1], "components": { "Rigidbody": {}, "CircleCollider": { "Radius": 0.15 } } },
                { "name": "B2", "tag": "Ball", "at": [0.1, 2.5], "components": { "Rigidbody": {}, "CircleCollider": { "Radius": 0.15 } } } ] },
            { "use": "collectbox", "name": "Box", "at": [0, -1], "set": { "CollectBox.ParentofTreaser": "@Balls", "CollectBox.MovePoint": "@Goal" } },
            """);
        var box = t.Get("Box").GetComponent<CollectBox>()!;
        t.Frames(1);
        Assert.Equal("0%", box.CollectParsenteg!.Text);
        Assert.False(box.ArrowDownAnimation!.Enabled);

        t.Frames(150);
        Assert.Equal("100%", box.CollectParsenteg.Text);
        Assert.True(box.ArrowDownAnimation.Enabled);
        // both balls rest inside the cup
        foreach (var name in new[] { "B1", "B2" })
        {
            var p = t.Get("Balls/" + name).Position;
            Assert.InRange(p.X, -0.45f, 0.45f);
            Assert.InRange(p.Y, -1.4f, -0.6f);
        }
        // the label is laid out just above the box
        t.Scene.GetSystem<PinQuest.Platform.UI.UiSystem>()!.Layout();
        var label = t.Get("Box/Label/Percent");
        // The label may be up to 0.2 away from a point 0.66 above the box's centre, so small
        // layout changes pass.
        Assert.True(Vector2.Distance(label.Position, t.Get("Box").Position + new Vector2(0, 0.66f)) < 0.2f, $"label at {label.Position}");
    }
}
