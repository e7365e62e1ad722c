/*
 * Builds the first-person model of each weapon: two arms, the weapon's mesh, a 14-joint skeleton
 * and five motions. Build starts from a WeaponSpec, whose points become joints in BuildSkeleton
 * and whose Shapes callback paints the mesh through Parts. Clips gives the motions as functions of
 * time that write into a Pose; each ends in Hold, which places the weapon and bends the arms so
 * the hands meet it. Part offsets that the hands follow must be set before Hold. The arms are
 * modelled hanging down and moved by Posed into the first idle frame, also the bind pose.
 */
using System.Numerics;
using static Holdout.ModelBuilder.Q;

namespace Holdout.ModelBuilder;

/// <summary>A catalogue weapon as the first-person view draws it: where the hands hold it, its attachment
/// points and its shapes (in the weapon's frame: +z along the barrel, +y up, origin at the rear of the sight line).</summary>
public sealed class WeaponSpec
{
    /// <summary>
    /// More than a label: the reload time is looked up by it, and the fire motion compares it with
    /// Pistol, Shotgun and SniperRifle to choose the moving part.
    /// </summary>
    public required string Name;
    /// <summary>
    /// Joint positions in the weapon's frame. Grip and ForeGrip are where the palms go and Magazine
    /// is where the left hand takes hold in the reload, so they have to move along when the shapes
    /// are changed.
    /// </summary>
    public Vector3 Muzzle, Grip, ForeGrip, Magazine, Eject, Action;
    /// <summary>The magazine is a box taken out from below (false: loaded a round at a time, or a belt box).</summary>
    public bool DetachableMag = true;
    /// <summary>
    /// Seconds, distance back and degrees of muzzle rise at the peak of the shot. For the shotgun
    /// and the sniper rifle FireLength also sets the action's window, which runs from 0.25 s to
    /// FireLength - 0.1 s.
    /// </summary>
    public float FireLength = 0.25f, Kick = 0.03f, Climb = 4f;
    /// <summary>The reload motion lasts the weapon's reload time in the game's weapon file.</summary>
    public float ReloadLength => WeaponFile.ReloadTime(Name);
    public required Action<Parts> Shapes;
}

/// <summary>Shape helpers bound to the weapon's joints.</summary>
public sealed class Parts(MeshBuilder m, Vector3 origin)
{
    public readonly MeshBuilder M = m;
    /// <summary>
    /// The binding for parts that name no joint: they follow the weapon as a whole. Passing a joint
    /// ties a part to that joint instead, and a motion that shifts the joint then moves the part
    /// alone.
    /// </summary>
    public Binding On = MeshBuilder.Rigid(FirstPerson.Weapon);

    /// <summary>A bevelled block (full size, like the game's boxes), optionally turned (degrees).</summary>
    public void Box(Vector3 pos, Vector3 size, Paint paint, Vector3? rot = null, float bevel = 0.3f, int joint = -1, float taper = 1f, int axis = 2) =>
        M.Block(origin + pos, size * 0.5f, paint, joint < 0 ? On : MeshBuilder.Rigid(joint), axis: axis, bevel: bevel,
            turn: rot is { } r ? Euler(r.X, r.Y, r.Z) : null, taper: taper);

    /// <summary>A round part along the barrel (+z), <paramref name="length"/> long.</summary>
    public void Cyl(Vector3 pos, float diameter, float length, Paint paint, int seg = 10, int joint = -1, float endDiameter = -1f) =>
        M.Rod(origin + pos - new Vector3(0f, 0f, length * 0.5f), origin + pos + new Vector3(0f, 0f, length * 0.5f), diameter * 0.5f, seg, paint,
            joint < 0 ? On : MeshBuilder.Rigid(joint), endDiameter < 0f ? -1f : endDiameter * 0.5f);

    public void Ball(Vector3 pos, float diameter, Paint paint, int joint = -1) =>
        M.Blob(origin + pos, new Vector3(diameter * 0.5f), 8, 5, paint, joint < 0 ? On : MeshBuilder.Rigid(joint));

    /// <summary>A rod between two points (bipod legs, antennae).</summary>
    public void Rod(Vector3 a, Vector3 b, float diameter, Paint paint, int seg = 6) =>
        M.Rod(origin + a, origin + b, diameter * 0.5f, seg, paint, On);
}

/// <summary>First-person arms (sleeves and gloves on a small two-arm rig) holding each catalogue weapon,
/// with the weapon's attachment joints and its idle, fire, reload, draw and holster motions.</summary>
public static class FirstPerson
{
    /// <summary>
    /// These numbers index the joints in the order BuildSkeleton adds them, so both lists must
    /// change together; the clips, bindings and poses all go by number.
    /// </summary>
    public const int Root = 0, Weapon = 1, Muzzle = 2, Grip = 3, ForeGrip = 4, Magazine = 5, Eject = 6, Action = 7,
        ArmL = 8, ForearmL = 9, HandL = 10, ArmR = 11, ForearmR = 12, HandR = 13;

    public static readonly string[] AttachmentNames = ["Muzzle", "Grip", "ForeGrip", "Magazine", "Eject"];
    public static readonly string[] ClipNames = ["idle", "fire", "reload", "draw", "holster"];

    /// <summary>
    /// Bone lengths shared by the skeleton, the arm mesh and the reach calculation. A change here
    /// moves the elbow, while the ring heights in Arms are fixed numbers that suit 0.32 and 0.33.
    /// </summary>
    private const float UpperArm = 0.32f, Forearm = 0.33f;
    // Shoulders in the weapon's frame at the usual hip hold (the eye is about 0.14 left, 0.155 up, 0.41 back).
    private static readonly Vector3 ShoulderR = new(0.05f, -0.07f, -0.47f), ShoulderL = new(-0.25f, -0.06f, -0.28f);

    /// <summary>
    /// Offsets are relative to the parent and the rest pose has no rotation, so the arms hang
    /// straight down: the right hand rests at y = -0.07 - 0.32 - 0.33 = -0.72. Parents are added
    /// before their children.
    /// </summary>
    public static Skeleton BuildSkeleton(WeaponSpec w)
    {
        var s = new Skeleton();
        s.Add("Root", -1, Vector3.Zero);
        s.Add("Weapon", Root, Vector3.Zero);
        s.Add("Muzzle", Weapon, w.Muzzle);
        s.Add("Grip", Weapon, w.Grip);
        s.Add("ForeGrip", Weapon, w.ForeGrip);
        s.Add("Magazine", Weapon, w.Magazine);
        s.Add("Eject", Weapon, w.Eject);
        s.Add("Action", Weapon, w.Action);
        s.Add("ArmL", Root, ShoulderL);
        s.Add("ForearmL", ArmL, new(0f, -UpperArm, 0f));
        s.Add("HandL", ForearmL, new(0f, -Forearm, 0f));
        s.Add("ArmR", Root, ShoulderR);
        s.Add("ForearmR", ArmR, new(0f, -UpperArm, 0f));
        s.Add("HandR", ForearmR, new(0f, -Forearm, 0f));
        return s;
    }

    public static ModelFile Build(WeaponSpec w)
    {
        var skeleton = BuildSkeleton(w);
        // Bound holding the weapon (the idle motion's first frame): the game draws the arms unposed, so
        // that is how they must rest; hanging straight down they would be out of sight.
        var hold = new Pose(skeleton.Count);
        // Fills the pose at time 0, where sway and tilt are zero. The weapon thus lies exactly at
        // its rest position, so the gun mesh below needs no Posed call as the arms do.
        Clips(w).First(c => c.Name == "idle").Sample(0f, hold);
        var file = new ModelFile { Skeleton = skeleton, Bind = hold };
        file.Meshes.Add(("Arms", Posed(Arms(skeleton), skeleton, hold)));
        var gun = new MeshBuilder();
        w.Shapes(new Parts(gun, Vector3.Zero));
        file.Meshes.Add(("Weapon", gun));
        file.Clips.AddRange(Clips(w));
        return file;
    }

    /// <summary>The mesh moved from the rest pose into <paramref name="pose"/> (each vertex by its joints).</summary>
    private static MeshBuilder Posed(MeshBuilder rest, Skeleton s, Pose pose)
    {
        var world = Enumerable.Range(0, s.Count).Select(j => pose.World(s, j)).ToArray();
        // Takes the vertex relative to its joint at rest, turns it with the joint and puts it at
        // the joint's new place. This holds because the rest pose has no rotations of its own.
        Vector3 Move(Vector3 v, int j) => world[j].pos + Vector3.Transform(v - s.RestWorld(j), world[j].rot);
        // W1 is the share of the second joint: at 0 the vertex follows J0 alone, at 0.5 it lands
        // halfway between the two results.
        Vtx Skin(Vtx v) => v with { Pos = v.W1 > 0f ? Vector3.Lerp(Move(v.Pos, v.J0), Move(v.Pos, v.J1), v.W1) : Move(v.Pos, v.J0) };
        var m = new MeshBuilder();
        foreach (var t in rest.Tris) m.Tris.Add(t with { A = Skin(t.A), B = Skin(t.B), C = Skin(t.C) });
        return m;
    }

    // ---- the arms ----

    private static readonly Paint Sleeve = new(Rgb.Of(0.27f, 0.30f, 0.22f), Rgb.Of(0.23f, 0.26f, 0.19f), Rgb.Of(0.31f, 0.33f, 0.24f), Rgb.Of(0.22f, 0.2f, 0.15f));
    private static readonly Paint Glove = new(Rgb.Of(0.36f, 0.29f, 0.2f), Rgb.Of(0.33f, 0.27f, 0.18f));
    private static readonly Paint GloveDark = (Paint)Rgb.Of(0.22f, 0.18f, 0.13f);
    private static readonly Paint Skin = (Paint)Rgb.Of(0.78f, 0.60f, 0.47f);

    /// <summary>
    /// Modelled in the rest pose, hanging from the shoulders, because Posed and the joint weights
    /// expect it so. side is -1 for the left arm and 1 for the right and mirrors the parts that are
    /// not symmetrical.
    /// </summary>
    private static MeshBuilder Arms(Skeleton sk)
    {
        var m = new MeshBuilder();
        foreach (var (arm, fore, side) in new[] { (ArmL, ForearmL, -1f), (ArmR, ForearmR, 1f) })
        {
            Vector3 sh = sk.RestWorld(arm);
            // Weights the sleeve across the elbow, 0.32 below the shoulder: the argument of Smooth
            // is 0 at a depth of 0.28, 0.5 at the elbow and 1 at 0.36, so the sleeve bends over
            // 0.08 instead of at a sharp edge.
            Binding bind = p => (arm, fore, Smooth((sh.Y - p.Y - UpperArm + 0.04f) / 0.08f));
            // Heights of the rings below the shoulder, paired by index with the radii in r, so
            // both need the same length. Three rings sit at 0.28, 0.32 and 0.36, where the weights
            // change.
            float[] dy = [0.03f, -0.12f, -0.28f, -0.32f, -0.36f, -0.5f, -0.58f, -0.6f];
            float[] r = [0.058f, 0.06f, 0.05f, 0.048f, 0.047f, 0.04f, 0.041f, 0.046f];
            m.Tube(dy.Select(d => sh + new Vector3(0f, d, 0f)).ToArray(), r, 10, Sleeve, bind, capStart: true, capEnd: true);
            // Rolled cuff, a bit of wrist, then the glove.
            var onFore = MeshBuilder.Rigid(fore);
            var onHand = MeshBuilder.Rigid(arm == ArmL ? HandL : HandR);
            m.Tube([sh + new Vector3(0f, -0.56f, 0f), sh + new Vector3(0f, -0.6f, 0f)], [0.048f, 0.048f], 10, Sleeve.Tones[3], onFore);
            // Open at the lower end too, as the glove starts at 0.615 below the shoulder and the
            // wrist runs on to 0.625 inside it.
            m.Tube([sh + new Vector3(0f, -0.6f, 0f), sh + new Vector3(0f, -0.625f, 0f)], [0.033f, 0.034f], 8, Skin, onFore, capStart: false, capEnd: false);
            Vector3 hand = sh + new Vector3(0f, -UpperArm - Forearm, 0f);
            m.Tube([hand + new Vector3(0f, 0.035f, 0f), hand + new Vector3(0f, 0.01f, 0f)], [0.036f, 0.038f], 8, GloveDark, onHand);
            // Palm and fingers curled round the grip: a flattened rounded block, knuckles along the front.
            m.Blob(hand + new Vector3(0f, -0.03f, 0.006f), new(0.03f, 0.048f, 0.042f), 10, 6, Glove, onHand, round: 0.6f);
            m.Block(hand + new Vector3(0f, -0.055f, 0.03f), new(0.028f, 0.028f, 0.02f), Glove, onHand, axis: 0, bevel: 0.5f);
            m.Blob(hand + new Vector3(-side * 0.028f, -0.01f, 0.028f), new(0.014f, 0.032f, 0.014f), 6, 4, Glove, onHand, turn: Euler(35f, 0f, side * 20f));
            m.Block(hand + new Vector3(0f, -0.02f, -0.03f), new(0.022f, 0.03f, 0.006f), GloveDark, onHand, axis: 1, bevel: 0f);
        }
        return m;
    }

    // ---- motions ----

    /// <summary>Place the weapon and put the hands on it: right on the grip, left on the fore-grip (or at
    /// <paramref name="leftHand"/>, in the rig's space).</summary>
    private static void Hold(Pose p, Skeleton s, WeaponSpec w, Vector3 at, Quaternion turn, Vector3? leftHand = null)
    {
        p.SetOffset(Weapon, at);
        p.Set(Weapon, turn);
        // Offsets already in the pose are added, so a grip that a clip has shifted takes the hand
        // with it: the shotgun's pump does this through ForeGrip.
        Vector3 grip = at + Vector3.Transform(w.Grip + p.Offsets[Grip], turn);
        Vector3 fore = at + Vector3.Transform(w.ForeGrip + p.Offsets[ForeGrip], turn);
        // Hands turn with the weapon, so the gloves sit square on grip and fore-end. At rest a hand hangs
        // down (-y) with its knuckles forward (+z); the palm's middle is a little past the wrist joint.
        Quaternion wantR = Quaternion.Concatenate(RightHandOnGrip, turn), wantL = Quaternion.Concatenate(LeftHandOnFore, turn);
        // Reach is aimed at the wrist, not the palm, so the turned palm offset is taken off the
        // target first. It sets the arm and forearm rotations that the loop below reads, and has
        // to run before it.
        Reach(p, ArmR, ForearmR, ShoulderR, grip - Vector3.Transform(Palm, wantR), new Vector3(0.9f, -1f, -0.2f), UpperArm, Forearm);
        Reach(p, ArmL, ForearmL, ShoulderL, (leftHand ?? fore) - Vector3.Transform(Palm, wantL), new Vector3(-0.9f, -1f, 0f), UpperArm, Forearm);
        foreach (var (arm, fore2, hand, want) in new[] { (ArmL, ForearmL, HandL, wantL), (ArmR, ForearmR, HandR, wantR) })
        {
            // Concatenate applies its first argument first, so this is the forearm's turn followed
            // by the arm's. The hand's own rotation is the wanted one with that undone, which
            // leaves the glove square to the weapon however the arm bends.
            Quaternion forearmWorld = Quaternion.Concatenate(p.Rotations[fore2], p.Rotations[arm]);
            p.Set(hand, Quaternion.Normalize(Quaternion.Concatenate(want, Quaternion.Inverse(forearmWorld))));
        }
    }

    /// <summary>
    /// From the wrist joint to the middle of the palm, in the hand's frame at rest; it has to fit
    /// the glove modelled in Arms.
    /// </summary>
    private static readonly Vector3 Palm = new(0f, -0.035f, 0.006f);
    private static readonly Quaternion RightHandOnGrip = Euler(18f, 0f, 0f), LeftHandOnFore = Euler(-70f, 0f, -20f);

    /// <summary>
    /// Sideways one swing and up and down two swings per period. Both are zero at the start and
    /// end, so a clip as long as the period loops without a jump; at a quarter of it x is 0.002 and
    /// y is 0.
    /// </summary>
    private static Vector3 Breath(float t, float period) => new(MathF.Sin(t / period * MathF.PI * 2f) * 0.002f, MathF.Sin(t / period * MathF.PI * 4f) * 0.003f, 0f);

    /// <summary>The weapon's motions; the reload as long as its reload time in <paramref name="weapons"/> (null: the game's weapon file).</summary>
    public static IEnumerable<Clip> Clips(WeaponSpec w, Holdout.Game.WeaponDefinitions? weapons = null)
    {
        // An iterator: nothing here runs until the result is enumerated, and the reload time is
        // read before the first clip comes out, even for a caller that wants idle alone.
        float reload = WeaponFile.ReloadTime(w.Name, weapons);
        var s = BuildSkeleton(w);
        // The 3 s appear as clip length and as the period of the sway and both tilts; they must
        // stay equal for a smooth loop.
        yield return new Clip("idle", 3f, true, (t, p) =>
            Hold(p, s, w, Breath(t, 3f), Euler(MathF.Sin(t / 3f * MathF.PI * 2f) * 0.6f, 0f, MathF.Sin(t / 3f * MathF.PI * 2f) * 0.4f)));

        // k is the strength of the kick: it climbs from 0 to 1 in the first 0.02 s, then decays at
        // a rate of 18 per second, to about 0.17 at 0.12 s. The shift, the climb and the pistol's
        // slide all scale with it.
        yield return new Clip("fire", w.FireLength, false, (t, p) =>
        {
            // A sharp kick back and up, settling back to the hold.
            float k = t < 0.02f ? t / 0.02f : MathF.Exp(-(t - 0.02f) * 18f);
            if (w.Name == "Pistol") p.SetOffset(Action, new Vector3(0f, 0f, -0.025f * k));
            if (w.Name == "Shotgun" || w.Name == "SniperRifle")
            {
                // Work the action after the shot: the pump slides back and forth, the bolt comes back.
                float cycle = Bump(t, 0.25f, w.FireLength - 0.1f);
                // Set before Hold, which reads this offset, so the left hand rides along with the
                // pump. The sniper rifle's bolt moves without the hands.
                if (w.Name == "Shotgun") p.SetOffset(ForeGrip, new Vector3(0f, 0f, -0.09f * cycle));
                else p.SetOffset(Action, new Vector3(0.01f * cycle, 0f, -0.07f * cycle));
            }
            Hold(p, s, w, new Vector3(0f, 0.004f * k, -w.Kick * k), Euler(-w.Climb * k, 0f, 0f));
        });

        yield return new Clip("reload", reload, false, (t, p) => Reload(t, p, s, w, reload));

        yield return new Clip("draw", 0.5f, false, (t, p) =>
        {
            // u runs from 1, low and tilted, to 0, the normal hold. The holster clip uses the same
            // end pose with u rising, so change the vectors in both.
            float u = 1f - Smooth(t / 0.5f);
            Hold(p, s, w, new Vector3(0.04f * u, -0.28f * u, -0.08f * u), Euler(45f * u, -10f * u, 20f * u));
        });
        yield return new Clip("holster", 0.4f, false, (t, p) =>
        {
            float u = Smooth(t / 0.4f);
            Hold(p, s, w, new Vector3(0.04f * u, -0.28f * u, -0.08f * u), Euler(45f * u, -10f * u, 20f * u));
        });
    }

    /// <summary>Tilt the weapon, take the magazine out with the left hand, bring a fresh one up and seat it;
    /// for the shotgun, thumb one shell into the loading port.</summary>
    private static void Reload(float t, Pose p, Skeleton s, WeaponSpec w, float len)
    {
        // Rises over the first 15% of the clip and falls between 82% and 98%: with len = 2 s, up
        // until 0.3 s and down from 1.64 s to 1.96 s.
        float tilt = Smooth(t / (len * 0.15f)) * (1f - Smooth((t - len * 0.82f) / (len * 0.16f)));
        var at = new Vector3(-0.03f * tilt, -0.03f * tilt, -0.02f * tilt);
        var turn = Euler(-12f * tilt, 8f * tilt, -26f * tilt);
        Vector3 mag = at + Vector3.Transform(w.Magazine, turn);
        Vector3 fore = at + Vector3.Transform(w.ForeGrip, turn);
        Vector3 away = mag + new Vector3(-0.12f, -0.32f, -0.05f);
        (float at, Vector3 where)[] keys = w.DetachableMag
            ? [(0f, fore), (0.2f, mag), (0.42f, away), (0.55f, away), (0.72f, mag + new Vector3(0f, -0.04f, 0f)), (0.8f, mag), (0.95f, fore), (1f, fore)]
            : [(0f, fore), (0.25f, away * 0.5f + mag * 0.5f), (0.5f, mag + new Vector3(0f, -0.03f, 0f)), (0.65f, mag), (0.9f, fore), (1f, fore)];
        Vector3 hand = fore;
        float u = t / len;
        // The keys must ascend from 0 to 1, as each neighbouring pair is one stretch. At u = 0.31
        // with a detachable magazine the stretch from 0.2 to 0.42 is half done, so the hand is on
        // its way down.
        for (int i = 0; i < keys.Length - 1; i++)
            if (u >= keys[i].at && u <= keys[i + 1].at)
                hand = Vector3.Lerp(keys[i].where, keys[i + 1].where, Smooth((u - keys[i].at) / (keys[i + 1].at - keys[i].at)));
        // While the hand holds the magazine, its joint is shifted by the hand's position in the
        // weapon's frame minus its rest place. At 0.2 and 0.8 the hand is at the magazine, so the
        // shift starts and ends at zero. Other weapons leave the joint where it is.
        if (w.DetachableMag && u > 0.2f && u < 0.8f)
            p.SetOffset(Magazine, Vector3.Transform(hand - at, Quaternion.Inverse(turn)) - w.Magazine);
        Hold(p, s, w, at, turn, hand);
    }

    // ---- the weapons ----

    private static readonly Paint Gunmetal = new(Rgb.Of(0.24f, 0.245f, 0.26f), Rgb.Of(0.21f, 0.215f, 0.23f));
    private static readonly Paint Polymer = new(Rgb.Of(0.14f, 0.14f, 0.15f), Rgb.Of(0.12f, 0.12f, 0.13f));
    private static readonly Paint Tan = new(Rgb.Of(0.52f, 0.45f, 0.33f), Rgb.Of(0.48f, 0.41f, 0.3f));
    private static readonly Paint Olive = new(Rgb.Of(0.29f, 0.31f, 0.22f), Rgb.Of(0.26f, 0.28f, 0.2f));
    private static readonly Paint Wood = new(Rgb.Of(0.40f, 0.23f, 0.11f), Rgb.Of(0.36f, 0.2f, 0.1f), Rgb.Of(0.43f, 0.26f, 0.13f));
    private static readonly Paint Steel = new(Rgb.Of(0.42f, 0.43f, 0.45f), Rgb.Of(0.38f, 0.39f, 0.41f));
    private static readonly Paint Brass = (Paint)Rgb.Of(0.7f, 0.55f, 0.2f);
    private static readonly Paint Glass = (Paint)Rgb.Of(0.2f, 0.35f, 0.5f);
    private static readonly Paint Orange = (Paint)Rgb.Of(0.9f, 0.5f, 0.1f);
    private static readonly Paint Red = (Paint)Rgb.Of(1f, 0.15f, 0.05f);

    /// <summary>The catalogue's weapons in slot order (their asset names).</summary>
    public static readonly WeaponSpec[] Weapons =
    [
        new WeaponSpec
        {
            // About 0.2 m long: slide over a polymer frame, raked grip.
            Name = "Pistol", Muzzle = new(0f, 0.028f, 0.125f), Grip = new(0f, -0.055f, -0.05f), ForeGrip = new(-0.012f, -0.065f, -0.005f),
            Magazine = new(0f, -0.06f, -0.048f), Eject = new(0.017f, 0.035f, 0.03f), Action = Vector3.Zero, Kick = 0.03f, Climb = 8f,
            Shapes = g =>
            {
                // The parts bound to Action make up the slide: the fire motion shifts that joint,
                // so they run back over the frame. The sights are bound to it as well and go
                // along.
                g.Box(new(0f, 0.028f, 0.02f), new(0.03f, 0.034f, 0.2f), Gunmetal, joint: Action);
                g.Box(new(0f, 0.045f, -0.045f), new(0.026f, 0.004f, 0.05f), Steel, bevel: 0f, joint: Action);
                g.Box(new(0f, 0.002f, 0.01f), new(0.028f, 0.02f, 0.17f), Polymer);
                g.Box(new(0f, -0.05f, -0.045f), new(0.03f, 0.1f, 0.048f), Polymer, rot: new(-14f, 0f, 0f), axis: 1);
                // Only the base plate is modelled for the magazine; it is what the reload carries
                // away.
                g.Box(new(0f, -0.106f, -0.058f), new(0.026f, 0.012f, 0.04f), Gunmetal, rot: new(-14f, 0f, 0f), joint: Magazine);
                g.Box(new(0f, -0.02f, 0.012f), new(0.008f, 0.006f, 0.05f), Polymer, bevel: 0f);
                g.Box(new(0f, -0.012f, 0.04f), new(0.008f, 0.022f, 0.006f), Polymer, bevel: 0f);
                g.Box(new(0f, 0.049f, -0.07f), new(0.022f, 0.008f, 0.008f), Polymer, bevel: 0f, joint: Action);
                g.Box(new(0f, 0.049f, 0.105f), new(0.005f, 0.009f, 0.007f), Orange, bevel: 0f, joint: Action);
                g.Cyl(new(0f, 0.028f, 0.122f), 0.014f, 0.008f, Steel, 8);
            },
        },
        new WeaponSpec
        {
            // Compact, suppressed, folding wire stock, straight magazine.
            Name = "SMG", Muzzle = new(0f, 0.02f, 0.37f), Grip = new(0f, -0.05f, -0.045f), ForeGrip = new(0f, -0.045f, 0.16f),
            Magazine = new(0f, -0.075f, 0.07f), Eject = new(0.024f, 0.025f, 0.06f), Action = new(0f, 0.03f, 0.02f), Kick = 0.02f, Climb = 2f,
            Shapes = g =>
            {
                g.Box(new(0f, 0.012f, 0.04f), new(0.044f, 0.06f, 0.26f), Polymer);
                g.Box(new(0f, 0.046f, 0.04f), new(0.022f, 0.01f, 0.2f), Gunmetal, bevel: 0f);
                g.Cyl(new(0f, 0.02f, 0.21f), 0.02f, 0.1f, Gunmetal, 8);
                g.Cyl(new(0f, 0.02f, 0.30f), 0.034f, 0.12f, Polymer, 12);
                // Centred on the Magazine point, so the left hand meets it in the reload.
                g.Box(new(0f, -0.075f, 0.07f), new(0.026f, 0.13f, 0.038f), Gunmetal, rot: new(8f, 0f, 0f), axis: 1, joint: Magazine);
                g.Box(new(0f, -0.05f, -0.04f), new(0.03f, 0.09f, 0.04f), Polymer, rot: new(-12f, 0f, 0f), axis: 1);
                g.Box(new(0f, -0.028f, 0.11f), new(0.034f, 0.03f, 0.05f), Polymer);
                g.Rod(new(0.015f, 0.02f, -0.04f), new(0.015f, -0.005f, -0.23f), 0.008f, Gunmetal);
                g.Rod(new(-0.015f, 0.02f, -0.04f), new(-0.015f, -0.005f, -0.23f), 0.008f, Gunmetal);
                g.Box(new(0f, -0.01f, -0.235f), new(0.04f, 0.06f, 0.012f), Polymer);
                // 0.051 is the top of the rail above: centre 0.046 plus half of 0.01.
                RedDot(g, 0.051f, 0f);
            },
        },
        new WeaponSpec
        {
            // Long barrel over the tube magazine, a wooden pump and stock.
            Name = "Shotgun", Muzzle = new(0f, 0.022f, 0.62f), Grip = new(0f, -0.055f, -0.06f), ForeGrip = new(0f, -0.035f, 0.27f),
            Magazine = new(0f, -0.035f, 0.06f), Eject = new(0.024f, 0.01f, 0.04f), Action = Vector3.Zero, DetachableMag = false,
            FireLength = 0.75f, Kick = 0.07f, Climb = 9f,
            Shapes = g =>
            {
                g.Box(new(0f, 0f, 0.02f), new(0.046f, 0.07f, 0.2f), Gunmetal);
                g.Cyl(new(0f, 0.022f, 0.36f), 0.026f, 0.5f, Gunmetal, 10);
                g.Cyl(new(0f, -0.012f, 0.32f), 0.026f, 0.42f, Steel, 10);
                // Bound to ForeGrip, the joint that the fire motion slides back and forth.
                g.Box(new(0f, -0.014f, 0.27f), new(0.05f, 0.045f, 0.15f), Wood, joint: ForeGrip);
                g.Box(new(0f, -0.05f, -0.19f), new(0.042f, 0.08f, 0.24f), Wood, rot: new(-8f, 0f, 0f), taper: 1.25f);
                g.Box(new(0f, -0.055f, -0.06f), new(0.032f, 0.08f, 0.05f), Wood, rot: new(-22f, 0f, 0f), axis: 1);
                g.Box(new(0f, -0.066f, -0.315f), new(0.046f, 0.11f, 0.02f), Polymer, rot: new(-8f, 0f, 0f));
                g.Box(new(0f, 0.04f, 0.6f), new(0.006f, 0.006f, 0.006f), Steel, bevel: 0f);
                // Lies at the Magazine point, where the left hand goes in the reload. No part is
                // tied to the Magazine joint, as DetachableMag is false and the joint is not
                // shifted.
                g.Box(new(0f, -0.036f, 0.06f), new(0.02f, 0.004f, 0.06f), Brass, bevel: 0f);
            },
        },
        new WeaponSpec
        {
            // Tan carbine: railed handguard, curved magazine, red dot, adjustable stock.
            Name = "AssaultRifle", Muzzle = new(0f, 0.015f, 0.56f), Grip = new(0f, -0.07f, -0.06f), ForeGrip = new(0f, -0.02f, 0.25f),
            Magazine = new(0f, -0.1f, 0.05f), Eject = new(0.026f, 0.02f, 0.04f), Action = new(0f, 0.03f, -0.06f), Kick = 0.03f, Climb = 3f,
            Shapes = g =>
            {
                g.Box(new(0f, 0.015f, 0.02f), new(0.048f, 0.05f, 0.26f), Tan);
                g.Box(new(0f, -0.025f, 0f), new(0.044f, 0.04f, 0.18f), Tan);
                g.Box(new(0f, 0.045f, 0.06f), new(0.024f, 0.012f, 0.4f), Polymer, bevel: 0f);
                g.Box(new(0f, 0.012f, 0.26f), new(0.054f, 0.056f, 0.24f), Tan, bevel: 0.45f);
                g.Cyl(new(0f, 0.015f, 0.44f), 0.018f, 0.16f, Gunmetal, 8);
                g.Cyl(new(0f, 0.015f, 0.53f), 0.026f, 0.05f, Polymer, 8);
                g.Box(new(0f, -0.1f, 0.05f), new(0.03f, 0.13f, 0.07f), Polymer, rot: new(14f, 0f, 0f), axis: 1, joint: Magazine, taper: 1.1f);
                g.Box(new(0f, -0.07f, -0.06f), new(0.03f, 0.09f, 0.04f), Polymer, rot: new(-18f, 0f, 0f), axis: 1);
                g.Box(new(0f, -0.01f, -0.22f), new(0.04f, 0.07f, 0.2f), Polymer, taper: 1.2f);
                g.Box(new(0f, 0.02f, -0.17f), new(0.02f, 0.02f, 0.12f), Gunmetal, bevel: 0f);
                RedDot(g, 0.051f, 0.01f);
            },
        },
        new WeaponSpec
        {
            // Bolt action with a long scope, muzzle brake and a camo chassis.
            Name = "SniperRifle", Muzzle = new(0f, 0.005f, 0.86f), Grip = new(0f, -0.07f, -0.07f), ForeGrip = new(0f, -0.05f, 0.24f),
            Magazine = new(0f, -0.07f, 0.06f), Eject = new(0.025f, 0.01f, 0.02f), Action = new(0.04f, 0f, -0.03f),
            FireLength = 1.3f, Kick = 0.08f, Climb = 10f,
            Shapes = g =>
            {
                g.Box(new(0f, 0f, 0.03f), new(0.046f, 0.055f, 0.24f), Olive);
                g.Box(new(0f, -0.03f, 0.2f), new(0.05f, 0.05f, 0.32f), Olive, taper: 0.85f);
                g.Cyl(new(0f, 0.005f, 0.55f), 0.02f, 0.5f, Gunmetal, 8, endDiameter: 0.017f);
                g.Cyl(new(0f, 0.005f, 0.82f), 0.032f, 0.06f, Polymer, 8);
                g.Cyl(new(0f, 0.082f, 0.05f), 0.036f, 0.3f, Polymer, 12);
                g.Cyl(new(0f, 0.082f, 0.2f), 0.05f, 0.07f, Polymer, 12, endDiameter: 0.054f);
                g.Cyl(new(0f, 0.082f, -0.1f), 0.044f, 0.06f, Polymer, 12);
                g.Cyl(new(0f, 0.082f, 0.237f), 0.046f, 0.004f, Glass, 12);
                g.Box(new(0f, 0.112f, 0.05f), new(0.022f, 0.022f, 0.022f), Polymer, axis: 1);
                g.Box(new(0.03f, 0.082f, 0.05f), new(0.022f, 0.022f, 0.022f), Polymer, axis: 0);
                g.Box(new(0f, 0.045f, 0.05f), new(0.02f, 0.03f, 0.14f), Gunmetal, bevel: 0f);
                // Handle and knob share the Action joint, so the fire motion pulls both back as
                // one bolt.
                g.Box(new(0.04f, 0f, -0.03f), new(0.04f, 0.012f, 0.012f), Steel, axis: 0, joint: Action);
                g.Ball(new(0.065f, -0.008f, -0.03f), 0.022f, Polymer, joint: Action);
                g.Box(new(0f, -0.07f, 0.06f), new(0.032f, 0.06f, 0.08f), Polymer, joint: Magazine);
                g.Box(new(0f, -0.07f, -0.07f), new(0.032f, 0.09f, 0.045f), Olive, rot: new(-18f, 0f, 0f), axis: 1);
                g.Box(new(0f, -0.03f, -0.25f), new(0.045f, 0.09f, 0.26f), Olive, taper: 1.15f);
                g.Box(new(0f, 0.03f, -0.22f), new(0.04f, 0.02f, 0.14f), Polymer);
                g.Box(new(0f, -0.03f, -0.385f), new(0.05f, 0.11f, 0.02f), Polymer);
            },
        },
        new WeaponSpec
        {
            // Belt-fed: ammo box, heat shield, carry handle and a folded bipod.
            Name = "LMG", Muzzle = new(0f, 0.015f, 0.68f), Grip = new(0f, -0.07f, -0.09f), ForeGrip = new(0f, -0.015f, 0.24f),
            Magazine = new(-0.01f, -0.1f, 0.06f), Eject = new(0.036f, 0.0f, 0.02f), Action = new(0f, 0.055f, 0.02f), Kick = 0.03f, Climb = 2.5f,
            Shapes = g =>
            {
                g.Box(new(0f, 0.005f, 0.03f), new(0.07f, 0.085f, 0.3f), Gunmetal);
                // Bound to Action, but the fire motion moves that joint only for the pistol and
                // the sniper rifle, so here the cover just follows the weapon.
                g.Box(new(0f, 0.055f, 0.02f), new(0.066f, 0.018f, 0.2f), Polymer, joint: Action);
                g.Cyl(new(0f, 0.015f, 0.36f), 0.05f, 0.36f, Steel, 10);
                g.Cyl(new(0f, 0.015f, 0.6f), 0.024f, 0.14f, Gunmetal, 8);
                g.Box(new(0f, 0.095f, 0.25f), new(0.016f, 0.014f, 0.12f), Polymer);
                g.Box(new(0f, 0.07f, 0.2f), new(0.012f, 0.05f, 0.014f), Polymer, bevel: 0f);
                g.Box(new(0f, 0.07f, 0.3f), new(0.012f, 0.05f, 0.014f), Polymer, bevel: 0f);
                // DetachableMag keeps its default of true here, so the reload carries the box and
                // the brass piece off together; both are bound to Magazine.
                g.Box(new(-0.01f, -0.1f, 0.06f), new(0.12f, 0.12f, 0.13f), Olive, joint: Magazine, bevel: 0.2f);
                g.Box(new(0.035f, -0.02f, 0.06f), new(0.03f, 0.04f, 0.06f), Brass, bevel: 0f, joint: Magazine);
                g.Box(new(0f, -0.07f, -0.09f), new(0.034f, 0.09f, 0.045f), Polymer, rot: new(-18f, 0f, 0f), axis: 1);
                g.Box(new(0f, -0.015f, -0.25f), new(0.05f, 0.085f, 0.22f), Polymer, taper: 1.15f);
                g.Rod(new(-0.012f, -0.01f, 0.5f), new(-0.03f, -0.03f, 0.3f), 0.012f, Gunmetal);
                g.Rod(new(0.012f, -0.01f, 0.5f), new(0.03f, -0.03f, 0.3f), 0.012f, Gunmetal);
                g.Box(new(0f, -0.005f, 0.52f), new(0.04f, 0.02f, 0.03f), Gunmetal, bevel: 0f);
                g.Box(new(0f, 0.075f, -0.08f), new(0.03f, 0.022f, 0.01f), Polymer, bevel: 0f);
                g.Box(new(0f, 0.05f, 0.54f), new(0.006f, 0.05f, 0.008f), Polymer, bevel: 0f);
            },
        },
        new WeaponSpec
        {
            // Heavy rifle in steel and wood: long straight magazine, magnified sight.
            Name = "BattleRifle", Muzzle = new(0f, 0.012f, 0.68f), Grip = new(0f, -0.06f, -0.07f), ForeGrip = new(0f, -0.03f, 0.3f),
            Magazine = new(0f, -0.085f, 0.08f), Eject = new(0.027f, 0.02f, 0.04f), Action = new(0f, 0.03f, 0.02f), Kick = 0.04f, Climb = 4f,
            Shapes = g =>
            {
                g.Box(new(0f, 0.012f, 0.02f), new(0.05f, 0.062f, 0.3f), Gunmetal);
                g.Box(new(0f, 0.048f, 0.02f), new(0.024f, 0.012f, 0.2f), Polymer, bevel: 0f);
                g.Box(new(0f, 0.008f, 0.3f), new(0.052f, 0.05f, 0.26f), Wood, bevel: 0.45f);
                g.Cyl(new(0f, 0.012f, 0.52f), 0.02f, 0.24f, Gunmetal, 8);
                g.Cyl(new(0f, 0.012f, 0.65f), 0.03f, 0.05f, Polymer, 8);
                g.Box(new(0f, 0.05f, 0.44f), new(0.006f, 0.05f, 0.01f), Gunmetal, bevel: 0f);
                g.Box(new(0f, -0.085f, 0.08f), new(0.034f, 0.11f, 0.075f), Gunmetal, rot: new(10f, 0f, 0f), axis: 1, joint: Magazine);
                g.Box(new(0f, -0.06f, -0.07f), new(0.032f, 0.09f, 0.045f), Wood, rot: new(-18f, 0f, 0f), axis: 1);
                g.Box(new(0f, -0.02f, -0.25f), new(0.045f, 0.085f, 0.24f), Wood, rot: new(-4f, 0f, 0f), taper: 1.2f);
                // Bridges rail and sight: it spans 0.053 to 0.063, the rail ends at 0.054 and the
                // tube starts at 0.058.
                g.Box(new(0f, 0.058f, 0.02f), new(0.02f, 0.01f, 0.08f), Polymer, bevel: 0f);
                g.Cyl(new(0f, 0.075f, 0.02f), 0.034f, 0.12f, Polymer, 12);
                g.Cyl(new(0f, 0.075f, 0.085f), 0.04f, 0.02f, Polymer, 12);
                g.Cyl(new(0f, 0.075f, -0.042f), 0.028f, 0.003f, Glass, 12);
            },
        },
    ];

    /// <summary>An open red-dot sight on the rail.</summary>
    private static void RedDot(Parts g, float baseY, float z)
    {
        g.Box(new(0f, baseY + 0.003f, z), new(0.028f, 0.008f, 0.05f), Polymer, bevel: 0f);
        // Height of the sight line, shared by the frame and the dot; the two sides and the top bar
        // are placed around it.
        float mid = baseY + 0.023f;
        g.Box(new(-0.0135f, mid, z + 0.01f), new(0.004f, 0.03f, 0.03f), Polymer, bevel: 0f);
        g.Box(new(0.0135f, mid, z + 0.01f), new(0.004f, 0.03f, 0.03f), Polymer, bevel: 0f);
        g.Box(new(0f, mid + 0.016f, z + 0.01f), new(0.031f, 0.004f, 0.03f), Polymer, bevel: 0f);
        // In the middle of the open frame and just past its front edge at z + 0.025, so it shows
        // through from behind.
        g.Box(new(0f, mid, z + 0.026f), new(0.003f, 0.003f, 0.001f), Red, bevel: 0f);
    }
}
