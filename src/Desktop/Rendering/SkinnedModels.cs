using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace Holdout.Desktop.Rendering;

/// <summary>Which of a skinned model's detail meshes to draw for its size on screen. Each step has some slack
/// both ways, so a soldier standing at a threshold does not flip between meshes every frame.</summary>
internal static class SkinnedDetail
{
    /// <summary>Bounding radius in pixels at or above which a level is drawn (level 0, 1, 2); below the last
    /// one a soldier is about 20 px tall and gets the farthest mesh.</summary>
    public static readonly float[] Thresholds = [110f, 45f, 16f];
    /// <summary>How far past a threshold the size must go before the level changes.</summary>
    public const float Slack = 1.15f;

    public static int Choose(int current, float pixels, int levels = 3)
    {
        int fresh = Levels(pixels, 1f, levels);
        if (current < 0 || current >= levels) return fresh;
        if (fresh < current) return Levels(pixels, Slack, levels) < current ? Levels(pixels, Slack, levels) : current;
        if (fresh > current) return Levels(pixels, 1f / Slack, levels) > current ? Levels(pixels, 1f / Slack, levels) : current;
        return current;
    }

    /// <summary>The level for a size with every threshold times <paramref name="factor"/>.</summary>
    private static int Levels(float pixels, float factor, int levels)
    {
        for (int i = 0; i < Thresholds.Length && i < levels - 1; i++)
            if (pixels >= Thresholds[i] * factor) return i;
        return Math.Min(Thresholds.Length, levels - 1);
    }
}

/// <summary>Draws the frame's skinned models: each file is loaded once through raylib's glTF
/// loader, and each object is one draw of one of its meshes skinned on the GPU by bone matrices taken from
/// its joint objects (lit by the surface shader; the coarse mesh also goes into the shadow map).</summary>
internal sealed unsafe class SkinnedModels : IDisposable
{
    internal sealed class Loaded
    {
        public Model Model;
        public Skeleton Skeleton = null!;
        /// <summary>Bounding radius about the hips (metres, generous for arms and rifle).</summary>
        public float Radius;
    }

    /// <summary>One object this frame: the mesh to draw (every mesh from it on when <paramref name="All"/>) and where its palette is.</summary>
    private readonly record struct Entry(int Mesh, Loaded File, int Detail, bool All, int Bones, bool Seen, bool Shadow, Vector3 Emission);

    /// <summary>Detail level last drawn per object (0 full), to change level with some slack; forgotten with the object.</summary>
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, System.Runtime.CompilerServices.StrongBox<int>> _detail = new();

    private readonly Dictionary<string, Loaded?> _files = new();
    private readonly SurfaceShader? _lit;
    private readonly Shader _depth;
    private readonly bool _depthValid;
    private RlMaterial _mat, _depthMat;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _viewModels = new();
    private Matrix4x4[] _bones = new Matrix4x4[1024];
    private int _bonesUsed;
    private readonly Matrix4x4[] _palette = new Matrix4x4[64];

    /// <summary>Draw calls of the last frame: lit (view and view models) and into the shadow map.</summary>
    public int DrawCalls { get; private set; }
    public int ShadowDrawCalls { get; private set; }
    /// <summary>Vertices sent by the last frame's skinned draws (lit pass).</summary>
    public int Vertices { get; private set; }
    public int Drawn { get; private set; }
    public int ShadowVertices { get; private set; }
    public bool Valid => _lit != null;

    private readonly DrawTally _tally;
    private static readonly string[] DetailNames = ["soldiers full", "soldiers middle", "soldiers coarse", "soldiers far"];

    public SkinnedModels(RlTexture white, RlTexture? shadowDepth, DrawTally tally)
    {
        _tally = tally;
        var lit = new SurfaceShader(false, skinned: true);
        if (lit.Valid) _lit = lit;
        else Log.Warn("The skinned surface shader did not compile; skinned models are not drawn.");
        _depth = Raylib.LoadShaderFromMemory(Shaders.SkinnedDepthVertex, Shaders.DepthFragment);
        _depthValid = _depth.Id != 0 && _depth.Id != Rlgl.GetShaderIdDefault();
        _mat = Raylib.LoadMaterialDefault();
        if (_lit != null) _mat.Shader = _lit.Shader;
        _mat.Maps[0].Texture = white;
        _mat.Maps[0].Color = new Raylib_cs.Color(255, 255, 255, 255);
        if (shadowDepth is { } sd) _mat.Maps[(int)MaterialMapIndex.Occlusion].Texture = sd;
        _depthMat = Raylib.LoadMaterialDefault();
        if (_depthValid) _depthMat.Shader = _depth;
    }

    public SurfaceShader? Shader => _lit;

    /// <summary>Loads the model files of the content's models folder not loaded yet, so that the first soldier of a
    /// kind or the first draw of a weapon does not stall its frame reading and uploading the file.</summary>
    public void Prewarm()
    {
        string dir = Resources.ContentPath(ModelFolder);
        if (!Directory.Exists(dir)) return;
        foreach (var path in Directory.EnumerateFiles(dir, "*.glb")) File(ModelFolder + "/" + Path.GetFileName(path));
    }

    private const string ModelFolder = "models";

    /// <summary>The file, loaded on first use (null, logged once, when it is missing or broken).</summary>
    internal Loaded? File(string relative)
    {
        if (_files.TryGetValue(relative, out var l)) return l;
        l = Load(relative);
        _files[relative] = l;
        return l;
    }

    private static Loaded? Load(string relative)
    {
        string path = Resources.ContentPath(relative);
        if (!System.IO.File.Exists(path)) { Log.Warn($"Model {relative} not found; it is not drawn."); return null; }
        var model = Raylib.LoadModel(path);
        if (model.MeshCount == 0 || model.BoneCount == 0 || model.BoneCount > 64)
        {
            Log.Warn($"Model {relative} has no skinned mesh this game can draw ({model.MeshCount} meshes, {model.BoneCount} joints); it is not drawn.");
            Raylib.UnloadModel(model);
            return null;
        }
        int n = model.BoneCount;
        var names = new string[n];
        var parents = new int[n];
        var inverse = new Matrix4x4[n];
        for (int i = 0; i < n; i++)
        {
            var b = model.Bones[i];
            names[i] = new string(b.Name, 0, 32).Split('\0')[0];
            parents[i] = b.Parent;
            var t = model.BindPose[i];
            var bind = Matrix4x4.CreateScale(t.Scale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Translation);
            if (!Matrix4x4.Invert(bind, out inverse[i])) inverse[i] = Matrix4x4.Identity;
        }
        for (int m = 0; m < model.MeshCount; m++)
        {
            ref var mesh = ref model.Meshes[m];
            if (mesh.BoneMatrices == null)
            {
                mesh.BoneMatrices = (Matrix4x4*)Raylib.MemAlloc((uint)(n * sizeof(Matrix4x4)));
                for (int i = 0; i < n; i++) mesh.BoneMatrices[i] = Matrix4x4.Identity;
            }
            mesh.BoneCount = n;
        }
        return new Loaded { Model = model, Skeleton = new Skeleton(names, parents, inverse), Radius = 1.3f };
    }

    /// <summary>Sort this frame's skinned models: culled, detail chosen, palettes taken from their joints.</summary>
    public void Collect(List<SkinnedDraw> draws, in Frustum view, Vector3 eye, float pixelsPerRadian, ShadowMap? shadows, bool levelOfDetail)
    {
        _entries.Clear();
        _viewModels.Clear();
        _bonesUsed = 0;
        if (_lit == null) return;
        foreach (var s in draws)
        {
            var file = File(s.Model);
            if (file == null) continue;
            Vector3 emission = Gpu.Rgb(s.Tint) * Math.Clamp(s.TintAmount, 0f, 4f);
            if (s.Layer == RenderLayer.ViewModel)
            {
                bool one = s.Mesh >= 0 && s.Mesh < file.Model.MeshCount;
                _viewModels.Add(new Entry(s.Mesh, file, one ? s.Mesh : 0, !one, TakePalette(s.Pose, file), true, false, emission));
                continue;
            }
            Vector3 centre = Coords.Point(s.Centre);
            float radius = file.Radius * MaxScale(s.Scale);
            bool seen = view.Sees(centre, radius);
            bool shadow = s.CastShadow && shadows != null && shadows.Covers(centre, radius);
            if (!seen && !shadow) continue;
            int detail = 0, meshes = Math.Min(file.Model.MeshCount, SkinnedDetail.Thresholds.Length + 1);
            if (s.Mesh >= 0) detail = Math.Min(s.Mesh, file.Model.MeshCount - 1);
            else if (levelOfDetail)
            {
                float dist = Vector3.Distance(centre, eye);
                float px = dist <= radius ? float.MaxValue : radius / dist * pixelsPerRadian;
                var last = _detail.GetValue(s.Owner, _ => new System.Runtime.CompilerServices.StrongBox<int>(-1));
                detail = SkinnedDetail.Choose(last.Value, px, meshes);
                if (seen) last.Value = detail;
            }
            if (s.Mesh < 0) detail = Math.Min(detail, meshes - 1);
            _entries.Add(new Entry(s.Mesh, file, detail, false, TakePalette(s.Pose, file), seen, shadow, emission));
        }
    }

    private static float MaxScale(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    /// <summary>Compute the object's palette into the frame's bone store (raylib space and layout); its start index.</summary>
    private int TakePalette(ISkinPose pose, Loaded file)
    {
        int n = file.Skeleton.Names.Length;
        if (_bonesUsed + n > _bones.Length) Array.Resize(ref _bones, _bones.Length * 2);
        pose.Palette(file.Skeleton, _palette);
        int at = _bonesUsed;
        for (int i = 0; i < n; i++) _bones[at + i] = Coords.ToRaylib(_palette[i] * Coords.Mirror);
        _bonesUsed += n;
        return at;
    }

    private void Upload(in Entry e, ref Mesh mesh)
    {
        int n = e.File.Skeleton.Names.Length;
        for (int i = 0; i < n; i++) mesh.BoneMatrices[i] = _bones[e.Bones + i];
    }

    /// <summary>Into the shadow map (between its Begin and End): the coarsest mesh of each caster.</summary>
    public void DrawShadows()
    {
        if (!_depthValid) return;
        foreach (var e in _entries)
        {
            if (!e.Shadow) continue;
            ref var mesh = ref e.File.Model.Meshes[e.Mesh >= 0 ? e.Detail : Math.Min(2, e.File.Model.MeshCount - 1)];
            Upload(e, ref mesh);
            Raylib.DrawMesh(mesh, _depthMat, Matrix4x4.Identity);
            ShadowDrawCalls++;
            ShadowVertices += mesh.VertexCount;
        }
    }

    public void BeginFrame() { DrawCalls = 0; ShadowDrawCalls = 0; Vertices = 0; Drawn = 0; ShadowVertices = 0; }

    /// <summary>The seen models, lit (inside the world camera's 3D mode).</summary>
    public void DrawLit()
    {
        if (_lit == null) return;
        foreach (var e in _entries)
            if (e.Seen) DrawLit(e, false);
    }

    private void DrawLit(in Entry e, bool viewModel)
    {
        _lit!.SetMaterial(new MaterialKey(Holdout.Engine.Color.White, SurfacePattern.None, 1f,
            new Holdout.Engine.Color(e.Emission.X, e.Emission.Y, e.Emission.Z), false, false));
        for (int m = e.Detail; m < e.File.Model.MeshCount; m++)
        {
            ref var mesh = ref e.File.Model.Meshes[m];
            Upload(e, ref mesh);
            Raylib.DrawMesh(mesh, _mat, Matrix4x4.Identity);
            DrawCalls++;
            Drawn++;
            Vertices += mesh.VertexCount;
            _tally.Add(viewModel ? "view model (skinned)" : DetailNames[Math.Min(m, DetailNames.Length - 1)], mesh.VertexCount);
            // A soldier file's meshes are detail levels (draw one); a first-person file's are parts (draw all).
            if (!e.All) break;
        }
    }

    /// <summary>The view-model layer's skinned models (inside the view-model camera's 3D mode): every mesh.</summary>
    public void DrawViewModels()
    {
        if (_lit == null) return;
        foreach (var e in _viewModels) DrawLit(e, true);
    }

    public bool HasViewModels => _viewModels.Count > 0;

    public void Dispose()
    {
        foreach (var l in _files.Values)
            if (l != null) Raylib.UnloadModel(l.Model);
        _files.Clear();
        if (_lit != null) Raylib.UnloadShader(_lit.Shader);
        if (_depthValid) Raylib.UnloadShader(_depth);
    }
}
