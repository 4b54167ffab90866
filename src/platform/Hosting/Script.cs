/*
 * Turns the text of an input script into a list of typed commands. Load reads a file and hands its
 * text to Parse, which passes each line to ParseLine and, when words remain after the comment is
 * cut, on to ParseWords. Those two report a problem as a returned string; Parse turns the first
 * one into a ScriptException that carries the file name and line number. Object paths are checked
 * only for being non-empty, since no scene is at hand here, while key names are checked against
 * KeyNames.
 */
using System.Globalization;
using System.Numerics;

namespace PinQuest.Platform.Hosting;

/// <summary>One line of an input script. <see cref="Line"/> is 1-based.</summary>
public abstract record ScriptCommand(int Line);
/// <summary>
/// The parser lets through only finite Seconds of 0 or more.
/// </summary>
public sealed record WaitCommand(int Line, float Seconds) : ScriptCommand(Line);
/// <summary>
/// Count is at least 1 when it comes from the parser.
/// </summary>
public sealed record FramesCommand(int Line, int Count) : ScriptCommand(Line);
/// <summary>Tap at a point in window pixels.</summary>
public sealed record TapCommand(int Line, Vector2 Screen) : ScriptCommand(Line);
/// <summary>Tap the centre of an object found by path or name (without the leading '@').</summary>
public sealed record TapObjectCommand(int Line, string Path) : ScriptCommand(Line);
/// <summary>
/// Both points are in window pixels with no negative coordinate; Seconds may be 0.
/// </summary>
public sealed record DragCommand(int Line, Vector2 From, Vector2 To, float Seconds) : ScriptCommand(Line);
/// <summary>Drag between two world points (level proofs: the points stay right whatever the window size).</summary>
public sealed record WorldDragCommand(int Line, Vector2 From, Vector2 To, float Seconds) : ScriptCommand(Line);
/// <summary>Drag from the centre of one object to the centre of another (paths or names, without the '@').</summary>
public sealed record ObjectDragCommand(int Line, string From, string To, float Seconds) : ScriptCommand(Line);
/// <summary>
/// Key holds the spelling KeyNames uses, whatever case the script had: "key escape" gives "Escape".
/// </summary>
public sealed record KeyCommand(int Line, string Key) : ScriptCommand(Line);
/// <summary>
/// File is kept as written in the script; only its .png ending is checked, in any case.
/// </summary>
public sealed record ShotCommand(int Line, string File) : ScriptCommand(Line);
public sealed record QuitCommand(int Line) : ScriptCommand(Line);

/// <summary>What the numbers of <c>drag X1 Y1 X2 Y2 SECONDS</c> are.</summary>
public enum DragUnits { WindowPixels, World }

/// <summary>A script line that cannot be run; the message reads "FILE:LINE: what is wrong".</summary>
public sealed class ScriptException(string message) : Exception(message);

/// <summary>A parsed input script: every line is checked before the first one runs.</summary>
public sealed class Script
{
    public string FileName { get; }
    public IReadOnlyList<ScriptCommand> Commands { get; }

    private Script(string fileName, IReadOnlyList<ScriptCommand> commands)
    {
        FileName = fileName;
        Commands = commands;
    }

    /// <summary>Reads and parses a script file. Throws <see cref="ScriptException"/>.</summary>
    public static Script Load(string path)
    {
        string text;
        // Only I/O and access failures become script errors; another exception, such as the one
        // for an empty path, reaches the caller unchanged.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException(Printable.Escape($"{path}: cannot read the script ({e.Message})"));
        }
        return Parse(text, path);
    }

    /// <summary>Parses script text; <paramref name="fileName"/> names it in error lines. Throws <see cref="ScriptException"/>.</summary>
    public static Script Parse(string text, string fileName = "script", DragUnits drags = DragUnits.WindowPixels)
    {
        var commands = new List<ScriptCommand>();
        // Windows line ends leave a '\r' on each line, which the whitespace split in ParseLine
        // drops.
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var problem = ParseLine(lines[i], i + 1, drags, out var command);
            if (problem != null) throw new ScriptException(Printable.Escape($"{fileName}:{i + 1}: {problem}"));
            if (command != null) commands.Add(command);
        }
        return new Script(fileName, commands);
    }

    /// <summary>
    /// Parses one line numbered <paramref name="line"/>: null when it is good (<paramref name="command"/> is null for a
    /// blank or comment line), else what is wrong with it.
    /// </summary>
    public static string? ParseLine(string text, int line, DragUnits drags, out ScriptCommand? command)
    {
        command = null;
        // A '#' starts a comment even inside a word, so "shot a#1.png" is read as "shot a" and
        // refused for its ending. Names and paths therefore cannot contain one.
        int hash = text.IndexOf('#');
        if (hash >= 0) text = text[..hash];
        // A null separator splits at any whitespace and runs of it count once. There is no
        // quoting, so a path or file name with a space becomes two words.
        var words = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        return words.Length == 0 ? null : ParseWords(line, words, drags, out command);
    }

    /// <summary>
    /// Needs at least one word, which ParseLine ensures. Command is set exactly when the result is
    /// null. Command words are case-sensitive: "Wait" ends in the default case.
    /// </summary>
    private static string? ParseWords(int line, string[] w, DragUnits drags, out ScriptCommand? command)
    {
        command = null;
        string op = w[0];
        int args = w.Length - 1;
        switch (op)
        {
            case "wait":
                if (args != 1) return "'wait' takes SECONDS";
                if (!TryNumber(w[1], out float seconds) || seconds < 0) return $"'wait': '{w[1]}' is not a number of seconds (0 or more)";
                command = new WaitCommand(line, seconds);
                return null;
            case "frames":
                if (args != 1) return "'frames' takes N";
                // NumberStyles.None takes digits alone, so "+5" and "1.5" are refused, as is a
                // number too large for an int.
                if (!int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1) return $"'frames': '{w[1]}' is not a whole number of frames (1 or more)";
                command = new FramesCommand(line, n);
                return null;
            case "tap":
                if (args == 1 && w[1].StartsWith('@'))
                {
                    var path = w[1][1..].Trim('/');
                    if (path.Length == 0) return "'tap @PATH': the path is empty";
                    command = new TapObjectCommand(line, path);
                    return null;
                }
                if (args != 2) return "'tap' takes X Y (window pixels) or @PATH";
                if (!TryPixel(w[1], out float x) || !TryPixel(w[2], out float y)) return $"'tap': '{w[1]} {w[2]}' is not a point in window pixels";
                command = new TapCommand(line, new Vector2(x, y));
                return null;
            case "drag":
                if (args == 3 && w[1].StartsWith('@') && w[2].StartsWith('@'))
                {
                    var from = w[1][1..].Trim('/');
                    var to = w[2][1..].Trim('/');
                    if (from.Length == 0 || to.Length == 0) return "'drag @FROM @TO': a path is empty";
                    if (!TryNumber(w[3], out float s) || s < 0) return $"'drag': '{w[3]}' is not a number of seconds (0 or more)";
                    command = new ObjectDragCommand(line, from, to, s);
                    return null;
                }
                if (args != 5) return drags == DragUnits.World ? "'drag' takes X1 Y1 X2 Y2 SECONDS (world units) or @FROM @TO SECONDS" : "'drag' takes X1 Y1 X2 Y2 SECONDS or @FROM @TO SECONDS";
                // World points may be negative, so they go through TryNumber; "drag -2 0 3.5 1
                // 0.5" is good here but refused as window pixels.
                if (drags == DragUnits.World)
                {
                    if (!TryNumber(w[1], out float wx1) || !TryNumber(w[2], out float wy1) || !TryNumber(w[3], out float wx2) || !TryNumber(w[4], out float wy2))
                        return "'drag': the points must be numbers (world units)";
                    if (!TryNumber(w[5], out float ws) || ws < 0) return $"'drag': '{w[5]}' is not a number of seconds (0 or more)";
                    command = new WorldDragCommand(line, new Vector2(wx1, wy1), new Vector2(wx2, wy2), ws);
                    return null;
                }
                if (!TryPixel(w[1], out float x1) || !TryPixel(w[2], out float y1) || !TryPixel(w[3], out float x2) || !TryPixel(w[4], out float y2))
                    return "'drag': the points must be window pixels (0 or more)";
                if (!TryNumber(w[5], out float duration) || duration < 0) return $"'drag': '{w[5]}' is not a number of seconds (0 or more)";
                command = new DragCommand(line, new Vector2(x1, y1), new Vector2(x2, y2), duration);
                return null;
            case "key":
                if (args != 1) return "'key' takes one key NAME";
                var key = KeyNames.Canonical(w[1]);
                if (key == null) return $"'key': unknown key '{w[1]}' (names like Escape, Space, A, F11, Left)";
                command = new KeyCommand(line, key);
                return null;
            case "shot":
                if (args != 1) return "'shot' takes one FILE.png (no spaces)";
                if (!w[1].EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"'shot': '{w[1]}' must end in .png";
                command = new ShotCommand(line, w[1]);
                return null;
            case "quit":
                if (args != 0) return "'quit' takes nothing";
                command = new QuitCommand(line);
                return null;
            default:
                return $"unknown command '{Printable.Word(op)}' (expected wait, frames, tap, drag, key, shot or quit)";
        }
    }

    /// <summary>
    /// The invariant culture makes "0.5" read the same under any system locale. Exponents such as
    /// "1e3" are accepted. The finite check refuses "NaN", which would slip past the callers' "&lt;
    /// 0" tests, and "1e99", which overflows to infinity.
    /// </summary>
    private static bool TryNumber(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>
    /// There is no upper bound, as the window size is not known while parsing.
    /// </summary>
    private static bool TryPixel(string s, out float value) => TryNumber(s, out value) && value >= 0;
}
