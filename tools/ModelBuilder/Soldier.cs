using System.Numerics;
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

    public static readonly string[] ClipNames = ["idle", "walk", "run", "crouch", "aim", "fire", "reload", "hit", "death"];

    // Joint indices in the order they are added below.
    public const int Root = 0, Hips = 1, Spine = 2, Head = 3, ArmL = 4, ForearmL = 5, HandL = 6, ArmR = 7, ForearmR = 8, HandR = 9,
        LegL = 10, ShinL = 11, LegR = 12, ShinR = 13, Gun = 14, Muzzle = 15, Magazine = 16;

    private const float UpperArm = 0.3f, Forearm = 0.3f;
    private static readonly Vector3 ShoulderL = new(-0.26f, 0.47f, 0f), ShoulderR = new(0.26f, 0.47f, 0f);
    private static readonly Vector3 GunRest = new(0.09f, 0.34f, 0.22f);
    // Where the hands hold the rifle and where its magazine sits, in the rifle's own space.
    private static readonly Vector3 GripAt = new(0f, -0.075f, 0.03f), ForeGripAt = new(0f, -0.045f, 0.37f), MagAt = new(0f, -0.1f, 0.16f);

    public static Skeleton BuildSkeleton()
    {
        var s = new Skeleton();
        s.Add("Root", -1, Vector3.Zero);
        s.Add("Hips", Root, new(0f, 0.92f, 0f));
        s.Add("Spine", Hips, new(0f, 0.08f, 0f));
        s.Add("Head", Spine, new(0f, 0.54f, 0f));
        s.Add("ArmL", Spine, ShoulderL);
        s.Add("ForearmL", ArmL, new(0f, -UpperArm, 0f));
        s.Add("HandL", ForearmL, new(0f, -Forearm, 0f));
        s.Add("ArmR", Spine, ShoulderR);
        s.Add("ForearmR", ArmR, new(0f, -UpperArm, 0f));
        s.Add("HandR", ForearmR, new(0f, -Forearm, 0f));
        s.Add("LegL", Root, new(-0.1f, 0.9f, 0f));
        s.Add("ShinL", LegL, new(0f, -0.44f, 0f));
        s.Add("LegR", Root, new(0.1f, 0.9f, 0f));
        s.Add("ShinR", LegR, new(0f, -0.44f, 0f));
        s.Add("Gun", Spine, GunRest);
        s.Add("Muzzle", Gun, new(0f, 0.01f, 0.68f));
        s.Add("Magazine", Gun, MagAt);
        return s;
    }

    public static ModelFile Build(SoldierVariant v)
    {
        var file = new ModelFile { Skeleton = BuildSkeleton() };
        for (int lod = 0; lod < 3; lod++) file.Meshes.Add(($"LOD{lod}", Body(file.Skeleton, v, lod)));
        file.Clips.AddRange(Clips());
        return file;
    }

    // ---- the body ----

    /// <summary>Pick a value by detail level.</summary>
    private static int S(int lod, int a, int b, int c) => lod == 0 ? a : lod == 1 ? b : c;

    private static Binding Blend(int lower, int upper, Func<Vector3, float> t) => p => (lower, upper, Smooth(t(p)));

    public static MeshBuilder Body(Skeleton sk, SoldierVariant v, int lod)
    {
        var m = new MeshBuilder();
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

    // ---- motions (the game's procedural clips, with the missing ones built on the same holds) ----

    private const float Tau = MathF.PI * 2f;

    /// <summary>Put the rifle at a place and angle of the chest and both hands on it.</summary>
    private static void HoldGun(Pose p, Vector3 gunAt, Quaternion gunTurn, Vector3? leftHand = null)
    {
        p.Set(Gun, gunTurn);
        p.SetOffset(Gun, gunAt - GunRest);
        Reach(p, ArmR, ForearmR, ShoulderR, gunAt + Vector3.Transform(GripAt, gunTurn), new Vector3(0.7f, -1f, -0.4f), UpperArm, Forearm);
        Reach(p, ArmL, ForearmL, ShoulderL, leftHand ?? gunAt + Vector3.Transform(ForeGripAt, gunTurn), new Vector3(-0.8f, -1f, -0.2f), UpperArm, Forearm);
    }

    private static void LowReady(Pose p, float sway, float bob = 0f) =>
        HoldGun(p, new Vector3(0.07f, 0.27f + bob, 0.24f), Euler(32f + sway, -16f, 0f));

    private static void Aim(Pose p, float kick)
    {
        HoldGun(p, new Vector3(0.075f, 0.5f + kick * 0.01f, 0.2f - kick * 0.06f), Euler(-kick * 7f, 0f, 0f));
        p.Set(Head, 9f, 4f, 0f);
        p.Set(Spine, 3f - kick * 2f, -4f, 0f);
    }

    private static void Idle(float t, Pose p)
    {
        float breath = MathF.Sin(t / 4f * Tau * 2f);
        LowReady(p, breath * 1.5f);
        p.Set(Spine, breath * 1.2f, 0f, 0f);
        p.Set(Head, 0f, MathF.Sin(t / 4f * Tau) * 18f, 0f);
        p.SetOffset(Hips, new Vector3(0f, breath * 0.004f, 0f));
        p.Set(LegL, 0f, 0f, -4f);
        p.Set(LegR, 0f, 0f, 4f);
    }

    private static void Stride(Pose p, float phase, float swing, float knee, float bob, float lean)
    {
        float s = MathF.Sin(phase * Tau), c = MathF.Cos(phase * Tau);
        p.Set(LegL, -swing * s, 0f, 0f);
        p.Set(LegR, swing * s, 0f, 0f);
        p.Set(ShinL, knee * MathF.Max(0f, c) + knee * 0.15f, 0f, 0f);
        p.Set(ShinR, knee * MathF.Max(0f, -c) + knee * 0.15f, 0f, 0f);
        p.SetOffset(Hips, new Vector3(0f, -bob * MathF.Abs(s), 0f));
        p.Set(Spine, lean, s * 6f, 0f);
        p.Set(Hips, 0f, -s * 5f, 0f);
    }

    /// <summary>Feet planted a little apart, weight forward: the stance for aiming, firing and reloading.</summary>
    private static void Stance(Pose p)
    {
        p.Set(LegL, -14f, 0f, -5f);
        p.Set(LegR, 10f, 0f, 5f);
        p.Set(ShinL, 10f, 0f, 0f);
        p.Set(ShinR, 6f, 0f, 0f);
        p.SetOffset(Hips, new Vector3(0f, -0.03f, 0f));
    }

    private static void Crouched(Pose p, float bob)
    {
        var drop = new Vector3(0f, -0.375f + bob, 0.04f);
        p.SetOffset(Hips, drop);
        p.SetOffset(LegL, drop);
        p.SetOffset(LegR, drop);
        p.Set(Hips, 0f, 0f, 0f);
        p.Set(LegL, -72f, 0f, -6f);
        p.Set(LegR, -60f, 0f, 6f);
        p.Set(ShinL, 110f, 0f, 0f);
        p.Set(ShinR, 98f, 0f, 0f);
        p.Set(Spine, 20f, 0f, 0f);
        p.Set(Head, -14f, 0f, 0f);
    }

    private static float Kick(float t, float fireAt) => t < fireAt ? 0f : MathF.Exp(-(t - fireAt) * 14f) * Clamp01((t - fireAt) * 40f);

    public static IEnumerable<Clip> Clips()
    {
        yield return new Clip("idle", 4f, true, Idle);
        yield return new Clip("walk", 1.1f, true, (t, p) =>
        {
            float phase = t / 1.1f;
            Stride(p, phase, 24f, 32f, 0.03f, 4f);
            LowReady(p, MathF.Sin(phase * Tau * 2f) * 2f, MathF.Sin(phase * Tau * 2f) * 0.01f);
        });
        yield return new Clip("run", 0.62f, true, (t, p) =>
        {
            float phase = t / 0.62f;
            Stride(p, phase, 44f, 78f, 0.07f, 14f);
            LowReady(p, MathF.Sin(phase * Tau * 2f) * 5f, MathF.Sin(phase * Tau * 2f) * 0.025f);
            p.Set(Head, -8f, 0f, 0f);
        });
        yield return new Clip("crouch", 4f, true, (t, p) =>
        {
            Idle(t, p);
            Crouched(p, MathF.Sin(t / 4f * Tau * 2f) * 0.004f);
        });
        yield return new Clip("aim", 2f, true, (t, p) =>
        {
            Aim(p, 0f);
            // A slow sway of the sights while holding aim.
            p.Set(Spine, 3f + MathF.Sin(t / 2f * Tau) * 0.8f, -4f + MathF.Sin(t / 2f * Tau * 2f) * 0.6f, 0f);
            Stance(p);
        });
        yield return new Clip("fire", 0.3f, false, (t, p) =>
        {
            Aim(p, Kick(t, 0f));
            Stance(p);
        });
        yield return new Clip("reload", 2.2f, false, Reload);
        yield return new Clip("hit", 0.6f, false, (t, p) =>
        {
            // A sharp jolt back and round, then recovery to the low ready.
            float k = t < 0.07f ? t / 0.07f : MathF.Exp(-(t - 0.07f) * 7f);
            LowReady(p, 10f * k);
            p.Set(Spine, -16f * k, 12f * k, 4f * k);
            p.Set(Head, -22f * k, -10f * k, 0f);
            p.SetOffset(Hips, new Vector3(0f, -0.02f * k, -0.05f * k));
            p.Set(LegL, -8f * k, 0f, -4f);
            p.Set(LegR, 6f * k, 0f, 4f);
            p.Set(ShinL, 14f * k, 0f, 0f);
        });
        yield return new Clip("death", 1.4f, false, Death);
    }

    /// <summary>Tilt the rifle, pull the magazine down to the belt, bring it back and seat it, hand back to the fore-grip.</summary>
    private static void Reload(float t, Pose p)
    {
        Stance(p);
        float tilt = Smooth(t / 0.25f) * (1f - Smooth((t - 1.9f) / 0.3f));
        var gunAt = new Vector3(0.07f, 0.34f + 0.04f * tilt, 0.24f);
        var gunTurn = Euler(16f * tilt, -10f * tilt, -28f * tilt);
        Vector3 mag = gunAt + Vector3.Transform(MagAt, gunTurn);
        Vector3 fore = gunAt + Vector3.Transform(ForeGripAt, gunTurn);
        Vector3 pouch = new(-0.06f, 0.05f, 0.2f);
        // Left hand path: fore-grip → magazine → pouch → magazine (seat) → fore-grip.
        (float at, Vector3 where)[] keys = [(0f, fore), (0.35f, mag), (0.8f, pouch), (1.15f, pouch), (1.55f, mag + new Vector3(0f, -0.03f, 0f)), (1.7f, mag), (2.05f, fore), (2.2f, fore)];
        Vector3 hand = fore;
        for (int i = 0; i < keys.Length - 1; i++)
            if (t >= keys[i].at && t <= keys[i + 1].at)
                hand = Vector3.Lerp(keys[i].where, keys[i + 1].where, Smooth((t - keys[i].at) / (keys[i + 1].at - keys[i].at)));
        HoldGun(p, gunAt, gunTurn, hand);
        // The magazine rides in the hand while it is out of the rifle.
        if (t > 0.35f && t < 1.7f)
        {
            Vector3 inGun = Vector3.Transform(hand - gunAt, Quaternion.Inverse(gunTurn));
            p.SetOffset(Magazine, inGun - MagAt);
        }
        p.Set(Head, 14f * tilt, -10f * tilt, 0f);
        p.Set(Spine, 6f * tilt, -4f, 0f);
    }

    /// <summary>Knees give, the body tips backwards from the feet and lands on its back.</summary>
    private static void Death(float t, Pose p)
    {
        float give = Smooth(t / 0.35f);
        float fall = Smooth((t - 0.2f) / 0.7f);
        float settle = Smooth((t - 0.85f) / 0.45f);
        // The rifle slips round to lie along the body as it goes down.
        HoldGun(p, new Vector3(0.07f + 0.03f * fall, 0.27f - 0.05f * fall, 0.24f - 0.02f * fall), Euler(32f + 20f * give + 40f * fall, -16f - 30f * fall, 50f * fall));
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
        p.Set(Root, -84f * fall, 0f, 0f);
        p.SetOffset(Root, new Vector3(0f, 0.12f * fall, -0.25f * fall));
    }
}
