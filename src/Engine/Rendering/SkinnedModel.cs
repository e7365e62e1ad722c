namespace Holdout.Engine;

/// <summary>Draws a skinned model file (content/models/*.glb) posed by this object's joint hierarchy: each of
/// the file's joints follows the descendant object of the same name (the file's "Root" is this object itself;
/// a joint the hierarchy lacks rides rigidly on its nearest ancestor that it has). The animation, hit boxes
/// and ragdoll move those objects; the window only reads them.</summary>
public sealed class SkinnedModel : Component, ISkinPose
{
    /// <summary>File under the content folder, e.g. "models/soldier_hostile.glb".</summary>
    public string Model = "";
    public RenderLayer RenderLayer = RenderLayer.World;
    /// <summary>Draw only this mesh of the file (−1: one of its detail levels in the world, every mesh in the
    /// view-model layer).</summary>
    public int Mesh = -1;
    public bool CastShadow = true;
    /// <summary>Light added over the model's colours (the hit flash): colour times <see cref="TintAmount"/>.</summary>
    public Color Tint = Color.White;
    public float TintAmount;

    private readonly Dictionary<string, Transform?> _joints = new();

    /// <summary>The object posing the joint of this name (null when the hierarchy has none).</summary>
    public Transform? Joint(string name)
    {
        if (name == "Root") return Transform;
        if (!_joints.TryGetValue(name, out var t))
        {
            t = Transform.FindDeep(name);
            _joints[name] = t;
        }
        return t;
    }

    /// <summary>Make the objects that pose the file's skin joints below this object, each at its rest place in
    /// the file (a direct child already named like a joint is moved there and used as that joint), so the
    /// file's own clips can move them. Returns the joint names in the file's order, without "Root".</summary>
    public IReadOnlyList<string> BuildJoints(ModelFile file)
    {
        var made = new Dictionary<string, Transform>();
        var joints = file.SkinJoints.Where(j => j != "Root").ToList();
        var skin = joints.ToHashSet();
        Transform Make(string name, int depth)
        {
            if (made.TryGetValue(name, out var done)) return done;
            var node = file.Node(name)!.Value;
            // The nearest ancestor that is a joint carries it; none: this object.
            string? up = node.parent;
            while (up != null && !skin.Contains(up)) up = file.Node(up)?.parent;
            var parent = up != null && depth < joints.Count ? Make(up, depth + 1) : Transform;
            Transform? t = null;
            foreach (var c in Transform.Children) if (c.Name == name) { t = c; break; }
            if (t == null) t = new GameObject(name, parent) { Layer = GameObject.Layer }.Transform;
            else if (t.Parent != parent) t.SetParent(parent, false);
            t.LocalPosition = node.position;
            t.LocalRotation = node.rotation;
            made[name] = t;
            return t;
        }
        foreach (var j in joints) Make(j, 0);
        _joints.Clear();
        return joints;
    }

    void ISkinPose.Palette(Skeleton skeleton, System.Numerics.Matrix4x4[] into) => skeleton.Palette(this, into);
}

/// <summary>A model file's skeleton as the skinning needs it: joint names, each joint's parent (−1 for
/// none) and its inverse bind matrix, in the file's axes (glTF: front +z, right −x; System.Numerics
/// row-vector convention).</summary>
public sealed class Skeleton
{
    public readonly string[] Names;
    public readonly int[] Parents;
    public readonly Matrix4x4[] InverseBind;

    public Skeleton(string[] names, int[] parents, Matrix4x4[] inverseBind)
    {
        Names = names; Parents = parents; InverseBind = inverseBind;
    }

    /// <summary>Game axes (x right, z forward) from the file's: x turned over (its own inverse).</summary>
    public static readonly Matrix4x4 FileToGame = Matrix4x4.CreateScale(-1f, 1f, 1f);

    /// <summary>The skin palette in game space: a file vertex v bound to joint j lands at
    /// v · InverseBind[j] · FileToGame · JointWorld[j]. A joint the model lacks takes its nearest present
    /// ancestor's matrix (it is rigid on that one in every pose the game makes).</summary>
    public void Palette(SkinnedModel model, Matrix4x4[] into)
    {
        Span<bool> done = stackalloc bool[Names.Length];
        for (int j = 0; j < Names.Length; j++) Resolve(model, j, into, done, 0);
    }

    private void Resolve(SkinnedModel model, int j, Matrix4x4[] into, Span<bool> done, int depth)
    {
        if (done[j]) return;
        var t = model.Joint(Names[j]);
        int parent = Parents[j];
        if (t != null) into[j] = InverseBind[j] * FileToGame * t.LocalToWorldMatrix;
        else if (parent >= 0 && parent < Names.Length && depth < Names.Length)
        {
            Resolve(model, parent, into, done, depth + 1);
            into[j] = into[parent];
        }
        // Nothing above it is posed: it stays as bound, in the model's frame.
        else into[j] = FileToGame * model.Transform.LocalToWorldMatrix;
        done[j] = true;
    }
}
