using Raylib_cs;

namespace Holdout.Desktop.Rendering;

/// <summary>The lit surface shader with its uniform locations and the last values sent, so a
/// draw only pays for what changed.</summary>
internal sealed unsafe class SurfaceShader
{
    public readonly Shader Shader;
    public readonly bool Valid;
    private readonly int _emission, _unlit, _usePattern, _patternScale, _specular;
    private readonly int _lightDir, _lightColor, _ambient, _groundAmbient, _fogColor, _fogRange, _viewPos;
    private readonly int _useShadows, _lightVP, _shadowParams;
    // Nothing is known to be sent yet: NaN equals no value, so the first of each goes out (-1 is a real
    // pattern scale: "take it from the vertex").
    private Vector3 _lastEmission = new(float.NaN);
    private float _lastUnlit = float.NaN, _lastUsePattern = float.NaN, _lastPatternScale = float.NaN, _lastSpecular = float.NaN;

    public SurfaceShader(bool batched, bool skinned = false)
    {
        Shader = Raylib.LoadShaderFromMemory(Shaders.SurfaceVertex(batched, skinned), Shaders.SurfaceFragmentFor(!batched));
        Valid = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!Valid) return;
        int L(string n) => Raylib.GetShaderLocation(Shader, n);
        _emission = L("emission"); _unlit = L("unlit"); _usePattern = L("usePattern"); _patternScale = L("patternScale");
        _specular = L("specular"); _lightDir = L("lightDir"); _lightColor = L("lightColor"); _ambient = L("ambient");
        _groundAmbient = L("groundAmbient"); _fogColor = L("fogColor"); _fogRange = L("fogRange"); _viewPos = L("viewPos");
        _useShadows = L("useShadows"); _lightVP = L("lightVP"); _shadowParams = L("shadowParams");
        // The shadow map rides in the material's occlusion slot; raylib binds it with the others.
        Shader.Locs[(int)ShaderLocationIndex.MapOcclusion] = L("shadowMap");
    }

    /// <summary><paramref name="softWithin"/>: distance from the eye within which the shadow edge is smoothed
    /// by four taps (beyond it one filtered tap).</summary>
    public void SetShadows(bool on, Matrix4x4 lightViewProjection, float texel, float normalOffset, float softWithin)
    {
        Raylib.SetShaderValue(Shader, _useShadows, on ? 1f : 0f, ShaderUniformDataType.Float);
        if (!on) return;
        Raylib.SetShaderValueMatrix(Shader, _lightVP, lightViewProjection);
        Raylib.SetShaderValue(Shader, _shadowParams, new Vector3(texel, normalOffset, softWithin), ShaderUniformDataType.Vec3);
    }

    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 groundAmbient, Vector3 fogColor, Vector2 fogRange, Vector3 viewPos)
    {
        Raylib.SetShaderValue(Shader, _lightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _groundAmbient, groundAmbient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogRange, fogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
    }

    public void SetMaterial(in MaterialKey m)
    {
        var e = Gpu.Rgb(m.Emission);
        if (e != _lastEmission) { _lastEmission = e; Raylib.SetShaderValue(Shader, _emission, e, ShaderUniformDataType.Vec3); }
        Set(_unlit, m.Unlit ? 1f : 0f, ref _lastUnlit);
        Set(_usePattern, m.Pattern == SurfacePattern.None ? 0f : 1f, ref _lastUsePattern);
        Set(_patternScale, m.PatternScale, ref _lastPatternScale);
        Set(_specular, m.Specular, ref _lastSpecular);
    }

    private void Set(int loc, float value, ref float last)
    {
        if (value == last) return;
        last = value;
        Raylib.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Float);
    }
}

/// <summary>A material's drawing values (materials are mutable classes; this is what gets grouped on).</summary>
internal readonly record struct MaterialKey(Holdout.Engine.Color Color, SurfacePattern Pattern, float PatternScale, Holdout.Engine.Color Emission, bool Unlit, bool Transparent)
{
    public static MaterialKey Of(in MaterialLook m) => new(m.Color, m.Pattern, m.PatternScale, m.Emission, m.Unlit, m.Transparent);

    public float Specular => Pattern switch
    {
        SurfacePattern.Metal => 0.55f,
        SurfacePattern.None => 0.14f,
        SurfacePattern.Checker or SurfacePattern.Grid or SurfacePattern.Stripes => 0.10f,
        _ => 0.05f,
    };
}

/// <summary>A cached primitive: shape, size before the object's scale, and detail level (0 full).</summary>
internal readonly record struct MeshKey(MeshShape Shape, Vector3 Size, int Detail = 0)
{
    public MeshKey WithDetail(int detail) => Shape is MeshShape.Box or MeshShape.Plane ? this : this with { Detail = detail };
}
