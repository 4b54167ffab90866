/*
 * Plays whole scripts against the fixture scene and checks on which frame each command takes
 * effect. A script is parsed, handed to a ScriptRunner and run by the host, while the probe in the
 * scene records pointer and keys once per frame. Frames are counted from 1 at 60 a second, so most
 * expectations are frame numbers worked out from the script. A run gives exit code 0 when the
 * script completes and 2 when a named object is not shown, with the reason written to the error
 * writer.
 */
using System.Numerics;
using PinQuest.Platform.Hosting;

namespace PinQuest.Platform.Tests.Hosting;

public class ScriptRunnerTests
{
    /// <summary>
    /// Runs a script whose drags are in window pixels and returns all that a test may want to
    /// inspect. The frame limit bounds the run even if the script does not reach its end.
    /// </summary>
    private static (HeadlessHost Host, InputProbe Probe, int Exit, StringWriter Errors) Play(string text)
    {
        var host = Fixture.Host(out var probe);
        var errors = new StringWriter();
        int exit = host.Run(new ScriptRunner(Script.Parse(text, "s.txt"), errors), maxFrames: 10_000);
        return (host, probe, exit, errors);
    }

    [Fact]
    public void A_tap_presses_in_one_frame_and_releases_in_the_next()
    {
        var (_, probe, exit, _) = Play("frames 2\ntap 100 200\nframes 3\nquit");
        Assert.Equal(0, exit);
        var press = Assert.Single(probe.Presses);
        var release = Assert.Single(probe.Releases);
        Assert.Equal(new Vector2(100, 200), press.Screen);
        // The frame of the press already counts as held, while the frame of the release no longer
        // does.
        Assert.True(press.Held);
        Assert.Equal(press.Frame + 1, release.Frame);
        Assert.False(release.Held);
        Assert.Equal(new Vector2(100, 200), release.Screen);
    }

    [Fact]
    public void Two_taps_in_a_row_are_two_separate_presses()
    {
        var (_, probe, _, _) = Play("tap 10 10\ntap 20 20\nquit");
        Assert.Equal([new Vector2(10, 10), new Vector2(20, 20)], probe.Presses.Select(p => p.Screen));
        Assert.Equal(2, probe.Releases.Count());
        // A press sharing a frame with the previous release would blur two taps into one, so no
        // frame may hold both.
        Assert.DoesNotContain(probe.Frames, f => f.Pressed && f.Released);
    }

    [Fact]
    public void A_drag_presses_at_its_start_moves_with_the_clock_and_releases_at_its_end()
    {
        var (_, probe, _, _) = Play("drag 0 0 300 600 0.5\nframes 2\nquit");
        var press = Assert.Single(probe.Presses);
        var release = Assert.Single(probe.Releases);
        Assert.Equal(Vector2.Zero, press.Screen);
        Assert.Equal(new Vector2(300, 600), release.Screen);
        // Leaves out the press and release frames, so only the moving part of the drag is counted.
        var held = probe.Frames.Where(f => f.Frame > press.Frame && f.Frame < release.Frame).ToList();
        Assert.All(held, f => Assert.True(f.Held));
        // 0.5 s at 60 frames a second: 30 moving frames, each further along than the last
        Assert.Equal(30, held.Count);
        Assert.True(held.Zip(held.Skip(1)).All(p => p.Second.Screen.Y > p.First.Screen.Y));
        // Index 14 is the 15th of 30 moving frames, hence exactly half way. The pointer reaches
        // the end on the 30th and is let go there one frame later.
        Assert.Equal(new Vector2(150, 300), held[14].Screen);
        Assert.Equal(new Vector2(300, 600), held[^1].Screen);
    }

    /// <summary>
    /// The last row adds up mixed waits: 1 + 0.5 * 60 + 2 = 33 frames, so the tap is seen in frame
    /// 34. A wait of 0 uses no frame, and the tap lands in frame 1.
    /// </summary>
    [Theory]
    [InlineData("wait 1", 60)]
    [InlineData("wait 0.25", 15)]
    [InlineData("wait 0", 0)]
    [InlineData("frames 7", 7)]
    [InlineData("frames 1\nwait 0.5\nframes 2", 33)]
    public void Waits_and_frame_counts_run_that_many_frames_before_the_next_line(string lines, int frames)
    {
        var (host, probe, _, _) = Play(lines + "\ntap 5 5\nquit");
        // the press lands on the frame right after the waiting is done
        Assert.Equal(frames + 1, Assert.Single(probe.Presses).Frame);
        Assert.True(host.QuitRequested);
    }

    [Fact]
    public void Waits_count_real_seconds_so_a_script_gets_through_a_paused_game()
    {
        var host = Fixture.Host(out var probe);
        // With game time stopped, a wait measured in game time would not end. The 60 frames of the
        // wait still pass, and the press comes in frame 61.
        host.Scene.Time.TimeScale = 0;
        host.Run(new ScriptRunner(Script.Parse("wait 1\ntap 5 5\nquit")), maxFrames: 1000);
        Assert.Equal(61, Assert.Single(probe.Presses).Frame);
        Assert.Equal(0, host.Scene.Time.Time);
    }

    [Fact]
    public void A_key_is_pressed_for_exactly_one_frame()
    {
        var (_, probe, _, _) = Play("frames 1\nkey escape\nkey Space\nframes 2\nquit");
        Assert.Equal(["Escape", "Space"], probe.Frames.Where(f => f.Key != null).Select(f => f.Key!));
        var frames = probe.Frames.Where(f => f.Key != null).Select(f => f.Frame).ToList();
        // One frame without a key lies between the two presses, so a gap of 2 is expected, not 1.
        Assert.Equal(frames[0] + 2, frames[1]);
    }

    [Fact]
    public void Tapping_a_world_object_by_path_lands_on_it_through_the_camera()
    {
        // The object is named once by its full path and once by its bare name; both must find the
        // pin at (2.5, -1).
        var (_, probe, exit, _) = Play("tap @Level/Pin1\ntap @Pin1\nquit");
        Assert.Equal(0, exit);
        Assert.All(probe.Presses, p =>
        {
            Assert.Equal(2.5f, p.World.X, 3);
            Assert.Equal(-1f, p.World.Y, 3);
        });
        // Assert.All also passes on an empty sequence, so the count proves that both taps took
        // place.
        Assert.Equal(2, probe.Presses.Count());
    }

    [Theory]
    [InlineData("drag -1 3 2.5 -1 0.25")]
    [InlineData("drag @Probe @Pin1 0.25")]
    public void A_drag_in_world_units_or_between_objects_lands_on_the_world_points(string line)
    {
        // the probe object sits at the world origin, the camera at (1, 2): world and window points differ
        var host = Fixture.Host(out var probe);
        // Moves the probe to the start point of the first row, so both rows can share the asserts
        // below.
        if (line.Contains('@')) host.Scene.Find("Probe")!.Position = new Vector2(-1, 3);
        int exit = host.Run(new ScriptRunner(Script.Parse(line + "\nquit", "proof", DragUnits.World)), maxFrames: 1000);
        Assert.Equal(0, exit);
        var press = Assert.Single(probe.Presses);
        var release = Assert.Single(probe.Releases);
        Assert.Equal(new Vector2(-1, 3), press.World, new VectorNear());
        Assert.Equal(new Vector2(2.5f, -1), release.World, new VectorNear());
        // 0.25 s gives 15 moving frames, and the release is the 16th after the press.
        Assert.Equal(16, release.Frame - press.Frame);
    }

    /// <summary>
    /// World points pass through pixels and back in floats, so they are compared by distance. The
    /// constant hash keeps the rule that equal values have equal hashes, which a hash of the
    /// coordinates would break for near points.
    /// </summary>
    private sealed class VectorNear : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
        public int GetHashCode(Vector2 v) => 0;
    }

    [Fact]
    public void A_drag_between_objects_stops_the_script_when_one_is_not_shown()
    {
        // The start object is shown and only the end is hidden. No press is recorded, so both ends
        // must be resolved before the pointer goes down.
        var (_, probe, exit, errors) = PlayWorld("drag @Pin1 @Canvas/Hidden 0.5\nquit");
        Assert.Equal(2, exit);
        Assert.Equal("s.txt:1: no shown object '@Canvas/Hidden'", errors.ToString().Trim());
        Assert.Empty(probe.Presses);
    }

    /// <summary>
    /// Does the same as Play, but reads plain drag coordinates as world units.
    /// </summary>
    private static (HeadlessHost Host, InputProbe Probe, int Exit, StringWriter Errors) PlayWorld(string text)
    {
        var host = Fixture.Host(out var probe);
        var errors = new StringWriter();
        int exit = host.Run(new ScriptRunner(Script.Parse(text, "s.txt", DragUnits.World), errors), maxFrames: 10_000);
        return (host, probe, exit, errors);
    }

    [Fact]
    public void Tapping_a_ui_object_hits_the_centre_of_its_rectangle()
    {
        // Half the size is added to the corner: 100 + 200 / 2 = 200 and 600 + 80 / 2 = 640.
        var (_, probe, _, _) = Play("tap @Canvas/Play\nquit");
        Assert.Equal(new Vector2(200, 640), Assert.Single(probe.Presses).Screen);
    }

    [Theory]
    [InlineData("@Nobody", "no shown object '@Nobody'")]
    [InlineData("@Canvas/Hidden", "no shown object '@Canvas/Hidden'")]
    [InlineData("@Level/Pin2", "no shown object '@Level/Pin2'")]
    public void Tapping_an_object_that_is_not_shown_stops_the_script_with_exit_2(string target, string fault)
    {
        var (host, probe, exit, errors) = Play($"frames 1\n\ntap {target}\ntap 1 1\nquit");
        Assert.Equal(2, exit);
        Assert.Equal($"s.txt:3: {fault}", errors.ToString().Trim());
        Assert.Empty(probe.Presses);
        Assert.True(host.QuitRequested);
    }

    [Fact]
    public void Shots_are_asked_for_with_full_paths_and_quit_ends_the_run_there()
    {
        // Three plain frames, one for each shot and one for the quit make 6. The tap after the
        // quit is parsed but must not be played.
        var (host, probe, exit, _) = Play("frames 3\nshot a.png\nshot out/b.png\nquit\ntap 1 1");
        Assert.Equal(0, exit);
        Assert.Equal([Path.GetFullPath("a.png"), Path.GetFullPath(Path.Combine("out", "b.png"))], host.Screenshots);
        Assert.Empty(probe.Presses);
        // each shot is of its own frame, and the quit comes in the frame after the last one
        Assert.Equal(6, host.Scene.Time.FrameCount);
    }

    [Fact]
    public void A_key_after_a_shot_reaches_the_frame_after_the_picture()
    {
        // Frames 1 and 2 pass, the shot takes frame 3 and the key is seen in frame 4.
        var (host, probe, exit, _) = Play("frames 2\nshot a.png\nkey Escape\nframes 2\nquit");
        Assert.Equal(0, exit);
        var escape = Assert.Single(probe.Frames, f => f.Key == "Escape");
        // the shot was asked for before frame 3 was drawn; the key must not be in that frame
        Assert.Equal(4, escape.Frame);
    }

    [Fact]
    public void A_script_without_quit_ends_a_headless_run_when_it_is_done()
    {
        var host = Fixture.Host(out _);
        var runner = new ScriptRunner(Script.Parse("frames 5\ntap 3 3"));
        int exit = host.Play(runner);
        Assert.Equal(0, exit);
        Assert.True(runner.Finished);
        Assert.True(host.Scene.HasQuit);
        // Five frames, then a press in frame 6 and a release in frame 7; the range leaves one more
        // frame for the host to notice that the script is done.
        Assert.InRange(host.Scene.Time.FrameCount, 7, 8);
    }
}
