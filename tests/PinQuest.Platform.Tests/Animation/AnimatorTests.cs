/*
 * Tests which state an Animator plays, what its tracks write to objects and when its timed events
 * are called. Most tests build a Hero with a Body child through Character, play a state, step the
 * scene and read Body's x. Run covers 10 units in one second, so x shows the state's time
 * directly: 2.5 means 0.25 s. Counter records the calls that events make. The tests for other
 * track kinds and for spawned copies build their own objects.
 */
using System.Numerics;
using PinQuest.Platform;

namespace PinQuest.Platform.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Adding up steps of 1/60 s is not exact in floats, so positions are compared to two or three
    /// decimals.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>"Run" slides child "Body" from 0 to 10 over one second; "Idle" holds it at -1.</summary>
    private static (Scene scene, Animator anim, GameObject body) Character(bool loop = true, Action<Animator>? more = null)
    {
        var scene = new Scene();
        var root = scene.CreateObject("Hero");
        var body = scene.CreateObject("Body", root);
        root.SetActive(false); // as loaded from content: fields filled before the object comes alive
        var anim = root.AddComponent<Animator>();
        anim.States.Add(new AnimatorState
        {
            Name = "Idle",
            Loop = true,
            Length = 1,
            Tracks = { Track("Body", AnimatedProperty.Position, (0, new Vector2(-1, 0))) },
        });
        // Run sets no Length and relies on lasting until its final key at 1 s. Tests reach it as
        // States[1], so the order of these two additions matters.
        anim.States.Add(new AnimatorState
        {
            Name = "Run",
            Loop = loop,
            Tracks = { Track("Body", AnimatedProperty.Position, (0, Vector2.Zero), (1, new Vector2(10, 0))) },
        });
        // Runs while the root is inactive, so events and DefaultState are in place before the
        // animator starts its first state.
        more?.Invoke(anim);
        root.SetActive(true);
        return (scene, anim, body);
    }

    /// <summary>
    /// Fills only the Vector of each key, so it suits position tracks but not sprite, colour or
    /// on/off ones.
    /// </summary>
    private static AnimationTrack Track(string path, AnimatedProperty property, params (float time, Vector2 v)[] keys) =>
        new() { Path = path, Property = property, Keys = keys.Select(k => new AnimationKey { Time = k.time, Vector = k.v }).ToList() };

    [Fact]
    public void Playing_the_state_already_playing_continues_it_and_another_state_restarts_from_zero()
    {
        var (scene, anim, body) = Character();
        Assert.Equal("Idle", anim.CurrentState); // the first state plays when enabled
        anim.Play("Run");
        // Play writes the first pose at once, without waiting for a frame.
        Assert.Equal(0, body.LocalPosition.X, 3);
        scene.Run(0.5f, Dt);
        Assert.Equal(5, body.LocalPosition.X, 2);
        // Continuing from 0.5 s for another 0.25 s gives 7.5. A restart here would give 2.5.
        anim.Play("Run");
        scene.Run(0.25f, Dt);
        Assert.Equal(7.5f, body.LocalPosition.X, 2);
        anim.Play("Idle");
        Assert.Equal(-1, body.LocalPosition.X, 3);
        anim.Play("Run");
        Assert.Equal(0, body.LocalPosition.X, 3);
        // PlayFromStart goes back to zero even for the state already playing, which Play does not
        // do.
        anim.PlayFromStart("Run");
        scene.Run(0.25f, Dt);
        anim.PlayFromStart("Run");
        Assert.Equal(0, body.LocalPosition.X, 3);
    }

    /// <summary>
    /// Looped, 1.25 s wraps to 0.25 s and x = 2.5, and 3.5 s wraps to 0.5 s and x = 5. Played once,
    /// 1.25 s holds the end at 10 and counts as finished, while the state stays current.
    /// </summary>
    [Theory]
    [InlineData(true, 1.25f, 2.5f, false)]
    [InlineData(true, 3.5f, 5f, false)]
    [InlineData(false, 1.25f, 10f, true)]
    [InlineData(false, 0.5f, 5f, false)]
    public void Once_holds_the_last_pose_and_loop_wraps(bool loop, float seconds, float x, bool finished)
    {
        var (scene, anim, body) = Character(loop);
        anim.Play("Run");
        scene.Run(seconds, Dt);
        Assert.Equal(x, body.LocalPosition.X, 2);
        Assert.Equal(finished, anim.IsFinished);
        Assert.Equal("Run", anim.CurrentState);
    }

    /// <summary>
    /// A looped event at 0.5 fires at 0.5 and 1.5 within 2.25 s, so twice. At 0 it fires at 0, 1
    /// and 2 within 2.5 s. At 1, the very end of a pass, it fires at 1 and 2. Played once, each
    /// position fires once, both ends included.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f, 2.25f, 2)]
    [InlineData(true, 0f, 2.5f, 3)]
    [InlineData(true, 1f, 2.5f, 2)]
    [InlineData(false, 0.5f, 3f, 1)]
    [InlineData(false, 1f, 3f, 1)]
    [InlineData(false, 0f, 3f, 1)]
    public void Events_fire_once_per_pass(bool loop, float at, float seconds, int expected)
    {
        var (scene, anim, _) = Character(loop, a =>
            a.States[1].Events.Add(new AnimationEvent { Time = at, Call = new CallBinding { Call = "Counter.Hit" } }));
        // The event names no target, so its call goes to the Counter on the animator's own object.
        var counter = anim.GameObject.AddComponent<Counter>();
        anim.Play("Run");
        scene.Run(seconds, Dt);
        Assert.Equal(expected, counter.Hits);
    }

    [Fact]
    public void A_stalled_frame_still_fires_every_event_it_passes_in_order()
    {
        var (scene, anim, _) = Character(false, a =>
        {
            // Added out of time order on purpose: the calls must follow the event times, not the
            // list.
            foreach (var (t, arg) in new[] { (0.6f, "b"), (0.2f, "a"), (0.9f, "c") })
                a.States[1].Events.Add(new AnimationEvent { Time = t, Call = new CallBinding { Call = "Counter.Note", Arg = arg } });
        });
        var counter = anim.GameObject.AddComponent<Counter>();
        anim.Play("Run");
        // The earliest event is at 0.2 s, so this frame of 0.1 s cannot fire any.
        scene.Frame(0.1f); // starts it
        scene.Time.TimeScale = 10; // one capped frame of 0.1 s runs a whole second
        scene.Frame(0.1f);
        Assert.Equal(new[] { "a", "b", "c" }, counter.Args);
    }

    [Fact]
    public void An_event_that_switches_state_stops_the_old_state_s_later_events()
    {
        var (scene, anim, body) = Character(false, a =>
        {
            a.States[1].Events.Add(new AnimationEvent { Time = 0.3f, Call = new CallBinding { Call = "Animator.Play", Arg = "Idle" } });
            a.States[1].Events.Add(new AnimationEvent { Time = 0.31f, Call = new CallBinding { Call = "Counter.Hit" } });
        });
        var counter = anim.GameObject.AddComponent<Counter>();
        anim.Play("Run");
        // Each frame now covers about 0.083 s, so the fourth runs from 0.25 to 0.333 and passes
        // both events at once. The first switches to Idle, and the second must then be dropped
        // although its time was passed.
        scene.Time.TimeScale = 5;
        scene.Run(0.1f, Dt);
        Assert.Equal("Idle", anim.CurrentState);
        Assert.Equal(0, counter.Hits);
        // The pose must be Idle's too: the rest of the frame may not write Run's position over it.
        Assert.Equal(-1, body.LocalPosition.X, 3);
    }

    [Fact]
    public void A_disabled_animator_is_frozen_and_enabling_it_starts_the_default_state()
    {
        // DefaultState wins over the first state in the list, which would be Idle.
        var (scene, anim, body) = Character(more: a => a.DefaultState = "Run");
        Assert.Equal("Run", anim.CurrentState);
        scene.Run(0.5f, Dt);
        anim.Enabled = false;
        // Half a second passes while disabled and x stays at 5, so the pose is neither advanced
        // nor reset.
        scene.Run(0.5f, Dt);
        Assert.Equal(5, body.LocalPosition.X, 2);
        anim.Enabled = true;
        // Enabling starts the default state from zero and does not resume at 0.5 s.
        Assert.Equal(0, body.LocalPosition.X, 3);

        // a state asked for while off is the one that plays when it comes on
        anim.Enabled = false;
        anim.Play("Idle");
        anim.Enabled = true;
        Assert.Equal("Idle", anim.CurrentState);
    }

    [Fact]
    public void Game_time_drives_it_so_a_time_scale_of_zero_freezes_it()
    {
        var (scene, anim, body) = Character();
        anim.Play("Run");
        scene.Run(0.25f, Dt);
        // The full second that follows adds no game time, so x stays where the first 0.25 s left
        // it.
        scene.Time.TimeScale = 0;
        scene.Run(1f, Dt);
        Assert.Equal(2.5f, body.LocalPosition.X, 2);
    }

    [Fact]
    public void Sprite_visibility_colour_rotation_and_component_tracks_switch_at_their_keys()
    {
        var scene = new Scene();
        var root = scene.CreateObject("Chest");
        var lid = scene.CreateObject("Lid", root);
        var glow = scene.CreateObject("Glow", root);
        // Glow starts inactive, so the track has to find and switch on an object that is off.
        glow.SetActive(false);
        var painted = lid.AddComponent<Painted>();
        var counter = lid.AddComponent<Counter>();
        var anim = root.AddComponent<Animator>();
        // Unlike in Character, states are added to an object that is already active, so the test
        // plays Open itself.
        anim.States.Add(new AnimatorState { Name = "Closed" });
        anim.States.Add(new AnimatorState
        {
            Name = "Open",
            Length = 1,
            Tracks =
            {
                new AnimationTrack { Path = "Lid", Property = AnimatedProperty.Sprite, Keys = { new() { Time = 0, Sprite = "closed" }, new() { Time = 0.5f, Sprite = "open" } } },
                new AnimationTrack { Path = "Glow", Property = AnimatedProperty.Active, Keys = { new() { Time = 0, On = false }, new() { Time = 0.5f, On = true } } },
                new AnimationTrack { Path = "Lid", Property = AnimatedProperty.Enabled, Component = "Counter", Keys = { new() { Time = 0, On = true }, new() { Time = 0.5f, On = false } } },
                new AnimationTrack { Path = "Lid", Property = AnimatedProperty.Rotation, Keys = { new() { Time = 0, Value = 0 }, new() { Time = 1, Value = -90 } } },
                new AnimationTrack { Path = "Lid", Property = AnimatedProperty.Color, Keys = { new() { Time = 0, Color = Color.White }, new() { Time = 1, Color = new Color(0, 0, 0, 0) } } },
            },
        });
        anim.Play("Open");
        // The keys at time 0 are applied by Play itself, before any frame.
        Assert.Equal("closed", painted.Sprite);
        Assert.False(glow.ActiveSelf);
        // At 0.25 s the sprite and on/off tracks still hold their first key, while rotation is
        // blended: a quarter of -90 is -22.5.
        scene.Run(0.25f, Dt);
        Assert.Equal("closed", painted.Sprite);
        Assert.True(counter.Enabled);
        Assert.Equal(-22.5f, lid.LocalRotation, 1);
        // At 0.75 s the keys at 0.5 have taken over, and red has gone three quarters of the way
        // from 1 to 0, leaving 0.25.
        scene.Run(0.5f, Dt);
        Assert.Equal("open", painted.Sprite);
        Assert.True(glow.ActiveSelf);
        Assert.False(counter.Enabled);
        Assert.Equal(0.25f, painted.Color.R, 2);
    }

    [Fact]
    public void A_missing_state_or_part_is_reported_once_and_changes_nothing()
    {
        var (scene, anim, _) = Character();
        anim.Play("Run");
        anim.Play("Fly");
        // A failed Play leaves the current state running.
        Assert.Equal("Run", anim.CurrentState);
        Assert.Contains(scene.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("no state 'Fly'"));

        // Added after the animator came alive, so Play has to look the name up in the current
        // list.
        anim.States.Add(new AnimatorState { Name = "Wave", Loop = true, Tracks = { Track("Arm", AnimatedProperty.Position, (0, Vector2.One)) } });
        anim.Play("Wave");
        scene.Run(1f, Dt);
        // The track is missing its object through a whole second of frames, yet the log must hold
        // one line, not one per frame.
        Assert.Equal(1, scene.Log.Lines.Count(l => l.Text.Contains("missing object 'Arm'")));
    }

    [Fact]
    public void A_spawned_copy_calls_events_on_its_own_objects_not_on_the_template_s()
    {
        var scene = new Scene();
        var template = scene.CreateTemplate("Trap", "trap");
        // The event will target this template object directly, so each copy needs that reference
        // turned to its own Ice.
        var ice = scene.CreateInTemplate("Ice", template);
        var templateCounter = ice.AddComponent<Counter>();
        var anim = template.AddComponent<Animator>();
        anim.States.Add(new AnimatorState
        {
            Name = "IceWasTrigger",
            Length = 1,
            Events = { new AnimationEvent { Time = 0.5f, Call = new CallBinding { Target = ice, Call = "Counter.Hit" } } },
        });
        var a = scene.Instantiate(template, Vector2.Zero, 0);
        var b = scene.Instantiate(template, Vector2.Zero, 0);
        scene.Run(1f, Dt);
        Assert.Equal(1, a.FindChild("Ice")!.GetComponent<Counter>()!.Hits);
        Assert.Equal(1, b.FindChild("Ice")!.GetComponent<Counter>()!.Hits);
        // A target shared with the template would leave the copies at zero and count both calls
        // here.
        Assert.Equal(0, templateCounter.Hits);
        Assert.Same(ice, anim.States[0].Events[0].Call.Target); // the template's data is untouched
    }
}
