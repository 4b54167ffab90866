/*
 * Plays a small level of two pins and a rope on the shipped game and checks its hint button
 * through NextMove, Showing and the coin store. Level writes the JSON, Start runs it with a chosen
 * purse, and Handle gives the place where a pin's hint should point. The expected moves are those
 * of the level's own solution: pull PinA, cut the rope, pull PinB. Frames and seconds are run
 * between steps so that pins, rope and hand can move before they are checked.
 */
using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;
using PinQuest.Platform.Hosting;

namespace PinQuest.App.Tests;

/// <summary>The HUD's hint on a level of two pins and a rope: what it shows, what it costs, and the lesson that plays by itself.</summary>
[Collection(GameStatics.Name)]
public sealed class ShippedHintTests
{
    /// <summary>
    /// The extra text goes in as raw JSON between two properties, so it must end with its own
    /// comma. The solution's drag crosses x = 1.6 at height 2.5, between the hook at 3.0 and the
    /// weight at 2.0, and so cuts the rope.
    /// </summary>
    private static string Level(string idea, string extra = "") => $$"""
        { "name": "Extra", "active": false, "idea": "{{idea}}", {{extra}}
          "components": { "LevelManager": { "MainkeyforCharactermove": ["@PinA", "@PinB"] } },
          "children": [
            { "use": "floor", "at": [0, -2.88] },
            { "use": "pin", "name": "PinA", "at": [-0.8, 1.5] },
            { "use": "pin", "name": "PinB", "at": [0.8, 0.2], "rot": 180, "set": { "Tween.To": [2.6, 0] } },
            { "use": "rope/hook", "name": "Hook", "at": [1.6, 3.0] },
            { "use": "rope", "name": "Rope", "at": [1.6, 3.0], "set": { "rope.hook": "@Hook", "rope.weight": "@Weight" } },
            { "use": "weight", "name": "Weight", "at": [1.6, 2.0] },
            { "use": "knife" },
            { "use": "hero", "at": [-1.9, -2.14], "scale": [-1, 1] },
            { "use": "chest", "at": [1.9, -2.39] } ],
          "solution": [ "tap @PinA", "wait 1", "drag 1.2 2.5 2.0 2.5 0.3", "wait 1", "tap @PinB", "wait 5" ],
          "blunder": [ "wait 1" ] }
        """;

    /// <summary>
    /// The purse is set before the first frames run here, so the HUD and the hint start from it.
    /// Single also fails the test if the scene has more or fewer than one hint button.
    /// </summary>
    private static (HeadlessHost Host, HintButton Hint) Start(TempDir dir, string level, int coins)
    {
        var (host, _) = ShippedStallTests.StartExtraLevel(dir, level);
        host.Scene.Store.SetInt(Keys.Coins, coins);
        host.Frames(2);
        return (host, host.Scene.FindComponents<HintButton>().Single());
    }

    private static Vector2 Handle(HeadlessHost host, string pin) => host.Scene.Find(pin)!.FindChild("Handle")!.Position;

    [Fact]
    public void The_hint_shows_the_first_move_not_made_and_a_pin_pushed_back_is_to_make_again()
    {
        using var dir = new TempDir();
        var (host, hint) = Start(dir, Level("two pins and a rope"), 100);
        // A pin's move starts at its handle, not at the pin's own position.
        Assert.Equal(Handle(host, "PinA"), hint.NextMove()!.Value.From);

        host.Tap("@PinA").Seconds(1);
        // With PinA out, the next move is the drag, with the end points written in the solution.
        var cut = hint.NextMove()!.Value;
        Assert.True(cut.IsDrag);
        Assert.Equal((new Vector2(1.2f, 2.5f), new Vector2(2.0f, 2.5f)), (cut.From, cut.To));

        host.Drag(new Vector2(1.2f, 2.5f), new Vector2(2.0f, 2.5f), 0.3f).Seconds(0.5f);
        Assert.Equal(Handle(host, "PinB"), hint.NextMove()!.Value.From);

        // pushed back in: pulling it is the next move again
        host.Tap("@PinA").Seconds(1);
        // The rope stays cut and PinB is still in, yet PinA comes first: the hint follows the
        // order of the solution and the present state of the pins, not how far the player once
        // got.
        Assert.Equal(Handle(host, "PinA"), hint.NextMove()!.Value.From);
        host.Scene.Dispose();
    }

    /// <summary>
    /// At a price of 20, 100 coins drop to 80 after two presses because the second is not charged.
    /// 19 is one short, so nothing is shown or taken, while a teaching level shows its hint to an
    /// empty purse.
    /// </summary>
    [Theory]
    // idea, coins, coins after two presses on the same move, hand shown
    [InlineData("two pins and a rope", 100, 80, true)]
    [InlineData("two pins and a rope", 19, 19, false)]
    [InlineData("teach: two pins and a rope", 0, 0, true)]
    public void A_hint_costs_its_price_once_per_move_and_nothing_on_a_teaching_level(string idea, int coins, int after, bool shown)
    {
        using var dir = new TempDir();
        var (host, hint) = Start(dir, Level(idea), coins);
        var price = host.Scene.Find("Canvas/GamePlayPanel/Hint/Price/Text")!.GetComponent<Label>()!;
        Assert.Equal(idea.StartsWith("teach:", StringComparison.Ordinal) ? "FREE" : "20", price.Text);

        host.Tap("@Canvas/GamePlayPanel/Hint").Frames(2);
        Assert.Equal(shown, hint.Showing != null);
        // The hand must be gone before the second press, so that press asks again for a move
        // already paid for.
        host.Seconds(3);
        Assert.Null(hint.Showing);
        host.Tap("@Canvas/GamePlayPanel/Hint").Frames(2);
        Assert.Equal(after, host.Scene.Store.GetInt(Keys.Coins));
        Assert.Equal(shown, hint.Showing != null);
        // the HUD's counter follows
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), host.Scene.Find("Canvas/GamePlayPanel/Top/Coins/Text")!.GetComponent<Label>()!.Text);

        // a paid move made: the next one is paid again
        if (shown && !idea.StartsWith("teach:", StringComparison.Ordinal))
        {
            // Making the move ends what was paid for, so the next press is for the rope and takes
            // 80 down to 60.
            host.Tap("@PinA").Seconds(1);
            host.Tap("@Canvas/GamePlayPanel/Hint").Frames(2);
            Assert.Equal(after - 20, host.Scene.Store.GetInt(Keys.Coins));
        }
        host.Scene.Dispose();
    }

    [Fact]
    public void The_hand_goes_to_the_place_presses_it_and_leaves_without_making_the_move()
    {
        using var dir = new TempDir();
        var (host, hint) = Start(dir, Level("teach: two pins and a rope"), 0);
        host.Tap("@Canvas/GamePlayPanel/Hint").Frames(1);
        // Kept in a variable because Showing turns null once the hand leaves.
        var hand = hint.Showing!;
        bool pressedThere = false;
        // The frame limit ends the loop even if the hand never goes; the check after it then
        // fails.
        for (int i = 0; i < 180 && hint.Showing != null; i++)
        {
            host.Frame();
            // One frame of pressing within 0.01 of the handle is enough, as the hand is elsewhere
            // while it comes and goes.
            if (hand.Pressing) pressedThere |= Vector2.Distance(hand.GameObject.Position, Handle(host, "PinA")) < 0.01f;
        }
        Assert.True(pressedThere, "the hand never pressed on the pin's handle");
        Assert.Null(hint.Showing);
        // The hand only demonstrates: the pin it pressed has not been pulled.
        Assert.False(host.Scene.Find("PinA")!.GetComponent<KeyMovement>()!.playback);
        host.Scene.Dispose();
    }

    [Fact]
    public void A_level_new_to_its_mode_shows_its_first_move_by_itself_until_the_players_first_move()
    {
        using var dir = new TempDir();
        // No coins, so a hand that shows here cannot have been paid for.
        var (host, hint) = Start(dir, Level("two pins and a rope", "\"new\": \"pins and ropes\","), 0);
        Assert.NotNull(hint.Showing);
        // Twice the three seconds after which a hint asked for by a press is gone in the price
        // test.
        host.Seconds(6);
        // it goes on showing, for nothing
        Assert.NotNull(hint.Showing);
        Assert.Equal(0, host.Scene.Store.GetInt(Keys.Coins));

        host.Tap("@PinA").Frames(2);
        Assert.Null(hint.Showing);
        // The solution still has moves left, but the lesson does not come back for them.
        host.Seconds(6);
        Assert.Null(hint.Showing);
        host.Scene.Dispose();
    }
}
