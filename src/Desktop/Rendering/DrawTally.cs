namespace Holdout.Desktop.Rendering;

/// <summary>The last frame's view draws and vertices by what they drew (soldiers by detail level, static
/// batches by look, sky, view models, …), for the benchmark's profile. Off, it costs nothing; on, its totals
/// are the renderer's <see cref="SceneRenderer.DrawCalls"/> and <see cref="SceneRenderer.Vertices"/> for the view.</summary>
internal sealed class DrawTally
{
    public bool Enabled { get; set; }
    private readonly Dictionary<string, (int calls, long vertices)> _last = new();

    public IReadOnlyDictionary<string, (int calls, long vertices)> Last => _last;

    public void Clear() { if (Enabled) _last.Clear(); }

    public void Add(string what, int vertices, int calls = 1)
    {
        if (!Enabled) return;
        var (c, v) = _last.GetValueOrDefault(what);
        _last[what] = (c + calls, v + vertices);
    }

    public override string ToString() =>
        string.Join(", ", _last.OrderByDescending(kv => kv.Value.vertices).Select(kv => $"{kv.Key} {kv.Value.vertices} ({kv.Value.calls})"));
}
