namespace ParkingGame.Engine.Preferences;

/// <summary>
/// The persistent map of settings and progress: integer, float and string values by key.
/// A key never written reads as 0, 0.0 or the empty string.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key);
    float GetFloat(string key);
    string GetString(string key);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteAll();
    IReadOnlyCollection<string> Keys { get; }
    /// <summary>Called by the engine at the end of every frame; persists what changed.</summary>
    void EndOfFrame();
    /// <summary>Persists now (on exit).</summary>
    void Flush();
}

/// <summary>One stored value with its type.</summary>
public readonly record struct PreferenceValue(PreferenceType Type, int Int, float Float, string? String)
{
    public static PreferenceValue Of(int v) => new(PreferenceType.Int, v, 0, null);
    public static PreferenceValue Of(float v) => new(PreferenceType.Float, 0, v, null);
    public static PreferenceValue Of(string v) => new(PreferenceType.String, 0, 0, v);
}

public enum PreferenceType { Int, Float, String }

/// <summary>
/// The store in memory. A value written with one type reads as the neutral value of another
/// type, as on the platforms the game came from.
/// </summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected readonly Dictionary<string, PreferenceValue> values = new();

    /// <summary>True when something changed since the last persist.</summary>
    protected bool Dirty { get; set; }

    public int GetInt(string key) => values.TryGetValue(key, out var v) && v.Type == PreferenceType.Int ? v.Int : 0;
    public float GetFloat(string key) => values.TryGetValue(key, out var v) && v.Type == PreferenceType.Float ? v.Float : 0f;
    public string GetString(string key) => values.TryGetValue(key, out var v) && v.Type == PreferenceType.String ? v.String ?? "" : "";

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));
    public void SetString(string key, string value) => Set(key, PreferenceValue.Of(value ?? ""));

    void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        Dirty = true;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        Dirty = true;
    }

    public IReadOnlyCollection<string> Keys => values.Keys;

    public IReadOnlyDictionary<string, PreferenceValue> Snapshot() => new Dictionary<string, PreferenceValue>(values);

    public virtual void EndOfFrame() => Dirty = false;
    public virtual void Flush() => Dirty = false;
}
