using System.Text;
using System.Text.Json;

namespace Holdout.Engine;

/// <summary>Optional JSON-lines record of what happened in a run, each line stamped with
/// frame, game time and real time. Off unless a sink is opened; every call is cheap then.</summary>
public static class Trace
{
    private static readonly object Gate = new();

    /// <summary>The host's trace sinks, kept over a reset.</summary>
    private sealed class Sinks { public TextWriter? Writer; public List<string>? Memory; }
    private static Sinks S => World.Current.Session.Get<Sinks>();
    private static TextWriter? _writer { get => S.Writer; set => S.Writer = value; }

    /// <summary>In-memory copy of the lines (tests read it); null when not collecting.</summary>
    public static List<string>? Memory { get => S.Memory; private set => S.Memory = value; }

    public static bool Enabled { get { var s = S; return s.Writer != null || s.Memory != null; } }

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _writer?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _writer = new StreamWriter(path, append: false, new UTF8Encoding(false)) { AutoFlush = true }; // no BOM: every line is plain JSON
        }
    }

    public static void CollectInMemory(bool on = true)
    {
        lock (Gate) Memory = on ? new List<string>() : null;
    }

    public static void Close()
    {
        lock (Gate) { _writer?.Dispose(); _writer = null; }
    }

    public static void Write(string evt, params (string key, object? value)[] fields)
    {
        var sinks = S;
        if (sinks.Writer == null && sinks.Memory == null) return;
        var buf = new ArrayBufferWriterStream();
        using (var w = new Utf8JsonWriter(buf.Buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", Time.FrameCount);
            w.WriteNumber("time", Math.Round(Time.GameTime, 4));
            w.WriteNumber("realTime", Math.Round(Time.RealTime, 4));
            w.WriteString("event", evt);
            foreach (var (key, value) in fields) WriteValue(w, key, value);
            w.WriteEndObject();
        }
        string line = Encoding.UTF8.GetString(buf.Buffer.WrittenSpan);
        lock (Gate)
        {
            sinks.Writer?.WriteLine(line);
            sinks.Memory?.Add(line);
        }
    }

    private static void WriteValue(Utf8JsonWriter w, string key, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(key); break;
            case bool b: w.WriteBoolean(key, b); break;
            case int i: w.WriteNumber(key, i); break;
            case long l: w.WriteNumber(key, l); break;
            // JSON has no infinity or NaN: those are written as their names, in a string.
            case float f when !float.IsFinite(f): w.WriteString(key, f.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
            case double d when !double.IsFinite(d): w.WriteString(key, d.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
            case float f: w.WriteNumber(key, Math.Round(f, 4)); break;
            case double d: w.WriteNumber(key, Math.Round(d, 4)); break;
            case System.Numerics.Vector3 v:
                w.WriteStartArray(key);
                Component(v.X); Component(v.Y); Component(v.Z);
                w.WriteEndArray();
                break;
            default: w.WriteString(key, value.ToString()); break;
        }

        void Component(float c)
        {
            if (float.IsFinite(c)) w.WriteNumberValue(Math.Round(c, 3));
            else w.WriteStringValue(c.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    private sealed class ArrayBufferWriterStream
    {
        public readonly System.Buffers.ArrayBufferWriter<byte> Buffer = new(256);
    }
}
