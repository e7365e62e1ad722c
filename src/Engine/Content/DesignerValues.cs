using System.Reflection;
using System.Text.Json;

namespace Holdout.Engine;

/// <summary>The one converter of designer values: the fields a designer may set on a component or a record
/// and how a written value becomes the field's value. Level files, the actor and weapon definitions and
/// <c>--set</c> all go through it, so a value that one accepts the others accept too.
/// <para>Rules: a designer field is a public instance field, or a public property with a public setter;
/// text is text; a flag is true/false (or 1/0); a whole number must fit 32 bits; a number must be finite;
/// an enumeration value is its exact name; a vector is [x, y, z] ([x, y] for two); a rotation is Euler
/// angles [x, y, z] in degrees; a colour is "#RRGGBB(AA)" or [r, g, b(, a)].</para>
/// <para>The text form (<c>--set Type.field=value</c>) is read as JSON first; a value that is not JSON is
/// taken as text (so <c>show=interstitial</c> and enum names need no quotes), and "x,y,z" as a list.</para></summary>
public static class DesignerValues
{
    /// <summary>A public instance field, or a public property with a public setter, of that exact name.</summary>
    public static MemberInfo? Member(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var field = type.GetField(name, flags);
        if (field != null && !field.IsInitOnly && !field.IsLiteral) return field;
        var prop = type.GetProperty(name, flags);
        if (prop != null && prop.GetIndexParameters().Length == 0 && prop.SetMethod is { IsPublic: true }) return prop;
        return null;
    }

    public static Type TypeOf(MemberInfo member) => member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;

    public static void Assign(object target, MemberInfo member, object? value)
    {
        if (member is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)member).SetValue(target, value);
    }

    /// <summary>Whether values of this type are written directly (not references to other things).</summary>
    public static bool IsScalar(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t == typeof(string) || t == typeof(bool) || t == typeof(int) || t == typeof(float) || t == typeof(double) || t.IsEnum ||
               t == typeof(Vector3) || t == typeof(Vector2) || t == typeof(Quaternion) || t == typeof(Color);
    }

    /// <summary>Convert a written value for a field of type <paramref name="target"/>; a problem goes to
    /// <paramref name="reader"/> at <paramref name="path"/> and gives false. Only scalar types (<see cref="IsScalar"/>).</summary>
    public static bool TryRead(ContentReader reader, JsonElement e, Type target, string path, out object? value)
    {
        value = null;
        var nullable = Nullable.GetUnderlyingType(target);
        if (nullable != null)
        {
            if (e.ValueKind == JsonValueKind.Null) return true;
            target = nullable;
        }
        if (e.ValueKind == JsonValueKind.Null && target == typeof(string)) return true;
        int before = reader.ProblemCount;
        value = target switch
        {
            _ when target == typeof(string) => reader.Text(e, path),
            _ when target == typeof(bool) => Flag(reader, e, path),
            _ when target == typeof(int) => reader.Integer(e, path),
            _ when target == typeof(float) => reader.Number(e, path),
            _ when target == typeof(double) => reader.Number(e, path) is { } d ? (double)d : null,
            _ when target.IsEnum => reader.EnumValue(e, target, path),
            _ when target == typeof(Vector3) => reader.Vec3(e, path),
            _ when target == typeof(Vector2) => reader.Vec2(e, path),
            _ when target == typeof(Quaternion) => reader.Vec3(e, path, 3600f) is { } eu ? Quat.Euler(eu) : null,
            _ when target == typeof(Color) => reader.Colour(e, path, maxComponent: 8f),
            _ => Unsupported(reader, target, path),
        };
        return reader.ProblemCount == before && value != null;
    }

    private static object? Flag(ContentReader reader, JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i) && i is 0 or 1) return i == 1;
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
        reader.Error(path, $"must be true or false (or 1 or 0), got {ContentReader.Show(e)}");
        return null;
    }

    private static object? Unsupported(ContentReader reader, Type target, string path)
    {
        reader.Error(path, $"a value of type {target.Name} cannot be written here");
        return null;
    }

    /// <summary>The text form of a value (the command line's): JSON if it is JSON, else text, "a,b,c" a list.</summary>
    public static bool TryReadText(string text, Type target, string what, out object? value, out string? problem)
    {
        var reader = new ContentReader(what);
        using var doc = TextAsJson(text, target);
        bool ok = TryRead(reader, doc.RootElement, target, "", out value);
        problem = ok ? null : reader.Problems[0].Problem;
        return ok;
    }

    private static JsonDocument TextAsJson(string text, Type target)
    {
        var t = Nullable.GetUnderlyingType(target) ?? target;
        if (t == typeof(string) || t.IsEnum) return JsonDocument.Parse(JsonSerializer.Serialize(text));
        try { return JsonDocument.Parse(text, ContentReader.DocumentOptions); }
        catch (JsonException)
        {
            if (text.Contains(','))
                try { return JsonDocument.Parse($"[{text}]"); } catch (JsonException) { }
            return JsonDocument.Parse(JsonSerializer.Serialize(text));
        }
    }

    /// <summary>Set designer fields of <paramref name="target"/> from a JSON object {field: value}. Unknown
    /// fields and fields that cannot be written are problems; <paramref name="excluded"/> names fields that
    /// another place sets (with the reason). Returns the values read, to apply again to other instances.</summary>
    public static List<(MemberInfo member, object? value)> ReadFields(ContentReader reader, JsonElement obj, Type type, string path,
        IReadOnlyDictionary<string, string>? excluded = null)
    {
        var list = new List<(MemberInfo, object?)>();
        foreach (var (name, e, at) in reader.Members(obj, path))
        {
            if (excluded != null && excluded.TryGetValue(name, out var why)) { reader.Error(at, why); continue; }
            var member = Member(type, name);
            if (member == null) { reader.Error(at, $"'{type.Name}' has no designer field '{name}'"); continue; }
            var t = TypeOf(member);
            if (!IsScalar(t)) { reader.Error(at, $"'{type.Name}.{name}' is set by the game, not by content"); continue; }
            if (TryRead(reader, e, t, at, out var v)) list.Add((member, v));
        }
        return list;
    }

    public static void Apply(object target, IEnumerable<(MemberInfo member, object? value)> values)
    {
        foreach (var (m, v) in values) Assign(target, m, v);
    }
}
