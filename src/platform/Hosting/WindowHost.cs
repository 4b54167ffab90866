using Raylib_cs;
using PinQuest.Platform.Graphics;

namespace PinQuest.Platform.Hosting;

/// <summary>
/// Runs the game in a resizable window, on the frame loop every host shares: poll the mouse (the finger) and keys
/// into the scene's input, follow the window's size and focus, feed the script, run the frame, draw its list with
/// raylib, take asked-for screenshots, present (raylib keeps the pace at 60 frames a second).
/// F11 toggles fullscreen; the windowed size is remembered in the data folder unless --window was given.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "the window input lives for one Run, which disposes it")]
public sealed class WindowHost : HostLoop
{
    private readonly HostOptions _options;
    private readonly string? _dataDir;
    private readonly TextWriter _errors;
    private readonly List<string> _pendingShots = new();
    private Scene? _scene;
    private WindowInput? _input;
    private bool _everFocused;
    private int _windowedWidth, _windowedHeight;

    public WindowHost(HostOptions options, string? dataDir, TextWriter? errors = null)
    {
        _options = options;
        _dataDir = dataDir;
        _errors = errors ?? Console.Error;
    }

    /// <summary>The exit code when no window can be opened here (the same as for bad input: the run was asked for what this machine lacks).</summary>
    public const int NoDisplay = 2;

    private static string CannotOpenWindow(string? why) =>
        $"pinquest: cannot open a window{(why == null ? "" : $" ({why})")}: is there a display with OpenGL? try --headless or xvfb-run";

    public override Scene Scene => _scene ?? throw new InvalidOperationException("the window has no scene yet");
    public override bool Headless => false;

    public override void Screenshot(string path) => _pendingShots.Add(path);

    /// <summary>The size the window opens with: --window, else the remembered size, else the default.</summary>
    public static (int Width, int Height) StartSize(HostOptions options, string? dataDir)
    {
        if (!options.WindowSizeGiven && WindowSize.Load(dataDir) is { } remembered) return remembered;
        return (options.WindowWidth, options.WindowHeight);
    }

    /// <summary>
    /// Opens the window, builds the scene with <paramref name="createScene"/> (given the window's size; called after the window exists, so drawing
    /// can attach), and runs frames until the window closes, the script quits or <paramref name="stopRequested"/>.
    /// Returns the exit code.
    /// </summary>
    public int Run(Func<int, int, Scene> createScene, IFrameScript? script = null, Func<bool>? stopRequested = null)
    {
        var (width, height) = StartSize(_options, _dataDir);
        using var display = NativeConsole.CheckDisplay();
        if (display.WhyNot is { } why)
        {
            _errors.WriteLine($"pinquest: {why}");
            return NoDisplay;
        }
        // the libraries' own chatter (GL, fonts, sound) is for developers
        NativeConsole.RouteWindowLibraryLog(_options.DevMode, why =>
        {
            // called from inside the window library, which would crash on return: nothing is open or unsaved yet
            _errors.WriteLine(CannotOpenWindow(why));
            _errors.Flush();
            Environment.Exit(NoDisplay);
        });
        if (!_options.DevMode) NativeConsole.SilenceSoundLibrary();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        // a window larger than any screen costs memory for pixels nobody sees: capped now, and at the screen once known
        (width, height) = WindowSize.Fit(width, height, WindowSize.MaxBeforeScreen, WindowSize.MaxBeforeScreen);
        NativeConsole.StartingWindow = true;
        Raylib.InitWindow(width, height, _options.Title);
        NativeConsole.StartingWindow = false;
        StartMarks.Mark("window");
        display.Dispose(); // the window holds its own connection now
        if (!Raylib.IsWindowReady())
        {
            _errors.WriteLine(CannotOpenWindow(null));
            return NoDisplay;
        }
        try
        {
            // Escape belongs to the game (back / pause), not to closing the window
            int monitor = Raylib.GetCurrentMonitor();
            var (fitWidth, fitHeight) = WindowSize.Fit(width, height, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            if ((fitWidth, fitHeight) != (width, height)) Raylib.SetWindowSize(fitWidth, fitHeight);
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(60);
            _windowedWidth = Raylib.GetScreenWidth();
            _windowedHeight = Raylib.GetScreenHeight();
            _input = new WindowInput();
            _scene = createScene(_windowedWidth, _windowedHeight);
            if (!_options.DevMode && _scene.Audio is { HasDevice: false })
                _errors.WriteLine("pinquest: no audio device could be opened; the game plays without sound");
            var backend = Presentation.AttachWindow(_scene);
            backend.BeforePresent = () => { if (_pendingShots.Count > 0) WriteShots(); };
            int code = Loop(script, stopRequested, endWithScript: false);
            if (!_options.WindowSizeGiven) WindowSize.Save(_dataDir, _windowedWidth, _windowedHeight);
            return code;
        }
        finally
        {
            _input?.Dispose();
            Raylib.CloseWindow();
        }
    }

    protected override bool CloseRequested => Raylib.WindowShouldClose();

    protected override void ReadOutside()
    {
        var scene = Scene;
        _input!.Poll(scene.Input);
        if (_input.Tapped.Contains("F11")) ToggleFullscreen();
        FollowWindow(scene);
    }

    protected override float NextDelta() => _options.FixedDt ? 1f / 60f : Raylib.GetFrameTime();

    private void ToggleFullscreen()
    {
        if (Raylib.IsWindowFullscreen())
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
        }
        else
        {
            _windowedWidth = Raylib.GetScreenWidth();
            _windowedHeight = Raylib.GetScreenHeight();
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
    }

    private void FollowWindow(Scene scene)
    {
        scene.Screen.Width = Raylib.GetScreenWidth();
        scene.Screen.Height = Raylib.GetScreenHeight();
        if (!Raylib.IsWindowFullscreen())
        {
            _windowedWidth = scene.Screen.Width;
            _windowedHeight = scene.Screen.Height;
        }
        bool focused = Raylib.IsWindowFocused();
        if (focused) _everFocused = true;
        // a window that never had focus (a bare virtual display) is not "in the background"
        scene.AppPause(Raylib.IsWindowMinimized() || (_everFocused && !focused));
    }

    private void WriteShots()
    {
        // read the back buffer before it is presented (after the swap its contents are undefined)
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var path in _pendingShots)
            {
                try
                {
                    var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    if (!Raylib.ExportImage(image, path)) _errors.WriteLine($"cannot write the screenshot {path}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _errors.WriteLine($"cannot write the screenshot {path}: {e.Message}");
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
            _pendingShots.Clear();
        }
    }
}
