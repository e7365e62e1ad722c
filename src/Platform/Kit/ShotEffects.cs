/*
 * Draws short-lived shot feedback from object pools that fill on demand and then recycle. The
 * static Tracer and Impact calls go through Instance, which creates the component if there is no
 * live one, and on to the Add methods. Those get an Item from Take, which activates it and stamps
 * its birth time, and then set its look, place and lifetime. Update later fades, moves or shrinks
 * active items by age and deactivates them at the end of their life. Items stay in their lists
 * after that, so whoever takes one must overwrite whatever its previous use left behind.
 */
using System.Numerics;
using Holdout.Engine;

namespace Holdout.Kit;

/// <summary>Tracers, bullet holes and sparks of the scene's shots. Every effect comes from a fixed
/// pool under one scene object, so a long fight never grows the scene: the oldest effect is
/// reused when a pool is full.</summary>
public sealed class ShotEffects : Component
{
    public const int TracerPool = 24, MarkPool = 64, SparkPool = 48;
    /// <summary>Seconds a tracer takes to fade.</summary>
    public float tracerLife = 0.07f;
    /// <summary>Seconds a bullet hole stays.</summary>
    public float markLife = 12f;
    /// <summary>
    /// Base lifetime of a spark in seconds; AddSparks scales it by 0.6 to 1.2 per spark, so 0.28
    /// gives about 0.17 to 0.34.
    /// </summary>
    public float sparkLife = 0.28f;
    /// <summary>Sound of a bullet striking a surface, played at the point; none: silent.</summary>
    public static AudioClip? impactSound;
    public const int SoundPool = 6;
    private readonly List<AudioSource> _sounds = new();
    private int _nextSound;

    /// <summary>
    /// One pooled object with its timing. Tracers carry a line and no mesh, marks and sparks a mesh
    /// and no line, hence the null-forgiving uses elsewhere.
    /// </summary>
    private sealed class Item
    {
        public GameObject go = null!;
        public float born, life;
        public Vector3 velocity;
        public LineRenderer? line;
        public MeshRenderer? mesh;
        public Color baseColor;
    }

    private readonly List<Item> _tracers = new(), _marks = new(), _sparks = new();
    /// <summary>
    /// Ring positions, used only once the matching pool is full; each then points at the item taken
    /// longest ago.
    /// </summary>
    private int _nextTracer, _nextMark, _nextSpark;

    private static ShotEffects? _instance;

    /// <summary>The scene's effects object, made on first use.</summary>
    public static ShotEffects Instance
    {
        get
        {
            // A destroyed component can still be referenced here, so the alive check is needed
            // besides the null check.
            if (_instance == null || !_instance.IsAlive)
            {
                var go = new GameObject("Shot Effects");
                _instance = go.AddComponent<ShotEffects>();
            }
            return _instance;
        }
    }

    /// <summary>Live effects (for checks that the pools stay bounded).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var l in new[] { _tracers, _marks, _sparks }) foreach (var i in l) if (i.go.ActiveSelf) n++;
            return n;
        }
    }

    /// <summary>
    /// Counts inactive objects and sound sources too, unlike ActiveCount; the ceiling is 24 + 64 +
    /// 48 + 6 = 142.
    /// </summary>
    public int PooledObjectCount => _tracers.Count + _marks.Count + _sparks.Count + _sounds.Count;

    protected override void OnDestroy()
    {
        // Only the current instance clears the field, so a late destroy of an older one cannot
        // drop its replacement.
        if (_instance == this) _instance = null;
    }

    /// <summary>The world point that shows on screen where a view-model point shows: view models
    /// are drawn with their own field of view, so a tracer leaving the muzzle must start here.</summary>
    public static Vector3 ViewModelToWorld(Vector3 viewModelPoint)
    {
        var cam = Camera.Main;
        if (cam == null || !cam.DrawViewModels) return viewModelPoint;
        var t = cam.Transform;
        var local = t.InverseTransformPoint(viewModelPoint);
        float vm = MathF.Tan(Mathf.Clamp(cam.ViewModelFieldOfView, 1f, 170f) * 0.5f * Mathf.Deg2Rad);
        float world = MathF.Tan(Mathf.Clamp(cam.FieldOfView, 1f, 170f) * 0.5f * Mathf.Deg2Rad);
        // Screen offset is proportional to X / (Z * tan(fov / 2)), so scaling X and Y by the ratio
        // of tangents keeps the screen position at unchanged depth. With a world view of 90
        // degrees and a view-model view of 60, k is 1 / 0.577 = 1.73.
        float k = world / vm;
        return t.TransformPoint(new Vector3(local.X * k, local.Y * k, local.Z));
    }

    /// <summary>
    /// The start is used as a world point without conversion, so a view-model muzzle must go
    /// through ViewModelToWorld first.
    /// </summary>
    public static void Tracer(Vector3 from, Vector3 to, Color color) => Instance.AddTracer(from, to, color);
    /// <summary>A bullet strikes a surface: a hole that stays a while, sparks and a sound. On a character
    /// (<paramref name="onCharacter"/>) there is no hole, which would hang in the air once it moves,
    /// and the puff is dark red.</summary>
    public static void Impact(Vector3 point, Vector3 normal, GameObject? surface, bool onCharacter = false, Color? puff = null) =>
        Instance.AddImpact(point, normal, surface, onCharacter, puff ?? PuffColor);

    /// <summary>
    /// Each pool needs its own index and a constant cap. With a cap of 24, calls 1 to 24 create
    /// objects, call 25 reuses slot 0 and call 26 slot 1, even if that item is still showing.
    /// </summary>
    private Item Take(List<Item> pool, ref int next, int cap, Func<GameObject> make)
    {
        Item item;
        if (pool.Count < cap)
        {
            item = new Item { go = make() };
            item.go.Transform.SetParent(Transform, false);
            item.line = item.go.GetComponent<LineRenderer>();
            item.mesh = item.go.GetComponent<MeshRenderer>();
            pool.Add(item);
        }
        else
        {
            item = pool[next];
            next = (next + 1) % cap;
        }
        item.go.SetActive(true);
        item.born = Time.GameTime;
        return item;
    }

    private void AddTracer(Vector3 from, Vector3 to, Color color)
    {
        var t = Take(_tracers, ref _nextTracer, TracerPool, () =>
        {
            var go = new GameObject("Tracer");
            go.AddComponent<LineRenderer>();
            return go;
        });
        // Start a little way out so the line does not cover the view model.
        Vector3 d = to - from;
        float len = d.Length();
        // The length test also guards the division: a zero-length shot keeps its start point
        // instead of producing NaN.
        Vector3 start = len > 1.5f ? from + d / len * 0.6f : from;
        t.line!.From = start;
        t.line.To = to;
        t.line.Width = 0.018f;
        t.baseColor = color;
        t.line.Color = color;
        t.life = tracerLife;
    }

    private static readonly Color SparkColor = new(1f, 0.8f, 0.35f), SparkGlow = new(1f, 0.7f, 0.25f);
    private static readonly Color PuffColor = new(0.45f, 0.04f, 0.03f);

    private void AddImpact(Vector3 point, Vector3 normal, GameObject? surface, bool onCharacter, Color puff)
    {
        // Normalizing a zero vector would give NaN positions, so a missing normal counts as
        // straight up.
        if (normal.LengthSquared() < 1e-6f) normal = Vec3.Up;
        normal = Vector3.Normalize(normal);
        if (!onCharacter) AddMark(point, normal);
        AddSparks(point, normal, onCharacter, puff);
    }

    private void AddMark(Vector3 point, Vector3 normal)
    {
        var m = Take(_marks, ref _nextMark, MarkPool, () =>
        {
            var go = new GameObject("Bullet Hole");
            var r = go.AddComponent<MeshRenderer>();
            r.Shape = MeshShape.Box;
            r.Size = new Vector3(0.07f, 0.07f, 0.004f);
            r.CastShadow = false;
            r.Material = new Material(new Color(0.06f, 0.05f, 0.05f, 0.9f));
            return go;
        });
        m.go.Transform.Position = point + normal * 0.004f;
        // The box's thin Z axis follows the normal. On floors and ceilings the normal is nearly
        // parallel to Up, which could not fix the roll, so Forward serves as the reference. A
        // square repeats every 90 degrees, so that range covers every distinct roll.
        m.go.Transform.Rotation = Quat.LookRotation(normal, MathF.Abs(normal.Y) > 0.95f ? Vec3.Forward : Vec3.Up) * Quat.Euler(0f, 0f, Rand.Range(0f, 90f));
        float s = Rand.Range(0.8f, 1.25f);
        m.go.Transform.LocalScale = new Vector3(s, s, 1f);
        m.life = markLife;
    }

    private void AddSparks(Vector3 point, Vector3 normal, bool onCharacter, Color puff)
    {
        // Character hits are silent here as well as leaving no hole. Sources have no lifetime, so
        // they rotate through their own ring instead of Take.
        if (impactSound != null && !onCharacter)
        {
            AudioSource src;
            if (_sounds.Count < SoundPool)
            {
                var go = new GameObject("Impact Sound");
                go.Transform.SetParent(Transform, false);
                src = go.AddComponent<AudioSource>();
                src.PlayOnAwake = false;
                src.SpatialBlend = 1f;
                src.MaxDistance = 60f;
                src.RolloffMode = AudioRolloffMode.Linear;
                _sounds.Add(src);
            }
            else { src = _sounds[_nextSound]; _nextSound = (_nextSound + 1) % SoundPool; }
            src.Transform.Position = point;
            src.PlayOneShot(impactSound, 0.55f);
        }

        int sparks = 3 + Rand.Range(0, 3);
        for (int i = 0; i < sparks; i++)
        {
            var sp = Take(_sparks, ref _nextSpark, SparkPool, () =>
            {
                var go = new GameObject("Spark");
                var r = go.AddComponent<MeshRenderer>();
                r.Shape = MeshShape.Box;
                r.Size = new Vector3(0.02f, 0.02f, 0.02f);
                r.CastShadow = false;
                r.Material = new Material(SparkColor) { Emission = SparkGlow, Unlit = true };
                return go;
            });
            var mat = sp.mesh!.Material;
            // A recycled spark may last have been the other kind, so colour, emission and lighting
            // are all set again; each spark has its own material, so others keep theirs.
            mat.Color = onCharacter ? puff : SparkColor;
            mat.Emission = onCharacter ? Color.Black : SparkGlow;
            mat.Unlit = !onCharacter;
            sp.go.Transform.Position = point + normal * 0.02f;
            // Update shrank the previous use, so full size must be restored.
            sp.go.Transform.LocalScale = Vector3.One;
            sp.velocity = (normal * Rand.Range(1.5f, 3.5f) + Rand.InsideUnitSphere * 2.2f);
            sp.life = sparkLife * Rand.Range(0.6f, 1.2f);
        }
    }

    protected override void Update()
    {
        float now = Time.GameTime, dt = Time.DeltaTime;
        foreach (var t in _tracers)
        {
            if (!t.go.ActiveSelf) continue;
            float age = now - t.born;
            // Expiry is tested before the division, which keeps the factor above 0 and means a
            // zero lifetime never divides.
            if (age >= t.life) { t.go.SetActive(false); continue; }
            float k = 1f - age / t.life;
            // Fading starts from the stored colour, since scaling the current one would compound
            // each frame. At 0.035 s of 0.07 s, alpha is half the original.
            t.line!.Color = new Color(t.baseColor.R, t.baseColor.G, t.baseColor.B, t.baseColor.A * k);
        }
        foreach (var m in _marks)
            if (m.go.ActiveSelf && now - m.born >= m.life) m.go.SetActive(false);
        foreach (var s in _sparks)
        {
            if (!s.go.ActiveSelf) continue;
            float age = now - s.born;
            if (age >= s.life) { s.go.SetActive(false); continue; }
            s.velocity += new Vector3(0f, -9.8f, 0f) * dt;
            s.go.Transform.Position += s.velocity * dt;
            float k = 1f - age / s.life;
            s.go.Transform.LocalScale = new Vector3(k, k, k);
        }
    }
}
