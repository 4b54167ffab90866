/*
 * Checks the mouse and keyboard behaviour of the UI: the hand pointer, the hover growth of buttons
 * and the Enter key. Each test builds a small scene in a UiFixture, runs a frame so that it is
 * laid out, sends input and reads the result from Scene.Input, the button or a click list.
 * Positions are window pixels in a 540 by 960 window, where one canvas unit is half a pixel. The
 * last test covers objects in the world, which are found by their collider instead of a UI
 * rectangle.
 */
using System.Numerics;
using PinQuest.Platform.Tests.Physics;

namespace PinQuest.Platform.Tests.UI;

/// <summary>What a desktop player expects: a hand over what can be clicked, buttons that answer the mouse over them,
/// and Enter for the main button of the screen on top.</summary>
public class DesktopHabitsTests
{
    public enum Under { Button, DisabledButton, BlockingImage, Nothing, ButtonUnderDimmer }

    [Theory]
    [InlineData(Under.Button, true)]
    [InlineData(Under.DisabledButton, false)]
    [InlineData(Under.BlockingImage, false)]
    [InlineData(Under.Nothing, false)]
    [InlineData(Under.ButtonUnderDimmer, false)]
    public void The_pointer_is_a_hand_and_the_button_grows_only_over_a_button_that_can_be_clicked(Under what, bool hand)
    {
        var f = new UiFixture();
        var e = f.Rect("E", new(0.5f, 0.5f), Vector2.Zero, new(300, 200));
        e.AddComponent<Image>();
        // Stays null for the kinds without a button, which is why the hover checks below fall back
        // to false.
        var b = what is Under.Button or Under.DisabledButton or Under.ButtonUnderDimmer ? e.AddComponent<Button>() : null;
        if (what == Under.DisabledButton) b!.Interactable = false;
        if (what == Under.BlockingImage) e.GetComponent<Image>()!.BlocksInput = true;
        if (what == Under.Nothing) e.SetActive(false);
        // The dimmer is added after E and spans the whole reference canvas, so it lies on top and
        // takes the pointer from the button.
        if (what == Under.ButtonUnderDimmer) f.Rect("Dim", new(0.5f, 0.5f), Vector2.Zero, new(1080, 1920)).AddComponent<Image>().BlocksInput = true;
        f.Frame();
        // A hidden element has no screen rectangle, so that case keeps the default and skips the
        // size checks.
        var rest = what == Under.Nothing ? default : f.ScreenRect(e);

        f.Move(new Vector2(270, 480));
        f.Frame();

        Assert.Equal(hand, f.Scene.Input.Hand);
        Assert.Equal(hand, b?.IsHovered ?? false);
        // E is 150 pixels wide at rest, so a hovered button must exceed 154.5, and in the other
        // cases the width must stay at or below that.
        if (what != Under.Nothing) Assert.Equal(hand, f.ScreenRect(e).Width > rest.Width * 1.03f);

        // E covers y 430 to 530, so 900 is well outside. The hand is checked straight after the
        // move, while hover and size are read after a frame.
        f.Move(new Vector2(270, 900)); // away from it
        Assert.False(f.Scene.Input.Hand);
        f.Frame();
        Assert.False(b?.IsHovered ?? false);
        if (what != Under.Nothing) Assert.Equal(rest.Width, f.ScreenRect(e).Width, 2);
    }

    /// <summary>
    /// The second value is the list of clicked names joined by spaces, and an empty one means that
    /// nothing was clicked. While the upper panel shows, Enter never falls through to "Low", even
    /// when "High" cannot be pressed.
    /// </summary>
    public static TheoryData<string, string> EnterCases() => new()
    {
        // the lower panel's main button is "Low", the upper panel (a full-screen dimmer) holds "High" and "Other"
        { "both panels shown", "High" },
        { "only the lower panel", "Low" },
        { "the upper panel has no main button", "" },
        { "the upper panel's main button is hidden", "" },
        { "the upper panel's main button is disabled", "" },
    };

    [Theory]
    [MemberData(nameof(EnterCases))]
    public void Enter_presses_the_main_button_of_the_panel_on_top(string how, string pressed)
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        // Adds its own name to clicks when the button fires, so the list shows both which button
        // answered and how often.
        Button Make(string name, GameObject parent, Vector2 at, bool main)
        {
            var o = f.Rect(name, new(0.5f, 0.5f), at, new(300, 120), parent);
            o.AddComponent<Image>();
            var b = o.AddComponent<Button>();
            b.Main = main;
            b.Clicked += _ => clicks.Add(name);
            return b;
        }
        var low = f.Rect("LowPanel", new(0.5f, 0.5f), Vector2.Zero, new(1080, 1920));
        Make("Low", low, new Vector2(0, -300), true);
        Make("LowOther", low, new Vector2(0, -500), false);
        var high = f.Rect("HighPanel", new(0.5f, 0.5f), Vector2.Zero, new(1080, 1920));
        // This blocking image is what makes the upper panel cover the lower one.
        high.AddComponent<Image>().BlocksInput = true;
        var main = Make("High", high, new Vector2(0, 200), true);
        Make("Other", high, Vector2.Zero, false);
        // "both panels shown" has no branch and keeps the scene as built. The labels must match
        // the table exactly, since a misspelt one would also change nothing.
        switch (how)
        {
            case "only the lower panel": high.SetActive(false); break;
            case "the upper panel has no main button": main.Main = false; break;
            case "the upper panel's main button is hidden": main.GameObject.SetActive(false); break;
            case "the upper panel's main button is disabled": main.Interactable = false; break;
        }
        f.Frame();

        f.Scene.Input.KeyDown("Enter");
        f.Scene.Input.KeyUp("Enter");
        // Two frames run after the key is released, so a press that fired again would show up as
        // "High High".
        f.Frame();
        f.Frame();

        Assert.Equal(pressed, string.Join(' ', clicks));
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void The_pointer_is_a_hand_over_what_answers_taps_in_the_world(bool answersTaps, bool uiOver, bool hand)
    {
        var f = new UiFixture();
        var pin = f.Scene.CreateObject("Pin");
        // The box reaches from -1 to 1 around the origin, so the second point at (3, 3) misses it.
        pin.AddComponent<BoxCollider>().Size = new Vector2(2, 2);
        if (answersTaps) pin.AddComponent<TapCounter>();
        // A blocking panel over the pin hides it from the pointer, although the pin itself would
        // answer.
        if (uiOver) f.Rect("Panel", new(0.5f, 0.5f), Vector2.Zero, new(1080, 1920)).AddComponent<Image>().BlocksInput = true;
        f.Frame();

        f.Move(f.Scene.MainCamera!.WorldToScreen(Vector2.Zero));
        Assert.Equal(hand, f.Scene.Input.Hand);
        f.Move(f.Scene.MainCamera!.WorldToScreen(new Vector2(3, 3)));
        Assert.False(f.Scene.Input.Hand);
    }
}
