/*
 * Turns lightly tagged text into styled runs and then into positioned lines. Parse scans the
 * string once, keeping a bold depth and a colour stack, and returns runs whose neighbours differ
 * in style. Layout takes such runs, cuts them into words and spaces, measures each piece through
 * the caller's delegate and fills lines from left to right. Nothing is kept between calls, so the
 * same runs can be laid out again for another width.
 */
using System.Text;

namespace PinQuest.Platform.UI;

/// <summary>A stretch of text in one style. A null colour means the label's own colour.</summary>
public readonly record struct TextRun(string Text, bool Bold, Color? Color);

/// <summary>A run placed on a line: x offset from the line start, in the same units as the measure.</summary>
public readonly record struct PlacedRun(TextRun Run, float X, float Width);

public sealed class TextLine
{
    public List<PlacedRun> Runs { get; } = new();
    public float Width { get; set; }
}

public static class RichText
{
    /// <summary>Splits tagged text into runs. Tags: &lt;b&gt;…&lt;/b&gt;, &lt;color=#hex&gt;…&lt;/color&gt;. Unknown or broken tags stay as text.</summary>
    public static List<TextRun> Parse(string text, bool baseBold = false)
    {
        var runs = new List<TextRun>();
        var sb = new StringBuilder();
        int bold = 0;
        var colors = new Stack<Color>();
        // Emits the pending text in the style in force now, so it has to run before the bold depth
        // or colour stack changes; otherwise earlier text would take the new style.
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), baseBold || bold > 0, colors.Count > 0 ? colors.Peek() : null));
            sb.Clear();
        }
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    // A rejected tag adds only its '<' as text and scanning resumes one character
                    // later, so in "<x<b>" the "<x" stays literal and the inner <b> still works.
                    if (TryTag(tag, ref bold, colors, Flush)) { i = close + 1; continue; }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        return Merge(runs);
    }

    /// <summary>
    /// Returns false before flushing or changing any state, which is what lets the caller keep the
    /// tag as text. Bold is a depth, so two &lt;b&gt; need two &lt;/b&gt;, and a closer with
    /// nothing open is refused.
    /// </summary>
    private static bool TryTag(string tag, ref int bold, Stack<Color> colors, Action flush)
    {
        switch (tag.Trim().ToLowerInvariant())
        {
            case "b": flush(); bold++; return true;
            case "/b": if (bold == 0) return false; flush(); bold--; return true;
            case "/color": if (colors.Count == 0) return false; flush(); colors.Pop(); return true;
        }
        var t = tag.Trim();
        if (t.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var v = t[6..].Trim().Trim('"', '\'');
            if (!Color.TryParse(v, out var c)) return false;
            flush();
            colors.Push(c);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Tags can split text without changing its style: "&lt;b&gt;a&lt;/b&gt;&lt;b&gt;b&lt;/b&gt;"
    /// arrives as two bold runs and leaves as one, "ab".
    /// </summary>
    private static List<TextRun> Merge(List<TextRun> runs)
    {
        var merged = new List<TextRun>();
        foreach (var r in runs)
        {
            if (merged.Count > 0 && merged[^1].Bold == r.Bold && merged[^1].Color == r.Color)
                merged[^1] = merged[^1] with { Text = merged[^1].Text + r.Text };
            else merged.Add(r);
        }
        return merged;
    }

    /// <summary>
    /// Lays runs out in lines no wider than <paramref name="maxWidth"/> (when wrapping), breaking at spaces and at
    /// '\n'; a word longer than the width gets a line of its own. <paramref name="measure"/> gives a piece's width.
    /// </summary>
    public static List<TextLine> Layout(IReadOnlyList<TextRun> runs, Func<string, bool, float> measure, float maxWidth, bool wrap)
    {
        var lines = new List<TextLine> { new() };
        foreach (var run in runs)
        {
            var paragraphs = run.Text.Split('\n');
            for (int p = 0; p < paragraphs.Length; p++)
            {
                if (p > 0) lines.Add(new TextLine());
                foreach (var token in Tokens(paragraphs[p]))
                {
                    var line = lines[^1];
                    float w = measure(token, run.Bold);
                    bool isSpace = token.Trim().Length == 0;
                    // The Width > 0 test stops an over-long word from leaving an empty line before
                    // it. With maxWidth 100 and a line at 60, a word of 50 wraps because 110 >
                    // 100.
                    if (wrap && !isSpace && line.Width > 0 && line.Width + w > maxWidth)
                    {
                        TrimTrailingSpace(line, measure);
                        line = new TextLine();
                        lines.Add(line);
                    }
                    // Lines begun by '\n' lose leading spaces here too; only the first line keeps
                    // its indent.
                    if (isSpace && line.Runs.Count == 0 && lines.Count > 1 && wrap) continue; // no leading space on a wrapped line
                    Append(line, run, token, w);
                }
            }
        }
        foreach (var l in lines) TrimTrailingSpace(l, measure);
        return lines;
    }

    private static void Append(TextLine line, TextRun run, string token, float w)
    {
        if (line.Runs.Count > 0 && line.Runs[^1].Run.Bold == run.Bold && line.Runs[^1].Run.Color == run.Color)
        {
            var last = line.Runs[^1];
            line.Runs[^1] = new PlacedRun(last.Run with { Text = last.Run.Text + token }, last.X, last.Width + w);
        }
        else line.Runs.Add(new PlacedRun(run with { Text = token }, line.Width, w));
        // Must come last, since a new run takes the old Width as its X.
        line.Width += w;
    }

    private static void TrimTrailingSpace(TextLine line, Func<string, bool, float> measure)
    {
        if (line.Runs.Count == 0) return;
        var last = line.Runs[^1];
        var trimmed = last.Run.Text.TrimEnd(' ');
        if (trimmed.Length == last.Run.Text.Length) return;
        // The shortened run is measured whole, replacing its sum of token widths, and the line's
        // width changes by the same difference.
        float w = trimmed.Length == 0 ? 0 : measure(trimmed, last.Run.Bold);
        line.Width -= last.Width - w;
        if (trimmed.Length == 0) line.Runs.RemoveAt(line.Runs.Count - 1);
        else line.Runs[^1] = new PlacedRun(last.Run with { Text = trimmed }, last.X, w);
    }

    /// <summary>Words and the spaces between them, in order.</summary>
    private static IEnumerable<string> Tokens(string s)
    {
        // "a  b" yields "a", two spaces as one token, then "b"; an empty paragraph yields nothing,
        // leaving a line without runs.
        int i = 0;
        while (i < s.Length)
        {
            int j = i;
            bool space = s[i] == ' ';
            while (j < s.Length && (s[j] == ' ') == space) j++;
            yield return s[i..j];
            i = j;
        }
    }
}
