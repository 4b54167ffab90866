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

    private readonly HashSet<string> _held = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _pressed = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _nextPressed = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _nextReleased = new(StringComparer.OrdinalIgnoreCase);

    private Vector2 _nextPointer;
    private bool _nextHeld;
    private bool _nextPressedPtr, _nextReleasedPtr;
    /// <summary>While set, the game below gets no pointer or keys (a full-screen ad is up).</summary>
    public bool Blocked { get; set; }

    // ---- fed by the host between frames ----
    public void MovePointer(Vector2 screen) => _nextPointer = screen;
    public void PointerDown(Vector2 screen) { _nextPointer = screen; _nextHeld = true; _nextPressedPtr = true; }
    public void PointerUp(Vector2 screen) { _nextPointer = screen; _nextHeld = false; _nextReleasedPtr = true; }
    public void KeyDown(string key) { _nextPressed.Add(key); _held.Add(key); }
    public void KeyUp(string key) { _nextReleased.Add(key); }

    /// <summary>Key went down this frame. Names: "Escape", "A", "F11", "Space", "Enter", "Left"...</summary>
    public bool KeyPressed(string key) => !Blocked && _pressed.Contains(key);
    public bool KeyHeld(string key) => !Blocked && _held.Contains(key);

    /// <summary>Latches what the host fed into this frame's state. Called by the scene at the start of a frame.</summary>
    internal void BeginFrame()
    {
        PointerScreen = _nextPointer;
        PointerPressed = _nextPressedPtr && !Blocked;
        PointerReleased = _nextReleasedPtr;
        PointerHeld = _nextHeld && !Blocked;
        _nextPressedPtr = _nextReleasedPtr = false;
        PressClaimedByUi = false;
        if (PointerPressed) DragOwnedByUi = false;
        _pressed.Clear();
        foreach (var k in _nextPressed) _pressed.Add(k);
        _nextPressed.Clear();
        foreach (var k in _nextReleased) _held.Remove(k);
        _nextReleased.Clear();
    }
}

/// <summary>Window size in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public float Aspect => Height == 0 ? 1 : (float)Width / Height;
}
