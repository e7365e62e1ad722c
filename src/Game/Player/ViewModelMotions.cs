namespace Holdout.Game;

/// <summary>Plays the first-person model file's own clips on its joints: "draw" when the weapon comes into
/// hand, "holster" while it is put away, "fire" on each shot, "reload" while the gun reloads (sped up or
/// slowed so one pass lasts one load step: a magazine change ends with the reload, a shell-by-shell load
/// repeats it per shell), "idle" otherwise, cross-faded. The view's kick, sway and aim placement move the
/// weapon object above, so they stay on top.</summary>
public sealed class ViewModelMotions : Component
{
    public WeaponController? weapon;
    public Animator? animator;
    public PoseStateDriver? driver;

    private int _shots;
    private bool _drawPending, _holstering;
    private float _lastLower;

    /// <summary>The state the view model shows (null before its first frame).</summary>
    public string? CurrentState => driver?.CurrentState;

    /// <summary>Seconds one pass of a state's clip lasts at the speed it now plays at.</summary>
    public float PassSeconds(string state)
    {
        var s = driver?.States.FirstOrDefault(x => x.Name == state);
        return s == null || s.Speed <= 0f ? 0f : s.Clip.Length / s.Speed;
    }

    /// <summary>The driver over the file's clips, or null when the file has no idle clip (the model then stays as bound).</summary>
    public static PoseStateDriver? Driver(ModelFile file, IReadOnlyList<string> joints)
    {
        var idle = file.Clip("idle", joints);
        if (idle == null) return null;
        idle.WrapMode = WrapMode.Loop;
        var d = new PoseStateDriver(joints) { fadeTime = 0.12f };
        if (file.Clip("holster", joints) is { } holster)
        {
            holster.WrapMode = WrapMode.ClampForever;
            d.Add("Holster", holster, a => a.GetBool("Holster"));
        }
        if (file.Clip("reload", joints) is { } reload)
        {
            reload.WrapMode = WrapMode.Loop;
            d.Add("Reload", reload, a => a.GetBool("Reload"));
        }
        if (file.Clip("draw", joints) is { } draw)
        {
            draw.WrapMode = WrapMode.Once;
            d.AddOneShot("Draw", draw, fadeTime: 0f);
        }
        if (file.Clip("fire", joints) is { } fire)
        {
            fire.WrapMode = WrapMode.Once;
            d.AddOneShot("Fire", fire, fadeTime: 0.02f);
        }
        return d.Add("Idle", idle, _ => true);
    }

    protected override void OnEnable()
    {
        // Brought into hand (a switch, or the first weapon of the level): posed at once, so the frame it
        // appears on never shows it raised.
        _drawPending = true;
        _holstering = false;
        _lastLower = 1f;
        _shots = weapon?.shotsFired ?? 0;
        Drive(0f);
    }

    protected override void LateUpdate() => Drive(Time.DeltaTime);

    private void Drive(float dt)
    {
        if (weapon == null || animator == null || driver == null) return;
        var inv = weapon.inventory;
        float lower = inv?.switchLower ?? 0f;
        bool switching = inv != null && inv.switching && inv.currentWeapon == weapon;
        // Put away while the switch lowers this weapon; raised again by the draw on the next one.
        if (!switching) _holstering = false;
        else if (lower > _lastLower) _holstering = true;
        else if (lower < _lastLower) _holstering = false;
        _lastLower = lower;

        float switchTime = inv?.switchTime ?? 0f;
        SetSpeed("Holster", switchTime);
        SetSpeed("Draw", switchTime);
        SetSpeed("Reload", weapon.reloadTime);
        SetSpeed("Fire", weapon.fireInterval, atLeastOne: true);

        animator.SetBool("Holster", _holstering);
        animator.SetBool("Reload", weapon.isReloading);
        if (_drawPending) { _drawPending = false; animator.SetTrigger("Draw"); }
        if (weapon.shotsFired != _shots) { _shots = weapon.shotsFired; animator.SetTrigger("Fire"); }
        animator.Advance(dt);
    }

    /// <summary>Play a state's clip so one pass lasts <paramref name="seconds"/> (with <paramref name="atLeastOne"/>
    /// never slower than its own pace: a quick gun cuts its fire motion short, a slow one finishes it in time).</summary>
    private void SetSpeed(string state, float seconds, bool atLeastOne = false)
    {
        foreach (var s in driver!.States)
        {
            if (s.Name != state) continue;
            float speed = seconds > 0f ? s.Clip.Length / seconds : 1f;
            s.Speed = atLeastOne ? MathF.Max(1f, speed) : speed;
        }
    }
}
