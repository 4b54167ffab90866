/*
 * Checks how a press is shared out between UI elements and the world, and when a button turns it
 * into a click. InputRoutingTests places one element of a given kind in the window centre and
 * reads from Scene.Input whether the UI claimed the press or the world got it. ButtonTests plays
 * whole gestures on a button and counts the calls its recorder received. Both rely on a frame
 * after building, so that the element has its place before the first press.
 */
using System.Numerics;

namespace PinQuest.Platform.Tests.UI;

public class InputRoutingTests
{
    /// <summary>
    /// Button, blocking image and scroller claim a press, and a button does so even when disabled.
    /// A plain image, a label and a hidden button let it through.
    /// </summary>
    public enum Kind { Button, DisabledButton, BlockingImage, PlainImage, Label, HiddenButton, Scroller }

    private static (UiFixture f, GameObject e) Build(Kind kind)
    {
        var f = new UiFixture();
        // In the 540 by 960 window this covers x 195 to 345 and y 430 to 530, the numbers behind
        // the press points below.
        var e = f.Rect("E", new(0.5f, 0.5f), Vector2.Zero, new(300, 200));
        switch (kind)
        {
            case Kind.Button: e.AddComponent<Image>(); e.AddComponent<Button>(); break;
            case Kind.DisabledButton: e.AddComponent<Image>(); e.AddComponent<Button>().Interactable = false; break;
            case Kind.BlockingImage: e.AddComponent<Image>().BlocksInput = true; break;
            case Kind.PlainImage: e.AddComponent<Image>(); break;
            case Kind.Label: e.AddComponent<Label>().Text = "Hi"; break;
            case Kind.HiddenButton: e.AddComponent<Button>(); e.SetActive(false); break;
            case Kind.Scroller: e.AddComponent<PageScroller>(); break;
        }
        f.Frame();
        return (f, e);
    }

    [Theory]
    [InlineData(Kind.Button, true)]
    [InlineData(Kind.DisabledButton, true)]
    [InlineData(Kind.BlockingImage, true)]
    [InlineData(Kind.Scroller, true)]
    [InlineData(Kind.PlainImage, false)]
    [InlineData(Kind.Label, false)]
    [InlineData(Kind.HiddenButton, false)]
    public void A_press_on_an_element_that_takes_input_never_reaches_the_world(Kind kind, bool claimed)
    {
        var (f, _) = Build(kind);
        f.Scene.Input.PointerDown(new Vector2(270, 480)); // window centre, inside the element
        f.Frame();
        Assert.Equal(claimed, f.Scene.Input.PressClaimedByUi);
        // The world flags must be the exact opposite of the claim: a press goes to one side, never
        // to both or neither.
        Assert.Equal(!claimed, f.Scene.Input.WorldPress);
        Assert.Equal(!claimed, f.Scene.Input.WorldHeld);
    }

    [Theory]
    [InlineData(Kind.Button)]
    [InlineData(Kind.BlockingImage)]
    public void A_press_beside_the_element_is_left_to_the_world(Kind kind)
    {
        var (f, _) = Build(kind);
        // y 800 is below the element's lower edge at 530, so even a blocking image has no say
        // there.
        f.Scene.Input.PointerDown(new Vector2(270, 800));
        f.Frame();
        Assert.False(f.Scene.Input.PressClaimedByUi);
        Assert.True(f.Scene.Input.WorldPress);
    }

    [Fact]
    public void The_topmost_element_takes_the_press_and_a_later_canvas_draws_over_an_earlier_one()
    {
        var f = new UiFixture();
        var under = f.Rect("Under", new(0.5f, 0.5f), Vector2.Zero, new(300, 200));
        var underRec = under.AddComponent<CallRecorder>();
        // No Target is set, and the call still reaches the recorder on the button's own object.
        under.AddComponent<Button>().OnClick.Add(new CallBinding { Call = "CallRecorder.Hit" });
        var top = f.Scene.CreateObject("Popup");
        // The popup is a canvas of its own, and its order of 5 puts its cover above the button on
        // the first canvas.
        top.AddComponent<Canvas>().SortingOrder = 5;
        var cover = f.Scene.CreateObject("Cover", top);
        cover.AddComponent<RectTransform>().Stretch();
        cover.AddComponent<Image>().BlocksInput = true;
        f.Frame();
        f.Tap(new Vector2(270, 480));
        Assert.Empty(underRec.Calls);
        // The test runs no Frame of its own after hiding the popup, so the next tap must already
        // pass through to the button. A single "hit" also shows that the first tap was not
        // delivered late.
        top.SetActive(false);
        f.Tap(new Vector2(270, 480));
        Assert.Equal(new[] { "hit" }, underRec.Calls);
    }
}

public class ButtonTests
{
    private static (UiFixture f, GameObject b, CallRecorder rec) Build(bool interactable = true)
    {
        var f = new UiFixture();
        var b = f.Rect("B", new(0.5f, 0.5f), Vector2.Zero, new(300, 200));
        var rec = b.AddComponent<CallRecorder>();
        var btn = b.AddComponent<Button>();
        btn.Interactable = interactable;
        btn.OnClick.Add(new CallBinding { Call = "CallRecorder.Hit" });
        f.Frame();
        return (f, b, rec);
    }

    /// <summary>
    /// Inside is the window centre and Inside2 is 30 pixels right and 20 down, still on the button.
    /// Outside is far below its edge at y 530.
    /// </summary>
    private static readonly Vector2 Inside = new(270, 480), Inside2 = new(300, 500), Outside = new(270, 900);

    /// <summary>
    /// The first point of a path is the press, the last the release, and those between are moves.
    /// Sliding out does not cancel the press for good: coming back before the release still clicks.
    /// </summary>
    public static TheoryData<string, Vector2[], int> Gestures() => new()
    {
        { "press and release inside", new[] { Inside, Inside }, 1 },
        { "press inside, slide within, release", new[] { Inside, Inside2, Inside2 }, 1 },
        { "press inside, release outside", new[] { Inside, Outside }, 0 },
        { "press inside, slide out and back, release inside", new[] { Inside, Outside, Inside }, 1 },
        { "press outside, release inside", new[] { Outside, Inside }, 0 },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void A_button_fires_once_on_release_inside_after_a_press_on_it(string gesture, Vector2[] path, int clicks)
    {
        _ = gesture;
        var (f, _, rec) = Build();
        f.Press(path[0]);
        // A path of two points makes no move at all, so there the release itself has to bring the
        // new position.
        for (int i = 1; i < path.Length - 1; i++) f.Move(path[i]);
        f.Release(path[^1]);
        f.Frame();
        Assert.Equal(clicks, rec.Calls.Count);
    }

    [Fact]
    public void The_pressed_look_shrinks_the_button_while_held_and_only_while_the_finger_is_on_it()
    {
        var (f, b, _) = Build();
        var normal = f.ScreenRect(b);
        f.Press(Inside);
        f.Frame();
        Assert.True(b.GetComponent<Button>()!.IsPressed);
        // The button is 150 pixels wide at rest and must shrink to 142.5.
        Assert.Equal(normal.Width * 0.95f, f.ScreenRect(b).Width, 3);
        // The pointer is still down here; leaving the button is enough to give it back its full
        // size.
        f.Move(Outside);
        f.Frame();
        Assert.Equal(normal.Width, f.ScreenRect(b).Width, 3);
    }

    [Fact]
    public void A_disabled_button_ignores_presses_but_still_keeps_them_from_the_world()
    {
        var (f, b, rec) = Build(interactable: false);
        f.Press(Inside);
        Assert.True(f.Scene.Input.PressClaimedByUi);
        Assert.False(b.GetComponent<Button>()!.IsPressed);
        f.Release(Inside);
        f.Frame();
        Assert.Empty(rec.Calls);
        // Enabling the same button proves that the binding works, and the single call shows that
        // the earlier press left nothing behind.
        b.GetComponent<Button>()!.Interactable = true;
        f.Tap(Inside);
        f.Frame();
        Assert.Single(rec.Calls);
    }
}
