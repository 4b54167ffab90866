using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Puzzle;

/// <summary>The pin reach check finds the drawn points of a pin that a tap would not pull, and only those.</summary>
public class PinReachTests
{
    private const string Wall = """{ "name": "Wall", "at": [-1.2, 0], "components": { "BoxCollider": { "Size": [1.5, 1.5] }, "SpriteRenderer": { "Sprite": "props/slab_stone", "Size": [1.5, 1.5], "SortingOrder": ORDER } } }""";
    private const string Pin = """{ "use": "pin", "name": "Pin", "at": [0, 0] }""";

    public static TheoryData<string, string[]> Cases() => new()
    {
        // the ring and the left of the bar lie over the wall
        { "wall drawn under the pin", [] },
        { "wall drawn over the pin", [] },
        // the bar's edge lines overhang its ends a little, where the grips take over
        { "grip taken off the handle", ["Bar", "Handle"] },
        { "grip taken off the tip", ["Bar", "Tip"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_drawn_point_of_a_pin_pulls_it_unless_something_drawn_over_it_takes_the_tap(string how, string[] missedParts)
    {
        using var scene = ShippedContent.Load(new MemoryPreferenceStore(), Pin, Wall.Replace("ORDER", how.Contains("over") ? "30" : "5"));
        scene.Sprites.LoadFolder(ShippedContent.Folder);
        var pin = scene.Level("Pin");
        string? cut = how.Contains("handle") ? "Handle" : how.Contains("tip") ? "Tip" : null;
        if (cut != null) pin.FindChild(cut)!.GetComponent<BoxCollider>()!.Enabled = false;
        scene.Frames(1);

        var misses = PinReach.Misses(scene);

        Assert.Equal(missedParts, misses.Select(m => m.Part.Name).Distinct().ToArray());
        if (cut == "Handle") Assert.All(misses, m => Assert.Equal("Wall", m.Taker?.GameObject.Name));
        if (cut == "Tip") Assert.Contains(misses, m => m.Taker == null);
        Assert.Equal(misses.Count == 0 ? 0 : 1, PinReach.Describe(misses).Count);
    }

    [Fact]
    public void A_tap_on_the_ring_over_a_wall_pulls_the_pin()
    {
        using var scene = ShippedContent.Load(new MemoryPreferenceStore(), Pin, Wall.Replace("ORDER", "5"));
        var pin = scene.Level("Pin");
        var ring = pin.FindChild("Handle")!.TransformPoint(new Vector2(-0.32f, 0.2f));

        scene.Tap(ring);
        scene.Frames(40);

        Assert.True(pin.GetComponent<KeyMovement>()!.playback);
        Assert.True(pin.Position.X < -2f, $"the pin is at {pin.Position}");
    }
}
