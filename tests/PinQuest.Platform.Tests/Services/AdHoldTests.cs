/*
 * Runs a falling ball and a one-second delayed callback under a full-screen ad, once rewarded and
 * once interstitial. Clock and ball height are recorded just before Show, compared after a long
 * stretch with the ad up, then compared again once CloseAd lets the scene move on.
 */
using System.Numerics;
using PinQuest.Platform.Tests.Physics;

namespace PinQuest.Platform.Tests.Services;

/// <summary>The game stands still under a full-screen ad and goes on where it was when the ad closes.</summary>
public class AdHoldTests
{
    private sealed class Delayed : Component
    {
        public bool Fired;
        protected internal override void Start() => Invoke("fire", 1f, () => Fired = true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Game_time_physics_and_delays_stop_under_a_full_screen_ad(bool rewarded)
    {
        var scene = PhysicsFixture.NewScene();
        scene.Settings.Values[AdSettings.LoadDelay] = "0";
        scene.Ads.Initialize("test-app");
        var ball = scene.DynamicCircle("Ball", new Vector2(0, 10), 0.2f);
        var delayed = scene.CreateObject("Fuse").AddComponent<Delayed>();
        scene.Time.TimeScale = 0.75f;
        FullScreenAd ad = rewarded ? scene.Ads.CreateRewarded() : scene.Ads.CreateInterstitial();
        ad.Load(new AdRequest());
        scene.Steps(6);
        double before = scene.Time.Time;
        float y = ball.Position.Y;

        Assert.True(ad.Show());
        // Twice the 90 steps that suffice for the callback after closing, so a delay still
        // counting under the ad would have fired here.
        scene.Steps(180);

        // Exact equality is intended: not even one step may leak into game time.
        Assert.Equal(before, scene.Time.Time);
        Assert.Equal(y, ball.Position.Y);
        Assert.False(delayed.Fired);
        Assert.Equal(0.75f, scene.Time.TimeScale);

        scene.Ads.CloseAd();
        scene.Steps(90);
        Assert.True(scene.Time.Time > before + 1f);
        Assert.True(ball.Position.Y < y - 1f);
        Assert.True(delayed.Fired);
    }
}
