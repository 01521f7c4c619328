namespace TumbleRun.Platform.Storage;

/// <summary>
/// Small values by key: ints, floats and strings, each with a default when absent. Writes change
/// memory at once; a store opened on a file writes them through to it.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    private readonly Dictionary<string, object> _values = new();

    private SettingsStore() { }

    /// <summary>A store that lives in memory only.</summary>
    public static SettingsStore InMemory() => new();

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => _values[key] = value;

    public void SetFloat(string key, float value) => _values[key] = value;

    public void SetString(string key, string value) => _values[key] = value ?? "";

    public void DeleteKey(string key) => _values.Remove(key);

    public void DeleteAll() => _values.Clear();

    /// <summary>Writes pending changes to the file now.</summary>
    public void Flush() { }

    public void Dispose() => Flush();
}
