namespace Holdout.Engine;

/// <summary>The one table of the 32 physics layers. A scene object's <see cref="GameObject.Layer"/> is an index
/// into it; masks are bit sets over it. The enemies' sight mask (1059841 = bits 0, 10, 11, 13, 20) is the set of
/// layers that block or reveal sight: <see cref="Default"/>, <see cref="Player"/>, <see cref="NPC"/>,
/// <see cref="World"/> and <see cref="Ragdoll"/>.</summary>
public static class Layers
{
    /// <summary>Solid objects that are not level geometry (crates, barrels, furniture). Block sight.</summary>
    public const int Default = 0;
    /// <summary>Effects (muzzle flashes, smoke, shells). Collide with nothing that matters, never block sight.</summary>
    public const int TransparentFX = 1;
    /// <summary>Left out of every cast that uses <see cref="Physics.DefaultRaycastLayers"/>.</summary>
    public const int IgnoreRaycast = 2;
    /// <summary>Trigger zones (encounter waypoints, pick-up areas).</summary>
    public const int Trigger = 3;
    public const int Water = 4;
    public const int UI = 5;
    /// <summary>First-person arms and weapons: never collide and are never hit by any cast.</summary>
    public const int ViewModel = 6;
    /// <summary>Things the player can pick up.</summary>
    public const int Pickup = 7;
    /// <summary>Thrown objects (grenades).</summary>
    public const int Projectile = 8;
    /// <summary>Invisible walls that stop only the player.</summary>
    public const int PlayerClip = 9;
    /// <summary>The player's body capsule and lean collider. Reveal the player to enemies.</summary>
    public const int Player = 10;
    /// <summary>Hit boxes of non-player characters. Reveal (or, for a bystander, block) sight.</summary>
    public const int NPC = 11;
    /// <summary>Invisible walls that stop only NPCs.</summary>
    public const int NPCClip = 12;
    /// <summary>Static level geometry: ground, walls, floors, ramps. Blocks sight; the navigation mesh is baked from it.</summary>
    public const int World = 13;
    /// <summary>Glass and fences: stop bodies, leave sight free.</summary>
    public const int SeeThrough = 14;
    /// <summary>Level geometry that the navigation bake leaves out (small clutter the agents walk through).</summary>
    public const int NoNavigation = 15;
    public const int Vehicle = 16;
    /// <summary>Cover markers and low walls used by the designers.</summary>
    public const int Cover = 17;
    public const int Ladder = 18;
    /// <summary>Sky and far scenery: drawn, never hit.</summary>
    public const int Sky = 19;
    /// <summary>Ragdolls of the dead and loose physics props. Block sight.</summary>
    public const int Ragdoll = 20;
    /// <summary>Small rigid debris: collides with the level only.</summary>
    public const int Debris = 21;

    /// <summary>Layers that block or reveal an enemy's sight (the value the AI sets on its search mask).</summary>
    public const int SightMask = (1 << Default) | (1 << Player) | (1 << NPC) | (1 << World) | (1 << Ragdoll);

    private static readonly string[] Names =
    [
        "Default", "TransparentFX", "Ignore Raycast", "Trigger", "Water", "UI", "ViewModel", "Pickup",
        "Projectile", "PlayerClip", "Player", "NPC", "NPCClip", "World", "SeeThrough", "NoNavigation",
        "Vehicle", "Cover", "Ladder", "Sky", "Ragdoll", "Debris", "User22", "User23",
        "User24", "User25", "User26", "User27", "User28", "User29", "User30", "User31",
    ];

    public const int Count = 32;

    /// <summary>The layer's name, or "" for an index outside 0..31.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < Count ? Names[layer] : "";

    /// <summary>The index of a layer by name (exact, case-sensitive), or -1.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    public static IReadOnlyList<string> AllNames => Names;
}

/// <summary>A bit set over <see cref="Layers"/>; converts to and from int.</summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    public int Value { get; }
    public LayerMask(int value) { Value = value; }

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);

    public bool Contains(int layer) => layer is >= 0 and < Layers.Count && (Value & (1 << layer)) != 0;

    /// <summary>A mask of the named layers; unknown names are left out.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int i = Layers.NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>A mask of the given layer indices.</summary>
    public static int Of(params int[] layers)
    {
        int mask = 0;
        foreach (int l in layers) if (l is >= 0 and < Layers.Count) mask |= 1 << l;
        return mask;
    }

    public static string LayerToName(int layer) => Layers.LayerToName(layer);
    public static int NameToLayer(string name) => Layers.NameToLayer(name);

    public bool Equals(LayerMask other) => Value == other.Value;
    public override bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override int GetHashCode() => Value;
    public override string ToString() => $"LayerMask(0x{Value:X8})";
}
