/*
 * Checks who gets a press where a banner, a button under it and a modal panel overlap. Setup shows
 * a banner over a clickable tile and returns the banner's window rectangle, from which the tests
 * work out their tap points. One point is the banner's centre, the other lies 10 pixels above its
 * top edge and still on the tile. CallRecorder components and a click counter tell which of them
 * answered.
 */
using System.Numerics;
using PinQuest.Platform.UI;

namespace PinQuest.Platform.Tests.UI;

/// <summary>A shown banner over the canvas: it takes the presses that land on it unless a modal panel covers it.</summary>
public class BannerPressTests
{
    private static (UiFixture ui, CallRecorder calls, System.Drawing.RectangleF banner) Setup()
    {
        var ui = new UiFixture();
        // With the delay at "0", the one Frame after Load is enough to bring the banner up.
        ui.Scene.Settings.Values[AdSettings.LoadDelay] = "0";
        ui.Scene.Ads.Initialize();
        // a tile reaching down under where the banner shows, as the mode tiles do in a short window
        var tile = ui.Rect("Tile", new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(800, 400));
        tile.AddComponent<Image>();
        var calls = tile.AddComponent<CallRecorder>();
        tile.AddComponent<Button>().OnClick.Add(new CallBinding { Target = tile, Call = "CallRecorder.Hit" });
        var banner = ui.Scene.Ads.CreateBanner();
        banner.Load(new AdRequest());
        ui.Frame();
        // Without a shown banner the tests would be tapping at a meaningless rectangle, so Setup
        // stops here first.
        Assert.True(banner.IsShown);
        return (ui, calls, ui.Scene.Ads.BannerRect(banner));
    }

    [Fact]
    public void A_tap_on_the_banner_presses_nothing_under_it_and_one_beside_it_does()
    {
        var (ui, calls, banner) = Setup();
        ui.Tap(new Vector2(banner.X + banner.Width / 2, banner.Y + banner.Height / 2));
        ui.Frame();
        Assert.Empty(calls.Calls);
        // Window y grows downwards, so minus 10 is above the banner. This tap proves that the tile
        // works and that the empty list before it was the banner's doing.
        ui.Tap(new Vector2(banner.X + banner.Width / 2, banner.Y - 10));
        ui.Frame();
        Assert.Equal(new[] { "hit" }, calls.Calls);
    }

    [Fact]
    public void Under_a_modal_panel_the_panel_takes_the_press_and_the_world_still_sees_none()
    {
        var (ui, calls, banner) = Setup();
        var modal = ui.Scene.CreateObject("Modal", ui.Canvas);
        modal.AddComponent<RectTransform>().Stretch();
        var dimmer = modal.AddComponent<Image>();
        dimmer.BlocksInput = true;
        dimmer.Color = new Color(0, 0, 0, 0.6f);
        // Anchored at the bottom centre like the tile, the button lies across the banner's centre,
        // so one point tests panel, banner and tile together.
        var close = ui.Rect("Close", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(300, 100), modal);
        close.AddComponent<Image>();
        var closeCalls = close.AddComponent<CallRecorder>();
        close.AddComponent<Button>().OnClick.Add(new CallBinding { Target = close, Call = "CallRecorder.Hit" });
        ui.Frame();
        var at = new Vector2(banner.X + banner.Width / 2, banner.Y + banner.Height / 2);
        // Confirms that the tap point really is on the close button before its click is judged;
        // the Frame above has laid out the new panel.
        Assert.Equal(close, ui.Scene.GetSystem<UiSystem>()!.HitTest(at)?.Object);
        ui.Tap(at);
        ui.Frame();
        Assert.Equal(new[] { "hit" }, closeCalls.Calls);
        Assert.Empty(calls.Calls);
    }

    [Fact]
    public void The_banner_hears_the_presses_it_takes_and_not_those_a_modal_panel_takes()
    {
        var (ui, _, banner) = Setup();
        var view = ui.Scene.Ads.Banners[0];
        int clicks = 0;
        view.OnClicked += (_, _) => clicks++;
        var at = new Vector2(banner.X + banner.Width / 2, banner.Y + banner.Height / 2);
        ui.Tap(at);
        // This second tap lands beside the banner, so the count has to stay at 1.
        ui.Tap(new Vector2(banner.X + banner.Width / 2, banner.Y - 10));
        Assert.Equal(1, clicks);

        var modal = ui.Scene.CreateObject("Modal", ui.Canvas);
        modal.AddComponent<RectTransform>().Stretch();
        var dimmer = modal.AddComponent<Image>();
        dimmer.BlocksInput = true;
        dimmer.Color = new Color(0, 0, 0, 0.6f);
        // The panel needs a frame to be laid out before it can take the same tap that the banner
        // counted earlier.
        ui.Frame();
        ui.Tap(at);
        Assert.Equal(1, clicks);
    }
}
