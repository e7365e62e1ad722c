namespace Holdout.Engine;

/// <summary>A store of named 32-bit integers, floats and texts. Every write is durable when the call returns.</summary>
public interface IKeyValueBackend : IDisposable
{
    bool TryGetInt(string key, out int value);
    bool TryGetFloat(string key, out float value);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    bool HasKey(string key);

    // Texts and removal are optional for a backend: one without them keeps no texts.
    bool TryGetString(string key, out string value) { value = ""; return false; }
    void SetString(string key, string value) => Log.Warn($"This store keeps no texts; '{key}' was not saved.");
    void DeleteKey(string key) { }
}

/// <summary>The game's persistent key-value store. Reading a key stored as another type yields the default.</summary>
public static class Storage
{
    private static IKeyValueBackend _backend = new MemoryKeyValueBackend();

    public static IKeyValueBackend Backend
    {
        get => _backend;
        set { if (!ReferenceEquals(_backend, value)) { _backend.Dispose(); _backend = value; } }
    }

    public static int GetInt(string key, int defaultValue = 0) => _backend.TryGetInt(key, out int v) ? v : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => _backend.TryGetFloat(key, out float v) ? v : defaultValue;
    public static string GetString(string key, string defaultValue = "") => _backend.TryGetString(key, out string v) ? v : defaultValue;
    public static bool HasKey(string key) => _backend.HasKey(key);

    public static void SetInt(string key, int value)
    {
        _backend.SetInt(key, value);
        Trace.Write("PrefWrite", ("key", key), ("value", value));
    }

    public static void SetFloat(string key, float value)
    {
        _backend.SetFloat(key, value);
        Trace.Write("PrefWrite", ("key", key), ("value", value));
    }

    public static void SetString(string key, string value)
    {
        _backend.SetString(key, value ?? "");
        Trace.Write("PrefWrite", ("key", key), ("value", value ?? ""));
    }

    /// <summary>Forget a key of any type.</summary>
    public static void DeleteKey(string key)
    {
        _backend.DeleteKey(key);
        Trace.Write("PrefDelete", ("key", key));
    }

    /// <summary>A fresh in-memory store (tests, or when no data folder can be used).</summary>
    public static void UseMemory() => Backend = new MemoryKeyValueBackend();
}

/// <summary>Volatile store for tests and as a last resort.</summary>
public sealed class MemoryKeyValueBackend : IKeyValueBackend
{
    private readonly Dictionary<string, object> _values = new();
    public bool TryGetInt(string key, out int value)
    {
        if (_values.TryGetValue(key, out var o) && o is int i) { value = i; return true; }
        value = 0; return false;
    }
    public bool TryGetFloat(string key, out float value)
    {
        if (_values.TryGetValue(key, out var o) && o is float f) { value = f; return true; }
        value = 0; return false;
    }
    public bool TryGetString(string key, out string value)
    {
        if (_values.TryGetValue(key, out var o) && o is string s) { value = s; return true; }
        value = ""; return false;
    }
    public void SetInt(string key, int value) => _values[key] = value;
    public void SetFloat(string key, float value) => _values[key] = value;
    public void SetString(string key, string value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void Dispose() { }
}
