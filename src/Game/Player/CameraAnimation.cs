namespace Holdout.Game;

/// <summary>One camera motion: yaw, pitch and roll rates over time. The camera adds the rates every
/// frame and pulls back to level at its return speed, so a rate of 1 held for a tenth of a second
/// turns the view by about 7.5 degrees.</summary>
public sealed class CameraClip
{
    public string Name { get; }
    /// <summary>Length in seconds.</summary>
    public float Length { get; }
    private readonly Func<float, float, float, Vector3> _sample;

    /// <param name="sample">(time, strength, side) → (yaw, pitch, roll) rates; side is −1 or 1 and lets a clip mirror itself.</param>
    public CameraClip(string name, float length, Func<float, float, float, Vector3> sample)
    {
        Name = name;
        Length = MathF.Max(0.0001f, length);
        _sample = sample;
    }

    public Vector3 Sample(float time, float strength, float side) => _sample(time, strength, side);
}

/// <summary>The camera's clip animation: plays short motions of <see cref="CameraControl.CameraYawAmt"/>,
/// <see cref="CameraControl.CameraPitchAmt"/> and <see cref="CameraControl.CameraRollAmt"/> — a shake
/// when the player is hurt and a kick for every shot of the player's weapons. One clip plays at a time;
/// a new one replaces it.</summary>
public sealed class CameraAnimation : Component
{
    public const string HitShake = "HitShake";
    public const string RecoilKick = "RecoilKick";

    /// <summary>The camera whose rates are animated; the one on this object when left empty.</summary>
    public CameraControl? target;
    /// <summary>The player whose hurts and shots play the clips; the camera's player when left empty.</summary>
    public PlayerCharacter? player;
    /// <summary>Shake when the player is hurt.</summary>
    public bool shakeOnHurt = true;
    /// <summary>Kick on every shot of the player's weapons.</summary>
    public bool kickOnFire = true;
    /// <summary>Factor on the hurt shake.</summary>
    public float hitShakeStrength = 1f;
    /// <summary>The hurt shake's strength is this plus <see cref="hitShakePerDamage"/> for every hit point the
    /// hit took, at most <see cref="hitShakeMaxStrength"/> (1 is a jolt of about 1.5 degrees).</summary>
    public float hitShakeBase = 0.3f;
    public float hitShakePerDamage = 0.035f;
    public float hitShakeMaxStrength = 1.8f;
    /// <summary>Factor on the recoil kick.</summary>
    public float recoilStrength = 1f;

    // ---- state ----
    /// <summary>Name of the clip playing, or null.</summary>
    public string? playingClip;
    /// <summary>Seconds into the clip playing.</summary>
    public float clipTime;
    public float clipStrength = 1f;
    /// <summary>Mirror of the clip playing: −1 or 1.</summary>
    public float clipSide = 1f;

    private readonly Dictionary<string, CameraClip> _clips = new();
    private CameraClip? _current;
    private float _lastHurtTime;
    private int _shots;
    private readonly List<WeaponController> _watched = new();

    public bool IsPlaying => _current != null;

    public CameraAnimation()
    {
        AddClip(HitShakeClip());
        AddClip(RecoilKickClip());
    }

    public void AddClip(CameraClip clip) => _clips[clip.Name] = clip;

    /// <summary>Play a clip from its start, replacing the one playing.</summary>
    public bool Play(string name, float strength = 1f, float side = 1f)
    {
        if (!_clips.TryGetValue(name, out var clip)) { Log.Warn($"'{Name}': no camera clip named '{name}'."); return false; }
        _current = clip;
        playingClip = clip.Name;
        clipTime = 0f;
        clipStrength = strength;
        clipSide = side < 0f ? -1f : 1f;
        // Sampled at once so a clip started after this component's frame still shows in the camera this frame.
        Write(clip.Sample(0f, clipStrength, clipSide));
        return true;
    }

    public void Stop()
    {
        _current = null;
        playingClip = null;
        clipTime = 0f;
    }

    protected override void Start()
    {
        target ??= GetComponent<CameraControl>();
        player ??= target?.playerObj?.GetComponent<PlayerCharacter>();
        _lastHurtTime = player?.lastHurtTime ?? 0f;
        var inventory = player?.InventoryComponent;
        if (inventory == null) return;
        foreach (var slot in inventory.weaponSlots)
        {
            var w = slot?.GetComponent<WeaponController>();
            if (w == null) continue;
            w.Fired += OnWeaponFired;
            _watched.Add(w);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var w in _watched) w.Fired -= OnWeaponFired;
        _watched.Clear();
    }

    private void OnWeaponFired(object? sender, EventArgs e)
    {
        if (!kickOnFire || sender is not WeaponController w) return;
        // Harder-kicking weapons kick the view harder; alternate the sideways twitch.
        float strength = Mathf.Clamp(w.recoilUp / 1.5f, 0.4f, 2.5f) * recoilStrength;
        Play(RecoilKick, strength, (++_shots & 1) == 0 ? 1f : -1f);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        if (player != null && player.lastHurtTime != _lastHurtTime)
        {
            _lastHurtTime = player.lastHurtTime;
            // The player's own option reads the store at every hurt, so turning it off takes effect at once.
            if (shakeOnHurt && (Prefs.Instance?.IsScreenShakeOn ?? true))
            {
                // Shots from the right roll the view away to the left, and the other way round.
                float side = player.HurtDirection >= 0f ? 1f : -1f;
                Play(HitShake, HitShakeStrengthFor(player.lastHurtAmount), side);
                return;
            }
        }
        if (_current == null) return;
        clipTime += dt;
        if (clipTime >= _current.Length) { Stop(); return; }
        Write(_current.Sample(clipTime, clipStrength, clipSide));
    }

    /// <summary>Strength of the hurt shake for a hit of <paramref name="damage"/> hit points.</summary>
    public float HitShakeStrengthFor(float damage) =>
        MathF.Min(hitShakeMaxStrength, hitShakeBase + MathF.Max(0f, damage) * hitShakePerDamage) * hitShakeStrength;

    private void Write(Vector3 rates)
    {
        if (target == null) return;
        target.CameraYawAmt = rates.X;
        target.CameraPitchAmt = rates.Y;
        target.CameraRollAmt = rates.Z;
    }

    // ---- the clips ----

    /// <summary>A quick, fading jolt on all three axes (about 1.5 degrees at strength 1).</summary>
    public static CameraClip HitShakeClip() => new(HitShake, 0.4f, (t, s, side) =>
    {
        float fade = 1f - t / 0.4f;
        fade *= fade;
        const float Tau = MathF.PI * 2f;
        return new Vector3(
            1.6f * MathF.Sin(Tau * 13f * t + 0.7f) * side,
            1.3f * MathF.Sin(Tau * 17f * t),
            2.0f * MathF.Sin(Tau * 11f * t) * side) * (s * fade);
    });

    /// <summary>The view jumps up about 1.2 degrees at strength 1 and twitches sideways.</summary>
    public static CameraClip RecoilKickClip() => new(RecoilKick, 0.12f, (t, s, side) =>
    {
        float pulse = MathF.Sin(MathF.PI * t / 0.12f);
        return new Vector3(0.04f * side, -0.21f, 0.08f * side) * (s * pulse);
    });
}
