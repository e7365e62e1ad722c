using System.Numerics;
using Holdout.Engine;
using Raylib_cs;
using EngineCamera = Holdout.Engine.Camera;
using RlTexture = Raylib_cs.Texture2D;
using RlMaterial = Raylib_cs.Material;

namespace Holdout.Desktop.Rendering;

/// <summary>Draws the scene's mesh renderers, lines and debug lines through raylib: sky, merged
/// static geometry, instanced dynamic objects, blob shadows, transparent objects back to front,
/// then the view-model layer over a cleared depth buffer. Reads the scene; decides nothing.</summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly SurfaceShader? _lit;
    private readonly SurfaceShader? _litInstanced;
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

    private readonly Dictionary<(MeshKey mesh, MaterialKey mat, bool casts), List<Matrix4x4>> _groups = new();
    private readonly List<(float dist, MeshKey mesh, MaterialKey mat, Matrix4x4 model)> _transparent = new();
    private readonly List<MeshRenderer> _viewModels = new();
    private Matrix4x4[] _instanceScratch = new Matrix4x4[256];

    /// <summary>Draw calls issued for meshes in the last frame (the benchmark prints it).</summary>
    public int DrawCalls { get; private set; }
    public int StaticBatchCount => _static.BatchCount;
    public string Stats => $"{DrawCalls} mesh draw calls, {_static.BatchCount} static batches, {_static.Grounds.Count} ground tops, {_shadows.LastDrawn} blob shadows";

    /// <summary>One instanced draw per group of equal dynamic objects. Off by default: small instanced groups
    /// came out black, and on software GL instancing measured no faster than one draw per object; merged
    /// static batches still keep the call count low.</summary>
    public bool Instancing { get; set; }
    /// <summary>Off leaves only blob shadows (the comparison in the benchmark).</summary>
    public bool ShadowMapEnabled { get; set; } = true;

    public SceneRenderer()
    {
        _lit = new SurfaceShader(false);
        if (!_lit.Valid) { Log.Error("The surface shader did not compile; drawing with raylib's plain shader."); _lit = null; }
        _litInstanced = new SurfaceShader(true);
        if (!_litInstanced.Valid) { Log.Warn("Instanced drawing unavailable; one draw call per object."); _litInstanced = null; }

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
    }

    // ---- meshes ----

    /// <summary>The primitive's full extent before the transform's scale.</summary>
    internal static Vector3 ExtentOf(MeshRenderer r)
    {
        Vector3 s = r.Size;
        return r.Shape switch
        {
            MeshShape.Sphere => new Vector3(s.X),
            MeshShape.Capsule or MeshShape.Cylinder or MeshShape.Cone => new Vector3(s.X, s.Y, s.X),
            MeshShape.Plane => new Vector3(s.X, 0f, s.Z),
            _ => s,
        };
    }

    /// <summary>Which cached mesh draws a renderer and how it is scaled to size. Every shape but the
    /// capsule scales exactly from a unit mesh, so differently sized objects share one mesh (and one
    /// instanced draw); capsules share a mesh per height-to-width ratio.</summary>
    internal static (MeshKey key, Vector3 meshScale) MeshOf(MeshRenderer r)
    {
        Vector3 e = ExtentOf(r);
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
            d = Primitives.Build(key.Shape, key.Size);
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

    internal static Matrix4x4 ModelOf(MeshRenderer r) => ModelOf(r, MeshOf(r).meshScale);

    internal static Matrix4x4 ModelOf(MeshRenderer r, Vector3 meshScale)
    {
        var t = r.Transform;
        return Coords.Model(t.Position, t.Rotation, t.LossyScale, r.Offset, meshScale);
    }

    // ---- scene events ----

    public void OnSceneLoaded() => _static.Rebuild();

    // ---- frame ----

    public void Render(int width, int height)
    {
        DrawCalls = 0;
        var cam = EngineCamera.Main;
        Raylib.ClearBackground(Gpu.ToRl(RenderSettings.FogColor));
        if (cam == null) return;

        var renderers = Component.FindObjectsOfType<MeshRenderer>();
        _static.Sync();

        var ct = cam.Transform;
        Vector3 eye = Coords.Point(ct.Position);
        var c3 = new Camera3D
        {
            Position = eye,
            Target = eye + Coords.Direction(ct.Forward),
            Up = Coords.Direction(ct.Up),
            FovY = Math.Clamp(cam.FieldOfView, 1f, 170f),
            Projection = CameraProjection.Perspective,
        };
        float near = MathF.Max(cam.NearClip, 0.001f);
        float far = MathF.Max(cam.FarClip, near + 0.1f);

        var light = Component.FindObjectOfType<Light>();
        Vector3 lightDir = light != null ? Vector3.Normalize(Coords.Direction(light.Transform.Forward)) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f));
        Vector3 lightColor = light != null ? Gpu.Rgb(light.Color) * light.Intensity : Vector3.Zero;
        Vector3 ambient = Gpu.Rgb(RenderSettings.Ambient);
        Vector3 ground = ambient * new Vector3(0.58f, 0.55f, 0.52f);
        Vector3 fog = Gpu.Rgb(RenderSettings.FogColor);
        var fogRange = new Vector2(RenderSettings.FogStart, MathF.Max(RenderSettings.FogEnd, RenderSettings.FogStart + 0.01f));
        _lit?.SetFrame(lightDir, lightColor, ambient, ground, fog, fogRange, eye);
        _litInstanced?.SetFrame(lightDir, lightColor, ambient, ground, fog, fogRange, eye);

        // Sort this frame's renderers into their passes.
        foreach (var list in _groups.Values) list.Clear();
        _transparent.Clear();
        _viewModels.Clear();
        var casters = _shadows.BeginFrame();
        foreach (var r in renderers)
        {
            if (r.RenderLayer == RenderLayer.Hidden || r.Material == null) continue;
            if (r.RenderLayer == RenderLayer.ViewModel) { _viewModels.Add(r); continue; }
            bool batched = _static.Contains(r);
            var mk = MaterialKey.Of(r.Material);
            if (r.CastShadow && !r.IsStatic && !mk.Unlit && !mk.Transparent) casters.Add(BlobShadows.CasterOf(r));
            if (batched) continue;
            var (key, meshScale) = MeshOf(r);
            var model = ModelOf(r, meshScale);
            if (mk.Transparent)
            {
                float d = Vector3.DistanceSquared(model.Translation, eye);
                _transparent.Add((d, key, mk, model));
                continue;
            }
            var gk = (key, mk, r.CastShadow);
            if (!_groups.TryGetValue(gk, out var g)) { g = new List<Matrix4x4>(); _groups[gk] = g; }
            g.Add(model);
        }

        bool shadows = _shadowMap != null && ShadowMapEnabled && light != null && light.CastShadows;
        _shadows.ContactOnly = shadows;
        if (shadows)
        {
            Vector3 viewDir = Coords.Direction(ct.Forward);
            Vector3 flat = new(viewDir.X, 0, viewDir.Z);
            flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero;
            _shadowMap!.Extent = Math.Clamp(RenderSettings.FogEnd * 0.35f, 30f, 60f);
            Vector3 focus = eye + flat * (_shadowMap.Extent * 0.35f);
            focus.Y = 0f;
            _shadowMap.Begin(focus, lightDir);
            DrawShadowCasters();
            _shadowMap.End();
        }
        _lit?.SetShadows(shadows, shadows ? _shadowMap!.LightViewProjection : default, shadows ? _shadowMap!.Texel : 0, shadows ? _shadowMap!.NormalOffset : 0);
        _litInstanced?.SetShadows(shadows, shadows ? _shadowMap!.LightViewProjection : default, shadows ? _shadowMap!.Texel : 0, shadows ? _shadowMap!.NormalOffset : 0);

        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(c3);

        // Objects first, then the level (its big floor loses most of its hidden pixels to the depth
        // test), then the sky only where nothing was drawn.
        foreach (var ((key, mk, _), models) in _groups)
            if (models.Count > 0) DrawGroup(key, mk, models);
        _static.Draw();
        DrawSky(eye, far, lightDir, lightColor);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        _shadows.Draw(_static.Grounds, _blob, lightDir, eye);
        Rlgl.DrawRenderBatchActive();

        if (_transparent.Count > 0)
        {
            _transparent.Sort((a, b) => b.dist.CompareTo(a.dist));
            foreach (var (_, key, mk, model) in _transparent) DrawOne(GpuMesh(key), mk, model);
        }
        DrawLines(eye);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();

        Raylib.EndMode3D();

        if (cam.DrawViewModels && _viewModels.Count > 0) DrawViewModels(c3, cam);
        Rlgl.SetClipPlanes(0.01, 1000.0);
    }

    private void DrawSky(Vector3 eye, float far, Vector3 lightDir, Vector3 lightColor)
    {
        if (!_skyValid) return;
        Raylib.SetShaderValue(_sky, _skyTop, Gpu.Rgb(RenderSettings.SkyTop), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyHorizon, Gpu.Rgb(RenderSettings.SkyHorizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyFog, Gpu.Rgb(RenderSettings.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyLightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyLightColor, lightColor, ShaderUniformDataType.Vec3);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var m = Matrix4x4.CreateScale(far * 0.95f) * Matrix4x4.CreateTranslation(eye);
        Raylib.DrawMesh(_skyMesh, _skyMat, Coords.ToRaylib(m));
        DrawCalls++;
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

    private void DrawOne(Mesh mesh, in MaterialKey k, Matrix4x4 model)
    {
        Bind(_lit, k);
        Raylib.DrawMesh(mesh, _mat, Coords.ToRaylib(model));
        DrawCalls++;
    }

    /// <summary>Static batches are drawn with an identity model: their vertices are in world space.</summary>
    internal void DrawBatch(Mesh mesh, in MaterialKey k) => DrawOne(mesh, k, Matrix4x4.Identity);

    private void DrawGroup(MeshKey key, in MaterialKey mk, List<Matrix4x4> models)
    {
        var mesh = GpuMesh(key);
        if (models.Count == 1 || _litInstanced == null || !Instancing)
        {
            foreach (var m in models) DrawOne(mesh, mk, m);
            return;
        }
        if (_instanceScratch.Length < models.Count) _instanceScratch = new Matrix4x4[Math.Max(models.Count, _instanceScratch.Length * 2)];
        for (int i = 0; i < models.Count; i++) _instanceScratch[i] = Coords.ToRaylib(models[i]);
        Bind(_litInstanced, mk);
        Raylib.DrawMeshInstanced(mesh, _mat, _instanceScratch, models.Count);
        DrawCalls++;
    }

    private void DrawShadowCasters()
    {
        var sm = _shadowMap!;
        _depthMat.Shader = sm.PlainShader;
        foreach (var mesh in _static.Meshes) { Raylib.DrawMesh(mesh, _depthMat, Matrix4x4.Identity); DrawCalls++; }
        foreach (var ((key, mk, casts), models) in _groups)
        {
            if (!casts || models.Count == 0 || mk.Unlit) continue;
            var mesh = GpuMesh(key);
            if (models.Count == 1 || !Instancing)
            {
                _depthMat.Shader = sm.PlainShader;
                foreach (var m in models) { Raylib.DrawMesh(mesh, _depthMat, Coords.ToRaylib(m)); DrawCalls++; }
                continue;
            }
            if (_instanceScratch.Length < models.Count) _instanceScratch = new Matrix4x4[Math.Max(models.Count, _instanceScratch.Length * 2)];
            for (int i = 0; i < models.Count; i++) _instanceScratch[i] = Coords.ToRaylib(models[i]);
            _depthMat.Shader = sm.InstancedShader;
            Raylib.DrawMeshInstanced(mesh, _depthMat, _instanceScratch, models.Count);
            DrawCalls++;
        }
    }

    private void DrawLines(Vector3 eye)
    {
        var lines = Component.FindObjectsOfType<LineRenderer>();
        if (lines.Count > 0)
        {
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
        if (DebugDraw.Enabled)
            foreach (var s in DebugDraw.Segments)
                Raylib.DrawLine3D(Coords.Point(s.From), Coords.Point(s.To), Gpu.ToRl(s.Color));
    }

    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    private void DrawViewModels(Camera3D worldCam, EngineCamera cam)
    {
        Rlgl.DrawRenderBatchActive();
        GlNative.ClearDepth();
        var c3 = worldCam;
        c3.FovY = Math.Clamp(cam.ViewModelFieldOfView, 1f, 170f);
        Rlgl.SetClipPlanes(0.01, 100.0);
        Raylib.BeginMode3D(c3);
        var transparent = new List<(float, MeshRenderer)>();
        foreach (var r in _viewModels)
        {
            var mk = MaterialKey.Of(r.Material);
            var model = ModelOf(r);
            if (mk.Transparent) { transparent.Add((Vector3.DistanceSquared(model.Translation, c3.Position), r)); continue; }
            DrawOne(GpuMesh(MeshOf(r).key), mk, model);
        }
        if (transparent.Count > 0)
        {
            transparent.Sort((a, b) => b.Item1.CompareTo(a.Item1));
            Rlgl.DisableDepthMask();
            foreach (var (_, r) in transparent) DrawOne(GpuMesh(MeshOf(r).key), MaterialKey.Of(r.Material), ModelOf(r));
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        _static.Dispose();
        _shadowMap?.Dispose();
        foreach (var m in _meshes.Values) Raylib.UnloadMesh(m);
        _meshes.Clear();
        Raylib.UnloadMesh(_skyMesh);
        foreach (var t in _patterns.Values) Raylib.UnloadTexture(t);
        Raylib.UnloadTexture(_white);
        Raylib.UnloadTexture(_blob);
        if (_lit != null) Raylib.UnloadShader(_lit.Shader);
        if (_litInstanced != null) Raylib.UnloadShader(_litInstanced.Shader);
        if (_skyValid) Raylib.UnloadShader(_sky);
    }
}
