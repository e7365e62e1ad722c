using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Holdout.Desktop.Rendering;

/// <summary>The sun's shadow map: a depth texture rendered from the light with an orthographic
/// camera over a square that follows the view, sampled with hardware depth comparison. Where the
/// GL cannot give us one, <see cref="Valid"/> is false and only blob shadows remain. The level's
/// static geometry is drawn into a second depth texture only when the square moves to a new step
/// (an eighth of it) or the level changes, and copied into the map each frame before the moving
/// casters: most frames pay for the moving casters alone.</summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    public readonly int Size;
    /// <summary>Metres covered by the map, edge to edge.</summary>
    public float Extent = 64f;
    public readonly bool Valid;
    private readonly uint _fbo, _depth, _staticFbo, _staticDepth;
    private RenderTexture2D _staticTarget;
    private (Vector3 focus, Vector3 light, float extent, int version)? _cached;

    /// <summary>Whether static depth is kept between frames (it needs a framebuffer copy from the GL);
    /// if not, the static casters are drawn into the map every frame.</summary>
    public bool CachesStatic => GlNative.CanCopyDepth;
    private readonly Shader _plain;
    private RenderTexture2D _target;

    /// <summary>Light view-projection of the last pass, in raylib's matrix layout.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }
    public RlTexture DepthTexture => new() { Id = _depth, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    public float Texel => 1f / Size;
    /// <summary>Metres one texel of the map covers.</summary>
    public float TexelWorld => Extent / Size;
    public float NormalOffset => Extent / Size * 1.5f;

    /// <summary>Screen pixels a texel may cover before its edge wants the four-tap smoothing.</summary>
    public const float SharpTexelPixels = 4f;

    /// <summary>Distance from the eye within which a texel of the map covers more than <see cref="SharpTexelPixels"/>
    /// pixels (at this many pixels per radian of view).</summary>
    public float SoftWithin(float pixelsPerRadian) => TexelWorld * pixelsPerRadian / SharpTexelPixels;

    public ShadowMap(int size)
    {
        Size = size;
        try
        {
            _fbo = Rlgl.LoadFramebuffer();
            if (_fbo == 0) return;
            _depth = Rlgl.LoadTextureDepth(size, size, false);
            if (_depth == 0) return;
            Rlgl.FramebufferAttach(_fbo, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(_fbo)) { Log.Warn("Shadow map framebuffer is incomplete; blob shadows only."); return; }
            Rlgl.EnableTexture(_depth);
            bool ok = GlNative.TexParameter(GlNative.TextureCompareMode, GlNative.CompareRefToTexture)
                && GlNative.TexParameter(GlNative.TextureCompareFunc, GlNative.Lequal)
                && GlNative.TexParameter(GlNative.TextureMinFilter, GlNative.Linear)
                && GlNative.TexParameter(GlNative.TextureMagFilter, GlNative.Linear)
                && GlNative.TexParameter(GlNative.TextureWrapS, GlNative.ClampToEdge)
                && GlNative.TexParameter(GlNative.TextureWrapT, GlNative.ClampToEdge);
            Rlgl.DisableTexture();
            if (!ok) { Log.Warn("Depth comparison cannot be set up; blob shadows only."); return; }
            _staticFbo = Rlgl.LoadFramebuffer();
            _staticDepth = _staticFbo == 0 ? 0 : Rlgl.LoadTextureDepth(size, size, false);
            if (_staticDepth != 0)
            {
                Rlgl.FramebufferAttach(_staticFbo, _staticDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
                if (!Rlgl.FramebufferComplete(_staticFbo)) { Log.Warn("Static shadow framebuffer is incomplete; blob shadows only."); return; }
            }
            else { Log.Warn("No second depth texture for the static shadows; blob shadows only."); return; }
            _plain = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
            uint def = Rlgl.GetShaderIdDefault();
            if (_plain.Id == 0 || _plain.Id == def) { Log.Warn("Depth shader did not compile; blob shadows only."); return; }
            _target = new RenderTexture2D
            {
                Id = _fbo,
                Texture = new RlTexture { Id = 0, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                Depth = DepthTexture,
            };
            _staticTarget = _target with { Id = _staticFbo, Depth = DepthTexture with { Id = _staticDepth } };
            Valid = true;
        }
        catch (Exception e) { Log.Warn($"Shadow map unavailable: {e.Message}"); }
    }

    public Shader PlainShader => _plain;

    private Camera3D _camera;
    private Vector3 _focus, _right, _lightUp;

    /// <summary>Whether a sphere (raylib space) falls inside the square the last <see cref="Aim"/> covers.</summary>
    public bool Covers(Vector3 centre, float radius)
    {
        Vector3 d = centre - _focus;
        float half = Extent * 0.5f + radius;
        return MathF.Abs(Vector3.Dot(d, _right)) <= half && MathF.Abs(Vector3.Dot(d, _lightUp)) <= half;
    }

    /// <summary>Place the light's camera for this frame. <paramref name="focus"/> and the light direction are in
    /// raylib space; <paramref name="staticVersion"/> changes whenever the static geometry does. True when the
    /// static depth must be drawn again (<see cref="BeginStatic"/>).</summary>
    public bool Aim(Vector3 focus, Vector3 lightDir, int staticVersion)
    {
        Vector3 up = MathF.Abs(lightDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // Snap the focus to whole texels across the light's view so edges do not crawl as the camera moves.
        Vector3 right = Vector3.Normalize(Vector3.Cross(lightDir, up));
        Vector3 lup = Vector3.Cross(right, lightDir);
        // Steps of an eighth of the square, a whole number of texels: edges do not crawl and the
        // static depth stays valid while the view moves within a step.
        float step = MathF.Max(1, MathF.Round(Size / 8f)) * (Extent / Size);
        float r = MathF.Round(Vector3.Dot(focus, right) / step) * step;
        float u = MathF.Round(Vector3.Dot(focus, lup) / step) * step;
        float d = MathF.Round(Vector3.Dot(focus, lightDir) / step) * step; // depth range is ample: steps here too
        focus = right * r + lup * u + lightDir * d;

        _focus = focus; _right = right; _lightUp = lup;
        _camera = new Camera3D
        {
            Position = focus - lightDir * Back,
            Target = focus,
            Up = up,
            FovY = Extent,
            Projection = CameraProjection.Orthographic,
        };
        var key = (focus, lightDir, Extent, staticVersion);
        if (!CachesStatic || _cached == key) return false;
        _cached = key;
        return true;
    }

    /// <summary>Start drawing the static casters into their own depth texture.</summary>
    public void BeginStatic() => BeginInto(_staticTarget);

    public void EndStatic() => End();

    private const float Back = 120f;

    /// <summary>Start drawing the moving casters from the light as aimed, over a copy of the static depth.</summary>
    public void Begin()
    {
        Raylib.BeginTextureMode(_target);
        if (!CachesStatic || !GlNative.CopyDepth(_staticFbo, _fbo, Size)) Rlgl.ClearScreenBuffers();
        Setup();
    }

    private void BeginInto(RenderTexture2D target)
    {
        Raylib.BeginTextureMode(target);
        Rlgl.ClearScreenBuffers();
        Setup();
    }

    private void Setup()
    {
        Rlgl.SetClipPlanes(1.0, Back * 2.0);
        Raylib.BeginMode3D(_camera);
        LightViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        // Back faces into the map: lit faces then never shadow themselves.
        Rlgl.SetCullFace(0);
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        if (_plain.Id != 0) Raylib.UnloadShader(_plain);
        if (_depth != 0) Rlgl.UnloadTexture(_depth);
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        if (_staticDepth != 0) Rlgl.UnloadTexture(_staticDepth);
        if (_staticFbo != 0) Rlgl.UnloadFramebuffer(_staticFbo);
    }
}
