/*
 * Builds a level in two passes that share one Context per build. The first pass makes the game
 * objects, records them by path and queues the file's component values; the second resolves those
 * values and sets them, so that a value can point at an object made later. Level templates come
 * before both, because objects and values look them up by name. Build runs the passes inside
 * Construction.Atomic, turns exceptions into a result, and touches the global render settings only
 * once the construction has succeeded.
 */
using System.Reflection;

namespace Holdout.Game;

/// <summary>
/// The defaults for ComponentAssemblies and TemplatesComplete are read when the options object is
/// made. An object kept from before the templates were registered still answers false, and missing
/// templates stay warnings.
/// </summary>
public sealed class LevelBuildOptions
{
    /// <summary>Build the file's objects (mission controller, HUD, placed enemies). A preview leaves them out.</summary>
    public bool WithObjects { get; init; } = true;
    /// <summary>Draw markers at spawn points and waypoints (developer preview).</summary>
    public bool ShowMarkers { get; init; }
    /// <summary>Where the section components (PointGroup, WaypointPath) are looked up.</summary>
    public IReadOnlyList<Assembly> ComponentAssemblies { get; init; } = GameSetup.ComponentAssemblies;
    /// <summary>Whether every template is registered by now; then a missing one is an error, otherwise a warning.</summary>
    public bool TemplatesComplete { get; init; } = Templates.IsComplete;
}

/// <summary>
/// Warnings can accompany success and failure alike. Roots is filled only by a successful build.
/// </summary>
public sealed class LevelBuildResult
{
    public bool Ok => Errors.Count == 0;
    public IReadOnlyList<ContentProblem> Errors { get; init; } = [];
    public IReadOnlyList<string> Warnings { get; init; } = [];
    /// <summary>The root objects made, in order (empty when the build failed).</summary>
    public IReadOnlyList<GameObject> Roots { get; init; } = [];
}

/// <summary>Turns a checked level into scene objects: the sun and render settings, static geometry with
/// colliders on the level-geometry layer, props, the spawn point groups, the player's route and the file's
/// objects with their components and designer values. The whole level is built as one unit: if anything
/// fails, nothing of it remains and nothing of it has woken.</summary>
public static class LevelBuilder
{
    /// <summary>
    /// Stops the build at a known place in the level file. Build turns the path and the message
    /// into the one ContentProblem it returns.
    /// </summary>
    private sealed class BuildFailure(string path, string problem) : Exception(problem)
    {
        public string JsonPath { get; } = path;
    }

    /// <summary>
    /// The working state of a single build. Build makes a new one for each call, so paths, queued
    /// values and warnings do not carry over between levels.
    /// </summary>
    private sealed class Context(LevelData level, LevelBuildOptions options)
    {
        public readonly LevelData Level = level;
        public readonly LevelBuildOptions Options = options;
        public readonly ComponentTypeIndex Types = ComponentTypeIndex.For(options.ComponentAssemblies);
        /// <summary>
        /// Objects by their path in the level, with '/' between the names; this is what object
        /// references are looked up in. The sun and the geometry pieces are not entered, only the
        /// geometry root.
        /// </summary>
        public readonly Dictionary<string, GameObject> Paths = new(StringComparer.Ordinal);
        /// <summary>
        /// Values waiting to be set, in the order their components were added.
        /// </summary>
        public readonly List<(Component target, FieldData field)> Fields = new();
        public readonly List<GameObject> Roots = new();
        public readonly List<string> Warnings = new();
        /// <summary>
        /// Messages already given, so a template that is missing in twenty places is reported once.
        /// </summary>
        public readonly HashSet<string> Warned = new();
        public readonly Dictionary<string, Template> LevelTemplates = new(StringComparer.Ordinal);

        public void Warn(string message)
        {
            if (Warned.Add(message)) Warnings.Add($"{Level.Source}: {message}");
        }
    }

    /// <summary>
    /// Does not throw for a failed build: the exception comes back as a single error, together with
    /// the warnings collected up to that point.
    /// </summary>
    public static LevelBuildResult Build(LevelData level, LevelBuildOptions? options = null)
    {
        var ctx = new Context(level, options ?? new LevelBuildOptions());
        try
        {
            Construction.Atomic(() => BuildAll(ctx));
        }
        catch (BuildFailure f)
        {
            return new LevelBuildResult { Errors = [new ContentProblem(level.Source, f.JsonPath, f.Message)], Warnings = ctx.Warnings };
        }
        catch (Exception e)
        {
            // An unexpected exception has no place in the file, so the path stays empty.
            return new LevelBuildResult { Errors = [new ContentProblem(level.Source, "", $"the level could not be built: {e.Message}")], Warnings = ctx.Warnings };
        }
        // These settings are global and lie outside the atomic construction. Applying them here
        // leaves the previous ones in force when a build fails.
        ApplyRenderSettings(level.Render);
        return new LevelBuildResult { Roots = ctx.Roots, Warnings = ctx.Warnings };
    }

    private static void BuildAll(Context ctx)
    {
        var level = ctx.Level;
        // Must come first: the objects below may use these templates. No path is recorded yet at
        // this point, so a level template's values cannot refer to objects of the level.
        MakeLevelTemplates(ctx);
        if (level.Sun is { } sun) ctx.Roots.Add(BuildSun(sun));

        var geometry = Root(ctx, LevelNames.Geometry);
        foreach (var g in level.Geometry) BuildGeometry(g, geometry.Transform);

        if (level.Props.Count > 0)
        {
            var props = Root(ctx, LevelNames.Props);
            // TryAdd keeps the first of two props with the same name as the target of references;
            // the second is still built.
            foreach (var p in level.Props)
                ctx.Paths.TryAdd($"{LevelNames.Props}/{p.Name}", LevelProps.Build(p.Prefab, p.Name, p.Position, p.Yaw, p.Material, props.Transform));
        }

        BuildSpawns(ctx);
        BuildWaypoints(ctx);
        // Only the top objects go into Roots; their children hang below them.
        if (ctx.Options.WithObjects)
            foreach (var o in level.Objects) ctx.Roots.Add(BuildObject(ctx, o, null));

        // Designer values last: references need every object in place.
        foreach (var (target, field) in ctx.Fields)
        {
            // Null is a real value and is set. Skipped leaves the field as the component or its
            // template made it.
            object? value = Resolve(ctx, field.Value, field.JsonPath);
            if (value == Skipped) continue;
            // A setter called by reflection wraps its own error in TargetInvocationException, so
            // the inner message is the useful one. Other exception types pass on to Build and are
            // reported without a path.
            try { field.Set(target, value); }
            catch (Exception e) when (e is ArgumentException or TargetInvocationException)
            {
                throw new BuildFailure(field.JsonPath, $"the value cannot be set: {(e.InnerException ?? e).Message}");
            }
        }
    }

    private static GameObject Root(Context ctx, string name)
    {
        var go = new GameObject(name);
        ctx.Roots.Add(go);
        ctx.Paths[name] = go;
        return go;
    }

    private static GameObject BuildSun(SunData sun)
    {
        var go = new GameObject(LevelNames.Sun);
        // A look rotation needs an up vector that is not parallel to the direction. For a sun
        // straight overhead, (0, -1, 0), |Y| is 1 and forward serves as up; at |Y| = 0.7 the usual
        // up does.
        go.Transform.Rotation = Quat.LookRotation(sun.Direction, MathF.Abs(sun.Direction.Y) > 0.99f ? Vec3.Forward : Vec3.Up);
        var light = go.AddComponent<Light>();
        light.Color = sun.Color;
        light.Intensity = sun.Intensity;
        light.CastShadows = sun.CastShadows;
        return go;
    }

    private static void ApplyRenderSettings(RenderData? r)
    {
        // Reset comes before the null check, so a level without render data gets the defaults and
        // not the last level's look.
        RenderSettings.Reset();
        if (r == null) return;
        RenderSettings.Ambient = r.Ambient;
        RenderSettings.SkyTop = r.SkyTop;
        RenderSettings.SkyHorizon = r.SkyHorizon;
        RenderSettings.FogColor = r.FogColor;
        RenderSettings.FogStart = r.FogStart;
        RenderSettings.FogEnd = r.FogEnd;
    }

    private static void BuildGeometry(GeometryData g, Transform parent)
    {
        var go = new GameObject(g.Name, parent) { Layer = g.Layer };
        go.Transform.Position = g.Position;
        go.Transform.Rotation = g.Rotation;
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = g.Shape == GeometryShape.Cylinder ? MeshShape.Cylinder : MeshShape.Box;
        r.Size = g.Size;
        r.Material = g.Material;
        r.IsStatic = true;
        if (!g.Collider) return;
        // For a pillar 1 wide the box is 0.75 wide: its sides lie 0.375 from the axis and its
        // corners about 0.53, against a radius of 0.5.
        var c = go.AddComponent<BoxCollider>();
        // A round pillar gets a square collider a little inside its outline: casts stay honest at the sides
        // and the corners stick out only a few centimetres.
        c.Size = g.Shape == GeometryShape.Cylinder ? new Vector3(g.Size.X * 0.75f, g.Size.Y, g.Size.Z * 0.75f) : g.Size;
    }

    // ---- spawn points and the player's route ----

    private static void BuildSpawns(Context ctx)
    {
        // One spawn entry gives one player point and one enemy group, added in the same order, so
        // the n-th player point belongs with the n-th group.
        var players = Root(ctx, LevelNames.PlayerSpawnPoints);
        var groups = Root(ctx, LevelNames.EnemySpawnPointGroups);
        var playerPoints = new List<Transform>();
        foreach (var s in ctx.Level.Spawns)
        {
            var p = Point(ctx, s.Player, players.Transform, $"{LevelNames.PlayerSpawnPoints}/{s.Player.Name}");
            playerPoints.Add(p.Transform);
            if (ctx.Options.ShowMarkers) Marker(p, MeshShape.Cone, new Vector3(0.7f, 1.2f, 0.7f), new Color(0.25f, 0.6f, 1f), withArrow: true);

            var group = new GameObject(s.GroupName, groups.Transform);
            string groupPath = $"{LevelNames.EnemySpawnPointGroups}/{s.GroupName}";
            ctx.Paths[groupPath] = group;
            var points = new List<Transform>();
            foreach (var e in s.Enemies)
            {
                var ep = Point(ctx, e, group.Transform, $"{groupPath}/{e.Name}");
                points.Add(ep.Transform);
                if (ctx.Options.ShowMarkers) Marker(ep, MeshShape.Cylinder, new Vector3(0.6f, 2.4f, 0.6f), new Color(1f, 0.25f, 0.2f), withArrow: false);
            }
            AttachRole(ctx, group, LevelNames.PointGroupType, "points", points, s.JsonPath);
        }
        AttachRole(ctx, players, LevelNames.PointGroupType, "points", playerPoints, "spawns");
    }

    private static void BuildWaypoints(Context ctx)
    {
        var route = Root(ctx, LevelNames.PlayerWaypoints);
        var list = new List<Transform>();
        GameObject? previous = null;
        foreach (var w in ctx.Level.Waypoints)
        {
            var go = Point(ctx, w.Point, route.Transform, $"{LevelNames.PlayerWaypoints}/{w.Point.Name}");
            list.Add(go.Transform);
            // A waypoint is a plain object, so each listed component is added new, even when two
            // have the same type.
            AddComponents(ctx, go, w.Components, onTemplate: false);
            if (ctx.Options.ShowMarkers)
            {
                bool encounter = w.Components.Any(c => c.TypeName == "EncounterTrigger");
                Marker(go, MeshShape.Sphere, new Vector3(encounter ? 0.9f : 0.5f), encounter ? new Color(1f, 0.85f, 0.2f) : new Color(0.3f, 1f, 0.4f), withArrow: false, lift: 1.2f);
                // The first waypoint has no predecessor and gets no beam.
                if (previous != null) Beam(route.Transform, previous.Transform.Position, go.Transform.Position);
            }
            previous = go;
        }
        AttachRole(ctx, route, LevelNames.WaypointPathType, "waypoints", list, "playerWaypoints");
    }

    /// <summary>
    /// Makes a named point and records it under the given path, so references can reach it. A
    /// second point with the same path replaces the first there.
    /// </summary>
    private static GameObject Point(Context ctx, PointData p, Transform parent, string path)
    {
        var go = new GameObject(p.Name, parent);
        go.Transform.Position = p.Position;
        go.Transform.Rotation = Quat.Euler(0, p.Yaw, 0);
        ctx.Paths[path] = go;
        return go;
    }

    /// <summary>Put a section's component (by name, so the level does not depend on who writes it) on its object,
    /// with its list of points filled in child order: readers that run before the first frame see them.</summary>
    private static void AttachRole(Context ctx, GameObject go, string typeName, string listField, List<Transform> points, string jsonPath)
    {
        var type = ctx.Types.Find(typeName, out _);
        if (type == null) throw new BuildFailure(jsonPath, $"the component type '{typeName}' is not part of the game");
        var c = go.GetComponent(type) ?? go.AddComponent(type);
        // The field is found by its name and must be a public instance field that can hold a
        // List<Transform>. Otherwise nothing is set and nothing is reported, so keep the names
        // here and in the component in step.
        var field = type.GetField(listField, BindingFlags.Instance | BindingFlags.Public);
        if (field != null && field.FieldType.IsAssignableFrom(typeof(List<Transform>))) field.SetValue(c, new List<Transform>(points));
    }

    // ---- the file's objects ----

    private static GameObject BuildObject(Context ctx, ObjectData o, Transform? parent)
    {
        GameObject go;
        if (o.Template != null && FindTemplate(ctx, o.Template) is { } template)
        {
            go = template.Instantiate(parent);
            go.Name = o.Name;
        }
        else
        {
            // This throws when registration is complete. Otherwise it warns, and an empty object
            // takes the template's place so that children and references still have their target.
            if (o.Template != null) MissingTemplate(ctx, o.Template, o.JsonPath + ".template");
            go = new GameObject(o.Name, parent);
        }
        go.Transform.LocalPosition = o.Position;
        go.Transform.LocalRotation = o.Rotation;
        // A scale of one counts as not given and keeps the template's own scale; (2, 2, 2)
        // replaces it. A missing layer likewise keeps the template's.
        if (o.Scale != Vector3.One) go.Transform.LocalScale = o.Scale;
        if (o.Layer is { } layer) go.Layer = layer;
        ctx.Paths[o.Path] = go;
        AddComponents(ctx, go, o.Components, onTemplate: o.Template != null);
        foreach (var child in o.Children) BuildObject(ctx, child, go.Transform);
        if (!o.Active) go.SetActive(false);
        return go;
    }

    private static void AddComponents(Context ctx, GameObject go, IReadOnlyList<ComponentData> comps, bool onTemplate)
    {
        foreach (var c in comps)
        {
            // On a template's root an existing component takes the values: the file tunes the template.
            var comp = (onTemplate ? go.GetComponent(c.Type) : null) ?? go.AddComponent(c.Type);
            // Only queued here; BuildAll sets the values once the objects exist.
            foreach (var f in c.Fields) ctx.Fields.Add((comp, f));
        }
    }

    /// <summary>
    /// Returns only in the warning case, so callers must go on without the template.
    /// </summary>
    private static void MissingTemplate(Context ctx, string name, string path)
    {
        if (ctx.Options.TemplatesComplete) throw new BuildFailure(path, $"no template is registered as '{name}'");
        ctx.Warn($"template '{name}' is not registered (yet); left out");
    }

    /// <summary>A template by name: the level's own first, then the game's.</summary>
    private static Template? FindTemplate(Context ctx, string name) =>
        ctx.LevelTemplates.TryGetValue(name, out var own) ? own : Templates.Get(name);

    /// <summary>The level's own templates: each the registered one, built as it is and then given the level's values
    /// on its root's components (before anything of it wakes, so a --set override still has the last word).</summary>
    private static void MakeLevelTemplates(Context ctx)
    {
        foreach (var t in ctx.Level.Templates.Values)
        {
            // The base is looked up among the registered templates only, so one level template
            // cannot build on another.
            if (Templates.Get(t.Base) is not { } template)
            {
                MissingTemplate(ctx, t.Base, t.JsonPath + ".template");
                continue;
            }
            // Resolved once, now, so a bad reference fails the build and not a later
            // instantiation.
            var values = new List<(Type type, FieldData field, object? value)>();
            foreach (var c in t.Components)
                foreach (var f in c.Fields)
                    values.Add((c.Type, f, Resolve(ctx, f.Value, f.JsonPath)));
            // Runs at each instantiation. It uses only the captured base template and values, not
            // the Context.
            ctx.LevelTemplates[t.Name] = new Template(t.Name, () =>
            {
                var go = template.Instantiate();
                foreach (var (type, field, value) in values)
                    field.Set(go.GetComponent(type) ?? go.AddComponent(type), value);
                return go;
            });
        }
    }

    /// <summary>
    /// Turns a value from the file into what the field takes. The result is the value, null for a
    /// template that is not registered yet, or Skipped; an impossible reference throws BuildFailure
    /// with its path.
    /// </summary>
    private static object? Resolve(Context ctx, LevelValue value, string path)
    {
        switch (value)
        {
            case ConstantValue c:
                return c.Value;
            case TemplateRefValue t:
                if (FindTemplate(ctx, t.Name) is { } template) return template;
                MissingTemplate(ctx, t.Name, path);
                return null;
            case ObjectRefValue r:
                if (!ctx.Paths.TryGetValue(r.Path, out var go))
                {
                    // A preview leaves the file's objects out; what points at them points at nothing there.
                    if (!ctx.Options.WithObjects && IsObjectPath(ctx, r.Path)) return Skipped;
                    throw new BuildFailure(path, $"no object '{r.Path}' in this level");
                }
                if (r.Target == typeof(GameObject)) return go;
                if (r.Target == typeof(Transform)) return go.Transform;
                return go.GetComponent(r.Target) ?? throw new BuildFailure(path, $"'{r.Path}' has no {r.Target.Name} component");
            case ListValue l:
                if (l.CollectionType.IsArray)
                {
                    // Skipped items are dropped, so the length is known only afterwards: three
                    // references with one skipped give an array of two.
                    var items = new List<object?>();
                    for (int i = 0; i < l.Items.Count; i++)
                        if (Resolve(ctx, l.Items[i], $"{path}[{i}]") is var v && v != Skipped) items.Add(v);
                    var array = Array.CreateInstance(l.ElementType, items.Count);
                    for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
                    return array;
                }
                // Other collections need a parameterless constructor and must implement IList.
                var list = (IList)Activator.CreateInstance(l.CollectionType)!;
                for (int i = 0; i < l.Items.Count; i++)
                    if (Resolve(ctx, l.Items[i], $"{path}[{i}]") is var v && v != Skipped) list.Add(v);
                return list;
            default:
                throw new BuildFailure(path, "unsupported value");
        }
    }

    /// <summary>
    /// A marker compared by reference, distinct from null, which is a value a field can be given.
    /// </summary>
    private static readonly object Skipped = new();

    /// <summary>
    /// Compares only the first part: 'Gate/Lever' counts when a top object is named 'Gate', whether
    /// or not it has that child.
    /// </summary>
    private static bool IsObjectPath(Context ctx, string path)
    {
        string top = path.Split('/')[0];
        return ctx.Level.Objects.Any(o => o.Name == top);
    }

    // ---- developer markers ----

    private static readonly Dictionary<Color, Material> MarkerMaterials = new();

    private static Material MarkerMaterial(Color c)
    {
        Material? m;
        // One material per colour is shared by the markers of that colour. The lock makes lookup
        // and insertion one step, as the dictionary outlives a build.
        lock (MarkerMaterials)
            if (!MarkerMaterials.TryGetValue(c, out m)) MarkerMaterials[c] = m = new Material(c) { Unlit = true, Emission = c * 0.4f };
        return m;
    }

    private static void Marker(GameObject at, MeshShape shape, Vector3 size, Color colour, bool withArrow, float lift = 0f)
    {
        var m = new GameObject($"{at.Name} marker", at.Transform);
        // Half the height puts the shape's foot on the point: 2.4 high gives a centre at 1.2. Lift
        // raises it further.
        m.Transform.LocalPosition = new Vector3(0, size.Y * 0.5f + lift, 0);
        var r = m.AddComponent<MeshRenderer>();
        r.Shape = shape; r.Size = size; r.Material = MarkerMaterial(colour); r.CastShadow = false;
        if (!withArrow) return;
        var arrow = new GameObject($"{at.Name} facing", at.Transform);
        // Centred 0.9 ahead and 1.4 long, the bar runs from 0.2 to 1.6 along the point's local Z
        // and turns with its yaw.
        arrow.Transform.LocalPosition = new Vector3(0, 0.15f, 0.9f);
        var ar = arrow.AddComponent<MeshRenderer>();
        ar.Shape = MeshShape.Box; ar.Size = new Vector3(0.25f, 0.1f, 1.4f); ar.Material = MarkerMaterial(colour); ar.CastShadow = false;
    }

    private static void Beam(Transform parent, Vector3 from, Vector3 to)
    {
        var go = new GameObject("Route beam", parent);
        var l = go.AddComponent<LineRenderer>();
        // Both ends are raised by 1.2, the same as the lift of the waypoint markers.
        l.From = from + new Vector3(0, 1.2f, 0);
        l.To = to + new Vector3(0, 1.2f, 0);
        l.Color = new Color(0.3f, 1f, 0.4f);
        l.Width = 0.08f;
    }
}
