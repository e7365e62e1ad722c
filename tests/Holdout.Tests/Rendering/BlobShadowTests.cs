using System.Numerics;
using Holdout.Desktop.Rendering;
using Xunit;

namespace Holdout.Tests.Rendering;

public class BlobShadowTests
{
    [Fact]
    public void PartsOfOneFigureShareADiscAndSeparateFiguresDoNot()
    {
        var blobs = new BlobShadows();
        var parts = new List<BlobShadows.Caster>
        {
            new(0f, 0f, 0.3f, 0.1f),     // body
            new(0f, 0.05f, 0.18f, 1.4f), // head
            new(-0.36f, 0f, 0.1f, 0.6f), // arm
            new(0.36f, 0f, 0.1f, 0.6f),  // arm
            new(5f, 5f, 0.3f, 0.1f),     // another figure
        };
        var merged = blobs.Merge(parts);
        Assert.Equal(2, merged.Count);
        var figure = merged.Single(c => c.X < 1f);
        Assert.Equal(0.1f, figure.Bottom, 4);
        Assert.InRange(figure.Radius, 0.45f, 0.5f);
    }

    [Fact]
    public void AFlyingPartHighAboveDoesNotJoinTheDiscBelow()
    {
        var merged = new BlobShadows().Merge([new(0, 0, 0.5f, 0f), new(0, 0, 0.5f, 6f)]);
        Assert.Equal(2, merged.Count);
    }

    [Fact]
    public void ShadowLandsOnTheHighestTopNotAboveTheCaster()
    {
        var grounds = new List<Ground>
        {
            new(-100, 100, -100, 100, 0f),   // yard
            new(-1, 1, -1, 1, 0.5f),         // low pad
            new(-1, 1, -1, 1, 3f),           // roof above the caster
            new(5, 6, 5, 6, 1f),             // crate elsewhere
        };
        Assert.Equal(0.5f, BlobShadows.GroundBelow(grounds, 0, 0, 1.2f));
        Assert.Equal(0f, BlobShadows.GroundBelow(grounds, 3, 3, 1.2f));
        Assert.Equal(3f, BlobShadows.GroundBelow(grounds, 0, 0, 3.5f));
        Assert.Null(BlobShadows.GroundBelow(grounds, 500, 0, 1f));
    }
}
