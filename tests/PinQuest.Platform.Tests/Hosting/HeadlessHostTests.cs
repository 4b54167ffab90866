/*
 * Drives a scene without a window and checks that clock, pointer, keys and log behave as a player
 * would see them. Tests get the host from Fixture.Host, whose probe notes the input seen in each
 * Update, or build a scene of their own. Each call on the host runs its frames before it returns,
 * so the asserts can read the probe or the clock straight away.
 */
using System.Numerics;
using PinQuest.Platform.Hosting;

namespace PinQuest.Platform.Tests.Hosting;

public class HeadlessHostTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(800, 600)]
    public void A_tap_on_a_world_point_is_seen_at_that_world_point(int width, int height)
    {
        // At 540x960 the scale is 96 pixels a unit, so this point, 1.75 left of and 1.25 above the
        // camera, is tapped at pixel (102, 360).
        var host = Fixture.Host(out var probe, width, height);
        var target = new Vector2(-0.75f, 3.25f);
        host.Tap(target);
        var press = Assert.Single(probe.Presses);
        Assert.Equal(target.X, press.World.X, 3);
        Assert.Equal(target.Y, press.World.Y, 3);
        Assert.Single(probe.Releases);
    }

    [Fact]
    public void The_camera_centre_is_the_middle_of_the_screen()
    {
        var host = Fixture.Host(out _);
        Assert.Equal(new Vector2(270, 480), host.ToScreen(new Vector2(1, 2)));
        // 10 world units over 960 pixels, y up
        Assert.Equal(new Vector2(270, 480 - 96), host.ToScreen(new Vector2(1, 3)));
    }

    [Fact]
    public void Seconds_advance_game_time_but_not_while_time_stands_still()
    {
        var host = Fixture.Host(out _);
        host.Seconds(1);
        Assert.Equal(60, host.Time.FrameCount);
        Assert.Equal(1.0, host.Time.Time, 4);
        // Frames and unscaled time go on at scale 0: 60 + 120 = 180 frames, 1 + 2 = 3 seconds.
        host.Time.TimeScale = 0;
        host.Seconds(2);
        Assert.Equal(180, host.Time.FrameCount);
        Assert.Equal(1.0, host.Time.Time, 4);
        Assert.Equal(3.0, host.Time.UnscaledTime, 4);
    }

    [Fact]
    public void A_drag_between_world_points_is_press_moves_release()
    {
        var host = Fixture.Host(out var probe);
        host.Drag(new Vector2(0, 0), new Vector2(2, 0), 0.25f);
        var press = Assert.Single(probe.Presses);
        var release = Assert.Single(probe.Releases);
        Assert.Equal(0f, press.World.X, 3);
        Assert.Equal(2f, release.World.X, 3);
        // 0.25 s is 15 moving frames, and the release comes in the one after.
        Assert.Equal(press.Frame + 16, release.Frame);
        Assert.True(probe.Frames.Where(f => f.Frame > press.Frame && f.Frame < release.Frame).All(f => f.Held));
    }

    [Fact]
    public void Chained_steps_read_as_a_story()
    {
        var host = Fixture.Host(out var probe);
        // The button's rectangle starts at (100, 600) and measures 200 by 80, so its centre is
        // (200, 640); TapScreen takes raw pixels instead.
        host.Tap("@Canvas/Play").Seconds(0.5f).Key("A").TapScreen(5, 6);
        Assert.Equal([new Vector2(200, 640), new Vector2(5, 6)], probe.Presses.Select(p => p.Screen));
        Assert.Equal("A", Assert.Single(probe.Frames, f => f.Key != null).Key);
    }

    [Fact]
    public void Misuse_fails_loudly_with_the_reason()
    {
        // An empty scene has no camera, so a world point cannot be turned into a pixel.
        var host = HeadlessHost.Build(_ => { });
        Assert.Contains("no enabled camera", Assert.Throws<InvalidOperationException>(() => host.Tap(Vector2.Zero)).Message);
        Assert.Contains("unknown key 'Esc'", Assert.Throws<ArgumentException>(() => host.Key("Esc")).Message);
        Assert.Contains("no shown object '@Nope'", Assert.Throws<InvalidOperationException>(() => host.Tap("@Nope")).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessHost(new Scene(), 0));
    }

    [Fact]
    public void A_scene_built_in_code_is_built_again_on_reload()
    {
        int builds = 0;
        var host = HeadlessHost.Build(s => { builds++; s.CreateObject("Thing"); });
        host.Frame();
        host.Scene.Reload();
        host.Frame();
        Assert.Equal(2, builds);
        // Exactly one root of that name shows the first build's object went away with the reload.
        Assert.Single(host.Scene.Roots, r => r.Name == "Thing");
    }

    [Fact]
    public void Log_lines_of_the_scene_are_readable_from_the_host()
    {
        var host = HeadlessHost.Build(s => s.CreateObject("Speaker").AddComponent<Speaker>());
        host.Frames(3);
        Assert.Equal(3, host.LogLines.Count(l => l.Text == "sound ButtonClick"));
    }

    private sealed class Speaker : Component
    {
        protected internal override void Update() => Log.Info("sound ButtonClick");
    }
}
