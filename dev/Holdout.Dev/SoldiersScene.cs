namespace Holdout.Dev;

/// <summary>Developer scene: the soldier models in a row on a yard under the sun, each looping another of the
/// game's motions (idle, walk, run, crouch, aim, fire, reload, hit, death), the player's body under its own
/// driver, crouched, then two enemies as the missions build them: one shot down a second in (its knees give and
/// the ragdoll takes the body) and one firing bursts at the ground ahead of him. Run it with `--scene Soldiers`; `--pref Dev.Soldiers.Focus=N` puts the camera close on
/// soldier N (0-based) instead of the whole row, `Dev.Soldiers.Yaw` turns the soldiers (degrees, 200 faces the
/// camera), `Dev.Soldiers.Height` sets the close camera's height over the focus and `Dev.Soldiers.Distance` the row
/// camera's distance (centimetres; far enough, the row shows the far detail level).</summary>
public static class SoldiersScene
{
    public const string Name = "Soldiers";
    public const string FocusKey = "Dev.Soldiers.Focus";
    private const float Spacing = 1.3f;

    public static void Build()
    {
        SceneKit.Outdoor();
        SceneKit.Sun(new Vector3(50f, 150f, 0f));
        var ground = SceneKit.Static("Ground", MeshShape.Plane, new Vector3(80, 0, 80), Vector3.Zero, new Material(new Color(0.52f, 0.53f, 0.50f), SurfacePattern.Concrete, 0.25f));
        ground.Layer = Layers.World;
        var floor = ground.AddComponent<BoxCollider>();
        floor.Size = new Vector3(80f, 1f, 80f);
        floor.Center = new Vector3(0f, -0.5f, 0f);

        var clips = HumanoidModel.Clips();
        string[] models = [HumanoidModel.HostileModel, HumanoidModel.HeavyModel, HumanoidModel.FriendlyModel];
        int count = clips.Count + 3;
        float x0 = -(count - 1) * Spacing / 2f;
        for (int i = 0; i < count; i++)
        {
            float yaw = Storage.GetInt("Dev.Soldiers.Yaw", 200);
            if (i == clips.Count + 1)
            {
                ShotDown.Build(new Vector3(x0 + i * Spacing, 0f, 0f), yaw);
                continue;
            }
            if (i == clips.Count + 2)
            {
                FiringAtWill.Build(new Vector3(x0 + i * Spacing, 0f, 0f), yaw);
                continue;
            }
            bool player = i == clips.Count;
            var root = new GameObject(player ? "Player body" : $"Soldier {clips[i].Name}");
            root.Transform.Position = new Vector3(x0 + i * Spacing, 0f, 0f);
            root.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
            var parts = HumanoidModel.Build(root.Transform, player ? HumanoidModel.PlayerModel : models[i % models.Length]);
            var animator = parts.Model.AddComponent<Animator>();
            if (player)
            {
                animator.driver = PlayerBody.Driver();
                animator.SetBool("Crouch", true);
                continue;
            }
            // Each motion loops here, one-shots included, so any frame shows it.
            var clip = clips[i];
            clip.WrapMode = WrapMode.Loop;
            animator.driver = new PoseStateDriver(HumanoidModel.JointNames).Add(clip.Name, clip, _ => true);
        }

        int focus = Storage.GetInt(FocusKey, -1);
        bool close = focus >= 0 && focus < count;
        var at = close ? new Vector3(x0 + focus * Spacing, 0.9f, 0f) : new Vector3(0f, 0.9f, 0f);
        var cam = SceneKit.OrbitCamera(at, radius: close ? 2.6f : Storage.GetInt("Dev.Soldiers.Distance", 950) / 100f, height: close ? Storage.GetInt("Dev.Soldiers.Height", 150) / 100f : 2.2f, degreesPerSecond: 0f, startAngle: 200f);
        cam.GetComponent<Camera>()!.FieldOfView = close ? 50f : 60f;
    }
}

/// <summary>The Soldiers scene's last man: the missions' enemy standing still until a round from the front
/// kills him, so the scene shows the death motion handing the body to the ragdoll.</summary>
public sealed class ShotDown : Component
{
    public float at = 1f;
    private bool _done;

    public static GameObject Build(Vector3 feet, float yaw)
    {
        var go = EnemyTemplate.Hostile.Instantiate(feet, Quat.Euler(0f, yaw, 0f));
        // No navigation mesh and no one to fight here: only the body, the health and the ragdoll act.
        go.GetComponent<AI>()!.Enabled = false;
        go.GetComponent<NpcGunner>()!.Enabled = false;
        go.GetComponent<NavMeshAgent>()!.Enabled = false;
        go.AddComponent<ShotDown>();
        return go;
    }

    protected override void Update()
    {
        if (_done || Time.TimeSinceLevelLoad < at) return;
        _done = true;
        var chest = Transform.Position + Vec3.Up * 1.3f;
        GetComponent<CharacterHealth>()?.ApplyDamage(new DamageInfo { amount = 1000f, point = chest, direction = -Transform.Forward, sourcePosition = chest + Transform.Forward * 5f });
    }
}

/// <summary>The Soldiers scene's rifleman: the missions' enemy aiming at the ground a few metres ahead and
/// opening fire whenever his gun lets him, so the fire motion, the flash, smoke, casings and impacts show as in play.</summary>
public sealed class FiringAtWill : Component
{
    public float aimDistance = 6f;
    private AI? _brain;
    private NpcGunner? _gun;
    private Animator? _animator;

    public static GameObject Build(Vector3 feet, float yaw)
    {
        var go = EnemyTemplate.Hostile.Instantiate(feet, Quat.Euler(0f, yaw, 0f));
        go.GetComponent<AI>()!.Enabled = false;
        go.GetComponent<NavMeshAgent>()!.Enabled = false;
        go.AddComponent<FiringAtWill>();
        return go;
    }

    protected override void Start()
    {
        _brain = GetComponent<AI>();
        _gun = GetComponent<NpcGunner>();
        _animator = GetComponentInChildren<Animator>();
    }

    protected override void Update()
    {
        if (_brain == null || _gun == null) return;
        _brain.lastVisibleTargetPosition = Transform.Position + Transform.Forward * aimDistance;
        _animator?.SetBool("Attacking", true);
        _gun.OpenFire();
    }
}
