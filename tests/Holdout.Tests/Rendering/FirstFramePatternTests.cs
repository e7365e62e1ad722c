using Xunit.Abstractions;

namespace Holdout.Tests.Rendering;

/// <summary>Merged static geometry takes its pattern scale from its vertices; the shader must be told so on the
/// very first batch it draws, not only once some other look has changed the value it last sent.</summary>
[Collection(ChildProcesses.Name)]
public sealed class FirstFramePatternTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void The_first_frame_draws_a_merged_ground_with_its_pattern()
    {
        // The Soldiers scene's one static look is its concrete ground; frame 1 is drawn before any tracer or
        // flash has gone through the shader.
        var shot = WindowShot.Take(output, null, "--dev", "--scene", SoldiersScene.Name, "--frames", "1", "--seed", "1");
        // The bottom band is ground only: joints and dots of the concrete against the flat colour of no pattern.
        double sum = 0, sq = 0;
        int n = 0;
        for (int y = shot.Height - 100; y < shot.Height - 2; y += 2)
            for (int x = 0; x < shot.Width; x += 2)
            {
                double l = shot.Lum(x, y);
                sum += l; sq += l * l; n++;
            }
        double mean = sum / n, sd = Math.Sqrt(Math.Max(0, sq / n - mean * mean));
        output.WriteLine($"ground band: mean {mean:F3}, sd {sd:F4}");
        Assert.True(sd > 0.014, $"the ground is drawn flat (luminance sd {sd:F4}): its pattern scale never reached the shader");
    }
}
