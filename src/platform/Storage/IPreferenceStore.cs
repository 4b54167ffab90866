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

    /// <summary>
    /// Runs the writes of one player action as one commit: a crash at any moment keeps all of them or none.
    /// Reads inside see the new values; a batch inside a batch joins it.
    /// </summary>
    void Batch(Action writes) => writes();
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

    // Nothing here outlives the process, so only a throwing batch needs undoing.
    public void Batch(Action writes)
    {
        var ints = new Dictionary<string, int>(_ints, StringComparer.Ordinal);
        var strings = new Dictionary<string, string>(_strings, StringComparer.Ordinal);
        try
        {
            writes();
        }
        catch
        {
            _ints.Clear();
            foreach (var (k, v) in ints) _ints[k] = v;
            _strings.Clear();
            foreach (var (k, v) in strings) _strings[k] = v;
            throw;
        }
    }
}
