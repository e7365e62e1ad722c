using System.Numerics;
using Holdout.Game;
using static Holdout.ModelBuilder.Q;

namespace Holdout.ModelBuilder;

/// <summary>Colours of one soldier, as the game's looks have them (uniform, vest, skin, helmet, boots, arm band).</summary>
public sealed record Look(Rgb Uniform, Rgb Vest, Rgb Skin, Rgb Helmet, Rgb Boots, Rgb Band, Rgb Glove);

/// <summary>What a soldier carries besides the vest.</summary>
[Flags]
public enum Gear { None = 0, Pack = 1, MagPouches = 2, BeltPouches = 4, KneePads = 8, Radio = 16, Goggles = 32 }

public sealed record SoldierVariant(string File, Look Look, Gear Gear);

/// <summary>The soldier: one skinned mesh per detail level on the game's humanoid joints, holding a rifle,
/// with its motions. Joint names and rest offsets are those of the jointed model the game builds today, so
/// hit boxes and the ragdoll map one to one.</summary>
public static class Soldier
{
    public static readonly SoldierVariant[] Variants =
    [
        // The yard's hostile rifleman.
        new("soldier_hostile", new Look(Rgb.Of(0.36f, 0.38f, 0.24f), Rgb.Of(0.22f, 0.24f, 0.16f), Rgb.Of(0.78f, 0.6f, 0.47f),
            Rgb.Of(0.27f, 0.29f, 0.19f), Rgb.Of(0.12f, 0.1f, 0.08f), Rgb.Of(0.75f, 0.1f, 0.08f), Rgb.Of(0.2f, 0.19f, 0.14f)),
            Gear.Pack | Gear.MagPouches | Gear.Goggles),
        // A heavier hostile: more on the belt, knee pads and a radio instead of the pack.
        new("soldier_hostile_heavy", new Look(Rgb.Of(0.36f, 0.38f, 0.24f), Rgb.Of(0.3f, 0.27f, 0.19f), Rgb.Of(0.62f, 0.47f, 0.36f),
            Rgb.Of(0.24f, 0.25f, 0.17f), Rgb.Of(0.12f, 0.1f, 0.08f), Rgb.Of(0.75f, 0.1f, 0.08f), Rgb.Of(0.14f, 0.13f, 0.11f)),
            Gear.Radio | Gear.MagPouches | Gear.BeltPouches | Gear.KneePads),
        // The friendly ally in blue-grey.
        new("soldier_ally", new Look(Rgb.Of(0.3f, 0.36f, 0.46f), Rgb.Of(0.16f, 0.2f, 0.27f), Rgb.Of(0.62f, 0.45f, 0.34f),
            Rgb.Of(0.2f, 0.25f, 0.32f), Rgb.Of(0.1f, 0.1f, 0.1f), Rgb.Of(0.15f, 0.55f, 0.95f), Rgb.Of(0.1f, 0.1f, 0.11f)),
            Gear.Pack | Gear.MagPouches | Gear.KneePads | Gear.Goggles),
        // The player's own body, seen in third person.
        new("soldier_player", new Look(Rgb.Of(0.27f, 0.30f, 0.22f), Rgb.Of(0.18f, 0.2f, 0.15f), Rgb.Of(0.78f, 0.6f, 0.47f),
            Rgb.Of(0.3f, 0.33f, 0.24f), Rgb.Of(0.12f, 0.1f, 0.08f), Rgb.Of(0.85f, 0.7f, 0.15f), Rgb.Of(0.36f, 0.29f, 0.2f)),
            Gear.Pack | Gear.MagPouches | Gear.BeltPouches),
    ];

    /// <summary>The joints the game's hit boxes sit on.</summary>
    public static readonly string[] HitBoxJoints = ["Hips", "Spine", "Head", "ArmL", "ForearmL", "ArmR", "ForearmR", "LegL", "ShinL", "LegR", "ShinR"];

    public static readonly string[] ClipNames = HumanoidModel.Clips().Select(c => c.Name).ToArray();

    // Joint indices in the order they are added below.
    public const int Root = 0, Hips = 1, Spine = 2, Head = 3, ArmL = 4, ForearmL = 5, HandL = 6, ArmR = 7, ForearmR = 8, HandR = 9,
        LegL = 10, ShinL = 11, LegR = 12, ShinR = 13, Gun = 14, Muzzle = 15, Magazine = 16;

    private static readonly Vector3 MagAt = HumanoidModel.MagazineAt;

    /// <summary>The game's skeleton (its "Model" object is the file's "Root"), in the order of the indices above.</summary>
    public static Skeleton BuildSkeleton()
    {
        var s = new Skeleton();
        s.Add("Root", -1, Vector3.Zero);
        foreach (var (name, parent, offset) in HumanoidModel.Bones)
            s.Add(name, parent == "Model" ? Root : s[parent], offset);
        return s;
    }

    public static ModelFile Build(SoldierVariant v)
    {
        var file = new ModelFile { Skeleton = BuildSkeleton() };
        for (int lod = 0; lod < 3; lod++) file.Meshes.Add(($"LOD{lod}", Body(file.Skeleton, v, lod)));
        file.Meshes.Add(("LOD3", Speck(file.Skeleton, v)));
        file.Clips.AddRange(Clips());
        return file;
    }

    // ---- the body ----

    /// <summary>Pick a value by detail level.</summary>
    private static int S(int lod, int a, int b, int c) => lod == 0 ? a : lod == 1 ? b : c;

    private static Binding Blend(int lower, int upper, Func<Vector3, float> t) => p => (lower, upper, Smooth(t(p)));

    public static MeshBuilder Body(Skeleton sk, SoldierVariant v, int lod)
    {
        // The coarse level is drawn under about 60 px tall: one tone a part, round parts smooth.
        var m = new MeshBuilder { Far = lod == 2 };
        var L = v.Look;
        var camo = new Paint(L.Uniform, L.Uniform.Scale(0.8f), L.Uniform.Scale(1.12f), Rgb.Of(L.Uniform.R / 255f * 0.75f, L.Uniform.G / 255f * 0.68f, L.Uniform.B / 255f * 0.5f));
        var vest = new Paint(L.Vest, L.Vest.Scale(0.9f));
        var skin = (Paint)L.Skin;
        var helmet = new Paint(L.Helmet, L.Helmet.Scale(0.92f));
        var dark = (Paint)Rgb.Of(0.05f, 0.05f, 0.06f);
        var strap = (Paint)L.Vest.Scale(0.7f);
        var pack = new Paint(L.Uniform.Scale(0.7f), L.Uniform.Scale(0.62f));
        Vector3 head = sk.RestWorld(Head), spine = sk.RestWorld(Spine), hips = sk.RestWorld(Hips);
        var R = MeshBuilder.Rigid;

        // Head, face and helmet.
        if (lod < 2) m.Blob(head + new Vector3(0f, 0.1f, 0.012f), new(0.095f, 0.112f, 0.1f), S(lod, 8, 6, 4), S(lod, 6, 4, 3), skin, R(Head), round: 0.9f);
        else m.Block(head + new Vector3(0f, 0.095f, 0.012f), new(0.078f, 0.09f, 0.085f), skin, R(Head), axis: 1, bevel: 0f);
        if (lod == 0)
        {
            m.Block(head + new Vector3(-0.034f, 0.112f, 0.104f), new(0.014f, 0.008f, 0.008f), dark, R(Head), bevel: 0f);
            m.Block(head + new Vector3(0.034f, 0.112f, 0.104f), new(0.014f, 0.008f, 0.008f), dark, R(Head), bevel: 0f);
        }
        m.Blob(head + new Vector3(0f, 0.15f, -0.006f), new(0.128f, 0.112f, 0.138f), S(lod, 10, 7, 6), S(lod, 4, 3, 2), helmet, R(Head),
            round: 0.85f, latFrom: -18f);
        if (lod == 0)
        {
            // Brim: a flat ring round the helmet's edge.
            m.Blob(head + new Vector3(0f, 0.118f, -0.006f), new(0.138f, 0.012f, 0.148f), 8, 2, helmet, R(Head), round: 0.9f, latFrom: -60f, latTo: 60f);
        }
        if ((v.Gear & Gear.Goggles) != 0 && lod < 2)
            m.Block(head + new Vector3(0f, 0.19f, 0.118f), new(0.07f, 0.018f, 0.018f), dark, R(Head), axis: 0, bevel: lod == 0 ? 0.4f : 0f, turn: Euler(-25f, 0f, 0f));
        if (lod < 2) m.Tube([spine + new Vector3(0f, 0.44f, 0f), spine + new Vector3(0f, 0.58f, 0.01f)], [0.052f, 0.048f], S(lod, 8, 6, 4), skin,
            Blend(Spine, Head, p => (p.Y - spine.Y - 0.5f) / 0.06f), capStart: false, capEnd: false);

        // Torso: chest in the uniform, the vest over it, the waist bending between hips and spine.
        if (lod < 2)
        {
            m.Blob(spine + new Vector3(0f, 0.26f, 0f), new(0.185f, 0.24f, 0.11f), S(lod, 8, 6, 4), S(lod, 5, 4, 2), camo, R(Spine), round: 0.55f, taperTop: 1.08f);
            m.Blob(spine + new Vector3(0f, 0.3f, 0.004f), new(0.2f, 0.175f, 0.13f), S(lod, 8, 6, 4), S(lod, 3, 2, 2), vest, R(Spine), round: 0.4f, latFrom: -75f, latTo: 75f);
            m.Blob(hips + new Vector3(0f, 0.06f, 0f), new(0.17f, 0.1f, 0.105f), S(lod, 8, 6, 4), S(lod, 3, 1, 2), camo,
                Blend(Hips, Spine, p => (p.Y - hips.Y - 0.04f) / 0.08f), round: 0.6f, latFrom: -60f, latTo: 60f);
            m.Blob(hips + new Vector3(0f, -0.03f, 0f), new(0.175f, 0.1f, 0.11f), S(lod, 8, 6, 4), S(lod, 4, 3, 2), camo, R(Hips), round: 0.6f);
            m.Block(hips + new Vector3(0f, 0.05f, 0f), new(0.182f, 0.028f, 0.116f), strap, R(Hips), axis: 1, bevel: lod == 0 ? 0.5f : 0f);
            // Shoulder straps of the vest.
            if (lod == 0)
            {
                m.Block(spine + new Vector3(-0.12f, 0.47f, 0f), new(0.035f, 0.012f, 0.12f), vest, R(Spine), bevel: 0f);
                m.Block(spine + new Vector3(0.12f, 0.47f, 0f), new(0.035f, 0.012f, 0.12f), vest, R(Spine), bevel: 0f);
            }
        }
        else
        {
            m.Block(spine + new Vector3(0f, 0.26f, 0f), new(0.19f, 0.24f, 0.12f), vest, R(Spine), axis: 1, bevel: 0f, taper: 1.05f);
            m.Block(hips + new Vector3(0f, -0.0f, 0f), new(0.175f, 0.12f, 0.11f), camo, R(Hips), axis: 1, bevel: 0f);
        }

        // Gear by variant.
        if ((v.Gear & Gear.MagPouches) != 0 && lod < 2)
        {
            if (lod == 0)
                for (int i = -1; i <= 1; i++)
                    m.Block(spine + new Vector3(i * 0.075f, 0.2f, 0.145f), new(0.032f, 0.055f, 0.024f), vest, R(Spine), axis: 1, bevel: 0.35f);
            else m.Block(spine + new Vector3(0f, 0.2f, 0.145f), new(0.11f, 0.055f, 0.024f), vest, R(Spine), axis: 1, bevel: 0f);
        }
        if ((v.Gear & Gear.Pack) != 0)
        {
            m.Block(spine + new Vector3(0f, 0.29f, -0.18f), new(0.13f, 0.15f, 0.055f), pack, R(Spine), axis: 1, bevel: lod == 0 ? 0.4f : 0f);
            if (lod == 0) m.Block(spine + new Vector3(0f, 0.4f, -0.19f), new(0.11f, 0.035f, 0.045f), strap, R(Spine), axis: 0, bevel: 0.5f);
        }
        if ((v.Gear & Gear.Radio) != 0)
        {
            m.Block(spine + new Vector3(0.05f, 0.3f, -0.17f), new(0.1f, 0.13f, 0.045f), strap, R(Spine), axis: 1, bevel: lod < 2 ? 0.3f : 0f);
            if (lod < 2) m.Rod(spine + new Vector3(0.11f, 0.42f, -0.18f), spine + new Vector3(0.12f, 0.78f, -0.21f), 0.005f, 3, dark, R(Spine));
        }
        if ((v.Gear & Gear.BeltPouches) != 0 && lod < 2)
        {
            m.Block(hips + new Vector3(-0.17f, 0.02f, 0.04f), new(0.03f, 0.05f, 0.045f), vest, R(Hips), axis: 1, bevel: 0.35f);
            m.Block(hips + new Vector3(0.17f, 0.02f, 0.04f), new(0.03f, 0.05f, 0.045f), vest, R(Hips), axis: 1, bevel: 0.35f);
            if (lod == 0) m.Block(hips + new Vector3(0f, 0.02f, -0.13f), new(0.08f, 0.045f, 0.03f), vest, R(Hips), axis: 1, bevel: 0.35f);
        }

        // Arms: one tube each from shoulder to wrist, bending at the elbow, a rounded shoulder, a glove.
        foreach (var (arm, fore, side) in new[] { (ArmL, ForearmL, -1f), (ArmR, ForearmR, 1f) })
        {
            Vector3 sh = sk.RestWorld(arm);
            var bind = Blend(arm, fore, p => (sh.Y - p.Y - 0.26f) / 0.08f);
            float[] dy = lod == 0 ? [0.02f, -0.24f, -0.3f, -0.36f, -0.56f] : lod == 1 ? [0.02f, -0.26f, -0.34f, -0.56f] : [0.02f, -0.3f, -0.56f];
            float[] r = lod == 0 ? [0.054f, 0.047f, 0.045f, 0.044f, 0.039f] : lod == 1 ? [0.054f, 0.046f, 0.044f, 0.039f] : [0.052f, 0.045f, 0.038f];
            m.Tube(dy.Select(d => sh + new Vector3(0f, d, 0f)).ToArray(), r, S(lod, 8, 6, 4), camo, bind, capStart: false, capEnd: true);
            if (lod == 0) m.Blob(sh + new Vector3(side * 0.004f, 0.0f, 0f), new(0.062f, 0.06f, 0.06f), 6, 3, camo, R(arm), round: 0.9f);
            else if (lod == 1) m.Blob(sh + new Vector3(side * 0.004f, 0.0f, 0f), new(0.062f, 0.06f, 0.06f), 4, 2, camo, R(arm));
            m.Tube([sh + new Vector3(0f, -0.09f, 0f), sh + new Vector3(0f, -0.15f, 0f)], [0.058f, 0.056f], S(lod, 8, 5, 4), L.Band, R(arm), capStart: false, capEnd: false);
            // Glove: a mitten with a thumb, palm towards the body.
            Vector3 hand = sh + new Vector3(0f, -0.6f, 0f);
            if (lod < 2) m.Blob(hand + new Vector3(0f, -0.01f, 0.005f), new(0.028f, 0.05f, 0.042f), S(lod, 6, 4, 4), S(lod, 4, 3, 2), L.Glove, R(fore), round: 0.7f);
            if (lod == 0) m.Blob(hand + new Vector3(-side * 0.022f, 0.012f, 0.03f), new(0.013f, 0.03f, 0.013f), 6, 3, L.Glove, R(fore), turn: Euler(30f, 0f, side * 25f));
        }

        // Legs: thigh to ankle bending at the knee, boots with a sole.
        foreach (var (leg, shin) in new[] { (LegL, ShinL), (LegR, ShinR) })
        {
            Vector3 hip = sk.RestWorld(leg);
            var bind = Blend(leg, shin, p => (hip.Y - p.Y - 0.4f) / 0.08f);
            float[] dy = lod == 0 ? [0.04f, -0.22f, -0.41f, -0.47f, -0.62f, -0.8f] : lod == 1 ? [0.04f, -0.42f, -0.5f, -0.8f] : [0.04f, -0.44f, -0.8f];
            float[] r = lod == 0 ? [0.078f, 0.075f, 0.058f, 0.057f, 0.052f, 0.046f] : lod == 1 ? [0.077f, 0.058f, 0.056f, 0.046f] : [0.076f, 0.058f, 0.046f];
            m.Tube(dy.Select(d => hip + new Vector3(0f, d, 0f)).ToArray(), r, S(lod, 8, 6, 4), camo, bind, capStart: false, capEnd: true);
            Vector3 ankle = hip + new Vector3(0f, -0.84f, 0f);
            if (lod < 2)
            {
                m.Blob(ankle + new Vector3(0f, 0.005f, 0.035f), new(0.056f, 0.068f, 0.118f), S(lod, 8, 6, 4), S(lod, 4, 2, 2), L.Boots, R(shin), round: 0.55f, latFrom: -40f);
                m.Block(ankle + new Vector3(0f, -0.045f, 0.035f), new(0.058f, 0.012f, 0.122f), L.Boots.Scale(0.6f), R(shin), bevel: 0f);
            }
            else m.Block(ankle + new Vector3(0f, 0f, 0.035f), new(0.056f, 0.056f, 0.118f), L.Boots, R(shin), bevel: 0f);
            if ((v.Gear & Gear.KneePads) != 0 && lod < 2)
                m.Blob(hip + new Vector3(0f, -0.45f, 0.052f), new(0.048f, 0.05f, 0.022f), S(lod, 6, 4, 4), S(lod, 3, 2, 2), strap, R(shin), round: 0.6f);
        }

        Rifle(m, sk.RestWorld(Gun), lod);
        return m;
    }

    /// <summary>The farthest level, drawn while a soldier is only some 20 px tall: a helmeted head, vest, hips,
    /// limbs bending at elbow and knee, arm bands, boots and a rifle, each one tone with shared corners, about a hundred vertices.
    /// Bound to the same joints as the nearer levels, so it moves and falls the same way.</summary>
    public static MeshBuilder Speck(Skeleton sk, SoldierVariant v)
    {
        var m = new MeshBuilder { Tiny = true };
        var L = v.Look;
        var camo = new Paint(L.Uniform, L.Uniform.Scale(0.8f), L.Uniform.Scale(1.12f), Rgb.Of(L.Uniform.R / 255f * 0.75f, L.Uniform.G / 255f * 0.68f, L.Uniform.B / 255f * 0.5f));
        Vector3 head = sk.RestWorld(Head), spine = sk.RestWorld(Spine), hips = sk.RestWorld(Hips);
        var R = MeshBuilder.Rigid;

        m.Block(head + new Vector3(0f, 0.085f, 0.012f), new(0.075f, 0.085f, 0.082f), L.Skin, R(Head), axis: 1, bevel: 0f);
        m.Block(head + new Vector3(0f, 0.18f, -0.006f), new(0.115f, 0.06f, 0.125f), L.Helmet, R(Head), axis: 1, bevel: 0f, taper: 0.8f);
        m.Block(spine + new Vector3(0f, 0.26f, 0f), new(0.19f, 0.25f, 0.12f), L.Vest, R(Spine), axis: 1, bevel: 0f, taper: 1.05f);
        m.Block(hips + new Vector3(0f, 0f, 0f), new(0.175f, 0.12f, 0.11f), camo, R(Hips), axis: 1, bevel: 0f);
        foreach (var (arm, fore) in new[] { (ArmL, ForearmL), (ArmR, ForearmR) })
        {
            Vector3 sh = sk.RestWorld(arm);
            m.Tube([sh + new Vector3(0f, 0.02f, 0f), sh + new Vector3(0f, -0.3f, 0f), sh + new Vector3(0f, -0.62f, 0f)], [0.055f, 0.047f, 0.04f], 3, camo,
                Blend(arm, fore, p => (sh.Y - p.Y - 0.26f) / 0.08f), capStart: false, capEnd: true);
            // The arm band tells the sides apart even this small.
            m.Tube([sh + new Vector3(0f, -0.09f, 0f), sh + new Vector3(0f, -0.15f, 0f)], [0.062f, 0.06f], 3, L.Band, R(arm), capStart: false, capEnd: false);
        }
        foreach (var (leg, shin) in new[] { (LegL, ShinL), (LegR, ShinR) })
        {
            Vector3 hip = sk.RestWorld(leg);
            m.Tube([hip + new Vector3(0f, 0.04f, 0f), hip + new Vector3(0f, -0.44f, 0f), hip + new Vector3(0f, -0.8f, 0f)], [0.078f, 0.06f, 0.05f], 3, camo,
                Blend(leg, shin, p => (hip.Y - p.Y - 0.4f) / 0.08f), capStart: false, capEnd: false);
            // Boots and rifle are three-sided bars: at this size a wedge reads as well as a box, for fewer corners.
            m.Prism(hip + new Vector3(0f, -0.84f, 0.035f), Wedge(0.056f, 0.056f), 0.118f, L.Boots, R(shin));
        }
        // The rifle as one bar from stock to muzzle.
        Vector3 g = sk.RestWorld(Gun);
        m.Prism(g + new Vector3(0f, -0.01f, 0.26f), Wedge(0.024f, 0.04f), 0.44f, GunMetal, R(Gun));
        return m;
    }

    /// <summary>A triangle standing on its base, <paramref name="hu"/> half wide and <paramref name="hv"/> half high.</summary>
    private static Vector2[] Wedge(float hu, float hv) => [new(hu, -hv), new(-hu, -hv), new(0f, hv)];

    private static readonly Paint GunMetal = new(Rgb.Of(0.13f, 0.13f, 0.14f), Rgb.Of(0.16f, 0.16f, 0.17f));
    private static readonly Paint GunWood = new(Rgb.Of(0.3f, 0.2f, 0.12f), Rgb.Of(0.34f, 0.22f, 0.13f));

    /// <summary>The soldier's rifle, on the Gun joint (the magazine on its own joint so a reload can take it out).</summary>
    private static void Rifle(MeshBuilder m, Vector3 g, int lod)
    {
        var R = MeshBuilder.Rigid(Gun);
        float bevel = lod == 0 ? 0.3f : 0f;
        m.Block(g + new Vector3(0f, 0f, 0.12f), new(0.026f, 0.04f, 0.17f), GunMetal, R, bevel: bevel);
        m.Block(g + new Vector3(0f, -0.025f, -0.12f), new(0.022f, 0.045f, 0.1f), GunWood, R, bevel: bevel, taper: 0.75f, turn: Euler(-4f, 0f, 0f));
        if (lod < 2) m.Block(g + new Vector3(0f, -0.06f, 0.03f), new(0.016f, 0.04f, 0.02f), GunWood, R, axis: 1, bevel: 0f, turn: Euler(-15f, 0f, 0f));
        m.Block(g + MagAt, new(0.017f, 0.065f, 0.026f), GunMetal, MeshBuilder.Rigid(Magazine), axis: 1, bevel: 0f, turn: Euler(12f, 0f, 0f));
        if (lod < 2) m.Block(g + new Vector3(0f, -0.005f, 0.37f), new(0.03f, 0.033f, 0.085f), GunWood, R, bevel: bevel);
        m.Rod(g + new Vector3(0f, 0.01f, lod < 2 ? 0.45f : 0.29f), g + new Vector3(0f, 0.01f, 0.68f), 0.011f, S(lod, 6, 5, 3), GunMetal, R);
        if (lod < 2)
        {
            m.Block(g + new Vector3(0f, 0.05f, 0.2f), new(0.01f, 0.014f, 0.025f), GunMetal, R, bevel: 0f);
            m.Block(g + new Vector3(0f, 0.045f, 0.6f), new(0.004f, 0.02f, 0.006f), GunMetal, R, bevel: 0f);
        }
    }

    // ---- motions: the game's own clips, sampled as the game plays them ----

    public static IEnumerable<Clip> Clips()
    {
        var sk = BuildSkeleton();
        int[] map = HumanoidModel.JointNames.Select(n => sk[n]).ToArray();
        foreach (var clip in HumanoidModel.Clips())
        {
            var game = new Holdout.Engine.Pose(HumanoidModel.JointNames.Length);
            bool death = clip.Name == "death";
            yield return new Clip(clip.Name, clip.Length, clip.WrapMode == Holdout.Engine.WrapMode.Loop, (t, p) =>
            {
                game.Clear();
                clip.Sample(t, game);
                for (int i = 0; i < map.Length; i++)
                {
                    p.Set(map[i], game.Rotations[i]);
                    p.SetOffset(map[i], game.Offsets[i]);
                }
                // In the game the ragdoll takes the fall; the file keeps it on the root.
                if (death)
                {
                    var (turn, offset) = HumanoidModel.DeathFall(t);
                    p.Set(Root, turn);
                    p.SetOffset(Root, offset);
                }
            });
        }
    }
}
