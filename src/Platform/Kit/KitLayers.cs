namespace Holdout.Kit;

/// <summary>The physics layers the player's kit puts its colliders on and shoots at.</summary>
public static class KitLayers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int Trigger = 3;
    public const int ViewModel = 6;
    public const int Player = 10;
    public const int NPC = 11;
    public const int World = 13;
    public const int Ragdoll = 20;

    /// <summary>What the player's shots can hit: level geometry, NPCs, bodies, and anything on the default layer.</summary>
    public const int ShootingMask = (1 << Default) | (1 << NPC) | (1 << World) | (1 << Ragdoll);
    /// <summary>What the use command tests: NPCs and what stands in front of them.</summary>
    public const int UseMask = (1 << Default) | (1 << NPC) | (1 << World);
}
