/*
 * Holds int and string preferences in one dictionary and reports changes to subclasses through
 * Changed. A write outside any group reports at once; inside one, Notify only sets a flag, and
 * closing the outermost group reports once.
 */
namespace Spindown.Engine;

/// <summary>Preference store in memory (tests, and the fallback when no data directory is given).</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    int groupDepth;
    bool groupChanged;
    Action endGroup;

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>
    /// A key holding a string gives the default here; nothing is converted.
    /// </summary>
    public virtual int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public virtual string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public virtual void SetInt(string key, int value) { values[key] = value; Notify(); }
    public virtual void SetString(string key, string value) { values[key] = value ?? ""; Notify(); }
    public void DeleteKey(string key) { if (values.Remove(key)) Notify(); }
    public IEnumerable<string> Keys => values.Keys;
    public object RawValue(string key) => values.TryGetValue(key, out var v) ? v : null;

    public PreferenceGroup Group()
    {
        groupDepth++;
        return new PreferenceGroup(endGroup ??= EndGroup);
    }

    void EndGroup()
    {
        // With two nested groups, the first Dispose lowers the depth to 1 and returns; the second
        // reaches 0 and reports, but only if something changed.
        if (groupDepth == 0 || --groupDepth > 0 || !groupChanged) return;
        groupChanged = false;
        Changed();
    }

    void Notify()
    {
        if (groupDepth > 0) groupChanged = true;
        else Changed();
    }

    /// <summary>The values changed (once for a whole group of changes).</summary>
    protected virtual void Changed() { }
}
