namespace Brixel.Platform;

/// <summary>Preference values in memory; a value read with another type than it was written with gives the default.</summary>
public class MemoryPrefs : IPrefs
{
    protected readonly Dictionary<string, object> values = new();

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => Put(key, value);
    public void SetFloat(string key, float value) => Put(key, value);
    public void SetString(string key, string value) => Put(key, value ?? "");
    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>A copy of every stored value, in key order (a replay starts from it).</summary>
    public List<KeyValuePair<string, object>> Snapshot()
    {
        var list = new List<KeyValuePair<string, object>>(values);
        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    protected virtual void Put(string key, object value) => values[key] = value;
}
