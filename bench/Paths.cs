namespace PinQuest.Bench;

/// <summary>Where the repository's content and the built game are, found from the working folder upwards.</summary>
internal static class Paths
{
    public static string? Root()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "project.json"))) return dir.FullName;
        return null;
    }

    public static string? Content() => Root() is { } r ? Path.Combine(r, "content") : null;

    /// <summary>The game as a player runs it: the Release build of the app (built with the benchmarks).</summary>
    public static string? Game() => Root() is { } r && Path.Combine(r, "src", "app", "bin", "Release", "net10.0", "pinquest.dll") is var p && File.Exists(p) ? p : null;
}
