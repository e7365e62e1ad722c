using System.Text.Json;
using Holdout.Engine;

namespace Holdout.Host;

/// <summary>Scripted input for headless runs: JSON lines such as {"t": 2.5, "click": "PositiveBtn"}
/// or {"t": 3, "key": "Escape"}, each acted on at the first frame at or after game time t
/// (real time with "real": true). A whole road through the screens, where how long a step takes is not
/// known beforehand, uses two more fields: {"after": 1, "click": "StatsBtn"} acts 1 s after the line
/// before it has acted (instead of at an absolute "t"), and "wait": S keeps trying a click for up to S
/// seconds until a button of that name can take it (a line that gives up is logged and counts as done).
/// The mouse: {"t": 4, "mouse": [12, -3], "frames": 30} moves the pointer 12 px right and 3 px up in each of
/// 30 frames (the look follows), {"t": 5, "button": "Left", "frames": 20} holds a mouse button, and
/// {"t": 6, "wheel": -1} turns the wheel one notch towards the user (a fraction is a part of a notch).
/// The gamepad: {"t": 7, "pad": "A"} presses a button (A, B, X, Y, LeftBumper, RightBumper, Back, Start,
/// LeftThumb, RightThumb, DpadUp, DpadDown, DpadLeft, DpadRight) for "frames" frames; {"t": 8, "leftStick": [0, 1],
/// "rightStick": [0.5, 0], "leftTrigger": 1, "rightTrigger": 1, "frames": 60} holds sticks (x right, y up, −1..1) and
/// triggers (0..1) at those values; any of these fields may share one line. A line that is no click waits for a
/// screen with "until": {"after": 0, "pad": "A", "until": "RetryBtn", "wait": 120} acts once a button of that name
/// could take a click (within "wait" seconds, else it gives up like a waiting click); with nothing else on it, such a
/// line only waits, so the lines after it follow the screen: {"after": 0, "until": "RetryBtn", "wait": 120}.</summary>
public static class InputScript
{
    /// <summary>One line: at absolute time <see cref="T"/>, or <see cref="After"/> seconds after the line
    /// before it acted; a click retried for <see cref="Wait"/> seconds.</summary>
    public sealed record Entry(double T, bool Real, string? Click, Key? Key, int Hold, int Line, double? After = null, double Wait = 0,
        MouseInput? Mouse = null, PadInput? Pad = null, string? Until = null)
    {
        /// <summary>The button a waiting line waits for: its click, or its "until".</summary>
        public string? WaitsFor => Click ?? Until;
    }

    /// <summary>What a line does with the gamepad in each of its frames: a held button, and stick and trigger values.</summary>
    public sealed record PadInput(PadButton? Button, IReadOnlyList<(PadAxis Axis, float Value)> Axes);

    /// <summary>What a line does with the mouse in each of its frames: pointer movement in pixels (+x right,
    /// +y down), a held button, wheel notches (+ away from the user).</summary>
    public sealed record MouseInput(System.Numerics.Vector2 Move, MouseButton? Button, float Wheel);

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
                double? after = null;
                if (r.TryGetProperty("after", out var af))
                {
                    if (af.ValueKind != JsonValueKind.Number || !af.TryGetDouble(out double a) || a < 0 || !double.IsFinite(a))
                        throw new FormatException($"line {lineNo}: \"after\" must be a number of seconds, 0 or more");
                    after = a;
                }
                double time = 0;
                bool hasT = r.TryGetProperty("t", out var t);
                if (hasT && after != null) throw new FormatException($"line {lineNo}: give \"t\" or \"after\", not both");
                if (after == null && (!hasT || t.ValueKind != JsonValueKind.Number || !t.TryGetDouble(out time) || time < 0 || double.IsNaN(time)))
                    throw new FormatException($"line {lineNo}: \"t\" must be a number of seconds, 0 or more");
                double wait = 0;
                if (r.TryGetProperty("wait", out var wa) && (wa.ValueKind != JsonValueKind.Number || !wa.TryGetDouble(out wait) || wait < 0 || !double.IsFinite(wait)))
                    throw new FormatException($"line {lineNo}: \"wait\" must be a number of seconds, 0 or more");
                bool real = r.TryGetProperty("real", out var re) && re.ValueKind == JsonValueKind.True;
                string? click = r.TryGetProperty("click", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null;
                Key? key = null;
                if (r.TryGetProperty("key", out var k))
                {
                    // By name only: a number ("99999", "-1") or a list ("A, B") would name no real key.
                    string? name = k.ValueKind == JsonValueKind.String ? k.GetString() : null;
                    string? known = name == null ? null : Array.Find(Enum.GetNames<Key>(), n => n.Equals(name, StringComparison.OrdinalIgnoreCase));
                    if (known == null || Enum.Parse<Key>(known) is Key.None or Key.Count)
                        throw new FormatException($"line {lineNo}: unknown key {Log.Escape(k.GetRawText())}");
                    key = Enum.Parse<Key>(known);
                }
                int hold = 1;
                if (r.TryGetProperty("frames", out var f) && (!f.TryGetInt32(out hold) || hold < 1 || hold > 1_000_000))
                    throw new FormatException($"line {lineNo}: \"frames\" must be a whole number from 1");
                var mouse = ParseMouse(r, lineNo);
                var pad = ParsePad(r, lineNo);
                string? until = null;
                if (r.TryGetProperty("until", out var un))
                {
                    if (un.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(un.GetString()))
                        throw new FormatException($"line {lineNo}: \"until\" must name a button");
                    if (click != null) throw new FormatException($"line {lineNo}: a click waits for its own button; \"until\" is for other lines");
                    until = un.GetString();
                }
                if (click == null && key == null && mouse == null && pad == null && until == null)
                    throw new FormatException($"line {lineNo}: needs \"click\", \"key\", \"mouse\", \"button\" or \"wheel\", or for the pad \"pad\", a stick or a trigger, or \"until\"");
                if (until != null && wait <= 0) throw new FormatException($"line {lineNo}: \"until\" needs \"wait\" seconds");
                if (wait > 0 && click == null && until == null) throw new FormatException($"line {lineNo}: \"wait\" is for clicks (or lines with \"until\")");
                list.Add(new Entry(time, real, click, key, hold, lineNo, after, wait, mouse, pad, until));
            }
        }
        return list;
    }

    /// <summary>The line's "mouse" ([dx, dy] pixels per frame), "button" and "wheel" fields, or null when it has none.</summary>
    private static MouseInput? ParseMouse(JsonElement r, int lineNo)
    {
        bool any = false;
        var move = System.Numerics.Vector2.Zero;
        if (r.TryGetProperty("mouse", out var m))
        {
            any = true;
            if (m.ValueKind != JsonValueKind.Array || m.GetArrayLength() != 2
                || !TryFinite(m[0], out float dx, 10_000f) || !TryFinite(m[1], out float dy, 10_000f))
                throw new FormatException($"line {lineNo}: \"mouse\" must be [dx, dy], pixels per frame");
            move = new System.Numerics.Vector2(dx, dy);
        }
        MouseButton? button = null;
        if (r.TryGetProperty("button", out var b))
        {
            any = true;
            if (b.ValueKind != JsonValueKind.String || !Enum.TryParse<MouseButton>(b.GetString(), true, out var parsed)
                || !Enum.IsDefined(parsed) || char.IsDigit(b.GetString()![0]))
                throw new FormatException($"line {lineNo}: unknown mouse button {b.GetRawText()} (Left, Right or Middle)");
            button = parsed;
        }
        float wheel = 0f;
        if (r.TryGetProperty("wheel", out var w))
        {
            any = true;
            if (!TryFinite(w, out wheel, 100f)) throw new FormatException($"line {lineNo}: \"wheel\" must be a number of notches");
        }
        return any ? new MouseInput(move, button, wheel) : null;
    }

    /// <summary>The line's "pad" button, "leftStick"/"rightStick" ([x, y], −1..1) and "leftTrigger"/"rightTrigger"
    /// (0..1) fields, or null when it has none.</summary>
    private static PadInput? ParsePad(JsonElement r, int lineNo)
    {
        bool any = false;
        PadButton? button = null;
        if (r.TryGetProperty("pad", out var p))
        {
            any = true;
            string? name = p.ValueKind == JsonValueKind.String ? p.GetString() : null;
            string? known = name == null ? null : Array.Find(Enum.GetNames<PadButton>(), n => n.Equals(name, StringComparison.OrdinalIgnoreCase));
            if (known == null || known == nameof(PadButton.Count))
                throw new FormatException($"line {lineNo}: unknown pad button {Log.Escape(p.GetRawText())} ({string.Join(", ", Enum.GetNames<PadButton>()[..^1])})");
            button = Enum.Parse<PadButton>(known);
        }
        var axes = new List<(PadAxis, float)>();
        foreach (var (field, ax, ay) in new[] { ("leftStick", PadAxis.LeftX, PadAxis.LeftY), ("rightStick", PadAxis.RightX, PadAxis.RightY) })
        {
            if (!r.TryGetProperty(field, out var st)) continue;
            any = true;
            if (st.ValueKind != JsonValueKind.Array || st.GetArrayLength() != 2
                || !TryFinite(st[0], out float x, 1f) || !TryFinite(st[1], out float y, 1f))
                throw new FormatException($"line {lineNo}: \"{field}\" must be [x, y], each from -1 to 1");
            axes.Add((ax, x));
            axes.Add((ay, y));
        }
        foreach (var (field, axis) in new[] { ("leftTrigger", PadAxis.LeftTrigger), ("rightTrigger", PadAxis.RightTrigger) })
        {
            if (!r.TryGetProperty(field, out var tr)) continue;
            any = true;
            if (!TryFinite(tr, out float v, 1f) || v < 0f)
                throw new FormatException($"line {lineNo}: \"{field}\" must be a number from 0 to 1");
            axes.Add((axis, v));
        }
        return any ? new PadInput(button, axes) : null;
    }

    private static bool TryFinite(JsonElement e, out float value, float limit)
    {
        value = 0f;
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > limit) return false;
        value = (float)d;
        return true;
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
        // Lines with a time act in time order, as they always did; "after" lines follow the line before
        // them in the file, so they are looked at last in a frame (a line may follow one that acted in it).
        int count = entries.Count;
        var timed = Enumerable.Range(0, count).Where(i => entries[i].After == null).OrderBy(i => entries[i].T).ToArray();
        var order = timed.Concat(Enumerable.Range(0, count).Where(i => entries[i].After != null)).ToArray();
        var actedGame = new double?[count];  // when each line acted, on both clocks; null while pending
        var actedReal = new double?[count];
        var firstTry = new double?[count];   // when a waiting click first became due
        int head = 0;                        // timed lines before this one have all acted
        Detach();
        _attached = () =>
        {
            while (head < timed.Length && actedGame[timed[head]] != null) head++;
            for (int o = head; o < order.Length; o++)
            {
                int i = order[o];
                if (actedGame[i] != null) continue;
                var e = entries[i];
                double now = e.Real ? Time.RealTimeExact : Time.GameTimeExact;
                double due = e.T;
                if (e.After is { } after)
                {
                    if (i > 0 && actedGame[i - 1] is null) continue;
                    due = after + (i == 0 ? 0 : (e.Real ? actedReal[i - 1]!.Value : actedGame[i - 1]!.Value));
                }
                if (now + 1e-9 < due) continue;
                if (e.WaitsFor != null && e.Wait > 0 && ClickAvailable != null && !ClickAvailable(e.WaitsFor))
                {
                    firstTry[i] ??= now;
                    if (now - firstTry[i]!.Value + 1e-9 < e.Wait) continue;
                    Log.Warn($"--input line {e.Line}: no button '{e.WaitsFor}' to click within {e.Wait} s; going on.");
                    Trace.Write("ScriptedInput", ("line", e.Line), ("click", e.WaitsFor), ("gaveUp", true));
                }
                else
                {
                    if (e.Key is { } k) Input.Tap(k, e.Hold);
                    if (e.Click != null) H.ClickRequested?.Invoke(e.Click);
                    if (e.Mouse is { } mi)
                    {
                        if (mi.Move != System.Numerics.Vector2.Zero || mi.Wheel != 0f) Input.MoveMouse(mi.Move, mi.Wheel, e.Hold);
                        if (mi.Button is { } mb) Input.TapMouse(mb, e.Hold);
                        Trace.Write("ScriptedInput", ("line", e.Line), ("click", e.Click), ("key", e.Key?.ToString()),
                            ("mouseX", mi.Move.X), ("mouseY", mi.Move.Y), ("button", mi.Button?.ToString()), ("wheel", mi.Wheel), ("frames", e.Hold));
                    }
                    else if (e.Pad == null) Trace.Write("ScriptedInput", ("line", e.Line), ("click", e.Click), ("key", e.Key?.ToString()));
                    if (e.Pad is { } pi)
                    {
                        if (pi.Button is { } pb) Gamepad.Tap(pb, e.Hold);
                        foreach (var (axis, value) in pi.Axes) Gamepad.HoldAxis(axis, value, e.Hold);
                        Trace.Write("ScriptedInput", ("line", e.Line), ("pad", pi.Button?.ToString()),
                            ("axes", string.Join(" ", pi.Axes.Select(a => $"{a.Axis}={a.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)}"))), ("frames", e.Hold));
                    }
                }
                actedGame[i] = Time.GameTimeExact;
                actedReal[i] = Time.RealTimeExact;
            }
        };
        // The script plays in the world it was attached to: a later world (a reset) starts without it.
        var world = World.Current;
        var play = _attached!;
        _attached = () => { if (World.Current == world) play(); else Detach(); };
        Engine.Engine.InputPhase += _attached;
        return null;
    }

    /// <summary>The script this host plays and the click wiring, kept with the host's session.</summary>
    private sealed class Playing { public Action? Attached; public Action<string>? ClickRequested; public Func<string, bool>? ClickAvailable; }
    private static Playing H => World.Current.Session.Get<Playing>();
    private static Action? _attached { get => H.Attached; set => H.Attached = value; }

    private static void Detach()
    {
        if (_attached != null) Engine.Engine.InputPhase -= _attached;
        _attached = null;
    }

    /// <summary>Raised with a button name; the UI delivers it to the first active, interactable button of that name.</summary>
    public static event Action<string>? ClickRequested { add => H.ClickRequested += value; remove => H.ClickRequested -= value; }

    /// <summary>Whether a click on this name would reach a button now (for "wait" lines).</summary>
    public static Func<string, bool>? ClickAvailable { get => H.ClickAvailable; set => H.ClickAvailable = value; }
}
