namespace Holdout.Engine;

/// <summary>One label of the immediate-mode overlay: a rectangle in window pixels (top left origin),
/// text anchored at its top left, a font size in pixels, a colour and an optional outline colour (none
/// when fully transparent) that keeps the text readable on any ground.</summary>
public readonly record struct OverlayLabel(Rect Rect, string Text, int FontSize, Color Color, Color Outline = default);

/// <summary>The immediate-mode overlay drawn over everything. Labels are given anew every frame,
/// from any per-frame call or from <see cref="IOnGui.OnGUI"/>, which runs once per drawn frame.</summary>
public static class Overlay
{
    /// <summary>The state of one world.</summary>
    internal sealed class State
    {
        public readonly List<OverlayLabel> Labels = new();
        public int _labelFrame = -1;
        public int _guiFrame = -1;
    }

    private static State S => World.Current.Get<State>();
    private static List<OverlayLabel> Labels => S.Labels;
    private static int _labelFrame { get => S._labelFrame; set => S._labelFrame = value; }
    private static int _guiFrame { get => S._guiFrame; set => S._guiFrame = value; }

    /// <summary>Put a label on this frame's overlay.</summary>
    public static void Label(Rect rect, string text, int fontSize, Color color) => Label(rect, text, fontSize, color, default);

    /// <summary>Put a label with an outline of <paramref name="outline"/> round its letters on this frame's overlay.</summary>
    public static void Label(Rect rect, string text, int fontSize, Color color, Color outline)
    {
        Sync();
        if (string.IsNullOrEmpty(text)) return;
        Labels.Add(new OverlayLabel(rect, text, Math.Max(1, fontSize), color, outline));
    }

    private static void Sync()
    {
        if (_labelFrame == Time.FrameCount) return;
        Labels.Clear();
        _labelFrame = Time.FrameCount;
    }

    /// <summary>This frame's labels, after running every active component's OnGUI once for the frame.</summary>
    public static IReadOnlyList<OverlayLabel> CurrentLabels()
    {
        Sync();
        if (_guiFrame != Time.FrameCount)
        {
            _guiFrame = Time.FrameCount;
            foreach (var g in Component.FindObjectsOfType<IOnGui>())
            {
                try { g.OnGUI(); }
                catch (Exception e) { Log.Error($"{g.GetType().Name}.OnGUI failed: {e}"); }
            }
        }
        return Labels;
    }

    /// <summary>This frame's labels as draw items (one per line, not wrapped), back to front.</summary>
    public static List<UiDrawItem> BuildDrawList(List<UiDrawItem>? into = null)
    {
        into ??= new List<UiDrawItem>();
        into.Clear();
        var m = TextMetrics.Measurer;
        foreach (var l in CurrentLabels())
        {
            float lh = m.LineHeight(l.FontSize, false);
            var lines = l.Text.Replace("\r\n", "\n").Split('\n');
            for (int i = 0; i < lines.Length; i++)
                into.Add(new UiDrawItem
                {
                    Kind = UiDrawKind.Text, Rect = new Rect(l.Rect.X, l.Rect.Y + i * lh, m.Width(lines[i], l.FontSize, false), lh),
                    Color = l.Color, Text = lines[i], FontSize = l.FontSize,
                    OutlineColor = l.Outline, OutlineWidth = l.Outline.A > 0 ? MathF.Max(1f, l.FontSize / 12f) : 0f,
                });
        }
        return into;
    }
}
