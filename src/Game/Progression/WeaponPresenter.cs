namespace Holdout.Game;

/// <summary>The shop's turntable: spins the shown weapon about its own vertical axis at
/// <see cref="rotationSpeed"/> degrees per second of game time (still while time stands still).</summary>
public sealed class WeaponPresenter : Component
{
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 1f;

    protected override void Update() => Transform.Rotate(new Vector3(0f, -1f, 0f) * Time.DeltaTime * rotationSpeed);
}
