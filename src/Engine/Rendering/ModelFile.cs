/*
 * Parses a glTF binary once into tables keyed by node, mesh and clip, then answers from those
 * tables alone. Get serves one shared instance per path and calls Read on a miss; Read checks the
 * container, finds its JSON and binary chunks and passes them to the constructor, which fills
 * every table. Poses, bounds and key frames are mirrored into game axes while they are read, so
 * the query methods must not convert again. Clip wraps the stored tracks in a function of time,
 * which looks up key frames through Key and the two Sample methods. The tables are written only
 * during construction, so callers can share an instance.
 */
using System.Text.Json;

namespace Holdout.Engine;

/// <summary>What the game itself needs from a model file without a window: where its joints rest and how far
/// its meshes reach, read from the glTF binary's JSON chunk, in the game's axes (the files use glTF's:
/// front +z, right −x). Drawing the file is the window's business.</summary>
public sealed class ModelFile
{
    /// <summary>
    /// Keyed by node name, with the pose local to the parent; a null parent marks a root. When
    /// names repeat, the first node in the file keeps the entry.
    /// </summary>
    private readonly Dictionary<string, (string? parent, Vector3 position, Quaternion rotation)> _nodes = new();
    private readonly List<(string name, Vector3 min, Vector3 max)> _meshes = new();
    private readonly List<string> _skinJoints = new();
    private readonly Dictionary<string, FileClip> _clips = new();

    /// <summary>
    /// A null value records a file that failed to load, so later requests return null at once
    /// instead of reading and logging again.
    /// </summary>
    private static readonly Dictionary<string, ModelFile?> Cache = new();

    /// <summary>The file under the content folder (cached), or null with a log line when it is missing or broken.</summary>
    public static ModelFile? Get(string relative)
    {
        // Keyed by the full path: the content folder belongs to the session.
        string path = Resources.ContentPath(relative);
        // Held during the read as well, so two threads asking for the same new file parse it once
        // and get the same instance; the second waits.
        lock (Cache)
        {
            if (Cache.TryGetValue(path, out var f)) return f;
            f = Read(path);
            Cache[path] = f;
            return f;
        }
    }

    /// <summary>
    /// Turns the listed read and format errors into a warning and null, so a caller has to handle a
    /// missing model but not those exceptions. It bypasses the cache.
    /// </summary>
    internal static ModelFile? Read(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length < 20 || BitConverter.ToUInt32(bytes, 0) != 0x46546C67 || BitConverter.ToUInt32(bytes, 16) != 0x4E4F534A)
                throw new InvalidDataException("not a glTF binary");
            // The file header takes 12 bytes, then come the JSON chunk's length at 12, its type at
            // 16 and its text from 20.
            int length = (int)BitConverter.ToUInt32(bytes, 12);
            if (length <= 0 || 20 + length > bytes.Length) throw new InvalidDataException("JSON chunk out of range");
            using var doc = JsonDocument.Parse(bytes.AsMemory(20, length));
            // The binary chunk (key frames) follows the JSON chunk, 4-byte aligned.
            int bin = 20 + ((length + 3) & ~3);
            // This chunk has its length at bin, its type at bin + 4 and its content from bin + 8;
            // a JSON length of 5 pads to 8, which puts bin at 28. The length is cut to the bytes
            // really left. Without the chunk the data is empty: joints and bounds still load, and
            // a clip that needs key frames is dropped on its own.
            ReadOnlyMemory<byte> data = bin + 8 <= bytes.Length && BitConverter.ToUInt32(bytes, bin + 4) == 0x004E4942
                ? bytes.AsMemory(bin + 8, (int)Math.Min(BitConverter.ToUInt32(bytes, bin), (uint)(bytes.Length - bin - 8)))
                : ReadOnlyMemory<byte>.Empty;
            // The JSON document is disposed on return, so the constructor has to copy out what it
            // needs and keep no JsonElement.
            return new ModelFile(doc.RootElement, data);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or UnauthorizedAccessException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Log.Warn($"Model file {Path.GetFileName(path)} could not be read ({e.Message}); it is left out.");
            return null;
        }
    }

    /// <summary>
    /// Mirrors across the plane x = 0, which takes glTF's right (−x) to +x and leaves front at +z.
    /// </summary>
    private static Vector3 ToGame(Vector3 p) => new(-p.X, p.Y, p.Z);
    /// <summary>
    /// The same mirror for a rotation: turns about x stay, turns about y and z reverse. A 90° turn
    /// about y becomes −90°. Both overloads must change together, or joints would turn against
    /// their own offsets.
    /// </summary>
    private static Quaternion ToGame(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    private ModelFile(JsonElement root, ReadOnlyMemory<byte> data)
    {
        var nodes = root.GetProperty("nodes");
        int n = nodes.GetArrayLength();
        var names = new string[n];
        var parents = new int[n];
        // glTF lists children, not parents, so the links are inverted here; −1 stays on nodes that
        // no other node claims.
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
        // A second pass, because a parent may come later in the file than its child, and every
        // name and parent link must be known before entries are stored.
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
                // Inverted limits, so the first primitive replaces them whatever its coordinates.
                // A mesh with no primitives keeps them, with min above max.
                Vector3 min = new(float.MaxValue), max = new(float.MinValue);
                foreach (var p in m.GetProperty("primitives").EnumerateArray())
                {
                    var a = accessors[p.GetProperty("attributes").GetProperty("POSITION").GetInt32()];
                    // The accessor's declared min and max spare reading the vertices. Mirroring
                    // swaps the x ends: −1 to 2 becomes 1 and −2, so both corners go into both the
                    // minimum and the maximum below.
                    Vector3 lo = ToGame(Vec(a.GetProperty("min"))), hi = ToGame(Vec(a.GetProperty("max")));
                    min = Vector3.Min(min, Vector3.Min(lo, hi));
                    max = Vector3.Max(max, Vector3.Max(lo, hi));
                }
                _meshes.Add((name, min, max));
            }
        }
        // Only the first skin is read.
        if (root.TryGetProperty("skins", out var skins) && skins.GetArrayLength() > 0 && skins[0].TryGetProperty("joints", out var js))
            foreach (var j in js.EnumerateArray())
                if (j.GetInt32() is var k && k >= 0 && k < n) _skinJoints.Add(names[k]);
        if (root.TryGetProperty("animations", out var anims))
        {
            int index = 0;
            foreach (var a in anims.EnumerateArray())
            {
                string name = a.TryGetProperty("name", out var nm) ? nm.GetString() ?? $"clip{index}" : $"clip{index}";
                // Counts named clips too, so a fallback name carries the clip's position in the
                // file.
                index++;
                try
                {
                    var clip = ReadClip(root, a, data, names, name);
                    if (clip != null) _clips.TryAdd(name, clip);
                }
                catch (Exception e) when (e is InvalidDataException or InvalidOperationException or KeyNotFoundException or IndexOutOfRangeException or FormatException)
                {
                    // The model still draws; only this motion is missing.
                    Log.Warn($"Model clip '{name}' could not be read ({e.Message}); it is left out.");
                }
            }
        }
    }

    /// <summary>A clip's key frames per node: local rotation and position tracks in the game's axes.</summary>
    private sealed class FileClip
    {
        /// <summary>
        /// The latest key time over the tracks that were kept, in the file's time unit.
        /// </summary>
        public float Length;
        public readonly Dictionary<string, (float[] times, Quaternion[] values, bool step)> Rotations = new();
        public readonly Dictionary<string, (float[] times, Vector3[] values, bool step)> Positions = new();
    }

    /// <summary>
    /// Gathers the rotation and translation channels of one animation. Other paths, and channels
    /// without a valid node, are passed over; malformed key data throws, which drops the whole clip
    /// in the constructor. Null means no usable track was left.
    /// </summary>
    private static FileClip? ReadClip(JsonElement root, JsonElement anim, ReadOnlyMemory<byte> data, string[] names, string name)
    {
        var clip = new FileClip();
        var samplers = anim.GetProperty("samplers");
        foreach (var ch in anim.GetProperty("channels").EnumerateArray())
        {
            var target = ch.GetProperty("target");
            if (!target.TryGetProperty("node", out var nodeEl)) continue;
            int node = nodeEl.GetInt32();
            string path = target.GetProperty("path").GetString() ?? "";
            if (node < 0 || node >= names.Length || (path != "rotation" && path != "translation")) continue;
            var sampler = samplers[ch.GetProperty("sampler").GetInt32()];
            string interp = sampler.TryGetProperty("interpolation", out var ip) ? ip.GetString() ?? "LINEAR" : "LINEAR";
            if (interp != "LINEAR" && interp != "STEP")
            {
                Log.Warn($"Model clip '{name}': {interp} keys on '{names[node]}' are not played.");
                continue;
            }
            var times = Floats(root, data, sampler.GetProperty("input").GetInt32(), 1);
            int width = path == "rotation" ? 4 : 3;
            var values = Floats(root, data, sampler.GetProperty("output").GetInt32(), width);
            // Uses only keys that have both a time and a complete value, so surplus entries on
            // either side are ignored.
            int count = Math.Min(times.Length, values.Length / width);
            if (count == 0) continue;
            Array.Resize(ref times, count);
            // Key's binary search relies on ascending times. Equal neighbours pass, and the
            // negated test also refuses NaN, which a plain "less than" would let through.
            for (int i = 1; i < count; i++)
                if (!(times[i] >= times[i - 1])) throw new InvalidDataException($"clip '{name}': key times out of order");
            clip.Length = MathF.Max(clip.Length, times[count - 1]);
            bool step = interp == "STEP";
            if (width == 4)
            {
                var q = new Quaternion[count];
                for (int i = 0; i < count; i++)
                    q[i] = ToGame(Quaternion.Normalize(new Quaternion(values[i * 4], values[i * 4 + 1], values[i * 4 + 2], values[i * 4 + 3])));
                // If two channels drive the same node's rotation, the later one replaces the
                // earlier.
                clip.Rotations[names[node]] = (times, q, step);
            }
            else
            {
                var v = new Vector3[count];
                for (int i = 0; i < count; i++) v[i] = ToGame(new Vector3(values[i * 3], values[i * 3 + 1], values[i * 3 + 2]));
                clip.Positions[names[node]] = (times, v, step);
            }
        }
        return clip.Rotations.Count + clip.Positions.Count > 0 ? clip : null;
    }

    /// <summary>A float accessor's values (components per element <paramref name="width"/>) from the binary chunk.</summary>
    private static float[] Floats(JsonElement root, ReadOnlyMemory<byte> data, int accessor, int width)
    {
        var a = root.GetProperty("accessors")[accessor];
        if (a.GetProperty("componentType").GetInt32() != 5126) throw new InvalidDataException("key frames that are not floats");
        int count = a.GetProperty("count").GetInt32();
        var view = root.GetProperty("bufferViews")[a.GetProperty("bufferView").GetInt32()];
        int offset = (view.TryGetProperty("byteOffset", out var vo) ? vo.GetInt32() : 0) + (a.TryGetProperty("byteOffset", out var ao) ? ao.GetInt32() : 0);
        // Without a stride the elements are tightly packed; a larger one steps over data
        // interleaved between them.
        int stride = view.TryGetProperty("byteStride", out var bs) ? bs.GetInt32() : width * 4;
        // The last element needs only its own bytes, not a full stride: 10 elements of width 3 at
        // stride 16 need 16 × 9 + 12 = 156 bytes. The sum is done in long so that large counts
        // cannot wrap past the check.
        if (count < 0 || stride < width * 4 || offset < 0 || (long)offset + (long)stride * Math.Max(0, count - 1) + width * 4 > data.Length)
            throw new InvalidDataException("key frames out of range");
        var span = data.Span;
        var result = new float[count * width];
        for (int i = 0; i < count; i++)
            for (int c = 0; c < width; c++)
                result[i * width + c] = BitConverter.ToSingle(span.Slice(offset + i * stride + c * 4, 4));
        return result;
    }

    private static Vector3 Vec(JsonElement a) => new(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());

    /// <summary>Mesh bounds at rest in the model's own frame (game axes), by mesh index.</summary>
    public int MeshCount => _meshes.Count;
    public (Vector3 min, Vector3 max) MeshBounds(int index) => (_meshes[index].min, _meshes[index].max);

    /// <summary>The skin's joints in the file's order.</summary>
    public IReadOnlyList<string> SkinJoints => _skinJoints;

    /// <summary>A node's parent and its local place at rest (the pose its meshes are bound in), game axes.</summary>
    public (string? parent, Vector3 position, Quaternion rotation)? Node(string name) =>
        _nodes.TryGetValue(name, out var n) ? n : null;

    /// <summary>Names of the file's clips.</summary>
    public IEnumerable<string> ClipNames => _clips.Keys;

    /// <summary>The file's clip <paramref name="name"/> as a pose clip over <paramref name="jointNames"/>: each joint's
    /// key-framed local place as a turn on top of its rest rotation and an offset from its rest position (so
    /// <see cref="PoseRig"/> over objects placed at the file's rest shows the file's motion). Null when the file
    /// has no such clip.</summary>
    public AnimationClip? Clip(string name, IReadOnlyList<string> jointNames)
    {
        // Tracks are matched to joints by name here, once, so each sample only walks arrays by
        // joint index.
        if (!_clips.TryGetValue(name, out var clip)) return null;
        int n = jointNames.Count;
        var rot = new (float[] times, Quaternion[] values, bool step)?[n];
        var pos = new (float[] times, Vector3[] values, bool step)?[n];
        var restRot = new Quaternion[n];
        var restPos = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            // A joint the file lacks gets an identity rest rotation and a zero rest position.
            if (_nodes.TryGetValue(jointNames[i], out var node)) { restRot[i] = node.rotation; restPos[i] = node.position; }
            else restRot[i] = Quaternion.Identity;
            if (clip.Rotations.TryGetValue(jointNames[i], out var r)) rot[i] = r;
            if (clip.Positions.TryGetValue(jointNames[i], out var p)) pos[i] = p;
        }
        var inverseRest = restRot.Select(Quaternion.Inverse).ToArray();
        return new AnimationClip(name, clip.Length, (t, pose) =>
        {
            for (int i = 0; i < n; i++)
            {
                // Rest times this turn gives back the file's rotation: a rest of 30° and a key of
                // 50° about the same axis yield 20°. Joints without a track are not written, so
                // the pose keeps what it held for them.
                if (rot[i] is { } r) pose.Set(i, Quaternion.Normalize(inverseRest[i] * SampleRotation(r.times, r.values, r.step, t)));
                if (pos[i] is { } p) pose.SetOffset(i, SamplePosition(p.times, p.values, p.step, t) - restPos[i]);
            }
        });
    }

    /// <summary>
    /// Finds the key at or before t and the fraction f towards the next one. Times outside the
    /// track clamp to its first or last key with f = 0, so i + 1 exists whenever f is above 0. It
    /// needs at least one key, which ReadClip ensures.
    /// </summary>
    private static int Key(float[] times, float t, out float f)
    {
        f = 0f;
        if (t <= times[0] || times.Length == 1) return 0;
        if (t >= times[^1]) return times.Length - 1;
        int i = Array.BinarySearch(times, t);
        if (i >= 0) return i;
        // On a miss the search returns the complement of the next larger key's index. With times
        // 0, 0.5, 1 and t = 0.75 that index is 2, so i becomes 1 and f 0.5.
        i = ~i - 1;
        float span = times[i + 1] - times[i];
        f = span > 0f ? (t - times[i]) / span : 0f;
        return i;
    }

    private static Quaternion SampleRotation(float[] times, Quaternion[] values, bool step, float t)
    {
        int i = Key(times, t, out float f);
        // Testing f first keeps values[i + 1] from being read past the last key; step tracks hold
        // their key until the next.
        return f <= 0f || step ? values[i] : Quaternion.Slerp(values[i], values[i + 1], f);
    }

    private static Vector3 SamplePosition(float[] times, Vector3[] values, bool step, float t)
    {
        int i = Key(times, t, out float f);
        return f <= 0f || step ? values[i] : Vector3.Lerp(values[i], values[i + 1], f);
    }

    /// <summary>Where a joint (or any node) rests in the model's frame, game axes; null when the file has none.</summary>
    public Vector3? RestPosition(string name)
    {
        if (!_nodes.ContainsKey(name)) return null;
        Vector3 p = Vector3.Zero;
        // Climbs from the node to its root, carrying the point from each node's frame into its
        // parent's. The first round yields the node's own position. With a parent at (0, 1, 0)
        // turned 90° about z, a child at (1, 0, 0) ends at (0, 2, 0).
        for (string? at = name; at != null && _nodes.TryGetValue(at, out var node); at = node.parent)
            p = node.position + Vector3.Transform(p, node.rotation);
        return p;
    }
}
