/*
 * Checks how anchors, pivots and sizes in canvas units become window rectangles, and what the
 * layout does on resize, on moves by code, for hidden elements and for faded groups. Canvas y
 * grows upwards from the bottom, while window y grows downwards from the top. Canvas.Fit gives the
 * scale between the two, and the expected numbers follow from it. Layout happens in
 * UiFixture.Frame, so each test changes the scene first, runs a frame and then reads the
 * rectangles.
 */
using System.Numerics;
using PinQuest.Platform.UI;

namespace PinQuest.Platform.Tests.UI;

public class LayoutTests
{
    // window, then the element: anchor min/max, pivot, anchored position, size → expected window rectangle
    public static TheoryData<int, int, float[], float[]> Cases()
    {
        var d = new TheoryData<int, int, float[], float[]>();
        // top-left corner, 20 units in
        float[] topLeft = { 0, 1, 0, 1, 0, 1, 20, -20, 200, 100 };
        // The scale is 0.5 here, so 20 units in become 10 pixels and 200 by 100 becomes 100 by 50.
        // The offset of -20 points down, because canvas y grows upwards.
        d.Add(540, 960, topLeft, new[] { 10f, 10, 100, 50 });
        d.Add(1080, 1920, topLeft, new[] { 20f, 20, 200, 100 });
        // A wide window is limited by its height: 540 / 1920 = 0.28125, so 20 units become 5.625
        // pixels.
        d.Add(960, 540, topLeft, new[] { 5.625f, 5.625f, 56.25f, 28.125f });
        // centred box
        float[] center = { 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 400, 200 };
        d.Add(540, 960, center, new[] { 170f, 430, 200, 100 });
        d.Add(1080, 1920, center, new[] { 340f, 860, 400, 200 });
        // 400 * 0.28125 = 112.5 wide, and (960 - 112.5) / 2 = 423.75 from the left.
        d.Add(960, 540, center, new[] { 423.75f, 241.875f, 112.5f, 56.25f });
        // bottom-right corner
        float[] bottomRight = { 1, 0, 1, 0, 1, 0, -30, 30, 100, 100 };
        d.Add(540, 960, bottomRight, new[] { 475f, 895, 50, 50 });
        d.Add(1080, 1920, bottomRight, new[] { 950f, 1790, 100, 100 });
        // The right edge is at 960 - 30 * 0.28125 = 951.5625, and taking off the width of 28.125
        // leaves 923.4375.
        d.Add(960, 540, bottomRight, new[] { 923.4375f, 503.4375f, 28.125f, 28.125f });
        // stretched over the whole canvas with 10-unit insets
        float[] stretch = { 0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -20 };
        // With the anchors apart, the size is added to the span between them: 1080 - 20 = 1060
        // units, or 530 pixels.
        d.Add(540, 960, stretch, new[] { 5f, 5, 530, 950 });
        d.Add(1080, 1920, stretch, new[] { 10f, 10, 1060, 1900 });
        d.Add(960, 540, stretch, new[] { 2.8125f, 2.8125f, 954.375f, 534.375f });
        // a bar along the top edge, full width
        float[] topBar = { 0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 160 };
        d.Add(540, 960, topBar, new[] { 0f, 0, 540, 80 });
        // A width of 0 means exactly the anchor span, so the bar fills all 960 pixels, while its
        // height is 160 * 0.28125 = 45.
        d.Add(960, 540, topBar, new[] { 0f, 0, 960, 45 });
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchored_rectangles_land_where_the_anchors_say(int w, int h, float[] e, float[] expected)
    {
        var f = new UiFixture(w, h);
        var o = f.Scene.CreateObject("E", f.Canvas);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = new(e[0], e[1]); rt.AnchorMax = new(e[2], e[3]); rt.Pivot = new(e[4], e[5]);
        rt.AnchoredPosition = new(e[6], e[7]); rt.Size = new(e[8], e[9]);
        f.Frame();
        var r = f.ScreenRect(o);
        Assert.Equal(expected[0], r.X, 2);
        Assert.Equal(expected[1], r.Y, 2);
        Assert.Equal(expected[2], r.Width, 2);
        Assert.Equal(expected[3], r.Height, 2);
    }

    [Theory]
    [InlineData(540, 960, 0.5f, 1080, 1920)]
    [InlineData(1080, 1920, 1f, 1080, 1920)]
    [InlineData(960, 540, 0.28125f, 3413.333f, 1920)]
    [InlineData(1080, 1080, 0.5625f, 1920, 1920)]
    public void The_reference_rectangle_always_fits_the_window(int w, int h, float scale, float cw, float ch)
    {
        // The scale is the smaller of the two window-to-reference ratios, and the canvas size is
        // the window divided by it. For 1080 by 1080 that is min(1, 0.5625), so both sides become
        // 1080 / 0.5625 = 1920 units.
        var (s, size) = Canvas.Fit(new Vector2(w, h), new Vector2(1080, 1920));
        Assert.Equal(scale, s, 4);
        Assert.Equal(cw, size.X, 1);
        Assert.Equal(ch, size.Y, 1);
    }

    [Fact]
    public void Children_are_laid_out_in_their_parent_and_a_resize_moves_them()
    {
        var f = new UiFixture(540, 960);
        // The fixture's Rect uses the anchor as the pivot too, so the panel's bottom centre sits
        // at canvas (540, 100).
        var panel = f.Rect("Panel", new(0.5f, 0), new(0, 100), new(800, 600));
        var child = f.Rect("Child", new(1, 1), new(-10, -10), new(100, 50), panel);
        f.Frame();
        // panel spans canvas x 140..940, y 100..700; child's top-right corner sits 10 in
        Assert.Equal(new System.Drawing.RectangleF(415, 615, 50, 25), f.ScreenRect(child));
        // At 1080 by 1920 the scale is 1. The child's left edge is 940 - 10 - 100 = 830 and its
        // top is 1920 - 690 = 1230, both double the first result.
        f.Scene.Screen.Width = 1080; f.Scene.Screen.Height = 1920;
        f.Frame();
        Assert.Equal(new System.Drawing.RectangleF(830, 1230, 100, 50), f.ScreenRect(child));
    }

    [Fact]
    public void The_layout_places_objects_in_the_world_and_takes_back_moves_made_by_code()
    {
        var f = new UiFixture(540, 960);
        var o = f.Rect("Coin", new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        f.Frame();
        // the canvas lies over the camera's view: its centre is the camera's position
        Assert.Equal(Vector2.Zero, o.Position);
        // code moves it one world unit right: 1080 canvas units span 5.625 world units
        o.Position = new Vector2(1, 0);
        // The layout must turn the new position into an anchored one; if it placed the object from
        // the old value, the move would be lost.
        f.Frame();
        Assert.Equal(1080 / 5.625f, o.GetComponent<RectTransform>()!.AnchoredPosition.X, 2);
        Assert.Equal(1, o.Position.X, 4);
        // One world unit is 1080 / 5.625 = 192 canvas units, which at scale 0.5 is 96 pixels right
        // of the centre at 270.
        Assert.Equal(270 + 96, f.CenterOf(o).X, 2);
    }

    [Fact]
    public void A_hidden_element_has_no_screen_rect()
    {
        var f = new UiFixture();
        var o = f.Rect("E", new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        f.Frame();
        // The first check shows that the element does have a rectangle while active, so the later
        // false comes from hiding it.
        Assert.True(o.GetComponent<RectTransform>()!.TryGetScreenRect(out _));
        o.SetActive(false);
        f.Frame();
        Assert.False(o.GetComponent<RectTransform>()!.TryGetScreenRect(out _));
    }

    [Theory]
    // the group's alpha: the alpha the panel and a piece inside it are drawn with
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.25f, 0.25f, 0.25f)]
    [InlineData(0f, 0f, 0f)]
    public void A_group_fades_itself_and_everything_under_it_as_one(float alpha, float panel, float child)
    {
        var f = new UiFixture();
        var p = f.Rect("Panel", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
        p.AddComponent<Image>();
        var group = p.AddComponent<UiGroup>();
        var inner = f.Rect("Inner", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100), p);
        inner.AddComponent<Image>();
        // Created on the canvas and not under the panel, this one must keep its full alpha
        // whatever the group does.
        var outside = f.Rect("Outside", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        outside.AddComponent<Image>();
        group.Alpha = alpha;
        f.Frame();
        var ui = f.Scene.GetSystem<UiSystem>()!;
        ui.Layout();
        // Single throws unless the object has exactly one node, so even at alpha 0 the faded
        // elements must stay in the list.
        float A(GameObject o) => ui.Nodes.Single(n => n.Object == o).Tint.A;
        Assert.Equal(panel, A(p), 3);
        Assert.Equal(child, A(inner), 3);
        Assert.Equal(1f, A(outside), 3);
    }
}
