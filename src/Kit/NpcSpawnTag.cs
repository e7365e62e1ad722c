namespace Holdout.Kit;

/// <summary>Marks an NPC made by a kit spawner, so the spawner hears when its NPC is gone.</summary>
public sealed class NpcSpawnTag : Component
{
    /// <summary>The spawner's scene object.</summary>
    public GameObject? spawner;
    public bool released;

    /// <summary>Raised once when the tagged NPC dies.</summary>
    public event EventHandler? Released;

    public void Release()
    {
        if (released) return;
        released = true;
        Released?.Invoke(this, EventArgs.Empty);
    }
}
