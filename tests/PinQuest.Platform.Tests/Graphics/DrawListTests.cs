/*
 * Runs a headless host for single frames and checks the recorded draw commands: their order, kind
 * and place. Each test makes a Stage, which sets up scene, camera, host, recorder, canvas and ads,
 * then adds objects and calls Host.Frame before reading Drawn.Last. World objects are placed in
 * units, panels in canvas units and commands in window pixels with y down. Commands without a
 * source object, such as those of the ads, are found by their text. Ads need a frame between
 * loading and showing.
 */
using System.Numerics;
using PinQuest.Platform.Graphics;
using PinQuest.Platform.Hosting;
using PinQuest.Platform.UI;

namespace PinQuest.Platform.Tests.Graphics;

/// <summary>
/// What a frame draws, read headless from the recorded draw list: a 540 × 960 window over a camera of half-height 5
/// at the origin (96 pixels per unit), with a canvas and the ads stand-in.
/// </summary>
public class DrawListTests
{
    private sealed class Stage
    {
        public Scene Scene { get; } = new();
        public HeadlessHost Host { get; }
        public RecordingBackend Drawn { get; }
        public GameObject Canvas { get; }

        public Stage(int width = 540, int height = 960)
        {
            // With no delay, an ad asked for is ready after one frame, which Banner and the
            // interstitial test count on.
            Scene.Settings.Values[AdSettings.LoadDelay] = "0";
            Scene.CreateObject("Camera").AddComponent<Camera>().OrthographicSize = 5;
            Host = new HeadlessHost(Scene, width: width, height: height);
            // Recording starts before any frame is run, so Drawn.Last belongs to the latest frame
            // each test asks for.
            Drawn = Host.RecordDrawing();
            Canvas = Scene.CreateObject("Canvas");
            Canvas.AddComponent<Canvas>();
            Scene.Ads.Initialize();
        }

        public MeshRenderer Box(string name, Vector2 at, Vector2 size, int layer = 0, int order = 0, float rotation = 0)
        {
            var o = Scene.CreateObject(name);
            o.Position = at;
            o.Rotation = rotation;
            var m = o.AddComponent<MeshRenderer>();
            m.Size = size;
            m.SortingLayer = layer;
            m.SortingOrder = order;
            return m;
        }

        public GameObject Panel(string name, Vector2 at, Vector2 size, bool blocks = false, GameObject? parent = null)
        {
            var o = Scene.CreateObject(name, parent ?? Canvas);
            // Anchored at the middle of its parent, so the position is an offset from there in
            // canvas units.
            o.AddComponent<RectTransform>().Place(new Vector2(0.5f), at, size);
            o.AddComponent<Image>().BlocksInput = blocks;
            return o;
        }

        /// <summary>A panel over the whole canvas that blocks input (a see-through dimmer, or a screen with its own picture), and a card on it.</summary>
        public GameObject Modal(string name, float alpha = 0.6f, string? sprite = null)
        {
            var o = Scene.CreateObject(name, Canvas);
            o.AddComponent<RectTransform>().Stretch();
            var img = o.AddComponent<Image>();
            // Blocking input and covering the whole canvas are both needed for a dimmer; the small
            // blocker in the modal test has only the first.
            img.BlocksInput = true;
            img.Color = new Color(0, 0, 0, alpha);
            img.Sprite = sprite;
            Panel(name + "Card", Vector2.Zero, new Vector2(600, 400), parent: o);
            return o;
        }

        public BannerView Banner()
        {
            var b = Scene.Ads.CreateBanner();
            b.Load(new AdRequest());
            // The load is completed by a frame, and that same frame already shows the banner.
            Host.Frame();
            Assert.True(b.IsShown);
            return b;
        }

        /// <summary>
        /// Distinct keeps the first appearance of each name, so the result is the draw order, with
        /// an object of several commands listed once.
        /// </summary>
        public List<string> Sources() => Drawn.Last.Where(c => c.Source != null).Select(c => c.Source!.Name).Distinct().ToList();

        /// <summary>Where in the list the first item drawn for an object (or, by its text, an overlay) is.</summary>
        public int IndexOf(string nameOrText) =>
            Drawn.Last.ToList().FindIndex(c => c.Source?.Name == nameOrText || (c.Source == null && c.Text == nameOrText));
    }

    [Fact]
    public void The_world_draws_by_layer_then_order_then_creation()
    {
        var s = new Stage();
        // The low order of -50 shows that the layer counts first; otherwise this box would be
        // drawn before the others.
        s.Box("TopLayer", Vector2.Zero, Vector2.One, layer: 1, order: -50);
        s.Box("Early", Vector2.Zero, Vector2.One, order: 5);
        s.Box("Late", Vector2.Zero, Vector2.One, order: 5);
        s.Box("Back", Vector2.Zero, Vector2.One, order: -1);
        s.Host.Frame();
        // Early and Late share layer and order, so the one created first is drawn first.
        Assert.Equal(new[] { "Back", "Early", "Late", "TopLayer" }, s.Sources());
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, true)]
    [InlineData(10f, 0f, 1f, 1f, 0f, false)]       // far right of the 5.625-unit-wide view
    [InlineData(0f, -6f, 1f, 1f, 0f, false)]       // below the view
    [InlineData(3.2f, 0f, 1f, 1f, 0f, true)]       // the view ends at 2.8125: its left half shows
    [InlineData(3.6f, 0f, 1f, 1f, 0f, false)]      // just past the edge
    [InlineData(0f, 5.9f, 8f, 0.2f, 0f, false)]    // a flat bar above the top edge...
    [InlineData(0f, 5.9f, 8f, 0.2f, 90f, true)]    // ...stood up, it reaches down into the view
    public void Renderers_entirely_outside_the_window_are_left_out(float x, float y, float w, float h, float rotation, bool drawn)
    {
        var s = new Stage();
        s.Box("Box", new Vector2(x, y), new Vector2(w, h), rotation: rotation);
        s.Host.Frame();
        Assert.Equal(drawn, s.Sources().Contains("Box"));
        // The counter shows that a missing box was left out for lying outside the view, not for
        // some other reason.
        Assert.Equal(drawn ? 0 : 1, s.Scene.GetSystem<RenderSystem>()!.List.Culled);
    }

    [Fact]
    public void Hidden_renderers_draw_nothing_and_show_again_when_shown()
    {
        var s = new Stage();
        var inactive = s.Box("Inactive", Vector2.Zero, Vector2.One);
        var disabled = s.Box("Disabled", Vector2.Zero, Vector2.One);
        // Two ways to hide: one switches off the whole object, the other only the renderer.
        inactive.GameObject.SetActive(false);
        disabled.Enabled = false;
        s.Host.Frame();
        Assert.Empty(s.Sources());
        inactive.GameObject.SetActive(true);
        disabled.Enabled = true;
        s.Host.Frame();
        // Hiding and showing must not move a renderer in the order, so creation still decides
        // between the two.
        Assert.Equal(new[] { "Inactive", "Disabled" }, s.Sources());
    }

    [Fact]
    public void A_line_draws_one_stroke_per_segment_and_round_joints_when_thick()
    {
        var s = new Stage();
        var line = s.Scene.CreateObject("Rope").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector2(-1, 0), new Vector2(0, 1), new Vector2(1, 0) });
        // 0.01 units is about one pixel at 96 per unit, thin enough for the joints to be left out.
        line.Width = 0.01f;
        s.Host.Frame();
        Assert.Equal(new[] { DrawKind.Line, DrawKind.Line }, s.Drawn.Last.Select(c => c.Kind));
        // The first point (-1, 0) lies 96 pixels left of the window's centre at (270, 480).
        Assert.Equal(new Vector2(270 - 96, 480), s.Drawn.Last[0].From);
        line.Width = 0.1f;
        s.Host.Frame();
        Assert.Equal(2, s.Drawn.Last.Count(c => c.Kind == DrawKind.Line));
        // Now 9.6 pixels wide, the line gets a disc at each of its three points, the two ends
        // included.
        Assert.Equal(3, s.Drawn.Last.Count(c => c.Kind == DrawKind.Disc));
    }

    [Fact]
    public void The_canvas_draws_over_the_world_the_banner_over_the_canvas_and_a_full_screen_ad_over_all()
    {
        var s = new Stage();
        // High layer and order values count only within the world; they must not lift the box
        // above the canvas.
        s.Box("World", Vector2.Zero, Vector2.One, layer: 99, order: 99);
        s.Panel("Button", new Vector2(0, -700), new Vector2(300, 120));
        s.Banner();
        var ad = s.Scene.Ads.CreateInterstitial();
        ad.Load(new AdRequest());
        // Gives the ad a frame to finish loading, without which Show could not be expected to
        // succeed.
        s.Host.Frame();
        Assert.True(ad.Show());
        s.Host.Frame();
        int world = s.IndexOf("World"), button = s.IndexOf("Button"), banner = s.IndexOf("Advertisement"),
            card = s.IndexOf("Close it to go back to the game");
        // An item that was not drawn has index -1 and would pass as coming first, so the world's
        // index is checked against zero; the chain then covers the rest.
        Assert.True(world >= 0 && world < button && button < banner && banner < card, $"world {world}, button {button}, banner {banner}, ad {card}");
        Assert.Equal(DrawKind.Line, s.Drawn.Last[^1].Kind); // the close button's cross comes last
    }

    [Fact]
    public void A_modal_panel_draws_its_backdrop_over_the_banner_so_the_banner_dims_with_the_rest()
    {
        var s = new Stage();
        s.Panel("Button", new Vector2(0, -700), new Vector2(300, 120));
        // a small input-blocking image is no modal panel: the banner stays on top of it
        s.Panel("Blocker", Vector2.Zero, new Vector2(200, 200), blocks: true);
        s.Banner();
        var pause = s.Modal("Pause");
        // Hidden for the first frame, so that one stage shows the banner's place both without and
        // with the modal panel.
        pause.SetActive(false);
        s.Host.Frame();
        Assert.True(s.IndexOf("Blocker") < s.IndexOf("Advertisement"));

        pause.SetActive(true);
        s.Host.Frame();
        int button = s.IndexOf("Button"), banner = s.IndexOf("Advertisement"), backdrop = s.IndexOf("Pause"), card = s.IndexOf("PauseCard");
        // The banner now comes between the canvas's ordinary items and the backdrop, so it is
        // dimmed like the button, and the card stays bright above both.
        Assert.True(button < banner && banner < backdrop && backdrop < card, $"button {button}, banner {banner}, backdrop {backdrop}, card {card}");
    }

    [Theory]
    [InlineData(1f, null)]          // an opaque colour screen
    [InlineData(1f, "bg/home")]     // a screen with its own picture
    [InlineData(0.5f, "bg/home")]   // a see-through picture is still a screen, not a dimmer
    public void A_full_screen_panel_of_its_own_keeps_the_banner_on_top(float alpha, string? sprite)
    {
        var s = new Stage();
        s.Banner();
        s.Modal("Home", alpha, sprite);
        s.Host.Frame();
        Assert.True(s.IndexOf("HomeCard") < s.IndexOf("Advertisement"));
        var ui = s.Scene.GetSystem<UiSystem>()!;
        // A dock slot equal to the number of nodes puts the banner after the last of them; a
        // dimmer would give it a place further down.
        Assert.Equal(ui.Nodes.Count, ui.DockSlot);
    }

    [Fact]
    public void Clipped_ui_opens_and_closes_its_clip_around_its_items()
    {
        var s = new Stage();
        var scroller = s.Panel("Scroll", Vector2.Zero, new Vector2(400, 400));
        // The scroller is what makes the panel clip its children, so the list gets a begin and an
        // end command around them.
        scroller.AddComponent<PageScroller>();
        s.Panel("Inside", Vector2.Zero, new Vector2(100, 100), parent: scroller);
        s.Host.Frame();
        var kinds = s.Drawn.Last.Select(c => c.Kind).ToList();
        int begin = kinds.IndexOf(DrawKind.ClipBegin), end = kinds.IndexOf(DrawKind.ClipEnd), inside = s.IndexOf("Inside");
        // Indices of -1 are ruled out by the first check, and the kinds are printed on failure
        // because the order is what matters.
        Assert.True(begin >= 0 && begin < inside && inside < end, string.Join(",", kinds));
        var clip = s.Drawn.Last[begin].Clip;
        // The clip is in window pixels: 400 canvas units at half a pixel each give 200.
        Assert.Equal(400 * 0.5f, clip.Width, 1f); // 540 / 1080 pixels per canvas unit
    }

    [Theory]
    [InlineData(540, 960, 480, 75)]
    [InlineData(360, 640, 320, 50)]
    [InlineData(1280, 720, 360, 56.25)]
    [InlineData(1280, 1024, 512, 80)]
    [InlineData(1920, 1080, 540, 84.375)]
    [InlineData(360, 1200, 320, 50)]
    public void The_banner_keeps_a_phone_banners_size_beside_the_play_area_at_the_bottom_centre(int w, int h, float bw, float bh)
    {
        // The expected width is 8/9 of a play area with sides of 9 to 16 that fits the window, and
        // the height is width × 50 / 320. For 1280 × 720 the area is 405 wide, which gives 360 and
        // 56.25; at 360 × 1200 the window's width is the limit, which gives 320 and 50.
        var s = new Stage(w, h);
        var r = s.Scene.Ads.BannerRect(s.Banner());
        Assert.Equal(bw, r.Width, 0.01f);
        Assert.Equal(bh, r.Height, 0.01f);
        Assert.Equal((w - bw) / 2, r.X, 0.01f);
        // Window y grows downward, so a bottom equal to the height means the banner touches the
        // lower edge.
        Assert.Equal(h, r.Bottom, 0.01f);
        // The world and canvas hold nothing else here, so the first shape without a source is the
        // banner's own box. It must match the rectangle the ads report.
        var drawn = s.Drawn.Last.First(c => c.Source == null && c.Kind == DrawKind.Shape).Bounds;
        Assert.Equal(r, drawn);
    }
}
