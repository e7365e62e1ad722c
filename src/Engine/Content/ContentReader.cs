using System.Globalization;
using System.Text.Json;

namespace Holdout.Engine;

/// <summary>One problem in a content file: which file, where in it (a JSON path such as
/// <c>weapons[2].price</c>, empty for the file as a whole) and what is wrong.</summary>
public sealed record ContentProblem(string File, string Path, string Problem)
{
    public override string ToString() => Path.Length > 0 ? $"{File}: {Path}: {Problem}" : $"{File}: {Problem}";
}

/// <summary>What reading one content file gave: the value (null when any problem was found, unless the
/// reader chose to keep what was sound), every problem, and warnings that do not stop the file.</summary>
public sealed class ContentResult<T> where T : class
{
    public T? Value { get; init; }
    public IReadOnlyList<ContentProblem> Problems { get; init; } = [];
    public IReadOnlyList<string> Warnings { get; init; } = [];
    public bool Ok => Value != null && Problems.Count == 0;

    /// <summary>Every problem and warning to the log, one line each.</summary>
    public ContentResult<T> Logged()
    {
        foreach (var p in Problems) Log.Error(p.ToString());
        foreach (var w in Warnings) Log.Warn(w);
        return this;
    }
}

/// <summary>The one way content files are read: JSON with comments and trailing commas, walked by hand
/// with the JSON path of every value tracked, so that every problem of a file is collected (not just the
/// first) with the file, the path and what is wrong. Unknown or repeated keys are problems: a misspelt key
/// would otherwise be silently ignored.</summary>
public sealed class ContentReader
{
    public const long DefaultMaxFileBytes = 4 * 1024 * 1024;

    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    private readonly List<ContentProblem> _problems = new();
    private readonly List<string> _warnings = new();
    private readonly HashSet<string> _warned = new();

    public ContentReader(string file) { File = file; }

    /// <summary>The file's name as messages show it.</summary>
    public string File { get; }
    public IReadOnlyList<ContentProblem> Problems => _problems;
    public IReadOnlyList<string> Warnings => _warnings;
    public int ProblemCount => _problems.Count;

    // ---------------------------------------------------------------- whole files

    /// <summary>Read the file at <paramref name="path"/> (named <paramref name="displayName"/> in messages) and
    /// hand its root to <paramref name="read"/>. A missing, oversized or unparsable file is one problem.</summary>
    public static ContentResult<T> ReadFile<T>(string path, Func<ContentReader, JsonElement, T?> read,
        string? displayName = null, long maxBytes = DefaultMaxFileBytes, bool keepSound = false) where T : class
    {
        string name = displayName ?? path;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return Failed<T>(name, "the file does not exist");
            if (info.Length > maxBytes) return Failed<T>(name, $"the file is {info.Length} bytes; it may be at most {maxBytes} bytes");
            return ReadText(System.IO.File.ReadAllText(path), name, read, maxBytes, keepSound);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed<T>(name, $"the file cannot be read ({e.Message})");
        }
    }

    /// <summary>Read JSON text named <paramref name="file"/> in messages. With <paramref name="keepSound"/> the
    /// value is kept beside the problems (a reader that leaves out only what was broken).</summary>
    public static ContentResult<T> ReadText<T>(string json, string file, Func<ContentReader, JsonElement, T?> read,
        long maxBytes = DefaultMaxFileBytes, bool keepSound = false) where T : class
    {
        if (json.Length > maxBytes) return Failed<T>(file, $"the text is {json.Length} characters; it may be at most {maxBytes}");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, DocumentOptions); }
        catch (JsonException e) { return Failed<T>(file, Describe(e)); }
        using (doc)
        {
            var reader = new ContentReader(file);
            T? value = read(reader, doc.RootElement);
            return reader.Result(value, keepSound);
        }
    }

    /// <summary>The result of this reader: the value only when no problem was found.</summary>
    public ContentResult<T> Result<T>(T? value, bool keepSound = false) where T : class =>
        new() { Value = _problems.Count == 0 || keepSound ? value : null, Problems = _problems.ToList(), Warnings = _warnings.ToList() };

    public static ContentResult<T> Failed<T>(string file, string problem) where T : class =>
        new() { Problems = [new ContentProblem(file, "", problem)] };

    /// <summary>A parser's complaint in the file's words: line, column and what is wrong.</summary>
    public static string Describe(JsonException e)
    {
        string where = e.LineNumber is { } l ? $"line {l + 1}, column {(e.BytePositionInLine ?? 0) + 1}: " : "";
        string msg = e.Message;
        int cut = msg.IndexOf(" LineNumber", StringComparison.Ordinal);
        if (cut < 0) cut = msg.IndexOf(" Path:", StringComparison.Ordinal);
        return $"{where}not valid JSON ({(cut > 0 ? msg[..cut] : msg).TrimEnd('.', ' ')})";
    }

    // ---------------------------------------------------------------- problems

    public void Error(string path, string problem) => _problems.Add(new ContentProblem(File, path, problem));

    /// <summary>A remark that does not stop the file; the same remark is made once.</summary>
    public void Warn(string message)
    {
        if (_warned.Add(message)) _warnings.Add($"{File}: {message}");
    }

    /// <summary>Add problems found elsewhere (a record's own check) to this file's list.</summary>
    public void AddProblems(IEnumerable<ContentProblem> problems) => _problems.AddRange(problems);

    // ---------------------------------------------------------------- paths and shapes

    public static string At(string path, string key) => path.Length == 0 ? key : $"{path}.{key}";

    public static string Index(string path, int i) => $"{path}[{i}]";

    public bool IsObject(JsonElement e, string path, string? problem = null)
    {
        if (e.ValueKind == JsonValueKind.Object) return true;
        Error(path, problem ?? $"must be an object, got {Show(e)}");
        return false;
    }

    /// <summary>Unknown or repeated keys are problems.</summary>
    public void Keys(JsonElement e, string path, params string[] allowed)
    {
        if (e.ValueKind != JsonValueKind.Object) return;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (!seen.Add(p.Name)) Error(At(path, p.Name), "this key appears twice");
            else if (!allowed.Contains(p.Name)) Error(At(path, p.Name), $"unknown key '{p.Name}'; expected one of {string.Join(", ", allowed)}");
        }
    }

    /// <summary>The members of an object, each with its path; a repeated key is a problem and read once.</summary>
    public IEnumerable<(string name, JsonElement value, string path)> Members(JsonElement e, string path, int cap = int.MaxValue)
    {
        if (!IsObject(e, path)) yield break;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int n = 0;
        foreach (var p in e.EnumerateObject())
        {
            string at = At(path, p.Name);
            if (!seen.Add(p.Name)) { Error(at, "this key appears twice"); continue; }
            if (++n > cap) { Error(path, $"has more than {cap} entries"); yield break; }
            yield return (p.Name, p.Value, at);
        }
    }

    /// <summary>The items of a list, each with its path; a list over <paramref name="cap"/> is one problem and no items.</summary>
    public IEnumerable<(JsonElement item, string path)> Items(JsonElement e, string path, int cap = int.MaxValue)
    {
        if (e.ValueKind != JsonValueKind.Array) { Error(path, $"must be a list, got {Show(e)}"); yield break; }
        int n = e.GetArrayLength();
        if (n > cap) { Error(path, $"has {n} entries; at most {cap} are allowed"); yield break; }
        int i = 0;
        foreach (var item in e.EnumerateArray()) yield return (item, Index(path, i++));
    }

    /// <summary>The value of a key that must be there; its absence is a problem.</summary>
    public bool Need(JsonElement e, string path, string key, out JsonElement value)
    {
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out value)) return true;
        value = default;
        Error(At(path, key), "is missing (required)");
        return false;
    }

    // ---------------------------------------------------------------- values

    public string? Text(JsonElement e, string path, int maxLength = 4096)
    {
        if (e.ValueKind != JsonValueKind.String) { Error(path, $"must be text, got {Show(e)}"); return null; }
        string s = e.GetString()!;
        if (s.Length > maxLength) { Error(path, $"is {s.Length} characters long; at most {maxLength} are allowed"); return null; }
        return s;
    }

    /// <summary>Text that must not be empty or blank.</summary>
    public string? Name(JsonElement e, string path, int maxLength = 200)
    {
        var s = Text(e, path, maxLength);
        if (s != null && string.IsNullOrWhiteSpace(s)) { Error(path, "must not be empty"); return null; }
        return s;
    }

    public bool? Bool(JsonElement e, string path)
    {
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
        Error(path, $"must be true or false, got {Show(e)}");
        return null;
    }

    public int? Integer(JsonElement e, string path, int min = int.MinValue, int max = int.MaxValue)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int i))
        {
            Error(path, e.ValueKind == JsonValueKind.Number ? $"must be a whole number within ±2147483647, got {Show(e)}" : $"must be a whole number, got {Show(e)}");
            return null;
        }
        if (i < min || i > max)
        {
            Error(path, max == int.MaxValue ? $"must be at least {min}, got {i}" : $"must be from {min} to {max}, got {i}");
            return null;
        }
        return i;
    }

    public float? Number(JsonElement e, string path, float min = float.MinValue, float max = float.MaxValue, bool exclusiveMin = false)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
        {
            Error(path, $"must be a number, got {Show(e)}");
            return null;
        }
        if (d > max || d < min || (exclusiveMin && d <= min))
        {
            string range = max == float.MaxValue
                ? (exclusiveMin ? $"greater than {F(min)}" : $"at least {F(min)}")
                : exclusiveMin ? $"greater than {F(min)} and at most {F(max)}" : $"between {F(min)} and {F(max)}";
            Error(path, $"must be {range}, got {Show(e)}");
            return null;
        }
        return (float)d;
    }

    public float[]? Numbers(JsonElement e, string path, int count, float limit, string what)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
        {
            Error(path, $"must be {what}, got {Show(e)}");
            return null;
        }
        var v = new float[count];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > limit)
            {
                Error(path, item.ValueKind == JsonValueKind.Number ? $"must be {what} within ±{F(limit)}, got {Show(e)}" : $"must be {what}, got {Show(e)}");
                return null;
            }
            v[i++] = (float)d;
        }
        return v;
    }

    public Vector3? Vec3(JsonElement e, string path, float limit = float.MaxValue) =>
        Numbers(e, path, 3, limit, "three numbers [x, y, z]") is { } v ? new Vector3(v[0], v[1], v[2]) : null;

    public Vector2? Vec2(JsonElement e, string path, float limit = float.MaxValue) =>
        Numbers(e, path, 2, limit, "two numbers [x, y]") is { } v ? new Vector2(v[0], v[1]) : null;

    /// <summary>"#RRGGBB", "#RRGGBBAA", or [r, g, b] / [r, g, b, a] from 0 to 1 (emission may go brighter).</summary>
    public Color? Colour(JsonElement e, string path, float maxComponent = 1f)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            string s = e.GetString()!;
            string h = s.StartsWith('#') ? s[1..] : "";
            if ((h.Length == 6 || h.Length == 8) && h.All(Uri.IsHexDigit)) return Color.FromHex(s);
            Error(path, $"'{s}' is not a colour; write \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b] from 0 to 1");
            return null;
        }
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            var v = Numbers(e, path, e.GetArrayLength(), float.MaxValue, "a colour [r, g, b] or [r, g, b, a]");
            if (v == null) return null;
            for (int i = 0; i < v.Length; i++)
                if (v[i] < 0 || v[i] > (i == 3 ? 1f : maxComponent))
                {
                    Error(path, $"colour components must be from 0 to {F(i == 3 ? 1f : maxComponent)}, got {Show(e)}");
                    return null;
                }
            return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }
        Error(path, $"must be a colour (\"#RRGGBB\" or [r, g, b]), got {Show(e)}");
        return null;
    }

    public TEnum? Enum<TEnum>(JsonElement e, string path) where TEnum : struct, System.Enum
    {
        if (e.ValueKind == JsonValueKind.String && System.Enum.GetNames<TEnum>().Contains(e.GetString(), StringComparer.Ordinal))
            return System.Enum.Parse<TEnum>(e.GetString()!);
        Error(path, $"must be one of {string.Join(", ", System.Enum.GetNames<TEnum>())}, got {Show(e)}");
        return null;
    }

    /// <summary>An enumeration value by its exact name.</summary>
    public object? EnumValue(JsonElement e, Type type, string path)
    {
        var names = System.Enum.GetNames(type);
        if (e.ValueKind == JsonValueKind.String && names.Contains(e.GetString(), StringComparer.Ordinal))
            return System.Enum.Parse(type, e.GetString()!);
        Error(path, e.ValueKind == JsonValueKind.String
            ? $"'{e.GetString()}' is not one of {string.Join(", ", names)}"
            : $"must be one of {string.Join(", ", names)} (text), got {Show(e)}");
        return null;
    }

    // ---------------------------------------------------------------- optional members with defaults

    /// <summary>Whether <paramref name="key"/> is present; its absence is no problem (the default holds).</summary>
    public static bool Has(JsonElement obj, string key, out JsonElement value)
    {
        if (obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(key, out value)) return true;
        value = default;
        return false;
    }

    public string OptionalText(JsonElement obj, string path, string key, string fallback, int maxLength = 4096) =>
        Has(obj, key, out var v) ? Text(v, At(path, key), maxLength) ?? fallback : fallback;

    public int OptionalInt(JsonElement obj, string path, string key, int fallback, int min = int.MinValue, int max = int.MaxValue) =>
        Has(obj, key, out var v) ? Integer(v, At(path, key), min, max) ?? fallback : fallback;

    public float OptionalNumber(JsonElement obj, string path, string key, float fallback,
        float min = float.MinValue, float max = float.MaxValue, bool exclusiveMin = false) =>
        Has(obj, key, out var v) ? Number(v, At(path, key), min, max, exclusiveMin) ?? fallback : fallback;

    public bool OptionalBool(JsonElement obj, string path, string key, bool fallback) =>
        Has(obj, key, out var v) ? Bool(v, At(path, key)) ?? fallback : fallback;

    // ---------------------------------------------------------------- showing values

    public static string F(float v) => v is float.MaxValue or float.MinValue ? (v > 0 ? "any" : "-any") : v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>The value as written, shortened for a message.</summary>
    public static string Show(JsonElement e)
    {
        string raw = e.ValueKind switch
        {
            JsonValueKind.Undefined => "nothing",
            JsonValueKind.Object => "an object",
            JsonValueKind.Array when e.GetArrayLength() > 8 => $"a list of {e.GetArrayLength()}",
            _ => e.GetRawText(),
        };
        raw = string.Join(' ', raw.Split((char[])['\r', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries));
        return raw.Length > 60 ? raw[..57] + "..." : raw;
    }
}
