/*
 * Tests the camera that follows the chest in mode 2. The Scene helper places a camera, a tagged
 * chest and a visible HUD; a test then starts a mode, or calls Set to skip the delay, and compares
 * the camera's height frame by frame. Together the tests cover the snap to zero, the easing
 * towards the chest, the stop below zero, and the cases where the camera has no target.
 */
using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Puzzle;

public class CameraTests
{
    private const float Dt = FlowFixture.Dt;

    private static (FlowFixture f, CamaraForMode2 cam, GameObject chest) Scene(float chestY, float cameraY = 2)
    {
        var f = new FlowFixture();
        var camObj = f.Scene.CreateObject("Main Camera");
        // Starts away from zero in both axes, so a snap to height 0 can be seen and a change of x
        // would be noticed.
        camObj.Position = new Vector2(0.5f, cameraY);
        camObj.AddComponent<Camera>();
        var cam = camObj.AddComponent<CamaraForMode2>();
        var chest = f.Scene.CreateObject("Chest");
        chest.Tag = Tags.TeaserBox;
        chest.Position = new Vector2(1, chestY);
        // a level is being played: the HUD shows
        f.Ui.GamePlayPanel!.SetActive(true);
        f.Scene.Frame(Dt);
        return (f, cam, chest);
    }

    [Fact]
    public void Mode_two_snaps_the_camera_to_zero_after_0_8_s_then_eases_to_the_chest_and_back_to_zero_when_the_hud_hides()
    {
        var (f, cam, chest) = Scene(chestY: 3);
        using var fixture = f;
        Assert.Same(cam, CamaraForMode2._instance);
        f.Start(2, 0);

        // Starts at 1 because Start has already run a frame.
        int frames = 1;
        while (cam.Target == null && frames < 120) { f.Scene.Frame(Dt); frames++; }
        Assert.InRange(frames * Dt, 0.8f - 1.5f * Dt, 0.8f + 1.5f * Dt);
        Assert.Same(chest, cam.Target);
        Assert.Equal(new Vector2(0.5f, 0), cam.GameObject.Position);

        // a tenth of the remaining height each frame, x untouched
        float y = 0;
        for (int i = 0; i < 10; i++)
        {
            f.Scene.Frame(Dt);
            // Repeats the easing step by hand: with the chest at 3 the height goes 0, 0.3, 0.57
            // and so on.
            y += (3 - y) * 0.1f;
            Assert.Equal(y, cam.GameObject.Position.Y, 4);
            Assert.Equal(0.5f, cam.GameObject.Position.X);
        }
        chest.Position = new Vector2(1, 1);
        f.Seconds(2);
        Assert.Equal(1f, cam.GameObject.Position.Y, 2);

        f.Ui.GamePlayPanel!.SetActive(false);
        f.Scene.Frame(Dt);
        Assert.Null(cam.Target);
        Assert.Equal(new Vector2(0.5f, 0), cam.GameObject.Position);
        f.Seconds(1);
        Assert.Equal(0f, cam.GameObject.Position.Y);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Other_modes_leave_the_camera_alone(int mode)
    {
        var (f, cam, _) = Scene(chestY: 3);
        using var fixture = f;
        f.Start(mode, 0);
        f.Seconds(2);
        Assert.Null(cam.Target);
        Assert.Equal(2f, cam.GameObject.Position.Y);
    }

    [Fact]
    public void A_step_below_zero_leaves_the_camera_there()
    {
        var (f, cam, _) = Scene(chestY: -3);
        using var fixture = f;
        // The first step goes from 0 a tenth of the way to -3, which is -0.3. Below zero the
        // easing stops, so the height is the same a second later.
        cam.Set();
        f.Scene.Frame(Dt);
        Assert.Equal(-0.3f, cam.GameObject.Position.Y, 4);
        f.Seconds(1);
        Assert.Equal(-0.3f, cam.GameObject.Position.Y, 4);
    }

    [Fact]
    public void Without_a_chest_the_camera_stays_at_zero()
    {
        var (f, cam, chest) = Scene(chestY: 3);
        using var fixture = f;
        // An inactive chest is not picked as target, yet the camera still snaps from 2 to 0.
        chest.SetActive(false);
        cam.Set();
        f.Seconds(1);
        Assert.Null(cam.Target);
        Assert.Equal(0f, cam.GameObject.Position.Y);
    }
}
