using Raylib_cs;

namespace PinQuest.Platform.Graphics;

/// <summary>Finds a TrueType font on this machine. Pure file look-ups, so it can be asked without a window.</summary>
public static class FontFinder
{
    private static readonly (string regular, string bold)[] Linux =
    {
        ("DejaVuSans.ttf", "DejaVuSans-Bold.ttf"),
        ("NotoSans-Regular.ttf", "NotoSans-Bold.ttf"),
        ("LiberationSans-Regular.ttf", "LiberationSans-Bold.ttf"),
        ("FreeSans.ttf", "FreeSansBold.ttf"),
    };

    private static readonly (string regular, string bold)[] Windows = { ("segoeui.ttf", "segoeuib.ttf"), ("arial.ttf", "arialbd.ttf") };
    private static readonly (string regular, string bold)[] Mac = { ("Arial.ttf", "Arial Bold.ttf"), ("Helvetica.ttf", "Helvetica Bold.ttf") };

    /// <summary>Paths of a regular and a bold face (either may be null).</summary>
    public static (string? regular, string? bold) Find()
    {
        IEnumerable<string> dirs;
        (string, string)[] names;
        if (OperatingSystem.IsWindows())
        {
            dirs = new[] { Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts") };
            names = Windows;
        }
        else if (OperatingSystem.IsMacOS())
        {
            dirs = new[] { "/System/Library/Fonts/Supplemental", "/Library/Fonts", "/System/Library/Fonts" };
            names = Mac;
        }
        else
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            dirs = new[] { "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local/share/fonts"), Path.Combine(home, ".fonts") };
            names = Linux;
        }
        var files = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var d in dirs.Where(Directory.Exists))
        {
            try
            {
                foreach (var f in Directory.EnumerateFiles(d, "*.ttf", SearchOption.AllDirectories))
                    files.TryAdd(Path.GetFileName(f), f);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        foreach (var (r, b) in names)
            if (files.TryGetValue(r, out var rp)) return (rp, files.GetValueOrDefault(b));
        return (null, null);
    }
}

/// <summary>Fonts loaded at the pixel sizes text is drawn at (in steps), smoothly filtered; raylib's own font when none is found.</summary>
internal sealed class FontLibrary : IDisposable
{
    private static readonly int[] Steps = { 12, 14, 16, 18, 20, 24, 28, 32, 36, 40, 48, 56, 64, 72, 84, 96, 112, 128, 160, 200 };
    // the symbols the game's labels use beyond Latin-1 (bullet, ellipsis, arrows, star, heart, check, cross, euro, dashes, quotes)
    private static readonly int[] Symbols = [0x2022, 0x2026, 0x2190, 0x2192, 0x2191, 0x2193, 0x2605, 0x2665, 0x2713, 0x2715, 0x00D7, 0x20AC, 0x2014, 0x2013, 0x201C, 0x201D, 0x2018, 0x2019];
    private readonly string? _regular, _bold;
    private readonly Dictionary<(bool, int), Font> _fonts = new();
    private readonly int[] _codepoints;

    public FontLibrary(Log log)
    {
        (_regular, _bold) = FontFinder.Find();
        if (_regular == null) log.Warning("no TrueType font found; text uses the built-in font");
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 384; c++) cps.Add(c);
        cps.AddRange(Symbols);
        _codepoints = cps.Distinct().ToArray();
    }

    public bool HasTrueType => _regular != null;

    /// <summary>The font to draw at <paramref name="pixelSize"/>, and the size to pass when drawing.</summary>
    public Font Get(bool bold, float pixelSize)
    {
        if (_regular == null) return Raylib.GetFontDefault();
        int step = Steps[^1];
        foreach (var s in Steps) if (s >= pixelSize) { step = s; break; }
        var path = bold && _bold != null ? _bold : _regular;
        bool boldKey = bold && _bold != null;
        if (_fonts.TryGetValue((boldKey, step), out var f)) return f;
        f = Raylib.LoadFontEx(path, step, _codepoints, _codepoints.Length);
        if (f.Texture.Id == 0) f = Raylib.GetFontDefault();
        else Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _fonts[(boldKey, step)] = f;
        return f;
    }

    public static float Spacing(float pixelSize) => 0;

    public void Dispose()
    {
        foreach (var f in _fonts.Values) if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
