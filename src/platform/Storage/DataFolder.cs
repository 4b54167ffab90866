using System.Runtime.InteropServices;

namespace PinQuest.Platform.Storage;

/// <summary>Where the game keeps what it remembers between runs.</summary>
public static class DataFolder
{
    public const string AppFolderName = "PinQuest";

    /// <summary>
    /// The data folder, created if missing: <paramref name="overrideDir"/> as given, or else the user's
    /// per-platform data folder with a "PinQuest" folder inside.
    /// </summary>
    public static string Resolve(string? overrideDir)
    {
        OSPlatform os = OperatingSystem.IsWindows() ? OSPlatform.Windows
            : OperatingSystem.IsMacOS() ? OSPlatform.OSX
            : OSPlatform.Linux;
        string dir = Locate(overrideDir, os, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>The folder for a given platform and environment, without touching the disk.</summary>
    internal static string Locate(string? overrideDir, OSPlatform os, Func<string, string?> env, string home)
    {
        if (overrideDir is not null)
        {
            if (string.IsNullOrWhiteSpace(overrideDir)) throw new ArgumentException("the data folder name is empty", nameof(overrideDir));
            return Path.GetFullPath(overrideDir);
        }

        string baseDir;
        if (os == OSPlatform.Windows)
        {
            baseDir = NonEmpty(env("APPDATA")) ?? Path.Combine(home, "AppData", "Roaming");
        }
        else if (os == OSPlatform.OSX)
        {
            baseDir = Path.Combine(home, "Library", "Application Support");
        }
        else
        {
            // A relative XDG_DATA_HOME is invalid by the XDG rules and must be ignored.
            string? xdg = NonEmpty(env("XDG_DATA_HOME"));
            baseDir = xdg is not null && Path.IsPathFullyQualified(xdg) ? xdg : Path.Combine(home, ".local", "share");
        }
        return Path.Combine(baseDir, AppFolderName);
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
