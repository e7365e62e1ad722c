namespace Holdout.Game;

/// <summary>Turns what happens to a soldier into its animator's one-shot motions: "Hit" when a round lands,
/// "Fire" for every round its gun fires, "Reload" when its gun starts a reload.</summary>
public sealed class SoldierMotions : Component
{
    public Animator? animator;
    public CharacterHealth? health;
    public NpcGunner? gunner;

    private float _lastHit = float.NaN;
    private bool _wasReloading;
    private int _shotsSeen;

    protected override void Start()
    {
        health ??= GetComponent<CharacterHealth>();
        gunner ??= GetComponent<NpcGunner>();
        _lastHit = health?.lastHitTime ?? 0f;
        _shotsSeen = gunner?.shotsFired ?? 0;
    }

    protected override void Update()
    {
        if (animator == null) return;
        if (health != null && health.lastHitTime != _lastHit)
        {
            _lastHit = health.lastHitTime;
            animator.SetTrigger("Hit");
        }
        // Every round of a burst kicks the rifle once.
        int shots = gunner?.shotsFired ?? 0;
        if (shots != _shotsSeen) animator.SetTrigger("Fire");
        _shotsSeen = shots;
        bool reloading = gunner?.reloading ?? false;
        if (reloading && !_wasReloading) animator.SetTrigger("Reload");
        _wasReloading = reloading;
    }
}
