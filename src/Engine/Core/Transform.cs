namespace Holdout.Engine;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.
/// World values are cached and recomputed lazily after any change up the chain.</summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    private bool _dirty = true;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;

    /// <summary>Bumped on every change of this transform's world pose (renderers and physics poll it).</summary>
    public int Version { get; private set; }

    /// <summary>Physics entries that follow this transform; when it moves it queues itself in <see cref="MovedWatched"/>.</summary>
    internal List<object>? Watchers;
    private bool _watchQueued;
    /// <summary>Watched transforms that moved since physics last looked (physics drains it before each query and step).</summary>
    internal static List<Transform> MovedWatched => World.Current.Get<MovedSet>().List;
    internal sealed class MovedSet { public readonly List<Transform> List = new(); }

    internal static void ClearMovedWatched()
    {
        var moved = MovedWatched;
        foreach (var t in moved) t._watchQueued = false;
        moved.Clear();
    }

    private void QueueWatch()
    {
        if (Watchers == null || _watchQueued) return;
        _watchQueued = true;
        GameObject.World.Get<MovedSet>().List.Add(this);
    }

    public GameObject GameObject { get; }

    /// <summary>The rig that poses this transform (or an ancestor) when its pose is read, not every frame: any
    /// read or write of this transform's values applies a pose waiting there first, so everyone sees what an
    /// eager rig would have shown. <see cref="Version"/> alone does not: physics asks for the pose itself.</summary>
    internal IDeferredPose? PoseSource;

    /// <summary>Apply the pose a deferred rig holds for this transform, if one is waiting.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void FlushPose()
    {
        var s = PoseSource;
        if (s != null && s.PosePending) s.FlushPose();
    }

    /// <summary>This transform and everything below it follow <paramref name="source"/>.</summary>
    internal void SetPoseSourceDeep(IDeferredPose? source)
    {
        PoseSource = source;
        foreach (var c in _children) c.SetPoseSourceDeep(source);
    }

    internal Transform(GameObject owner) { GameObject = owner; }

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    public string Name => GameObject.Name;

    public Vector3 LocalPosition { get { FlushPose(); return _localPosition; } set { FlushPose(); _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get { FlushPose(); return _localRotation; } set { FlushPose(); _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get { FlushPose(); return _localScale; } set { FlushPose(); _localScale = value; MarkDirty(); } }

    /// <summary>Both local values at once, with one change notice (a rig posing its joints).</summary>
    internal void SetLocalPose(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 LocalEulerAngles { get => Quat.ToEuler(LocalRotation); set => LocalRotation = Quat.Euler(value); }

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            if (_parent == null) LocalPosition = value;
            else LocalPosition = _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            if (_parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 LossyScale { get { Refresh(); return _worldScale; } }

    public Vector3 Forward { get => Vector3.Transform(Vec3.Forward, Rotation); set => Rotation = Quat.LookRotation(value, Vec3.Up); }
    public Vector3 Right => Vector3.Transform(Vec3.Right, Rotation);
    public Vector3 Up => Vector3.Transform(Vec3.Up, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Move and turn a top-level object as one change: its children are marked once, not twice
    /// (every navigation agent does this every frame, and a soldier carries a whole skeleton).</summary>
    internal void SetRootPose(Vector3 position, Quaternion rotation)
    {
        if (_parent != null) { SetPositionAndRotation(position, rotation); return; }
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return _worldPosition + Vector3.Transform(local * _worldScale, _worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        Vector3 v = Vector3.Transform(world - _worldPosition, Quaternion.Inverse(_worldRotation));
        return new Vector3(SafeDiv(v.X, _worldScale.X), SafeDiv(v.Y, _worldScale.Y), SafeDiv(v.Z, _worldScale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Turn by Euler angles about local axes (or world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        Quaternion q = Quat.Euler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = LocalRotation * q;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vec3.Up);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        Vector3 dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Quat.LookRotation(dir, up);
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
        Vector3 pos = Position; Quaternion rot = Rotation; Vector3 scale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        // A part hung under a deferred rig's joint must see the rig's pose too.
        if (parent?.PoseSource != null && PoseSource == null) SetPoseSourceDeep(parent.PoseSource);
        if (worldPositionStays)
        {
            if (parent == null) { _localPosition = pos; _localRotation = rot; _localScale = scale; }
            else
            {
                _localPosition = parent.InverseTransformPoint(pos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
                Vector3 ps = parent.LossyScale;
                _localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
            }
        }
        MarkDirty();
        GameObject.OnParentChanged(wasActive);
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? t = this;
        foreach (string part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t!._children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of the whole subtree (excluding this) by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t != null; t = t._parent) if (t == ancestor) return true;
        return false;
    }

    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    private void MarkDirty()
    {
        Version++;
        QueueWatch();
        if (_dirty) { foreach (var c in _children) c.MarkDirtyDeep(); return; }
        _dirty = true;
        foreach (var c in _children) c.MarkDirtyDeep();
    }

    private void MarkDirtyDeep()
    {
        Version++;
        QueueWatch();
        _dirty = true;
        foreach (var c in _children) c.MarkDirtyDeep();
    }

    private void Refresh()
    {
        FlushPose();
        if (!_dirty) return;
        if (_parent == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            _parent.Refresh();
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            _worldScale = _parent._worldScale * _localScale;
            _worldPosition = _parent._worldPosition + Vector3.Transform(_localPosition * _parent._worldScale, _parent._worldRotation);
        }
        _dirty = false;
    }

    /// <summary>World matrix (scale, rotate, translate) in the game's frame.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return Matrix4x4.CreateScale(_worldScale) * Matrix4x4.CreateFromQuaternion(_worldRotation) *
                   Matrix4x4.CreateTranslation(_worldPosition);
        }
    }

    public override string ToString() => $"Transform({Name})";
}
