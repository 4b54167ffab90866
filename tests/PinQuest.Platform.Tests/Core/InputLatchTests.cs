/*
 * Feeds pointer and key reports to a scene's input between frames and checks what each following
 * frame reads. The table test turns a row of report words into input calls, runs one frame per
 * expected token and compares the readings as text. The other tests cover where the pointer is
 * while queued presses are played out, and a click on a button that is shorter than a frame.
 */
using System.Numerics;
using PinQuest.Platform.Tests.UI;
using PinQuest.Platform.UI;

namespace PinQuest.Platform.Tests.Core;

/// <summary>Whatever the host reports between two frames reaches the game, each press with a frame of its own.</summary>
public class InputLatchTests
{
    private static readonly Vector2 A = new(10, 10), B = new(200, 300);

    /// <summary>
    /// Host reports between frames ("|" starts the next frame's reports) and what each frame then sees: P pressed,
    /// H held, R released, "-" nothing; keys as "key:" with P/H.
    /// </summary>
    public static TheoryData<string, string, string> Cases() => new()
    {
        { "a click within one frame", "down up | | ", "PH R -" },
        { "press, hold, release", "down | | up | ", "PH H R -" },
        { "two clicks within one frame", "down up down up | | | | ", "PH R PH R -" },
        { "a release without a press", "up | ", "- -" },
        { "a key tapped within one frame", "kdown kup | | ", "key:PH key:- key:-" },
        { "a key held over frames", "kdown | | kup | ", "key:PH key:H key:- key:-" },
        { "a key let go and struck again in one frame", "kdown | kup kdown | | ", "key:PH key:PH key:H key:H" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_press_gets_a_frame_of_its_own_before_its_release(string why, string reports, string frames)
    {
        var scene = new Scene();
        var input = scene.Input;
        // One frame is run per expected token, so this list and not the number of batches decides
        // how long the case lasts.
        var expected = frames.Split(' ');
        var batches = reports.Split('|');
        var seen = new List<string>();
        for (int i = 0; i < expected.Length; i++)
        {
            // A row may expect more frames than it has batches; the extra frames simply get no
            // reports.
            if (i < batches.Length)
                foreach (var r in batches[i].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    switch (r)
                    {
                        case "down": input.PointerDown(A); break;
                        case "up": input.PointerUp(A); break;
                        case "kdown": input.KeyDown("Space"); break;
                        case "kup": input.KeyUp("Space"); break;
                    }
            scene.Frame(1f / 60);
            // The expected token picks the device to read. Keys pass false for released because no
            // key release is read here, which is why a key let go and struck again in one batch
            // shows as "PH" in two frames running, with no frame between them.
            seen.Add(expected[i].StartsWith("key:", StringComparison.Ordinal)
                ? "key:" + State(input.KeyPressed("Space"), input.KeyHeld("Space"), false)
                : State(input.PointerPressed, input.PointerHeld, input.PointerReleased));
        }
        // Compares whole sequences through Assert.True so that a failure can name the case and
        // show every frame seen.
        Assert.True(string.Join(' ', expected) == string.Join(' ', seen), $"{why}: saw {string.Join(' ', seen)}");
    }

    private static string State(bool pressed, bool held, bool released)
    {
        // The letters come in the fixed order P, H, R, which the table has to follow: pressed and
        // held together read "PH".
        var s = (pressed ? "P" : "") + (held ? "H" : "") + (released ? "R" : "");
        return s.Length == 0 ? "-" : s;
    }

    [Fact]
    public void The_pointer_is_where_each_press_happened()
    {
        var scene = new Scene();
        // Four reports arrive before a single frame runs. They are played out as press at A,
        // release at A, then press at B, so the move to B must not show until the third frame.
        scene.Input.PointerDown(A);
        scene.Input.PointerUp(A);
        scene.Input.MovePointer(B);
        scene.Input.PointerDown(B);
        scene.Frame(1f / 60);
        Assert.Equal(A, scene.Input.PointerScreen);
        scene.Frame(1f / 60);
        Assert.Equal(A, scene.Input.PointerScreen); // the release, where it was
        scene.Frame(1f / 60);
        Assert.Equal((B, true), (scene.Input.PointerScreen, scene.Input.PointerPressed));
    }

    /// <summary>A click shorter than a frame (a trackpad tap) presses a button once, and only the button.</summary>
    [Fact]
    public void A_click_within_one_frame_presses_the_button_once()
    {
        var f = new UiFixture();
        var e = f.Rect("E", new(0.5f, 0.5f), Vector2.Zero, new(300, 200));
        e.AddComponent<Image>();
        int clicks = 0;
        e.AddComponent<Button>().Clicked += _ => clicks++;
        f.Frame();

        // Press and release both land inside the button before any frame has run, so neither may
        // swallow the other.
        f.Scene.Input.PointerDown(new Vector2(270, 480));
        f.Scene.Input.PointerUp(new Vector2(270, 480));
        f.Frame();
        // The press hit the button, so the world behind it must not see it as a press of its own.
        Assert.False(f.Scene.Input.WorldPress);
        // The release follows in this frame, and one more frame runs to show that the click is not
        // counted twice.
        f.Frame();
        f.Frame();

        Assert.Equal(1, clicks);
    }
}
