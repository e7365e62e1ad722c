using System.Numerics;

namespace Holdout.Engine;

/// <summary>The ears of the scene, usually on the camera. 3D sources are attenuated and panned
/// from the first active listener; with none, the main camera stands in. The static
/// <see cref="Volume"/> and <see cref="Pause"/> act on every source that does not opt out.</summary>
public sealed class AudioListener : Component
{
    private static float _volume = 1f;

    /// <summary>Global listener volume, 0..1 (the game's sound switch).</summary>
    public static float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Holds every voice whose source does not ignore the listener pause.</summary>
    public static bool Pause { get; set; }

    internal static void ResetStatics()
    {
        _volume = 1f;
        Pause = false;
    }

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
