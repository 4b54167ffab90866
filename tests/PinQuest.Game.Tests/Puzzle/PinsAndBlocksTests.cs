/*
 * Checks the rules of pins, breakable blocks and ice triggers on objects built in code, so that
 * sizes, speeds and distances are known exactly. Pin, SplinterTemplate and IceBox each set up one
 * piece in a PuzzleScene; the tests then tap it or bring another object to it and step frames.
 * Most scenes switch gravity off to keep bodies in place. Timing checks sit a few frames either
 * side of the expected moment, because taps and triggers use up frames of their own.
 */
using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Puzzle;

public class PinsAndBlocksTests
{
    private const float PinLength = 1.5f;

    /// <summary>A horizontal pin at <paramref name="at"/> that pulls out to the left by 2 in 1 s, its sensor just past its left end.</summary>
    private static (GameObject pin, KeyMovement key, Tween tween) Pin(PuzzleScene s, string name, Vector2 at)
    {
        // For a pin at 0 the bar ends at -0.75. The sensor is centred at -0.9 and 0.2 wide, so it
        // covers -1.0 to -0.8 and leaves a gap of 0.05 to the bar. As a child of the pin it
        // travels along.
        var pin = s.Obj(name, at, Tags.Key);
        pin.AddComponent<BoxCollider>().Size = new Vector2(PinLength, 0.18f);
        var tween = pin.AddComponent<Tween>();
        tween.Animate = TweenProperty.LocalPosition;
        // Relative makes To an offset from the starting place, so a pin at 0 ends at -2.
        tween.Relative = true;
        tween.To = new Vector2(-2, 0);
        tween.Duration = 1f;
        tween.Ease = Ease.Linear;
        var key = pin.AddComponent<KeyMovement>();
        var sensor = s.Obj("Sensor", at + new Vector2(-PinLength / 2 - 0.15f, 0), parent: pin);
        var box = sensor.AddComponent<BoxCollider>();
        box.Size = new Vector2(0.2f, 0.3f);
        box.IsTrigger = true;
        sensor.AddComponent<FindKeyCollistion>();
        return (pin, key, tween);
    }

    [Theory]
    [InlineData("bar")]
    [InlineData("sensor")]
    public void A_tap_pulls_the_pin_and_a_second_tap_sends_it_back_from_where_it_is(string where)
    {
        using var s = new PuzzleScene(gravity: false);
        var (pin, key, tween) = Pin(s, "PinWater", new Vector2(0, 0));
        s.Frames(1);
        // the bar's middle, or the sensor beyond its left end; both follow the pin as it moves
        Vector2 Spot() => where == "bar" ? pin.Position + new Vector2(0.3f, 0) : pin.GetChild(0).Position;

        s.Tap(Spot());
        Assert.True(key.playback);
        Assert.False(tween.IsBackwards);
        Assert.Equal(1, s.Cues("KeyRemove"));
        // an ordinary tap is no fault: the line is information, and nothing is logged as an error
        Assert.Contains(s.Scene.Log.Lines, l => l.Level == LogLevel.Info && l.Text == "PinWater Was Clicked.");
        Assert.DoesNotContain(s.Scene.Log.Lines, l => l.Level == LogLevel.Error);

        s.Seconds(0.4f);
        float outAt = pin.Position.X;
        // The pull runs at 2 units a second. 24 frames plus up to two from the tap give about -0.8
        // to -0.87.
        Assert.InRange(outAt, -1.0f, -0.6f);

        s.Tap(Spot());
        Assert.False(key.playback);
        Assert.True(tween.IsBackwards);
        Assert.Equal(2, s.Cues("KeyRemove"));
        Assert.Equal(2, s.Scene.Log.Count("PinWater Was Clicked."));
        // it turns back from where it was, not from the far end or the start
        Assert.InRange(pin.Position.X, outAt + 0.01f, outAt + 0.1f);

        // The way back is shorter than 0.9 units, under half a second at the same speed, so 1 s is
        // enough to come to rest.
        s.Seconds(1f);
        Assert.Equal(0f, pin.Position.X, 3);
        Assert.False(tween.IsPlaying);
    }

    [Fact]
    public void A_pin_that_slides_into_another_pin_reverses_and_its_next_tap_starts_the_pull_afresh()
    {
        using var s = new PuzzleScene(gravity: false);
        var (pin, key, tween) = Pin(s, "Pin", new Vector2(0, 0));
        // a standing pin 0.5 beyond the sensor's reach to the left
        var other = s.Obj("Other", new Vector2(-1.6f, 0), Tags.Key);
        // The standing pin's near face is at -1.6 + 0.09 = -1.51 and the sensor starts with its
        // edge at -1.0, so contact comes when the pin has moved about 0.51.
        other.AddComponent<BoxCollider>().Size = new Vector2(0.18f, 1.5f);
        s.Frames(1);

        s.Tap(pin.Position);
        float furthest = 0;
        // 90 frames are 1.5 s, time for the short way out and the return. The minimum shows how
        // far it got before turning.
        for (int i = 0; i < 90; i++)
        {
            s.Frames(1);
            furthest = MathF.Min(furthest, pin.Position.X);
        }
        Assert.False(key.playback);
        Assert.InRange(furthest, -0.75f, -0.3f);
        Assert.Equal(0f, pin.Position.X, 3);
        Assert.Equal(0f, other.Position.X + 1.6f, 4);

        // the next tap pulls out again from the beginning of the tween
        s.Tap(pin.Position);
        Assert.True(key.playback);
        // A tap runs two frames, so a tween started from zero can have at most two steps on it.
        // The small addition absorbs rounding.
        Assert.InRange(tween.Elapsed, 0, 2 * PuzzleScene.Dt + 1e-4);
    }

    [Fact]
    public void A_pin_ignores_sensor_entries_that_are_not_pins()
    {
        using var s = new PuzzleScene(gravity: false);
        var (pin, key, _) = Pin(s, "Pin", new Vector2(0, 0));
        // Same place and size as the pin that forces a reversal in the test above, but without the
        // key tag, so the tag alone makes the difference.
        var wall = s.Obj("Wall", new Vector2(-1.6f, 0));
        wall.AddComponent<BoxCollider>().Size = new Vector2(0.18f, 1.5f);
        s.Frames(1);
        s.Tap(pin.Position);
        s.Seconds(1.2f);
        Assert.True(key.playback);
        Assert.Equal(-2f, pin.Position.X, 3);
    }

    private static GameObject SplinterTemplate(PuzzleScene s)
    {
        // The effect is handed to the game manager, so a test must call this before a block breaks
        // if it wants to count splinters.
        var t = s.Scene.CreateTemplate("Splinters");
        t.AddComponent(new DestroyPartical());
        s.Game.WoodDestroyPartical = t;
        return t;
    }

    /// <summary>
    /// The template shares the name but is not among the roots, which is why an unbroken block can
    /// expect a count of zero.
    /// </summary>
    private static List<GameObject> Splinters(PuzzleScene s) => s.Scene.Roots.Where(r => r.Name == "Splinters" && r.IsAlive).ToList();

    [Theory]
    [InlineData("tap", true)]
    [InlineData(Tags.Finish, true)]
    [InlineData(Tags.BigRock, false)]
    [InlineData("Untagged", false)]
    public void A_block_breaks_when_tapped_or_hit_by_a_finish_object(string cause, bool breaks)
    {
        using var s = new PuzzleScene();
        SplinterTemplate(s);
        var block = s.Obj("Block", new Vector2(0.5f, 0));
        // The turn and the offset from the origin let the later checks tell a copied position and
        // rotation from default values.
        block.LocalRotation = 30;
        block.AddComponent<BoxCollider>().Size = new Vector2(1, 1);
        block.AddComponent<DestroyObject>();
        s.Frames(1);

        if (cause == "tap") s.Tap(block.Position);
        else
        {
            // Any cause other than "tap" is used as the tag of a falling ball. It has roughly 0.7
            // to fall before it touches the block, so 1 s is ample.
            s.Drop("Hitter", new Vector2(0.5f, 1.5f), cause, 0.2f);
            s.Seconds(1f);
        }

        Assert.Equal(!breaks, block.IsAlive);
        Assert.Equal(breaks ? 1 : 0, s.Cues("DestroyObject"));
        var effects = Splinters(s);
        Assert.Equal(breaks ? 1 : 0, effects.Count);
        if (breaks)
        {
            Assert.Equal(new Vector2(0.5f, 0), effects[0].Position);
            Assert.Equal(30f, effects[0].Rotation, 3);
        }
    }

    [Fact]
    public void A_break_effect_removes_itself_one_second_after_it_appears()
    {
        using var s = new PuzzleScene();
        var t = SplinterTemplate(s);
        // Shows that the second is counted from the effect's own appearance: at the first check
        // below the scene is about 1.45 s old and the effect still lives.
        s.Seconds(0.5f);
        var effect = s.Scene.Instantiate(t, new Vector2(1, 1), 0);
        s.Seconds(0.95f);
        Assert.True(effect.IsAlive);
        // 57 frames have passed for the effect and 6 more make 63, or 1.05 s.
        s.Seconds(0.1f);
        Assert.False(effect.IsAlive);
    }

    private static (GameObject box, Tween melt, Animator anim) IceBox(PuzzleScene s)
    {
        // The box reaches up to -0.5 and the zone down to 0.5, so the box cannot set off its own
        // trigger.
        var box = s.Obj("IceBox", new Vector2(0, -1));
        box.AddComponent<BoxCollider>().Size = new Vector2(1, 1);
        var melt = box.AddComponent<Tween>();
        melt.Animate = TweenProperty.Scale;
        melt.To = new Vector2(0.2f, 0.2f);
        melt.Duration = 0.5f;
        var zone = s.Obj("IceTrigger", new Vector2(0, 1));
        var area = zone.AddComponent<BoxCollider>();
        area.Size = new Vector2(1, 1);
        area.IsTrigger = true;
        zone.AddComponent(new IceBoxTrigger { IceBox = box });
        var anim = s.Obj("Crack", new Vector2(0, 1), parent: zone).AddComponent<Animator>();
        anim.States.Add(new AnimatorState { Name = AnimStates.IceWasTrigger, Length = 0.3f });
        return (box, melt, anim);
    }

    [Theory]
    [InlineData(Tags.Enemy, true)]
    [InlineData(Tags.BigRock, true)]
    [InlineData(Tags.Player, false)]
    [InlineData(Tags.Rock, false)]
    public void An_enemy_or_big_rock_in_the_ice_trigger_melts_the_box_and_removes_it_after_0_6_s(string tag, bool melts)
    {
        using var s = new PuzzleScene(gravity: false);
        var (box, melt, anim) = IceBox(s);
        s.Frames(1);
        // The zone spans 0.5 to 1.5 in height, so the visitor appears inside it, and without
        // gravity it stays there.
        var visitor = s.Drop("Visitor", new Vector2(0, 1.2f), tag);
        s.Frames(2);

        Assert.Equal(melts, melt.IsPlaying);
        Assert.Equal(melts ? AnimStates.IceWasTrigger : null, anim.CurrentState);
        // 2 + 30 frames are 0.53 s: the 0.5 s melt is over but the box is still there. Another 9
        // make 0.68 s, past the removal at 0.6 s.
        s.Seconds(0.5f);
        Assert.True(box.IsAlive);
        s.Seconds(0.15f);
        Assert.Equal(!melts, box.IsAlive);
        Assert.True(visitor.IsAlive);
    }

    [Fact]
    public void A_second_visitor_after_the_box_is_gone_finds_nothing_to_melt()
    {
        using var s = new PuzzleScene(gravity: false);
        var (box, _, anim) = IceBox(s);
        s.Frames(1);
        s.Drop("Enemy1", new Vector2(0, 1.2f), Tags.Enemy);
        s.Seconds(1f);
        Assert.False(box.IsAlive);

        // The count is taken after the first melt, so only warnings or errors caused by the second
        // visitor can change it.
        int warnings = s.Scene.Log.Lines.Count(l => l.Level != LogLevel.Info);
        // The first enemy is still in the zone. The centres are 0.28 apart and the radii add up to
        // 0.2, so the two do not touch.
        s.Drop("Enemy2", new Vector2(0.2f, 1.0f), Tags.Enemy);
        s.Seconds(1f);
        Assert.Equal(warnings, s.Scene.Log.Lines.Count(l => l.Level != LogLevel.Info));
        Assert.Equal(AnimStates.IceWasTrigger, anim.CurrentState);
    }
}
