using System.Numerics;

namespace PinQuest.Platform.Hosting;

/// <summary>
/// Plays a <see cref="Script"/> into the frames. A tap or key is pressed in one frame and released in the next;
/// a drag presses at its start, moves with the clock and releases one frame after it arrives. Waits count
/// unscaled seconds, so a script can wait through a pause.
/// </summary>
public sealed class ScriptRunner : IFrameScript
{
    private readonly Script _script;
    private readonly TextWriter? _errors;
    private int _index;
    private bool _started;
    private double _startTime;
    private long _startFrame;
    private Vector2? _pendingPointerUp;
    private string? _pendingKeyUp;
    private Vector2 _dragFrom, _dragTo;

    public ScriptRunner(Script script, TextWriter? errors = null)
    {
        _script = script;
        _errors = errors;
    }

    /// <summary>Set when a line could not be carried out (an object that is not shown); the run ends with exit code 2.</summary>
    public string? Error { get; private set; }

    public bool Finished => Error != null || (_index >= _script.Commands.Count && _pendingPointerUp == null && _pendingKeyUp == null);

    /// <summary>The line being played, or null when done.</summary>
    public ScriptCommand? Current => _index < _script.Commands.Count ? _script.Commands[_index] : null;

    public void BeforeFrame(IHostControl host)
    {
        var scene = host.Scene;
        var input = scene.Input;
        if (_pendingPointerUp is { } up)
        {
            input.PointerUp(up);
            _pendingPointerUp = null;
            return;
        }
        if (_pendingKeyUp is { } key)
        {
            input.KeyUp(key);
            _pendingKeyUp = null;
            return;
        }
        while (Error == null && _index < _script.Commands.Count)
        {
            var command = _script.Commands[_index];
            if (!_started)
            {
                _started = true;
                _startTime = scene.Time.UnscaledTime;
                _startFrame = scene.Time.FrameCount;
            }
            double elapsed = scene.Time.UnscaledTime - _startTime;
            switch (command)
            {
                case WaitCommand wait:
                    if (elapsed + 1e-6 < wait.Seconds) return;
                    Next();
                    continue;
                case FramesCommand frames:
                    if (scene.Time.FrameCount - _startFrame < frames.Count) return;
                    Next();
                    continue;
                case TapCommand tap:
                    Press(input, tap.Screen);
                    Next();
                    return;
                case TapObjectCommand tapObject:
                    if (!ScreenPoints.TryResolve(scene, tapObject.Path, out var point, out var why))
                    {
                        Fail(host, command, why);
                        return;
                    }
                    Press(input, point);
                    Next();
                    return;
                case DragCommand drag:
                    Drag(input, scene, drag.From, drag.To, drag.Seconds, elapsed);
                    return;
                case WorldDragCommand or ObjectDragCommand:
                    // world points and objects are placed on the screen once, when the finger goes down
                    if (scene.Time.FrameCount == _startFrame && !DragEnds(host, command, out _dragFrom, out _dragTo)) return;
                    var seconds = command is WorldDragCommand wd ? wd.Seconds : ((ObjectDragCommand)command).Seconds;
                    Drag(input, scene, _dragFrom, _dragTo, seconds, elapsed);
                    return;
                case KeyCommand k:
                    input.KeyDown(k.Key);
                    _pendingKeyUp = k.Key;
                    Next();
                    return;
                case ShotCommand shot:
                    // the picture is of this frame: what the next lines do waits for the frame after it
                    host.Screenshot(Path.GetFullPath(shot.File));
                    Next();
                    return;
                case QuitCommand:
                    host.Quit(0);
                    Next();
                    return;
                default:
                    Fail(host, command, $"cannot play {command.GetType().Name}");
                    return;
            }
        }
    }

    private void Drag(Input input, Scene scene, Vector2 from, Vector2 to, float seconds, double elapsed)
    {
        if (scene.Time.FrameCount == _startFrame)
        {
            input.PointerDown(from);
            return;
        }
        float t = seconds <= 0 ? 1f : (float)Math.Min(1.0, elapsed / seconds);
        if (t >= 1f - 1e-6f)
        {
            input.MovePointer(to);
            _pendingPointerUp = to;
            Next();
            return;
        }
        input.MovePointer(Vector2.Lerp(from, to, t));
    }

    private bool DragEnds(IHostControl host, ScriptCommand command, out Vector2 from, out Vector2 to)
    {
        from = to = default;
        var scene = host.Scene;
        if (command is WorldDragCommand world)
        {
            if (scene.MainCamera is not { } camera)
            {
                Fail(host, command, "no camera to place world points on the screen");
                return false;
            }
            from = camera.WorldToScreen(world.From);
            to = camera.WorldToScreen(world.To);
            return true;
        }
        var objects = (ObjectDragCommand)command;
        if (!ScreenPoints.TryResolve(scene, objects.From, out from, out var why) || !ScreenPoints.TryResolve(scene, objects.To, out to, out why))
        {
            Fail(host, command, why);
            return false;
        }
        return true;
    }

    private void Press(Input input, Vector2 at)
    {
        input.PointerDown(at);
        _pendingPointerUp = at;
    }

    private void Next()
    {
        _index++;
        _started = false;
    }

    private void Fail(IHostControl host, ScriptCommand command, string why)
    {
        Error = Printable.Escape($"{_script.FileName}:{command.Line}: {why}");
        _errors?.WriteLine(Error);
        host.Quit(2);
    }
}
