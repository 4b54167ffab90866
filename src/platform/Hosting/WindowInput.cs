using System.Numerics;
using Raylib_cs;

namespace PinQuest.Platform.Hosting;

/// <summary>
/// The window's mouse (the finger) and keys, fed into the scene's input once a frame, losing nothing: every press and
/// release of the button, however short the click, comes from the display's own events where it has them (X), and
/// every key tap from the window's queue of pressed keys; the scene's input then gives each press a frame of its own.
/// The pointer shows a hand over whatever the last frame found can be tapped.
/// </summary>
internal sealed class WindowInput : IDisposable
{
    private readonly X11Buttons? _buttons = X11Buttons.Open();
    private readonly List<bool> _changes = new();
    private readonly HashSet<string> _tapped = new(StringComparer.Ordinal);
    private bool _down;
    private Vector2 _last = new(float.NaN);

    /// <summary>Names of the keys pressed since the last poll, however briefly.</summary>
    public IReadOnlySet<string> Tapped => _tapped;

    public void Poll(Input input)
    {
        // what lay under the pointer in the frame just drawn
        ShowHand(input.Hand);
        var at = Raylib.GetMousePosition();
        if (at != _last) { input.MovePointer(at); _last = at; }
        PollButton(input, at);
        PollKeys(input);
    }

    private void PollButton(Input input, Vector2 at)
    {
        _changes.Clear();
        if (_buttons != null) _buttons.Drain(_changes);
        else
        {
            // without the display's events only the state once a frame is known
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) _changes.Add(false);
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _changes.Add(true);
        }
        foreach (bool press in _changes)
        {
            // the display reports clicks on every window: take the presses over this one, and the release of ours
            if (press && !_down && (_buttons == null || Raylib.IsCursorOnScreen())) { input.PointerDown(at); _down = true; }
            else if (!press && _down) { input.PointerUp(at); _down = false; }
        }
    }

    private void PollKeys(Input input)
    {
        _tapped.Clear();
        // the queue keeps a key whose press and release both fell between two frames
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (KeyNames.NameOf((KeyboardKey)code) is not { } name) continue;
            _tapped.Add(name);
            input.KeyDown(name);
            if (!Raylib.IsKeyDown((KeyboardKey)code)) input.KeyUp(name);
        }
        foreach (var (name, key) in KeyNames.Table)
            if (Raylib.IsKeyReleased(key) && !_tapped.Contains(name)) input.KeyUp(name);
    }

    private bool _hand;

    private void ShowHand(bool hand)
    {
        if (hand == _hand) return;
        _hand = hand;
        Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    public void Dispose() => _buttons?.Dispose();
}
