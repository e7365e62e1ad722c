using Holdout.Engine;

namespace Holdout.Game;

/// <summary>The player's camera (first- and third-person). Placeholder surface: the full behaviour lands with the camera work.</summary>
public class CameraControl : Component
{
    /// <summary>The player's scene object (the one carrying the player character).</summary>
    public GameObject? playerObj;
    /// <summary>The weapon holder; the weapon inventory is among its children.</summary>
    public GameObject? weaponObj;
}
