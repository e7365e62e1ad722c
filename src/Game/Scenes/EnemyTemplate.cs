namespace Holdout.Game;

/// <summary>The soldiers of the actor file (content/actors/soldiers.json): the hostile rifleman (faction 2) the
/// spawner makes, the same man in the heavy kit and animated by the four legacy clips, and the friendly soldier
/// (faction 1) who follows the player on the use command. The numbers are the file's; this builds the parts.</summary>
public static class EnemyTemplate
{
    /// <summary>The enemy of the missions: animator flags "Idle", "Walk", "Run", "Attacking".</summary>
    public static readonly Template Hostile = new("Enemy", () => Build("Enemy"));

    /// <summary>The same enemy in the heavy kit (pack, radio, knee pads).</summary>
    public static readonly Template HostileHeavy = new("EnemyHeavy", () => Build("EnemyHeavy"));

    /// <summary>The same enemy animated by cross-fading its four legacy clips.</summary>
    public static readonly Template HostileClips = new("EnemyClips", () => Build("EnemyClips"));

    /// <summary>A soldier of the player's side who answers the use command.</summary>
    public static readonly Template Friendly = new("Ally", () => Build("Ally"));

    /// <summary>Build the actor <paramref name="actorId"/> of the actor file. When the file or the actor is missing
    /// (logged at start-up), the soldier is built with its parts' own defaults, so the mission still goes on.</summary>
    public static GameObject Build(string actorId)
    {
        var defs = ActorDefinitions.ShippedSound;
        var def = defs?.Find(actorId) ?? new ActorDefinition { Id = actorId, Model = HumanoidModel.HostileModel };
        string name = def.ObjectName;
        int faction = def.Faction;
        bool legacyClips = def.LegacyClips;
        var root = new GameObject(name) { Layer = Layers.NPC };

        var agent = root.AddComponent<NavMeshAgent>();
        DesignerValues.Apply(agent, def.Part("agent"));

        var parts = HumanoidModel.Build(root.Transform, def.Model);
        AddHitBoxes(parts, defs?.HeadMultiplier ?? 2.5f, defs?.LimbMultiplier ?? 0.7f);

        var health = root.AddComponent<CharacterHealth>();
        DesignerValues.Apply(health, def.Part("health"));
        health.painSound = SoundLibrary.Get(SoundLibrary.HurtGrunt1);
        health.deathSound = SoundLibrary.Get(SoundLibrary.DeathCry);

        var gun = root.AddComponent<NpcGunner>();
        gun.muzzle = parts.Muzzle.Transform;
        gun.muzzleFlash = parts.Flash;
        DesignerValues.Apply(gun, def.Part("gun"));
        gun.rounds = gun.magazineSize;
        if (SoundLibrary.Get(SoundLibrary.GunshotRifle) is { } shot) gun.gunshots.Add(shot);
        gun.reloadSound = SoundLibrary.Get(SoundLibrary.Reload);

        var flash = root.AddComponent<HitFlash>();
        flash.health = health;
        flash.model = parts.Model.GetComponent<SkinnedModel>();

        var ragdoll = root.AddComponent<Ragdoll>();
        DesignerValues.Apply(ragdoll, def.Part("ragdoll"));

        var ai = root.AddComponent<AI>();
        ai.settings = def.Brain;
        ai.objectWithAnims = parts.Model.Transform;
        ai.footSteps.AddRange(SoundLibrary.Footsteps);
        if (faction != 1)
        {
            ai.alertSnds.AddRange(SoundLibrary.AlertCalls);
            ai.tauntSnds.AddRange(SoundLibrary.TauntCalls);
        }
        else
        {
            ai.followFx1 = NpcVoices.FollowA;
            ai.followFx2 = NpcVoices.FollowB;
            ai.stayFx1 = NpcVoices.StayA;
            ai.stayFx2 = NpcVoices.StayB;
            ai.moveToFx1 = NpcVoices.MoveA;
            ai.moveToFx2 = NpcVoices.MoveB;
            ai.jokeFx = NpcVoices.JokeA;
            ai.jokeFx2 = NpcVoices.JokeB;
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
        }
        else
        {
            ai.useAnimator = true;
            var animator = parts.Model.AddComponent<Animator>();
            animator.driver = HumanoidModel.FlagDriver();
            root.AddComponent<SoldierMotions>().animator = animator;
        }
        return root;
    }

    /// <summary>Colliders on the animated joints, so shots land where the limbs are drawn.</summary>
    private static void AddHitBoxes(HumanoidModel.Parts p, float headMultiplier, float limbMultiplier)
    {
        var head = p.Head.AddComponent<SphereCollider>();
        head.Center = new Vector3(0f, 0.13f, 0f);
        head.Radius = 0.15f;
        HitZone.Head(p.Head, headMultiplier);

        var torso = p.Spine.AddComponent<BoxCollider>();
        torso.Center = new Vector3(0f, 0.27f, 0f);
        torso.Size = new Vector3(0.44f, 0.54f, 0.3f);
        Zone(p.Spine, "Torso", 1f);

        var hips = p.Hips.AddComponent<BoxCollider>();
        hips.Size = new Vector3(0.38f, 0.22f, 0.24f);
        Zone(p.Hips, "Torso", 1f);

        void Limb(GameObject joint, float length, float radius, string part) => LimbBox(joint, length, radius, part, limbMultiplier);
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

    private static void LimbBox(GameObject joint, float length, float radius, string part, float limbMultiplier)
    {
        var c = joint.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = length + radius;
        c.Center = new Vector3(0f, -length * 0.5f, 0f);
        Zone(joint, part, limbMultiplier);
    }

    private static void Zone(GameObject go, string part, float multiplier)
    {
        var z = go.AddComponent<HitZone>();
        z.bodyPart = part;
        z.damageMultiplier = multiplier;
    }
}
