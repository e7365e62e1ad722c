namespace Holdout.Engine;

/// <summary>The crowd fast paths (moving hit boxes found through a grid, no broad-phase pairs between static
/// bodies, agents' path searches held to a budget per frame). On by default; the benchmarks turn them off to
/// measure the plain paths beside them in one run, and the tests run both to check they agree.</summary>
internal static class CrowdFastPaths
{
    private sealed class Switches { public bool Enabled = true, UseGrid = true, UsePairFilter = true, UsePathBudget = true, UsePathLandmarks = true, UsePoseOnDemand = true, UseRosterScan = true; }
    private static Switches S => World.Current.Session.Get<Switches>();
    internal static bool Enabled { get => S.Enabled; set => S.Enabled = value; }
    /// <summary>Each fast path alone (for measuring which one helps where); each needs <see cref="Enabled"/> as well.</summary>
    internal static bool UseGrid { get => S.UseGrid; set => S.UseGrid = value; }
    internal static bool UsePairFilter { get => S.UsePairFilter; set => S.UsePairFilter = value; }
    internal static bool UsePathBudget { get => S.UsePathBudget; set => S.UsePathBudget = value; }
    internal static bool Grid => Enabled && UseGrid;
    internal static bool PairFilter => Enabled && UsePairFilter;
    internal static bool UsePathLandmarks { get => S.UsePathLandmarks; set => S.UsePathLandmarks = value; }
    internal static bool PathBudget => Enabled && UsePathBudget;
    /// <summary>Path searches lean on the grid's landmark fields (when it has them) as well as the straight line.</summary>
    internal static bool PathLandmarks => Enabled && UsePathLandmarks;

    private sealed class AgentSwitches { public bool UseSharedGoals = true; }
    private static AgentSwitches A => World.Current.Session.Get<AgentSwitches>();
    internal static bool UseSharedGoals { get => A.UseSharedGoals; set => A.UseSharedGoals = value; }
    /// <summary>Agents heading for one goal share a search grown from the goal, and re-sending an unchanged goal
    /// costs nothing (needs <see cref="PathBudget"/> as well).</summary>
    internal static bool SharedGoals => PathBudget && UseSharedGoals;

    internal static bool UsePoseOnDemand { get => S.UsePoseOnDemand; set => S.UsePoseOnDemand = value; }
    /// <summary>Animated rigs are posed only when something reads them, and a moving group's hit boxes only when
    /// a query reaches the group's reach bound (needs the grid as well).</summary>
    internal static bool PoseOnDemand => Enabled && UsePoseOnDemand && UseGrid;

    private sealed class CastSwitches { public bool UseOrderedCasts = true, UseReachSpheres = true, UseRosterSides = true; }
    private static CastSwitches C => World.Current.Session.Get<CastSwitches>();
    internal static bool UseOrderedCasts { get => C.UseOrderedCasts; set => C.UseOrderedCasts = value; }
    /// <summary>A first-hit sphere cast walks the tree's candidates and the moving groups in one list, nearest first,
    /// each tree candidate placed by its box grown by the sphere, and stops past the best hit.</summary>
    internal static bool OrderedCasts => Enabled && UseOrderedCasts;
    internal static bool UseReachSpheres { get => C.UseReachSpheres; set => C.UseReachSpheres = value; }
    /// <summary>A cast poses a group only when it passes through one of its reach spheres, not just their box
    /// (needs <see cref="PoseOnDemand"/> for reach bounds to exist), and never the caster's own body, which its
    /// filter skips.</summary>
    internal static bool ReachSpheres => Enabled && UseReachSpheres;

    private sealed class BodySwitches { public bool UseQuietStatics = true; }
    private static BodySwitches B => World.Current.Session.Get<BodySwitches>();
    internal static bool UseQuietStatics { get => B.UseQuietStatics; set => B.UseQuietStatics = value; }
    /// <summary>A collider without a rigid body becomes a static body before it enters Jitter's tree and sleeps
    /// from the start: a new soldier's hit boxes make no tree pairs with one another and cost no step until
    /// something moves them.</summary>
    internal static bool QuietStatics => Enabled && UseQuietStatics;

    private sealed class SoundSwitches { public bool UseListenerList = true; }
    private static SoundSwitches Snd => World.Current.Session.Get<SoundSwitches>();
    internal static bool UseListenerList { get => Snd.UseListenerList; set => Snd.UseListenerList = value; }
    /// <summary>The sound listener is looked up in a list of the world's listeners, not by searching every component.</summary>
    internal static bool ListenerList => Enabled && UseListenerList;

    internal static bool UseRosterScan { get => S.UseRosterScan; set => S.UseRosterScan = value; }
    /// <summary>The roster's nearest-foe search tests an NPC's faction before anything else of it.</summary>
    internal static bool RosterScan => Enabled && UseRosterScan;
    internal static bool UseRosterSides { get => C.UseRosterSides; set => C.UseRosterSides = value; }
    /// <summary>The roster keeps its NPCs in lists by faction and a search reads only the sides the caller fights
    /// (needs <see cref="RosterScan"/> as well).</summary>
    internal static bool RosterSides => RosterScan && UseRosterSides;
}
