namespace Holdout.Kit;

/// <summary>The on-screen fire, reload and switch buttons of a level. The game's touch controls
/// implement this; the input gate finds one on its first frame and polls it every enabled frame.</summary>
public interface ITouchControls
{
    bool FireBtnPressed { get; }
    bool FireBtnHeld { get; }
    bool ReloadBtnPressed { get; }
    bool ReloadBtnHeld { get; }
    bool SwitchBtnPressed { get; }
    bool SwitchBtnHeld { get; }
}

/// <summary>What the view bobs write into the player's camera every frame. The game's camera
/// implements it by storing the values in its own bob fields.</summary>
public interface IViewBobTarget
{
    /// <summary>Sideways bob offset of the first-person camera, scene units.</summary>
    void SetHorizontalBob(float dampOriginX);
    /// <summary>Vertical bob offset (scene units) and bob angles (pitch, yaw, roll; degrees).</summary>
    void SetVerticalBob(float dampOriginY, Vector3 bobAngles);
}

/// <summary>The player's camera hears of scripted relocations of the player (<see cref="PlayerMotor.Teleport"/>).
/// The game's camera implements it by storing the time in its relocation field.</summary>
public interface IRelocationListener
{
    void PlayerRelocated(float gameTime);
}

/// <summary>An NPC the player can give orders to with the use key (follow / stay).</summary>
public interface ICommandableNpc
{
    void CommandNPC();
}

/// <summary>One hit of damage.</summary>
public struct DamageInfo
{
    /// <summary>Hit points to take, already multiplied by the body part.</summary>
    public float amount;
    /// <summary>World point of the hit.</summary>
    public Vector3 point;
    /// <summary>Direction the damage travelled (unit, may be zero).</summary>
    public Vector3 direction;
    /// <summary>Where the damage came from (the shooter's position), for hurt direction hints.</summary>
    public Vector3 sourcePosition;
    /// <summary>The shooter's scene object, or null (falls, world damage).</summary>
    public GameObject? attacker;
    /// <summary>True when the player dealt it.</summary>
    public bool fromPlayer;
    /// <summary>Explosions never count as headshots.</summary>
    public bool isExplosion;
    /// <summary>The body part that was hit, or null.</summary>
    public HitZone? hitZone;
    /// <summary>The hit body part is a head.</summary>
    public bool isHeadshot;
}

/// <summary>Anything that takes damage: the player, the enemies' health, range targets.</summary>
public interface IDamageable
{
    bool IsDead { get; }
    void ApplyDamage(DamageInfo info);
    /// <summary>Sender of the player's headshot event when this character's head is hit
    /// (an enemy's health answers its brain).</summary>
    object HeadshotSender => this;
}

/// <summary>Marks a collider's object as one body part of a character: the weapons multiply their
/// damage by <see cref="damageMultiplier"/> and report heads.</summary>
public sealed class HitZone : Component
{
    /// <summary>Name of the body part ("Head", "Torso", "Arm", "Leg").</summary>
    public string bodyPart = "Torso";
    /// <summary>Factor on a weapon's damage for a hit here.</summary>
    public float damageMultiplier = 1f;
    /// <summary>A head: at least double damage and a headshot for the player.</summary>
    public bool isHead;
    /// <summary>Colour of the puff a bullet raises here (dark red when left empty).</summary>
    public Color? impactColor;

    /// <summary>Head multiplier used when a zone is marked as a head with a lower factor.</summary>
    public const float MinimumHeadMultiplier = 2f;

    public float EffectiveMultiplier => isHead ? MathF.Max(damageMultiplier, MinimumHeadMultiplier) : damageMultiplier;

    /// <summary>The character this body part belongs to (first damageable on it or above it).</summary>
    public IDamageable? Owner => GetComponentInParent<IDamageable>();

    public static HitZone Head(GameObject go, float multiplier = 2.5f)
    {
        var z = go.AddComponent<HitZone>();
        z.bodyPart = "Head"; z.isHead = true; z.damageMultiplier = multiplier;
        return z;
    }
}
