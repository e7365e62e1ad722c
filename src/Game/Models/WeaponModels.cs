/*
 * Builds the game object of one weapon: a controller, a "Model" child and a muzzle flash. Build
 * applies the weapon's definition, runs the one shape builder the definition selects, adds the
 * skinned model unless blocks are wanted, and hangs the flash on whichever muzzle is then set. The
 * shape builders run in both modes, because they also place the fallback muzzle point. Whether
 * their boxes and cylinders really come into being is decided in Part, from two per-thread flags
 * that Build and MuzzleFlash set beforehand.
 */
namespace Holdout.Game;

/// <summary>The block shapes a gun can be drawn with (named by the weapon definition file's viewModel.shapes).</summary>
public static class WeaponShapes
{
    /// <summary>
    /// Build falls back to this when a weapon has no definition or its definition names no shapes.
    /// The switch there has no case for it, since the default branch draws the rifle.
    /// </summary>
    public const string Default = "Rifle";
    /// <summary>
    /// Build's switch compares these spellings exactly, so "smg" would be drawn as the rifle. A
    /// name added here needs its own case there too, or it also ends up as the rifle.
    /// </summary>
    public static readonly IReadOnlyList<string> Names = ["Pistol", "SMG", "Shotgun", "Rifle", "Sniper", "LMG", "BattleRifle"];
}

/// <summary>The player's weapons: the gun object of each weapon of the definition file (content/weapons), with
/// its first-person model (the arms and the gun of the weapon's model file, skinned). The blocks the shop paints
/// its button pictures from are built only for it. Object names are the catalogue's asset names; every number
/// comes from the definition file, this class builds geometry only.</summary>
public static class WeaponModels
{
    /// <summary>The weapon object names in slot order (the catalogue's asset names).</summary>
    public static IReadOnlyList<string> Names => WeaponDefinitions.ShippedSound?.Names ?? [];

    // Materials shared by the models.
    private static readonly Color Gunmetal = new(0.24f, 0.245f, 0.26f);
    private static readonly Color Polymer = new(0.14f, 0.14f, 0.15f);
    private static readonly Color Tan = new(0.52f, 0.45f, 0.33f);
    private static readonly Color Olive = new(0.29f, 0.31f, 0.22f);
    private static readonly Color Wood = new(0.40f, 0.23f, 0.11f);
    private static readonly Color Steel = new(0.42f, 0.43f, 0.45f);
    /// <summary>
    /// This colour and the two after it are used by Hands alone, so changing them recolours the
    /// arms of the block models and no gun.
    /// </summary>
    private static readonly Color Glove = new(0.36f, 0.29f, 0.2f);
    private static readonly Color Sleeve = new(0.27f, 0.30f, 0.22f);
    private static readonly Color Skin = new(0.78f, 0.60f, 0.47f);

    /// <summary>Model file of a weapon's first-person arms and gun (built by tools/ModelBuilder).</summary>
    public static string ModelFileOf(string name) => WeaponDefinitions.ShippedSound?.Find(name)?.Handling.ModelFile ?? $"models/weapon_{name}.glb";

    // While building: whether the block shapes are wanted, and whether the muzzle flash (always shapes) is being made.
    [ThreadStatic] private static bool _blocks, _flash;

    /// <summary>Build the weapon object <paramref name="name"/> under <paramref name="parent"/>; with
    /// <paramref name="blocks"/> the model is the old block shapes instead (the shop's side pictures).</summary>
    public static GameObject Build(string name, Transform parent, bool blocks = false)
    {
        // Must be set before the first shape, because Part reads it. It keeps its value after
        // Build returns, and the next Build on the same thread overwrites it.
        _blocks = blocks;
        var go = new GameObject(name, parent);
        var w = go.AddComponent<WeaponController>();
        w.shootingMask = ShootingMask;
        // Without a definition the object is still built: the controller keeps the values it was
        // created with and the rifle shapes are chosen.
        var def = WeaponDefinitions.ShippedSound?.Find(name);
        if (def != null) WeaponDefinitions.Apply(def, w);
        var model = new GameObject("Model", go.Transform);
        // The chosen builder runs even when no blocks are wanted. Its shape calls then return null
        // without creating anything, but its Point call still sets the muzzle, which stays in use
        // if the model file is absent or has no usable muzzle joint.
        switch (def?.Handling.Shapes ?? WeaponShapes.Default)
        {
            case "Pistol": Pistol(w, model.Transform); break;
            case "SMG": Smg(w, model.Transform); break;
            case "Shotgun": Shotgun(w, model.Transform); break;
            case "Sniper": Sniper(w, model.Transform); break;
            case "LMG": Lmg(w, model.Transform); break;
            case "BattleRifle": BattleRifle(w, model.Transform); break;
            default: Rifle(w, model.Transform); break;
        }
        // Comes after the shape builder so that the file's muzzle joint can replace the builder's
        // point, and before MuzzleFlash, which parents the flash to the muzzle it finds. Swapped
        // with the flash, the flash would stay on the builder's fixed point while the joint moves
        // with the clips.
        if (!blocks) SkinModel(w, ModelFileOf(name), model);
        MuzzleFlash(w);
        // Read after the definition has been applied, so a hip position that comes from the
        // definition is the one used.
        go.Transform.LocalPosition = w.hipPosition;
        return go;
    }

    /// <summary>What the player's shots can hit: everything but the player, triggers and view models.</summary>
    public static int ShootingMask => KitLayers.ShootingMask;

    // ---- the models (local frame: +z along the barrel, +y up, origin at the sight line's rear) ----

    private static void Pistol(WeaponController w, Transform m)
    {
        // The slide's top is at 0.028 + 0.034 / 2 = 0.045, exactly where the rear sight starts
        // (0.049 - 0.008 / 2). Moving or resizing the slide means moving both sights with it.
        Box(m, "Slide", new(0f, 0.028f, 0.02f), new(0.030f, 0.034f, 0.19f), Gunmetal, SurfacePattern.Metal);
        Box(m, "Frame", new(0f, 0.002f, 0.005f), new(0.028f, 0.02f, 0.16f), Polymer);
        Box(m, "Grip", new(0f, -0.05f, -0.045f), new(0.030f, 0.10f, 0.048f), Polymer, SurfacePattern.Noise, rot: new(-14f, 0f, 0f));
        Box(m, "Trigger Guard", new(0f, -0.018f, 0.01f), new(0.008f, 0.022f, 0.045f), Polymer);
        Box(m, "Rear Sight", new(0f, 0.049f, -0.07f), new(0.022f, 0.008f, 0.008f), Polymer);
        Box(m, "Front Sight", new(0f, 0.049f, 0.105f), new(0.005f, 0.009f, 0.007f), new Color(0.9f, 0.5f, 0.1f), emission: new Color(0.5f, 0.25f, 0.05f));
        Cyl(m, "Barrel", new(0f, 0.028f, 0.118f), 0.014f, 0.012f, Steel);
        // The point lies just past the front part, as in the other builders: the barrel ends at
        // 0.118 + 0.012 / 2 = 0.124 and the muzzle is at 0.125, so the flash starts outside the
        // metal.
        w.muzzle = Point(m, "Muzzle", new(0f, 0.028f, 0.125f));
        Hands(m, new(0f, -0.055f, -0.05f), new(-0.012f, -0.065f, -0.005f), twoHandedGrip: true);
    }

    /// <summary>
    /// The suppressor is the front part here, ending at 0.30 + 0.12 / 2 = 0.36, so the muzzle at
    /// 0.37 follows it and not the barrel. The rail's top, 0.046 + 0.01 / 2 = 0.051, is the base
    /// height handed to RedDot, so the two numbers must change together.
    /// </summary>
    private static void Smg(WeaponController w, Transform m)
    {
        Box(m, "Receiver", new(0f, 0.012f, 0.04f), new(0.044f, 0.06f, 0.26f), Polymer, SurfacePattern.Metal);
        Box(m, "Top Rail", new(0f, 0.046f, 0.04f), new(0.022f, 0.01f, 0.2f), Gunmetal);
        Cyl(m, "Barrel", new(0f, 0.02f, 0.21f), 0.02f, 0.1f, Gunmetal);
        Cyl(m, "Suppressor", new(0f, 0.02f, 0.30f), 0.034f, 0.12f, Polymer);
        Box(m, "Magazine", new(0f, -0.075f, 0.07f), new(0.026f, 0.13f, 0.038f), Gunmetal, rot: new(8f, 0f, 0f));
        Box(m, "Grip", new(0f, -0.05f, -0.04f), new(0.03f, 0.09f, 0.04f), Polymer, SurfacePattern.Noise, rot: new(-12f, 0f, 0f));
        Box(m, "Stock", new(0f, 0.0f, -0.16f), new(0.012f, 0.05f, 0.14f), Gunmetal);
        RedDot(m, 0.051f, 0.0f);
        w.muzzle = Point(m, "Muzzle", new(0f, 0.02f, 0.37f));
        Hands(m, new(0f, -0.05f, -0.045f), new(0f, -0.045f, 0.16f));
    }

    private static void Shotgun(WeaponController w, Transform m)
    {
        Box(m, "Receiver", new(0f, 0.0f, 0.02f), new(0.046f, 0.07f, 0.2f), Gunmetal, SurfacePattern.Metal);
        Cyl(m, "Barrel", new(0f, 0.022f, 0.36f), 0.026f, 0.5f, Gunmetal);
        Cyl(m, "Tube", new(0f, -0.012f, 0.32f), 0.026f, 0.42f, Steel);
        // The pump shares its z of 0.27 with the fore point given to Hands below, which is what
        // puts the left hand on it. Move one and the other has to follow.
        Box(m, "Pump", new(0f, -0.014f, 0.27f), new(0.05f, 0.045f, 0.15f), Wood, SurfacePattern.Stripes);
        Box(m, "Stock", new(0f, -0.035f, -0.19f), new(0.042f, 0.08f, 0.24f), Wood, SurfacePattern.Noise, rot: new(-6f, 0f, 0f));
        Box(m, "Grip", new(0f, -0.055f, -0.06f), new(0.032f, 0.08f, 0.05f), Wood, rot: new(-22f, 0f, 0f));
        Box(m, "Bead", new(0f, 0.04f, 0.6f), new(0.006f, 0.006f, 0.006f), new Color(0.9f, 0.9f, 0.8f), emission: new Color(0.3f, 0.3f, 0.25f));
        w.muzzle = Point(m, "Muzzle", new(0f, 0.022f, 0.62f));
        Hands(m, new(0f, -0.055f, -0.06f), new(0f, -0.035f, 0.27f));
    }

    /// <summary>
    /// Also the fallback for unknown shape names. The rail's top is 0.045 + 0.012 / 2 = 0.051, the
    /// base height passed to RedDot, which puts the dot at 0.074 above the model's origin.
    /// </summary>
    private static void Rifle(WeaponController w, Transform m)
    {
        Box(m, "Upper Receiver", new(0f, 0.015f, 0.02f), new(0.048f, 0.05f, 0.26f), Tan, SurfacePattern.Metal);
        Box(m, "Lower Receiver", new(0f, -0.025f, 0.0f), new(0.044f, 0.04f, 0.18f), Tan);
        Box(m, "Rail", new(0f, 0.045f, 0.06f), new(0.024f, 0.012f, 0.4f), Polymer, SurfacePattern.Grid);
        Box(m, "Handguard", new(0f, 0.012f, 0.26f), new(0.054f, 0.056f, 0.24f), Tan, SurfacePattern.Grid);
        Cyl(m, "Barrel", new(0f, 0.015f, 0.44f), 0.018f, 0.16f, Gunmetal);
        Cyl(m, "Flash Hider", new(0f, 0.015f, 0.53f), 0.026f, 0.05f, Polymer);
        // A rotation turns a part about its own centre, so changing the tilt also shifts where the
        // magazine's upper end meets the receiver.
        Box(m, "Magazine", new(0f, -0.1f, 0.05f), new(0.03f, 0.13f, 0.07f), Polymer, rot: new(14f, 0f, 0f));
        Box(m, "Grip", new(0f, -0.07f, -0.06f), new(0.03f, 0.09f, 0.04f), Polymer, SurfacePattern.Noise, rot: new(-18f, 0f, 0f));
        Box(m, "Stock", new(0f, -0.01f, -0.22f), new(0.04f, 0.07f, 0.2f), Polymer);
        RedDot(m, 0.051f, 0.01f);
        w.muzzle = Point(m, "Muzzle", new(0f, 0.015f, 0.56f));
        Hands(m, new(0f, -0.07f, -0.06f), new(0f, -0.02f, 0.25f));
    }

    private static void Sniper(WeaponController w, Transform m)
    {
        Box(m, "Receiver", new(0f, 0.0f, 0.03f), new(0.046f, 0.055f, 0.24f), Olive, SurfacePattern.Metal);
        Box(m, "Chassis", new(0f, -0.03f, 0.2f), new(0.05f, 0.05f, 0.32f), Olive, SurfacePattern.Camo);
        Cyl(m, "Barrel", new(0f, 0.005f, 0.55f), 0.02f, 0.5f, Gunmetal);
        Cyl(m, "Muzzle Brake", new(0f, 0.005f, 0.82f), 0.032f, 0.06f, Polymer);
        Cyl(m, "Scope Tube", new(0f, 0.082f, 0.05f), 0.036f, 0.3f, Polymer);
        Cyl(m, "Scope Bell", new(0f, 0.082f, 0.2f), 0.05f, 0.07f, Polymer);
        Cyl(m, "Scope Eyepiece", new(0f, 0.082f, -0.1f), 0.044f, 0.06f, Polymer);
        // A thin disc at the front end: the bell reaches 0.2 + 0.07 / 2 = 0.235 and the lens spans
        // 0.234 to 0.238, so it stands slightly proud of the bell and is not buried inside it.
        Cyl(m, "Scope Lens", new(0f, 0.082f, 0.236f), 0.044f, 0.004f, new Color(0.2f, 0.35f, 0.5f), emission: new Color(0.1f, 0.2f, 0.35f));
        Box(m, "Turret", new(0f, 0.112f, 0.05f), new(0.022f, 0.022f, 0.022f), Polymer);
        Box(m, "Mount", new(0f, 0.045f, 0.05f), new(0.02f, 0.03f, 0.14f), Gunmetal);
        // The bolt and its knob are off centre towards +x, the side on which Hands puts the right
        // forearm.
        Box(m, "Bolt", new(0.04f, 0.0f, -0.03f), new(0.04f, 0.012f, 0.012f), Steel);
        Sphere(m, "Bolt Knob", new(0.065f, -0.008f, -0.03f), 0.022f, Polymer);
        Box(m, "Magazine", new(0f, -0.07f, 0.06f), new(0.032f, 0.06f, 0.08f), Polymer);
        Box(m, "Grip", new(0f, -0.07f, -0.07f), new(0.032f, 0.09f, 0.045f), Olive, rot: new(-18f, 0f, 0f));
        Box(m, "Stock", new(0f, -0.03f, -0.25f), new(0.045f, 0.09f, 0.26f), Olive, SurfacePattern.Camo);
        Box(m, "Cheek Rest", new(0f, 0.03f, -0.22f), new(0.04f, 0.02f, 0.14f), Polymer);
        w.muzzle = Point(m, "Muzzle", new(0f, 0.005f, 0.86f));
        Hands(m, new(0f, -0.07f, -0.07f), new(0f, -0.05f, 0.24f));
    }

    private static void Lmg(WeaponController w, Transform m)
    {
        Box(m, "Receiver", new(0f, 0.005f, 0.03f), new(0.07f, 0.085f, 0.3f), Gunmetal, SurfacePattern.Metal);
        Box(m, "Feed Cover", new(0f, 0.055f, 0.02f), new(0.066f, 0.018f, 0.2f), Polymer);
        // The shield reaches from 0.18 to 0.54 and the barrel from 0.53 to 0.67. The overlap of
        // 0.01 keeps a gap from showing between them.
        Cyl(m, "Heat Shield", new(0f, 0.015f, 0.36f), 0.05f, 0.36f, Steel, SurfacePattern.Grid);
        Cyl(m, "Barrel", new(0f, 0.015f, 0.6f), 0.024f, 0.14f, Gunmetal);
        Box(m, "Carry Handle", new(0f, 0.085f, 0.25f), new(0.016f, 0.03f, 0.12f), Polymer);
        Box(m, "Ammo Box", new(-0.01f, -0.1f, 0.06f), new(0.12f, 0.12f, 0.13f), Olive, SurfacePattern.Noise);
        Box(m, "Belt", new(0.035f, -0.02f, 0.06f), new(0.03f, 0.04f, 0.06f), new Color(0.7f, 0.55f, 0.2f), SurfacePattern.Stripes);
        Box(m, "Grip", new(0f, -0.07f, -0.09f), new(0.034f, 0.09f, 0.045f), Polymer, rot: new(-18f, 0f, 0f));
        Box(m, "Stock", new(0f, -0.015f, -0.25f), new(0.05f, 0.085f, 0.22f), Polymer);
        // The legs lie along the barrel in a folded position; the opposite yaws of 4 degrees, here
        // and on the right leg, make them mirror images.
        Box(m, "Bipod Left", new(-0.025f, -0.02f, 0.45f), new(0.012f, 0.012f, 0.2f), Gunmetal, rot: new(-3f, -4f, 0f));
        Box(m, "Bipod Right", new(0.025f, -0.02f, 0.45f), new(0.012f, 0.012f, 0.2f), Gunmetal, rot: new(-3f, 4f, 0f));
        Box(m, "Rear Sight", new(0f, 0.075f, -0.08f), new(0.03f, 0.022f, 0.01f), Polymer);
        Box(m, "Front Sight", new(0f, 0.062f, 0.54f), new(0.006f, 0.03f, 0.006f), Polymer);
        w.muzzle = Point(m, "Muzzle", new(0f, 0.015f, 0.68f));
        // The left hand rests above the gun near the carry handle, so the fore point has a
        // positive y and leftOnTop stops Hands from lowering it.
        Hands(m, new(0f, -0.07f, -0.09f), new(-0.02f, 0.06f, 0.2f), leftOnTop: true);
    }

    /// <summary>An open red-dot sight on the rail: a thin frame around tinted glass with the dot in
    /// the middle, 0.023 above <paramref name="baseY"/> (aim the weapon that much below the eye).</summary>
    private static void RedDot(Transform m, float baseY, float z)
    {
        Box(m, "Sight Base", new(0f, baseY + 0.003f, z), new(0.028f, 0.008f, 0.05f), Polymer);
        // Height of the dot and centre of the frame. With a base of 0.051 it is 0.074; the posts
        // then span 0.059 to 0.089 and the hood, from 0.088, closes them at the top.
        float mid = baseY + 0.023f;
        Box(m, "Sight Post L", new(-0.0135f, mid, z + 0.01f), new(0.004f, 0.03f, 0.03f), Polymer);
        Box(m, "Sight Post R", new(0.0135f, mid, z + 0.01f), new(0.004f, 0.03f, 0.03f), Polymer);
        Box(m, "Sight Hood", new(0f, mid + 0.016f, z + 0.01f), new(0.031f, 0.004f, 0.03f), Polymer);
        // The width of 0.023 exactly fills the gap between the posts, whose inner faces are at
        // 0.0135 - 0.002 = 0.0115 on each side. The glass is drawn at an opacity of 0.18.
        Box(m, "Sight Glass", new(0f, mid, z + 0.024f), new(0.023f, 0.026f, 0.002f), new Color(0.45f, 0.65f, 0.7f), transparent: 0.18f);
        // Placed beyond the glass as seen from the rear: the glass ends at z + 0.025 and the dot
        // starts at z + 0.0255, so their faces never coincide. Unlit, so scene lighting does not
        // dim it.
        Box(m, "Reticle", new(0f, mid, z + 0.026f), new(0.0018f, 0.0018f, 0.001f), new Color(1f, 0.1f, 0.05f), emission: new Color(1f, 0.15f, 0.05f), unlit: true);
    }

    private static void BattleRifle(WeaponController w, Transform m)
    {
        Box(m, "Receiver", new(0f, 0.012f, 0.02f), new(0.05f, 0.062f, 0.3f), Gunmetal, SurfacePattern.Metal);
        Box(m, "Rail", new(0f, 0.048f, 0.02f), new(0.024f, 0.012f, 0.2f), Polymer, SurfacePattern.Grid);
        Box(m, "Handguard", new(0f, 0.008f, 0.3f), new(0.052f, 0.05f, 0.26f), Wood, SurfacePattern.Stripes);
        Cyl(m, "Barrel", new(0f, 0.012f, 0.52f), 0.02f, 0.24f, Gunmetal);
        Cyl(m, "Muzzle Brake", new(0f, 0.012f, 0.65f), 0.03f, 0.05f, Polymer);
        // The post's top, 0.05 + 0.05 / 2 = 0.075, is level with the centre line of the scope.
        Box(m, "Front Post", new(0f, 0.05f, 0.44f), new(0.006f, 0.05f, 0.01f), Gunmetal);
        Box(m, "Magazine", new(0f, -0.085f, 0.08f), new(0.034f, 0.11f, 0.075f), Gunmetal, rot: new(10f, 0f, 0f));
        Box(m, "Grip", new(0f, -0.06f, -0.07f), new(0.032f, 0.09f, 0.045f), Wood, rot: new(-18f, 0f, 0f));
        Box(m, "Stock", new(0f, -0.02f, -0.25f), new(0.045f, 0.085f, 0.24f), Wood, SurfacePattern.Stripes, rot: new(-4f, 0f, 0f));
        // A magnified sight: tube with a lit chevron.
        Box(m, "Scope Mount", new(0f, 0.058f, 0.02f), new(0.02f, 0.01f, 0.08f), Polymer);
        Cyl(m, "Scope Body", new(0f, 0.075f, 0.02f), 0.034f, 0.12f, Polymer);
        Cyl(m, "Scope Objective", new(0f, 0.075f, 0.085f), 0.04f, 0.02f, Polymer);
        // Unlike the sniper's lens, this one is at the rear end, facing the eye: the body ends at
        // 0.02 - 0.12 / 2 = -0.04 and the disc is centred at -0.042.
        Cyl(m, "Scope Lens", new(0f, 0.075f, -0.042f), 0.026f, 0.003f, new Color(0.5f, 0.7f, 0.75f), emission: new Color(0.06f, 0.1f, 0.12f));
        w.muzzle = Point(m, "Muzzle", new(0f, 0.012f, 0.68f));
        Hands(m, new(0f, -0.06f, -0.07f), new(0f, -0.03f, 0.3f));
    }

    // ---- hands ----

    /// <summary>Gloved hands and sleeved forearms: the right hand on the grip, the left on the fore-end.</summary>
    private static void Hands(Transform m, Vector3 grip, Vector3 fore, bool twoHandedGrip = false, bool leftOnTop = false)
    {
        // Created in both modes. Without blocks it remains an empty object, because the shape
        // calls below make nothing.
        var hands = new GameObject("Hands", m);
        var h = hands.Transform;
        // The right arm is placed relative to the grip point only, so a builder moves hand, wrist
        // and forearm together by changing that one argument.
        Box(h, "Right Hand", grip + new Vector3(0.006f, 0.005f, 0.0f), new(0.05f, 0.07f, 0.075f), Glove, rot: new(-14f, 0f, 0f));
        Capsule(h, "Right Forearm", grip + new Vector3(0.05f, -0.09f, -0.17f), 0.062f, 0.32f, Sleeve, rot: new(62f, -14f, 0f));
        Box(h, "Right Wrist", grip + new Vector3(0.02f, -0.04f, -0.06f), new(0.055f, 0.045f, 0.05f), Skin, rot: new(-40f, 0f, 0f));
        // For a gun held with both hands on the grip, as the pistol is: the left hand stands
        // upright beside the right one and is not laid under a fore-end.
        if (twoHandedGrip)
        {
            Box(h, "Left Hand", fore + new Vector3(-0.022f, 0.0f, 0.0f), new(0.045f, 0.075f, 0.07f), Glove, rot: new(-10f, 10f, 0f));
            Capsule(h, "Left Forearm", fore + new Vector3(-0.10f, -0.09f, -0.14f), 0.062f, 0.32f, Sleeve, rot: new(58f, 30f, 0f));
        }
        else
        {
            // A supporting hand drops 0.02 below the fore point. For the rifle, -0.02 becomes
            // -0.04, and a hand 0.05 high then reaches up to -0.015, just touching the handguard's
            // underside at -0.016. A hand on top stays at the point and rolls the other way.
            Vector3 lh = fore + (leftOnTop ? new Vector3(0f, 0f, 0f) : new Vector3(0f, -0.02f, 0f));
            Box(h, "Left Hand", lh, new(0.075f, 0.05f, 0.08f), Glove, rot: new(0f, 0f, leftOnTop ? -10f : 10f));
            Capsule(h, "Left Forearm", lh + new Vector3(-0.12f, -0.12f, -0.14f), 0.062f, 0.34f, Sleeve, rot: new(50f, 38f, 0f));
        }
    }

    /// <summary>The arms and the gun as one skinned model in the weapon's frame (origin at the rear of the sight
    /// line, +z along the barrel) on the file's own joints, which its clips move (<see cref="ViewModelMotions"/>);
    /// the muzzle and the casings' port are the file's joints of those names.</summary>
    private static void SkinModel(WeaponController w, string modelFile, GameObject model)
    {
        // Added before the file is looked up, so the component exists even when the early return
        // below is taken.
        var skin = model.AddComponent<SkinnedModel>();
        skin.Model = modelFile;
        skin.RenderLayer = RenderLayer.ViewModel;
        skin.CastShadow = false;
        var file = ModelFile.Get(skin.Model);
        if (file == null) return;
        // The joints are built before they are asked for by name. A result that is the model's own
        // transform is not accepted, so the muzzle then stays at the shape builder's point and
        // eject is left as it was.
        var joints = skin.BuildJoints(file);
        if (skin.Joint("Muzzle") is { } muzzle && muzzle != model.Transform) w.muzzle = muzzle;
        if (skin.Joint("Eject") is { } eject && eject != model.Transform) w.eject = eject;
        // Without a driver the skinned model is still shown, but gets no animator or motions, and
        // animatedViewModel is not set.
        if (ViewModelMotions.Driver(file, joints) is not { } driver) return;
        var animator = model.AddComponent<Animator>();
        animator.driver = driver;
        // Advanced by the motions after they set this frame's flags.
        animator.Enabled = false;
        var motions = model.AddComponent<ViewModelMotions>();
        motions.weapon = w;
        motions.animator = animator;
        motions.driver = driver;
        // Set last, once animator, driver and motions are connected, so the controller is marked
        // as animated only when something really moves the model.
        w.animatedViewModel = true;
    }

    /// <summary>
    /// Builds the flash from shapes in both modes and leaves it switched off, with the controller
    /// holding the reference for showing it.
    /// </summary>
    private static void MuzzleFlash(WeaponController w)
    {
        if (w.muzzle == null) return;
        // Lets Part create shapes although blocks are off. Without it the calls below would return
        // null, and the use of the cone's GameObject would throw.
        _flash = true;
        var flash = new GameObject("Muzzle Flash", w.muzzle);
        var hot = new Color(1f, 0.93f, 0.7f);
        var glow = new Color(1f, 0.62f, 0.22f);
        Sphere(flash.Transform, "Core", new(0f, 0f, 0.012f), 0.028f, hot, emission: hot, unlit: true);
        Box(flash.Transform, "Petal H", new(0f, 0f, 0.02f), new(0.06f, 0.008f, 0.02f), glow, emission: glow, unlit: true, transparent: 0.8f);
        Box(flash.Transform, "Petal V", new(0f, 0f, 0.02f), new(0.008f, 0.06f, 0.02f), glow, emission: glow, unlit: true, transparent: 0.8f);
        // Turned by 90 degrees about x so that the cone's length, its y size of 0.08, runs along
        // the barrel: from 0.01 to 0.09 ahead of the muzzle.
        var cone = Part(flash.Transform, "Cone", MeshShape.Cone, new(0f, 0f, 0.05f), new(0.032f, 0.08f, 0.032f), glow, SurfacePattern.None,
            new Vector3(90f, 0f, 0f), glow, unlit: true, transparent: 0.65f);
        cone.GameObject.Name = "Cone";
        // Cleared so that later shape calls on this thread depend on the blocks flag alone again.
        _flash = false;
        flash.SetActive(false);
        w.muzzleFlashObj = flash;
    }

    // ---- shape helpers ----

    private static MeshRenderer Part(Transform parent, string name, MeshShape shape, Vector3 pos, Vector3 size, Color color,
        SurfacePattern pattern = SurfacePattern.None, Vector3? rot = null, Color? emission = null, bool unlit = false, float transparent = 0f)
    {
        // Without blocks only the muzzle flash is drawn as shapes; the rest is the skinned model.
        if (!_blocks && !_flash) return null!;
        // Reached only for block models and the flash. In the other case the caller has received
        // null, so a builder must not use a returned renderer unless it knows that a flag is set.
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = pos;
        if (rot is { } r) go.Transform.LocalRotation = Quat.Euler(r);
        var mr = go.AddComponent<MeshRenderer>();
        mr.Shape = shape;
        mr.Size = size;
        mr.RenderLayer = RenderLayer.ViewModel;
        mr.CastShadow = false;
        // The transparent argument is really an opacity, with 0 meaning "not given". So 0.18 gives
        // a faint pane and 0.8 a nearly solid one, while 0 keeps the colour's own alpha, which
        // still makes the material transparent when below 1.
        mr.Material = new Material(transparent > 0f ? color.WithAlpha(transparent) : color, pattern, 40f)
        {
            Emission = emission ?? Color.Black,
            Unlit = unlit,
            Transparent = transparent > 0f || color.A < 1f,
        };
        return mr;
    }

    private static MeshRenderer Box(Transform p, string n, Vector3 pos, Vector3 size, Color c, SurfacePattern pat = SurfacePattern.None,
        Vector3? rot = null, Color? emission = null, bool unlit = false, float transparent = 0f) =>
        Part(p, n, MeshShape.Box, pos, size, c, pat, rot, emission, unlit, transparent);

    /// <summary>A cylinder lying along the barrel (+z).</summary>
    private static MeshRenderer Cyl(Transform p, string n, Vector3 pos, float diameter, float length, Color c,
        SurfacePattern pat = SurfacePattern.None, Color? emission = null) =>
        Part(p, n, MeshShape.Cylinder, pos, new Vector3(diameter, length, diameter), c, pat, new Vector3(90f, 0f, 0f), emission);

    /// <summary>
    /// The length runs along the capsule's own y axis and, unlike Cyl, nothing lays it along the
    /// barrel, so the caller's rotation has to aim it. The camouflage pattern is fixed, which suits
    /// the sleeves that use it.
    /// </summary>
    private static MeshRenderer Capsule(Transform p, string n, Vector3 pos, float diameter, float length, Color c, Vector3? rot = null) =>
        Part(p, n, MeshShape.Capsule, pos, new Vector3(diameter, length, diameter), c, SurfacePattern.Camo, rot);

    private static MeshRenderer Sphere(Transform p, string n, Vector3 pos, float diameter, Color c, Color? emission = null, bool unlit = false) =>
        Part(p, n, MeshShape.Sphere, pos, new Vector3(diameter, diameter, diameter), c, SurfacePattern.None, null, emission, unlit);

    /// <summary>
    /// Bypasses Part and its flags on purpose: the muzzle must exist even when no block is drawn.
    /// </summary>
    private static Transform Point(Transform parent, string name, Vector3 pos)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = pos;
        return go.Transform;
    }
}
