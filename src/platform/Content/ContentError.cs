namespace PinQuest.Platform.Content;

/// <summary>One fault in a content file: file (relative to the content folder), JSON path and what is wrong.</summary>
public sealed record ContentError(string File, string JsonPath, string Message)
{
    // names and values come from the files, so anything that could break the line is shown escaped
    public override string ToString() => Printable.Escape($"{File}: {JsonPath}: {Message}");
}

/// <summary>A content load stopped; <see cref="Errors"/> has one entry per fault.</summary>
public sealed class ContentLoadException(IReadOnlyList<ContentError> errors)
    : Exception(errors.Count == 0 ? "content error" : errors[0].ToString())
{
    public IReadOnlyList<ContentError> Errors { get; } = errors;
}
