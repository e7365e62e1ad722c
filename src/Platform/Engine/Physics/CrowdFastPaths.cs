namespace Holdout.Engine;

/// <summary>The crowd fast paths (moving hit boxes found through a grid, no broad-phase pairs between static
/// bodies, agents' path searches held to a budget per frame). On by default; the benchmarks turn them off to
/// measure the plain paths beside them in one run, and the tests run both to check they agree.</summary>
internal static class CrowdFastPaths
{
    internal static bool Enabled = true;
}
