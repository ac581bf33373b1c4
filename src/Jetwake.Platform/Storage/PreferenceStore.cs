namespace Jetwake.Platform;

/// <summary>Where the preference store keeps its values.</summary>
public interface IPreferenceBacking
{
    bool TryGetInt(string key, out int value);
    bool TryGetFloat(string key, out float value);
    bool HasKey(string key);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);

    /// <summary>Writes what changed to durable storage (a no-op when nothing did).</summary>
    void Flush();

    /// <summary>The last write before the game quits: tried even where <see cref="Flush"/> would wait.</summary>
    void FlushBeforeQuit() => Flush();
}

/// <summary>
/// The persistent key-value store of 32-bit integers and floats. A read of an absent key, or of a key
/// stored with the other type, yields the default given. Values written are on disk by the end of the frame.
/// </summary>
public static class PreferenceStore
{
    private static IPreferenceBacking _backing = new MemoryPreferences();

    public static IPreferenceBacking Backing
    {
        get => _backing;
        set => _backing = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static int getInt(string key, int defaultValue = 0) => _backing.TryGetInt(key, out var v) ? v : defaultValue;

    public static void setInt(string key, int value) => _backing.SetInt(key, value);

    public static float getFloat(string key, float defaultValue = 0f) => _backing.TryGetFloat(key, out var v) ? v : defaultValue;

    public static void setFloat(string key, float value) => _backing.SetFloat(key, value);

    public static bool hasKey(string key) => _backing.HasKey(key);

    public static void Flush() => _backing.Flush();

    public static void FlushBeforeQuit() => _backing.FlushBeforeQuit();
}

/// <summary>Values in memory only (tests).</summary>
public class MemoryPreferences : IPreferenceBacking
{
    protected readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);

    public bool TryGetInt(string key, out int value) => Ints.TryGetValue(key, out value);
    public bool TryGetFloat(string key, out float value) => Floats.TryGetValue(key, out value);
    public bool HasKey(string key) => Ints.ContainsKey(key) || Floats.ContainsKey(key);

    public virtual void SetInt(string key, int value)
    {
        Floats.Remove(key);
        Ints[key] = value;
    }

    public virtual void SetFloat(string key, float value)
    {
        Ints.Remove(key);
        Floats[key] = value;
    }

    public virtual void Flush() { }

    public virtual void FlushBeforeQuit() => Flush();

    public IReadOnlyDictionary<string, int> IntValues => Ints;
    public IReadOnlyDictionary<string, float> FloatValues => Floats;
}
