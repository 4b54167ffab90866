using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace PinQuest.Platform.Hosting;

/// <summary>
/// What the native libraries under the window would print or do on their own: the display check before a window is
/// opened (without one, the window library crashes the process), the window library's log, and the sound library's
/// chatter on machines without a sound card, silenced unless the developer asks to see it.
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
        if (handle == 0 && ServerSocket(display) is { } socket && File.Exists(socket))
        {
            // the server is there but turned us away: a server whose last client just left resets and drops the
            // connections that arrive meanwhile, so it is given a moment
            var waiting = Stopwatch.StartNew();
            while (handle == 0 && waiting.Elapsed < ResetWait)
            {
                Thread.Sleep(20);
                handle = ((delegate* unmanaged<byte*, nint>)open)(null);
            }
        }
        if (handle == 0)
        {
            NativeLibrary.Free(x11);
            return new DisplayCheck($"cannot open the display {display}: run it under xvfb-run, or use --headless");
        }
        return new DisplayCheck(null, x11, handle, close);
    }

    /// <summary>How long a display whose server is listening may turn connections away before it counts as unusable.</summary>
    public static readonly TimeSpan ResetWait = TimeSpan.FromSeconds(2);

    /// <summary>The socket file of a display on this machine (":3", ":3.0", "unix:3"), or null for another machine's.</summary>
    internal static string? ServerSocket(string display)
    {
        var local = display.StartsWith(':') ? display[1..] : display.StartsWith("unix:", StringComparison.Ordinal) ? display[5..] : null;
        if (local == null) return null;
        var number = local.Split('.')[0];
        return number.Length > 0 && number.All(char.IsAsciiDigit) ? $"/tmp/.X11-unix/X{number}" : null;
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

    private static Action<string>? s_windowFailed;
    private static bool s_echo;
    private static nint s_vsnprintf;

    /// <summary>
    /// Takes over the window library's log: its lines are echoed as it would print them when <paramref name="echo"/>
    /// (--dev), and said nowhere otherwise. When the window cannot be made (no usable display, no OpenGL), raylib goes
    /// on using the window it failed to make and the process dies of a segmentation fault; so a failure while
    /// <see cref="StartingWindow"/> calls <paramref name="windowFailed"/> with the library's reason, and it must not
    /// return.
    /// </summary>
    public static void RouteWindowLibraryLog(bool echo, Action<string> windowFailed)
    {
        (s_echo, s_windowFailed) = (echo, windowFailed);
        if (OperatingSystem.IsLinux() && s_vsnprintf == 0 && NativeLibrary.TryLoad("libc.so.6", out var libc))
            NativeLibrary.TryGetExport(libc, "vsnprintf", out s_vsnprintf);
        // failures are warnings, so warnings must reach the callback even when nothing is echoed
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&LibraryLine);
    }

    /// <summary>Set around the window library's start, when its errors mean there is no window.</summary>
    public static bool StartingWindow { get; set; }

    // raylib's own line when the window library itself cannot start
    private const string LibraryFailure = "GLFW: Failed to initialize GLFW";
    private const string LibraryError = "GLFW: Error: %i Description: %s";
    // the window library's error codes that leave no window: not initialized, out of memory, no such API, no such
    // version, platform error, no such pixel format, no such platform (missing features and bad arguments are harmless)
    private static readonly int[] NoWindowErrors = [0x10001, 0x10005, 0x10006, 0x10007, 0x10008, 0x10009, 0x1000E];

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void LibraryLine(int level, sbyte* format, sbyte* args)
    {
        var template = new string(format);
        var text = Format(format, args) ?? template;
        if (s_echo)
        {
            Console.Out.WriteLine($"{LevelName((TraceLogLevel)level)}: {text}");
            Console.Out.Flush();
        }
        bool fatal = (TraceLogLevel)level == TraceLogLevel.Fatal;
        if (!StartingWindow)
        {
            if (!fatal) return;
            // raylib ends the process on a fatal line of its own accord, but not when the line goes to a callback
            Console.Error.WriteLine($"pinquest: {text}");
            Environment.Exit(1);
        }
        if (template == LibraryFailure || fatal) s_windowFailed?.Invoke(text);
        else if (template == LibraryError && ErrorCode(text) is { } code && NoWindowErrors.Contains(code))
            s_windowFailed?.Invoke(text.IndexOf("Description: ", StringComparison.Ordinal) is var at and >= 0 ? text[(at + 13)..] : text);
    }

    private static int? ErrorCode(string text)
    {
        var rest = text.AsSpan("GLFW: Error: ".Length);
        int end = rest.IndexOf(' ');
        return int.TryParse(end < 0 ? rest : rest[..end], System.Globalization.CultureInfo.InvariantCulture, out var code) ? code : null;
    }

    /// <summary>The line with its arguments filled in, or null where this system's formatter cannot be reached.</summary>
    private static string? Format(sbyte* format, sbyte* args)
    {
        if (s_vsnprintf == 0 || args == null) return null;
        const int Size = 512; // longer lines are cut, as raylib cuts its own
        var buffer = stackalloc byte[Size];
        int n = ((delegate* unmanaged<byte*, nuint, sbyte*, sbyte*, int>)s_vsnprintf)(buffer, Size, format, args);
        return n < 0 ? null : Encoding.UTF8.GetString(buffer, Math.Min(n, Size - 1));
    }

    private static string LevelName(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Trace => "TRACE",
        TraceLogLevel.Debug => "DEBUG",
        TraceLogLevel.Info => "INFO",
        TraceLogLevel.Warning => "WARNING",
        TraceLogLevel.Error => "ERROR",
        _ => "FATAL",
    };

    private static nint s_alsa;

    /// <summary>
    /// Gives the sound library a handler that says nothing, so probing for a missing sound card prints no lines.
    /// The library stays loaded for the run: the audio device opens it again and must find the same handler.
    /// </summary>
    public static void SilenceSoundLibrary()
    {
        if (!OperatingSystem.IsLinux() || s_alsa != 0) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set))
        {
            NativeLibrary.Free(alsa);
            return;
        }
        ((delegate* unmanaged<delegate* unmanaged<byte*, int, byte*, int, byte*, void>, int>)set)(&Quiet);
        s_alsa = alsa;
    }

    // the library declares the handler with trailing variadic arguments; this one reads none of them
    [UnmanagedCallersOnly]
    private static void Quiet(byte* file, int line, byte* function, int err, byte* format) { }
}
