/*
 * Keeps diagnostic messages in memory, oldest first; the level shortcuts all go through Add, which
 * trims, stamps, stores and optionally prints.
 */
namespace PinQuest.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text, double Time);

/// <summary>Diagnostic log. Every line is recorded so tests can read what was said; echoing to the console is optional.</summary>
public sealed class Log
{
    private readonly List<LogLine> _lines = new();
    /// <summary>
    /// A live view: logging while enumerating it makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<LogLine> Lines => _lines;
    public bool Echo { get; set; }
    public int MaxLines { get; set; } = 100_000;
    internal Func<double>? Clock { get; set; }

    public void Info(string text) => Add(LogLevel.Info, text);
    public void Warning(string text) => Add(LogLevel.Warning, text);
    public void Error(string text) => Add(LogLevel.Error, text);

    public void Add(LogLevel level, string text)
    {
        // Drops the oldest half at once, so trimming stays rare: at 100,000 lines, 50,000 go and
        // the new one makes 50,001.
        if (_lines.Count >= MaxLines) _lines.RemoveRange(0, MaxLines / 2);
        // Time is 0 while no clock is set.
        _lines.Add(new LogLine(level, text, Clock?.Invoke() ?? 0));
        if (Echo)
        {
            var w = level == LogLevel.Error ? Console.Error : Console.Out;
            w.WriteLine(text);
        }
    }

    /// <summary>
    /// Matches the whole text, case included, among lines still held.
    /// </summary>
    public bool Contains(string text) => _lines.Any(l => l.Text == text);
    public int Count(string text) => _lines.Count(l => l.Text == text);
    public void Clear() => _lines.Clear();
}
