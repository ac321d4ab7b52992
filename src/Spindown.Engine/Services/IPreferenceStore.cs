namespace Spindown.Engine;

/// <summary>Persistent key-value store with integer and text values.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    IEnumerable<string> Keys { get; }
    /// <summary>
    /// Holds back the changes until the group is disposed, then commits them as one: a store on disk writes them in
    /// one replace, so one game event that sets several keys is saved whole or not at all. Groups may nest.
    /// </summary>
    PreferenceGroup Group();
}
