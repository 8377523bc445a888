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

    protected virtual void Put(string key, object value) => values[key] = value;
}
