using System.Numerics;

namespace PinQuest.Platform;

/// <summary>
/// Keeps what the host reports between two frames, in order, and hands it over one frame at a time so that nothing is
/// lost: a press and its release that arrive together (a trackpad tap, a synthetic click, a key tapped faster than a
/// frame) give the press a frame of its own and the release the next frame. The UI and the world read the same state.
/// </summary>
public sealed class InputLatch
{
    private enum Kind : byte { Move, Down, Up, KeyDown, KeyUp }

    private readonly record struct Event(Kind Kind, Vector2 At, string? Key);

    private readonly List<Event> _queue = new();
    private readonly HashSet<string> _keysPressed = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _keysHeld = new(StringComparer.OrdinalIgnoreCase);

    // ---- this frame ----
    public Vector2 Pointer { get; private set; }
    public bool Pressed { get; private set; }
    public bool Released { get; private set; }
    public bool Held { get; private set; }
    public IReadOnlySet<string> KeysPressed => _keysPressed;
    public IReadOnlySet<string> KeysHeld => _keysHeld;

    /// <summary>Reports not yet handed to a frame.</summary>
    public int Waiting => _queue.Count;

    // ---- fed by the host ----
    public void Move(Vector2 at) => _queue.Add(new Event(Kind.Move, at, null));
    public void Press(Vector2 at) => _queue.Add(new Event(Kind.Down, at, null));
    public void Release(Vector2 at) => _queue.Add(new Event(Kind.Up, at, null));
    public void KeyDown(string key) => _queue.Add(new Event(Kind.KeyDown, default, key));
    public void KeyUp(string key) => _queue.Add(new Event(Kind.KeyUp, default, key));

    /// <summary>Takes the next frame's reports: all of them, or those before the release of something pressed in this
    /// frame (or a second change of the finger), which wait for the next frame.</summary>
    public void TakeFrame()
    {
        Pressed = Released = false;
        _keysPressed.Clear();
        int taken = 0;
        for (; taken < _queue.Count; taken++)
        {
            var e = _queue[taken];
            // after the finger changed, the frame keeps the place where it did
            if (e.Kind == Kind.Move) { if (Pressed || Released) break; Pointer = e.At; continue; }
            if (e.Kind is Kind.Down or Kind.Up)
            {
                if (Pressed || Released) break; // one change of the finger per frame
                Pointer = e.At;
                if (e.Kind == Kind.Down) { Pressed = true; Held = true; }
                else { Released = Held; Held = false; }
                continue;
            }
            var key = e.Key!;
            if (e.Kind == Kind.KeyDown) { _keysPressed.Add(key); _keysHeld.Add(key); }
            else if (_keysPressed.Contains(key)) break; // the release of a press taken in this frame
            else _keysHeld.Remove(key);
        }
        _queue.RemoveRange(0, taken);
    }
}
