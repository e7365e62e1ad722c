namespace Holdout.Game;

/// <summary>Colours of one soldier: uniform (with its pattern), vest, skin, helmet and boots.</summary>
public sealed record SoldierLook(Color Uniform, SurfacePattern UniformPattern, Color Vest, Color Skin, Color Helmet, Color Boots, Color Band);

/// <summary>A soldier: a small skeleton of named joint objects that the animator and the clip player pose,
/// drawn as one skinned model. The root of the model stands at the feet, facing +z.</summary>
public static class HumanoidModel
{
    // Joint order of every pose; the clips below index poses with these.
    public const int Hips = 0, Spine = 1, Head = 2, ArmL = 3, ForearmL = 4, ArmR = 5, ForearmR = 6,
        LegL = 7, ShinL = 8, LegR = 9, ShinR = 10, Gun = 11, Magazine = 12;

    public static readonly string[] JointNames =
        ["Hips", "Spine", "Head", "ArmL", "ForearmL", "ArmR", "ForearmR", "LegL", "ShinL", "LegR", "ShinR", "Gun", "Magazine"];

    /// <summary>The skeleton at rest: each joint's parent ("Model" is the root at the feet) and its offset from it.
    /// The model tool builds the files' skeletons from this table, so the rig is stated here only.</summary>
    public static (string Name, string Parent, Vector3 Offset)[] Bones =>
    [
        ("Hips", "Model", new(0f, 0.92f, 0f)),
        ("Spine", "Hips", new(0f, 0.08f, 0f)),
        ("Head", "Spine", new(0f, 0.54f, 0f)),
        ("ArmL", "Spine", ShoulderL),
        ("ForearmL", "ArmL", new(0f, -UpperArm, 0f)),
        ("HandL", "ForearmL", new(0f, -Forearm, 0f)),
        ("ArmR", "Spine", ShoulderR),
        ("ForearmR", "ArmR", new(0f, -UpperArm, 0f)),
        ("HandR", "ForearmR", new(0f, -Forearm, 0f)),
        ("LegL", "Model", new(-0.1f, 0.9f, 0f)),
        ("ShinL", "LegL", new(0f, -0.44f, 0f)),
        ("LegR", "Model", new(0.1f, 0.9f, 0f)),
        ("ShinR", "LegR", new(0f, -0.44f, 0f)),
        ("Gun", "Spine", GunRest),
        ("Muzzle", "Gun", new(0f, 0.01f, 0.68f)),
        ("Magazine", "Gun", MagazineAt),
    ];

    /// <summary>The soldier's motions, by the names the model files store them under.</summary>
    public static IReadOnlyList<AnimationClip> Clips() =>
        [Idle(), Walk(), Run(), Crouch(), AimHold(), Fire(), Reload(), Hit(), Death()];

    public static readonly SoldierLook Hostile = new(
        Uniform: new Color(0.36f, 0.38f, 0.24f), UniformPattern: SurfacePattern.Camo,
        Vest: new Color(0.22f, 0.24f, 0.16f), Skin: new Color(0.78f, 0.6f, 0.47f),
        Helmet: new Color(0.27f, 0.29f, 0.19f), Boots: new Color(0.12f, 0.1f, 0.08f), Band: new Color(0.75f, 0.1f, 0.08f));

    public static readonly SoldierLook Friendly = new(
        Uniform: new Color(0.3f, 0.36f, 0.46f), UniformPattern: SurfacePattern.Camo,
        Vest: new Color(0.16f, 0.2f, 0.27f), Skin: new Color(0.62f, 0.45f, 0.34f),
        Helmet: new Color(0.2f, 0.25f, 0.32f), Boots: new Color(0.1f, 0.1f, 0.1f), Band: new Color(0.15f, 0.55f, 0.95f));

    /// <summary>Parts a template wants to put colliders or components on.</summary>
    public sealed class Parts
    {
        public GameObject Model = null!;
        public GameObject Head = null!, Spine = null!, Hips = null!;
        public GameObject ArmL = null!, ForearmL = null!, ArmR = null!, ForearmR = null!;
        public GameObject LegL = null!, ShinL = null!, LegR = null!, ShinR = null!;
        public GameObject Gun = null!, Muzzle = null!, Flash = null!;
    }

    /// <summary>Model files of the soldiers (built by tools/ModelBuilder from the looks above).</summary>
    public const string HostileModel = "models/soldier_hostile.glb", HeavyModel = "models/soldier_hostile_heavy.glb",
        FriendlyModel = "models/soldier_ally.glb", PlayerModel = "models/soldier_player.glb";

    /// <summary>Build the model under <paramref name="root"/>: a child "Model" with the joint objects the clips
    /// pose (and hit boxes and the ragdoll use), drawn as one skinned mesh of <paramref name="modelFile"/>.</summary>
    public static Parts Build(Transform root, string modelFile)
    {
        var p = new Parts();
        p.Model = Node("Model", root, Vector3.Zero);
        var skin = p.Model.AddComponent<SkinnedModel>();
        skin.Model = modelFile;

        var byName = new Dictionary<string, GameObject> { ["Model"] = p.Model };
        foreach (var (name, parent, offset) in Bones)
            if (name is not ("HandL" or "HandR")) // the hands ride on the forearms
                byName[name] = Node(name, byName[parent].Transform, offset);
        p.Hips = byName["Hips"]; p.Spine = byName["Spine"]; p.Head = byName["Head"];
        p.ArmL = byName["ArmL"]; p.ForearmL = byName["ForearmL"]; p.ArmR = byName["ArmR"]; p.ForearmR = byName["ForearmR"];
        p.LegL = byName["LegL"]; p.ShinL = byName["ShinL"]; p.LegR = byName["LegR"]; p.ShinR = byName["ShinR"];
        // The rifle hangs off the chest so its aim stays steady while the arms follow the pose.
        p.Gun = byName["Gun"]; p.Muzzle = byName["Muzzle"];
        // A hot core and a cone of flame along the barrel, as the player's own gun flashes; the gun turns it
        // about the barrel at every round. Light, not matter: it casts no shadow.
        p.Flash = Node("Flash", p.Muzzle.Transform, Vector3.Zero);
        var hot = new Color(1f, 0.93f, 0.7f);
        var glow = new Color(1f, 0.62f, 0.22f);
        var core = p.Flash.AddComponent<MeshRenderer>();
        core.Shape = MeshShape.Sphere;
        core.Size = new Vector3(0.07f, 0.07f, 0.09f);
        core.CastShadow = false;
        core.Material = new Material(hot) { Emission = hot, Unlit = true };
        var coneGo = Node("Flash Cone", p.Flash.Transform, new Vector3(0f, 0f, 0.11f));
        coneGo.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
        var cone = coneGo.AddComponent<MeshRenderer>();
        cone.Shape = MeshShape.Cone;
        cone.Size = new Vector3(0.1f, 0.22f, 0.1f);
        cone.CastShadow = false;
        cone.Material = new Material(glow.WithAlpha(0.65f)) { Emission = glow, Unlit = true, Transparent = true };
        p.Flash.SetActive(false);
        return p;
    }

    private static GameObject Node(string name, Transform parent, Vector3 localPosition)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    // ---- motions ----

    private const float Tau = MathF.PI * 2f;
    private const float UpperArm = 0.3f, Forearm = 0.3f;
    private static readonly Vector3 ShoulderL = new(-0.26f, 0.47f, 0f), ShoulderR = new(0.26f, 0.47f, 0f);
    private static readonly Vector3 GunRest = new(0.09f, 0.34f, 0.22f);
    /// <summary>Where the hands hold the rifle and where its magazine sits, in the rifle's own space.</summary>
    public static readonly Vector3 Grip = new(0f, -0.075f, 0.03f), ForeGrip = new(0f, -0.045f, 0.37f), MagazineAt = new(0f, -0.1f, 0.16f);

    /// <summary>Put the rifle at a place and angle of the chest and both hands on it (two-bone reach for each arm).</summary>
    private static void HoldGun(Pose p, Vector3 gunAt, Quaternion gunTurn, Vector3? leftHand = null)
    {
        p.Set(Gun, gunTurn);
        p.SetOffset(Gun, gunAt - GunRest);
        Reach(p, ArmR, ForearmR, ShoulderR, gunAt + Vector3.Transform(Grip, gunTurn), new Vector3(0.7f, -1f, -0.4f));
        Reach(p, ArmL, ForearmL, ShoulderL, leftHand ?? gunAt + Vector3.Transform(ForeGrip, gunTurn), new Vector3(-0.8f, -1f, -0.2f));
    }

    /// <summary>Turn an arm so its hand lands on <paramref name="target"/> (chest space), the elbow towards <paramref name="pole"/>.</summary>
    private static void Reach(Pose p, int upper, int lower, Vector3 shoulder, Vector3 target, Vector3 pole)
    {
        Vector3 toTarget = target - shoulder;
        float d = Math.Clamp(toTarget.Length(), 0.05f, UpperArm + Forearm - 0.002f);
        Vector3 dir = Vec3.Normalized(toTarget);
        float cosShoulder = Math.Clamp((UpperArm * UpperArm + d * d - Forearm * Forearm) / (2f * UpperArm * d), -1f, 1f);
        float cosElbow = Math.Clamp((UpperArm * UpperArm + Forearm * Forearm - d * d) / (2f * UpperArm * Forearm), -1f, 1f);
        Vector3 side = Vec3.Normalized(pole - dir * Vector3.Dot(pole, dir));
        if (side == Vector3.Zero) side = Vec3.Down;
        float a = MathF.Acos(cosShoulder);
        Vector3 upperDir = dir * MathF.Cos(a) + side * MathF.Sin(a);
        Vector3 elbow = shoulder + upperDir * UpperArm;
        Vector3 foreDir = Vec3.Normalized(target - elbow);
        // The arm hangs along -y at rest: its -y goes along the upper arm, its +z towards the bend.
        Vector3 bendSide = Vec3.Normalized(foreDir - upperDir * Vector3.Dot(foreDir, upperDir));
        if (bendSide == Vector3.Zero) bendSide = Vec3.Forward;
        p.Set(upper, Quat.LookRotation(bendSide, -upperDir));
        float bend = MathF.PI - MathF.Acos(cosElbow);
        p.Set(lower, -bend * Mathf.Rad2Deg);
    }

    /// <summary>Rifle held at low ready: muzzle down and a little across, both hands on it.</summary>
    private static void LowReady(Pose p, float sway, float bob = 0f)
    {
        HoldGun(p, new Vector3(0.07f, 0.27f + bob, 0.24f), Quat.Euler(32f + sway, -16f, 0f));
    }

    /// <summary>Rifle at the shoulder, looking down the sights; <paramref name="kick"/> is the recoil (0..1).</summary>
    private static void Aim(Pose p, float kick)
    {
        HoldGun(p, new Vector3(0.075f, 0.5f + kick * 0.01f, 0.2f - kick * 0.06f), Quat.Euler(-kick * 7f, 0f, 0f));
        p.Set(Head, 9f, 4f, 0f);
        p.Set(Spine, 3f - kick * 2f, -4f, 0f);
    }

    /// <summary>Standing, breathing, now and then looking round.</summary>
    public static AnimationClip Idle(string name = "idle") => new(name, 4f, (t, p) =>
    {
        float breath = MathF.Sin(t / 4f * Tau * 2f);
        LowReady(p, breath * 1.5f);
        p.Set(Spine, breath * 1.2f, 0f, 0f);
        p.Set(Head, 0f, MathF.Sin(t / 4f * Tau) * 18f, 0f);
        p.SetOffset(Hips, new Vector3(0f, breath * 0.004f, 0f));
        p.Set(LegL, 0f, 0f, -4f);
        p.Set(LegR, 0f, 0f, 4f);
    }) { WrapMode = WrapMode.Loop };

    /// <summary>One stride cycle: legs swing opposite, knees bend on the way forward, hips bob.</summary>
    private static void Stride(Pose p, float phase, float swing, float knee, float bob, float lean)
    {
        float s = MathF.Sin(phase * Tau);
        float c = MathF.Cos(phase * Tau);
        p.Set(LegL, -swing * s, 0f, 0f);
        p.Set(LegR, swing * s, 0f, 0f);
        // The knee bends most while the leg passes forward.
        p.Set(ShinL, knee * MathF.Max(0f, c) + knee * 0.15f, 0f, 0f);
        p.Set(ShinR, knee * MathF.Max(0f, -c) + knee * 0.15f, 0f, 0f);
        p.SetOffset(Hips, new Vector3(0f, -bob * MathF.Abs(s), 0f));
        p.Set(Spine, lean, s * 6f, 0f);
        p.Set(Hips, 0f, -s * 5f, 0f);
    }

    public static AnimationClip Walk(string name = "walk") => new(name, 1.1f, (t, p) =>
    {
        float phase = t / 1.1f;
        Stride(p, phase, 24f, 32f, 0.03f, 4f);
        LowReady(p, MathF.Sin(phase * Tau * 2f) * 2f, MathF.Sin(phase * Tau * 2f) * 0.01f);
    }) { WrapMode = WrapMode.Loop };

    public static AnimationClip Run(string name = "run") => new(name, 0.62f, (t, p) =>
    {
        float phase = t / 0.62f;
        Stride(p, phase, 44f, 78f, 0.07f, 14f);
        LowReady(p, MathF.Sin(phase * Tau * 2f) * 5f, MathF.Sin(phase * Tau * 2f) * 0.025f);
        p.Set(Head, -8f, 0f, 0f);
    }) { WrapMode = WrapMode.Loop };

    /// <summary>Raise to the shoulder, fire with a kick at <paramref name="fireAt"/> seconds, hold.</summary>
    public static AnimationClip Shoot(string name = "shoot", float length = 0.8f, float fireAt = 0.35f) => new(name, length, (t, p) =>
    {
        float kick = t < fireAt ? 0f : MathF.Exp(-(t - fireAt) * 14f) * Mathf.Clamp01((t - fireAt) * 40f);
        Aim(p, kick);
        Stance(p);
    }) { WrapMode = WrapMode.ClampForever };

    /// <summary>Feet planted a little apart, weight forward: the stance for aiming, firing and reloading.</summary>
    private static void Stance(Pose p)
    {
        p.Set(LegL, -14f, 0f, -5f);
        p.Set(LegR, 10f, 0f, 5f);
        p.Set(ShinL, 10f, 0f, 0f);
        p.Set(ShinR, 6f, 0f, 0f);
        p.SetOffset(Hips, new Vector3(0f, -0.03f, 0f));
    }

    private static float Kick(float t, float fireAt) => t < fireAt ? 0f : MathF.Exp(-(t - fireAt) * 14f) * Mathf.Clamp01((t - fireAt) * 40f);
    private static float Smooth(float v) { v = Mathf.Clamp01(v); return v * v * (3f - 2f * v); }

    /// <summary>Knees bent and the whole body lowered, leaning over the rifle. The arms keep the standing
    /// motion's hold on the rifle, which lives in chest space and so leans with the spine.</summary>
    public static void Crouched(Pose p, float legL, float legR, float kneeL, float kneeR, float bob)
    {
        var drop = new Vector3(0f, -0.375f + bob, 0.04f);
        p.SetOffset(Hips, drop);
        p.SetOffset(LegL, drop);
        p.SetOffset(LegR, drop);
        p.Set(Hips, 0f, 0f, 0f);
        p.Set(LegL, -72f + legL, 0f, -6f);
        p.Set(LegR, -60f + legR, 0f, 6f);
        p.Set(ShinL, 110f + kneeL, 0f, 0f);
        p.Set(ShinR, 98f + kneeR, 0f, 0f);
        p.Set(Spine, 20f, 0f, 0f);
        p.Set(Head, -14f, 0f, 0f);
    }

    private static readonly AnimationClip StandIdle = Idle(), StandWalk = Walk();

    public static AnimationClip Crouch(string name = "crouch") => new(name, StandIdle.Length, (t, p) =>
    {
        StandIdle.Sample(t, p);
        Crouched(p, 0f, 0f, 0f, 0f, MathF.Sin(t / StandIdle.Length * Tau * 2f) * 0.004f);
    }) { WrapMode = WrapMode.Loop };

    public static AnimationClip CrouchWalk(string name = "crouchWalk") => new(name, 1.2f, (t, p) =>
    {
        StandWalk.Sample(t / 1.2f * StandWalk.Length, p);
        float s = MathF.Sin(t / 1.2f * Tau);
        float c = MathF.Cos(t / 1.2f * Tau);
        Crouched(p, -16f * s, 16f * s, 14f * MathF.Max(0f, c), 14f * MathF.Max(0f, -c), -0.02f * MathF.Abs(s));
    }) { WrapMode = WrapMode.Loop };

    /// <summary>Holding aim with a slow sway of the sights.</summary>
    public static AnimationClip AimHold(string name = "aim") => new(name, 2f, (t, p) =>
    {
        Aim(p, 0f);
        p.Set(Spine, 3f + MathF.Sin(t / 2f * Tau) * 0.8f, -4f + MathF.Sin(t / 2f * Tau * 2f) * 0.6f, 0f);
        Stance(p);
    }) { WrapMode = WrapMode.Loop };

    /// <summary>One shot from the aim: the kick and its recovery.</summary>
    public static AnimationClip Fire(string name = "fire") => new(name, 0.3f, (t, p) =>
    {
        Aim(p, Kick(t, 0f));
        Stance(p);
    }) { WrapMode = WrapMode.Once };

    /// <summary>A sharp jolt back and round, then recovery to the low ready.</summary>
    public static AnimationClip Hit(string name = "hit") => new(name, 0.6f, (t, p) =>
    {
        float k = t < 0.07f ? t / 0.07f : MathF.Exp(-(t - 0.07f) * 7f);
        LowReady(p, 10f * k);
        p.Set(Spine, -16f * k, 12f * k, 4f * k);
        p.Set(Head, -22f * k, -10f * k, 0f);
        p.SetOffset(Hips, new Vector3(0f, -0.02f * k, -0.05f * k));
        p.Set(LegL, -8f * k, 0f, -4f);
        p.Set(LegR, 6f * k, 0f, 4f);
        p.Set(ShinL, 14f * k, 0f, 0f);
    }) { WrapMode = WrapMode.Once };

    /// <summary>Tilt the rifle, pull the magazine down to the belt, bring it back and seat it, hand back to the fore-grip.</summary>
    public static AnimationClip Reload(string name = "reload") => new(name, 2.2f, (t, p) =>
    {
        Stance(p);
        float tilt = Smooth(t / 0.25f) * (1f - Smooth((t - 1.9f) / 0.3f));
        var gunAt = new Vector3(0.07f, 0.34f + 0.04f * tilt, 0.24f);
        var gunTurn = Quat.Euler(16f * tilt, -10f * tilt, -28f * tilt);
        Vector3 mag = gunAt + Vector3.Transform(MagazineAt, gunTurn);
        Vector3 fore = gunAt + Vector3.Transform(ForeGrip, gunTurn);
        Vector3 pouch = new(-0.06f, 0.05f, 0.2f);
        // Left hand path: fore-grip, magazine, pouch, magazine (seat), fore-grip.
        (float at, Vector3 where)[] keys = [(0f, fore), (0.35f, mag), (0.8f, pouch), (1.15f, pouch), (1.55f, mag + new Vector3(0f, -0.03f, 0f)), (1.7f, mag), (2.05f, fore), (2.2f, fore)];
        Vector3 hand = fore;
        for (int i = 0; i < keys.Length - 1; i++)
            if (t >= keys[i].at && t <= keys[i + 1].at)
                hand = Vector3.Lerp(keys[i].where, keys[i + 1].where, Smooth((t - keys[i].at) / (keys[i + 1].at - keys[i].at)));
        HoldGun(p, gunAt, gunTurn, hand);
        // The magazine rides in the hand while it is out of the rifle.
        if (t > 0.35f && t < 1.7f)
            p.SetOffset(Magazine, Vector3.Transform(hand - gunAt, Quaternion.Inverse(gunTurn)) - MagazineAt);
        p.Set(Head, 14f * tilt, -10f * tilt, 0f);
        p.Set(Spine, 6f * tilt, -4f, 0f);
    }) { WrapMode = WrapMode.Once };

    /// <summary>Knees give and the body tips backwards from the feet onto its back. The game plays the start
    /// (the soldier's health's ragdollDelay) and hands the body to the ragdoll; the fall of the whole body is
    /// <see cref="DeathFall"/>, which the model files store on their root joint.</summary>
    public static AnimationClip Death(string name = "death") => new(name, 1.4f, (t, p) =>
    {
        float give = Smooth(t / 0.35f);
        float fall = Smooth((t - 0.2f) / 0.7f);
        float settle = Smooth((t - 0.85f) / 0.45f);
        // The rifle slips round to lie along the body as it goes down.
        HoldGun(p, new Vector3(0.07f + 0.03f * fall, 0.27f - 0.05f * fall, 0.24f - 0.02f * fall), Quat.Euler(32f + 20f * give + 40f * fall, -16f - 30f * fall, 50f * fall));
        p.Set(Spine, 18f * give - 24f * fall, 10f * give, 0f);
        p.Set(Head, 20f * give - 30f * fall + 10f * settle, 25f * settle, 0f);
        var drop = new Vector3(0f, -0.22f * give * (1f - settle), 0.05f * give);
        p.SetOffset(Hips, drop);
        p.SetOffset(LegL, drop);
        p.SetOffset(LegR, drop);
        p.Set(LegL, -40f * give * (1f - settle) - 8f * settle, 0f, -8f * settle);
        p.Set(LegR, -30f * give * (1f - settle) - 4f * settle, 0f, 10f * settle);
        p.Set(ShinL, 70f * give * (1f - settle) + 14f * settle, 0f, 0f);
        p.Set(ShinR, 60f * give * (1f - settle) + 6f * settle, 0f, 0f);
    }) { WrapMode = WrapMode.ClampForever };

    /// <summary>The whole body's turn and shift about the feet at a time of the death motion.</summary>
    public static (Quaternion turn, Vector3 offset) DeathFall(float t)
    {
        float fall = Smooth((t - 0.2f) / 0.7f);
        return (Quat.Euler(-84f * fall, 0f, 0f), new Vector3(0f, 0.12f * fall, -0.25f * fall));
    }

    /// <summary>The animator path: states picked by the flags "Dead", "Attacking", "Crouch", "Run", "Walk",
    /// "Idle"; the triggers "Hit", "Fire" and "Reload" play their motion once over whatever state holds.</summary>
    public static PoseStateDriver FlagDriver() =>
        new PoseStateDriver(JointNames) { fadeTime = 0.2f }
            .Add("Dead", FlagClips.Death, a => a.GetBool("Dead"))
            .AddOneShot("Hit", FlagClips.Hit, fadeTime: 0.05f)
            .AddOneShot("Reload", FlagClips.Reload)
            .AddOneShot("Fire", FlagClips.Fire, fadeTime: 0.03f)
            .Add("Attacking", FlagClips.Aim, a => a.GetBool("Attacking"))
            .Add("Crouch", FlagClips.Crouch, a => a.GetBool("Crouch"))
            .Add("Run", FlagClips.Run, a => a.GetBool("Run"))
            .Add("Walk", FlagClips.Walk, a => a.GetBool("Walk"))
            .Add("Idle", FlagClips.Idle, _ => true);

    /// <summary>The flag driver's clips, made once and shared by every soldier (a clip is a fixed function of
    /// time; what it measures of itself is worked out once, not at every spawn).</summary>
    private static class FlagClips
    {
        internal static readonly AnimationClip Death = HumanoidModel.Death(), Hit = HumanoidModel.Hit(), Reload = HumanoidModel.Reload(),
            Fire = HumanoidModel.Fire(), Aim = Shoot("aim", 1.5f), Crouch = HumanoidModel.Crouch(), Run = HumanoidModel.Run(),
            Walk = HumanoidModel.Walk(), Idle = HumanoidModel.Idle();
    }
}
