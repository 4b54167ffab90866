using Raylib_cs;

namespace PinQuest.Platform.Hosting;

/// <summary>The key names the game, scripts and the window agree on ("Escape", "A", "F11", "Space", "Left"...).</summary>
public static class KeyNames
{
    // phone-only keys a desktop keyboard never sends
    private static readonly HashSet<string> Skipped = new(StringComparer.Ordinal) { "Null", "Back", "Menu", "VolumeUp", "VolumeDown" };

    private static readonly Dictionary<string, KeyboardKey> ByName = BuildTable();

    private static Dictionary<string, KeyboardKey> BuildTable()
    {
        var table = new Dictionary<string, KeyboardKey>(StringComparer.OrdinalIgnoreCase);
        foreach (var key in Enum.GetValues<KeyboardKey>())
        {
            var name = key.ToString();
            if (!Skipped.Contains(name)) table[name] = key;
        }
        return table;
    }

    public static IEnumerable<string> All => ByName.Keys;

    /// <summary>The canonical spelling of a key name (any case), or null when there is no such key.</summary>
    public static string? Canonical(string name) => ByName.TryGetValue(name, out var key) ? key.ToString() : null;

    internal static IEnumerable<KeyValuePair<string, KeyboardKey>> Table => ByName;

    private static readonly Dictionary<KeyboardKey, string> ByKey = ByName.ToDictionary(p => p.Value, p => p.Value.ToString());

    /// <summary>The name of a key the window reports, or null for one the game has no name for.</summary>
    internal static string? NameOf(KeyboardKey key) => ByKey.GetValueOrDefault(key);
}
