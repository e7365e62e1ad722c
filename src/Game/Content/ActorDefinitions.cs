using System.Reflection;
using System.Text.Json;

namespace Holdout.Game;

/// <summary>One soldier of the actor file: what the template builds and the designer values of its parts.</summary>
public sealed class ActorDefinition
{
    public required string Id { get; init; }
    public string ObjectName { get; init; } = "Enemy";
    public string Model { get; init; } = "";
    /// <summary>The side: 2 is hostile to the player, 1 the player's own.</summary>
    public int Faction { get; init; } = 2;
    /// <summary>Animated by cross-fading four legacy clips instead of the animator's flags.</summary>
    public bool LegacyClips { get; init; }
    /// <summary>Values per part ("agent", "health", "gun", "ragdoll", "ai"), the base actor's first.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<(MemberInfo member, object? value)>> Parts { get; init; } =
        new Dictionary<string, IReadOnlyList<(MemberInfo, object?)>>();

    public IReadOnlyList<(MemberInfo member, object? value)> Part(string part) =>
        Parts.TryGetValue(part, out var list) ? list : [];

    /// <summary>The brain's designer settings as the file gives them (the side is <see cref="Faction"/>).</summary>
    public AISettings Brain
    {
        get
        {
            var settings = new AISettings { factionNum = Faction };
            DesignerValues.Apply(settings, Part("ai"));
            return settings;
        }
    }

    /// <summary>The value the file gives a part's field (the last one wins), or the fallback.</summary>
    public T Value<T>(string part, string field, T fallback)
    {
        var list = Part(part);
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].member.Name == field && list[i].value is T t) return t;
        return fallback;
    }
}

/// <summary>The actor file (content/actors/soldiers.json): the soldier variants the templates build, with the
/// hit points, gun, speeds and ranges of each. The one place these values are written.</summary>
public sealed class ActorDefinitions
{
    public const string File = "actors/soldiers.json";
    public const long MaxFileBytes = 256 * 1024;
    public const int MaxActors = 64;

    /// <summary>The parts an actor sets, by the key the file uses.</summary>
    public static readonly IReadOnlyDictionary<string, Type> PartTypes = new Dictionary<string, Type>
    {
        ["agent"] = typeof(NavMeshAgent),
        ["health"] = typeof(CharacterHealth),
        ["gun"] = typeof(NpcGunner),
        ["ragdoll"] = typeof(Ragdoll),
        ["ai"] = typeof(AISettings),
    };

    private static readonly Dictionary<string, string> SetElsewhere = new()
    {
        ["factionNum"] = "the side is the actor's 'faction'; give it there",
        ["rounds"] = "a gun starts with a full magazine ('magazineSize')",
    };

    public IReadOnlyDictionary<string, ActorDefinition> Actors { get; }
    public float HeadMultiplier { get; }
    public float LimbMultiplier { get; }

    private ActorDefinitions(Dictionary<string, ActorDefinition> actors, float head, float limb)
    {
        Actors = actors; HeadMultiplier = head; LimbMultiplier = limb;
    }

    public ActorDefinition? Find(string id) => Actors.TryGetValue(id, out var a) ? a : null;

    // ---- the shipped file ----

    // Read once per world (a new world reads the file again).
    private sealed class ReadOnce { public readonly Dictionary<string, ContentResult<ActorDefinitions>> Loaded = new(); }
    private static Dictionary<string, ContentResult<ActorDefinitions>> Loaded => Holdout.Engine.World.Current.Get<ReadOnce>().Loaded;

    /// <summary>The file in the content folder, read once per run (every user holds the same assets); a broken
    /// file is logged once, problem by problem, and then answers null.</summary>
    public static ActorDefinitions? Shipped => ShippedRead() is { Ok: true } r ? r.Value : null;

    /// <summary>What the shipped file holds that is sound, even when other entries are broken: the game builds
    /// what it can from it (logged once with <see cref="Shipped"/>).</summary>
    public static ActorDefinitions? ShippedSound => ShippedRead().Value;

    private static ContentResult<ActorDefinitions> ShippedRead()
    {
        string path = Path.GetFullPath(Resources.ContentPath(File));
        lock (Loaded)
        {
            if (!Loaded.TryGetValue(path, out var read))
                Loaded[path] = read = ContentReader.ReadFile(path, Read, null, MaxFileBytes, keepSound: true).Logged();
            return read;
        }
    }

    public static ContentResult<ActorDefinitions> ReadFile(string path, string? displayName = null) =>
        ContentReader.ReadFile(path, Read, displayName, MaxFileBytes);

    public static ContentResult<ActorDefinitions> ReadText(string json, string file) =>
        ContentReader.ReadText(json, file, Read, MaxFileBytes);

    // ---- reading ----

    private static ActorDefinitions? Read(ContentReader r, JsonElement root)
    {
        if (!r.IsObject(root, "", "the file must hold one object with an 'actors' table")) return null;
        r.Keys(root, "", "hitZones", "actors");
        float head = 2.5f, limb = 0.7f;
        if (ContentReader.Has(root, "hitZones", out var hz))
        {
            r.Keys(hz, "hitZones", "head", "limb");
            // The kit makes a head deal at least double; a factor below that would be silently raised.
            head = r.OptionalNumber(hz, "hitZones", "head", head, 2f, 100f);
            limb = r.OptionalNumber(hz, "hitZones", "limb", limb, 0f, 100f);
        }
        var raw = new Dictionary<string, (JsonElement e, string path)>(StringComparer.Ordinal);
        if (r.Need(root, "", "actors", out var table))
            foreach (var (id, e, path) in r.Members(table, "actors", MaxActors))
            {
                if (id.Length == 0) { r.Error(path, "an actor needs a name"); continue; }
                if (r.IsObject(e, path)) raw[id] = (e, path);
            }
        var actors = new Dictionary<string, ActorDefinition>(StringComparer.Ordinal);
        foreach (var id in raw.Keys)
            if (Resolve(r, id, raw, actors, []) is { } a) actors[id] = a;
        return new ActorDefinitions(actors, head, limb);
    }

    private static ActorDefinition? Resolve(ContentReader r, string id, Dictionary<string, (JsonElement e, string path)> raw,
        Dictionary<string, ActorDefinition> done, HashSet<string> visiting)
    {
        if (done.TryGetValue(id, out var ready)) return ready;
        var (e, path) = raw[id];
        if (!visiting.Add(id)) { r.Error(ContentReader.At(path, "base"), $"'{id}' is its own base (through {string.Join(", ", visiting)})"); return null; }
        r.Keys(e, path, ["base", "objectName", "model", "faction", "legacyClips", .. PartTypes.Keys]);
        int before = r.ProblemCount;
        ActorDefinition? parent = null;
        if (ContentReader.Has(e, "base", out var b) && r.Name(b, ContentReader.At(path, "base")) is { } baseId)
        {
            if (!raw.ContainsKey(baseId)) r.Error(ContentReader.At(path, "base"), $"no actor '{baseId}' in this file");
            else if (Resolve(r, baseId, raw, done, visiting) is { } p) { parent = p; done[baseId] = p; }
            else r.Error(ContentReader.At(path, "base"), $"its base '{baseId}' has problems (above)");
        }
        var parts = new Dictionary<string, IReadOnlyList<(MemberInfo, object?)>>();
        foreach (var (key, type) in PartTypes)
        {
            var list = new List<(MemberInfo, object?)>(parent?.Part(key) ?? []);
            if (ContentReader.Has(e, key, out var block))
                list.AddRange(DesignerValues.ReadFields(r, block, type, ContentReader.At(path, key), SetElsewhere));
            parts[key] = list;
        }
        string model = r.OptionalText(e, path, "model", parent?.Model ?? "", 400);
        if (model.Length == 0) r.Error(ContentReader.At(path, "model"), "is missing: every soldier needs its model file");
        var actor = new ActorDefinition
        {
            Id = id,
            ObjectName = r.OptionalText(e, path, "objectName", parent?.ObjectName ?? id, 200),
            Model = model,
            Faction = r.OptionalInt(e, path, "faction", parent?.Faction ?? 2, 1, 2),
            LegacyClips = r.OptionalBool(e, path, "legacyClips", parent?.LegacyClips ?? false),
            Parts = parts,
        };
        Validate(r, actor, path);
        visiting.Remove(id);
        return r.ProblemCount == before ? actor : null;
    }

    /// <summary>Rules across fields: a burst cannot be shorter at most than at least, an enemy must stop to shoot
    /// within the range at which it attacks, and moving takes a speed above 0.</summary>
    private static void Validate(ContentReader r, ActorDefinition a, string path)
    {
        int burstMin = a.Value("gun", "burstMin", 2), burstMax = a.Value("gun", "burstMax", 4);
        if (burstMin < 1 || burstMax < burstMin)
            r.Error(ContentReader.At(path, "gun"), $"a burst of burstMin {burstMin} to burstMax {burstMax} rounds: burstMin must be at least 1 and at most burstMax");
        if (a.Value("gun", "magazineSize", 30) < 1) r.Error(ContentReader.At(path, "gun.magazineSize"), "must be at least 1");
        var brain = a.Brain;
        float shoot = brain.shootRange, attack = brain.attackRange;
        if (shoot <= 0 || shoot > attack)
            r.Error(ContentReader.At(path, "ai"), $"shootRange {shoot} must be above 0 and no more than attackRange {attack}");
        if (brain.walkSpeed <= 0 || brain.runSpeed <= 0)
            r.Error(ContentReader.At(path, "ai"), "walkSpeed and runSpeed must be above 0");
        if (a.Value("health", "hitPoints", 100f) <= 0) r.Error(ContentReader.At(path, "health.hitPoints"), "must be above 0");
    }
}
