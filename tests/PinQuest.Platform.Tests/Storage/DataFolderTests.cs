/*
 * Checks how the data folder's path is chosen and how the folder is made. Locate takes platform,
 * environment lookup and home as arguments, so the rules of all three systems run on any machine;
 * Resolve is tried against the real file system.
 */
using System.Runtime.InteropServices;
using PinQuest.Platform.Storage;

namespace PinQuest.Platform.Tests.Storage;

public class DataFolderTests
{
    private const string Home = "/home/ann";

    public static TheoryData<string, string?, string?, string?, string> Cases => new()
    {
        // os, XDG_DATA_HOME, APPDATA, override, expected
        { "linux", null, null, null, "/home/ann/.local/share/PinQuest" },
        { "linux", "/data/xdg", null, null, "/data/xdg/PinQuest" },
        { "linux", "", null, null, "/home/ann/.local/share/PinQuest" },
        { "linux", "relative/xdg", null, null, "/home/ann/.local/share/PinQuest" },
        { "linux", "/data/xdg", null, "/tmp/mine", "/tmp/mine" },
        { "osx", "/data/xdg", null, null, "/home/ann/Library/Application Support/PinQuest" },
        { "windows", null, "/roam", null, "/roam/PinQuest" },
        { "windows", null, null, null, "/home/ann/AppData/Roaming/PinQuest" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_folder_follows_the_platform_and_the_override_wins(string os, string? xdg, string? appData, string? overrideDir, string expected)
    {
        // A name other than "osx" or "windows" falls through to Linux.
        var platform = os switch { "osx" => OSPlatform.OSX, "windows" => OSPlatform.Windows, _ => OSPlatform.Linux };
        // Other names answer null, just as an unset variable would.
        string? Env(string name) => name switch { "XDG_DATA_HOME" => xdg, "APPDATA" => appData, _ => null };

        string dir = DataFolder.Locate(overrideDir, platform, Env, Home);

        // Both sides are turned to the running machine's separator, because joined paths carry
        // backslashes on Windows while the table is written with slashes.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), dir.Replace('/', Path.DirectorySeparatorChar));
    }

    [Fact]
    public void A_relative_override_is_made_absolute_and_the_folder_is_created()
    {
        using var tmp = new TempDir();
        string nested = Path.Combine(tmp.Path, "a", "b");
        // The path is relative to the current directory, so the result equals nested only if
        // Resolve anchors it there.
        string relative = Path.GetRelativePath(Environment.CurrentDirectory, nested);

        string dir = DataFolder.Resolve(relative);

        Assert.Equal(nested, dir);
        Assert.True(Directory.Exists(nested));
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    public void An_empty_override_is_refused(string value) =>
        Assert.Throws<ArgumentException>(() => DataFolder.Resolve(value));
}
