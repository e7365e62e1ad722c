using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using RlMaterial = Raylib_cs.Material;

namespace Holdout.Desktop.Rendering;

/// <summary>Draws a <see cref="FrameDescription"/> through raylib: sky, merged static geometry, moving
/// objects merged per material each frame, blob shadows, transparent objects back to front, then the
/// view-model layer over a cleared depth buffer. What the camera (or the shadow map) cannot see is
/// skipped, and round shapes small on screen use coarser meshes. It reads only the description (GPU
/// caches keyed by mesh and by the described objects' identities); it decides nothing about the game.</summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly SurfaceShader? _lit;
    private readonly SurfaceShader? _litBatched;
    private readonly Shader _sky;
    private readonly bool _skyValid;
    private readonly int _skyTop, _skyHorizon, _skyFog, _skyLightDir, _skyLightColor;
    private RlMaterial _mat;
    private RlMaterial _skyMat;
    private readonly RlTexture _white;
    private readonly RlTexture _blob;
    private readonly Dictionary<SurfacePattern, RlTexture> _patterns = new();
    private readonly Dictionary<MeshKey, Mesh> _meshes = new();
    private readonly Dictionary<MeshKey, MeshData> _meshData = new();
    private readonly Mesh _skyMesh;

    private readonly StaticBatches _static;
    private readonly ShadowMap? _shadowMap;
    private RlMaterial _depthMat;
    private readonly BlobShadows _shadows = new();
    private readonly EffectsRenderer _effects = new();

    private readonly DynamicBatches _dynamic;
    private readonly SkinnedModels _skinned;
    // Used when batching is off: one draw per object.
    private readonly Dictionary<(MeshKey mesh, MaterialKey mat), List<Matrix4x4>> _groups = new();
    private readonly List<(MeshKey mesh, Matrix4x4 model)> _casters = new();
    private readonly List<(float dist, Mesh mesh, MaterialKey mat, Matrix4x4 model)> _transparent = new();
    private readonly List<(float dist, MaterialKey mat, Mesh[] meshes)> _staticTransparent = new();
    private readonly List<MeshDraw> _viewModels = new();

    /// <summary>Draw calls issued for the last frame's view (sky, effects and view models included; the shadow map apart).</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Draw calls into the shadow map in the last frame.</summary>
    public int ShadowDrawCalls { get; private set; }
    /// <summary>The view's draws and vertices by what they drew (on for the benchmark's profile).</summary>
    public DrawTally Tally { get; } = new();
    /// <summary>Vertices sent by the last frame's draws: the view (with the sky and the view models) and the shadow map.</summary>
    public int Vertices { get; private set; }
    public int ShadowVertices { get; private set; }
    /// <summary>Objects left out of the last frame's view (not drawn at all) and static patches skipped.</summary>
    public int Culled { get; private set; }
    public int StaticCulled { get; private set; }
    public int StaticBatchCount => _static.BatchCount;
    /// <summary>Times the static shadow depth was drawn again (it is kept while the view stays within a step).</summary>
    public int StaticShadowRedraws { get; private set; }
    public string Stats => $"{DrawCalls} draw calls in view and {ShadowDrawCalls} into the shadow map ({Vertices} vertices in view, {ShadowVertices} into the shadow map; {_skinned.Drawn} skinned models drawn, {_skinned.Vertices} vertices), {_static.BatchCount} static batches ({_static.Describe}) of {_static.VertexCounts} vertices ({StaticCulled} out of view), {Culled} objects out of view, {_dynamic.Objects} objects merged into moving batches ({_dynamic.Vertices} vertices), {_static.Grounds.Count} ground tops, {_shadows.LastDrawn} blob shadows, static shadow depth drawn {StaticShadowRedraws} times";

    /// <summary>Moving objects merged into a few meshes per material each frame. Off draws each object on its
    /// own (the benchmark's comparison).</summary>
    public bool Batching { get; set; } = true;
    /// <summary>Coarser round meshes for objects small on screen (and always in the shadow map).</summary>
    public bool LevelOfDetail { get; set; } = true;
    /// <summary>Off leaves only blob shadows (the comparison in the benchmark).</summary>
    public bool ShadowMapEnabled { get; set; } = true;
    /// <summary>The soft round shadows under things (off with the lowest shadow setting).</summary>
    public bool BlobShadowsEnabled { get; set; } = true;
    /// <summary>Where the 3D view is drawn when it is not the window (a lower render scale); the caller begins and ends it.</summary>
    public RenderTexture2D? Target { get; set; }

    /// <summary>When on, each pass waits for the GL and its time is added to <see cref="PhaseTimes"/> (benchmark only: it stalls the pipeline).</summary>
    public bool ProfilePhases { get; set; }
    public readonly Dictionary<string, double> PhaseTimes = new();
    private readonly System.Diagnostics.Stopwatch _phaseClock = new();

    private void Phase(string name)
    {
        if (!ProfilePhases) return;
        GlNative.Finish();
        PhaseTimes[name] = PhaseTimes.GetValueOrDefault(name) + _phaseClock.Elapsed.TotalMilliseconds;
        _phaseClock.Restart();
    }

    public SceneRenderer()
    {
        _lit = new SurfaceShader(false);
        if (!_lit.Valid) { Log.Error("The surface shader did not compile; drawing with raylib's plain shader."); _lit = null; }
        _litBatched = new SurfaceShader(true);
        if (!_litBatched.Valid) { Log.Warn("The batched surface shader did not compile; one draw call per object."); _litBatched = null; }

        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _skyValid = _sky.Id != 0 && _sky.Id != Rlgl.GetShaderIdDefault();
        if (_skyValid)
        {
            _skyTop = Raylib.GetShaderLocation(_sky, "skyTop");
            _skyHorizon = Raylib.GetShaderLocation(_sky, "skyHorizon");
            _skyFog = Raylib.GetShaderLocation(_sky, "fogColor");
            _skyLightDir = Raylib.GetShaderLocation(_sky, "lightDir");
            _skyLightColor = Raylib.GetShaderLocation(_sky, "lightColor");
        }

        _mat = Raylib.LoadMaterialDefault();
        _skyMat = Raylib.LoadMaterialDefault();
        if (_skyValid) _skyMat.Shader = _sky;

        var white = new Holdout.Engine.Texture2D(1, 1, "white");
        white.SetPixel(0, 0, Holdout.Engine.Color.White);
        _white = Gpu.UploadTexture(white, false);
        _blob = Gpu.UploadTexture(BlobShadows.MakeTexture(64), false);
        foreach (var p in Enum.GetValues<SurfacePattern>())
            if (p != SurfacePattern.None) _patterns[p] = Gpu.UploadTexture(SurfaceTextures.Get(p), true);

        _skyMesh = Gpu.Upload(Primitives.Build(MeshShape.Sphere, new Vector3(2f)));
        _static = new StaticBatches(this);
        _dynamic = new DynamicBatches(CpuMesh);

        if (_lit != null && Environment.GetEnvironmentVariable("HOLDOUT_SHADOW_MAP") != "0")
        {
            var sm = new ShadowMap(1024);
            if (sm.Valid)
            {
                _shadowMap = sm;
                _mat.Maps[(int)MaterialMapIndex.Occlusion].Texture = sm.DepthTexture;
                _depthMat = Raylib.LoadMaterialDefault();
            }
            else sm.Dispose();
        }
        _skinned = new SkinnedModels(_white, _shadowMap?.DepthTexture, Tally);
    }

    /// <summary>Skinned draws of the last frame: vertices and objects drawn (the benchmark prints them).</summary>
    public int SkinnedVertices => _skinned.Vertices;
    public int SkinnedDrawn => _skinned.Drawn;

    // ---- meshes ----

    /// <summary>Which cached mesh draws a renderer and how it is scaled to size. Every shape but the
    /// capsule scales exactly from a unit mesh, so differently sized objects share one mesh (and one
    /// instanced draw); capsules share a mesh per height-to-width ratio.</summary>
    internal static (MeshKey key, Vector3 meshScale) MeshOf(in MeshDraw r)
    {
        Vector3 e = r.Extent;
        if (r.Shape == MeshShape.Capsule)
        {
            float d = MathF.Max(e.X, 1e-4f);
            float ratio = MathF.Round(MathF.Max(e.Y / d, 1f) * 100f) / 100f;
            return (new MeshKey(MeshShape.Capsule, new Vector3(1f, ratio, 1f)), new Vector3(d));
        }
        if (r.Shape == MeshShape.Plane) return (new MeshKey(MeshShape.Plane, new Vector3(1f, 0f, 1f)), new Vector3(e.X, 1f, e.Z));
        return (new MeshKey(r.Shape, Vector3.One), e);
    }

    internal MeshData CpuMesh(MeshKey key)
    {
        if (!_meshData.TryGetValue(key, out var d))
        {
            d = Primitives.Build(key.Shape, key.Size, key.Detail);
            _meshData[key] = d;
        }
        return d;
    }

    private Mesh GpuMesh(MeshKey key)
    {
        if (!_meshes.TryGetValue(key, out var m))
        {
            m = Gpu.Upload(CpuMesh(key));
            _meshes[key] = m;
        }
        return m;
    }

    internal static Matrix4x4 ModelOf(in MeshDraw r) => ModelOf(r, MeshOf(r).meshScale);

    internal static Matrix4x4 ModelOf(in MeshDraw r, Vector3 meshScale) =>
        Coords.Model(r.Position, r.Rotation, r.Scale, r.Offset, meshScale);

    // ---- scene events ----

    /// <summary>A new scene: bake its static geometry from its first frame's description, and have the model
    /// files ready before anything in play needs one.</summary>
    public void OnSceneLoaded(FrameDescription frame)
    {
        _static.Rebuild(frame);
        _skinned.Prewarm();
    }

    // ---- frame ----

    /// <summary>Detail level for an object of this bounding radius at this distance.</summary>
    private int DetailFor(float radius, float dist, float pixelsPerRadian)
    {
        if (!LevelOfDetail || dist <= radius) return 0;
        return Math.Max(0, Primitives.DetailForPixels(radius / dist * pixelsPerRadian));
    }

    /// <summary>Bounding sphere of a renderer's mesh under its model matrix (raylib space).</summary>
    internal static (Vector3 centre, float radius) SphereOf(in Matrix4x4 m, MeshKey key)
    {
        Vector3 axes = new(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
        return (m.Translation, (axes * key.Size).Length() * 0.5f);
    }

    public void Render(FrameDescription frame, int width, int height)
    {
        DrawCalls = ShadowDrawCalls = 0;
        Vertices = ShadowVertices = 0;
        Tally.Clear();
        Culled = 0;
        if (ProfilePhases) { GlNative.Finish(); _phaseClock.Restart(); }
        var env = frame.Environment;
        // The sky dome paints every pixel nothing else covers, so only depth needs clearing (on a software
        // rasterizer the colour clear of a multisampled window is a few milliseconds).
        if (frame.Camera is not { } cam || !_skyValid || !GlNative.ClearDepth()) Raylib.ClearBackground(Gpu.ToRl(env.FogColor));
        if (frame.Camera is not { } ct) return;

        Phase("clear");
        var meshes = frame.Meshes;
        _static.Sync(meshes);
        Phase("static sync");

        Vector3 eye = Coords.Point(ct.Position);
        var c3 = new Camera3D
        {
            Position = eye,
            Target = eye + Coords.Direction(ct.Forward),
            Up = Coords.Direction(ct.Up),
            FovY = Math.Clamp(ct.FieldOfView, 1f, 170f),
            Projection = CameraProjection.Perspective,
        };
        float near = MathF.Max(ct.NearClip, 0.001f);
        float far = MathF.Max(ct.FarClip, near + 0.1f);
        var view = Frustum.Perspective(c3.Position, c3.Target, c3.Up, c3.FovY, width / (float)Math.Max(1, height), near, far);
        float pixelsPerRadian = height * 0.5f / MathF.Tan(c3.FovY * MathF.PI / 360f);

        var light = frame.Sun;
        Vector3 lightDir = light is { } sun ? Vector3.Normalize(Coords.Direction(sun.Direction)) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f));
        Vector3 lightColor = light is { } sun2 ? Gpu.Rgb(sun2.Color) * sun2.Intensity : Vector3.Zero;
        Vector3 ambient = Gpu.Rgb(env.Ambient);
        Vector3 ground = ambient * new Vector3(0.58f, 0.55f, 0.52f);
        Vector3 fog = Gpu.Rgb(env.FogColor);
        var fogRange = new Vector2(env.FogStart, MathF.Max(env.FogEnd, env.FogStart + 0.01f));
        _lit?.SetFrame(lightDir, lightColor, ambient, ground, fog, fogRange, eye);
        _litBatched?.SetFrame(lightDir, lightColor, ambient, ground, fog, fogRange, eye);
        _skinned.Shader?.SetFrame(lightDir, lightColor, ambient, ground, fog, fogRange, eye);
        _skinned.BeginFrame();

        bool shadows = _shadowMap != null && ShadowMapEnabled && light is { CastShadows: true };
        bool staticShadows = false;
        if (shadows)
        {
            Vector3 viewDir = Coords.Direction(ct.Forward);
            Vector3 flat = new(viewDir.X, 0, viewDir.Z);
            flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero;
            _shadowMap!.Extent = Math.Clamp(env.FogEnd * 0.35f, 30f, 60f);
            Vector3 focus = eye + flat * (_shadowMap.Extent * 0.35f);
            focus.Y = 0f;
            staticShadows = _shadowMap.Aim(focus, lightDir, _static.Version);
        }

        // Sort this frame's renderers into their passes.
        bool batching = Batching && _litBatched != null;
        foreach (var list in _groups.Values) list.Clear();
        _casters.Clear();
        _dynamic.Begin();
        _transparent.Clear();
        _viewModels.Clear();
        var casters = _shadows.BeginFrame();
        var draws = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(meshes);
        for (int i = 0; i < draws.Length; i++)
        {
            ref readonly var r = ref draws[i];
            if (r.Layer == RenderLayer.ViewModel) { _viewModels.Add(r); continue; }
            if (_static.InBatch(i)) continue;
            var mk = MaterialKey.Of(r.Material);
            bool castsMap = r.CastShadow && !mk.Unlit && !mk.Transparent;
            var (key, meshScale) = MeshOf(r);
            var model = ModelOf(r, meshScale);
            if (castsMap && !r.IsStatic) casters.Add(BlobShadows.CasterOf(model, key.Size));
            var (centre, radius) = SphereOf(model, key);
            bool seen = view.Sees(centre, radius);
            // Parts smaller than a couple of shadow texels leave no mark worth their vertices.
            if (shadows && castsMap && radius >= _shadowMap!.TexelWorld * 1.5f && _shadowMap.Covers(centre, radius))
            {
                var shadowKey = LevelOfDetail ? key.WithDetail(Primitives.DetailLevels - 1) : key;
                if (!batching || !_dynamic.AddDepth(shadowKey, model)) _casters.Add((shadowKey, model));
            }
            if (!seen) { Culled++; continue; }
            float dist = Vector3.Distance(centre, eye);
            // Below about a pixel an object cannot be told from its surroundings.
            if (LevelOfDetail && dist > radius && radius / dist * pixelsPerRadian < 0.75f) { Culled++; continue; }
            var lod = key.WithDetail(DetailFor(radius, dist, pixelsPerRadian));
            if (mk.Transparent)
            {
                float d = Vector3.DistanceSquared(model.Translation, eye);
                _transparent.Add((d, GpuMesh(lod), mk, model));
                continue;
            }
            if (batching && _dynamic.AddLit(lod, mk, model)) continue;
            var gk = (lod, mk);
            if (!_groups.TryGetValue(gk, out var g)) { g = new List<Matrix4x4>(); _groups[gk] = g; }
            g.Add(model);
        }
        _skinned.Collect(frame.Skinned, view, eye, pixelsPerRadian, shadows ? _shadowMap : null, LevelOfDetail);
        Phase("sort");
        if (batching) _dynamic.Upload();
        Phase("upload");

        _shadows.ContactOnly = shadows;
        if (shadows)
        {
            if (staticShadows)
            {
                StaticShadowRedraws++;
                _shadowMap!.BeginStatic();
                DrawStaticShadowCasters();
                _shadowMap.EndStatic();
            }
            _shadowMap!.Begin();
            if (!_shadowMap.CachesStatic) DrawStaticShadowCasters();
            DrawShadowCasters();
            _skinned.DrawShadows();
            _shadowMap.End();
            // The shadow pass left the target for the screen: the scaled view goes on into its own.
            if (Target is { } target) Raylib.BeginTextureMode(target);
        }
        Phase("shadow map");
        if (shadows)
        {
            var sm = _shadowMap!;
            float soft = sm.SoftWithin(pixelsPerRadian);
            _lit?.SetShadows(true, sm.LightViewProjection, sm.Texel, sm.NormalOffset, soft);
            _litBatched?.SetShadows(true, sm.LightViewProjection, sm.Texel, sm.NormalOffset, soft);
            _skinned.Shader?.SetShadows(true, sm.LightViewProjection, sm.Texel, sm.NormalOffset, soft);
        }
        else
        {
            _lit?.SetShadows(false, default, 0, 0, 0);
            _litBatched?.SetShadows(false, default, 0, 0, 0);
            _skinned.Shader?.SetShadows(false, default, 0, 0, 0);
        }

        // The view models first, in the front slice of the depth range: the world behind them then fails the
        // depth test before it is shaded, and no second depth clear is needed.
        bool viewModels = ct.DrawViewModels && (_viewModels.Count > 0 || _skinned.HasViewModels);
        bool viewModelsFirst = viewModels && GlNative.DepthRange(0.0, ViewModelDepthShare);
        if (viewModelsFirst)
        {
            DrawViewModels(c3, ct, opaque: true);
            GlNative.DepthRange(ViewModelDepthShare, 1.0);
            Phase("view models");
        }

        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(c3);

        // Objects first, then the level (its big floor loses most of its hidden pixels to the depth
        // test), then the sky only where nothing was drawn.
        if (batching)
            foreach (var (mk, mesh) in _dynamic.LitMeshes())
            {
                Bind(_litBatched, mk);
                Raylib.DrawMesh(mesh, _mat, Matrix4x4.Identity);
                DrawCalls++;
                Vertices += mesh.VertexCount;
                Tally.Add("moving batches", mesh.VertexCount);
            }
        // One draw each: everything when batching is off, else only what does not fit a batch.
        foreach (var ((key, mk), models) in _groups)
        {
            var mesh = GpuMesh(key);
            foreach (var m in models) DrawOne(mesh, mk, m, "one draw each");
        }
        _skinned.DrawLit();
        Phase("dynamic");
        StaticCulled = _static.Draw(view, eye, pixelsPerRadian, LevelOfDetail);
        Phase("static");
        DrawSky(env, eye, far, lightDir, lightColor);
        Phase("sky");

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (BlobShadowsEnabled) _shadows.Draw(_static.Grounds, _blob, lightDir, eye, fogRange);
        Rlgl.DrawRenderBatchActive();
        Phase("blobs");
        if (frame.HasEffects)
        {
            _effects.Begin(eye, ambient, lightColor, fog, fogRange);
            DrawEffects(_effects.DrawDecals(frame.Decals, frame.DecalCount), "decals");
        }

        _staticTransparent.Clear();
        _static.CollectTransparent(view, eye, pixelsPerRadian, LevelOfDetail, _staticTransparent);
        foreach (var (d, mk, batch) in _staticTransparent)
            foreach (var mesh in batch) _transparent.Add((d, mesh, mk, Matrix4x4.Identity));
        if (_transparent.Count > 0)
        {
            _transparent.Sort((a, b) => b.dist.CompareTo(a.dist));
            foreach (var (_, mesh, mk, model) in _transparent) DrawOne(mesh, mk, model, "transparent");
        }
        DrawLines(frame, eye);
        Rlgl.DrawRenderBatchActive();
        if (frame.HasEffects) DrawEffects(_effects.DrawParticles(frame.Particles, frame.ParticleCount, Coords.Direction(ct.Right), Coords.Direction(ct.Up)), "particles");
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();

        Raylib.EndMode3D();

        Phase("transparent+lines");
        if (viewModelsFirst)
        {
            // Their see-through parts go over the world they show.
            if (_viewModelsSeeThrough.Count > 0)
            {
                GlNative.DepthRange(0.0, ViewModelDepthShare);
                DrawViewModels(c3, ct, opaque: false);
            }
            GlNative.DepthRange(0.0, 1.0);
        }
        else if (viewModels)
        {
            Rlgl.DrawRenderBatchActive();
            GlNative.ClearDepth();
            DrawViewModels(c3, ct, opaque: true);
            DrawViewModels(c3, ct, opaque: false);
        }
        Rlgl.SetClipPlanes(0.01, 1000.0);
        Phase(viewModelsFirst ? "view models (see-through)" : "view models");
        DrawCalls += _skinned.DrawCalls;
        ShadowDrawCalls += _skinned.ShadowDrawCalls;
        Vertices += _skinned.Vertices;
        ShadowVertices += _skinned.ShadowVertices;
    }

    private void DrawEffects((int calls, int vertices) drawn, string what)
    {
        DrawCalls += drawn.calls;
        Vertices += drawn.vertices;
        if (drawn.calls > 0) Tally.Add(what, drawn.vertices, drawn.calls);
    }

    private void DrawSky(in FrameEnvironment env, Vector3 eye, float far, Vector3 lightDir, Vector3 lightColor)
    {
        if (!_skyValid) return;
        Raylib.SetShaderValue(_sky, _skyTop, Gpu.Rgb(env.SkyTop), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyHorizon, Gpu.Rgb(env.SkyHorizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyFog, Gpu.Rgb(env.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyLightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyLightColor, lightColor, ShaderUniformDataType.Vec3);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var m = Matrix4x4.CreateScale(far * 0.95f) * Matrix4x4.CreateTranslation(eye);
        Raylib.DrawMesh(_skyMesh, _skyMat, Coords.ToRaylib(m));
        DrawCalls++;
        Vertices += _skyMesh.VertexCount;
        Tally.Add("sky", _skyMesh.VertexCount);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void Bind(SurfaceShader? s, in MaterialKey k)
    {
        if (s != null)
        {
            s.SetMaterial(k);
            _mat.Shader = s.Shader;
        }
        else _mat.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        _mat.Maps[0].Texture = k.Pattern == SurfacePattern.None || s == null ? _white : _patterns[k.Pattern];
        var c = k.Color;
        if (s == null && k.Emission != Holdout.Engine.Color.Black) c = new(c.R + k.Emission.R, c.G + k.Emission.G, c.B + k.Emission.B, c.A);
        _mat.Maps[0].Color = Gpu.ToRl(k.Transparent ? c : c.WithAlpha(1f));
    }

    private void DrawOne(Mesh mesh, in MaterialKey k, Matrix4x4 model, string what)
    {
        Bind(_lit, k);
        Raylib.DrawMesh(mesh, _mat, Coords.ToRaylib(model));
        DrawCalls++;
        Vertices += mesh.VertexCount;
        Tally.Add(what, mesh.VertexCount);
    }

    /// <summary>Static batches are drawn with an identity model: their vertices are in world space.</summary>
    internal void DrawBatch(Mesh mesh, in MaterialKey k, string what) => DrawOne(mesh, k, Matrix4x4.Identity, what);

    private void DrawStaticShadowCasters()
    {
        var sm = _shadowMap!;
        _depthMat.Shader = sm.PlainShader;
        foreach (var b in _static.All)
        {
            if (!sm.Covers(b.Centre, b.Radius)) continue;
            foreach (var mesh in b.Coarse) { Raylib.DrawMesh(mesh, _depthMat, Matrix4x4.Identity); ShadowDrawCalls++; ShadowVertices += mesh.VertexCount; }
        }
    }

    private void DrawShadowCasters()
    {
        var sm = _shadowMap!;
        _depthMat.Shader = sm.PlainShader;
        foreach (var mesh in _dynamic.DepthMeshes()) { Raylib.DrawMesh(mesh, _depthMat, Matrix4x4.Identity); ShadowDrawCalls++; ShadowVertices += mesh.VertexCount; }
        foreach (var (key, model) in _casters) { var mesh = GpuMesh(key); Raylib.DrawMesh(mesh, _depthMat, Coords.ToRaylib(model)); ShadowDrawCalls++; ShadowVertices += mesh.VertexCount; }
    }

    private void DrawLines(FrameDescription frame, Vector3 eye)
    {
        var lines = frame.Lines;
        if (lines.Count > 0)
        {
            // Quads into raylib's own batch, sent with what follows in one draw.
            DrawCalls++;
            Vertices += lines.Count * 4;
            Tally.Add("lines", lines.Count * 4);
            Rlgl.Begin(DrawMode.Quads);
            foreach (var l in lines)
            {
                Vector3 a = Coords.Point(l.From), b = Coords.Point(l.To);
                Vector3 along = b - a;
                if (along.LengthSquared() < 1e-10f) continue;
                Vector3 side = Vector3.Cross(along, (a + b) * 0.5f - eye);
                if (side.LengthSquared() < 1e-10f) continue;
                side = Vector3.Normalize(side) * (MathF.Max(l.Width, 0.001f) * 0.5f);
                var c = Gpu.ToRl(l.Color);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                V(a - side); V(a + side); V(b + side); V(b - side);
            }
            Rlgl.End();
        }
        foreach (var s in frame.DebugLines)
                Raylib.DrawLine3D(Coords.Point(s.From), Coords.Point(s.To), Gpu.ToRl(s.Color));
    }

    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    /// <summary>Share of the depth range in front of the world that the view models are drawn into.</summary>
    private const double ViewModelDepthShare = 0.05;

    private readonly List<(float dist, MeshDraw draw)> _viewModelsSeeThrough = new();

    /// <summary>The view models with their own field of view: the opaque ones (which also gathers the see-through
    /// ones), or the see-through ones back to front.</summary>
    private void DrawViewModels(Camera3D worldCam, in FrameCamera cam, bool opaque)
    {
        var c3 = worldCam;
        c3.FovY = Math.Clamp(cam.ViewModelFieldOfView, 1f, 170f);
        Rlgl.SetClipPlanes(0.01, 100.0);
        Raylib.BeginMode3D(c3);
        if (opaque)
        {
            _viewModelsSeeThrough.Clear();
            foreach (var r in _viewModels)
            {
                var mk = MaterialKey.Of(r.Material);
                var model = ModelOf(r);
                if (mk.Transparent) { _viewModelsSeeThrough.Add((Vector3.DistanceSquared(model.Translation, c3.Position), r)); continue; }
                DrawOne(GpuMesh(MeshOf(r).key), mk, model, "view model parts");
            }
            _skinned.DrawViewModels();
        }
        else if (_viewModelsSeeThrough.Count > 0)
        {
            _viewModelsSeeThrough.Sort(static (a, b) => b.dist.CompareTo(a.dist));
            Rlgl.DisableDepthMask();
            foreach (var (_, r) in _viewModelsSeeThrough) DrawOne(GpuMesh(MeshOf(r).key), MaterialKey.Of(r.Material), ModelOf(r), "view model parts");
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        _static.Dispose();
        _dynamic.Dispose();
        _skinned.Dispose();
        _shadowMap?.Dispose();
        _effects.Dispose();
        foreach (var m in _meshes.Values) Raylib.UnloadMesh(m);
        _meshes.Clear();
        Raylib.UnloadMesh(_skyMesh);
        foreach (var t in _patterns.Values) Raylib.UnloadTexture(t);
        Raylib.UnloadTexture(_white);
        Raylib.UnloadTexture(_blob);
        if (_lit != null) Raylib.UnloadShader(_lit.Shader);
        if (_litBatched != null) Raylib.UnloadShader(_litBatched.Shader);
        if (_skyValid) Raylib.UnloadShader(_sky);
    }
}
