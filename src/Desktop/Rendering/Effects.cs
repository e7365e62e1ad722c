using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Holdout.Desktop.Rendering;

/// <summary>Draws the frame's effects (the scene's <see cref="EffectLayer"/>): decals as quads on their surfaces pulled a little
/// towards the eye (no z-fighting), then smoke and dust blended, then sparks added, each as one streamed
/// batch through raylib's immediate mode with the effects picture. No depth writes, no shadows. Colours are
/// dimmed by the scene's light and faded into the fog as the surface shader does for solid objects.</summary>
internal sealed class EffectsRenderer : IDisposable
{
    private readonly RlTexture _atlas;
    private readonly Vector4[] _uv;
    /// <summary>Share of the distance to the eye a decal is pulled forward: about a millimetre at a metre,
    /// enough for the depth buffer's coarser steps far away.</summary>
    private const float DepthPull = 0.0015f;

    public EffectsRenderer()
    {
        _atlas = Gpu.UploadTexture(EffectSprites.Build(), true);
        _uv = new Vector4[EffectSprites.Count];
        for (int i = 0; i < _uv.Length; i++) _uv[i] = EffectSprites.UV((EffectSprite)i);
    }

    private Vector3 _eye, _shade, _fog;
    private Vector2 _fogRange;

    /// <summary>Sets the frame's eye (raylib space) and light; call before the draws.</summary>
    public void Begin(Vector3 eye, Vector3 ambient, Vector3 lightColor, Vector3 fog, Vector2 fogRange)
    {
        _eye = eye;
        _shade = Vector3.Clamp(ambient + lightColor * 0.6f, new Vector3(0.15f), Vector3.One);
        _fog = fog;
        _fogRange = fogRange;
    }

    private Raylib_cs.Color Tint(Holdout.Engine.Color c, Vector3 at, bool lit)
    {
        Vector3 rgb = new(c.R, c.G, c.B);
        if (lit) rgb *= _shade;
        float f = Math.Clamp((Vector3.Distance(at, _eye) - _fogRange.X) / MathF.Max(0.01f, _fogRange.Y - _fogRange.X), 0f, 1f);
        rgb = Vector3.Lerp(rgb, _fog, f);
        float a = c.A * (1f - f * f);
        return new Raylib_cs.Color((byte)(Math.Clamp(rgb.X, 0f, 1f) * 255), (byte)(Math.Clamp(rgb.Y, 0f, 1f) * 255), (byte)(Math.Clamp(rgb.Z, 0f, 1f) * 255), (byte)(Math.Clamp(a, 0f, 1f) * 255));
    }

    /// <summary>Decals; returns the draw calls made and the vertices sent.</summary>
    public (int calls, int vertices) DrawDecals(EffectDecal[] decals, int count)
    {
        if (count == 0) return (0, 0);
        Rlgl.SetTexture(_atlas.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < count; i++)
        {
            ref readonly var d = ref decals[i];
            Vector3 p = Coords.Point(d.Position);
            p += (_eye - p) * DepthPull;
            Vector3 r = Coords.Direction(d.Right), u = Coords.Direction(d.Up);
            Quad(p, r, u, _uv[(int)d.Sprite], Tint(d.Color, p, true));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        return (1, count * 4);
    }

    /// <summary>Camera-facing particles: blended ones, then glowing ones added; returns the draw calls made and the vertices sent.</summary>
    public (int calls, int vertices) DrawParticles(EffectParticle[] particles, int count, Vector3 camRight, Vector3 camUp)
    {
        if (count == 0) return (0, 0);
        int calls = 0, vertices = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            bool glow = pass == 1;
            bool any = false;
            for (int i = 0; i < count; i++)
            {
                ref readonly var p = ref particles[i];
                if (p.Glow != glow) continue;
                if (!any)
                {
                    any = true;
                    if (glow) Raylib.BeginBlendMode(BlendMode.Additive);
                    Rlgl.SetTexture(_atlas.Id);
                    Rlgl.Begin(DrawMode.Quads);
                }
                Vector3 c = Coords.Point(p.Position);
                float cs = MathF.Cos(p.Spin) * p.Size, sn = MathF.Sin(p.Spin) * p.Size;
                Vector3 r = camRight * cs + camUp * sn, u = camUp * cs - camRight * sn;
                Quad(c, r, u, _uv[(int)p.Sprite], Tint(p.Color, c, !glow));
                vertices += 4;
            }
            if (!any) continue;
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            if (glow) Raylib.EndBlendMode();
            calls++;
        }
        return (calls, vertices);
    }

    private static void Quad(Vector3 c, Vector3 r, Vector3 u, Vector4 uv, Raylib_cs.Color col)
    {
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(uv.X, uv.W); V(c - r - u);
        Rlgl.TexCoord2f(uv.Z, uv.W); V(c + r - u);
        Rlgl.TexCoord2f(uv.Z, uv.Y); V(c + r + u);
        Rlgl.TexCoord2f(uv.X, uv.Y); V(c - r + u);
    }

    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    public void Dispose() => Raylib.UnloadTexture(_atlas);
}
