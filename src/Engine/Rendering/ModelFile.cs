using System.Numerics;
using System.Text.Json;

namespace Holdout.Engine;

/// <summary>What the game itself needs from a model file without a window: where its joints rest and how far
/// its meshes reach, read from the glTF binary's JSON chunk, in the game's axes (the files use glTF's:
/// front +z, right −x). Drawing the file is the window's business.</summary>
public sealed class ModelFile
{
    private readonly Dictionary<string, (string? parent, Vector3 position, Quaternion rotation)> _nodes = new();
    private readonly List<(string name, Vector3 min, Vector3 max)> _meshes = new();

    private static readonly Dictionary<string, ModelFile?> Cache = new();

    /// <summary>The file under the content folder (cached), or null with a log line when it is missing or broken.</summary>
    public static ModelFile? Get(string relative)
    {
        // Keyed by the full path: the content folder belongs to the session.
        string path = Resources.ContentPath(relative);
        lock (Cache)
        {
            if (Cache.TryGetValue(path, out var f)) return f;
            f = Read(path);
            Cache[path] = f;
            return f;
        }
    }

    internal static ModelFile? Read(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length < 20 || BitConverter.ToUInt32(bytes, 0) != 0x46546C67 || BitConverter.ToUInt32(bytes, 16) != 0x4E4F534A)
                throw new InvalidDataException("not a glTF binary");
            int length = (int)BitConverter.ToUInt32(bytes, 12);
            if (length <= 0 || 20 + length > bytes.Length) throw new InvalidDataException("JSON chunk out of range");
            using var doc = JsonDocument.Parse(bytes.AsMemory(20, length));
            return new ModelFile(doc.RootElement);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or UnauthorizedAccessException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Log.Warn($"Model file {Path.GetFileName(path)} could not be read ({e.Message}); it is left out.");
            return null;
        }
    }

    private static Vector3 ToGame(Vector3 p) => new(-p.X, p.Y, p.Z);
    private static Quaternion ToGame(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    private ModelFile(JsonElement root)
    {
        var nodes = root.GetProperty("nodes");
        int n = nodes.GetArrayLength();
        var names = new string[n];
        var parents = new int[n];
        Array.Fill(parents, -1);
        for (int i = 0; i < n; i++)
        {
            var node = nodes[i];
            names[i] = node.TryGetProperty("name", out var nm) ? nm.GetString() ?? $"node{i}" : $"node{i}";
            if (node.TryGetProperty("children", out var ch))
                foreach (var c in ch.EnumerateArray())
                {
                    int k = c.GetInt32();
                    if (k >= 0 && k < n) parents[k] = i;
                }
        }
        for (int i = 0; i < n; i++)
        {
            var node = nodes[i];
            Vector3 t = node.TryGetProperty("translation", out var tr) ? Vec(tr) : Vector3.Zero;
            Quaternion r = node.TryGetProperty("rotation", out var ro)
                ? new Quaternion(ro[0].GetSingle(), ro[1].GetSingle(), ro[2].GetSingle(), ro[3].GetSingle()) : Quaternion.Identity;
            _nodes.TryAdd(names[i], (parents[i] >= 0 ? names[parents[i]] : null, ToGame(t), ToGame(r)));
        }
        if (root.TryGetProperty("meshes", out var meshes))
        {
            var accessors = root.GetProperty("accessors");
            foreach (var m in meshes.EnumerateArray())
            {
                string name = m.TryGetProperty("name", out var nm) ? nm.GetString() ?? "" : "";
                Vector3 min = new(float.MaxValue), max = new(float.MinValue);
                foreach (var p in m.GetProperty("primitives").EnumerateArray())
                {
                    var a = accessors[p.GetProperty("attributes").GetProperty("POSITION").GetInt32()];
                    Vector3 lo = ToGame(Vec(a.GetProperty("min"))), hi = ToGame(Vec(a.GetProperty("max")));
                    min = Vector3.Min(min, Vector3.Min(lo, hi));
                    max = Vector3.Max(max, Vector3.Max(lo, hi));
                }
                _meshes.Add((name, min, max));
            }
        }
    }

    private static Vector3 Vec(JsonElement a) => new(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());

    /// <summary>Mesh bounds at rest in the model's own frame (game axes), by mesh index.</summary>
    public int MeshCount => _meshes.Count;
    public (Vector3 min, Vector3 max) MeshBounds(int index) => (_meshes[index].min, _meshes[index].max);

    /// <summary>Where a joint (or any node) rests in the model's frame, game axes; null when the file has none.</summary>
    public Vector3? RestPosition(string name)
    {
        if (!_nodes.ContainsKey(name)) return null;
        Vector3 p = Vector3.Zero;
        for (string? at = name; at != null && _nodes.TryGetValue(at, out var node); at = node.parent)
            p = node.position + Vector3.Transform(p, node.rotation);
        return p;
    }
}
