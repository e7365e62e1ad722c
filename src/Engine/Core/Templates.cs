namespace Holdout.Engine;

/// <summary>Templates by name, so data (level files) can name what to instantiate ("Player", "Enemy").
/// Each part of the game registers its own at set-up; once set-up is over the registry is marked
/// complete, and from then on a name that is not here is a mistake in the data rather than a part
/// that has not registered yet.</summary>
public static class Templates
{
    /// <summary>The host's templates, kept over a reset.</summary>
    private sealed class Registry { public readonly Dictionary<string, Template> ByName = new(StringComparer.Ordinal); public bool IsComplete; }
    private static Registry S => World.Current.Session.Get<Registry>();
    private static Dictionary<string, Template> ByName => S.ByName;

    /// <summary>Every template the game provides has been registered (set at the end of game set-up).</summary>
    public static bool IsComplete { get => S.IsComplete; private set => S.IsComplete = value; }

    public static IReadOnlyCollection<string> Names => ByName.Keys;

    /// <summary>Register (or replace) a template under <paramref name="name"/>.</summary>
    public static void Register(string name, Template template)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(template);
        ByName[name] = template;
    }

    /// <summary>Register a template under its own name.</summary>
    public static void Register(Template template) => Register(template.Name, template);

    public static bool Unregister(string name) => ByName.Remove(name);

    public static bool Has(string name) => ByName.ContainsKey(name);

    /// <summary>The template of that name, or null.</summary>
    public static Template? Get(string name) => ByName.GetValueOrDefault(name);

    public static bool TryGet(string name, out Template template)
    {
        template = ByName.GetValueOrDefault(name)!;
        return template != null;
    }

    /// <summary>Called once set-up has registered everything.</summary>
    public static void MarkComplete() => IsComplete = true;

    /// <summary>Forget every template (tests).</summary>
    public static void Clear()
    {
        ByName.Clear();
        IsComplete = false;
    }
}
