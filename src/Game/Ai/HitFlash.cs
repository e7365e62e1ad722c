namespace Holdout.Game;

/// <summary>A brief warm light over a soldier's skinned model when a hit lands, fading out, so a hit reads at a
/// glance even at a distance. Follows the health's last hit time; a dead soldier fades like a living one.</summary>
public sealed class HitFlash : Component
{
    /// <summary>Seconds from full flash to none.</summary>
    public float duration = 0.14f;
    /// <summary>Light added at the moment of the hit.</summary>
    public Color colour = new(1f, 0.55f, 0.4f);
    public float strength = 0.7f;

    public CharacterHealth? health;
    public SkinnedModel? model;

    protected override void Update()
    {
        if (health == null || model == null) return;
        float since = Time.GameTime - health.lastHitTime;
        float k = duration > 0f && since >= 0f ? 1f - since / duration : 0f;
        model.Tint = colour;
        model.TintAmount = k > 0f ? k * k * strength : 0f;
    }
}
