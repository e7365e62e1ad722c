using Holdout.Desktop.Rendering;

namespace Holdout.Tests.Rendering;

public class FrustumTests
{
    // Eye at the origin looking down -z (raylib space), 60° vertical, 16:9, 0.1 to 100 m.
    private static readonly Frustum View = Frustum.Perspective(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60f, 16f / 9f, 0.1f, 100f);

    [Theory]
    [InlineData(0f, 0f, -10f, 0.5f, true)]     // straight ahead
    [InlineData(0f, 0f, 10f, 0.5f, false)]     // behind
    [InlineData(0f, 0f, 0.5f, 1f, true)]       // around the eye itself
    [InlineData(0f, 0f, -150f, 10f, false)]    // beyond the far plane
    [InlineData(0f, 0f, -105f, 10f, true)]     // straddling the far plane
    [InlineData(0f, 6.5f, -10f, 0.5f, false)]  // above the top edge (tan 30° × 10 ≈ 5.8)
    [InlineData(0f, 6.5f, -10f, 1f, true)]     // big enough to reach in
    [InlineData(11f, 0f, -10f, 0.5f, false)]   // right of the right edge (≈ 10.3)
    [InlineData(-10f, 0f, -10f, 0.5f, true)]   // just inside the left edge
    public void Sees_what_the_camera_sees(float x, float y, float z, float radius, bool expected)
    {
        Assert.Equal(expected, View.Sees(new Vector3(x, y, z), radius));
    }
}
