namespace Holdout.Kit;

/// <summary>The physics layers the player's kit puts its colliders on and shoots at.</summary>
public static class KitLayers
{
    public const int Default = Layers.Default;
    public const int Player = Layers.Player;
    public const int NPC = Layers.NPC;
    public const int World = Layers.World;
    public const int Ragdoll = Layers.Ragdoll;

    /// <summary>What the player's shots can hit: level geometry, NPCs, bodies, cover and anything on the default layer.</summary>
    public const int ShootingMask = (1 << Layers.Default) | (1 << Layers.NPC) | (1 << Layers.World) | (1 << Layers.Ragdoll)
                                    | (1 << Layers.Cover) | (1 << Layers.Vehicle) | (1 << Layers.Debris);
    /// <summary>What the use command tests: NPCs and what stands in front of them.</summary>
    public const int UseMask = (1 << Layers.Default) | (1 << Layers.NPC) | (1 << Layers.World) | (1 << Layers.Cover);
}
