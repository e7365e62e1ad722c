namespace Holdout.Engine;

/// <summary>How a clip behaves past its end.</summary>
public enum WrapMode
{
    /// <summary>Use the player's (or the clip's) own setting.</summary>
    Default = 0,
    /// <summary>Play to the end, then stop.</summary>
    Once,
    Loop,
    PingPong,
    /// <summary>Play to the end, then hold the last frame.</summary>
    ClampForever,
}

/// <summary>A rig that works its pose out only when someone reads it (see <see cref="Transform.PoseSource"/>).</summary>
internal interface IDeferredPose
{
    /// <summary>A pose is worked out but not yet written onto the joints.</summary>
    bool PosePending { get; }
    /// <summary>Write the waiting pose onto the joints now.</summary>
    void FlushPose();
    /// <summary>The transform the rig's joints hang under (it is not posed by the rig).</summary>
    Transform Owner { get; }
    /// <summary>A joint's rest place under its parent and the most the rig ever moves it from there
    /// (false, 0 for a transform the rig does not pose).</summary>
    bool RestOf(Transform joint, out Vector3 rest, out float maxOffset);
}

/// <summary>The named joints of a procedural model, with the rest pose they had when bound.
/// Poses are arrays indexed like <see cref="JointNames"/>, so sampling never looks names up.</summary>
public sealed class PoseRig
{
    private readonly Transform?[] _joints;
    private readonly Quaternion[] _restRotation;
    private readonly Vector3[] _restPosition;

    public IReadOnlyList<string> JointNames { get; }
    public int Count => _joints.Length;

    private PoseRig(string[] names, Transform?[] joints)
    {
        JointNames = names;
        _joints = joints;
        _restRotation = new Quaternion[joints.Length];
        _restPosition = new Vector3[joints.Length];
        for (int i = 0; i < joints.Length; i++)
        {
            _restRotation[i] = joints[i]?.LocalRotation ?? Quaternion.Identity;
            _restPosition[i] = joints[i]?.LocalPosition ?? Vector3.Zero;
        }
    }

    /// <summary>Find each joint by name below <paramref name="root"/> (the root itself matches its own name).
    /// A missing joint is logged once and left out: the rest of the model still moves.</summary>
    public static PoseRig Bind(Transform root, IReadOnlyList<string> jointNames)
    {
        var names = jointNames.ToArray();
        var joints = new Transform?[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            joints[i] = root.Name == names[i] ? root : root.FindDeep(names[i]);
            if (joints[i] == null) Log.Warn($"Pose rig on '{root.Name}': no joint named '{names[i]}'.");
        }
        return new PoseRig(names, joints);
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < JointNames.Count; i++) if (JointNames[i] == name) return i;
        return -1;
    }

    public Transform? Joint(int index) => _joints[index];

    /// <summary>Index of a joint transform in the rig, or -1.</summary>
    internal int IndexOf(Transform t) => Array.IndexOf(_joints, t);

    internal Vector3 RestPosition(int index) => _restPosition[index];

    /// <summary>Every joint and what hangs below it reads its pose from <paramref name="source"/> (null: eager again).</summary>
    internal void SetPoseSource(IDeferredPose? source)
    {
        foreach (var j in _joints) j?.SetPoseSourceDeep(source);
    }

    /// <summary>Write a pose onto the joints: rotations on top of the rest rotation, offsets added to the rest position.</summary>
    public void Apply(Pose pose)
    {
        int n = Math.Min(pose.Count, _joints.Length);
        bool once = CrowdFastPaths.PoseOnDemand;
        for (int i = 0; i < n; i++)
        {
            var j = _joints[i];
            if (j == null) continue;
            if (once) { j.SetLocalPose(_restPosition[i] + pose.Offsets[i], _restRotation[i] * pose.Rotations[i]); continue; }
            j.LocalRotation = _restRotation[i] * pose.Rotations[i];
            j.LocalPosition = _restPosition[i] + pose.Offsets[i];
        }
    }
}

/// <summary>One pose of a rig: per joint a rotation relative to rest and an offset from the rest position.</summary>
public sealed class Pose
{
    public readonly Quaternion[] Rotations;
    public readonly Vector3[] Offsets;
    public int Count => Rotations.Length;

    public Pose(int jointCount)
    {
        Rotations = new Quaternion[jointCount];
        Offsets = new Vector3[jointCount];
        Clear();
    }

    /// <summary>Back to the rest pose.</summary>
    public void Clear()
    {
        Array.Fill(Rotations, Quaternion.Identity);
        Array.Clear(Offsets);
    }

    public void CopyFrom(Pose other)
    {
        Array.Copy(other.Rotations, Rotations, Math.Min(Count, other.Count));
        Array.Copy(other.Offsets, Offsets, Math.Min(Count, other.Count));
    }

    /// <summary>Rotate joint <paramref name="index"/> by Euler angles (degrees) relative to rest.</summary>
    public void Set(int index, float x, float y = 0f, float z = 0f)
    {
        if ((uint)index < (uint)Count) Rotations[index] = Quat.Euler(x, y, z);
    }

    /// <summary>Set joint <paramref name="index"/>'s rotation relative to rest.</summary>
    public void Set(int index, Quaternion rotation)
    {
        if ((uint)index < (uint)Count) Rotations[index] = rotation;
    }

    public void SetOffset(int index, Vector3 offset)
    {
        if ((uint)index < (uint)Count) Offsets[index] = offset;
    }

    /// <summary>Move this pose towards <paramref name="other"/> by the fraction t (0 keeps this, 1 takes other).</summary>
    public void BlendTowards(Pose other, float t)
    {
        if (t <= 0f) return;
        if (t >= 1f) { CopyFrom(other); return; }
        int n = Math.Min(Count, other.Count);
        for (int i = 0; i < n; i++)
        {
            Rotations[i] = Quaternion.Slerp(Rotations[i], other.Rotations[i], t);
            Offsets[i] = Vector3.Lerp(Offsets[i], other.Offsets[i], t);
        }
    }
}

/// <summary>A named motion: a length in seconds and a function that writes the pose at a time.
/// Procedural models use these instead of baked key frames.</summary>
public sealed class AnimationClip
{
    public string Name { get; }
    /// <summary>Length in seconds at speed 1.</summary>
    public float Length { get; }
    /// <summary>The clip's own wrap mode; Default follows the player.</summary>
    public WrapMode WrapMode = WrapMode.Default;
    private readonly Action<float, Pose> _sample;

    /// <param name="sample">Writes the pose at a time in [0, Length] into a pose that starts at rest.</param>
    public AnimationClip(string name, float length, Action<float, Pose> sample)
    {
        Name = name;
        Length = length > 0f ? length : 0.0001f;
        _sample = sample;
    }

    public void Sample(float time, Pose into) => _sample(time, into);

    private float[]? _maxOffsets;

    /// <summary>The most each joint is moved from its rest place over the clip (measured once at fine steps,
    /// with a margin): what a reach bound round the body must allow for.</summary>
    internal float[] MaxOffsets(int jointCount)
    {
        if (_maxOffsets != null && _maxOffsets.Length >= jointCount) return _maxOffsets;
        var m = new float[jointCount];
        var p = new Pose(jointCount);
        const int steps = 96;
        for (int k = 0; k <= steps; k++)
        {
            p.Clear();
            Sample(Length * k / steps, p);
            for (int j = 0; j < jointCount; j++) m[j] = MathF.Max(m[j], p.Offsets[j].Length());
        }
        for (int j = 0; j < jointCount; j++) if (m[j] > 0f) m[j] = m[j] * 1.25f + 0.02f;
        return _maxOffsets = m;
    }

    public override string ToString() => $"AnimationClip({Name}, {Length:0.###}s)";
}
