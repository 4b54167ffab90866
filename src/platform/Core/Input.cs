using System.Numerics;

namespace PinQuest.Platform;

/// <summary>
/// Pointer and keyboard state of the current frame, filled by the host (window adapter, script or test).
/// The primary mouse button is the finger. Screen coordinates are window pixels, y down.
/// </summary>
public sealed class Input
{
    public Vector2 PointerScreen { get; private set; }
    /// <summary>The finger went down this frame.</summary>
    public bool PointerPressed { get; private set; }
    public bool PointerHeld { get; private set; }
    /// <summary>The finger was lifted this frame.</summary>
    public bool PointerReleased { get; private set; }
    /// <summary>Set by the UI when this frame's press landed on a shown element that takes input.</summary>
    public bool PressClaimedByUi { get; set; }
    /// <summary>Set by the UI while the current drag started on a UI element.</summary>
    public bool DragOwnedByUi { get; set; }
    /// <summary>A press that no UI element claimed: it becomes a world tap.</summary>
    public bool WorldPress => PointerPressed && !PressClaimedByUi;
    /// <summary>True while the finger is down and the press belonged to the world.</summary>
    public bool WorldHeld => PointerHeld && !DragOwnedByUi;
    /// <summary>Set by the UI each frame when the pointer is over a shown element that takes input.</summary>
    public bool PointerOverUi { get; set; }
    /// <summary>Asked for during the frame by whatever lies under the pointer and can be tapped (a button, a pin,
    /// a rope): the window shows a hand then. Cleared when the next frame begins.</summary>
    public bool Hand { get; set; }

    private readonly InputLatch _latch = new();
    /// <summary>While set, the game below gets no pointer or keys (a full-screen ad is up).</summary>
    public bool Blocked { get; set; }

    // ---- fed by the host between frames; each press gets a frame of its own before its release ----
    public void MovePointer(Vector2 screen) => _latch.Move(screen);
    public void PointerDown(Vector2 screen) => _latch.Press(screen);
    public void PointerUp(Vector2 screen) => _latch.Release(screen);
    public void KeyDown(string key) => _latch.KeyDown(key);
    public void KeyUp(string key) => _latch.KeyUp(key);

    /// <summary>Key went down this frame. Names: "Escape", "A", "F11", "Space", "Enter", "Left"...</summary>
    public bool KeyPressed(string key) => !Blocked && _latch.KeysPressed.Contains(key);
    public bool KeyHeld(string key) => !Blocked && _latch.KeysHeld.Contains(key);

    /// <summary>Takes this frame's share of what the host fed. Called by the scene at the start of a frame.</summary>
    internal void BeginFrame()
    {
        _latch.TakeFrame();
        PointerScreen = _latch.Pointer;
        PointerPressed = _latch.Pressed && !Blocked;
        PointerReleased = _latch.Released;
        PointerHeld = _latch.Held && !Blocked;
        PressClaimedByUi = false;
        if (PointerPressed) DragOwnedByUi = false;
        PointerOverUi = false;
        Hand = false;
    }
}

/// <summary>Window size in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public float Aspect => Height == 0 ? 1 : (float)Width / Height;
}
