using System.Runtime.InteropServices;

namespace PinQuest.Platform.Hosting;

/// <summary>
/// What the native libraries under the window would print on their own: the display check before a window is
/// opened (without one, the window library crashes the process), and the sound library's chatter on machines
/// without a sound card, silenced unless the developer asks to see it.
/// </summary>
public static unsafe class NativeConsole
{
    /// <summary>
    /// Asks whether a window can be opened here; <see cref="DisplayCheck.WhyNot"/> says why not, or is null when one can
    /// (or this system cannot be asked). On Linux the window needs an X display: DISPLAY must be set and the display
    /// must answer. Keep the check until the window is open: an X server resets when its last client leaves, and a
    /// window opened during that reset fails or crashes.
    /// </summary>
    public static DisplayCheck CheckDisplay()
    {
        if (!OperatingSystem.IsLinux()) return new DisplayCheck(null);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return new DisplayCheck("no display to open the window on (DISPLAY is not set): run it under xvfb-run, or use --headless");
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return new DisplayCheck(null);
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(x11);
            return new DisplayCheck(null);
        }
        var handle = ((delegate* unmanaged<byte*, nint>)open)(null);
        if (handle == 0)
        {
            NativeLibrary.Free(x11);
            return new DisplayCheck($"cannot open the display {display}: run it under xvfb-run, or use --headless");
        }
        return new DisplayCheck(null, x11, handle, close);
    }

    /// <summary>The answer of <see cref="CheckDisplay"/>, holding its connection to the display until disposed.</summary>
    public sealed class DisplayCheck : IDisposable
    {
        private nint _x11, _display, _close;

        internal DisplayCheck(string? whyNot, nint x11 = 0, nint display = 0, nint close = 0)
        {
            WhyNot = whyNot;
            (_x11, _display, _close) = (x11, display, close);
        }

        public string? WhyNot { get; }

        public void Dispose()
        {
            if (_display != 0) ((delegate* unmanaged<nint, int>)_close)(_display);
            if (_x11 != 0) NativeLibrary.Free(_x11);
            _x11 = _display = _close = 0;
        }
    }

    private static nint _alsa;

    /// <summary>
    /// Gives the sound library a handler that says nothing, so probing for a missing sound card prints no lines.
    /// The library stays loaded for the run: the audio device opens it again and must find the same handler.
    /// </summary>
    public static void SilenceSoundLibrary()
    {
        if (!OperatingSystem.IsLinux() || _alsa != 0) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set))
        {
            NativeLibrary.Free(alsa);
            return;
        }
        ((delegate* unmanaged<delegate* unmanaged<byte*, int, byte*, int, byte*, void>, int>)set)(&Quiet);
        _alsa = alsa;
    }

    // the library declares the handler with trailing variadic arguments; this one reads none of them
    [UnmanagedCallersOnly]
    private static void Quiet(byte* file, int line, byte* function, int err, byte* format) { }
}
