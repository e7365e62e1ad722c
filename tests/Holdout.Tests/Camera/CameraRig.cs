namespace Holdout.Tests.CameraViews;

/// <summary>The real player template on flat ground, with handles on the parts the camera drives.
/// Frames are 1/64 s so times and sums come out exact in binary.</summary>
public sealed class CameraRig
{
    public const double Dt = 1.0 / 64.0;

    public GameObject Root = null!;
    public GameObject PlayerObj = null!;
    public CameraControl Control = null!;
    public CameraAnimation Animation = null!;
    public LookController Look = null!;
    public PlayerMotor Motor = null!;
    public PlayerCharacter Character = null!;
    public InputGate Gate = null!;
    public AimZoom Aim = null!;
    public BodyModel Body = null!;
    public Transform Pivot = null!;
    public Transform Cam = null!;

    /// <summary>A fresh world with ground on the world layer and the player standing at the origin facing +z.</summary>
    public static CameraRig Create(bool frame = true)
    {
        TestWorld.Fresh();
        var rig = Build();
        if (frame) Step();
        return rig;
    }

    /// <summary>The ground and the player in the current world (a scene builder may call this).</summary>
    public static CameraRig Build()
    {
        var ground = new GameObject("Ground") { Layer = Layers.World };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);

        var rig = new CameraRig();
        rig.Root = PlayerTemplate.Template.Instantiate(Vector3.Zero, Quaternion.Identity);
        rig.PlayerObj = rig.Root.Transform.Find(PlayerTemplate.PlayerObjectName)!.GameObject;
        rig.Control = rig.Root.GetComponentInChildren<CameraControl>()!;
        rig.Animation = rig.Control.GetComponent<CameraAnimation>()!;
        rig.Look = rig.Root.GetComponentInChildren<LookController>()!;
        rig.Motor = rig.PlayerObj.GetComponent<PlayerMotor>()!;
        rig.Character = rig.PlayerObj.GetComponent<PlayerCharacter>()!;
        rig.Gate = rig.PlayerObj.GetComponent<InputGate>()!;
        rig.Aim = rig.PlayerObj.GetComponent<AimZoom>()!;
        rig.Body = rig.Root.GetComponentInChildren<BodyModel>()!;
        rig.Pivot = rig.Look.Transform;
        rig.Cam = rig.Control.Transform;
        return rig;
    }

    public static void Step(int frames = 1) => TestWorld.Step(frames, Dt);

    public static void StepSeconds(double seconds) => Step((int)Math.Round(seconds / Dt));

    /// <summary>The camera's local roll, pitch or yaw as a signed angle.</summary>
    public static float Signed(float degrees) => Mathf.WrapAngle(degrees);

    /// <summary>Total angle of the camera's local rotation away from level, degrees.</summary>
    public float LocalTilt => Quat.Angle(Cam.LocalRotation, Quaternion.Identity);
}
