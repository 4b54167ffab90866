using System.Numerics;

namespace PinQuest.Platform.Tests.UI;

public class PageScrollerTests
{
    /// <summary>A scroller filling the middle of the window (1000 × 600 canvas units) with three pages, one button on page 0.</summary>
    private static (UiFixture f, PageScroller s, CallRecorder rec, List<int> events) Build(float width = 1000)
    {
        var f = new UiFixture();
        var o = f.Rect("Scroll", new(0.5f, 0.5f), Vector2.Zero, new(width, 600));
        var s = o.AddComponent<PageScroller>();
        var rec = o.AddComponent<CallRecorder>();
        s.OnRelease.Add(new CallBinding { Call = "CallRecorder.Page" });
        var events = new List<int>();
        s.Released += events.Add;
        var view = f.Rect("View", new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, o);
        view.GetComponent<RectTransform>()!.Stretch();
        var content = f.Rect("Content", new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, view);
        content.GetComponent<RectTransform>()!.Stretch();
        for (int i = 0; i < 3; i++)
        {
            var page = f.Rect($"Page{i}", new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, content);
            if (i == 0)
            {
                var b = f.Rect("Level1", new(0.5f, 0.5f), Vector2.Zero, new(200, 200), page);
                b.AddComponent<Button>().OnClick.Add(new CallBinding { Target = o, Call = "CallRecorder.Hit" });
            }
        }
        f.Frame();
        return (f, s, rec, events);
    }

    private static void Settle(UiFixture f) { for (int i = 0; i < 120; i++) f.Frame(); }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(99)]
    public void Moving_to_a_page_outside_the_range_changes_nothing(int page)
    {
        var (f, s, rec, events) = Build();
        s.MoveToPage(1);
        Settle(f);
        rec.Calls.Clear(); events.Clear();
        s.MoveToPage(page);
        Settle(f);
        Assert.Equal(1, s.CurrentPage);
        Assert.Equal(1, s.ScrollPosition, 3);
        Assert.Empty(events);
        Assert.Empty(rec.Calls);
    }

    [Fact]
    public void Moving_to_a_page_reports_it_and_scrolls_the_pages_over()
    {
        var (f, s, rec, events) = Build();
        s.MoveToPage(2);
        Assert.Equal(new[] { 2 }, events);
        Assert.Equal(new[] { "page 2" }, rec.Calls);
        Settle(f);
        Assert.Equal(2, s.ScrollPosition, 3);
        // page 2 now sits where page 0 was
        var page2 = f.Scene.Find("Canvas/Scroll/View/Content/Page2")!.GetComponent<RectTransform>()!;
        Assert.Equal(-500, page2.Rect.X - 540, 1);
    }

    // drag in window pixels (the scroller is 500 px wide in a 540 × 960 window)
    [Theory]
    [InlineData(-300, 1)]   // 0.6 of a page left: next page
    [InlineData(-120, 1)]   // past a fifth of a page: still turns
    [InlineData(-40, 0)]    // a small drag snaps back
    [InlineData(200, 0)]    // dragging right on the first page stays on it
    [InlineData(-900, 2)]   // nearly two pages
    public void A_released_drag_snaps_to_a_page_and_reports_it(float dragPx, int expected)
    {
        var (f, s, rec, events) = Build();
        var start = new Vector2(270, 480);
        f.Press(start);
        for (int i = 1; i <= 5; i++) f.Move(start + new Vector2(dragPx * i / 5, 0));
        f.Release(start + new Vector2(dragPx, 0));
        Settle(f);
        Assert.Equal(expected, s.CurrentPage);
        Assert.Equal(expected, s.ScrollPosition, 3);
        Assert.Equal(new[] { expected }, events);
        Assert.DoesNotContain("hit", rec.Calls);
    }

    [Fact]
    public void A_tap_on_a_button_inside_a_page_clicks_it_without_turning_the_page()
    {
        var (f, s, rec, events) = Build();
        f.Tap(new Vector2(270, 480));
        f.Frame();
        Assert.Equal(new[] { "hit" }, rec.Calls);
        Assert.Empty(events);
        Assert.Equal(0, s.CurrentPage);
    }

    [Fact]
    public void Buttons_on_pages_scrolled_out_of_view_take_no_press()
    {
        // a scroller 200 px wide: page 0's button ends up 200 px left, still in the window but outside the scroller
        var (f, s, rec, _) = Build(width: 400);
        s.MoveToPage(1);
        Settle(f);
        rec.Calls.Clear();
        f.Tap(new Vector2(270 - 200, 480));
        f.Frame();
        Assert.Empty(rec.Calls);
    }
}
