/*
 * Loads the pin, block and ice templates from the shipped content folder and plays them through
 * real taps, frames and collisions. ShippedContent builds each scene from JSON snippets placed
 * under a "Level" root, and the tests then look objects up by name. Results are read from
 * positions, animator states, live flags and the cue lines in the scene log. Times are counted in
 * frames of 1/60 s, and a tap itself uses two of them.
 */
using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Puzzle;

/// <summary>The shipped pin, block and ice templates behave as levels rely on.</summary>
public class PinsAndBlocksContentTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shipped_pin_pulls_its_full_length_unless_another_pin_stands_in_its_way(bool blocked)
    {
        var store = new MemoryPreferenceStore();
        var children = new List<string> { """{ "use": "pin", "name": "Pin", "at": [0.5, 0] }""" };
        if (blocked) children.Add("""{ "use": "pin.short", "name": "Stop", "at": [-1.6, 0], "rot": 90 }""");
        using var scene = ShippedContent.Load(store, children.ToArray());
        var pin = scene.Level("Pin");
        var key = pin.GetComponent<KeyMovement>()!;

        scene.Tap(pin.Position + new Vector2(0.5f, 0));
        float furthest = pin.Position.X;
        // 120 frames are 2 s. The leftmost point is recorded on the way because a blocked pin ends
        // at its start, 0.5, where the final position alone would not show that it had moved.
        for (int i = 0; i < 120; i++)
        {
            scene.Frames(1);
            furthest = MathF.Min(furthest, pin.Position.X);
        }

        Assert.Equal(!blocked, key.playback);
        if (blocked)
        {
            Assert.InRange(furthest, -0.5f, 0.3f);
            Assert.Equal(0.5f, pin.Position.X, 3);
        }
        else Assert.Equal(-2.1f, pin.Position.X, 3);
        // The tap logs the cue once; a reversal caused by the other pin adds no second one.
        Assert.Equal(1, scene.Log.Count("KeyRemove"));
    }

    [Fact]
    public void A_tapped_shipped_block_leaves_splinters_that_clear_after_a_second()
    {
        var store = new MemoryPreferenceStore();
        using var scene = ShippedContent.Load(store, """{ "use": "block.wood", "name": "Block", "at": [0, 0] }""");
        var block = scene.Level("Block");
        scene.Tap(Vector2.Zero);
        Assert.False(block.IsAlive);
        // Single also fails if the break left two effects or none.
        var splinters = scene.Roots.Single(r => r.GetComponent<DestroyPartical>() != null);
        Assert.Equal(1, scene.Log.Count("DestroyObject"));
        // With the tap's two frames this makes at most 52, or 0.87 s. The 12 below bring it past 1
        // s.
        scene.Frames(50);
        Assert.True(splinters.IsAlive);
        scene.Frames(12);
        Assert.False(splinters.IsAlive);
    }

    [Fact]
    public void The_shipped_ice_trigger_waits_still_until_an_enemy_comes_then_melts_its_box()
    {
        var store = new MemoryPreferenceStore();
        using var scene = ShippedContent.Load(store,
            """{ "use": "icebox", "name": "Ice", "at": [0, -1.5] }""",
            """{ "use": "icebox.trigger", "name": "Zone", "at": [0, 0], "set": { "IceBoxTrigger.IceBox": "@Ice" } }""",
            """{ "name": "Enemy", "tag": "Enemy", "at": [0, 1.5], "components": { "Rigidbody": {}, "CircleCollider": { "Radius": 0.2 } } }""");
        var flash = scene.Level("Zone").GetChild(0).GetComponent<Animator>()!;
        Assert.NotEqual(AnimStates.IceWasTrigger, flash.CurrentState);
        Assert.Equal(0f, flash.GameObject.GetComponent<SpriteRenderer>()!.Color.A, 3);

        var ice = scene.Level("Ice");
        // The fall takes a time the test does not fix, so it waits up to 2 s for the trigger and
        // counts from there: 30 frames (0.5 s) leave the box alive, 40 (0.67 s) do not.
        for (int i = 0; i < 120 && flash.CurrentState != AnimStates.IceWasTrigger; i++) scene.Frames(1);
        Assert.Equal(AnimStates.IceWasTrigger, flash.CurrentState);
        scene.Frames(30);
        Assert.True(ice.IsAlive);
        scene.Frames(10);
        Assert.False(ice.IsAlive);
    }
}
