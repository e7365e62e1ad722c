using System.Numerics;
using Holdout.Engine;
using Holdout.Kit;

namespace Holdout.Game;

/// <summary>The player's camera (first- and third-person). Placeholder surface: the full behaviour lands with the camera work.</summary>
public class CameraControl : Component, IViewBobTarget
{
    /// <summary>The player's scene object (the one carrying the player character).</summary>
    public GameObject? playerObj;
    /// <summary>The weapon holder; the weapon inventory is among its children.</summary>
    public GameObject? weaponObj;
    /// <summary>Bob angles (pitch, yaw, roll), written by the kit's vertical view bob.</summary>
    public Vector3 bobAngles;
    /// <summary>Sideways bob offset, written by the kit's horizontal view bob.</summary>
    public float dampOriginX;
    /// <summary>Vertical bob offset, written by the kit's vertical view bob.</summary>
    public float dampOriginY;

    void IViewBobTarget.SetHorizontalBob(float x) => dampOriginX = x;

    void IViewBobTarget.SetVerticalBob(float y, Vector3 angles)
    {
        dampOriginY = y;
        bobAngles = angles;
    }
}
