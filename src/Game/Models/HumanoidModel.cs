using System.Numerics;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>Colours of one soldier: uniform (with its pattern), vest, skin, helmet and boots.</summary>
public sealed record SoldierLook(Color Uniform, SurfacePattern UniformPattern, Color Vest, Color Skin, Color Helmet, Color Boots, Color Band);

/// <summary>A soldier: a small skeleton of named joint objects that the animator and the clip player pose,
/// drawn as one skinned model. The root of the model stands at the feet, facing +z.</summary>
public static class HumanoidModel
{
    // Joint order of every pose; the clips below index poses with these.
    public const int Hips = 0, Spine = 1, Head = 2, ArmL = 3, ForearmL = 4, ArmR = 5, ForearmR = 6,
        LegL = 7, ShinL = 8, LegR = 9, ShinR = 10, Gun = 11;

    public static readonly string[] JointNames =
        ["Hips", "Spine", "Head", "ArmL", "ForearmL", "ArmR", "ForearmR", "LegL", "ShinL", "LegR", "ShinR", "Gun"];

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

        p.Hips = Node("Hips", p.Model.Transform, new Vector3(0f, 0.92f, 0f));
        p.Spine = Node("Spine", p.Hips.Transform, new Vector3(0f, 0.08f, 0f));
        p.Head = Node("Head", p.Spine.Transform, new Vector3(0f, 0.54f, 0f));
        p.ArmL = Node("ArmL", p.Spine.Transform, ShoulderL);
        p.ForearmL = Node("ForearmL", p.ArmL.Transform, new Vector3(0f, -UpperArm, 0f));
        p.ArmR = Node("ArmR", p.Spine.Transform, ShoulderR);
        p.ForearmR = Node("ForearmR", p.ArmR.Transform, new Vector3(0f, -UpperArm, 0f));
        p.LegL = Node("LegL", p.Model.Transform, new Vector3(-0.1f, 0.9f, 0f));
        p.ShinL = Node("ShinL", p.LegL.Transform, new Vector3(0f, -0.44f, 0f));
        p.LegR = Node("LegR", p.Model.Transform, new Vector3(0.1f, 0.9f, 0f));
        p.ShinR = Node("ShinR", p.LegR.Transform, new Vector3(0f, -0.44f, 0f));

        // The rifle hangs off the chest so its aim stays steady while the arms follow the pose.
        p.Gun = Node("Gun", p.Spine.Transform, GunRest);
        p.Muzzle = Node("Muzzle", p.Gun.Transform, new Vector3(0f, 0.01f, 0.68f));
        p.Flash = Node("Flash", p.Muzzle.Transform, Vector3.Zero);
        var flash = p.Flash.AddComponent<MeshRenderer>();
        flash.Shape = MeshShape.Sphere;
        flash.Size = new Vector3(0.12f, 0.12f, 0.2f);
        flash.Material = new Material(new Color(1f, 0.8f, 0.35f)) { Emission = new Color(1f, 0.7f, 0.25f), Unlit = true };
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
    // Where the hands hold the rifle, in the rifle's own space.
    private static readonly Vector3 Grip = new(0f, -0.075f, 0.03f), ForeGrip = new(0f, -0.045f, 0.37f);

    /// <summary>Put the rifle at a place and angle of the chest and both hands on it (two-bone reach for each arm).</summary>
    private static void HoldGun(Pose p, Vector3 gunAt, Quaternion gunTurn)
    {
        p.Set(Gun, gunTurn);
        p.SetOffset(Gun, gunAt - GunRest);
        Reach(p, ArmR, ForearmR, ShoulderR, gunAt + Vector3.Transform(Grip, gunTurn), new Vector3(0.7f, -1f, -0.4f));
        Reach(p, ArmL, ForearmL, ShoulderL, gunAt + Vector3.Transform(ForeGrip, gunTurn), new Vector3(-0.8f, -1f, -0.2f));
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
        p.Set(LegL, -14f, 0f, -5f);
        p.Set(LegR, 10f, 0f, 5f);
        p.Set(ShinL, 10f, 0f, 0f);
        p.Set(ShinR, 6f, 0f, 0f);
        p.SetOffset(Hips, new Vector3(0f, -0.03f, 0f));
    }) { WrapMode = WrapMode.ClampForever };

    /// <summary>The animator path: states picked by the flags "Attacking", "Run", "Walk", "Idle".</summary>
    public static PoseStateDriver FlagDriver() =>
        new PoseStateDriver(JointNames) { fadeTime = 0.2f }
            .Add("Attacking", Shoot("aim", 1.5f), a => a.GetBool("Attacking"))
            .Add("Run", Run(), a => a.GetBool("Run"))
            .Add("Walk", Walk(), a => a.GetBool("Walk"))
            .Add("Idle", Idle(), _ => true);
}
