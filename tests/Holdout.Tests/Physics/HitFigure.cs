namespace Holdout.Tests.Physics;

/// <summary>The smallest stand-in for a soldier's hit boxes: a still agent with a torso box and a head sphere
/// on the NPC layer, the shape the crowd's cast tests shoot at.</summary>
internal static class HitFigure
{
    public static GameObject Make(int i, Vector3 position)
    {
        var root = new GameObject($"Figure{i}") { Layer = Layers.NPC };
        root.AddComponent<NavMeshAgent>().Enabled = false;
        root.Transform.Position = position;
        var torso = new GameObject($"Torso{i}") { Layer = Layers.NPC };
        torso.Transform.SetParent(root.Transform, false);
        torso.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        torso.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.6f, 0.3f);
        var head = new GameObject($"Head{i}") { Layer = Layers.NPC };
        head.Transform.SetParent(torso.Transform, false);
        head.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        head.AddComponent<SphereCollider>().Radius = 0.15f;
        return root;
    }
}
