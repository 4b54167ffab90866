/*
 * Drives Tween components in a running scene and reads the animated value after a known amount of
 * game time. Slide builds the common case, a linear move from x = 0 to 10 in one second, so x / 10
 * is the fraction done. The script test reads short sequences of operations and checks x along the
 * way. The others cover loops, start values, delay, completion, other properties and other
 * targets. Operations act at the call, and scene.Run moves time on.
 */
using System.Globalization;
using System.Numerics;
using PinQuest.Platform;

namespace PinQuest.Platform.Tests.Animation;

public class TweenTests
{
    /// <summary>
    /// A quarter of a second is 15 frames and half a second is 30, so the times used here fall on
    /// whole frames.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The configure action runs after the defaults and before any frame, so it can override each
    /// of them, PlayOnStart included.
    /// </summary>
    private static (Scene scene, GameObject obj, Tween tween) Slide(Action<Tween>? configure = null)
    {
        var scene = new Scene();
        var obj = scene.CreateObject("Pin");
        var t = obj.AddComponent<Tween>();
        t.Animate = TweenProperty.LocalPosition;
        t.To = new Vector2(10, 0);
        t.Duration = 1f;
        t.Ease = Ease.Linear;
        configure?.Invoke(t);
        return (scene, obj, t);
    }

    /// <summary>
    /// Runs a script of steps on a 0 → 10 linear slide of one second: verbs (play, back, pause, restart, rewind,
    /// scale0, scale1), "S>X" runs S seconds then expects x = X, "playing"/"stopped" check IsPlaying.
    /// </summary>
    [Theory]
    [InlineData("play 0.5>5 back 0.25>2.5 restart>0 playing 0.5>5")]
    [InlineData("play 0.5>5 back 1>0 stopped play 0.25>2.5")]
    [InlineData("play 0.25>2.5 pause 0.5>2.5 stopped play 0.25>5")]
    [InlineData("scale0 play 1>0 playing scale1 0.5>5")]
    [InlineData("play 0.5>5 scale0 2>5 scale1 back 0.5>0")]
    [InlineData("play 2>10 stopped play 0.5>10 stopped back 0.5>5 back 1>0")]
    [InlineData("play 0.5>5 restart 0.25>2.5 back 0.25>0 stopped")]
    [InlineData("back 0.5>0 stopped")]
    [InlineData("play 0.5>5 rewind>0 stopped 0.5>0 play 0.5>5")]
    // a pin: tap (play, restart), tap (back), blocked on the way out (pause, back), tap again (play, restart)
    [InlineData("play restart 2>10 back 0.5>5 play restart>0 0.25>2.5 pause back 0.25>0 stopped play restart 1>10")]
    public void Sequences_of_operations_give_the_right_values_at_given_times(string script)
    {
        // Play resumes from the current place: after a pause at 2.5, another 0.25 s gives 5. At
        // the end it has nothing left to do and stays stopped at 10, and so does playing backwards
        // at the start.
        var (scene, obj, tween) = Slide();
        foreach (var step in script.Split(' '))
        {
            // "0.5>5" becomes the step 0.5 and the expected x 5. "restart>0" checks x straight
            // after the call, with no time passing.
            var parts = step.Split('>');
            switch (parts[0])
            {
                case "play": tween.Play(); break;
                case "back": tween.PlayBackwards(); break;
                case "pause": tween.Pause(); break;
                case "restart": tween.Restart(); break;
                case "rewind": tween.Rewind(); break;
                case "scale0": scene.Time.TimeScale = 0; break;
                case "scale1": scene.Time.TimeScale = 1; break;
                case "playing": Assert.True(tween.IsPlaying, $"{script}: playing expected"); break;
                case "stopped": Assert.False(tween.IsPlaying, $"{script}: stopped expected"); break;
                // Whatever is not a verb is read as seconds, so a misspelt verb throws here and is
                // not skipped. The invariant culture keeps the decimal point valid on every
                // machine.
                default: scene.Run(float.Parse(parts[0], CultureInfo.InvariantCulture), Dt); break;
            }
            // Steps without ">" make no claim about x.
            if (parts.Length < 2) continue;
            float expected = float.Parse(parts[1], CultureInfo.InvariantCulture);
            // One frame moves x by about 0.167, so a tolerance of 0.001 still catches a tween that
            // is a single frame off.
            Assert.True(MathF.Abs(obj.LocalPosition.X - expected) < 1e-3f, $"{script}: at '{step}' x = {obj.LocalPosition.X}, expected {expected}");
        }
    }

    /// <summary>
    /// With two Yoyo passes, 1.25 s is a quarter into the way back, so x = 7.5, and the end is back
    /// at 0. Restart passes end at 10. With -1 it never ends: 11.25 s falls in a backward pass,
    /// again 7.5. Zero loops behave like one.
    /// </summary>
    [Theory]
    [InlineData(2, LoopType.Yoyo, 0.5f, 5f, true)]
    [InlineData(2, LoopType.Yoyo, 1.25f, 7.5f, true)]
    [InlineData(2, LoopType.Yoyo, 3f, 0f, false)]
    [InlineData(3, LoopType.Restart, 2.25f, 2.5f, true)]
    [InlineData(3, LoopType.Restart, 5f, 10f, false)]
    [InlineData(-1, LoopType.Restart, 10.25f, 2.5f, true)]
    [InlineData(-1, LoopType.Yoyo, 11.25f, 7.5f, true)]
    [InlineData(0, LoopType.Yoyo, 5f, 10f, false)]
    [InlineData(1, LoopType.Yoyo, 5f, 10f, false)]
    public void Loops_repeat_or_bounce(int loops, LoopType type, float seconds, float expected, bool stillPlaying)
    {
        var (scene, obj, tween) = Slide(t => { t.Loops = loops; t.LoopType = type; });
        tween.Play();
        scene.Run(seconds, Dt);
        Assert.Equal(expected, obj.LocalPosition.X, 2);
        Assert.Equal(stillPlaying, tween.IsPlaying);
    }

    [Fact]
    public void Starts_from_the_value_at_first_play_unless_given_a_start_and_a_relative_end_is_an_offset()
    {
        var (scene, obj, tween) = Slide();
        // Moved after the tween was added but before Play, which is when the start is taken.
        // Halfway from (4, 2) to (10, 0) is (7, 1).
        obj.LocalPosition = new Vector2(4, 2);
        tween.Play();
        scene.Run(0.5f, Dt);
        Assert.Equal(new Vector2(7, 1), obj.LocalPosition);

        // Here To is added to the start: (4, 2) + (10, 0) = (14, 2).
        var (scene2, obj2, relative) = Slide(t => { t.Relative = true; });
        obj2.LocalPosition = new Vector2(4, 2);
        relative.Play();
        scene2.Run(1f, Dt);
        Assert.Equal(new Vector2(14, 2), obj2.LocalPosition);

        // The given start replaces the object's own position, so the way is from -10 to 10 and
        // passes 0 at half time.
        var (scene3, obj3, given) = Slide(t => { t.UseFrom = true; t.From = new Vector2(-10, 0); });
        obj3.LocalPosition = new Vector2(4, 2);
        given.Play();
        Assert.Equal(new Vector2(-10, 0), obj3.LocalPosition); // jumps to its start at once
        scene3.Run(0.5f, Dt);
        Assert.Equal(0, obj3.LocalPosition.X, 3);
    }

    [Fact]
    public void The_start_value_is_kept_so_a_second_play_after_moving_backwards_returns_to_the_same_place()
    {
        // With a relative end the result depends on the start, 1 + 10 = 11, so an end that drifts
        // between plays would show in x.
        var (scene, obj, tween) = Slide(t => t.Relative = true);
        obj.LocalPosition = new Vector2(1, 0);
        tween.Play();
        scene.Run(1f, Dt);
        tween.PlayBackwards();
        scene.Run(1f, Dt);
        Assert.Equal(1, obj.LocalPosition.X, 3);
        tween.Restart();
        scene.Run(1f, Dt);
        Assert.Equal(11, obj.LocalPosition.X, 3); // not 21: By is taken from the first start
    }

    [Fact]
    public void Delay_holds_the_start_on_first_play_and_restart_but_not_when_playing_backwards()
    {
        // The first 0.5 s is spent waiting and the next 0.5 s covers half the way, so x = 5 after
        // one second in all.
        var (scene, obj, tween) = Slide(t => t.Delay = 0.5f);
        tween.Play();
        scene.Run(0.5f, Dt);
        Assert.Equal(0, obj.LocalPosition.X, 3);
        scene.Run(0.5f, Dt);
        Assert.Equal(5, obj.LocalPosition.X, 2);
        // Reversing starts moving at once: 0.25 s takes x from 5 to 2.5. A delay here would leave
        // it at 5.
        tween.PlayBackwards();
        scene.Run(0.25f, Dt);
        Assert.Equal(2.5f, obj.LocalPosition.X, 2);
        // Restart waits again. After 0.25 s x is still 0, and 0.5 s later 0.25 s of movement has
        // been done, giving 2.5.
        tween.Restart();
        scene.Run(0.25f, Dt);
        Assert.Equal(0, obj.LocalPosition.X, 3);
        scene.Run(0.5f, Dt);
        Assert.Equal(2.5f, obj.LocalPosition.X, 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Completion_raises_OnComplete_once_and_removes_the_component_unless_kept(bool keep)
    {
        var (scene, obj, tween) = Slide(t => t.KeepOnComplete = keep);
        int completed = 0;
        tween.OnComplete += _ => completed++;
        tween.Play();
        // Runs for twice the duration, so a second completion call would be counted.
        scene.Run(2f, Dt);
        Assert.Equal(1, completed);
        // When not kept, the component is removed after completing, but the object stays at its
        // end value.
        Assert.Equal(keep, tween.IsAlive);
        Assert.Equal(10, obj.LocalPosition.X, 3);
        // played back to the start it does not "complete"
        if (keep) { tween.PlayBackwards(); scene.Run(2f, Dt); Assert.Equal(1, completed); }
    }

    [Fact]
    public void Play_on_start_runs_without_a_call_and_the_ease_shapes_the_motion()
    {
        // OutQuad at half time is 0.75, so x is 7.5 where a linear move would be at 5.
        var (scene, obj, _) = Slide(t => { t.PlayOnStart = true; t.Ease = Ease.OutQuad; });
        scene.Run(0.5f, Dt);
        Assert.Equal(7.5f, obj.LocalPosition.X, 2);
    }

    /// <summary>
    /// Each row pairs a property with the way to read it back. The cast is needed because a bare
    /// lambda has no delegate type inside an object array.
    /// </summary>
    public static IEnumerable<object[]> Properties =>
    [
        [TweenProperty.Rotation, (Func<GameObject, float>)(o => o.Rotation)],
        [TweenProperty.LocalRotation, (Func<GameObject, float>)(o => o.LocalRotation)],
        [TweenProperty.Alpha, (Func<GameObject, float>)(o => o.GetComponent<Painted>()!.Color.A)],
    ];

    [Theory]
    [MemberData(nameof(Properties))]
    public void Number_properties_run_from_FromValue_to_ToValue(TweenProperty property, Func<GameObject, float> read)
    {
        var scene = new Scene();
        var parent = scene.CreateObject("Parent");
        // The turned parent sets world and local rotation 30 degrees apart, so a tween that writes
        // the wrong one misses the expected value.
        parent.LocalRotation = 30;
        var obj = scene.CreateObject("Child", parent);
        obj.AddComponent<Painted>();
        var t = obj.AddComponent<Tween>();
        t.Animate = property;
        t.UseFrom = true;
        t.FromValue = 1;
        t.ToValue = 0.5f;
        t.Ease = Ease.Linear;
        // Duration is left at its default, and 0.75 after 0.5 s, halfway from 1 to 0.5, holds only
        // if that is one second.
        t.Play();
        scene.Run(0.5f, Dt);
        Assert.Equal(0.75f, read(obj), 3);
    }

    [Fact]
    public void World_position_scale_and_colour_are_driven_too()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("Parent");
        // The offset parent separates world from local position: world (0, 10) is local (-100,
        // 10).
        parent.LocalPosition = new Vector2(100, 0);
        var obj = scene.CreateObject("Child", parent);
        var painted = obj.AddComponent<Painted>();
        var move = obj.AddComponent<Tween>();
        move.Animate = TweenProperty.Position;
        move.To = new Vector2(0, 10);
        move.Ease = Ease.Linear;
        var grow = obj.AddComponent<Tween>();
        grow.Animate = TweenProperty.Scale;
        grow.To = new Vector2(3, 3);
        grow.Ease = Ease.Linear;
        var tint = obj.AddComponent<Tween>();
        tint.Animate = TweenProperty.Color;
        tint.ToColor = new Color(0, 0, 0, 0);
        tint.Ease = Ease.Linear;
        // Three tweens on one object run together, each writing its own property without
        // disturbing the others.
        move.Play(); grow.Play(); tint.Play();
        scene.Run(1f, Dt);
        Assert.Equal(new Vector2(0, 10), obj.Position);
        Assert.Equal(new Vector2(-100, 10), obj.LocalPosition);
        Assert.Equal(new Vector2(3, 3), obj.LocalScale);
        Assert.Equal(new Color(0, 0, 0, 0), painted.Color);
    }

    [Fact]
    public void A_tween_aimed_at_another_object_moves_that_object_and_a_spawned_copy_moves_its_own()
    {
        var scene = new Scene();
        var template = scene.CreateTemplate("Door", "door");
        var leaf = scene.CreateInTemplate("Leaf", template);
        var t = template.AddComponent<Tween>();
        // Target points at the template's leaf, so the copy must have it turned to its own Leaf.
        t.Target = leaf;
        t.To = new Vector2(0, 5);
        t.Ease = Ease.Linear;
        t.PlayOnStart = true;
        var copy = scene.Instantiate(template, Vector2.Zero, 0);
        scene.Run(1f, Dt);
        Assert.Equal(new Vector2(0, 5), copy.FindChild("Leaf")!.LocalPosition);
        // The template's leaf stays put, so PlayOnStart did not run on the template and the copy
        // did not move it.
        Assert.Equal(Vector2.Zero, leaf.LocalPosition);
    }
}
