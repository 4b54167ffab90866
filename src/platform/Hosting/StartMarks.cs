using System.Diagnostics;
using System.Globalization;

namespace PinQuest.Platform.Hosting;

/// <summary>
/// Where the start goes, for the developer who makes it faster: with PINQUEST_START_MARKS set in the environment, each
/// step of the start notes when it ended, and once the first frame is drawn one line on standard error gives each
/// step's share in milliseconds and what of it went to compiling code just in time, the first ("runtime") being
/// everything before the game's own code ran. Off, a mark
/// costs a test of one field.
/// </summary>
public static class StartMarks
{
    public const string Variable = "PINQUEST_START_MARKS";

    private static readonly bool s_on = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 };
    private static readonly List<(string Step, TimeSpan At, TimeSpan Jit, long Methods)> s_marks = new();
    private static readonly Stopwatch s_clock = Stopwatch.StartNew();
    private static TimeSpan s_beforeMain;
    private static bool s_reported;

    public static bool On => s_on;

    /// <summary>Call first thing in Main: the time the process took to get there is the runtime's.</summary>
    public static void Begin()
    {
        if (!s_on) return;
        using (var self = Process.GetCurrentProcess()) s_beforeMain = DateTime.Now - self.StartTime;
        s_clock.Restart(); // asking the system when the process started is the marks' own cost, left out
    }

    /// <summary>The step <paramref name="step"/> has ended now.</summary>
    public static void Mark(string step)
    {
        if (!s_on || s_reported) return;
        lock (s_marks) s_marks.Add((step, s_clock.Elapsed, System.Runtime.JitInfo.GetCompilationTime(), System.Runtime.JitInfo.GetCompiledMethodCount()));
    }

    /// <summary>The last step has ended: writes the line once.</summary>
    public static void Report(TextWriter to)
    {
        if (!s_on || s_reported) return;
        s_reported = true;
        var line = new List<string> { Part("runtime", s_beforeMain) };
        var (last, lastJit, lastMethods) = (TimeSpan.Zero, TimeSpan.Zero, 0L);
        lock (s_marks)
            foreach (var (step, at, jit, methods) in s_marks)
            {
                line.Add(Part(step, at - last) + string.Create(CultureInfo.InvariantCulture, $" (jit {(jit - lastJit).TotalMilliseconds:0} ms, {methods - lastMethods} methods)"));
                (last, lastJit, lastMethods) = (at, jit, methods);
            }
        line.Add(Part("in all", s_beforeMain + last));
        to.WriteLine("start: " + string.Join(", ", line));
    }

    private static string Part(string step, TimeSpan span) => string.Create(CultureInfo.InvariantCulture, $"{step} {span.TotalMilliseconds:0} ms");
}
