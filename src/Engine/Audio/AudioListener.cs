namespace Holdout.Engine;

/// <summary>The ears of the scene, usually on the camera. 3D sources are attenuated and panned
/// from the first active listener; with none, the main camera stands in. The static
/// <see cref="Volume"/> and <see cref="Pause"/> act on every source that does not opt out.</summary>
public sealed class AudioListener : Component
{
    private sealed class Mix { public float Volume = 1f; public bool Pause; }
    private static Mix M => World.Current.Get<Mix>();

    /// <summary>Global listener volume, 0..1 (the game's sound switch).</summary>
    public static float Volume
    {
        get => M.Volume;
        set => M.Volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Holds every voice whose source does not ignore the listener pause.</summary>
    public static bool Pause { get => M.Pause; set => M.Pause = value; }

    /// <summary>This world's listeners that have woken, in creation order: every voice started asks for the
    /// listener, and searching all the scene's components for it cost a crowd's footsteps a millisecond.</summary>
    private sealed class Registry { public readonly List<AudioListener> List = new(); }

    /// <summary>Where sound is heard from this frame, or null when the scene has no ears.</summary>
    public static Transform? Current
    {
        get
        {
            var l = CrowdFastPaths.ListenerList ? FirstListening() : FindObjectOfType<AudioListener>();
            if (l != null) return l.Transform;
            return Camera.Main?.Transform;
        }
    }

    // The same choice as the scene-wide search: the first by creation order that is awake, enabled, alive and
    // active in the hierarchy (checked now, so enabling, disabling and destroying need no bookkeeping).
    private static AudioListener? FirstListening()
    {
        var list = World.Current.Get<Registry>().List;
        for (int i = 0; i < list.Count; i++)
        {
            var l = list[i];
            if (l.IsDestroyed) { list.RemoveAt(i--); continue; }
            if (l.Enabled && l.GameObject.ActiveInHierarchy && l.GameObject.IsAlive && l.AwakeCalled) return l;
        }
        return null;
    }

    protected override void Awake()
    {
        var list = GameObject.World.Get<Registry>().List;
        int i = list.Count;
        while (i > 0 && list[i - 1].Order > Order) i--;
        list.Insert(i, this);
    }

    public Vector3 Position => Transform.Position;
}
