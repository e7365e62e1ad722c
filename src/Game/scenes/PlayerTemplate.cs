/*
 * Assembles the player's object tree and connects its components. The root carries the physics
 * body and has two branches: the character at eye height, and the view pivot that holds the camera
 * and the weapons. Components on one branch need objects on the other, so Build keeps local
 * references and assigns them once both sides exist. Sounds and options are read while building,
 * so SoundLibrary and GameSetup must be ready before Build runs. BuildBody and Mesh add the
 * visible soldier out of simple shapes.
 */
using System.Numerics;
using Holdout.Engine;
using Holdout.Kit;

namespace Holdout.Game.Scenes;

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

        // The character. Its position is the eye; the capsule hangs below it.
        var player = new GameObject(PlayerObjectName, root.Transform);
        player.Layer = KitLayers.Player;
        // An unattached motor, read only for its default heights, because the eye position is set
        // before the real motor is added. The body node below uses the attached motor for the
        // opposite offset. With a height of 1.8 and eyes 0.1 below the top, the eye sits at 1.7
        // and the body at -1.7 from it, back at the root's origin; if the two motors differed, the
        // feet would leave that origin.
        var motor0 = new PlayerMotor();
        player.Transform.LocalPosition = new Vector3(0f, motor0.standingHeight - motor0.eyeBelowTop, 0f);
        var gate = player.AddComponent<InputGate>();
        var motor = player.AddComponent<PlayerMotor>();
        var character = player.AddComponent<PlayerCharacter>();
        var aim = player.AddComponent<AimZoom>();
        player.AddComponent<HorizontalBob>();
        player.AddComponent<VerticalBob>();
        player.AddComponent<PlayerHud>();
        character.useMask = KitLayers.UseMask;
        // The --invulnerable switch ends up here: Boot passes it to GameSetup.Initialize before it
        // starts a scene.
        character.invulnerable = GameSetup.Options.Invulnerable;
        var voice = player.AddComponent<AudioSource>();
        voice.PlayOnAwake = false;
        motor.footstepSounds.AddRange(SoundLibrary.Footsteps);
        character.hurtSounds.AddRange(SoundLibrary.HurtGrunts);
        character.deathSound = SoundLibrary.Get(SoundLibrary.DeathCry);
        // Set through the type, not on this player, so it is shared; ??= leaves a sound that is
        // already there alone when another player is built.
        ShotEffects.impactSound ??= SoundLibrary.Get(SoundLibrary.BulletHit);
        // The motor sits on the child while the CharacterBody is on the root, so it has to be
        // given the root.
        motor.rootObj = root;

        var lean = new GameObject("Lean Point", player.Transform) { Layer = KitLayers.Player };
        lean.Transform.LocalPosition = new Vector3(0f, -0.05f, 0f);
        lean.AddComponent<SphereCollider>().Radius = 0.2f;
        // The lean point sits just under the eye: its sphere reaches from 0.25 below to 0.15 above
        // eye height.
        motor.leanPoint = lean.Transform;

        var body = new GameObject("Body", player.Transform) { Layer = KitLayers.Player };
        body.Transform.LocalPosition = new Vector3(0f, -(motor.standingHeight - motor.eyeBelowTop), 0f);
        var bodyModel = body.AddComponent<BodyModel>();
        BuildBody(body.Transform, bodyModel);
        motor.visibleBodyObj = body;

        // The view: pivot (look) → camera, and the weapon holder beside the camera.
        var pivot = new GameObject("View Pivot", root.Transform);
        // The pivot is the character's sibling, not its child, so it takes a copy of the eye
        // position and does not follow the character through the hierarchy.
        pivot.Transform.LocalPosition = player.Transform.LocalPosition;
        var look = pivot.AddComponent<LookController>();
        look.inputGate = gate;

        var camObj = new GameObject("Main Camera", pivot.Transform);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 70f;
        cam.ViewModelFieldOfView = 62f;
        cam.NearClip = 0.03f;
        camObj.AddComponent<AudioListener>();
        var control = camObj.AddComponent<CameraControl>();

        // Hung on the pivot beside the camera, so the weapons turn with the look but do not
        // inherit movement applied to the camera object itself.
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
            // A weapon name without its own case gets the rifle shot, so a new catalogue entry
            // that should sound different needs a line here.
            w.fireSound = SoundLibrary.Get(name switch
            {
                "Pistol" => SoundLibrary.GunshotPistol,
                "SMG" => SoundLibrary.GunshotSilenced,
                "Shotgun" => SoundLibrary.GunshotShotgun,
                _ => SoundLibrary.GunshotRifle,
            });
            w.reloadSound = SoundLibrary.Get(SoundLibrary.Reload);
            w.emptySound = SoundLibrary.Get(SoundLibrary.EmptyClick);
            // One audio source serves every weapon. Slots are filled in the order of
            // WeaponModels.Names, so reordering that list reorders the inventory.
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

    /// <summary>A simple soldier; in first person only its shadow shows.</summary>
    private static void BuildBody(Transform body, BodyModel model)
    {
        // Heights below count up from the feet, since the body node lies at the root's origin. The
        // boots show it: centre 0.06 with height 0.12 puts the soles at 0.
        var uniform = new Color(0.27f, 0.30f, 0.22f);
        var boots = new Color(0.12f, 0.1f, 0.08f);
        var full = new GameObject("Full Body", body);
        Mesh(full.Transform, "Torso", MeshShape.Box, new(0f, 1.3f, 0f), new(0.42f, 0.55f, 0.24f), uniform);
        Mesh(full.Transform, "Head", MeshShape.Sphere, new(0f, 1.7f, 0f), new(0.24f, 0.24f, 0.24f), new Color(0.78f, 0.6f, 0.47f));
        Mesh(full.Transform, "Helmet", MeshShape.Sphere, new(0f, 1.76f, 0f), new(0.27f, 0.2f, 0.28f), new Color(0.3f, 0.33f, 0.24f));
        Mesh(full.Transform, "Arm L", MeshShape.Capsule, new(-0.27f, 1.25f, 0.1f), new(0.11f, 0.6f, 0.11f), uniform);
        Mesh(full.Transform, "Arm R", MeshShape.Capsule, new(0.27f, 1.25f, 0.1f), new(0.11f, 0.6f, 0.11f), uniform);
        var legs = new GameObject("Legs", full.Transform);
        Mesh(legs.Transform, "Leg L", MeshShape.Capsule, new(-0.11f, 0.5f, -0.05f), new(0.16f, 0.95f, 0.16f), uniform);
        Mesh(legs.Transform, "Leg R", MeshShape.Capsule, new(0.11f, 0.5f, -0.05f), new(0.16f, 0.95f, 0.16f), uniform);
        Mesh(legs.Transform, "Boot L", MeshShape.Box, new(-0.11f, 0.06f, 0.0f), new(0.13f, 0.12f, 0.28f), boots);
        Mesh(legs.Transform, "Boot R", MeshShape.Box, new(0.11f, 0.06f, 0.0f), new(0.13f, 0.12f, 0.28f), boots);
        // The legs hang under the full body, so this one reference covers the whole figure.
        model.shadowBodyMesh = full;
    }

    private static void Mesh(Transform parent, string name, MeshShape shape, Vector3 pos, Vector3 size, Color color)
    {
        // The position is relative to the parent. Each part gets its own Material, so recolouring
        // one leaves the others as they are.
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = pos;
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Material = new Material(color, SurfacePattern.Noise, 6f);
    }
}
