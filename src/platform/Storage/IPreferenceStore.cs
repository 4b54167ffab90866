namespace PinQuest.Platform;

/// <summary>Persistent key-value store of integers and strings. Every write is durable when the call returns.</summary>
public interface IPreferenceStore
{
    /// <summary>The stored integer, or 0 when the key is absent.</summary>
    int GetInt(string key);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue);
    void SetString(string key, string value);
    bool HasKey(string key);
}

/// <summary>In-memory store for tests and headless runs that must not touch disk.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);

    public int GetInt(string key) => _ints.TryGetValue(key, out var v) ? v : 0;
    public void SetInt(string key, int value) { _strings.Remove(key); _ints[key] = value; }
    public string GetString(string key, string defaultValue) => _strings.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetString(string key, string value) { _ints.Remove(key); _strings[key] = value; }
    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);
    public IEnumerable<string> Keys => _ints.Keys.Concat(_strings.Keys);
}
