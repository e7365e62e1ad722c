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

    /// <summary>Where sound is heard from this frame, or null when the scene has no ears.</summary>
    public static Transform? Current
    {
        get
        {
            var l = FindObjectOfType<AudioListener>();
            if (l != null) return l.Transform;
            return Camera.Main?.Transform;
        }
    }

    public Vector3 Position => Transform.Position;
}
