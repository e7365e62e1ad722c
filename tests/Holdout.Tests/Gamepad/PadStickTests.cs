namespace Holdout.Tests.Gamepad;

public class PadStickTests
{
    [Theory]
    // raw x, raw y, dead zone, curve, expected length
    [InlineData(0.1f, 0.1f, 0.2f, 1f, 0f)]           // drift at rest is nothing
    [InlineData(0.2f, 0f, 0.2f, 1f, 0f)]             // on the edge is still rest
    [InlineData(0.21f, 0f, 0.2f, 1f, 0.0125f)]       // just past starts from zero: no jump at the edge
    [InlineData(0.6f, 0f, 0.2f, 1f, 0.5f)]           // the range past the dead zone is rescaled to 0..1
    [InlineData(0.6f, 0f, 0.2f, 2f, 0.25f)]          // the curve: half way gives a quarter
    [InlineData(1f, 0f, 0.2f, 2f, 1f)]               // full deflection is full speed whatever the curve
    [InlineData(0.9f, 0.9f, 0.2f, 1f, 1f)]           // a corner past the rim is clamped to 1
    [InlineData(float.NaN, 0f, 0.2f, 1f, 0f)]
    public void Dead_zone_and_curve_shape_the_length(float x, float y, float deadZone, float curve, float expected)
    {
        var shaped = PadStick.Shape(new Vector2(x, y), deadZone, curve);
        Assert.Equal(expected, shaped.Length(), 4);
    }

    [Fact]
    public void The_direction_is_kept()
    {
        var raw = new Vector2(-0.3f, 0.4f); // length 0.5
        var shaped = PadStick.Shape(raw, 0.1f, 2f);
        Assert.Equal(Vector2.Normalize(raw).X, Vector2.Normalize(shaped).X, 5);
        Assert.Equal(Vector2.Normalize(raw).Y, Vector2.Normalize(shaped).Y, 5);
    }

    [Fact]
    public void Output_never_falls_as_the_stick_goes_further()
    {
        float last = 0f;
        for (int i = 0; i <= 100; i++)
        {
            float v = PadStick.Shape(new Vector2(i / 100f, 0f), 0.15f, 2f).X;
            Assert.True(v >= last, $"at {i / 100f}: {v} < {last}");
            last = v;
        }
    }
}
