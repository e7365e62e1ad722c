/*
 * Turns each event into one JSON object and appends it as a line to a file, an in-memory list, or
 * both. Write stamps the event from Time, builds the line in a buffer of its own and takes Gate
 * only to append it, so lines from several threads do not mix. Close ends the file sink alone;
 * memory collection runs on until CollectInMemory(false).
 */
using System.Text;
using System.Text.Json;

namespace Holdout.Engine;

/// <summary>Optional JSON-lines record of what happened in a run, each line stamped with
/// frame, game time and real time. Off unless a sink is opened; every call is cheap then.</summary>
public static class Trace
{
    private static TextWriter? _writer;
    private static readonly object Gate = new();

    /// <summary>In-memory copy of the lines (tests read it); null when not collecting.</summary>
    public static List<string>? Memory { get; private set; }

    public static bool Enabled => _writer != null || Memory != null;

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            // The old writer is released first, so the same path can be opened again.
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
        // Tested without the lock; a sink that goes away after this is handled by the null checks
        // under the lock.
        if (!Enabled) return;
        var buf = new ArrayBufferWriterStream();
        // The writer's disposal flushes the JSON into the buffer, so the buffer may be read only
        // after this block.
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
            _writer?.WriteLine(line);
            Memory?.Add(line);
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
            // Rounded to keep lines short, 0.123456 becoming 0.1235; the value must be finite,
            // because the JSON writer throws on NaN and infinity.
            case float f: w.WriteNumber(key, Math.Round(f, 4)); break;
            case double d: w.WriteNumber(key, Math.Round(d, 4)); break;
            case System.Numerics.Vector3 v:
                w.WriteStartArray(key);
                w.WriteNumberValue(Math.Round(v.X, 3)); w.WriteNumberValue(Math.Round(v.Y, 3)); w.WriteNumberValue(Math.Round(v.Z, 3));
                w.WriteEndArray();
                break;
            // Other types become text: an enum gives its name, and a uint 5 gives "5" in quotes.
            default: w.WriteString(key, value.ToString()); break;
        }
    }

    private sealed class ArrayBufferWriterStream
    {
        public readonly System.Buffers.ArrayBufferWriter<byte> Buffer = new(256);
    }
}
