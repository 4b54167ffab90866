using System.Text;
using System.Text.Json;

namespace PinQuest.Platform.Content;

/// <summary>The content folder: safe paths, parsed files (cached), error collection.</summary>
internal sealed class ContentFiles
{
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public string Root { get; }
    public List<ContentError> Errors { get; } = new();
    private readonly Dictionary<string, JsonElement?> _parsed = new(StringComparer.Ordinal);

    public ContentFiles(string root) => Root = Path.GetFullPath(root);

    private readonly HashSet<string> _namedByOperator = new(StringComparer.Ordinal);

    /// <summary>A file the operator named on the command line: read from wherever it is (still only a regular file).</summary>
    public void NamedByOperator(string fullPath) => _namedByOperator.Add(fullPath);

    public void Error(string file, string jsonPath, string message) => Errors.Add(new ContentError(file, jsonPath, message));

    /// <summary>A relative path from content resolved inside the folder, or null when it would leave it.</summary>
    public string? Resolve(string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative) || relative.Contains('\0')) return null;
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>The name a file goes by in error lines: relative to the folder, forward slashes.</summary>
    public string Label(string fullPath)
    {
        var rel = Path.GetRelativePath(Root, fullPath);
        if (rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel)) rel = fullPath;
        return rel.Replace(Path.DirectorySeparatorChar, '/');
    }

    /// <summary>Parses a file once; syntax faults are reported with line and column and give null.</summary>
    public JsonElement? Parse(string fullPath)
    {
        if (_parsed.TryGetValue(fullPath, out var cached)) return cached;
        JsonElement? result = null;
        var label = Label(fullPath);
        if (ContentPaths.WhyNotReadable(_namedByOperator.Contains(fullPath) ? null : Root, fullPath) is { } why)
        {
            Error(label, "$", why);
            _parsed[fullPath] = null;
            return null;
        }
        try
        {
            var bytes = File.ReadAllBytes(fullPath);
            using var doc = JsonDocument.Parse(bytes, Options);
            result = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1, column = (e.BytePositionInLine ?? 0) + 1;
            Error(label, "$", $"JSON syntax error at line {line}, column {column}: {ShortMessage(e.Message)}");
        }
        catch (IOException e) { Error(label, "$", $"cannot read the file: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Error(label, "$", $"cannot read the file: {e.Message}"); }
        _parsed[fullPath] = result;
        return result;
    }

    private static string ShortMessage(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        var text = (cut >= 0 ? message[..cut] : message).Trim();
        return text.TrimEnd('.');
    }

    /// <summary>True when the file was read already or is on disk: a rebuild works from what was read.</summary>
    public bool Exists(string fullPath) => _parsed.ContainsKey(fullPath) || File.Exists(fullPath);

    private readonly Dictionary<string, string[]> _listed = new(StringComparer.Ordinal);

    /// <summary>Every *.json under a sub-folder, in a stable order (listed once).</summary>
    public IReadOnlyList<string> JsonFilesUnder(string sub)
    {
        if (_listed.TryGetValue(sub, out var cached)) return cached;
        var dir = Path.Combine(Root, sub);
        var list = Directory.Exists(dir)
            ? Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories).OrderBy(p => p, StringComparer.Ordinal).ToArray()
            : Array.Empty<string>();
        _listed[sub] = list;
        return list;
    }
}

/// <summary>JSON paths for error lines: $.children[3].components.Pin.Speed.</summary>
internal static class JsonPath
{
    public static string Prop(string path, string name) => IsPlain(name) ? $"{path}.{name}" : $"{path}[\"{name}\"]";
    public static string Index(string path, int i) => $"{path}[{i}]";

    private static bool IsPlain(string name)
    {
        if (name.Length == 0 || !(char.IsLetter(name[0]) || name[0] == '_')) return false;
        foreach (var ch in name) if (!(char.IsLetterOrDigit(ch) || ch == '_')) return false;
        return true;
    }

    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => $"\"{Clip(e.GetString() ?? "")}\"",
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        _ => e.ValueKind.ToString(),
    };

    private static string Clip(string s)
    {
        var sb = new StringBuilder();
        foreach (var ch in s.Length > 40 ? s[..40] + "…" : s) sb.Append(char.IsControl(ch) ? ' ' : ch);
        return sb.ToString();
    }
}
