namespace Holdout.Engine;

/// <summary>The crowd fast paths (moving hit boxes found through a grid, no broad-phase pairs between static
/// bodies, agents' path searches held to a budget per frame). On by default; the benchmarks turn them off to
/// measure the plain paths beside them in one run, and the tests run both to check they agree.</summary>
internal static class CrowdFastPaths
{
    internal static bool Enabled = true;
    /// <summary>Each fast path alone (for measuring which one helps where); each needs <see cref="Enabled"/> as well.</summary>
    internal static bool UseGrid = true, UsePairFilter = true, UsePathBudget = true;
    internal static bool Grid => Enabled && UseGrid;
    internal static bool PairFilter => Enabled && UsePairFilter;
    internal static bool PathBudget => Enabled && UsePathBudget;
}
