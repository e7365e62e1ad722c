using System.Text.Json;
using Holdout.Engine;

namespace Holdout.Desktop;

/// <summary>Scripted input for headless runs: JSON lines such as {"t": 2.5, "click": "PositiveBtn"}
/// or {"t": 3, "key": "Escape"}, each acted on at the first frame at or after game time t
/// (real time with "real": true).</summary>
public static class InputScript
{
    public sealed record Entry(double T, bool Real, string? Click, Key? Key, int Hold, int Line);

    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Parse a script; throws FormatException naming the line and the problem.</summary>
    public static List<Entry> Parse(string text)
    {
        var list = new List<Entry>();
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith("//") || line.StartsWith('#')) continue;
            JsonDocument doc;
            try { doc = JsonDocument.Parse(line); }
            catch (JsonException e) { throw new FormatException($"line {lineNo}: not JSON ({e.Message})"); }
            using (doc)
            {
                var r = doc.RootElement;
                if (r.ValueKind != JsonValueKind.Object) throw new FormatException($"line {lineNo}: expected an object");
                if (!r.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.Number || !t.TryGetDouble(out double time) || time < 0 || double.IsNaN(time))
                    throw new FormatException($"line {lineNo}: \"t\" must be a number of seconds, 0 or more");
                bool real = r.TryGetProperty("real", out var re) && re.ValueKind == JsonValueKind.True;
                string? click = r.TryGetProperty("click", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null;
                Key? key = null;
                if (r.TryGetProperty("key", out var k))
                {
                    if (k.ValueKind != JsonValueKind.String || !Enum.TryParse<Key>(k.GetString(), true, out var parsed) || parsed is Key.None or Key.Count)
                        throw new FormatException($"line {lineNo}: unknown key {k.GetRawText()}");
                    key = parsed;
                }
                int hold = 1;
                if (r.TryGetProperty("frames", out var f) && (!f.TryGetInt32(out hold) || hold < 1 || hold > 1_000_000))
                    throw new FormatException($"line {lineNo}: \"frames\" must be a whole number from 1");
                if (click == null && key == null) throw new FormatException($"line {lineNo}: needs \"click\" or \"key\"");
                list.Add(new Entry(time, real, click, key, hold, lineNo));
            }
        }
        return list;
    }

    /// <summary>Load the file and act on it every frame; returns an error text or null.</summary>
    public static string? Attach(string path)
    {
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return $"--input '{path}': no such file.";
            if (info.Length > MaxFileBytes) return $"--input '{path}': larger than {MaxFileBytes} bytes.";
            text = File.ReadAllText(path);
        }
        catch (Exception e) { return $"--input '{path}': {e.Message}"; }
        List<Entry> entries;
        try { entries = Parse(text); }
        catch (FormatException e) { return $"--input '{path}' {e.Message}"; }
        var pending = entries.OrderBy(e => e.T).ToList();
        Detach();
        _attached = () =>
        {
            for (int i = 0; i < pending.Count; i++)
            {
                var e = pending[i];
                double now = e.Real ? Time.RealTimeExact : Time.GameTimeExact;
                if (now + 1e-9 < e.T) continue;
                pending.RemoveAt(i--);
                if (e.Key is { } k) Input.Tap(k, e.Hold);
                if (e.Click != null) ClickRequested?.Invoke(e.Click);
                Trace.Write("ScriptedInput", ("line", e.Line), ("click", e.Click), ("key", e.Key?.ToString()));
            }
        };
        Engine.Engine.InputPhase += _attached;
        Engine.Engine.Resetting += Detach; // a later run in the same process starts without this script
        return null;
    }

    private static Action? _attached;

    private static void Detach()
    {
        if (_attached != null) Engine.Engine.InputPhase -= _attached;
        _attached = null;
        Engine.Engine.Resetting -= Detach;
    }

    /// <summary>Raised with a button name; the UI delivers it to the first active, interactable button of that name.</summary>
    public static event Action<string>? ClickRequested;
}
