/*
 * Paints the user interface as 2D quads and text, in list order, so later items cover earlier
 * ones. Each Draw call takes the canvas list and then the overlay list, and sends every item by
 * its kind to a rounded fill, picture, text or shadow routine. Fills and shadows are cut from two
 * textures made once in Initialize; pictures go through a cache of GPU copies, and text through
 * font faces rasterised per size and weight. All of it needs raylib's window open: Initialize runs
 * at the latest on the first Draw, and Shutdown must come before the window closes.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using EColor = Holdout.Engine.Color;
using ETexture = Holdout.Engine.Texture2D;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using RlImage = Raylib_cs.Image;

namespace Holdout.Desktop;

/// <summary>Draws every canvas and the immediate-mode overlay in the window (2D pass, after the 3D view).
/// It only paints the draw lists the UI model lays out; it decides nothing.</summary>
public static class UiRenderer
{
    private static readonly List<UiDrawItem> Items = new();
    private static readonly List<UiDrawItem> OverlayItems = new();
    private static RlTexture _disc;       // anti-aliased disc: corners of rounded rectangles, its middle for plain fills
    private static RlTexture _shadow;     // soft falloff on all four sides: the nine parts of a shadow
    private static bool _ready;
    private static int _frames;

    /// <summary>After the window opens: load fonts and UI textures.</summary>
    public static void Initialize()
    {
        if (_ready) return;
        UiFonts.Initialize();
        // The distance expression is zero at length 1 − 1/128 (about 0.992) and negative inside,
        // so the disc's edge falls just short of radius 1.
        _disc = Upload(UiSprites.Render(256, p => p.Length() - 1f + 1f / 128f, "disc"), mipmaps: true);
        _shadow = Upload(ShadowTexture(128), mipmaps: true);
        _ready = true;
    }

    /// <summary>Inside BeginDrawing, after the 3D pass.</summary>
    public static void Draw()
    {
        if (!_ready) Initialize();
        // An exception drops the rest of this frame's UI, overlay included, but is logged instead
        // of ending the frame; the sweep below still runs.
        try
        {
            UiSystem.BuildDrawList(Items);
            foreach (var item in Items) DrawItem(item);
            Overlay.BuildDrawList(OverlayItems);
            foreach (var item in OverlayItems) DrawItem(item);
        }
        catch (Exception e) { Log.Error($"UI drawing failed: {e}"); }
        // Every 300th call, about five seconds at 60 frames a second, is often enough to free
        // textures whose pictures are gone.
        if (++_frames % 300 == 0) TextureCache.Sweep();
    }

    /// <summary>
    /// Clearing the ready flag makes a second call harmless and lets a later Draw load everything
    /// again.
    /// </summary>
    public static void Shutdown()
    {
        if (!_ready) return;
        TextureCache.UnloadAll();
        UiFonts.Shutdown();
        Raylib.UnloadTexture(_disc);
        Raylib.UnloadTexture(_shadow);
        _ready = false;
    }

    /// <summary>
    /// For a shadow item, CornerRadius carries the width of the soft band, not a corner.
    /// </summary>
    private static void DrawItem(in UiDrawItem it)
    {
        switch (it.Kind)
        {
            case UiDrawKind.Rect: DrawRounded(it.Rect, it.CornerRadius, ToRl(it.Color)); break;
            case UiDrawKind.Texture:
                if (it.Texture == null) return;
                var tex = TextureCache.Get(it.Texture);
                // The source rectangle is in texels, and the colour multiplies the picture, so
                // opaque white leaves it unchanged.
                Raylib.DrawTexturePro(tex, new Rectangle(it.Source.X, it.Source.Y, it.Source.Width, it.Source.Height),
                    new Rectangle(it.Rect.X, it.Rect.Y, it.Rect.Width, it.Rect.Height), Vector2.Zero, 0f, ToRl(it.Color));
                break;
            case UiDrawKind.Text: DrawText(it); break;
            case UiDrawKind.Shadow: DrawShadow(it.Rect, it.CornerRadius, ToRl(it.Color)); break;
        }
    }

    private static void DrawText(in UiDrawItem it)
    {
        if (string.IsNullOrEmpty(it.Text)) return;
        var face = UiFonts.Face(it.FontSize, it.Bold);
        // Whole-pixel positions keep glyph texels aligned with the screen; the shadow and outline
        // offsets are added after rounding and may be fractional.
        var pos = new Vector2(MathF.Round(it.Rect.X), MathF.Round(it.Rect.Y));
        float size = UiFonts.PixelSize(it.FontSize);
        if (it.ShadowOffset != Vector2.Zero && it.ShadowColor.A > 0)
            Raylib.DrawTextEx(face.Font, it.Text, pos + it.ShadowOffset, size, 0f, ToRl(it.ShadowColor));
        if (it.OutlineWidth > 0 && it.OutlineColor.A > 0)
        {
            var oc = ToRl(it.OutlineColor);
            float o = it.OutlineWidth;
            // Eight copies, 45° apart on a circle of the outline's width, go under the text; at
            // width 2, i = 1 is offset by about (1.41, 1.41).
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                Raylib.DrawTextEx(face.Font, it.Text, pos + new Vector2(MathF.Cos(a) * o, MathF.Sin(a) * o), size, 0f, oc);
            }
        }
        Raylib.DrawTextEx(face.Font, it.Text, pos, size, 0f, ToRl(it.Color));
    }

    /// <summary>A rectangle with anti-aliased round corners: four disc quarters and three fills, all from one
    /// texture so the whole UI batches.</summary>
    private static void DrawRounded(Rect r, float radius, RlColor c)
    {
        if (r.Width <= 0 || r.Height <= 0 || c.A == 0) return;
        // A 4 × 4 texel patch from the disc's centre (126 to 130 of 256) is solid, so it can be
        // stretched into any plain fill.
        var mid = new Rectangle(_disc.Width * 0.5f - 2f, _disc.Height * 0.5f - 2f, 4f, 4f);
        // The radius is held to half the shorter side so corners can't overlap: 100 × 20 with
        // radius 50 gets 10, a pill shape.
        float rad = MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f);
        if (rad < 0.75f)
        {
            Raylib.DrawTexturePro(_disc, mid, new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0f, c);
            return;
        }
        float hw = _disc.Width * 0.5f, hh = _disc.Height * 0.5f;
        float x0 = r.X, y0 = r.Y, x1 = r.XMax, y1 = r.YMax;
        Raylib.DrawTexturePro(_disc, new Rectangle(0, 0, hw, hh), new Rectangle(x0, y0, rad, rad), Vector2.Zero, 0f, c);
        Raylib.DrawTexturePro(_disc, new Rectangle(hw, 0, hw, hh), new Rectangle(x1 - rad, y0, rad, rad), Vector2.Zero, 0f, c);
        Raylib.DrawTexturePro(_disc, new Rectangle(0, hh, hw, hh), new Rectangle(x0, y1 - rad, rad, rad), Vector2.Zero, 0f, c);
        Raylib.DrawTexturePro(_disc, new Rectangle(hw, hh, hw, hh), new Rectangle(x1 - rad, y1 - rad, rad, rad), Vector2.Zero, 0f, c);
        // The fills meet without overlapping, so a translucent colour is not blended twice. A 100
        // × 40 rectangle with radius 10 has an 80 × 40 middle and two 10 × 20 sides.
        if (r.Width - 2 * rad > 0) Raylib.DrawTexturePro(_disc, mid, new Rectangle(x0 + rad, y0, r.Width - 2 * rad, r.Height), Vector2.Zero, 0f, c);
        if (r.Height - 2 * rad > 0)
        {
            Raylib.DrawTexturePro(_disc, mid, new Rectangle(x0, y0 + rad, rad, r.Height - 2 * rad), Vector2.Zero, 0f, c);
            Raylib.DrawTexturePro(_disc, mid, new Rectangle(x1 - rad, y0 + rad, rad, r.Height - 2 * rad), Vector2.Zero, 0f, c);
        }
    }

    /// <summary>A blurred box is the product of two blurred edges, so one texture with the falloff along
    /// both axes gives the corners exactly; the edges stretch its middle row and column.</summary>
    private static ETexture ShadowTexture(int size)
    {
        var t = new ETexture(size, size, "ui_shadow");
        int half = size / 2;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance to the nearer edge is taken at the pixel's centre, which keeps both
                // halves symmetrical: for size 128, x = 0 and x = 127 both give 0.5 of 64.
                float fx = Ramp(Math.Min(x, size - 1 - x) + 0.5f, half), fy = Ramp(Math.Min(y, size - 1 - y) + 0.5f, half);
                int i = (y * size + x) * 4;
                // The colour stays white and only alpha varies, so the tint given when drawing
                // sets the shadow's colour.
                t.Pixels[i] = t.Pixels[i + 1] = t.Pixels[i + 2] = 255;
                t.Pixels[i + 3] = (byte)Math.Clamp((int)MathF.Round(fx * fy * 255f), 0, 255);
            }
        return t;

        static float Ramp(float d, int half)
        {
            // Smoothstep: 0, 0.5 and 1 map to themselves, with zero slope at both ends, so the
            // falloff starts and stops without a visible crease.
            float u = Math.Clamp(d / half, 0f, 1f);
            return u * u * (3f - 2f * u);
        }
    }

    /// <summary>
    /// The falloff lies inside the rectangle: alpha rises from nearly nothing at its border to full
    /// one band further in, so the caller's rectangle must already include the blur. Eight parts
    /// are drawn; the inner area gets none. For 200 × 100 with band 20, that area is 160 × 60.
    /// </summary>
    private static void DrawShadow(Rect r, float band, RlColor c)
    {
        if (r.Width <= 0 || r.Height <= 0 || c.A == 0 || band < 0.5f) return;
        float b = MathF.Min(band, MathF.Min(r.Width, r.Height) * 0.5f);
        float s = _shadow.Width * 0.5f;
        float x0 = r.X, y0 = r.Y, x1 = r.XMax, y1 = r.YMax, iw = r.Width - 2 * b, ih = r.Height - 2 * b;
        void Part(float sx, float sy, float sw, float sh, float dx, float dy, float dw, float dh)
        {
            if (dw > 0 && dh > 0)
                Raylib.DrawTexturePro(_shadow, new Rectangle(sx, sy, sw, sh), new Rectangle(dx, dy, dw, dh), Vector2.Zero, 0f, c);
        }
        Part(0, 0, s, s, x0, y0, b, b);
        Part(s, 0, s, s, x1 - b, y0, b, b);
        Part(0, s, s, s, x0, y1 - b, b, b);
        Part(s, s, s, s, x1 - b, y1 - b, b, b);
        // The edges stretch a one-texel strip centred on the texture's middle, where the other
        // axis is at full strength.
        Part(s - 0.5f, 0, 1, s, x0 + b, y0, iw, b);
        Part(s - 0.5f, s, 1, s, x0 + b, y1 - b, iw, b);
        Part(0, s - 0.5f, s, 1, x0, y0 + b, b, ih);
        Part(s, s - 0.5f, s, 1, x1 - b, y0 + b, b, ih);
    }

    internal static RlColor ToRl(EColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
    /// <summary>
    /// Channels run from 0 to 1, and values outside are clamped: 0.5 gives 128, 1.2 gives 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Pixels must hold four bytes (RGBA) per pixel. The image only borrows the pinned managed
    /// array during the upload, so it must not be passed to raylib's UnloadImage.
    /// </summary>
    internal static unsafe RlTexture Upload(ETexture t, bool mipmaps)
    {
        fixed (byte* p = t.Pixels)
        {
            var img = new RlImage { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img);
            // Passing by reference records the new mipmap count in the struct, which the cache
            // later checks to decide whether to rebuild them.
            if (mipmaps) Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            return tex;
        }
    }

    /// <summary>GPU copies of UI pictures: uploaded on first use, again when the picture's version changes,
    /// and freed some time after the picture itself is gone.</summary>
    private static class TextureCache
    {
        private sealed class Entry { public RlTexture Tex; public int Version; }
        private static readonly ConditionalWeakTable<ETexture, Entry> Table = new();
        /// <summary>
        /// The table lets go of an entry with its picture; this list keeps the entry alive, so the
        /// GPU texture can still be found and freed.
        /// </summary>
        private static readonly List<(WeakReference<ETexture> owner, Entry entry)> All = new();

        public static unsafe RlTexture Get(ETexture t)
        {
            if (Table.TryGetValue(t, out var e))
            {
                if (e.Version != t.Version)
                {
                    // The update overwrites the existing texture, so the picture must keep the
                    // size it was first uploaded with. It writes only the base level, hence the
                    // mipmap rebuild.
                    fixed (byte* p = t.Pixels) Raylib.UpdateTexture(e.Tex, p);
                    if (e.Tex.Mipmaps > 1) Raylib.GenTextureMipmaps(ref e.Tex);
                    e.Version = t.Version;
                }
                return e.Tex;
            }
            e = new Entry { Tex = Upload(t, mipmaps: true), Version = t.Version };
            Table.Add(t, e);
            All.Add((new WeakReference<ETexture>(t), e));
            return e.Tex;
        }

        public static void Sweep()
        {
            // Going backwards keeps the remaining indices valid after a removal.
            for (int i = All.Count - 1; i >= 0; i--)
                if (!All[i].owner.TryGetTarget(out _)) { Raylib.UnloadTexture(All[i].entry.Tex); All.RemoveAt(i); }
        }

        public static void UnloadAll()
        {
            foreach (var (owner, entry) in All)
            {
                Raylib.UnloadTexture(entry.Tex);
                // Pictures still alive must leave the table too, or a later Get would return a
                // freed texture.
                if (owner.TryGetTarget(out var t)) Table.Remove(t);
            }
            All.Clear();
        }
    }
}

/// <summary>The shipped TTF fonts (<see cref="UiFont"/>), rasterised once per pixel size and weight on first
/// use, so text is drawn crisp at exactly the size laid out. Layout measures the same files in managed code
/// (<see cref="FontTextMeasurer"/>), so it needs no window.</summary>
internal static class UiFonts
{
    private const int MaxFaces = 64;

    internal sealed class FontFace
    {
        public Font Font;
    }

    private static readonly Dictionary<(int px, bool bold), FontFace> Faces = new();
    private static byte[]? _regular, _bold;

    public static void Initialize()
    {
        _regular = UiFont.Read(UiFont.RegularFile);
        // Without a bold file, bold text uses the regular one; with neither, Load falls back to
        // raylib's default font.
        _bold = UiFont.Read(UiFont.BoldFile) ?? _regular;
    }

    public static int PixelSize(float emPixels) => UiFont.PixelSize(emPixels);

    public static FontFace Face(float emPixels, bool bold)
    {
        int px = UiFont.FacePixels(emPixels);
        if (Faces.TryGetValue((px, bold), out var f)) return f;
        // Both weights count towards the limit. With 16 and 20 loaded, a request for 17 gets 16,
        // which raylib scales when drawing. If no face of this weight exists, one is loaded beyond
        // the limit.
        if (Faces.Count >= MaxFaces)
        {
            // Too many sizes in use: share the nearest one already made.
            FontFace? best = null; int bestD = int.MaxValue;
            foreach (var ((p, b), face) in Faces)
                if (b == bold && Math.Abs(p - px) < bestD) { bestD = Math.Abs(p - px); best = face; }
            if (best != null) return best;
        }
        f = Load(px, bold);
        Faces[(px, bold)] = f;
        return f;
    }

    private static unsafe FontFace Load(int px, bool bold)
    {
        var data = bold ? _bold : _regular;
        Font font;
        if (data != null)
        {
            fixed (byte* d = data)
            fixed (int* cp = UiFont.Codepoints)
            {
                var ext = ".ttf"u8;
                fixed (byte* e = ext) font = Raylib.LoadFontFromMemory((sbyte*)e, d, data.Length, px, cp, UiFont.Codepoints.Length);
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        else font = Raylib.GetFontDefault();
        return new FontFace { Font = font };
    }

    public static void Shutdown()
    {
        // Faces made without font data share raylib's own default font, which is not ours to
        // unload.
        foreach (var f in Faces.Values)
            if (f.Font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f.Font);
        Faces.Clear();
    }
}
