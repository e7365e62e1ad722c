using System.Reflection;

namespace Holdout.Engine;

/// <summary>One `Type.field=value` designer-value override from the command line (`--set`), applied to every
/// component of that type as it is created. The value goes through <see cref="DesignerValues"/>, the same
/// rules as a level file's.</summary>
public sealed class FieldOverride
{
    public string TypeName { get; }
    public string FieldName { get; }
    public string Value { get; }
    private readonly MemberInfo _member;
    private readonly object? _converted;

    private FieldOverride(string typeName, string fieldName, string value, MemberInfo member, object? converted)
    {
        TypeName = typeName; FieldName = fieldName; Value = value; _member = member; _converted = converted;
    }

    /// <summary>Parse `Type.field=value` against the component types of the given assemblies.
    /// Throws ArgumentException naming the unknown type or field or the bad value.</summary>
    public static FieldOverride Parse(string text, IEnumerable<Assembly> assemblies)
    {
        int eq = text.IndexOf('=');
        int dot = eq > 0 ? text.LastIndexOf('.', eq - 1) : -1;
        if (eq <= 0 || dot <= 0) throw new ArgumentException($"--set '{text}': expected Type.field=value.");
        string typeName = text[..dot], field = text[(dot + 1)..eq], value = text[(eq + 1)..];
        Type? type = null;
        foreach (var asm in assemblies)
        {
            Type[] types;
            try { types = asm.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            type = types.FirstOrDefault(t => t.Name == typeName && typeof(Component).IsAssignableFrom(t));
            if (type != null) break;
        }
        if (type == null) throw new ArgumentException($"--set: unknown component type '{typeName}'.");
        var member = DesignerValues.Member(type, field);
        if (member == null) throw new ArgumentException($"--set: '{typeName}' has no designer field '{field}'.");
        Type target = DesignerValues.TypeOf(member);
        if (!DesignerValues.IsScalar(target))
            throw new ArgumentException($"--set {typeName}.{field}: a {target.Name} cannot be given on the command line.");
        if (!DesignerValues.TryReadText(value, target, "--set", out var converted, out var problem))
            throw new ArgumentException($"--set {typeName}.{field}: '{value}' is not a valid {target.Name} ({problem}).");
        return new FieldOverride(typeName, field, value, member, converted);
    }

    internal void Apply(Component c) => DesignerValues.Assign(c, _member, _converted);
}
