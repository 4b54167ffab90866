/*
 * Starts the game's screens with a preference already stored and checks what it changes beyond the
 * settings panel. The quality test only lets time pass and reads the scene's level. The vibration
 * test puts a shake and a recorder on the camera object, triggers one event, then compares the
 * position read between frames with the one recorded in LateUpdate.
 */
using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Screens;

/// <summary>What the settings change outside their panel: the quality from the first frame, the shake of the view.</summary>
public class SettingsEffectTests
{
    [Theory]
    [InlineData(0, SettingPanel.NormalQualityLevel)]
    [InlineData(1, SettingPanel.LowQualityLevel)]
    public void The_stored_graphics_choice_holds_from_the_start_without_opening_settings(int low, int level)
    {
        using var s = new ScreensFixture(before: st => st.SetInt(Keys.LowGraphic, low));
        s.Seconds(0.5f);
        Assert.Equal(level, s.Scene.Quality.Level);
        Assert.False(ScreensFixture.Shown(s.Ui.SettingPanel));
    }

    /// <summary>Records where the camera is drawn: it runs after the shake has been added.</summary>
    private sealed class DrawnAt : Component
    {
        public readonly List<Vector2> Positions = new();
        protected override void LateUpdate() => Positions.Add(GameObject.Position);
    }

    /// <summary>
    /// The wall's near face is at x = 0 (0.25 less half its width). The bomb starts at -1 with
    /// radius 0.2, so at speed 6 it closes the 0.8 gap in about 0.13 s. Without gravity it flies
    /// straight.
    /// </summary>
    private static void Explode(FlowFixture f)
    {
        var wall = f.Scene.CreateObject("Wall");
        wall.Position = new Vector2(0.25f, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 4);
        var obj = f.Scene.CreateObject("Bomb");
        obj.Position = new Vector2(-1, 0);
        var rb = obj.AddComponent<Rigidbody>();
        rb.GravityScale = 0;
        obj.AddComponent<CircleCollider>().Radius = 0.2f;
        obj.AddComponent<Bomb>();
        rb.Velocity = new Vector2(6, 0);
    }

    /// <summary>
    /// The stored key is inverted: 0 leaves vibration on, 1 turns it off.
    /// </summary>
    [Theory]
    [InlineData("explosion", 0, true)]
    [InlineData("enemy hit", 0, true)]
    [InlineData("loss", 0, true)]
    [InlineData("explosion", 1, false)]
    [InlineData("enemy hit", 1, false)]
    [InlineData("loss", 1, false)]
    public void Vibration_shakes_the_view_briefly_on_explosions_hits_and_losses(string what, int vibration, bool shakes)
    {
        using var s = new ScreensFixture(before: st => st.SetInt(Keys.Vibration, vibration));
        var cam = s.Camera.GameObject;
        cam.Position = new Vector2(0.3f, 0);
        cam.AddComponent<ScreenShake>();
        // The recorder has to read the position after ScreenShake has offset it, so keep it added
        // second.
        var drawn = cam.AddComponent<DrawnAt>();
        s.F.Start(0, 1);
        switch (what)
        {
            case "explosion": Explode(s.F); break;
            case "enemy hit": s.Scene.CreateObject("Guard").AddComponent<EnemyMove>().die(); break;
            default: s.F.Game.GameOver(); break;
        }
        var outside = new List<Vector2>();
        for (int i = 0; i < 60; i++) { s.Frame(); outside.Add(cam.Position); }

        // logic, taps and the follow camera never see the shake
        Assert.All(outside, p => Assert.Equal(new Vector2(0.3f, 0), p));
        // The largest distance from rest counts, since a single frame may land close to the
        // centre. With vibration off it must be exactly zero.
        float most = drawn.Positions.Max(p => Vector2.Distance(p, new Vector2(0.3f, 0)));
        if (!shakes) { Assert.Equal(0, most); return; }
        Assert.InRange(most, 0.02f, 0.2f);
        // short: still after a third of a second
        Assert.Equal(new Vector2(0.3f, 0), drawn.Positions[^1]);
        Assert.False(cam.GetComponent<ScreenShake>()!.Shaking);
    }
}
