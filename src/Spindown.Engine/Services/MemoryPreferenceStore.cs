namespace Spindown.Engine;

/// <summary>Preference store in memory (tests, and the fallback when no data directory is given).</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => values.ContainsKey(key);

    public virtual int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public virtual string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public virtual void SetInt(string key, int value) { values[key] = value; Changed(); }
    public virtual void SetString(string key, string value) { values[key] = value ?? ""; Changed(); }
    public void DeleteKey(string key) { if (values.Remove(key)) Changed(); }
    public IEnumerable<string> Keys => values.Keys;
    public object RawValue(string key) => values.TryGetValue(key, out var v) ? v : null;

    protected virtual void Changed() { }
}
