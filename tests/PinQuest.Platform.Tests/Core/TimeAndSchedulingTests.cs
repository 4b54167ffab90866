/*
 * Steps a scene by frames of a sixtieth of a second and checks when delayed calls, repeating
 * calls, routines, fixed steps and delayed destruction happen. The Timed component writes each
 * event with its game time into the fixture's journal, so a test compares one list for both order
 * and moment. Make must come first, as it hands the component that journal, and Seconds then moves
 * the clock on. Tests about the length of a single frame call Scene.Frame directly.
 */
using System.Collections;
using PinQuest.Platform;

namespace PinQuest.Platform.Tests.Core;

public class TimeAndSchedulingTests
{
    private const float Dt = 1f / 60f;
    private readonly Scene _scene = new();
    private readonly Journal _journal = new();

    private sealed class Timed : Component
    {
        public Journal Journal = null!;
        /// <summary>
        /// Grows by the frame's delta, so it stands still while the time scale is zero even though
        /// frames go on.
        /// </summary>
        public float Moved;
        public int Steps;
        protected internal override void Update() => Moved += Time.DeltaTime;
        protected internal override void FixedUpdate() => Steps++;
        /// <summary>
        /// Two decimals hide the small error of adding up sixtieths, so the text can be compared
        /// exactly.
        /// </summary>
        public void Once() => Journal.Add($"once@{Time.Time:0.00}");
        public void Tick() => Journal.Add($"tick@{Time.Time:0.00}");
        /// <summary>
        /// Leaves entries at 0, 0.5 and 1.0 seconds of game time when nothing interrupts it.
        /// </summary>
        public IEnumerator Steps3()
        {
            Journal.Add($"r0@{Time.Time:0.00}");
            yield return Wait.For(0.5f);
            Journal.Add($"r1@{Time.Time:0.00}");
            yield return Wait.For(0.5f);
            Journal.Add($"r2@{Time.Time:0.00}");
        }
    }

    private Timed Make()
    {
        var t = _scene.CreateObject("T").AddComponent<Timed>();
        t.Journal = _journal;
        return t;
    }

    /// <summary>
    /// Turns seconds into whole frames, so 0.25 gives 15 and 5 gives 300. Rounding matters because
    /// a quotient just under a whole number would lose a frame in the cast.
    /// </summary>
    private void Seconds(float s) { for (int i = 0, n = (int)MathF.Round(s / Dt); i < n; i++) _scene.Frame(Dt); }

    [Fact]
    public void Time_scale_zero_freezes_delays_routines_steps_and_movement_but_not_frames()
    {
        var t = Make();
        t.Invoke(nameof(t.Once), 1f, t.Once);
        t.InvokeRepeating(nameof(t.Tick), 0.5f, 0.5f, t.Tick);
        t.StartRoutine(t.Steps3());
        Seconds(0.25f);
        _scene.Time.TimeScale = 0;
        int stepsBefore = t.Steps;
        float movedBefore = t.Moved;
        long framesBefore = _scene.Time.FrameCount;
        Seconds(5f);
        Assert.Equal(stepsBefore, t.Steps);
        Assert.Equal(movedBefore, t.Moved);
        // Five seconds at sixty frames each: frames are still counted while game time stands at
        // 0.25.
        Assert.Equal(framesBefore + 300, _scene.Time.FrameCount);
        Assert.Equal(new[] { "r0@0.00" }, _journal);

        _scene.Time.TimeScale = 1;
        Seconds(1.3f);
        // The clock ends at 0.25 + 1.3 = 1.55, so the tick at 1.50 is the last. Where several fall
        // due together, scheduled calls come before routines: tick before r1 at 0.50, then once
        // and tick before r2 at 1.00.
        Assert.Equal(new[] { "r0@0.00", "tick@0.50", "r1@0.50", "once@1.00", "tick@1.00", "r2@1.00", "tick@1.50" }, _journal);
    }

    [Fact]
    public void Cancel_by_name_removes_every_pending_call_of_that_name_only()
    {
        var t = Make();
        t.Invoke(nameof(t.Once), 0.5f, t.Once);
        t.Invoke(nameof(t.Once), 0.7f, t.Once);
        t.InvokeRepeating(nameof(t.Tick), 0.2f, 0.2f, t.Tick);
        Assert.True(t.IsInvoking(nameof(t.Once)));
        t.CancelInvoke(nameof(t.Once));
        // Both calls under the name are gone, the one due at 0.5 and the one due at 0.7; the ticks
        // go on.
        Assert.False(t.IsInvoking(nameof(t.Once)));
        Seconds(0.5f);
        Assert.Equal(new[] { "tick@0.20", "tick@0.40" }, _journal);
        t.CancelInvoke(nameof(t.Tick));
        Seconds(1f);
        Assert.Equal(2, _journal.Count);
    }

    [Fact]
    public void Routine_stops_when_its_object_is_hidden_and_scheduled_calls_stop_when_destroyed()
    {
        var t = Make();
        t.StartRoutine(t.Steps3());
        t.Invoke(nameof(t.Once), 0.8f, t.Once);
        Seconds(0.2f);
        // At 0.2 the routine is waiting for 0.5. Hiding ends it for good, so showing the object
        // again brings no r1.
        t.GameObject.SetActive(false);
        Seconds(0.1f);
        t.GameObject.SetActive(true);
        Seconds(1f);
        // the routine died with the hide; the delayed call survives hiding
        Assert.Equal(new[] { "r0@0.00", "once@0.80" }, _journal);

        t.Invoke(nameof(t.Once), 0.5f, t.Once);
        // The clock stands at 1.3 and the new call is due at 1.8, which the last second would have
        // reached had the object lived.
        _scene.Destroy(t.GameObject);
        Seconds(1f);
        Assert.Equal(2, _journal.Count);
    }

    [Fact]
    public void A_handle_cancels_its_own_call_and_says_whether_it_is_still_to_come()
    {
        var t = Make();
        var first = t.Invoke(nameof(t.Once), 0.5f, t.Once);
        var second = t.Invoke(nameof(t.Once), 0.7f, t.Once);
        var ticks = t.InvokeRepeating(nameof(t.Tick), 0.2f, 0.2f, t.Tick);
        // A repeating call counts as one, however often it will run.
        Assert.Equal(3, _scene.Scheduler.PendingCount);

        first.Cancel();
        first.Cancel(); // twice is harmless
        Assert.False(first.IsPending);
        Assert.True(second.IsPending);
        Assert.True(t.IsInvoking(nameof(t.Once)));
        Seconds(0.75f);
        // The clock stops at 0.75, before the tick due at 0.80. The call at 0.70 is the second
        // one; the cancelled first would have shown at 0.50.
        Assert.Equal(["tick@0.20", "tick@0.40", "tick@0.60", "once@0.70"], _journal);
        Assert.False(second.IsPending); // ran once, done
        Assert.True(ticks.IsPending);   // repeats until cancelled

        t.CancelInvoke(nameof(t.Tick));
        Assert.False(ticks.IsPending);
        Assert.Equal(0, _scene.Scheduler.PendingCount);
    }

    [Fact]
    public void Calls_due_in_one_frame_run_earliest_first_then_in_the_order_asked()
    {
        var t = Make();
        // Raised so that the half-second frame below counts in full; a lower cap could leave some
        // of the calls not yet due.
        _scene.Time.MaxDeltaTime = 1f;
        foreach (var (name, delay) in new[] { ("c", 0.3f), ("a", 0.1f), ("b1", 0.2f), ("b2", 0.2f), ("later", 0.9f) })
            t.Invoke(name, delay, () => _journal.Add(name));
        _scene.Frame(0.5f);
        // b1 and b2 are both due at 0.2 and keep the order in which they were asked for. "later",
        // due at 0.9, lies beyond the frame.
        Assert.Equal(["a", "b1", "b2", "c"], _journal);
    }

    [Fact]
    public void A_call_cancelled_by_an_earlier_one_in_the_same_frame_does_not_run()
    {
        var t = Make();
        ScheduledCall? victim = null;
        // The lambda reads victim only when it runs, by which time the next line has set it. Both
        // are due at 0.1, and killer was asked for first.
        t.Invoke("killer", 0.1f, () => { _journal.Add("killer"); victim!.Cancel(); });
        victim = t.Invoke("victim", 0.1f, () => _journal.Add("victim"));
        Seconds(0.5f);
        Assert.Equal(["killer"], _journal);
    }

    [Fact]
    public void Far_off_calls_asked_for_and_cancelled_over_and_over_do_not_pile_up()
    {
        var t = Make();
        for (int i = 0; i < 10_000; i++) t.Invoke("far", 1000f, t.Once).Cancel();
        var kept = t.Invoke("kept", 0.1f, t.Once);
        // Cancelled calls may linger in the queue for a while, but 10,000 of them must not. The
        // lower bound of one is the kept call.
        Assert.InRange(_scene.Scheduler.QueuedCount, 1, 200);
        Seconds(0.2f);
        Assert.Equal(["once@0.10"], _journal);
        Assert.False(kept.IsPending);
    }

    [Fact]
    public void Call_scheduled_during_the_pass_waits_for_a_later_frame()
    {
        var t = Make();
        int runs = 0;
        // Asks for itself again with no delay. If a pass also took calls added while it runs, this
        // would go round for ever within one frame.
        void Again() { runs++; t.Invoke("Again", 0, Again); }
        t.Invoke("Again", 0, Again);
        _scene.Frame(Dt);
        Assert.Equal(1, runs);
        _scene.Frame(Dt);
        Assert.Equal(2, runs);
    }

    [Theory]
    [InlineData(1f / 60f, 1)]
    [InlineData(1f / 30f, 2)]
    [InlineData(0.05f, 3)]
    [InlineData(5f, 5)]   // a stall counts as the capped delta, at most the bounded steps
    public void Fixed_steps_per_frame_follow_the_delta_within_bounds(float delta, int expectedSteps)
    {
        var t = Make();
        _scene.Frame(delta);
        // Steps are a sixtieth long: 1/30 holds two and 0.05 holds three, while five seconds would
        // hold 300 but stops at five.
        Assert.Equal(expectedSteps, t.Steps);
        Assert.True(_scene.Time.DeltaTime <= _scene.Time.MaxDeltaTime + 1e-6f);
    }

    [Fact]
    public void Sixty_frames_of_a_sixtieth_give_sixty_steps_and_one_second()
    {
        var t = Make();
        Seconds(1f);
        Assert.Equal(60, t.Steps);
        Assert.Equal(1.0, _scene.Time.Time, 4);
    }

    [Fact]
    public void Destroy_with_delay_runs_on_game_time()
    {
        var o = _scene.CreateObject("Later");
        _scene.Destroy(o, 1f);
        Seconds(0.5f);
        _scene.Time.TimeScale = 0;
        Seconds(2f);
        Assert.True(o.IsAlive);
        _scene.Time.TimeScale = 1;
        // Game time reaches 0.5 + 0.6 = 1.1, past the delay of 1; the two frozen seconds did not
        // count.
        Seconds(0.6f);
        Assert.False(o.IsAlive);
    }
}
