using Holdout.Host;

namespace Holdout.Tests.Host;

internal static class ScriptLines
{
    /// <summary>A script of a good first line and then <paramref name="line"/> is refused, naming line 2 and the problem.</summary>
    public static void RefusedAsLine2(string first, string line, string problem)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(first + "\n" + line));
        Assert.Contains("line 2", e.Message);
        Assert.Contains(problem, e.Message);
    }
}
