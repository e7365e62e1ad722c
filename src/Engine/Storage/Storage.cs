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

/// <summary>The game's persistent key-value store. Reading a key stored as another type converts it
/// when nothing is lost and otherwise yields the default with a log line.</summary>
public static class Storage
{
    /// <summary>The host's store, kept over a reset.</summary>
    private sealed class Store { public IKeyValueBackend Backend = new MemoryKeyValueBackend(); public readonly HashSet<string> Reported = new(); }
    private static Store S => World.Current.Session.Get<Store>();
    private static IKeyValueBackend _backend => S.Backend;

    public static IKeyValueBackend Backend
    {
        get => _backend;
        set { var s = S; if (!ReferenceEquals(s.Backend, value)) { s.Backend.Dispose(); s.Backend = value; s.Reported.Clear(); } }
    }

    /// <summary>Where a damaged saved game was moved aside when this store was opened (the game
    /// started fresh and tells the player), or null.</summary>
    public static string? DamagedCopy => (_backend as SqliteKeyValueBackend)?.DamagedCopy;

    /// <summary>The integer under <paramref name="key"/>. A key stored as another type is read when
    /// it converts without loss (a whole float, a text holding a whole number); anything else gives
    /// the default and one log line.</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        if (_backend.TryGetInt(key, out int v)) return v;
        if (!_backend.HasKey(key)) return defaultValue;
        if (_backend.TryGetFloat(key, out float f))
        {
            if (float.IsFinite(f) && f == MathF.Round(f) && f >= int.MinValue && f < 2147483648f) return (int)f;
            return Damaged(key, $"a float ({Show(f)}), not a whole number", defaultValue);
        }
        if (_backend.TryGetString(key, out string s))
        {
            if (int.TryParse(s, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int parsed)
                && parsed.ToString(System.Globalization.CultureInfo.InvariantCulture) == s)
                return parsed;
            return Damaged(key, $"a text ({Quote(s)}), not a whole number", defaultValue);
        }
        return Damaged(key, "unreadable", defaultValue);
    }

    /// <summary>The float under <paramref name="key"/>; an integer is read when the float holds it
    /// exactly, a text when it is a number. Anything else gives the default and one log line.</summary>
    public static float GetFloat(string key, float defaultValue = 0f)
    {
        if (_backend.TryGetFloat(key, out float v)) return v;
        if (!_backend.HasKey(key)) return defaultValue;
        if (_backend.TryGetInt(key, out int i))
        {
            if ((int)(float)i == i && i != int.MaxValue) return i;
            return Damaged(key, $"an integer ({i}) a float cannot hold exactly", defaultValue);
        }
        if (_backend.TryGetString(key, out string s))
        {
            if (float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float parsed)
                && float.IsFinite(parsed) && parsed.ToString("R", System.Globalization.CultureInfo.InvariantCulture) == s)
                return parsed;
            return Damaged(key, $"a text ({Quote(s)}), not a number", defaultValue);
        }
        return Damaged(key, "unreadable", defaultValue);
    }

    /// <summary>The text under <paramref name="key"/>; a number stored there gives the default and one log line.</summary>
    public static string GetString(string key, string defaultValue = "")
    {
        if (_backend.TryGetString(key, out string v)) return v;
        if (!_backend.HasKey(key)) return defaultValue;
        return Damaged(key, "a number, not a text", defaultValue);
    }

    // Keys already reported this run: a value read every frame is logged once.
    private static HashSet<string> Reported => S.Reported;

    /// <summary>Log a value that cannot be used (once per key and run) and hand back the default.</summary>
    public static T Damaged<T>(string key, string what, T defaultValue)
    {
        if (Reported.Add(key))
            Log.Warn($"Saved value '{key}' is {what}; using {Show(defaultValue)} instead.");
        return defaultValue;
    }

    private static string Show<T>(T value) => value switch
    {
        float f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        string s => Quote(s),
        null => "nothing",
        _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };

    private static string Quote(string s) => "\"" + (s.Length > 40 ? s[..40] + "…" : s) + "\"";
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
