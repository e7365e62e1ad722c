namespace Holdout.Kit;

/// <summary>How one kind of surface answers a bullet: the hole it keeps and the puff it throws.</summary>
public sealed class SurfaceLook
{
    /// <summary>Picture of the hole; size 0: no hole (flesh).</summary>
    public EffectSprite hole = EffectSprite.Hole;
    public float holeSize = 0.08f;
    public Color holeColor = new(0.1f, 0.09f, 0.08f, 0.95f);
    /// <summary>Dust, chips or blood thrown out along the normal.</summary>
    public int puffs = 3;
    public float puffSize = 0.09f, puffGrowth = 0.35f, puffLife = 0.6f, puffSpeed = 0.9f;
    public Color puffColor = new(0.6f, 0.58f, 0.55f, 0.55f);
    public EffectSprite puffSprite = EffectSprite.Puff;
    /// <summary>Glowing sparks (metal).</summary>
    public int sparks;
    public Color sparkColor = new(1f, 0.78f, 0.4f, 1f);
}

/// <summary>Tracers, bullet holes, impact puffs and sparks, muzzle smoke and spent casings of the scene's
/// shots. Every kind has its own fixed pool under one scene object, so a long fight never grows the scene
/// and allocates nothing once the pools are full: the oldest effect of a full pool is reused. Holes and
/// puffs are written each frame into the object's <see cref="EffectLayer"/>, which the window draws as
/// a few merged batches.</summary>
public sealed class ShotEffects : Component
{
    // ---- designer values (the one place they are set) ----
    public int tracerCap = 24, decalCap = 96, puffCap = 96, sparkCap = 64, smokeCap = 48, casingCap = 32;
    public const int SoundPool = 6;
    /// <summary>Seconds a tracer takes to fade.</summary>
    public float tracerLife = 0.07f;
    /// <summary>Seconds a bullet hole stays, the last <see cref="decalFade"/> of them fading out.</summary>
    public float decalLife = 20f, decalFade = 4f;
    /// <summary>Holes are pulled this far off the surface (metres) on top of the window's depth bias.</summary>
    public float decalLift = 0.004f;
    public float sparkLife = 0.22f, sparkSize = 0.035f, sparkSpeed = 4f;
    /// <summary>Muzzle smoke: puffs per shot, start size, growth per second, life, rise speed, colour.</summary>
    public int smokePerShot = 1;
    public float smokeSize = 0.05f, smokeGrowth = 0.5f, smokeLife = 1.4f, smokeRise = 0.35f;
    public Color smokeColor = new(0.78f, 0.77f, 0.75f, 0.22f);
    /// <summary>Casings: seconds lying before they fade, fade time, bounce, how many bounces before they settle.</summary>
    public float casingRest = 6f, casingFade = 0.6f, casingBounce = 0.35f;
    public int casingBounces = 2;
    public Vector3 casingSize = new(0.011f, 0.034f, 0.011f);
    public Color casingColor = new(0.78f, 0.6f, 0.25f);
    /// <summary>What casings land on.</summary>
    public int casingMask = (1 << Layers.Default) | (1 << Layers.World) | (1 << Layers.Cover);
    /// <summary>Per surface kind (indexed by <see cref="SurfaceKind"/>; Auto is never looked up).</summary>
    public SurfaceLook[] surfaces = DefaultSurfaces();

    /// <summary>Sound of a bullet striking a surface, played at the point; none: silent.</summary>
    public static AudioClip? impactSound { get => World.Current.Session.Get<Sound>().Clip; set => World.Current.Session.Get<Sound>().Clip = value; }
    private sealed class Sound { public AudioClip? Clip; }

    private static SurfaceLook[] DefaultSurfaces()
    {
        var s = new SurfaceLook[Enum.GetValues<SurfaceKind>().Length];
        s[(int)SurfaceKind.Auto] = new SurfaceLook();
        s[(int)SurfaceKind.Stone] = new SurfaceLook
        {
            hole = EffectSprite.Hole, holeSize = 0.12f, holeColor = new(0.13f, 0.12f, 0.11f, 1f),
            puffs = 3, puffSize = 0.08f, puffGrowth = 0.45f, puffLife = 0.75f, puffColor = new(0.72f, 0.69f, 0.64f, 0.45f),
        };
        s[(int)SurfaceKind.Metal] = new SurfaceLook
        {
            hole = EffectSprite.Hole, holeSize = 0.075f, holeColor = new(0.06f, 0.06f, 0.07f, 0.95f),
            puffs = 1, puffSize = 0.05f, puffGrowth = 0.25f, puffLife = 0.35f, puffColor = new(0.55f, 0.55f, 0.56f, 0.45f),
            sparks = 5, sparkColor = new(1f, 0.78f, 0.38f, 1f),
        };
        s[(int)SurfaceKind.Wood] = new SurfaceLook
        {
            hole = EffectSprite.Splinter, holeSize = 0.13f, holeColor = new(0.42f, 0.3f, 0.18f, 1f),
            puffs = 2, puffSize = 0.06f, puffGrowth = 0.3f, puffLife = 0.55f, puffColor = new(0.62f, 0.48f, 0.3f, 0.6f),
        };
        s[(int)SurfaceKind.Dirt] = new SurfaceLook
        {
            hole = EffectSprite.Scuff, holeSize = 0.2f, holeColor = new(0.2f, 0.16f, 0.11f, 0.85f),
            puffs = 4, puffSize = 0.11f, puffGrowth = 0.7f, puffLife = 0.9f, puffSpeed = 1.4f, puffColor = new(0.55f, 0.45f, 0.32f, 0.7f),
        };
        s[(int)SurfaceKind.Flesh] = new SurfaceLook
        {
            holeSize = 0f, puffs = 3, puffSize = 0.07f, puffGrowth = 0.3f, puffLife = 0.4f, puffSpeed = 1.1f,
            puffColor = new(0.5f, 0.04f, 0.03f, 0.85f), puffSprite = EffectSprite.Blood,
        };
        return s;
    }

    // ---- pools ----

    private struct Decal
    {
        public Vector3 position, right, up;
        public Color color;
        public EffectSprite sprite;
        public float born;
        public bool live;
    }

    private struct Particle
    {
        public Vector3 position, velocity;
        public float size, growth, spin, spinRate, born, life, gravity, drag;
        public Color color;
        public EffectSprite sprite;
        public bool glow, live;
    }

    /// <summary>A fixed ring: the next slot is always the oldest one.</summary>
    private sealed class Ring<T> where T : struct
    {
        public T[] items = Array.Empty<T>();
        public int next;
        public ref T Take(int cap)
        {
            if (items.Length != Math.Max(1, cap)) { items = new T[Math.Max(1, cap)]; next = 0; }
            ref T slot = ref items[next];
            next = (next + 1) % items.Length;
            return ref slot;
        }
    }

    private sealed class TracerItem
    {
        public GameObject go = null!;
        public LineRenderer line = null!;
        public float born;
        public Color baseColor;
    }

    private sealed class Casing
    {
        public GameObject go = null!;
        public MeshRenderer mesh = null!;
        public Vector3 velocity, spinAxis;
        public float spinRate, restedAt, scale;
        public int bounces;
        public bool resting;
    }

    private readonly Ring<Decal> _decals = new();
    private readonly Ring<Particle> _puffs = new(), _sparks = new(), _smoke = new();
    private readonly List<TracerItem> _tracers = new();
    private readonly List<Casing> _casings = new();
    private readonly List<AudioSource> _sounds = new();
    private int _nextTracer, _nextCasing, _nextSound;
    private Material? _casingMaterial;
    private EffectLayer? _layer;

    private sealed class Single { public ShotEffects? Instance; }
    private static ShotEffects? _instance { get => World.Current.Get<Single>().Instance; set => World.Current.Get<Single>().Instance = value; }

    // Looks only: a source of its own, so how many holes and casings a fight makes never shifts the
    // game's random draws (aim, spawns, the balance runs).
    private readonly System.Random _rng = new(Rand.Seed);
    private float Rnd(float min, float max) => min + (float)_rng.NextDouble() * (max - min);
    private Vector3 InsideSphere()
    {
        while (true)
        {
            var v = new Vector3(Rnd(-1f, 1f), Rnd(-1f, 1f), Rnd(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    /// <summary>The scene's effects object, made on first use.</summary>
    public static ShotEffects Instance
    {
        get
        {
            if (_instance == null || !_instance.IsAlive)
            {
                var go = new GameObject("Shot Effects");
                _instance = go.AddComponent<ShotEffects>();
            }
            return _instance;
        }
    }

    /// <summary>What the window draws of the holes and puffs this frame.</summary>
    public EffectLayer Layer => _layer ??= GameObject.GetComponent<EffectLayer>() ?? GameObject.AddComponent<EffectLayer>();

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    // ---- counts (for the checks that the pools stay bounded) ----

    public int ActiveDecals => CountLive(_decals);
    public int ActivePuffs => CountLive(_puffs);
    public int ActiveSparks => CountLive(_sparks);
    public int ActiveSmoke => CountLive(_smoke);
    public int ActiveCasings { get { int n = 0; foreach (var c in _casings) if (c.mesh.Enabled) n++; return n; } }
    public int ActiveTracers { get { int n = 0; foreach (var t in _tracers) if (t.line.Enabled) n++; return n; } }
    /// <summary>Scene objects the effects hold (tracers, casings, sound sources). They stay active and only
    /// their renderers are switched: activating an object allocates.</summary>
    public int PooledObjectCount => _tracers.Count + _casings.Count + _sounds.Count;
    public IReadOnlyList<GameObject> CasingObjects { get { var l = new List<GameObject>(); foreach (var c in _casings) l.Add(c.go); return l; } }

    private static int CountLive(Ring<Decal> r) { int n = 0; foreach (var d in r.items) if (d.live) n++; return n; }
    private static int CountLive(Ring<Particle> r) { int n = 0; foreach (var p in r.items) if (p.live) n++; return n; }

    /// <summary>Is there a live hole within <paramref name="tolerance"/> of the point?</summary>
    public bool HasDecalNear(Vector3 point, float tolerance = 0.02f)
    {
        foreach (var d in _decals.items)
            if (d.live && Vector3.Distance(d.position, point) <= tolerance + decalLift) return true;
        return false;
    }

    /// <summary>The world point that shows on screen where a view-model point shows: view models
    /// are drawn with their own field of view, so an effect leaving the muzzle must start here.</summary>
    public static Vector3 ViewModelToWorld(Vector3 viewModelPoint)
    {
        var cam = Camera.Main;
        if (cam == null || !cam.DrawViewModels) return viewModelPoint;
        var t = cam.Transform;
        var local = t.InverseTransformPoint(viewModelPoint);
        float vm = MathF.Tan(Mathf.Clamp(cam.ViewModelFieldOfView, 1f, 170f) * 0.5f * Mathf.Deg2Rad);
        float world = MathF.Tan(Mathf.Clamp(cam.FieldOfView, 1f, 170f) * 0.5f * Mathf.Deg2Rad);
        float k = world / vm;
        return t.TransformPoint(new Vector3(local.X * k, local.Y * k, local.Z));
    }

    /// <summary>The surface kind of what a shot hit: the material of its renderer (or of the first drawn part of a prop).</summary>
    public static SurfaceKind SurfaceOf(GameObject? surface, bool onCharacter = false)
    {
        if (onCharacter) return SurfaceKind.Flesh;
        if (surface == null) return SurfaceKind.Stone;
        var r = surface.GetComponent<MeshRenderer>() ?? surface.GetComponentInChildren<MeshRenderer>();
        var kind = SurfaceKinds.Of(r?.Material);
        return kind == SurfaceKind.Auto ? SurfaceKind.Stone : kind;
    }

    /// <summary>A hole stays only on what does not move (level geometry and props); on a moving target it would hang in the air.</summary>
    private static bool HoldsDecals(GameObject? surface)
    {
        if (surface == null) return false;
        var r = surface.GetComponent<MeshRenderer>() ?? surface.GetComponentInChildren<MeshRenderer>();
        return r != null && r.IsStatic;
    }

    public static void Tracer(Vector3 from, Vector3 to, Color color) => Instance.AddTracer(from, to, color);

    /// <summary>A bullet strikes a surface: a hole by its kind that fades after a while, a puff of dust, chips
    /// or sparks, and a sound. On a character (<paramref name="onCharacter"/>) there is no hole and the puff
    /// is blood (<paramref name="puff"/> tints it).</summary>
    public static void Impact(Vector3 point, Vector3 normal, GameObject? surface, bool onCharacter = false, Color? puff = null) =>
        Instance.AddImpact(point, normal, surface, onCharacter, puff);

    /// <summary>Smoke drifting from a muzzle after a shot.</summary>
    public static void MuzzleSmoke(Vector3 muzzle, Vector3 forward) => Instance.AddSmoke(muzzle, forward);

    /// <summary>A spent casing thrown from an ejection port at about this velocity (each one a little different);
    /// <paramref name="scale"/> sizes it (1: a rifle's).</summary>
    public static void EjectCasing(Vector3 port, Vector3 velocity, Quaternion rotation, float scale = 1f) =>
        Instance.AddCasing(port, velocity, rotation, scale);

    private void AddTracer(Vector3 from, Vector3 to, Color color)
    {
        TracerItem t;
        if (_tracers.Count < Math.Max(1, tracerCap))
        {
            var go = new GameObject("Tracer");
            go.Transform.SetParent(Transform, false);
            t = new TracerItem { go = go, line = go.AddComponent<LineRenderer>() };
            _tracers.Add(t);
        }
        else
        {
            t = _tracers[_nextTracer % _tracers.Count];
            _nextTracer = (_nextTracer + 1) % _tracers.Count;
        }
        t.line.Enabled = true;
        t.born = Time.GameTime;
        // Start a little way out so the line does not cover the view model.
        Vector3 d = to - from;
        float len = d.Length();
        t.line.From = len > 1.5f ? from + d / len * 0.6f : from;
        t.line.To = to;
        t.line.Width = 0.018f;
        t.baseColor = color;
        t.line.Color = color;
    }

    private void AddImpact(Vector3 point, Vector3 normal, GameObject? surface, bool onCharacter, Color? puff)
    {
        if (normal.LengthSquared() < 1e-6f) normal = Vec3.Up;
        normal = Vector3.Normalize(normal);
        var kind = SurfaceOf(surface, onCharacter);
        var look = surfaces[(int)kind] ?? surfaces[(int)SurfaceKind.Stone];
        float now = Time.GameTime;

        if (look.holeSize > 0f && HoldsDecals(surface))
        {
            ref var d = ref _decals.Take(decalCap);
            Vector3 refUp = MathF.Abs(normal.Y) > 0.95f ? Vec3.Forward : Vec3.Up;
            Vector3 right = Vector3.Normalize(Vector3.Cross(refUp, normal));
            Vector3 up = Vector3.Cross(normal, right);
            float a = Rnd(0f, MathF.PI * 2f), half = look.holeSize * 0.5f * Rnd(0.8f, 1.2f);
            float c = MathF.Cos(a), s = MathF.Sin(a);
            d.position = point + normal * decalLift;
            d.right = (right * c + up * s) * half;
            d.up = (up * c - right * s) * half;
            d.color = look.holeColor;
            d.sprite = look.hole;
            d.born = now;
            d.live = true;
        }

        Color puffColor = onCharacter && puff is { } pc ? pc.WithAlpha(look.puffColor.A) : look.puffColor;
        for (int i = 0; i < look.puffs; i++)
        {
            ref var p = ref _puffs.Take(puffCap);
            p.position = point + normal * 0.03f;
            p.velocity = normal * look.puffSpeed * Rnd(0.5f, 1.2f) + InsideSphere() * (look.puffSpeed * 0.5f);
            p.size = look.puffSize * Rnd(0.7f, 1.3f);
            p.growth = look.puffGrowth;
            p.spin = Rnd(0f, 6.28f);
            p.spinRate = Rnd(-1.5f, 1.5f);
            p.born = now;
            p.life = look.puffLife * Rnd(0.7f, 1.2f);
            p.gravity = onCharacter ? 3f : -0.15f;
            p.drag = 3.5f;
            p.color = puffColor;
            p.sprite = look.puffSprite;
            p.glow = false;
            p.live = true;
        }
        for (int i = 0; i < look.sparks; i++)
        {
            ref var p = ref _sparks.Take(sparkCap);
            p.position = point + normal * 0.02f;
            p.velocity = normal * sparkSpeed * Rnd(0.4f, 1f) + InsideSphere() * (sparkSpeed * 0.6f);
            p.size = sparkSize * Rnd(0.6f, 1.2f);
            p.growth = -sparkSize * 2f;
            p.spin = 0f;
            p.spinRate = 0f;
            p.born = now;
            p.life = sparkLife * Rnd(0.5f, 1.2f);
            p.gravity = 9.8f;
            p.drag = 0.5f;
            p.color = look.sparkColor;
            p.sprite = EffectSprite.Spark;
            p.glow = true;
            p.live = true;
        }
        if (impactSound != null && !onCharacter) PlayImpactSound(point);
    }

    private void PlayImpactSound(Vector3 point)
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
        src.PlayOneShot(impactSound!, 0.55f);
    }

    private void AddSmoke(Vector3 muzzle, Vector3 forward)
    {
        float now = Time.GameTime;
        for (int i = 0; i < smokePerShot; i++)
        {
            ref var p = ref _smoke.Take(smokeCap);
            p.position = muzzle + forward * Rnd(0.01f, 0.05f);
            p.velocity = forward * Rnd(0.3f, 0.8f) + InsideSphere() * 0.08f;
            p.size = smokeSize * Rnd(0.8f, 1.2f);
            p.growth = smokeGrowth;
            p.spin = Rnd(0f, 6.28f);
            p.spinRate = Rnd(-0.8f, 0.8f);
            p.born = now;
            p.life = smokeLife * Rnd(0.8f, 1.2f);
            p.gravity = -smokeRise; // rises: the drag brings it to this speed upwards
            p.drag = 1.6f;
            p.color = smokeColor;
            p.sprite = EffectSprite.Puff;
            p.glow = false;
            p.live = true;
        }
    }

    private void AddCasing(Vector3 port, Vector3 velocity, Quaternion rotation, float scale)
    {
        Casing c;
        if (_casings.Count < Math.Max(1, casingCap))
        {
            var go = new GameObject("Casing");
            go.Transform.SetParent(Transform, false);
            var r = go.AddComponent<MeshRenderer>();
            r.Shape = MeshShape.Cylinder;
            r.Size = casingSize;
            r.CastShadow = false;
            // One shared material: every casing lands in the same merged batch.
            r.Material = _casingMaterial ??= new Material(casingColor, SurfacePattern.Metal, 4f) { Surface = SurfaceKind.Metal };
            c = new Casing { go = go, mesh = r };
            _casings.Add(c);
        }
        else
        {
            c = _casings[_nextCasing % _casings.Count];
            _nextCasing = (_nextCasing + 1) % _casings.Count;
        }
        c.mesh.Enabled = true;
        c.go.Transform.Position = port;
        c.go.Transform.Rotation = rotation;
        c.scale = MathF.Max(0.1f, scale);
        c.go.Transform.LocalScale = new Vector3(c.scale);
        c.velocity = velocity * Rnd(0.8f, 1.2f) + InsideSphere() * (velocity.Length() * 0.12f);
        c.spinAxis = Vector3.Normalize(InsideSphere() + new Vector3(0f, 0f, 1.5f));
        c.spinRate = Rnd(900f, 1600f);
        c.bounces = 0;
        c.resting = false;
    }

    // ---- frame ----

    protected override void Update()
    {
        float now = Time.GameTime, dt = Time.DeltaTime;
        foreach (var t in _tracers)
        {
            if (!t.line.Enabled) continue;
            float age = now - t.born;
            if (age >= tracerLife) { t.line.Enabled = false; continue; }
            t.line.Color = t.baseColor.WithAlpha(t.baseColor.A * (1f - age / tracerLife));
        }
        StepParticles(_puffs.items, now, dt);
        StepParticles(_sparks.items, now, dt);
        StepParticles(_smoke.items, now, dt);
        foreach (var c in _casings) if (c.mesh.Enabled) StepCasing(c, now, dt);
        for (int i = 0; i < _decals.items.Length; i++)
            if (_decals.items[i].live && now - _decals.items[i].born >= decalLife) _decals.items[i].live = false;
        FillLayer(now);
    }

    private static void StepParticles(Particle[] items, float now, float dt)
    {
        for (int i = 0; i < items.Length; i++)
        {
            ref var p = ref items[i];
            if (!p.live) continue;
            if (now - p.born >= p.life) { p.live = false; continue; }
            p.velocity.Y -= p.gravity * dt;
            p.velocity *= MathF.Max(0f, 1f - p.drag * dt);
            p.position += p.velocity * dt;
            p.size = MathF.Max(0.002f, p.size + p.growth * dt);
            p.spin += p.spinRate * dt;
        }
    }

    private void StepCasing(Casing c, float now, float dt)
    {
        var tr = c.go.Transform;
        if (c.resting)
        {
            float lying = now - c.restedAt;
            if (lying >= casingRest + casingFade) { c.mesh.Enabled = false; return; }
            // Fades by sinking and shrinking: a batched opaque part cannot go see-through.
            float k = lying <= casingRest ? 1f : 1f - (lying - casingRest) / MathF.Max(1e-3f, casingFade);
            tr.LocalScale = new Vector3(c.scale * k);
            return;
        }
        c.velocity.Y -= 9.8f * dt;
        Vector3 step = c.velocity * dt;
        float len = step.Length();
        float radius = casingSize.X * 0.5f * c.scale;
        if (len > 1e-6f && KitQueries.Raycast(tr.Position, step / len, len + radius, casingMask, null) is { } hit)
        {
            Vector3 n = hit.normal;
            tr.Position = hit.point + n * radius;
            Vector3 vn = n * Vector3.Dot(c.velocity, n);
            Vector3 vt = c.velocity - vn;
            c.velocity = vt * 0.6f - vn * casingBounce;
            c.bounces++;
            c.spinRate *= 0.5f;
            if (c.bounces >= casingBounces || c.velocity.Length() < 0.4f)
            {
                // Lies on its side, along the surface.
                Vector3 along = vt.LengthSquared() > 1e-6f ? Vector3.Normalize(vt) : (MathF.Abs(n.Y) > 0.95f ? Vec3.Right : Vec3.Up);
                along = Vector3.Normalize(along - n * Vector3.Dot(along, n));
                tr.Rotation = Quat.FromToRotation(Vec3.Up, along);
                c.resting = true;
                c.restedAt = now;
                c.velocity = Vector3.Zero;
            }
            return;
        }
        tr.Position += step;
        tr.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(c.spinAxis, c.spinRate * Mathf.Deg2Rad * dt) * tr.Rotation);
    }

    private void FillLayer(float now)
    {
        var layer = Layer;
        layer.Reserve(Math.Max(1, decalCap), Math.Max(1, puffCap) + Math.Max(1, sparkCap) + Math.Max(1, smokeCap));
        layer.Clear();
        foreach (ref var d in _decals.items.AsSpan())
        {
            if (!d.live) continue;
            float left = decalLife - (now - d.born);
            float k = decalFade > 0f ? Mathf.Clamp01(left / decalFade) : 1f;
            layer.Add(new EffectDecal { Position = d.position, Right = d.right, Up = d.up, Color = d.color.WithAlpha(d.color.A * k), Sprite = d.sprite });
        }
        AddParticles(layer, _smoke.items, now);
        AddParticles(layer, _puffs.items, now);
        AddParticles(layer, _sparks.items, now);
    }

    private static void AddParticles(EffectLayer layer, Particle[] items, float now)
    {
        foreach (ref var p in items.AsSpan())
        {
            if (!p.live) continue;
            float age = (now - p.born) / MathF.Max(1e-3f, p.life);
            // Quick in, slow out.
            float k = Mathf.Clamp01(age * 8f) * (1f - age);
            layer.Add(new EffectParticle { Position = p.position, Size = p.size, Spin = p.spin, Color = p.color.WithAlpha(p.color.A * k), Sprite = p.sprite, Glow = p.glow });
        }
    }
}
