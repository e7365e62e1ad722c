namespace Holdout.Engine;

/// <summary>Everything the 3D view shows this frame, in game space, as plain values: the window's renderer
/// draws it (culling, batching and caching what is described) and looks at no component itself. Built by
/// <see cref="FrameBuilder"/>; its lists are reused from frame to frame.</summary>
public sealed class FrameDescription
{
    /// <summary>The main camera; null when there is none (the view is then cleared to the fog colour, the rest
    /// is described all the same).</summary>
    public FrameCamera? Camera;
    /// <summary>The sun; null when the scene has no light (it is then lit by ambient light alone).</summary>
    public FrameLight? Sun;
    public FrameEnvironment Environment;
    /// <summary>Primitive draws in creation order, every layer but the hidden one.</summary>
    public readonly List<MeshDraw> Meshes = new();
    public readonly List<SkinnedDraw> Skinned = new();
    public readonly List<LineDraw> Lines = new();
    /// <summary>Debug segments (only while debug drawing is on).</summary>
    public readonly List<DebugDraw.Segment> DebugLines = new();
    /// <summary>The effect layer's decals and particles: its own arrays, the first <see cref="DecalCount"/> and
    /// <see cref="ParticleCount"/> used (not copied; valid until the next engine step).</summary>
    public EffectDecal[] Decals = Array.Empty<EffectDecal>();
    public int DecalCount;
    public EffectParticle[] Particles = Array.Empty<EffectParticle>();
    public int ParticleCount;
    /// <summary>Whether the scene has an effect layer at all (a layer with nothing in it still costs nothing).</summary>
    public bool HasEffects;

    public void Clear()
    {
        Camera = null;
        Sun = null;
        Environment = default;
        Meshes.Clear();
        Skinned.Clear();
        Lines.Clear();
        DebugLines.Clear();
        Decals = Array.Empty<EffectDecal>();
        Particles = Array.Empty<EffectParticle>();
        DecalCount = ParticleCount = 0;
        HasEffects = false;
    }
}

/// <summary>A viewpoint: pose in game space, vertical fields of view in degrees, clip distances.</summary>
public readonly record struct FrameCamera(Vector3 Position, Vector3 Forward, Vector3 Up, Vector3 Right,
    float FieldOfView, float NearClip, float FarClip, bool DrawViewModels, float ViewModelFieldOfView);

/// <summary>A directional light: the way it shines (game space), colour and strength.</summary>
public readonly record struct FrameLight(Vector3 Direction, Color Color, float Intensity, bool CastShadows);

/// <summary>Scene-wide look: ambient light, sky gradient, distance fog.</summary>
public readonly record struct FrameEnvironment(Color Ambient, Color SkyTop, Color SkyHorizon, Color FogColor, float FogStart, float FogEnd);

/// <summary>A material's drawing values at this frame (materials are mutable; this is what gets grouped on).</summary>
public readonly record struct MaterialLook(Color Color, SurfacePattern Pattern, float PatternScale, Color Emission, bool Unlit, bool Transparent)
{
    public static MaterialLook Of(Material m) => new(m.Color, m.Pattern, m.PatternScale <= 0 ? 1f : m.PatternScale, m.Emission, m.Unlit, m.Transparent);
}

/// <summary>One primitive: its shape and own extent (<see cref="MeshRenderer.Size"/>), local offset, its object's
/// world pose and scale, how it looks, and flags. <see cref="Owner"/> is only an identity (caches key on
/// it, with <see cref="Version"/> telling when its pose changed).</summary>
public readonly record struct MeshDraw(object Owner, int Version, MeshShape Shape, Vector3 Size, Vector3 Offset,
    Vector3 Position, Quaternion Rotation, Vector3 Scale, MaterialLook Material, RenderLayer Layer, bool CastShadow, bool IsStatic)
{
    /// <summary>The primitive's full extent before the object's scale.</summary>
    public Vector3 Extent => Shape switch
    {
        MeshShape.Sphere => new Vector3(Size.X),
        MeshShape.Capsule or MeshShape.Cylinder or MeshShape.Cone => new Vector3(Size.X, Size.Y, Size.X),
        MeshShape.Plane => new Vector3(Size.X, 0f, Size.Z),
        _ => Size,
    };

    /// <summary>A point of the primitive's own space in the world (as its transform places it).</summary>
    public Vector3 ToWorld(Vector3 local) => Position + Vector3.Transform(local * Scale, Rotation);

    /// <summary>World bounds of the primitive's box.</summary>
    public (Vector3 min, Vector3 max) Bounds()
    {
        Vector3 half = Extent * 0.5f;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var local = Offset + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var w = ToWorld(local);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }
}

/// <summary>What poses a skinned model: fills a skeleton's palette in game space.</summary>
public interface ISkinPose
{
    void Palette(Skeleton skeleton, Matrix4x4[] into);
}

/// <summary>One skinned model: its file, which mesh (−1: a detail level in the world, every mesh in the view-model
/// layer), where its middle is (the hips) and its object's scale, its tint, and the pose to skin it by.
/// <see cref="Owner"/> is only an identity.</summary>
public readonly record struct SkinnedDraw(object Owner, string Model, int Mesh, RenderLayer Layer, bool CastShadow,
    Vector3 Centre, Vector3 Scale, Color Tint, float TintAmount, ISkinPose Pose);

/// <summary>A straight coloured segment in world space (tracers, beams).</summary>
public readonly record struct LineDraw(Vector3 From, Vector3 To, Color Color, float Width);
