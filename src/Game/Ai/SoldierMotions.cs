namespace Holdout.Game;

/// <summary>Turns what happens to a soldier into its animator's one-shot motions: "Hit" when a round lands,
/// "Reload" when its gun starts a reload.</summary>
public sealed class SoldierMotions : Component
{
    public Animator? animator;
    public CharacterHealth? health;
    public NpcGunner? gunner;

    private float _lastHit = float.NaN;
    private bool _wasReloading;

    protected override void Start()
    {
        health ??= GetComponent<CharacterHealth>();
        gunner ??= GetComponent<NpcGunner>();
        _lastHit = health?.lastHitTime ?? 0f;
    }

    protected override void Update()
    {
        if (animator == null) return;
        if (health != null && health.lastHitTime != _lastHit)
        {
            _lastHit = health.lastHitTime;
            animator.SetTrigger("Hit");
        }
        bool reloading = gunner?.reloading ?? false;
        if (reloading && !_wasReloading) animator.SetTrigger("Reload");
        _wasReloading = reloading;
    }
}
