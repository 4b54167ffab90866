using System.Globalization;
using System.Text;

namespace PinQuest.Platform;

/// <summary>
/// Text from outside (a script, a file name, a command-line word) made safe to print in a one-line message: control
/// characters, line breaks and direction overrides are shown escaped, so they can neither split the line nor drive
/// the terminal.
/// </summary>
public static class Printable
{
    /// <summary>The text with every unsafe character written as an escape (\n, \t, \x1B, \u202E).</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        int first = 0;
        while (first < text.Length && !Unsafe(text[first])) first++;
        if (first == text.Length) return text;

        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (!Unsafe(c)) { sb.Append(c); continue; }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    sb.Append(c <= 0xFF ? "\\x" + ((int)c).ToString("X2", CultureInfo.InvariantCulture)
                                        : "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>A word echoed back inside a message: escaped, and cut short when it is long (binary, say).</summary>
    public static string Word(string? word, int max = 40)
    {
        var safe = Escape(word);
        return safe.Length <= max ? safe : safe[..max] + "…";
    }

    private static bool Unsafe(char c)
    {
        if (c < 0x20 || (c >= 0x7F && c <= 0x9F)) return true;
        if (char.IsSurrogate(c)) return false;
        return CharUnicodeInfo.GetUnicodeCategory(c) switch
        {
            UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => true,
            // the direction marks and overrides that can make a line read differently from what it holds
            UnicodeCategory.Format => c is >= '\u200E' and <= '\u200F' or >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069',
            _ => false,
        };
    }
}
