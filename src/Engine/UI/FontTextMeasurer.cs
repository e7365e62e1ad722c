using StbTrueTypeSharp;

namespace Holdout.Engine;

/// <summary>The shipped UI fonts (content/fonts) and how text is sized from them: the window rasterises these
/// faces and lays text out with <see cref="FontTextMeasurer"/>, and so does a headless run, so both lay out
/// alike. Sizes follow the window's rasteriser: a face of <see cref="FacePixels"/> pixels per line whose glyph
/// advances are whole pixels, scaled to the drawn <see cref="PixelSize"/>.</summary>
public static class UiFont
{
    public const string RegularFile = "Roboto-Regular.ttf";
    public const string BoldFile = "Roboto-Bold.ttf";

    /// <summary>Roboto's ascender to descender (1900 + 500) over its 2048 units per em: the rasteriser sizes
    /// fonts by that height, the UI by the em.</summary>
    public const float EmToLine = 2400f / 2048f;
    /// <summary>Larger text is drawn from the face of this size, scaled (an atlas per huge size costs too much memory).</summary>
    public const int MaxFacePixels = 160;

    /// <summary>Pixels per line of text whose em is this many pixels.</summary>
    public static int PixelSize(float emPixels) => Math.Clamp((int)MathF.Round(emPixels * EmToLine), 4, 400);

    /// <summary>Line size of the rasterised face that draws text of this em.</summary>
    public static int FacePixels(float emPixels) => Math.Min(PixelSize(emPixels), MaxFacePixels);

    /// <summary>The characters the faces carry; anything else is measured and drawn as '?'.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        cps.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2192, 0x2191, 0x2193]);
        return cps.ToArray();
    }

    public static string PathOf(string file) => Path.Combine(Resources.ContentRoot, "fonts", file);

    /// <summary>The font file's bytes; null (logged) when it cannot be read.</summary>
    public static byte[]? Read(string file)
    {
        string path = PathOf(file);
        try { return File.ReadAllBytes(path); }
        catch (Exception e) { Log.Error($"UI font '{path}' cannot be read ({e.Message}); the built-in font is used."); return null; }
    }
}

/// <summary>Measures text with the shipped fonts' own glyph advances, read in managed code.</summary>
public sealed class FontTextMeasurer : ITextMeasurer
{
    private sealed class Face
    {
        public required StbTrueType.stbtt_fontinfo Info;
        /// <summary>Advance per pixel of line size, per face size, per codepoint the faces carry.</summary>
        public readonly Dictionary<int, Dictionary<int, float>> Sizes = new();
    }

    private readonly Face _regular, _bold;
    private static readonly HashSet<int> Carried = new(UiFont.Codepoints);

    private FontTextMeasurer(Face regular, Face bold) { _regular = regular; _bold = bold; }

    /// <summary>The measurer of the shipped fonts, or null (logged) when they cannot be read.</summary>
    public static FontTextMeasurer? Load()
    {
        var regular = Open(UiFont.RegularFile);
        if (regular == null) return null;
        return new FontTextMeasurer(regular, Open(UiFont.BoldFile) ?? regular);
    }

    /// <summary>The shipped fonts' measurer, or the font-less estimate when they cannot be read.</summary>
    public static ITextMeasurer LoadOrApproximate() => (ITextMeasurer?)Load() ?? new ApproximateTextMeasurer();

    private static Face? Open(string file)
    {
        var data = UiFont.Read(file);
        if (data == null) return null;
        StbTrueType.stbtt_fontinfo? info = null;
        try { info = StbTrueType.CreateFont(data, 0); }
        catch (Exception e) { Log.Error($"UI font '{UiFont.PathOf(file)}' is not a font this game can read ({e.Message})."); }
        if (info == null) { Log.Error($"UI font '{UiFont.PathOf(file)}' is not a font this game can read."); return null; }
        return new Face { Info = info };
    }

    private static unsafe Dictionary<int, float> Table(Face face, int px)
    {
        lock (face)
        {
            if (face.Sizes.TryGetValue(px, out var t)) return t;
            t = new Dictionary<int, float>();
            float scale = StbTrueType.stbtt_ScaleForPixelHeight(face.Info, px);
            foreach (int cp in UiFont.Codepoints)
            {
                int glyph = StbTrueType.stbtt_FindGlyphIndex(face.Info, cp);
                // The rasteriser keeps only glyphs that have a shape, and the space.
                if (glyph <= 0 || (cp != ' ' && StbTrueType.stbtt_IsGlyphEmpty(face.Info, glyph) != 0)) continue;
                int advance, bearing;
                StbTrueType.stbtt_GetCodepointHMetrics(face.Info, cp, &advance, &bearing);
                t[cp] = (int)(advance * scale) / (float)px;
            }
            face.Sizes[px] = t;
            return t;
        }
    }

    public float Width(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var table = Table(bold ? _bold : _regular, UiFont.FacePixels(fontSize));
        float fallback = table.TryGetValue('?', out float q) ? q : 0.5f;
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            w += Carried.Contains(cp) && table.TryGetValue(cp, out float a) ? a : fallback;
        }
        return w * UiFont.PixelSize(fontSize);
    }

    public float LineHeight(float fontSize, bool bold) => UiFont.PixelSize(fontSize);
}
