using System.Reflection;

namespace Holdout.Game;

// A level file read and checked: everything the builder needs, already converted and resolved, so the
// build itself cannot meet a bad value half-way. See docs/reference/levels-content.md.

/// <summary>A whole level, checked.</summary>
public sealed class LevelData
{
    public required string Source { get; init; }
    public string Name { get; init; } = "";
    public IReadOnlyDictionary<string, Material> Materials { get; init; } = new Dictionary<string, Material>();
    public SunData? Sun { get; init; }
    public RenderData? Render { get; init; }
    public IReadOnlyList<GeometryData> Geometry { get; init; } = [];
    public IReadOnlyList<PropData> Props { get; init; } = [];
    public IReadOnlyList<SpawnData> Spawns { get; init; } = [];
    public IReadOnlyList<WaypointData> Waypoints { get; init; } = [];
    public IReadOnlyList<ObjectData> Objects { get; init; } = [];
    /// <summary>The level's own templates, by name.</summary>
    public IReadOnlyDictionary<string, LevelTemplateData> Templates { get; init; } = new Dictionary<string, LevelTemplateData>();
}

public sealed record SunData(Vector3 Direction, Color Color, float Intensity, bool CastShadows);

public sealed record RenderData(Color Ambient, Color SkyTop, Color SkyHorizon, Color FogColor, float FogStart, float FogEnd);

public enum GeometryShape { Box, Cylinder, Ramp }

/// <summary>A static solid: drawn, batched, and (unless turned off) a box collider on its layer.</summary>
public sealed record GeometryData(string Name, GeometryShape Shape, Vector3 Position, Quaternion Rotation, Vector3 Size,
    Material Material, string MaterialName, bool Collider, int Layer, string JsonPath);

/// <summary>A composite prop from the prefab list (crate, barrel, container...).</summary>
public sealed record PropData(string Name, string Prefab, Vector3 Position, float Yaw, Material? Material, string JsonPath);

/// <summary>A point with a name (spawn points, waypoints).</summary>
public sealed record PointData(string Name, Vector3 Position, float Yaw, string JsonPath);

/// <summary>One player spawn point and the enemy spawn group that belongs to it.</summary>
public sealed record SpawnData(string Name, PointData Player, string GroupName, IReadOnlyList<PointData> Enemies, string JsonPath);

public sealed record WaypointData(PointData Point, IReadOnlyList<ComponentData> Components);

/// <summary>A scene object: made fresh or from a named template, with components and designer values.</summary>
public sealed record ObjectData(
    string Name,
    string Path,
    string? Template,
    Vector3 Position,
    Quaternion Rotation,
    Vector3 Scale,
    bool Active,
    int? Layer,
    IReadOnlyList<ComponentData> Components,
    IReadOnlyList<ObjectData> Children,
    string JsonPath);

/// <summary>A component to add (or, on a template's root that already has one, to fill) with designer values.</summary>
public sealed record ComponentData(string TypeName, Type Type, IReadOnlyList<FieldData> Fields, string JsonPath);

/// <summary>One designer value for a public field or settable property.</summary>
public sealed record FieldData(MemberInfo Member, LevelValue Value, string JsonPath)
{
    public Type MemberType => Member is FieldInfo f ? f.FieldType : ((PropertyInfo)Member).PropertyType;

    public void Set(object target, object? value)
    {
        if (Member is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)Member).SetValue(target, value);
    }
}

/// <summary>A designer value as read: a constant, or something resolved when the objects exist.</summary>
public abstract record LevelValue;

public sealed record ConstantValue(object? Value) : LevelValue;

/// <summary>A scene object named by its path in the file ("Ambush/Raider 1"); the field takes the object,
/// its transform or one of its components, by the field's type.</summary>
public sealed record ObjectRefValue(string Path, Type Target) : LevelValue;

/// <summary>A template named in the registry.</summary>
public sealed record TemplateRefValue(string Name) : LevelValue;

/// <summary>One of the level's own templates: a registered template (<see cref="Base"/>) with this level's designer
/// values on its root's components (the level's enemy: its hit points, its gun, its sight). Objects and template
/// fields of the file name it like any template.</summary>
public sealed record LevelTemplateData(string Name, string Base, IReadOnlyList<ComponentData> Components, string JsonPath);

public sealed record ListValue(Type CollectionType, Type ElementType, IReadOnlyList<LevelValue> Items) : LevelValue;

/// <summary>The names of the objects every mission level provides.</summary>
public static class LevelNames
{
    public const string PlayerSpawnPoints = "PlayerSpawnPoints";
    public const string EnemySpawnPointGroups = "EnemySpawnPointGroups";
    public const string PlayerWaypoints = "PlayerWaypoints";
    public const string GameUI = "GameUI";
    public const string NpcManager = "NPC Manager";
    public const string Geometry = "Level Geometry";
    public const string Props = "Props";
    public const string Sun = "Sun";

    /// <summary>Component types the level's own sections put on their objects.</summary>
    public const string PointGroupType = "PointGroup";
    public const string WaypointPathType = "WaypointPath";
    public const string MissionControllerType = "LevelManager";
    public const string SpawnerType = "EnemySpawner";
    public const string NpcRosterType = "NpcRoster";

    /// <summary>Names the builder gives its own root objects; file objects may not take them.</summary>
    public static readonly IReadOnlySet<string> Reserved = new HashSet<string>
    {
        PlayerSpawnPoints, EnemySpawnPointGroups, PlayerWaypoints, Geometry, Props, Sun,
    };
}
