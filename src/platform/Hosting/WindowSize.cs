using System.Globalization;

namespace PinQuest.Platform.Hosting;

/// <summary>Window sizes written "WxH" (540x960), and the size remembered in the data folder between runs.</summary>
public static class WindowSize
{
    public const int Min = 100;
    public const int Max = 16384;
    public const string FileName = "window-size.txt";

    /// <summary>Parses "WxH"; each side must be within <see cref="Min"/>..<see cref="Max"/> pixels.</summary>
    public static bool TryParse(string? text, out int width, out int height)
    {
        width = height = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Trim().Split('x', 'X');
        if (parts.Length != 2) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return false;
        if (w < Min || w > Max || h < Min || h > Max) return false;
        width = w;
        height = h;
        return true;
    }

    /// <summary>The largest side a window opens with before the screen's own size is known.</summary>
    public const int MaxBeforeScreen = 4096;

    /// <summary>
    /// <paramref name="width"/> x <paramref name="height"/> shrunk, keeping its shape, until it fits a screen of the given
    /// size (a size that fits is kept; an unknown screen size, 0 or less, caps nothing).
    /// </summary>
    public static (int Width, int Height) Fit(int width, int height, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || (width <= screenWidth && height <= screenHeight)) return (width, height);
        double scale = Math.Min((double)screenWidth / width, (double)screenHeight / height);
        return (Math.Max(Min, (int)(width * scale)), Math.Max(Min, (int)(height * scale)));
    }

    /// <summary>The size remembered in <paramref name="dataDir"/>, or null when there is none or it cannot be read.</summary>
    public static (int Width, int Height)? Load(string? dataDir)
    {
        if (dataDir == null) return null;
        try
        {
            var path = Path.Combine(dataDir, FileName);
            if (!File.Exists(path)) return null;
            return TryParse(File.ReadAllText(path), out int w, out int h) ? (w, h) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Remembers a size; a failure to write only costs the remembered size, so it is ignored.</summary>
    public static void Save(string? dataDir, int width, int height)
    {
        if (dataDir == null || width < Min || height < Min) return;
        try
        {
            Directory.CreateDirectory(dataDir);
            var path = Path.Combine(dataDir, FileName);
            var temp = path + ".tmp";
            File.WriteAllText(temp, string.Create(CultureInfo.InvariantCulture, $"{width}x{height}\n"));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
