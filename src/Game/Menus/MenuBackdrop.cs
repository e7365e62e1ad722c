/*
 * Builds two menu backdrops in code from simple shapes: the yard at dusk and the armory. Dusk and
 * Armory both reset the global RenderSettings, set sky, ambient light and fog, add a light and a
 * camera, then place the scenery. World pieces go through Static and the soldier's pieces through
 * Part; both end in Shape, which turns a wanted extent into renderer size or object scale. From
 * then on MenuCameraDrift moves the camera around the spot where it was placed. Armory also
 * returns an empty object that marks where the weapon goes.
 */
namespace Holdout.Game;

/// <summary>The 3D scenery behind the menus: the yard at dusk with a soldier standing guard against the
/// sunset (title and level selection), and the armory where the shop's turntable stands.</summary>
public static class MenuBackdrop
{
    /// <summary>Where the camera stands and what it looks at.</summary>
    public readonly record struct View(Vector3 Position, Vector3 Target, float FieldOfView);

    /// <summary>Low, looking into the sunset past the soldier (the title screen).</summary>
    public static readonly View TitleView = new(new Vector3(-1.2f, 1.25f, -6.5f), new Vector3(1.6f, 2.1f, 6f), 50f);

    /// <summary>Higher and further back, over the sandbags across the yard (level selection).</summary>
    public static readonly View YardView = new(new Vector3(-6.5f, 3.4f, -9f), new Vector3(2.5f, 1.6f, 12f), 55f);

    /// <summary>
    /// Very dark with a faint blue cast, used for the soldier's cloth so that the figure reads as
    /// an outline before the bright horizon.
    /// </summary>
    private static readonly Color Silhouette = new(0.07f, 0.075f, 0.09f);

    /// <summary>The yard at dusk seen from <paramref name="view"/>.</summary>
    public static void Dusk(View view)
    {
        // RenderSettings is shared by all scenery, so the reset has to come before the assignments
        // below: done later it would wipe them, and left out it would let values of an earlier
        // scene show through wherever this method sets none.
        RenderSettings.Reset();
        RenderSettings.Ambient = new Color(0.34f, 0.30f, 0.40f);
        RenderSettings.SkyTop = new Color(0.12f, 0.16f, 0.34f);
        RenderSettings.SkyHorizon = new Color(0.98f, 0.58f, 0.32f);
        RenderSettings.FogColor = new Color(0.72f, 0.47f, 0.38f);
        RenderSettings.FogStart = 18f;
        // Fog is complete at 120 m, well short of the ground's far edge at z = 240, so the end of
        // the plane melts into haze instead of showing as a hard line.
        RenderSettings.FogEnd = 120f;

        // The sun sits low behind the yard, so what faces the camera is in its own shadow.
        var sun = new GameObject("Sun");
        // Nine degrees of pitch keeps the light almost level, and the yaw of 196 sends it back
        // toward negative z (cos 196 is about -0.96), which is the side both yard views are taken
        // from.
        sun.Transform.Rotation = Quat.Euler(9f, 196f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.66f, 0.42f);
        light.Intensity = 1.25f;

        Camera(view);

        var dirt = new Material(new Color(0.42f, 0.34f, 0.27f), SurfacePattern.Noise, 0.35f);
        var concrete = new Material(new Color(0.62f, 0.58f, 0.53f), SurfacePattern.Concrete, 0.5f);
        var wallCap = new Material(new Color(0.45f, 0.42f, 0.40f), SurfacePattern.Concrete, 1f);
        var sand = new Material(new Color(0.55f, 0.47f, 0.33f), SurfacePattern.Noise, 2f);
        var steel = new Material(new Color(0.30f, 0.32f, 0.35f), SurfacePattern.Metal, 1f);
        var hazard = new Material(new Color(0.88f, 0.68f, 0.14f), SurfacePattern.Stripes, 2f);

        Static("Ground", MeshShape.Plane, new Vector3(400, 0, 400), new Vector3(0, 0, 40), dirt);
        // The slab is 0.1 high and centred at 0.05, so its top is at y = 0.1. The crates, drums,
        // lower sandbags and the soldier's feet take that height as their floor; a change of
        // thickness means moving them too.
        Static("Yard", MeshShape.Box, new Vector3(40, 0.1f, 34), new Vector3(0, 0.05f, 12), new Material(new Color(0.55f, 0.53f, 0.49f), SurfacePattern.Concrete, 0.25f));

        // The far wall of the yard with its gate, and the berms beyond.
        Static("Wall West", MeshShape.Box, new Vector3(16, 3.2f, 0.5f), new Vector3(-11, 1.6f, 28), concrete);
        // The west wall spans x from -19 to -3 and the east wall from 5 to 21, which leaves an 8 m
        // gap between them for the gate.
        Static("Wall East", MeshShape.Box, new Vector3(16, 3.2f, 0.5f), new Vector3(13, 1.6f, 28), concrete);
        // A cap rests on the wall: the wall ends at 3.2 and the cap, 0.2 high and centred at 3.3,
        // runs from 3.2 to 3.4, overhanging 0.1 on the four sides.
        Static("Wall Cap West", MeshShape.Box, new Vector3(16.2f, 0.2f, 0.7f), new Vector3(-11, 3.3f, 28), wallCap);
        Static("Wall Cap East", MeshShape.Box, new Vector3(16.2f, 0.2f, 0.7f), new Vector3(13, 3.3f, 28), wallCap);
        // The posts stand inside the gap, flush with the wall ends: this one covers x from -3 to
        // -2.2 and the other from 4.2 to 5, so the clear opening is 6.4 m. Moving a wall means
        // moving its post.
        Static("Gate Post West", MeshShape.Box, new Vector3(0.8f, 4.2f, 0.8f), new Vector3(-2.6f, 2.1f, 28), hazard);
        Static("Gate Post East", MeshShape.Box, new Vector3(0.8f, 4.2f, 0.8f), new Vector3(4.6f, 2.1f, 28), hazard);
        // The spheres are 46 wide but set 30 apart, so neighbours merge into one ridge, and i % 2
        // puts every second one 8 m further back. With centres at -2.2 and a half height of 4.5
        // just the top 2.3 m rises above the ground.
        for (int i = 0; i < 5; i++)
            Static("Berm " + i, MeshShape.Sphere, new Vector3(46, 9, 18), new Vector3(-60 + i * 30, -2.2f, 56 + (i % 2) * 8), new Material(new Color(0.36f, 0.29f, 0.23f), SurfacePattern.Noise, 0.3f));

        // Containers stacked at the left, a watchtower at the right, lamps coming on.
        Container("Container A", new Vector3(-12, 1.3f, 20), 8f, new Color(0.18f, 0.36f, 0.55f));
        // Stacked on Container A: a container is 2.6 high, so A reaches from 0 to 2.6 and this
        // one, centred at 3.9, from 2.6 to 5.2. The small differences in position and yaw keep the
        // stack from looking machine-straight.
        Container("Container B", new Vector3(-12.4f, 3.9f, 20.3f), 3f, new Color(0.55f, 0.22f, 0.16f));
        Container("Container C", new Vector3(-7.5f, 1.3f, 23), 82f, new Color(0.25f, 0.42f, 0.28f));
        Watchtower(new Vector3(12, 0, 22), steel);
        Lamp(new Vector3(-4.5f, 0, 16));
        Lamp(new Vector3(7.5f, 0, 18));

        // Cover in the middle distance: crates and drums.
        var crate = new Material(new Color(0.48f, 0.38f, 0.25f), SurfacePattern.Stripes, 1.5f);
        // Centre heights are half the size plus the slab's 0.1: 1.3 / 2 + 0.1 = 0.75. Crate 3 sits
        // on this one, whose top is at 1.4, hence its centre at 1.4 + 0.5 = 1.9.
        Static("Crate 1", MeshShape.Box, new Vector3(1.3f, 1.3f, 1.3f), new Vector3(-3.2f, 0.75f, 11), crate);
        Static("Crate 2", MeshShape.Box, new Vector3(1.1f, 1.1f, 1.1f), new Vector3(-2.1f, 0.65f, 12.2f), crate).Transform.Rotation = Quat.Euler(0, 25, 0);
        Static("Crate 3", MeshShape.Box, new Vector3(1.0f, 1.0f, 1.0f), new Vector3(-2.9f, 1.9f, 11.2f), crate).Transform.Rotation = Quat.Euler(0, -12, 0);
        var drum = new Material(new Color(0.16f, 0.30f, 0.52f), SurfacePattern.Metal, 2f);
        Static("Drum 1", MeshShape.Cylinder, new Vector3(0.6f, 0.9f, 0.6f), new Vector3(6.2f, 0.55f, 9.5f), drum);
        Static("Drum 2", MeshShape.Cylinder, new Vector3(0.6f, 0.9f, 0.6f), new Vector3(6.9f, 0.55f, 9.9f), drum);

        // The soldier on guard behind a low sandbag wall, nearly black against the sky.
        for (int i = 0; i < 7; i++)
        {
            // Bags are 0.7 long but 0.62 apart, so they overlap by 0.08 and leave no gaps; x runs
            // from -3.4 to 0.32. The 90 degree roll lays the upright capsule along x.
            float x = -3.4f + i * 0.62f;
            Static("Sandbag " + i, MeshShape.Capsule, new Vector3(0.36f, 0.7f, 0.36f), new Vector3(x, 0.28f, 0.6f), sand).Transform.Rotation = Quat.Euler(0, 0, 90);
            // The upper row has five bags, each moved back half a step (0.31) to cover the joint
            // between two lower ones: for i = 1, x is -2.78 - 0.31 = -3.09, midway between -3.4
            // and -2.78.
            if (i > 0 && i < 6)
                Static("Sandbag top " + i, MeshShape.Capsule, new Vector3(0.34f, 0.66f, 0.34f), new Vector3(x - 0.31f, 0.6f, 0.6f), sand).Transform.Rotation = Quat.Euler(0, 4, 90);
        }
        // The feet are at the slab's top. The soldier's front is local +z, and a yaw of -158 turns
        // it mostly toward negative z, the camera's side.
        Soldier(new Vector3(1.7f, 0.1f, -1.4f), -158f);
    }

    /// <summary>The armory: a dim room, a warm key light from the front left, light strips on the walls and
    /// a turntable with a glowing rim. Returns the turntable's top, where the shown weapon goes.</summary>
    /// <summary>Height of the armory turntable's top surface, metres.</summary>
    public const float StandTop = 0.715f;

    /// <summary>
    /// The result is an empty object, separate from the turntable's meshes, so turning or moving it
    /// affects what is parented to it and not the disc below. Everything else built here is left in
    /// the scene without a reference being handed back.
    /// </summary>
    public static GameObject Armory(View view)
    {
        RenderSettings.Reset();
        RenderSettings.Ambient = new Color(0.62f, 0.64f, 0.72f);
        RenderSettings.SkyTop = new Color(0.05f, 0.06f, 0.08f);
        RenderSettings.SkyHorizon = new Color(0.09f, 0.10f, 0.12f);
        RenderSettings.FogColor = new Color(0.07f, 0.08f, 0.10f);
        RenderSettings.FogStart = 9f;
        RenderSettings.FogEnd = 30f;

        var sun = new GameObject("Key Light");
        sun.Transform.Rotation = Quat.Euler(38f, 24f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.92f, 0.82f);
        light.Intensity = 2.1f;

        // The sway is cut from the default 0.35 to 0.06 because the subject is close: the same
        // movement that is gentle across a yard would swing a weapon on the turntable visibly
        // about.
        Camera(view, sway: 0.06f);

        var floor = new Material(new Color(0.22f, 0.23f, 0.25f), SurfacePattern.Concrete, 0.6f);
        var wall = new Material(new Color(0.24f, 0.26f, 0.30f), SurfacePattern.Metal, 0.5f);
        var backWall = new Material(new Color(0.36f, 0.38f, 0.42f), SurfacePattern.Grid, 0.6f);
        // Unlit materials keep their full colour whatever the key light does, so the strips look
        // like light sources although no Light component is attached to them.
        var strip = new Material(new Color(1f, 0.7f, 0.3f)) { Emission = new Color(1f, 0.62f, 0.2f), Unlit = true };
        var coolStrip = new Material(new Color(0.4f, 0.7f, 1f)) { Emission = new Color(0.25f, 0.5f, 0.9f), Unlit = true };

        Static("Floor", MeshShape.Plane, new Vector3(40, 0, 40), new Vector3(0, 0, 4), floor);
        Static("Back Wall", MeshShape.Box, new Vector3(24, 8, 0.4f), new Vector3(0, 4, 6.5f), backWall);
        Static("Left Wall", MeshShape.Box, new Vector3(0.4f, 8, 20), new Vector3(-7, 4, 0), wall);
        Static("Right Wall", MeshShape.Box, new Vector3(0.4f, 8, 20), new Vector3(7, 4, 0), wall);
        Static("Ceiling", MeshShape.Box, new Vector3(24, 0.4f, 20), new Vector3(0, 6.2f, 0), wall);
        // The back wall's front face is at z = 6.3 and a strip reaches from 6.245 to 6.295, so it
        // floats 5 mm clear of the wall and the two surfaces do not flicker through each other.
        // Strips 3.2 wide at a step of 4.4 leave gaps of 1.2.
        for (int i = 0; i < 3; i++)
            Static("Wall Strip " + i, MeshShape.Box, new Vector3(3.2f, 0.07f, 0.05f), new Vector3(-4.4f + i * 4.4f, 3.4f, 6.27f), strip);
        Static("Floor Strip L", MeshShape.Box, new Vector3(0.05f, 0.05f, 12f), new Vector3(-6.75f, 0.04f, 1f), coolStrip);
        Static("Floor Strip R", MeshShape.Box, new Vector3(0.05f, 0.05f, 12f), new Vector3(6.75f, 0.04f, 1f), coolStrip);

        // Racks and crates along the back wall.
        var rack = new Material(new Color(0.28f, 0.30f, 0.28f), SurfacePattern.Metal, 1f);
        var crate = new Material(new Color(0.30f, 0.34f, 0.22f), SurfacePattern.Stripes, 1.5f);
        for (int i = 0; i < 2; i++)
        {
            // The two racks mirror each other around x = 0, but the offsets of their contents do
            // not change sign, so both are filled in the same left-to-right order. The shelf's top
            // is at 1.54, and the crate and case rest just above it.
            float x = i == 0 ? -4.6f : 4.6f;
            Static("Rack " + i, MeshShape.Box, new Vector3(2.6f, 0.08f, 0.8f), new Vector3(x, 1.5f, 5.8f), rack);
            Static("Rack Top " + i, MeshShape.Box, new Vector3(2.6f, 0.08f, 0.8f), new Vector3(x, 2.6f, 5.8f), rack);
            Static("Crate " + i, MeshShape.Box, new Vector3(1.1f, 0.8f, 0.8f), new Vector3(x - 0.6f, 1.95f, 5.8f), crate);
            Static("Case " + i, MeshShape.Box, new Vector3(1.4f, 0.35f, 0.5f), new Vector3(x + 0.5f, 1.72f, 5.8f), new Material(new Color(0.12f, 0.12f, 0.13f), SurfacePattern.Noise, 2f));
            Static("Ammo " + i, MeshShape.Box, new Vector3(0.6f, 0.4f, 0.4f), new Vector3(x + 0.6f, 0.2f, 5.4f), crate);
        }

        // The turntable: a dark base, a brushed top and a glowing rim.
        var baseMat = new Material(new Color(0.10f, 0.10f, 0.11f), SurfacePattern.Metal, 2f);
        var top = new Material(new Color(0.32f, 0.33f, 0.36f), SurfacePattern.Metal, 3f);
        var rim = new Material(new Color(0.95f, 0.55f, 0.14f)) { Unlit = true };
        // The pieces are stacked by hand: foot 0 to 0.5, base 0.5 to 0.64, rim 0.64 to 0.67, top
        // 0.665 to 0.715. Only the top disc and the presenter follow StandTop, so changing that
        // constant means moving the lower pieces as well.
        Static("Turntable Foot", MeshShape.Cylinder, new Vector3(0.6f, 0.5f, 0.6f), new Vector3(0, 0.25f, 0), baseMat);
        Static("Turntable Base", MeshShape.Cylinder, new Vector3(1.0f, 0.14f, 1.0f), new Vector3(0, 0.57f, 0), baseMat);
        // At 1.03 across, the rim is wider than the base (1.0) and the top (0.96), which is why it
        // shows as a thin bright ring.
        Static("Turntable Rim", MeshShape.Cylinder, new Vector3(1.03f, 0.03f, 1.03f), new Vector3(0, 0.655f, 0), rim);
        Static("Turntable Top", MeshShape.Cylinder, new Vector3(0.96f, 0.05f, 0.96f), new Vector3(0, StandTop - 0.025f, 0), top);

        // On the turntable's top: the shown weapon stands on it (its model's lowest point is at its origin).
        var presenter = new GameObject("WeaponsPresenter");
        presenter.Transform.Position = new Vector3(0, StandTop, 0);
        return presenter;
    }

    /// <summary>
    /// Makes the scene's camera for both backdrops; sway is the drift's amplitude in metres. Camera
    /// is also the component's type name here, but a type argument is looked up among types only,
    /// so AddComponent&lt;Camera&gt; does not clash with this method.
    /// </summary>
    private static void Camera(View view, float sway = 0.35f)
    {
        var go = new GameObject("Main Camera");
        go.Transform.Position = view.Position;
        go.Transform.LookAt(view.Target);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = view.FieldOfView;
        // The far corners of the 400 m ground lie about 320 m from the yard cameras, so 500 keeps
        // the whole plane from being clipped.
        cam.FarClip = 500f;
        cam.DrawViewModels = false;
        // The drift takes its home from the position it finds in Awake, so the object is placed
        // before the component is added. Target and amplitude are read later, in LateUpdate, and
        // can be set afterwards.
        var drift = go.AddComponent<MenuCameraDrift>();
        drift.target = view.Target;
        drift.amplitude = sway;
    }

    /// <summary>
    /// The position is the middle of the box, not its foot, so a container on the ground needs y =
    /// 1.3, half of its 2.6 height. Yaw is in degrees; at 0 the long side runs along z.
    /// </summary>
    private static void Container(string name, Vector3 centre, float yaw, Color colour)
    {
        var go = Static(name, MeshShape.Box, new Vector3(2.45f, 2.6f, 6.1f), centre, new Material(colour, SurfacePattern.Metal, 0.8f));
        go.Transform.Rotation = Quat.Euler(0, yaw, 0);
    }

    /// <summary>
    /// Heights build up from the foot: legs to 6, floor 6 to 6.2, posts 6.2 to 8.4, roof around
    /// 8.4. There is a single rail, on the negative z side that faces the yard cameras.
    /// </summary>
    private static void Watchtower(Vector3 foot, Material steel)
    {
        for (int i = 0; i < 4; i++)
        {
            // The index picks a corner: its parity gives the sign of x and its half the sign of z,
            // so 0 to 3 yield (-,-), (+,-), (-,+) and (+,+). The posts below use the same scheme,
            // 1.5 out instead of 1.2.
            float x = (i % 2 == 0 ? -1 : 1) * 1.2f, z = (i < 2 ? -1 : 1) * 1.2f;
            Static("Tower Leg " + i, MeshShape.Box, new Vector3(0.22f, 6f, 0.22f), foot + new Vector3(x, 3f, z), steel);
        }
        Static("Tower Floor", MeshShape.Box, new Vector3(3.2f, 0.2f, 3.2f), foot + new Vector3(0, 6.1f, 0), steel);
        Static("Tower Rail", MeshShape.Box, new Vector3(3.2f, 1f, 0.08f), foot + new Vector3(0, 6.7f, -1.56f), steel);
        Static("Tower Roof", MeshShape.Box, new Vector3(3.6f, 0.15f, 3.6f), foot + new Vector3(0, 8.4f, 0), steel);
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? -1 : 1) * 1.5f, z = (i < 2 ? -1 : 1) * 1.5f;
            Static("Tower Post " + i, MeshShape.Box, new Vector3(0.1f, 2.2f, 0.1f), foot + new Vector3(x, 7.3f, z), steel);
        }
        Static("Tower Lamp", MeshShape.Sphere, new Vector3(0.35f), foot + new Vector3(0.9f, 8.1f, -1.4f),
            new Material(new Color(1f, 0.9f, 0.6f)) { Emission = new Color(1f, 0.8f, 0.45f), Unlit = true });
    }

    /// <summary>
    /// The arm reaches toward positive x and carries the bulb 0.8 m from the pole. The glow comes
    /// from the bulb's material alone; no Light component is added.
    /// </summary>
    private static void Lamp(Vector3 foot)
    {
        var pole = new Material(new Color(0.18f, 0.18f, 0.2f), SurfacePattern.Metal, 1f);
        Static("Lamp Pole", MeshShape.Cylinder, new Vector3(0.14f, 5.5f, 0.14f), foot + new Vector3(0, 2.75f, 0), pole);
        Static("Lamp Arm", MeshShape.Box, new Vector3(0.9f, 0.1f, 0.12f), foot + new Vector3(0.4f, 5.45f, 0), pole);
        Static("Lamp Bulb", MeshShape.Sphere, new Vector3(0.32f, 0.2f, 0.32f), foot + new Vector3(0.8f, 5.35f, 0),
            new Material(new Color(1f, 0.88f, 0.6f)) { Emission = new Color(1f, 0.78f, 0.42f), Unlit = true });
    }

    /// <summary>A soldier at the low ready, rifle across the body, built from shapes; about 1.8 m tall.</summary>
    private static void Soldier(Vector3 feet, float yaw)
    {
        var root = new GameObject("Soldier");
        root.Transform.Position = feet;
        // Everything below is placed relative to this root, whose origin is between the soles:
        // boots span 0 to 0.12 and the helmet's top is near 1.9. Left parts have negative x, and
        // the front is positive z.
        root.Transform.Rotation = Quat.Euler(0, yaw, 0);
        var cloth = new Material(Silhouette, SurfacePattern.Camo, 2f);
        var dark = new Material(new Color(0.04f, 0.04f, 0.05f), SurfacePattern.Metal, 2f);
        var t = root.Transform;
        Part(t, "Thigh L", MeshShape.Capsule, new Vector3(0.2f, 0.55f, 0.22f), new Vector3(-0.13f, 0.74f, 0), new Vector3(0, 0, 5), cloth);
        Part(t, "Thigh R", MeshShape.Capsule, new Vector3(0.2f, 0.55f, 0.22f), new Vector3(0.13f, 0.74f, 0.03f), new Vector3(-8, 0, -6), cloth);
        Part(t, "Shin L", MeshShape.Capsule, new Vector3(0.16f, 0.52f, 0.17f), new Vector3(-0.17f, 0.3f, 0.0f), new Vector3(0, 0, 3), cloth);
        Part(t, "Shin R", MeshShape.Capsule, new Vector3(0.16f, 0.52f, 0.17f), new Vector3(0.18f, 0.3f, 0.08f), new Vector3(6, 0, -4), cloth);
        Part(t, "Boot L", MeshShape.Box, new Vector3(0.13f, 0.12f, 0.3f), new Vector3(-0.18f, 0.06f, 0.05f), Vector3.Zero, dark);
        Part(t, "Boot R", MeshShape.Box, new Vector3(0.13f, 0.12f, 0.3f), new Vector3(0.2f, 0.06f, 0.12f), new Vector3(0, 12, 0), dark);
        Part(t, "Hips", MeshShape.Box, new Vector3(0.36f, 0.2f, 0.24f), new Vector3(0, 0.98f, 0.01f), Vector3.Zero, cloth);
        Part(t, "Torso", MeshShape.Capsule, new Vector3(0.44f, 0.66f, 0.28f), new Vector3(0, 1.3f, 0), new Vector3(4, 0, 0), cloth);
        Part(t, "Vest", MeshShape.Box, new Vector3(0.42f, 0.4f, 0.32f), new Vector3(0, 1.3f, 0.02f), new Vector3(4, 0, 0), dark);
        Part(t, "Shoulders", MeshShape.Capsule, new Vector3(0.16f, 0.56f, 0.16f), new Vector3(0, 1.52f, 0), new Vector3(0, 0, 90), cloth);
        Part(t, "Pack", MeshShape.Box, new Vector3(0.34f, 0.44f, 0.18f), new Vector3(0, 1.32f, -0.22f), Vector3.Zero, cloth);
        Part(t, "Neck", MeshShape.Cylinder, new Vector3(0.11f, 0.1f, 0.11f), new Vector3(0, 1.63f, 0.01f), Vector3.Zero, cloth);
        Part(t, "Head", MeshShape.Sphere, new Vector3(0.2f, 0.24f, 0.23f), new Vector3(0, 1.74f, 0.02f), new Vector3(0, 18, 0), cloth);
        Part(t, "Helmet", MeshShape.Sphere, new Vector3(0.27f, 0.19f, 0.3f), new Vector3(0, 1.81f, 0.0f), new Vector3(-4, 18, 0), dark);
        Part(t, "Helmet Brim", MeshShape.Cylinder, new Vector3(0.3f, 0.02f, 0.33f), new Vector3(0, 1.76f, 0.0f), new Vector3(-4, 18, 0), dark);
        // Arms: the right hand on the grip at the hip, the left forward on the handguard.
        Part(t, "Upper Arm R", MeshShape.Capsule, new Vector3(0.13f, 0.34f, 0.13f), new Vector3(0.27f, 1.36f, 0.02f), new Vector3(-10, 0, -14), cloth);
        Part(t, "Forearm R", MeshShape.Capsule, new Vector3(0.11f, 0.32f, 0.11f), new Vector3(0.25f, 1.12f, 0.13f), new Vector3(-60, 0, 12), cloth);
        Part(t, "Upper Arm L", MeshShape.Capsule, new Vector3(0.13f, 0.34f, 0.13f), new Vector3(-0.27f, 1.36f, 0.04f), new Vector3(-30, 0, 14), cloth);
        Part(t, "Forearm L", MeshShape.Capsule, new Vector3(0.11f, 0.32f, 0.11f), new Vector3(-0.17f, 1.2f, 0.24f), new Vector3(-75, 0, -40), cloth);
        // The rifle across the body, muzzle down to the soldier's left.
        var rifle = new GameObject("Rifle", t);
        rifle.Transform.LocalPosition = new Vector3(0.02f, 1.16f, 0.3f);
        // The rifle is modelled along its own z axis; the yaw of -90 turns the muzzle to the
        // soldier's left and the pitch of 32 tips it down. Its pieces hang from this object, so
        // the pose can be changed here without touching them.
        rifle.Transform.LocalRotation = Quat.Euler(32, -90, 0);
        var r = rifle.Transform;
        Part(r, "Receiver", MeshShape.Box, new Vector3(0.06f, 0.1f, 0.4f), Vector3.Zero, Vector3.Zero, dark);
        Part(r, "Handguard", MeshShape.Box, new Vector3(0.07f, 0.08f, 0.26f), new Vector3(0, 0.01f, 0.32f), Vector3.Zero, dark);
        // A cylinder's length is along y, so it is pitched 90 degrees to lie along the rifle. It
        // starts at z = 0.44, just inside the handguard's end at 0.45, which hides the joint.
        Part(r, "Barrel", MeshShape.Cylinder, new Vector3(0.025f, 0.2f, 0.025f), new Vector3(0, 0.02f, 0.54f), new Vector3(90, 0, 0), dark);
        Part(r, "Stock", MeshShape.Box, new Vector3(0.05f, 0.13f, 0.26f), new Vector3(0, -0.03f, -0.32f), Vector3.Zero, dark);
        Part(r, "Magazine", MeshShape.Box, new Vector3(0.04f, 0.17f, 0.07f), new Vector3(0, -0.12f, 0.08f), new Vector3(12, 0, 0), dark);
        Part(r, "Sight", MeshShape.Box, new Vector3(0.03f, 0.05f, 0.1f), new Vector3(0, 0.07f, 0.0f), Vector3.Zero, dark);
    }

    /// <summary>
    /// Adds one shape under a parent, with position and Euler angles in degrees relative to that
    /// parent. Unlike Static it does not mark the piece as static.
    /// </summary>
    private static void Part(Transform parent, string name, MeshShape shape, Vector3 size, Vector3 local, Vector3 euler, Material m)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = local;
        go.Transform.LocalRotation = Quat.Euler(euler);
        Shape(go, shape, size, m);
    }

    /// <summary>
    /// Adds one unparented shape at a world position, marks its renderer static and returns the
    /// object, because there is no rotation parameter: callers that need a turn set it on the
    /// result.
    /// </summary>
    private static GameObject Static(string name, MeshShape shape, Vector3 size, Vector3 position, Material material)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        Shape(go, shape, size, material).IsStatic = true;
        return go;
    }

    /// <summary>A shape of exactly this extent: round shapes take one diameter (spheres) or one across
    /// (capsules, cylinders), so an oval is made by scaling the object.</summary>
    private static MeshRenderer Shape(GameObject go, MeshShape shape, Vector3 size, Material m)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape; r.Material = m; r.Size = size;
        // An uneven sphere gets unit size and takes its extent from the scale. The other round
        // shapes keep their size and stretch only z: a thigh of 0.2 by 0.55 by 0.22 gets a z scale
        // of 1.1. The comparisons after the pattern apply to capsule, cylinder and cone alike, and
        // X > 0 guards the division. Children of a scaled object would inherit the distortion.
        if (shape == MeshShape.Sphere && (size.Y != size.X || size.Z != size.X))
        {
            r.Size = Vector3.One;
            go.Transform.LocalScale = size;
        }
        else if (shape is MeshShape.Capsule or MeshShape.Cylinder or MeshShape.Cone && size.Z != size.X && size.X > 0)
            go.Transform.LocalScale = new Vector3(1f, 1f, size.Z / size.X);
        return r;
    }
}

/// <summary>A slow, small sway of a menu camera so the scenery feels alive; it keeps looking at its target.</summary>
public sealed class MenuCameraDrift : Component
{
    /// <summary>
    /// World point the camera is turned to after every move; it is read each frame, so it may be
    /// changed while the camera drifts.
    /// </summary>
    public Vector3 target;
    /// <summary>Metres of sideways and vertical sway.</summary>
    public float amplitude = 0.35f;
    /// <summary>Seconds for one full sway.</summary>
    public float period = 28f;

    private Vector3 home;
    private float clock;

    /// <summary>
    /// The sway is an offset from this stored point, so it cannot build up over time. It also means
    /// that a position set from elsewhere later is overwritten in the next LateUpdate.
    /// </summary>
    protected override void Awake() => home = Transform.Position;

    protected override void LateUpdate()
    {
        // Unscaled time keeps the camera moving when the game's time scale is zero.
        clock += Time.UnscaledDeltaTime;
        // Turns elapsed time into an angle, one full circle per period, so period must not be
        // zero. The clock starts at 0, where both sines are 0, and the camera therefore leaves its
        // home without a jump.
        float a = clock / period * MathF.Tau;
        // The vertical wave runs twice as fast at 0.3 of the strength, which draws a flat figure
        // of eight. With the defaults, after 3.5 s the angle is an eighth of a circle: about 0.25
        // m sideways and 0.105 m up; after 7 s it is 0.35 m sideways and level again.
        Transform.Position = home + Transform.Right * (MathF.Sin(a) * amplitude) + Vector3.UnitY * (MathF.Sin(a * 2f) * amplitude * 0.3f);
        // Comes after the move so the view is aimed from the new position; the resulting
        // orientation also supplies the sideways axis for the next frame.
        Transform.LookAt(target);
    }
}
