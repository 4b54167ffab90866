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
    /// Why no window can be opened here, or null when one can (or this system cannot be asked). On Linux the
    /// window needs an X display: DISPLAY must be set and the display must answer.
    /// </summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display to open the window on (DISPLAY is not set): run it under xvfb-run, or use --headless";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return null;
            var handle = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (handle == 0) return $"cannot open the display {display}: run it under xvfb-run, or use --headless";
            ((delegate* unmanaged<nint, int>)close)(handle);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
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
