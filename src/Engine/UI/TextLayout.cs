namespace Holdout.Engine;

/// <summary>Measures text for layout: <see cref="FontTextMeasurer"/> (the shipped fonts, headless and in the
/// window alike); <see cref="ApproximateTextMeasurer"/> when the fonts cannot be read.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in pixels of one line of text at the given pixel size.</summary>
    float Width(ReadOnlySpan<char> text, float fontSize, bool bold);
    /// <summary>Distance in pixels between the tops of two lines at line spacing 1.</summary>
    float LineHeight(float fontSize, bool bold);
}

/// <summary>A font-less metric close to a common sans-serif: good enough to wrap and align text headless.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float Width(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float w = 0;
        foreach (char c in text) w += Advance(c);
        return w * fontSize * (bold ? 1.05f : 1f);
    }

    /// <summary>Ascender to descender of a common sans-serif is about 1.17 em.</summary>
    public float LineHeight(float fontSize, bool bold) => fontSize * 1.17f;

    private static float Advance(char c) => c switch
    {
        ' ' => 0.25f,
        'i' or 'j' or 'l' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' or 'I' => 0.24f,
        'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' => 0.33f,
        'm' or 'w' or 'M' or 'W' => 0.82f,
        >= 'A' and <= 'Z' => 0.62f,
        >= '0' and <= '9' => 0.5f,
        _ => 0.5f,
    };
}

/// <summary>Where the installed measurer lives.</summary>
public static class TextMetrics
{
    /// <summary>The host's measurer, kept over a reset; by default the shipped fonts' of its content folder.</summary>
    private sealed class Installed { public ITextMeasurer? Measurer; public int Generation; }
    private static Installed S => World.Current.Session.Get<Installed>();
    private static int _generations;
    // The shipped fonts never change: read once per content folder for the whole process.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, ITextMeasurer> Shipped = new();
    private static ITextMeasurer ShippedFonts => Shipped.GetOrAdd(Resources.ContentRoot, _ => FontTextMeasurer.LoadOrApproximate());

    /// <summary>The installed measurer (the shipped fonts' unless one was set).</summary>
    public static ITextMeasurer Measurer
    {
        get { var s = S; return s.Measurer ??= ShippedFonts; }
        set { var s = S; s.Measurer = value ?? ShippedFonts; s.Generation = Interlocked.Increment(ref _generations); }
    }
    /// <summary>Changes whenever the measurer is replaced (cached layouts are then stale); never repeats in a process.</summary>
    public static int Generation => S.Generation;
}

/// <summary>Breaks text into lines that fit a width: at spaces where possible, inside a word only
/// when the word alone is too wide; explicit line breaks are kept.</summary>
public static class TextLayout
{
    public static List<string> Wrap(string text, float fontSize, bool bold, float maxWidth, ITextMeasurer m)
    {
        var lines = new List<string>();
        if (string.IsNullOrEmpty(text)) return lines;
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (float.IsInfinity(maxWidth) || maxWidth <= 0 || m.Width(raw, fontSize, bold) <= maxWidth)
            {
                lines.Add(maxWidth <= 0 ? raw : raw.TrimEnd());
                continue;
            }
            WrapParagraph(raw, fontSize, bold, maxWidth, m, lines);
        }
        return lines;
    }

    private static void WrapParagraph(string p, float size, bool bold, float maxWidth, ITextMeasurer m, List<string> lines)
    {
        int start = 0;
        while (start < p.Length)
        {
            while (start < p.Length && p[start] == ' ') start++; // a wrapped line does not begin with spaces
            if (start >= p.Length) break;
            int lastFit = -1;          // end of the longest run of whole words that fits
            int i = start;
            while (i <= p.Length)
            {
                int wordEnd = p.IndexOf(' ', i);
                if (wordEnd < 0) wordEnd = p.Length;
                if (m.Width(p.AsSpan(start, wordEnd - start), size, bold) <= maxWidth) lastFit = wordEnd;
                else break;
                if (wordEnd >= p.Length) break;
                i = wordEnd + 1;
            }
            if (lastFit > start)
            {
                lines.Add(p.Substring(start, lastFit - start).TrimEnd());
                start = lastFit;
                continue;
            }
            // The first word alone is too wide: cut it where it stops fitting (at least one character).
            int end = start + 1;
            while (end < p.Length && p[end] != ' ' && m.Width(p.AsSpan(start, end + 1 - start), size, bold) <= maxWidth) end++;
            lines.Add(p.Substring(start, end - start));
            start = end;
        }
    }
}
