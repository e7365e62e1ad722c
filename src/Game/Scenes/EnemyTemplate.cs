using System.Numerics;
using Holdout.Engine;
using Holdout.Kit;

namespace Holdout.Game;

/// <summary>The soldiers: the hostile rifleman (faction 2) the spawner makes, the same man animated by the
/// four legacy clips, and the friendly soldier (faction 1) who follows the player on the use command.</summary>
public static class EnemyTemplate
{
    /// <summary>The enemy of the missions: animator flags "Idle", "Walk", "Run", "Attacking".</summary>
    public static readonly Template Hostile = new("Enemy", () => Build("Enemy", HumanoidModel.HostileModel, legacyClips: false, faction: 2));

    /// <summary>The same enemy in the heavy kit (pack, radio, knee pads).</summary>
    public static readonly Template HostileHeavy = new("EnemyHeavy", () => Build("Enemy", HumanoidModel.HeavyModel, legacyClips: false, faction: 2));

    /// <summary>The same enemy animated by cross-fading its four legacy clips.</summary>
    public static readonly Template HostileClips = new("EnemyClips", () => Build("Enemy", HumanoidModel.HostileModel, legacyClips: true, faction: 2));

    /// <summary>A soldier of the player's side who answers the use command.</summary>
    public static readonly Template Friendly = new("Ally", () => Build("Ally", HumanoidModel.FriendlyModel, legacyClips: false, faction: 1));

    public const float EyeHeight = 1.65f;
    /// <summary>Damage factors of the body parts (the head is at least double, by the kit's rule).</summary>
    public const float HeadMultiplier = 2.5f, LimbMultiplier = 0.7f;

    public static GameObject Build(string name, string modelFile, bool legacyClips, int faction)
    {
        var root = new GameObject(name) { Layer = Layers.NPC };

        var agent = root.AddComponent<NavMeshAgent>();
        agent.Radius = 0.4f;
        agent.Height = 1.8f;
        agent.AngularSpeed = 420f;
        agent.StoppingDistance = 0.3f;

        var parts = HumanoidModel.Build(root.Transform, modelFile);
        AddHitBoxes(parts);

        var health = root.AddComponent<CharacterHealth>();
        health.hitPoints = faction == 1 ? 160f : 100f;
        health.removeBodyTime = 8f;
        health.painSound = SoundLibrary.Get(SoundLibrary.HurtGrunt1);
        health.deathSound = SoundLibrary.Get(SoundLibrary.DeathCry);

        var gun = root.AddComponent<NpcGunner>();
        gun.muzzle = parts.Muzzle.Transform;
        gun.muzzleFlash = parts.Flash;
        gun.damage = faction == 1 ? 9f : 6f;
        gun.burstMin = 2;
        gun.burstMax = 4;
        gun.roundInterval = 0.11f;
        gun.fireInterval = 0.9f;
        gun.baseSpread = 0.8f;
        gun.spreadPerMetre = 0.12f;
        gun.magazineSize = gun.rounds = 30;
        if (SoundLibrary.Get(SoundLibrary.GunshotRifle) is { } shot) gun.gunshots.Add(shot);
        gun.reloadSound = SoundLibrary.Get(SoundLibrary.Reload);

        var flash = root.AddComponent<HitFlash>();
        flash.health = health;
        flash.model = parts.Model.GetComponent<SkinnedModel>();

        var ragdoll = root.AddComponent<Ragdoll>();
        ragdoll.TotalMass = 75f;

        var ai = root.AddComponent<AI>();
        ai.factionNum = faction;
        ai.objectWithAnims = parts.Model.Transform;
        ai.eyeHeight = EyeHeight;
        ai.runSpeed = 4.5f;
        ai.walkSpeed = 1.5f;
        ai.walkStepTime = 0.55f;
        ai.runStepTime = 0.31f;
        ai.shootRange = 15f;
        ai.attackRange = 30f;
        ai.listenRange = 30f;
        ai.delayShootTime = 0.35f;
        ai.shotDuration = 0.3f;
        ai.tauntDelay = 4f;
        ai.tauntChance = 0.35f;
        ai.vocalVol = 0.8f;
        ai.footStepVol = 0.45f;
        ai.footSteps.AddRange(SoundLibrary.Footsteps);
        if (faction != 1)
        {
            ai.alertSnds.AddRange(SoundLibrary.AlertCalls);
            ai.tauntSnds.AddRange(SoundLibrary.TauntCalls);
        }
        else
        {
            ai.followOnUse = true;
            ai.followFx1 = NpcVoices.FollowA;
            ai.followFx2 = NpcVoices.FollowB;
            ai.stayFx1 = NpcVoices.StayA;
            ai.stayFx2 = NpcVoices.StayB;
            ai.moveToFx1 = NpcVoices.MoveA;
            ai.moveToFx2 = NpcVoices.MoveB;
            ai.jokeFx = NpcVoices.JokeA;
            ai.jokeFx2 = NpcVoices.JokeB;
            ai.runSpeed = 5.5f; // keeps up with a sprinting player now and then
            ai.walkSpeed = 2.5f;
        }

        if (legacyClips)
        {
            ai.useAnimator = false;
            var clips = parts.Model.AddComponent<ClipPlayer>();
            clips.jointNames = HumanoidModel.JointNames;
            ai.idleAnim = HumanoidModel.Idle();
            ai.walkAnim = HumanoidModel.Walk();
            ai.runAnim = HumanoidModel.Run();
            ai.shootAnim = HumanoidModel.Shoot("shoot", 0.8f, 0.35f);
            foreach (var c in new[] { ai.idleAnim, ai.walkAnim, ai.runAnim, ai.shootAnim }) clips.AddClip(c);
            ai.walkAnimSpeed = 1.2f;
            ai.runAnimSpeed = 1f;
            ai.shootAnimSpeed = 1f;
            ai.randShotDelay = 0.5f;
        }
        else
        {
            ai.useAnimator = true;
            var animator = parts.Model.AddComponent<Animator>();
            animator.driver = HumanoidModel.FlagDriver();
        }
        return root;
    }

    /// <summary>Colliders on the animated joints, so shots land where the limbs are drawn.</summary>
    private static void AddHitBoxes(HumanoidModel.Parts p)
    {
        var head = p.Head.AddComponent<SphereCollider>();
        head.Center = new Vector3(0f, 0.13f, 0f);
        head.Radius = 0.15f;
        HitZone.Head(p.Head, HeadMultiplier);

        var torso = p.Spine.AddComponent<BoxCollider>();
        torso.Center = new Vector3(0f, 0.27f, 0f);
        torso.Size = new Vector3(0.44f, 0.54f, 0.3f);
        Zone(p.Spine, "Torso", 1f);

        var hips = p.Hips.AddComponent<BoxCollider>();
        hips.Size = new Vector3(0.38f, 0.22f, 0.24f);
        Zone(p.Hips, "Torso", 1f);

        Limb(p.ArmL, 0.3f, 0.065f, "Arm");
        Limb(p.ForearmL, 0.3f, 0.06f, "Arm");
        Limb(p.ArmR, 0.3f, 0.065f, "Arm");
        Limb(p.ForearmR, 0.3f, 0.06f, "Arm");
        Limb(p.LegL, 0.44f, 0.085f, "Leg");
        Limb(p.ShinL, 0.44f, 0.075f, "Leg");
        Limb(p.LegR, 0.44f, 0.085f, "Leg");
        Limb(p.ShinR, 0.44f, 0.075f, "Leg");
        foreach (var go in new[] { p.Head, p.Spine, p.Hips, p.ArmL, p.ForearmL, p.ArmR, p.ForearmR, p.LegL, p.ShinL, p.LegR, p.ShinR })
            go.Layer = Layers.NPC;
    }

    private static void Limb(GameObject joint, float length, float radius, string part)
    {
        var c = joint.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = length + radius;
        c.Center = new Vector3(0f, -length * 0.5f, 0f);
        Zone(joint, part, LimbMultiplier);
    }

    private static void Zone(GameObject go, string part, float multiplier)
    {
        var z = go.AddComponent<HitZone>();
        z.bodyPart = part;
        z.damageMultiplier = multiplier;
    }
}
