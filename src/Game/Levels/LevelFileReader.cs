/*
 * Turns the JSON text of a level into a checked LevelData, or into a list of problems that each
 * carry a JSON path. ReadFile guards disk access and size, then hands over to Read, which parses
 * the text, makes one reader for it and lets the problem count decide the result. ReadLevel takes
 * the sections in an order that matters: the palette first, then the level's templates, then what
 * names them. Object paths and references gather in shared fields on the way and are compared
 * after the objects, so a reference may point forward. ComponentTypeIndex finds component types by
 * reflection.
 */
using System.Reflection;
using System.Text.Json;

namespace Holdout.Game;

/// <summary>What the reader checks names against.</summary>
public sealed class LevelReadOptions
{
    /// <summary>Where component types named in the file are looked up (by simple or full name).</summary>
    public IReadOnlyList<Assembly> ComponentAssemblies { get; init; } = GameSetup.ComponentAssemblies;

    /// <summary>Whether template names are checked now. Only once every part of the game has registered its
    /// templates (after game set-up) is a name that is not there a mistake; before that it is left to the build.</summary>
    public bool CheckTemplates { get; init; } = Templates.IsComplete;

    /// <summary>Whether a template of that name exists.</summary>
    public Func<string, bool> TemplateExists { get; init; } = Templates.Has;
}

/// <summary>The result of reading a level file: the level, or every problem found (never both).</summary>
public sealed class LevelReadResult
{
    /// <summary>
    /// Null as soon as one problem was counted, even though ReadLevel may have assembled a level by
    /// then. Callers should test Ok or Level before use.
    /// </summary>
    public LevelData? Level { get; init; }
    public IReadOnlyList<ContentProblem> Errors { get; init; } = [];
    /// <summary>
    /// Passed on by Read whether or not the level was accepted, and without influence on Ok.
    /// Results made by Fail leave the list empty, because no reader had run yet.
    /// </summary>
    public IReadOnlyList<string> Warnings { get; init; } = [];
    public bool Ok => Level != null && Errors.Count == 0;
}

/// <summary>Reads and checks a level file (JSON, comments and trailing commas allowed). Every problem is
/// collected with the file, the JSON path and what is wrong; a file with any problem gives no level.</summary>
public sealed class LevelFileReader
{
    // Caps: a level is hand-made; anything past these is a broken or hostile file, not a bigger level.
    public const long MaxFileBytes = 4 * 1024 * 1024;
    /// <summary>
    /// MaxObjects counts scene objects over the whole tree, nested ones included, through
    /// _objectCount. The caps on points, components and list items hold per group, per object and
    /// per list. MaxDepth counts a top-level object as depth 1.
    /// </summary>
    public const int MaxGeometry = 5000, MaxProps = 5000, MaxMaterials = 256, MaxSpawns = 16, MaxPointsPerGroup = 32,
        MaxWaypoints = 256, MaxObjects = 2000, MaxLevelTemplates = 32, MaxDepth = 12, MaxListItems = 1024, MaxComponents = 32, MaxText = 4096;
    /// <summary>
    /// MaxCoordinate is the limit given to ReadVec3 for positions, ramp ends and the sun's
    /// direction. MaxExtent bounds sizes and scales in Size, and the width and thickness of a ramp.
    /// </summary>
    public const float MaxCoordinate = 5000f, MaxExtent = 1000f;

    /// <summary>
    /// The name used in messages and as LevelData.Source. It is the display name when ReadFile was
    /// given one, so it need not be a path that can be opened.
    /// </summary>
    private readonly string _file;
    private readonly LevelReadOptions _options;
    /// <summary>
    /// Collects the problems of the whole document. Its ProblemCount doubles as a marker: a section
    /// method notes the count on entry and returns null if it has grown by the end, so one bad
    /// value drops its section while the reading goes on and finds further problems.
    /// </summary>
    private readonly ContentReader _r;
    /// <summary>
    /// The palette, filled by ReadMaterials before anything looks a name up. Geometry, props and
    /// component values that name the same material get the same Material instance, and this
    /// dictionary itself becomes LevelData.Materials. Names are compared case-sensitively.
    /// </summary>
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);
    /// <summary>Materials defined with a problem: already reported, so their uses are not reported again.</summary>
    private readonly HashSet<string> _brokenMaterials = new(StringComparer.Ordinal);
    private readonly ComponentTypeIndex _types;
    /// <summary>
    /// Filled entry by entry while the templates section is read, and consulted by
    /// CheckTemplateName. Inside that section a template field therefore finds the level templates
    /// defined above it, while waypoints and objects, read later, find the whole set.
    /// </summary>
    private readonly Dictionary<string, LevelTemplateData> _levelTemplates = new(StringComparer.Ordinal);

    /// <summary>Every object a reference may name: path → the component types declared on it (null: a template
    /// instance, whose components are only known when it is built).</summary>
    private readonly Dictionary<string, List<string>?> _paths = new(StringComparer.Ordinal);
    /// <summary>
    /// References as ReadValue met them, with the JSON path for the message. They wait here until
    /// CheckReferences, because the object named may stand further down in the file.
    /// </summary>
    private readonly List<(ObjectRefValue value, string jsonPath)> _refs = new();
    private int _objectCount;

    /// <summary>
    /// Private because the fields gather state for one document: a second ReadLevel on the same
    /// instance would see the first level's names, paths and object count. Read makes a new reader
    /// for each text.
    /// </summary>
    private LevelFileReader(string file, LevelReadOptions options)
    {
        _file = file;
        _r = new ContentReader(file);
        _options = options;
        _types = ComponentTypeIndex.For(options.ComponentAssemblies);
    }

    /// <summary>Read a level file from disk; <paramref name="displayName"/> names it in messages.</summary>
    public static LevelReadResult ReadFile(string path, LevelReadOptions? options = null, string? displayName = null)
    {
        string name = displayName ?? path;
        // A missing file, a refused access or a failure during the read becomes a result with one
        // problem. Exceptions outside the filter below, such as the ArgumentException for an empty
        // path, travel on to the caller.
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return Fail(name, "the file does not exist");
            // Tested on the file's length before the text is loaded, so an oversized file costs no
            // memory. Exactly 4194304 bytes still passes.
            if (info.Length > MaxFileBytes) return Fail(name, $"the file is {info.Length} bytes; a level file may be at most {MaxFileBytes} bytes");
            return Read(File.ReadAllText(path), name, options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(name, $"the file cannot be read ({e.Message})");
        }
    }

    /// <summary>Read a level from JSON text; <paramref name="file"/> names it in messages.</summary>
    public static LevelReadResult Read(string json, string file, LevelReadOptions? options = null)
    {
        // Guards callers that bring their own text and so skip the check in ReadFile. The length
        // here is in UTF-16 characters, not bytes.
        if (json.Length > MaxFileBytes) return Fail(file, $"the text is {json.Length} characters; a level file may be at most {MaxFileBytes}");
        JsonDocument doc;
        // Text that is not valid JSON gives a single problem and ends the reading, since there is
        // no tree to look for others in.
        try { doc = JsonDocument.Parse(json, ContentReader.DocumentOptions); }
        catch (JsonException e) { return Fail(file, ContentReader.Describe(e)); }
        // The document's memory is released at the end of this block, and a JsonElement cannot be
        // used after that. What ReadLevel returns must therefore hold converted values, not
        // elements of the document.
        using (doc)
        {
            var reader = new LevelFileReader(file, options ?? new LevelReadOptions());
            var level = reader.ReadLevel(doc.RootElement);
            // The level is assembled even when problems were found, with the bad entries left out.
            // This test keeps such a partial level from the caller.
            bool ok = reader._r.ProblemCount == 0 && level != null;
            return new LevelReadResult { Level = ok ? level : null, Errors = reader._r.Problems, Warnings = reader._r.Warnings };
        }
    }

    private static LevelReadResult Fail(string file, string problem) =>
        new() { Errors = [new ContentProblem(file, "", problem)] };

    // ---------------------------------------------------------------- the level

    private LevelData? ReadLevel(JsonElement root)
    {
        // Stops here because TryGetProperty throws on anything but an object, so none of the
        // sections below could be looked up.
        if (root.ValueKind != JsonValueKind.Object) { Error("", "the file must hold one JSON object (the level)"); return null; }
        // The top-level keys a level may use. A new section needs its key in this list as well as
        // the code that reads it.
        Keys(root, "", "name", "templates", "materials", "sun", "renderSettings", "geometry", "props", "spawns", "playerWaypoints", "objects");

        string name = "";
        if (root.TryGetProperty("name", out var n)) name = Text(n, "name", 200) ?? "";
        // Has to come before templates, geometry, props, waypoints and objects, all of which can
        // look up materials. Read later, the palette would be empty for them and good names would
        // be reported as unknown.
        if (root.TryGetProperty("materials", out var mats)) ReadMaterials(mats, "materials");
        else Error("materials", "missing: a level needs its palette of materials");
        // Comes after the palette, because component values in a template may name a material, and
        // before the waypoints and objects, whose template names are checked against the result.
        if (root.TryGetProperty("templates", out var lt)) ReadLevelTemplates(lt, "templates");

        // Null stands both for a section that is absent and for one that was refused. The second
        // case has raised the problem count, so in a level that is handed out null means the file
        // gave no sun.
        SunData? sun = root.TryGetProperty("sun", out var s) ? ReadSun(s, "sun") : null;
        RenderData? render = root.TryGetProperty("renderSettings", out var rs) ? ReadRender(rs, "renderSettings") : null;

        var geometry = new List<GeometryData>();
        // The index handed on is the number of entries accepted so far, and it serves for default
        // names such as "Box 3". In a file without problems it equals the position in the list;
        // after a refused entry it lags behind.
        if (root.TryGetProperty("geometry", out var geo))
            foreach (var (e, p) in Items(geo, "geometry", MaxGeometry))
                if (ReadGeometry(e, p, geometry.Count) is { } g) geometry.Add(g);
        if (!root.TryGetProperty("geometry", out _)) Error("geometry", "missing: a level needs ground and walls");

        var props = new List<PropData>();
        if (root.TryGetProperty("props", out var pr))
        {
            foreach (var (e, p) in Items(pr, "props", MaxProps))
                if (ReadProp(e, p, props.Count) is { } prop) props.Add(prop);
            // Prop names need not be unique, and with TryAdd a repeated name keeps its first entry
            // without a report. The empty list means "exists, with no declared components": a
            // GameObject or Transform field may name the prop, a component field may not.
            foreach (var prop in props) _paths.TryAdd($"{LevelNames.Props}/{prop.Name}", []);
        }

        var spawns = new List<SpawnData>();
        if (root.TryGetProperty("spawns", out var sp))
        {
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (e, p) in Items(sp, "spawns", MaxSpawns))
                if (ReadSpawn(e, p, spawns.Count, names) is { } spawn) spawns.Add(spawn);
            // The kind is tested first because GetArrayLength throws on anything that is not an
            // array.
            if (sp.ValueKind == JsonValueKind.Array && sp.GetArrayLength() == 0) Error("spawns", "a level needs at least one player spawn point");
        }
        else Error("spawns", "missing: a level needs at least one player spawn point with its enemy spawn group");
        RequireRoleType(LevelNames.PointGroupType, "spawns");
        // Registers the objects that come from the level's own sections, so references can name
        // them like scene objects. A spawn "Yard" with an unnamed player point and one unnamed
        // enemy point gives "PlayerSpawnPoints/Yard", "EnemySpawnPointGroups/Yard" and
        // "EnemySpawnPointGroups/Yard/Point 0".
        _paths[LevelNames.PlayerSpawnPoints] = [LevelNames.PointGroupType];
        _paths[LevelNames.EnemySpawnPointGroups] = [];
        foreach (var spawn in spawns)
        {
            _paths[$"{LevelNames.PlayerSpawnPoints}/{spawn.Player.Name}"] = [];
            _paths[$"{LevelNames.EnemySpawnPointGroups}/{spawn.GroupName}"] = [LevelNames.PointGroupType];
            foreach (var pt in spawn.Enemies) _paths[$"{LevelNames.EnemySpawnPointGroups}/{spawn.GroupName}/{pt.Name}"] = [];
        }

        var waypoints = new List<WaypointData>();
        if (root.TryGetProperty("playerWaypoints", out var wp))
        {
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (e, p) in Items(wp, "playerWaypoints", MaxWaypoints))
                if (ReadWaypoint(e, p, waypoints.Count, names) is { } w) waypoints.Add(w);
            if (wp.ValueKind == JsonValueKind.Array && wp.GetArrayLength() == 0) Error("playerWaypoints", "the player's route needs at least one waypoint");
        }
        else Error("playerWaypoints", "missing: the player's route (\"PlayerWaypoints\") needs at least one waypoint");
        RequireRoleType(LevelNames.WaypointPathType, "playerWaypoints");
        _paths[LevelNames.PlayerWaypoints] = [LevelNames.WaypointPathType];
        // Waypoints can carry components, so their type names are stored under the path and a
        // component field may refer to a waypoint. CheckReferences turns the names into types
        // again.
        foreach (var w in waypoints)
            _paths[$"{LevelNames.PlayerWaypoints}/{w.Point.Name}"] = w.Components.Select(c => c.TypeName).ToList();

        var objects = new List<ObjectData>();
        if (root.TryGetProperty("objects", out var objs))
        {
            var names = new HashSet<string>(StringComparer.Ordinal);
            // Top-level objects start at depth 1 with an empty parent path. The topLevel flag
            // makes ReadObject refuse the reserved names, which would otherwise clash with the
            // root paths registered above.
            foreach (var (e, p) in Items(objs, "objects", MaxObjects))
                if (ReadObject(e, p, "", 1, names, topLevel: true) is { } o) objects.Add(o);
        }
        else Error("objects", "missing: the mission's objects (\"GameUI\", \"NPC Manager\" and the mission controller)");

        // Must follow the sections above, since they fill both _paths and _refs. A reference
        // checked earlier would fail for an object further down in the file.
        CheckReferences();
        // Skipped when the section is absent: that was reported above, and the checks inside would
        // add a problem for each required object.
        if (root.TryGetProperty("objects", out _)) CheckMissionObjects(objects);
        CheckSpawnsOutsideEncounters(spawns, waypoints, objects);

        return new LevelData
        {
            Source = _file,
            Name = name,
            Materials = _materials,
            Sun = sun,
            Render = render,
            Geometry = geometry,
            Props = props,
            Spawns = spawns,
            Waypoints = waypoints,
            Objects = objects,
            Templates = _levelTemplates,
        };
    }

    // ---------------------------------------------------------------- look

    private void ReadMaterials(JsonElement e, string path)
    {
        if (!IsObject(e, path)) return;
        int count = 0;
        // JSON text may repeat a key, and EnumerateObject then yields both entries. Without this
        // set the later definition would silently replace the earlier one.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in e.EnumerateObject())
        {
            string p = At(path, prop.Name);
            if (!seen.Add(prop.Name)) { Error(p, "this material is defined twice"); continue; }
            // Repeated names have been skipped by now and do not count. Past the cap the whole
            // section stops, so one message stands for the rest.
            if (++count > MaxMaterials) { Error(path, $"more than {MaxMaterials} materials"); return; }
            if (prop.Name.Length == 0) { Error(p, "a material needs a name"); continue; }
            // A refused material is remembered by name, so the many places that use it can stay
            // silent about it. The problem inside the material has already failed the file.
            if (ReadMaterial(prop.Value, p) is { } m) _materials[prop.Name] = m;
            else _brokenMaterials.Add(prop.Name);
        }
    }

    private Material? ReadMaterial(JsonElement e, string path)
    {
        if (!IsObject(e, path)) return null;
        Keys(e, path, "color", "pattern", "patternScale", "emission", "unlit", "transparent", "surface");
        // Marks the count on entry; growth by the end means something in this material was
        // refused. A key that is absent leaves the property at the value Material itself starts
        // with.
        int before = _r.ProblemCount;
        var m = new Material();
        // The nested test keeps two cases apart: a colour that is present but bad is reported by
        // ReadColor, and the "missing" message is kept for a key that is not there.
        if (e.TryGetProperty("color", out var c)) { if (ReadColor(c, At(path, "color")) is { } col) m.Color = col; }
        else Error(At(path, "color"), "missing: every material needs a colour");
        if (e.TryGetProperty("pattern", out var pat) && ReadEnum<SurfacePattern>(pat, At(path, "pattern")) is { } sp) m.Pattern = sp;
        if (e.TryGetProperty("patternScale", out var ps) && Number(ps, At(path, "patternScale"), 0.001f, 100f, exclusiveMin: false) is { } scale) m.PatternScale = scale;
        // Emission components may go up to 8, where ReadColor otherwise stops at 1, so a material
        // can glow brighter than plain white.
        if (e.TryGetProperty("emission", out var em) && ReadColor(em, At(path, "emission"), maxComponent: 8f) is { } emission) m.Emission = emission;
        if (e.TryGetProperty("unlit", out var u) && Bool(u, At(path, "unlit")) is { } unlit) m.Unlit = unlit;
        if (e.TryGetProperty("transparent", out var t) && Bool(t, At(path, "transparent")) is { } tr) m.Transparent = tr;
        if (e.TryGetProperty("surface", out var sk) && ReadEnum<SurfaceKind>(sk, At(path, "surface")) is { } kind) m.Surface = kind;
        return _r.ProblemCount == before ? m : null;
    }

    private SunData? ReadSun(JsonElement e, string path)
    {
        if (!IsObject(e, path)) return null;
        Keys(e, path, "direction", "color", "intensity", "castShadows");
        int before = _r.ProblemCount;
        Vector3 dir = new(0.3f, -1f, 0.2f);
        if (e.TryGetProperty("direction", out var d) && ReadVec3(d, At(path, "direction"), MaxCoordinate) is { } v)
        {
            // A squared length below 1e-8 means a vector shorter than 0.0001. It is refused before
            // Normalize, which would divide by almost zero. The next test refuses level and rising
            // light: [1, 0, 0] fails, while [0, -2, 0] passes and becomes [0, -1, 0].
            if (v.LengthSquared() < 1e-8f) Error(At(path, "direction"), "must not be zero: it is the way the sunlight travels");
            else if (v.Y >= 0) Error(At(path, "direction"), $"the sunlight must travel downwards (y below 0), got {Show(d)}");
            else dir = Vector3.Normalize(v);
        }
        var color = new Color(1f, 0.96f, 0.88f);
        if (e.TryGetProperty("color", out var c) && ReadColor(c, At(path, "color")) is { } col) color = col;
        float intensity = 1.1f;
        if (e.TryGetProperty("intensity", out var i) && Number(i, At(path, "intensity"), 0f, 8f, exclusiveMin: false) is { } inten) intensity = inten;
        bool shadows = true;
        if (e.TryGetProperty("castShadows", out var cs) && Bool(cs, At(path, "castShadows")) is { } b) shadows = b;
        return _r.ProblemCount == before ? new SunData(dir, color, intensity, shadows) : null;
    }

    private RenderData? ReadRender(JsonElement e, string path)
    {
        if (!IsObject(e, path)) return null;
        Keys(e, path, "ambient", "skyTop", "skyHorizon", "fogColor", "fogStart", "fogEnd");
        int before = _r.ProblemCount;
        // Returns the fallback for an absent key and for a bad colour alike. The bad one has
        // raised the problem count, so the fallback does not reach a finished RenderData in that
        // case.
        Color Col(string key, Color fallback) =>
            e.TryGetProperty(key, out var c) && ReadColor(c, At(path, key)) is { } col ? col : fallback;
        var ambient = Col("ambient", new Color(0.42f, 0.45f, 0.52f));
        var skyTop = Col("skyTop", new Color(0.25f, 0.42f, 0.70f));
        var skyHorizon = Col("skyHorizon", new Color(0.78f, 0.82f, 0.86f));
        var fog = Col("fogColor", new Color(0.74f, 0.78f, 0.83f));
        float fogStart = 25f, fogEnd = 160f;
        if (e.TryGetProperty("fogStart", out var fs) && Number(fs, At(path, "fogStart"), 0f, 10000f, exclusiveMin: false) is { } a) fogStart = a;
        if (e.TryGetProperty("fogEnd", out var fe) && Number(fe, At(path, "fogEnd"), 0f, 10000f, exclusiveMin: false) is { } b) fogEnd = b;
        // Compares the values after defaults are filled in, so one key alone can break the rule: a
        // fogStart of 200 without fogEnd is measured against the default 160 and refused. It is
        // skipped after an earlier problem, when one of the two numbers may be a stand-by default
        // rather than the file's.
        if (_r.ProblemCount == before && fogEnd <= fogStart) Error(At(path, "fogEnd"), $"must be greater than fogStart ({fogStart})");
        return _r.ProblemCount == before ? new RenderData(ambient, skyTop, skyHorizon, fog, fogStart, fogEnd) : null;
    }

    // ---------------------------------------------------------------- geometry and props

    private GeometryData? ReadGeometry(JsonElement e, string path, int index)
    {
        if (!IsObject(e, path)) return null;
        int before = _r.ProblemCount;
        var shape = GeometryShape.Box;
        // The shape is settled before the other keys because it decides which of them are allowed.
        // An unknown shape ends the entry at once, since there is no key list to hold it against.
        // Without the key the solid is a box.
        if (e.TryGetProperty("shape", out var sh))
        {
            string? s = Text(sh, At(path, "shape"), 40);
            if (s is "box") shape = GeometryShape.Box;
            else if (s is "cylinder") shape = GeometryShape.Cylinder;
            else if (s is "ramp") shape = GeometryShape.Ramp;
            else if (s != null) { Error(At(path, "shape"), $"'{s}' is not a shape; use box, cylinder or ramp"); return null; }
        }
        // A ramp is described by its two ends, width and thickness; a box or cylinder by position,
        // size and rotation. A key of the other form is not in the list passed for this shape.
        if (shape == GeometryShape.Ramp) Keys(e, path, "name", "shape", "from", "to", "width", "thickness", "material", "collider", "layer");
        else Keys(e, path, "name", "shape", "position", "size", "rotation", "material", "collider", "layer");

        string name = e.TryGetProperty("name", out var n) ? Text(n, At(path, "name"), 200) ?? "" : "";
        if (name.Length == 0) name = $"{shape} {index}";
        var (material, matName) = MaterialRef(e, path, required: true);
        // Solid unless the file says false. A value that is not a boolean falls back to true so
        // the reading can go on.
        bool collider = !e.TryGetProperty("collider", out var col) || (Bool(col, At(path, "collider")) ?? true);
        int layer = Layers.World;
        if (e.TryGetProperty("layer", out var l) && ReadLayer(l, At(path, "layer")) is { } ly) layer = ly;

        Vector3 position = default, size = default;
        Quaternion rotation = Quaternion.Identity;
        if (shape == GeometryShape.Ramp)
        {
            Vector3? from = (Need(e, path, "from", out var _from) ? ReadVec3(_from, At(path, "from"), MaxCoordinate) : null);
            Vector3? to = (Need(e, path, "to", out var _to) ? ReadVec3(_to, At(path, "to"), MaxCoordinate) : null);
            float? width = (Need(e, path, "width", out var _width) ? Number(_width, At(path, "width"), 0f, MaxExtent, exclusiveMin: true) : null);
            float thickness = 0.3f;
            if (e.TryGetProperty("thickness", out var th) && Number(th, At(path, "thickness"), 0f, MaxExtent, exclusiveMin: true) is { } t) thickness = t;
            // The slope can be worked out once both ends and the width are good. If one is missing
            // or bad, position and size stay zero, and the count test at the end discards the
            // entry.
            if (from is { } f && to is { } tt && width is { } w)
            {
                Vector3 run = tt - f;
                // Length of the run on the ground plane, leaving height out. From [0, 0, 0] to [0,
                // 3, 4] it is 4, which gives atan(3 / 4), about 36.9 degrees, and passes; a rise
                // of 4 over the same run gives 45 degrees and is refused. The height is taken as
                // absolute, so the limit holds downhill too.
                float horizontal = new Vector2(run.X, run.Z).Length();
                if (run.Length() < 0.1f) Error(At(path, "to"), "the ramp must be at least 0.1 m long");
                else if (horizontal < 1e-4f || MathF.Atan2(MathF.Abs(run.Y), horizontal) * Mathf.Rad2Deg > 40f)
                    Error(At(path, "to"), $"the ramp is steeper than 40 degrees ({MathF.Atan2(MathF.Abs(run.Y), MathF.Max(horizontal, 1e-6f)) * Mathf.Rad2Deg:0.#}); nobody could walk up it");
                else
                {
                    // Turns the slab's length along the run. The slope test above has ruled out a
                    // vertical run, which would be parallel to the up vector and leave no heading
                    // to turn to.
                    rotation = Quat.LookRotation(run, Vec3.Up);
                    // The direction square to the walking surface. For a ramp from [0, 0, 0] to
                    // [0, 3, 4] with thickness 0.3 it is [0, 0.8, -0.6]. The middle of the surface
                    // is [0, 1.5, 2], and moving 0.15 against the normal puts the slab's centre at
                    // [0, 1.38, 2.09].
                    Vector3 normal = Vector3.Transform(Vec3.Up, rotation);
                    // from/to run along the middle of the walking surface; the slab hangs below it.
                    position = (f + tt) * 0.5f - normal * (thickness * 0.5f);
                    // Width lies on x, thickness on y and the full sloped length on z, matching
                    // the rotation above. In the 3 by 4 example the length is 5, not 4.
                    size = new Vector3(w, thickness, run.Length());
                }
            }
        }
        else
        {
            if ((Need(e, path, "position", out var _position) ? ReadVec3(_position, At(path, "position"), MaxCoordinate) : null) is { } p) position = p;
            if ((Need(e, path, "size", out var _size) ? Size(_size, At(path, "size")) : null) is { } s)
            {
                size = s;
                // Allows a difference of up to 0.001 between the two diameters, enough for
                // rounding in hand-written numbers.
                if (shape == GeometryShape.Cylinder && MathF.Abs(s.X - s.Z) > 1e-3f)
                    Error(At(path, "size"), $"a cylinder is round: its x and z (the diameter) must be equal, got {Show(_size)}");
            }
            if (e.TryGetProperty("rotation", out var r) && ReadVec3(r, At(path, "rotation"), 3600f) is { } eu) rotation = Quat.Euler(eu);
        }
        // The null test is needed beside the count. A material that was refused in the palette
        // comes back as null without a new problem here, so the count alone would let the solid
        // through without one.
        if (_r.ProblemCount != before || material == null) return null;
        return new GeometryData(name, shape, position, rotation, size, material, matName!, collider, layer, path);
    }

    private PropData? ReadProp(JsonElement e, string path, int index)
    {
        if (!IsObject(e, path)) return null;
        Keys(e, path, "prefab", "name", "position", "yaw", "material");
        int before = _r.ProblemCount;
        string? prefab = (Need(e, path, "prefab", out var _prefab) ? Text(_prefab, At(path, "prefab"), 60) : null);
        if (prefab != null && !LevelProps.Has(prefab))
            Error(At(path, "prefab"), $"'{prefab}' is not a prop; props are {string.Join(", ", LevelProps.Names)}");
        string name = e.TryGetProperty("name", out var n) ? Text(n, At(path, "name"), 200) ?? "" : "";
        // When the prefab could not be read this name starts with a blank, but the count test
        // below discards the entry then.
        if (name.Length == 0) name = $"{prefab} {index}";
        Vector3? position = (Need(e, path, "position", out var _position) ? ReadVec3(_position, At(path, "position"), MaxCoordinate) : null);
        float yaw = 0;
        if (e.TryGetProperty("yaw", out var y) && Number(y, At(path, "yaw"), -3600f, 3600f, exclusiveMin: false) is { } yv) yaw = yv;
        // The material is optional here. Null covers "not given" and also a palette entry that was
        // refused; in the second case the prop is kept, and the earlier problem fails the file.
        var (material, _) = MaterialRef(e, path, required: false);
        if (_r.ProblemCount != before) return null;
        // The two "!" rest on the readers' rule that a required value which comes back null has
        // raised the problem count, so the line above has already returned.
        return new PropData(name, prefab!, position!.Value, yaw, material, path);
    }

    /// <summary>
    /// Looks a name up in the palette and returns either both parts or neither. Neither can mean
    /// not given, not readable, already reported as broken, or unknown; the unknown name is
    /// reported here, and a missing key is if the caller requires one.
    /// </summary>
    private (Material? material, string? name) MaterialRef(JsonElement e, string path, bool required)
    {
        if (!e.TryGetProperty("material", out var m))
        {
            if (required) Error(At(path, "material"), "missing: name a material of the palette");
            return (null, null);
        }
        string? name = Text(m, At(path, "material"), 200);
        if (name == null) return (null, null);
        if (_materials.TryGetValue(name, out var mat)) return (mat, name);
        if (_brokenMaterials.Contains(name)) return (null, null);
        Error(At(path, "material"), $"'{name}' is not in the palette (\"materials\")");
        return (null, null);
    }

    // ---------------------------------------------------------------- spawn points and route

    private SpawnData? ReadSpawn(JsonElement e, string path, int index, HashSet<string> names)
    {
        if (!IsObject(e, path)) return null;
        Keys(e, path, "name", "player", "enemies");
        int before = _r.ProblemCount;
        string name = e.TryGetProperty("name", out var n) ? Text(n, At(path, "name"), 200) ?? "" : "";
        if (name.Length == 0) name = $"Spawn {index}";
        else if (name.Contains('/')) Error(At(path, "name"), "a name may not contain '/'");
        // The name is claimed here even if the spawn is refused later. Default names take part as
        // well: a spawn explicitly called "Spawn 1" collides with an unnamed second one.
        if (!names.Add(name)) Error(At(path, "name"), $"another spawn is already named '{name}'");

        PointData? player = null;
        // An unnamed player point takes over the spawn's name, so by default the point and its
        // enemy group are found under the same name in their two parents.
        if (e.TryGetProperty("player", out var p)) player = ReadPoint(p, At(path, "player"), name, withYaw: true);
        else Error(At(path, "player"), "missing: the player's spawn point (position and yaw)");

        var enemies = new List<PointData>();
        if (e.TryGetProperty("enemies", out var en))
        {
            var pointNames = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (pe, pp) in Items(en, At(path, "enemies"), MaxPointsPerGroup))
            {
                // An enemy point may be a bare [x, y, z] or an object with a position and an
                // optional name. The bare form gets a name from its place among the accepted
                // points, such as "Point 0", and yaw 0.
                var pt = pe.ValueKind == JsonValueKind.Array
                    ? (ReadVec3(pe, pp, MaxCoordinate) is { } v ? new PointData($"Point {enemies.Count}", v, 0f, pp) : null)
                    : ReadPoint(pe, pp, $"Point {enemies.Count}", withYaw: false);
                if (pt == null) continue;
                // Names must be unique within the group because they become the last part of an
                // object path. If the first point is explicitly named "Point 1", an unnamed second
                // one gets the same default and is reported.
                if (!pointNames.Add(pt.Name)) { Error(pp, $"another point of this group is already named '{pt.Name}'"); continue; }
                enemies.Add(pt);
            }
            if (en.ValueKind == JsonValueKind.Array && en.GetArrayLength() == 0)
                Error(At(path, "enemies"), "the enemy spawn group needs at least one point");
        }
        else Error(At(path, "enemies"), "missing: the enemy spawn group that belongs to this player spawn point");
        if (_r.ProblemCount != before || player == null) return null;
        // The spawn's name is passed twice, once as its own and once as the group's, which ties
        // the enemy group to its player point.
        return new SpawnData(name, player, name, enemies, path);
    }

    private PointData? ReadPoint(JsonElement e, string path, string defaultName, bool withYaw)
    {
        if (!IsObject(e, path)) return null;
        // Yaw is on the key list for player points but not for enemy points, which keep a yaw of
        // 0.
        if (withYaw) Keys(e, path, "name", "position", "yaw"); else Keys(e, path, "name", "position");
        int before = _r.ProblemCount;
        string name = e.TryGetProperty("name", out var n) ? Text(n, At(path, "name"), 200) ?? "" : "";
        if (name.Length == 0) name = defaultName;
        else if (name.Contains('/')) Error(At(path, "name"), "a name may not contain '/'");
        Vector3? position = (Need(e, path, "position", out var _position) ? ReadVec3(_position, At(path, "position"), MaxCoordinate) : null);
        float yaw = 0f;
        if (withYaw && e.TryGetProperty("yaw", out var y) && Number(y, At(path, "yaw"), -3600f, 3600f, exclusiveMin: false) is { } yv) yaw = yv;
        if (_r.ProblemCount != before) return null;
        return new PointData(name, position!.Value, yaw, path);
    }

    private WaypointData? ReadWaypoint(JsonElement e, string path, int index, HashSet<string> names)
    {
        if (!IsObject(e, path)) return null;
        Keys(e, path, "name", "position", "components");
        int before = _r.ProblemCount;
        string name = e.TryGetProperty("name", out var n) ? Text(n, At(path, "name"), 200) ?? "" : "";
        if (name.Length == 0) name = $"Waypoint {index}";
        else if (name.Contains('/')) Error(At(path, "name"), "a name may not contain '/'");
        if (!names.Add(name)) Error(At(path, "name"), $"another waypoint is already named '{name}'");
        Vector3? position = (Need(e, path, "position", out var _position) ? ReadVec3(_position, At(path, "position"), MaxCoordinate) : null);
        // Passing onTemplate as false lets the component's own rules run, since the values in the
        // file are complete for an object made fresh.
        var comps = e.TryGetProperty("components", out var c) ? ReadComponents(c, At(path, "components"), onTemplate: false) : [];
        if (_r.ProblemCount != before) return null;
        return new WaypointData(new PointData(name, position!.Value, 0f, path), comps);
    }

    // ---------------------------------------------------------------- objects and components

    private ObjectData? ReadObject(JsonElement e, string path, string parentPath, int depth, HashSet<string> siblingNames, bool topLevel)
    {
        if (!IsObject(e, path)) return null;
        // Counts objects at every depth, before anything else is read from them. The first one
        // past the cap is reported and later ones are refused silently, so a huge file does not
        // produce thousands of equal messages.
        if (++_objectCount > MaxObjects) { if (_objectCount == MaxObjects + 1) Error(path, $"more than {MaxObjects} objects in the level"); return null; }
        Keys(e, path, "name", "template", "position", "rotation", "yaw", "scale", "active", "layer", "components", "children");
        int before = _r.ProblemCount;
        string? name = (Need(e, path, "name", out var _name) ? Text(_name, At(path, "name"), 200) : null);
        if (name != null)
        {
            // A slash would make the name look like two steps of a path. Uniqueness is needed
            // among siblings, not over the level: "A/Door" and "B/Door" can stand side by side.
            // Reserved names are refused at the top level alone, where they would collide with the
            // builder's roots.
            if (name.Length == 0) Error(At(path, "name"), "an object needs a name");
            else if (name.Contains('/')) Error(At(path, "name"), "a name may not contain '/'");
            else if (topLevel && LevelNames.Reserved.Contains(name)) Error(At(path, "name"), $"'{name}' is the name of an object the level builds itself");
            else if (!siblingNames.Add(name)) Error(At(path, "name"), $"another object here is already named '{name}'");
        }
        // An object without a usable name still gets a path, with "?" at the top level, so that
        // its components and children are read and their problems found in the same run.
        string objPath = parentPath.Length == 0 ? name ?? "?" : $"{parentPath}/{name}";

        string? template = null;
        if (e.TryGetProperty("template", out var t) && Text(t, At(path, "template"), 200) is { } tn)
        {
            template = tn;
            CheckTemplateName(tn, At(path, "template"));
        }

        Vector3 position = Vector3.Zero, scale = Vector3.One;
        Quaternion rotation = Quaternion.Identity;
        if (e.TryGetProperty("position", out var p) && ReadVec3(p, At(path, "position"), MaxCoordinate) is { } pv) position = pv;
        if (e.TryGetProperty("rotation", out var r) && ReadVec3(r, At(path, "rotation"), 3600f) is { } rv) rotation = Quat.Euler(rv);
        if (e.TryGetProperty("yaw", out var y))
        {
            // Both keys set the same rotation, so giving the two together is refused instead of
            // letting one win. Yaw is a short form of a rotation about the y axis.
            if (e.TryGetProperty("rotation", out _)) Error(At(path, "yaw"), "give either rotation or yaw, not both");
            else if (Number(y, At(path, "yaw"), -3600f, 3600f, exclusiveMin: false) is { } yv) rotation = Quat.Euler(0, yv, 0);
        }
        // Read by Size, so a scale follows the rules for extents: each part above 0 and at most
        // 1000. Zero and mirrored scales are refused.
        if (e.TryGetProperty("scale", out var s) && Size(s, At(path, "scale")) is { } sv) scale = sv;
        bool active = true;
        if (e.TryGetProperty("active", out var a) && Bool(a, At(path, "active")) is { } av) active = av;
        // Stays null when the file names no layer, which keeps "not given" apart from a deliberate
        // layer 0.
        int? layer = null;
        if (e.TryGetProperty("layer", out var l)) layer = ReadLayer(l, At(path, "layer"));

        var comps = e.TryGetProperty("components", out var c) ? ReadComponents(c, At(path, "components"), onTemplate: template != null) : [];
        // Registered even if this object has problems, so references to it do not add a misleading
        // "no object" message. A null list marks an object made from a template, whose full set of
        // components is not known here.
        _paths[objPath] = template != null ? null : comps.Select(x => x.TypeName).ToList();

        var children = new List<ObjectData>();
        if (e.TryGetProperty("children", out var ch))
        {
            // With MaxDepth 12 an object at depth 12 is accepted but may not have children of its
            // own. The limit also bounds the recursion below.
            if (depth >= MaxDepth) Error(At(path, "children"), $"objects may be nested at most {MaxDepth} deep");
            else
            {
                // A fresh set for each parent, so names have to be unique among these children and
                // not beyond them.
                var names = new HashSet<string>(StringComparer.Ordinal);
                foreach (var (ce, cp) in Items(ch, At(path, "children"), MaxObjects))
                    if (ReadObject(ce, cp, objPath, depth + 1, names, topLevel: false) is { } child) children.Add(child);
            }
        }
        // The count also covers what the children reported, so a problem deep in the tree drops
        // each ancestor up to the root. The later whole-level checks then do not see that branch.
        if (_r.ProblemCount != before || name == null) return null;
        return new ObjectData(name, objPath, template, position, rotation, scale, active, layer, comps, children, path);
    }

    private List<ComponentData> ReadComponents(JsonElement e, string path, bool onTemplate)
    {
        // Returned as it stands after a problem, possibly empty or partial, but not null. Callers
        // rely on their own count test to discard it.
        var list = new List<ComponentData>();
        if (!IsObject(e, path)) return list;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in e.EnumerateObject())
        {
            string p = At(path, prop.Name);
            if (!seen.Add(prop.Name)) { Error(p, "this component is listed twice"); continue; }
            if (list.Count >= MaxComponents) { Error(path, $"more than {MaxComponents} components on one object"); break; }
            if (ReadComponent(prop.Name, prop.Value, p, onTemplate) is { } comp) list.Add(comp);
        }
        return list;
    }

    private ComponentData? ReadComponent(string typeName, JsonElement e, string path, bool onTemplate)
    {
        // Accepts a simple or a full type name. A name shared by several types comes back as null
        // with a message, which has to be tested before the plain "unknown" case.
        var found = _types.Find(typeName, out string? ambiguity);
        if (ambiguity != null) { Error(path, ambiguity); return null; }
        if (found == null)
        {
            Error(path, $"unknown component type '{typeName}'");
            return null;
        }
        if (!IsObject(e, path, "a component block must be an object of field values")) return null;
        int before = _r.ProblemCount;
        var fields = new List<FieldData>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in e.EnumerateObject())
        {
            string p = At(path, prop.Name);
            if (!seen.Add(prop.Name)) { Error(p, "this field is given twice"); continue; }
            // Designer values go to members of the component type found by name. A null answer is
            // reported here, so a misspelt field is not lost without notice.
            var member = DesignerValues.Member(found, prop.Name);
            if (member == null) { Error(p, $"'{found.Name}' has no public field '{prop.Name}'"); continue; }
            Type target = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
            // Null means the value could not be used, and the field is left out. That normally
            // comes with a problem, but a material already refused in the palette adds none here,
            // so the component itself may still be returned.
            if (ReadValue(prop.Value, target, p, 0) is { } value) fields.Add(new FieldData(member, value, p));
        }
        // The component's own rules across its fields; on a template the missing values are the template's.
        if (_r.ProblemCount == before && !onTemplate) ValidateFields(found, fields, path);
        return _r.ProblemCount == before ? new ComponentData(typeName, found, fields, path) : null;
    }

    /// <summary>"templates": {name: {"template": registered name, "components": {type: {field: value}}}}.</summary>
    private void ReadLevelTemplates(JsonElement e, string path)
    {
        if (!IsObject(e, path)) return;
        int count = 0;
        foreach (var prop in e.EnumerateObject())
        {
            string p = At(path, prop.Name);
            if (++count > MaxLevelTemplates) { Error(path, $"more than {MaxLevelTemplates} templates"); return; }
            if (prop.Name.Length == 0) { Error(p, "a template needs a name"); continue; }
            // Holds the definitions accepted so far, so a name is taken once its first definition
            // was good.
            if (_levelTemplates.ContainsKey(prop.Name)) { Error(p, "this template is defined twice"); continue; }
            // Asked whatever CheckTemplates says. The level's own names are looked up first in
            // CheckTemplateName, so sharing a name with a registered template would hide that one
            // from this level.
            if (_options.TemplateExists(prop.Name)) { Error(p, $"'{prop.Name}' is already a template of the game; give the level's own another name"); continue; }
            if (ReadLevelTemplate(prop.Name, prop.Value, p) is { } t) _levelTemplates[prop.Name] = t;
        }
    }

    private LevelTemplateData? ReadLevelTemplate(string name, JsonElement e, string path)
    {
        if (!IsObject(e, path)) return null;
        Keys(e, path, "template", "components");
        int before = _r.ProblemCount;
        string? baseName = Need(e, path, "template", out var n) ? Text(n, At(path, "template"), 200) : null;
        if (baseName != null)
        {
            // The base is looked up among registered templates, not among the level's own, so
            // level templates cannot be built on each other when checking is on. With checking
            // off, an unknown base is left for the build.
            if (baseName.Length == 0) Error(At(path, "template"), "a template needs a name");
            else if (_options.CheckTemplates && !_options.TemplateExists(baseName)) Error(At(path, "template"), $"no template is registered as '{baseName}'");
        }
        var comps = e.TryGetProperty("components", out var c) ? ReadComponents(c, At(path, "components"), onTemplate: true) : [];
        // Each value is searched, lists within lists included, because a template is copied at a
        // later time and the level's objects are not a fixed target for it.
        foreach (var comp in comps)
            foreach (var f in comp.Fields)
                if (ContainsObjectRef(f.Value)) Error(f.JsonPath, "a template's values cannot name the level's objects (each copy is made later, anywhere)");
        return _r.ProblemCount == before && baseName != null ? new LevelTemplateData(name, baseName, comps, path) : null;
    }

    /// <summary>A component may check its designer values as a whole with a public static
    /// <c>ValidateDesignerValues(Func&lt;string, object?&gt; given)</c> returning (field, problem) pairs; a value the
    /// file does not give reads as null.</summary>
    private void ValidateFields(Type type, List<FieldData> fields, string path)
    {
        // Found by reflection, so a component takes part just by having the method. Name,
        // parameter type and return type must match exactly; with another return type the method
        // is passed over without a message.
        var check = type.GetMethod("ValidateDesignerValues", BindingFlags.Public | BindingFlags.Static, [typeof(Func<string, object?>)]);
        if (check == null || check.ReturnType != typeof(IEnumerable<(string, string)>)) return;
        // Hands the component its values by member name. Null comes back for constants that are
        // null or not given, and also for lists, object references and template names, which are
        // not ConstantValue.
        object? Given(string name) => fields.FirstOrDefault(f => f.Member.Name == name)?.Value is ConstantValue c ? c.Value : null;
        foreach (var (field, problem) in (IEnumerable<(string, string)>)check.Invoke(null, [(Func<string, object?>)Given])!)
            Error(At(path, field), problem);
    }

    /// <summary>
    /// Goes down into nested lists, so a reference two lists deep is found as well.
    /// </summary>
    private static bool ContainsObjectRef(LevelValue v) => v is ObjectRefValue || (v is ListValue l && l.Items.Any(ContainsObjectRef));

    private void CheckTemplateName(string name, string path)
    {
        if (name.Length == 0) { Error(path, "a template needs a name"); return; }
        // The level's own templates are accepted first, even when checking is off. For other names
        // the lookup runs if checking is on; if not, the name passes and the build has to deal
        // with it.
        if (_levelTemplates.ContainsKey(name)) return;
        if (!_options.CheckTemplates || _options.TemplateExists(name)) return;
        Error(path, $"no template is registered as '{name}'");
    }

    private void RequireRoleType(string typeName, string path)
    {
        // The level's sections depend on this type even if the file does not mention it, so its
        // absence is reported once per section before a build is tried.
        if (_types.Find(typeName, out _) != null) return;
        Error(path, $"the component type '{typeName}' that these objects need is not part of the game");
    }

    // ---------------------------------------------------------------- designer values

    private LevelValue? ReadValue(JsonElement e, Type target, string path, int depth)
    {
        // Returns null for "could not be read", while a JSON null that the type allows becomes
        // ConstantValue(null); callers must not mix the two. A nullable value type accepts null
        // and otherwise reads as its inner type, at the same depth.
        var nullable = Nullable.GetUnderlyingType(target);
        if (nullable != null)
            return e.ValueKind == JsonValueKind.Null ? new ConstantValue(null) : ReadValue(e, nullable, path, depth);
        // Covers reference types: strings, materials, templates, object fields and lists can be
        // cleared with null. For a value type such as float, null goes on to the readers below.
        if (e.ValueKind == JsonValueKind.Null && !target.IsValueType) return new ConstantValue(null);

        if (target == typeof(string)) return Text(e, path, MaxText) is { } s ? new ConstantValue(s) : null;
        if (DesignerValues.IsScalar(target))
            return DesignerValues.TryRead(_r, e, target, path, out var scalar) ? new ConstantValue(scalar) : null;
        if (target == typeof(Material))
        {
            if (Text(e, path, 200) is not { } m) return null;
            if (_materials.TryGetValue(m, out var mat)) return new ConstantValue(mat);
            if (_brokenMaterials.Contains(m)) return null;
            Error(path, $"'{m}' is not in the palette (\"materials\")");
            return null;
        }
        if (target == typeof(Template))
        {
            if (Text(e, path, 200) is not { } t) return null;
            // An unknown name is reported, yet the value is still returned, because the problem
            // already fails the file. The template itself is resolved by name once the objects are
            // built.
            CheckTemplateName(t, path);
            return new TemplateRefValue(t);
        }
        if (target == typeof(GameObject) || target == typeof(Transform) || typeof(Component).IsAssignableFrom(target))
        {
            if (Text(e, path, 1000) is not { } p) return null;
            if (p.Length == 0) { Error(path, "an object reference needs the object's path (\"Parent/Child\")"); return null; }
            var r = new ObjectRefValue(p, target);
            // Recorded for CheckReferences, since the object may not have been read yet. The value
            // keeps the path and the field's type, not an object.
            _refs.Add((r, path));
            return r;
        }
        // Arrays and List<T> itself are read as lists. Other collection types leave this null and
        // end in the "cannot set" message.
        Type? element = target.IsArray ? target.GetElementType()
            : target.IsGenericType && target.GetGenericTypeDefinition() == typeof(List<>) ? target.GetGenericArguments()[0] : null;
        // Depth is 0 for a field's own value, so a list and a list of lists can be read. For
        // float[][][] the innermost array arrives at depth 2 and is refused.
        if (element != null && depth < 2)
        {
            if (e.ValueKind != JsonValueKind.Array) { Error(path, $"must be a list, got {Show(e)}"); return null; }
            var items = new List<LevelValue>();
            bool ok = true;
            foreach (var (item, ip) in Items(e, path, MaxListItems))
            {
                var v = ReadValue(item, element, ip, depth + 1);
                // A bad item does not end the loop, so the problems of the later items are
                // reported in the same run. The list as a whole is then dropped, as its positions
                // would no longer match the file.
                if (v == null) ok = false; else items.Add(v);
            }
            // A list longer than the cap is refused as a whole instead of being cut to the first
            // 1024 items.
            if (e.GetArrayLength() > MaxListItems) ok = false;
            return ok ? new ListValue(target, element, items) : null;
        }
        Error(path, $"a level file cannot set a value of type {TypeName(target)}");
        return null;
    }

    /// <summary>
    /// Gives messages a readable type name: reflection calls a list "List`1", and this shows
    /// "List&lt;Single&gt;" for a list of floats, going into nested arguments the same way.
    /// </summary>
    private static string TypeName(Type t) => t.IsGenericType
        ? $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>"
        : t.Name;

    // ---------------------------------------------------------------- whole-level checks

    private void CheckReferences()
    {
        foreach (var (r, path) in _refs)
        {
            if (!_paths.TryGetValue(r.Path, out var comps))
            {
                Error(path, $"no object '{r.Path}' in this level (give its path from the top, \"Parent/Child\")");
                continue;
            }
            // A GameObject or Transform field needs no more than the object's existence. For a
            // template instance the component list is null, so whether the component is there
            // cannot be told before the build.
            if (r.Target == typeof(GameObject) || r.Target == typeof(Transform) || comps == null) continue;
            // A field typed as a base class accepts an object that declares a derived component.
            // If the stored name does not lead to a single type, the names themselves are
            // compared.
            bool has = comps.Any(name => _types.Find(name, out _) is { } t ? r.Target.IsAssignableFrom(t) : r.Target.Name == name);
            if (!has) Error(path, $"'{r.Path}' has no {r.Target.Name} component");
        }
    }

    /// <summary>An encounter zone round a player spawn point would wake its enemies on the first frame, while the
    /// player still sits under the loading cover: no spawn point may stand in one.</summary>
    private void CheckSpawnsOutsideEncounters(List<SpawnData> spawns, List<WaypointData> waypoints, List<ObjectData> objects)
    {
        var zones = new List<(string name, Vector3 center, Quaternion rotation, Vector3 size)>();
        foreach (var w in waypoints)
            foreach (var c in w.Components)
                if (c.Type == typeof(EncounterTrigger))
                    zones.Add(($"{LevelNames.PlayerWaypoints}/{w.Point.Name}", w.Point.Position, Quaternion.Identity, ZoneSize(c)));
        void Walk(IEnumerable<ObjectData> list, Vector3 parentPos, Quaternion parentRot, Vector3 parentScale)
        {
            foreach (var o in list)
            {
                // Brings the child into level space: its position is scaled by the parent, turned
                // by the parent's rotation, then moved. Under an unrotated parent at [10, 0, 0]
                // with scale 2, a child at [3, 0, 0] ends at [16, 0, 0].
                Vector3 pos = parentPos + Vector3.Transform(o.Position * parentScale, parentRot);
                Quaternion rot = parentRot * o.Rotation;
                foreach (var c in o.Components)
                    if (c.Type == typeof(EncounterTrigger)) zones.Add((o.Path, pos, rot, ZoneSize(c)));
                // Scales multiply part by part down the tree, starting from one at the roots, so a
                // grandchild's position is stretched by both of its ancestors.
                Walk(o.Children, pos, rot, parentScale * o.Scale);
            }
        }
        Walk(objects, Vector3.Zero, Quaternion.Identity, Vector3.One);

        foreach (var spawn in spawns)
        {
            // The test uses the point as written, and a spawn inside two zones gets a problem for
            // each, so both are named in one run.
            Vector3 feet = spawn.Player.Position;
            foreach (var (name, center, rotation, size) in zones)
                if (EncounterTrigger.ZoneContains(center, rotation, size, feet))
                    Error(spawn.Player.JsonPath,
                        $"the player spawn point \"{LevelNames.PlayerSpawnPoints}/{spawn.Player.Name}\" at {Show(feet)} lies inside the encounter zone of " +
                        $"\"{name}\" ({Show(size)} m round {Show(center)}): its enemies would wake as the mission loads");
        }
    }

    /// <summary>
    /// Takes the size from the file when the trigger's block gives one as a constant, and otherwise
    /// the component's default, so a zone without a size is still checked.
    /// </summary>
    private static Vector3 ZoneSize(ComponentData c) =>
        c.Fields.FirstOrDefault(f => f.Member.Name == nameof(EncounterTrigger.size))?.Value is ConstantValue { Value: Vector3 v }
            ? v : EncounterTrigger.DefaultSize;

    /// <summary>
    /// Formats with the invariant culture, so decimals show a point on machines whose language uses
    /// a comma.
    /// </summary>
    private static string Show(Vector3 v) => FormattableString.Invariant($"[{v.X:0.##}, {v.Y:0.##}, {v.Z:0.##}]");

    private void CheckMissionObjects(List<ObjectData> objects)
    {
        // Flattens the tree, parents before children, so the rules below accept an object at any
        // depth, not just at the top level.
        var all = new List<ObjectData>();
        void Walk(IEnumerable<ObjectData> list) { foreach (var o in list) { all.Add(o); Walk(o.Children); } }
        Walk(objects);
        foreach (string required in new[] { LevelNames.GameUI, LevelNames.NpcManager })
            if (!all.Any(o => o.Name == required && o.Active))
                Error("objects", $"missing required object \"{required}\" (active); the mission looks it up by this name");
        // Looks at the first object of that name. One made from a template is let through, because
        // its components may come from the template and are not listed here.
        if (all.FirstOrDefault(o => o.Name == LevelNames.NpcManager) is { } npc && npc.Template == null &&
            !npc.Components.Any(c => c.TypeName == LevelNames.NpcRosterType))
            Error(npc.JsonPath, $"\"{LevelNames.NpcManager}\" must carry the {LevelNames.NpcRosterType} component");
        // Both components have to sit on the same object; one on each of two objects does not
        // satisfy the rule. The names are compared as the file lists them.
        if (!all.Any(o => o.Components.Any(c => c.TypeName == LevelNames.MissionControllerType) &&
                          o.Components.Any(c => c.TypeName == LevelNames.SpawnerType)))
            Error("objects", $"missing required object: one object must carry both {LevelNames.MissionControllerType} and {LevelNames.SpawnerType}");
    }

    // ---------------------------------------------------------------- small readers (the content toolkit's)

    private static string At(string path, string key) => ContentReader.At(path, key);
    /// <summary>
    /// Records the problem and returns; it does not throw. A caller that cannot go on must return
    /// by itself after the call.
    /// </summary>
    private void Error(string path, string problem) => _r.Error(path, problem);
    private void Warn(string message) => _r.Warn(message);
    private bool IsObject(JsonElement e, string path, string? problem = null) => _r.IsObject(e, path, problem);
    private void Keys(JsonElement e, string path, params string[] allowed) => _r.Keys(e, path, allowed);
    private IEnumerable<(JsonElement, string)> Items(JsonElement e, string path, int cap) => _r.Items(e, path, cap);
    /// <summary>
    /// Callers count on a missing key being reported here: they add no message of their own and
    /// later use the value with "!" once the problem count is unchanged.
    /// </summary>
    private bool Need(JsonElement e, string path, string key, out JsonElement value) => _r.Need(e, path, key, out value);
    private string? Text(JsonElement e, string path, int maxLength) => _r.Text(e, path, maxLength);
    private bool? Bool(JsonElement e, string path) => _r.Bool(e, path);
    private float? Number(JsonElement e, string path, float min, float max, bool exclusiveMin) => _r.Number(e, path, min, max, exclusiveMin);
    private Vector3? ReadVec3(JsonElement e, string path, float limit) => _r.Vec3(e, path, limit);
    private Color? ReadColor(JsonElement e, string path, float maxComponent = 1f) => _r.Colour(e, path, maxComponent);
    private TEnum? ReadEnum<TEnum>(JsonElement e, string path) where TEnum : struct, Enum => _r.Enum<TEnum>(e, path);
    private static string F(float v) => ContentReader.F(v);
    private static string Show(JsonElement e) => ContentReader.Show(e);

    /// <summary>An extent: three numbers each greater than 0 and at most <see cref="MaxExtent"/>.</summary>
    private Vector3? Size(JsonElement e, string path)
    {
        // Reads with the wider coordinate limit on purpose: a value such as 1200, between the two
        // limits, then reaches the rule below and gets the message about extents.
        if (ReadVec3(e, path, MaxCoordinate) is not { } v) return null;
        if (v.X <= 0 || v.Y <= 0 || v.Z <= 0 || v.X > MaxExtent || v.Y > MaxExtent || v.Z > MaxExtent)
        {
            Error(path, $"every extent must be greater than 0 and at most {F(MaxExtent)} m, got {Show(e)}");
            return null;
        }
        return v;
    }

    private int? ReadLayer(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            // A negative number means the name is unknown, since valid layers start at 0.
            int i = Layers.NameToLayer(e.GetString()!);
            if (i >= 0) return i;
            Error(path, $"'{e.GetString()}' is not a physics layer");
            return null;
        }
        // Requires a whole number within the layer range. A value such as 2.5 makes TryGetInt32
        // return false and ends in the message below, as do booleans and null.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n) && n is >= 0 and < Layers.Count) return n;
        Error(path, $"must be a layer name (\"World\") or a number from 0 to 31, got {Show(e)}");
        return null;
    }
}

/// <summary>Component types by simple name (or full name) over a set of assemblies.</summary>
internal sealed class ComponentTypeIndex
{
    /// <summary>
    /// Shared by all readers in the process, because scanning assemblies by reflection is slow and
    /// the result for a given set stays the same. Access goes through the lock in For.
    /// </summary>
    private static readonly Dictionary<string, ComponentTypeIndex> Cache = new();
    /// <summary>
    /// A list per simple name, because types in different namespaces may share one. Find uses its
    /// length to tell a clear name from an ambiguous one.
    /// </summary>
    private readonly Dictionary<string, List<Type>> _bySimple = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _byFull = new(StringComparer.Ordinal);

    public static ComponentTypeIndex For(IReadOnlyList<Assembly> assemblies)
    {
        string key = string.Join("|", assemblies.Select(a => a.FullName));
        // The index is built inside the lock, so a second caller waits instead of scanning again.
        // After construction its dictionaries are just read, which lets several readers use one
        // index without further locking.
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var index)) Cache[key] = index = new ComponentTypeIndex(assemblies);
            return index;
        }
    }

    private ComponentTypeIndex(IReadOnlyList<Assembly> assemblies)
    {
        foreach (var asm in assemblies.Distinct())
        {
            Type[] types;
            // If some types of an assembly cannot be loaded, GetTypes throws, but the exception
            // carries those that could, with null in the place of the others. The index goes on
            // with the loaded ones.
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                // Keeps the types that can be created: concrete, not open generics and, by the
                // next test, with a public constructor without parameters. An abstract base class
                // named in a level is therefore unknown.
                if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.IsGenericTypeDefinition) continue;
                if (t.GetConstructor(Type.EmptyTypes) == null) continue;
                if (!_bySimple.TryGetValue(t.Name, out var list)) _bySimple[t.Name] = list = new List<Type>();
                list.Add(t);
                if (t.FullName != null) _byFull[t.FullName] = t;
            }
        }
    }

    /// <summary>The one type of that name; null when there is none, or when several share it (then
    /// <paramref name="ambiguity"/> says which, so the file can use the full name).</summary>
    public Type? Find(string name, out string? ambiguity)
    {
        ambiguity = null;
        // The full name is tried first and cannot be ambiguous. It is also the way out when the
        // simple name is shared, as the message below tells the level's author.
        if (_byFull.TryGetValue(name, out var full)) return full;
        if (!_bySimple.TryGetValue(name, out var list)) return null;
        if (list.Count == 1) return list[0];
        ambiguity = $"several component types are named '{name}' ({string.Join(", ", list.Select(t => t.FullName))}); use the full name";
        return null;
    }
}
