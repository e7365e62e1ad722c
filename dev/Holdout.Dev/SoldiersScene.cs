using System.Numerics;
using Holdout.Engine;
using Holdout.Game;

namespace Holdout.Dev;

/// <summary>Developer scene: every soldier model up close, each in another motion, on a yard under the sun.
/// Run it with `--scene Soldiers` (`--set` nothing: the motions are the game's own drivers).</summary>
public static class SoldiersScene
{
    public const string Name = "Soldiers";

    public static void Build()
    {
        SceneKit.Outdoor();
        SceneKit.Sun(new Vector3(50f, 150f, 0f));
        var cam = SceneKit.OrbitCamera(new Vector3(0f, 0.9f, 0f), radius: 5.2f, height: 1.6f, degreesPerSecond: 0f, startAngle: 200f);
        cam.GetComponent<Camera>()!.FieldOfView = 60f;
        SceneKit.Static("Ground", MeshShape.Plane, new Vector3(80, 0, 80), Vector3.Zero, new Material(new Color(0.52f, 0.53f, 0.50f), SurfacePattern.Concrete, 0.25f));

        (string model, string flag, bool player)[] row =
        [
            (HumanoidModel.HostileModel, "Idle", false),
            (HumanoidModel.HostileModel, "Walk", false),
            (HumanoidModel.HeavyModel, "Run", false),
            (HumanoidModel.FriendlyModel, "Attacking", false),
            (HumanoidModel.PlayerModel, "Crouch", true),
        ];
        for (int i = 0; i < row.Length; i++)
        {
            var root = new GameObject($"Soldier {i}");
            root.Transform.Position = new Vector3(-3.2f + i * 1.6f, 0f, 0f);
            root.Transform.Rotation = Quat.Euler(0f, 200f - i * 10f, 0f);
            var parts = HumanoidModel.Build(root.Transform, row[i].model);
            var animator = parts.Model.AddComponent<Animator>();
            animator.driver = row[i].player ? PlayerBody.Driver() : HumanoidModel.FlagDriver();
            animator.SetBool(row[i].flag, true);
        }
    }
}
