namespace PinQuest.Platform.Content;

/// <summary>
/// Which files of the content folder may be read: regular files with something in them, whose real place (every
/// link on the way followed) is inside the folder. A pipe or a device would block a read or never end; a link out of
/// the folder would make content of whatever it points at.
/// </summary>
internal static class ContentPaths
{
    private const int MaxLinks = 40;

    /// <summary>
    /// Null when <paramref name="file"/> may be read as content of <paramref name="root"/> (any place when the root is
    /// null), else why not.
    /// </summary>
    public static string? WhyNotReadable(string? root, string file)
    {
        string? real = RealPath(file);
        string? realRoot = root == null ? null : RealPath(root);
        if (real == null || (root != null && realRoot == null)) return "cannot follow its links (a loop, or a link to nothing)";
        if (realRoot != null)
        {
            var inside = realRoot.EndsWith(Path.DirectorySeparatorChar) ? realRoot : realRoot + Path.DirectorySeparatorChar;
            if (!real.StartsWith(inside, StringComparison.Ordinal)) return "a link that leads out of the content folder";
        }
        var info = new FileInfo(real);
        if (!info.Exists) return "missing file";
        // pipes and devices report no length; an empty file is no content either, and is never opened
        if (info.Length == 0) return "the file is empty (or not a regular file)";
        return null;
    }

    /// <summary>The path with every symbolic link on the way resolved, or null for a loop or a dangling link.</summary>
    public static string? RealPath(string path) => RealPath(Path.GetFullPath(path), 0);

    private static string? RealPath(string full, int links)
    {
        string? parent = Path.GetDirectoryName(full);
        if (parent == null) return full; // the file system root
        string? realParent = RealPath(parent, links);
        if (realParent == null) return null;
        string here = Path.Combine(realParent, Path.GetFileName(full));
        FileSystemInfo info = new FileInfo(here);
        if (info.LinkTarget is not { } target) return here;
        if (++links > MaxLinks) return null;
        return RealPath(Path.GetFullPath(target, realParent), links);
    }
}
