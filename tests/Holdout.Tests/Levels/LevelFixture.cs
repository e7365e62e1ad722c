/*
 * Supplies level tests with one JSON level, a component whose fields take the values it sets, and
 * the options that read and build it. Tests pass the constant text to Read, or text that Mutate
 * made from an edited copy of its tree. The level places a ProbeCrate and the read options check
 * template names against the registry, so RegisterTemplates has to run before Read for that name
 * to be found, and UnregisterTemplates takes it out again. Probes note their state in a list owned
 * by the current world as they wake.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Holdout.Tests.Levels;

/// <summary>A component with one field of every kind a level file can set; records what it held when it woke.</summary>
public sealed class LevelProbe : Component
{
    /// <summary>
    /// The level text sets these fields by name, as in "count": 7, so renaming one here means
    /// renaming its key in Json too.
    /// </summary>
    public int count;
    public float speed;
    public string label = "";
    public bool flag;
    public Vector3 offset;
    public Color tint;
    public SurfacePattern pattern;
    /// <summary>
    /// Written in the level as a key of its "materials" section, here "wall".
    /// </summary>
    public Material? look;
    public Template? spawnTemplate;
    /// <summary>
    /// Written as a path of object names from a root downwards, such as "Sleepers/Sleeper"; that
    /// object is inactive in the fixture.
    /// </summary>
    public GameObject? target;
    public Transform? anchor;
    public List<Transform> points = new();
    public List<GameObject> sleepers = new();
    /// <summary>
    /// The path names an object, not a component: "PlayerWaypoints/Ambush" carries a LevelProbe of
    /// its own, with count 2, for this field to point at.
    /// </summary>
    public LevelProbe? other;
    public BoxCollider? box;
    public float[] delays = [];
    public Dictionary<string, int> table = new();
    public int ReadOnlyValue { get; } = 3;

    /// <summary>
    /// The list is fetched through World.Current on each call, so records belong to one world and
    /// do not carry over into another.
    /// </summary>
    public static List<(string name, int count, string label)> Woken => World.Current.Get<Book>().Woken;
    private sealed class Book { public readonly List<(string name, int count, string label)> Woken = new(); }

    /// <summary>
    /// Copies the values as they stand at this moment, so a field set after waking does not show in
    /// the record.
    /// </summary>
    protected override void Awake() => Woken.Add((Name, count, label));
}

/// <summary>The fixture level and the options that read it with the test's own component types.</summary>
internal static class LevelFixture
{
    public const string FileName = "fixture.json";
    public const string CrateTemplate = "ProbeCrate";

    /// <summary>
    /// "LevelProbe" is defined in the test assembly and is in the list only because that assembly
    /// is appended to the game's own.
    /// </summary>
    public static IReadOnlyList<Assembly> Assemblies => [.. GameSetup.ComponentAssemblies, typeof(LevelProbe).Assembly];

    public static LevelReadOptions ReadOptions => new() { ComponentAssemblies = Assemblies, CheckTemplates = true, TemplateExists = Templates.Has };

    public static LevelBuildOptions BuildOptions => new() { ComponentAssemblies = Assemblies, TemplatesComplete = true };

    /// <summary>Register the fixture's template: a root with a probe (count 1) and one child.</summary>
    public static void RegisterTemplates()
    {
        Templates.Register(new Template(CrateTemplate, () =>
        {
            var root = new GameObject("ProbeCrate root");
            // Differs from the 99 that the level's crate entry gives, so a test can tell the
            // template's value from the override.
            root.AddComponent<LevelProbe>().count = 1;
            _ = new GameObject("Lid", root.Transform);
            return root;
        }));
    }

    public static void UnregisterTemplates() => Templates.Unregister(CrateTemplate);

    /// <summary>
    /// Only null selects the unchanged fixture; an empty string goes to the reader as it is.
    /// </summary>
    public static LevelReadResult Read(string? json = null) => LevelFileReader.Read(json ?? Json, FileName, ReadOptions);

    /// <summary>The fixture with a change made to its JSON tree.</summary>
    public static string Mutate(Action<JsonObject> change)
    {
        // The parser rejects comments and trailing commas by default and the fixture has both.
        // Each call parses a new tree, so changes never reach another test; the returned text has
        // lost the comment and the extra commas.
        var root = JsonNode.Parse(Json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
        change(root);
        return root.ToJsonString();
    }

    /// <summary>
    /// Searches top-level entries only: "Probe" is found, while "Sleeper", a child of "Sleepers",
    /// makes First throw. The result is the live node, so editing it inside Mutate changes the
    /// output.
    /// </summary>
    public static JsonObject Obj(JsonObject root, string name) =>
        root["objects"]!.AsArray().Select(n => n!.AsObject()).First(o => (string?)o["name"] == name);

    /// <summary>
    /// Names here are cross-referenced: "EnemySpawnPointGroups/B/Gate" relies on spawn "B" having
    /// an enemy called "Gate". Colours appear both as hex strings and as arrays, and enemy points
    /// both as bare positions and as named objects.
    /// </summary>
    public const string Json = """
    // A small level with one of everything the format has.
    {
      "name": "Fixture",
      "materials": {
        "floor": {"color": "#808080", "pattern": "Concrete", "patternScale": 0.5},
        "wall": {"color": [0.6, 0.3, 0.2], "pattern": "Brick"},
        "glow": {"color": "#FFEEAA", "emission": [2.0, 1.5, 0.5], "unlit": true},
      },
      "sun": {"direction": [0, -1, 1], "color": "#FFCC88", "intensity": 1.3, "castShadows": false},
      "renderSettings": {"ambient": "#404050", "skyTop": "#102040", "skyHorizon": "#C08060", "fogColor": "#A09080", "fogStart": 10, "fogEnd": 90},
      "geometry": [
        {"name": "Floor", "position": [0, -0.25, 0], "size": [40, 0.5, 40], "material": "floor"},
        {"name": "Wall", "position": [0, 1.5, 10], "size": [20, 3, 0.5], "rotation": [0, 90, 0], "material": "wall"},
        {"name": "Pillar", "shape": "cylinder", "position": [5, 1.5, 0], "size": [0.8, 3, 0.8], "material": "wall"},
        {"name": "Ramp", "shape": "ramp", "from": [-6, 0, -4], "to": [-6, 1.5, 2], "width": 2, "material": "floor"},
        {"name": "Stripe", "position": [0, 0.01, 0], "size": [1, 0.01, 8], "material": "glow", "collider": false},
        {"shape": "box", "position": [12, 0.5, -12], "size": [1, 1, 1], "material": "wall"}
      ],
      "props": [
        {"prefab": "crate", "position": [3, 0, -3], "yaw": 30},
        {"prefab": "container", "name": "Box car", "position": [-12, 0, 8], "material": "wall"}
      ],
      "spawns": [
        {"name": "A", "player": {"position": [0, 0, -8], "yaw": 90}, "enemies": [[10, 0, 14], [-10, 0, 14]]},
        {"name": "B", "player": {"position": [8, 0, 0], "yaw": -90},
         "enemies": [{"name": "Gate", "position": [-14, 0, -14]}, [14, 0, -14], [0, 0, 15]]}
      ],
      "playerWaypoints": [
        {"position": [0, 0, -5]},
        {"name": "Ambush", "position": [0, 0, 5], "components": {"LevelProbe": {"count": 2}}}
      ],
      "objects": [
        {"name": "NPC Manager", "components": {"NpcRoster": {}}},
        {"name": "GameUI"},
        {"name": "Sleepers", "children": [
          {"name": "Sleeper", "position": [1, 0, 1], "active": false, "components": {"LevelProbe": {"label": "asleep"}}}
        ]},
        {"name": "Probe", "position": [2, 0, 3], "yaw": 45, "layer": "Default", "components": {
          "LevelProbe": {
            "count": 7, "speed": 2.5, "label": "hello", "flag": true, "offset": [1, 2, 3], "tint": "#FF000080",
            "pattern": "Camo", "look": "wall", "spawnTemplate": "ProbeCrate", "target": "Sleepers/Sleeper",
            "anchor": "PlayerSpawnPoints/B", "points": ["EnemySpawnPointGroups/B/Gate", "PlayerWaypoints/Ambush"],
            "sleepers": ["Sleepers/Sleeper"], "other": "PlayerWaypoints/Ambush", "delays": [1, 2.5]
          }
        }},
        {"name": "Crate from template", "template": "ProbeCrate", "position": [0, 0, 4], "components": {"LevelProbe": {"count": 99}}},
        {"name": "Level", "active": false, "components": {
          "LevelManager": {"rewardPerKill": 10, "rewardPerHeadshot": 5},
          "EnemySpawner": {"maxSpawnDelay": 5, "minSpawnDelay": 1, "timeToReachMinDelay": 20}
        }}
      ]
    }
    """;
}
