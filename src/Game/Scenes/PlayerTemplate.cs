namespace Holdout.Game;

/// <summary>The player: a root whose child "FPS Player" is the character (eye point, body, motor,
/// input), beside the view pivot with the look, the main camera and the weapon holder with every
/// weapon of the catalogue.</summary>
public static class PlayerTemplate
{
    public const string PlayerObjectName = "FPS Player";

    public static readonly Template Template = new("Player", Build);

    public static GameObject Build()
    {
        var root = new GameObject("Player");
        // The physics capsule stands at the root, its feet at the template's origin.
        root.Layer = KitLayers.Player;
        root.AddComponent<CharacterBody>();
        // Soldiers hold a stand-off round where he stands instead of running into him (they pass through his body).
        root.AddComponent<NavKeepOut>().Radius = 1.6f;

        // The character. Its position is the eye; the capsule hangs below it.
        var player = new GameObject(PlayerObjectName, root.Transform);
        player.Layer = KitLayers.Player;
        var motor0 = new PlayerMotor();
        player.Transform.LocalPosition = new Vector3(0f, motor0.standingHeight - motor0.eyeBelowTop, 0f);
        var gate = player.AddComponent<InputGate>();
        // The bot reads the frame right after the gate and before the motor and the weapons.
        if (GameSetup.Options.Autoplay) player.AddComponent<BotPlayer>();
        var motor = player.AddComponent<PlayerMotor>();
        var character = player.AddComponent<PlayerCharacter>();
        var aim = player.AddComponent<AimZoom>();
        player.AddComponent<HorizontalBob>();
        player.AddComponent<VerticalBob>();
        player.AddComponent<PlayerHud>();
        character.useMask = KitLayers.UseMask;
        character.invulnerable = GameSetup.Options.Invulnerable;
        var voice = player.AddComponent<AudioSource>();
        voice.PlayOnAwake = false;
        motor.footstepSounds.AddRange(SoundLibrary.Footsteps);
        character.hurtSounds.AddRange(SoundLibrary.HurtGrunts);
        character.deathSound = SoundLibrary.Get(SoundLibrary.DeathCry);
        ShotEffects.impactSound ??= SoundLibrary.Get(SoundLibrary.BulletHit);
        motor.rootObj = root;

        var lean = new GameObject("Lean Point", player.Transform) { Layer = KitLayers.Player };
        lean.Transform.LocalPosition = new Vector3(0f, -0.05f, 0f);
        lean.AddComponent<SphereCollider>().Radius = 0.2f;
        motor.leanPoint = lean.Transform;

        var body = new GameObject("Body", player.Transform) { Layer = KitLayers.Player };
        body.Transform.LocalPosition = new Vector3(0f, -(motor.standingHeight - motor.eyeBelowTop), 0f);
        var bodyModel = body.AddComponent<BodyModel>();
        PlayerBody.Build(body.Transform, bodyModel, motor);
        motor.visibleBodyObj = body;

        // The view: pivot (look) → camera, and the weapon holder beside the camera.
        var pivot = new GameObject("View Pivot", root.Transform);
        pivot.Transform.LocalPosition = player.Transform.LocalPosition;
        var look = pivot.AddComponent<LookController>();
        look.inputGate = gate;

        var camObj = new GameObject("Main Camera", pivot.Transform);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = PlayerOptions.VerticalFieldOfView;
        cam.ViewModelFieldOfView = 68f;
        cam.NearClip = 0.03f;
        camObj.AddComponent<AudioListener>();
        var control = camObj.AddComponent<CameraControl>();
        camObj.AddComponent<CameraAnimation>();
        // Third person: over the right shoulder, kept clear of level geometry and solid props.
        control.offset = new Vector2(-0.45f, 0.15f);
        control.clipMask = (1 << KitLayers.Default) | (1 << KitLayers.World) | (1 << Layers.SeeThrough) | (1 << Layers.Vehicle);

        var holder = new GameObject("Weapon Holder", pivot.Transform);
        holder.AddComponent<WeaponSway>();
        var gunAudio = holder.AddComponent<AudioSource>();
        gunAudio.PlayOnAwake = false;
        var weapons = new GameObject("Weapons", holder.Transform);
        var inventory = weapons.AddComponent<WeaponInventory>();
        foreach (var name in WeaponModels.Names)
        {
            var weapon = WeaponModels.Build(name, weapons.Transform);
            var w = weapon.GetComponent<WeaponController>()!;
            var sounds = WeaponDefinitions.ShippedSound?.Find(name)?.Handling ?? new WeaponHandling();
            w.fireSound = SoundLibrary.Get(sounds.FireSound);
            w.reloadSound = SoundLibrary.Get(sounds.ReloadSound);
            w.emptySound = SoundLibrary.Get(sounds.EmptySound);
            w.audioSource = gunAudio;
            inventory.weaponSlots.Add(weapon);
        }

        character.weaponObj = holder;
        aim.weaponHolder = holder.Transform;
        aim.viewCamera = cam;
        control.playerObj = player;
        control.weaponObj = holder;
        return root;
    }
}
