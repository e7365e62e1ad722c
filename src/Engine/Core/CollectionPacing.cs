namespace Holdout.Engine;

/// <summary>Small garbage collections at the end of frames, so one collection never holds a frame up.
/// Nearly everything the game allocates while playing is long-lived (a new soldier's parts, a falling body's
/// joints): left to the runtime, a collection comes every hundred frames or so and copies everything made
/// since, several milliseconds at 200 enemies. Collecting once a small budget has been allocated copies the
/// same objects in slices a frame does not notice. Off unless the host sets a budget: tests share one process
/// and must not collect each other's heaps.</summary>
public static class CollectionPacing
{
    internal sealed class State
    {
        public long Mark = -1;
        public int RuntimeCollections = -1;
        public int Paced;
    }

    /// <summary>The game's budget (the desktop executable sets it): at 200 enemies about one collection every six
    /// frames, each copying a couple of hundred kilobytes.</summary>
    public const long GameBudget = 256 * 1024;

    /// <summary>Bytes the frame loop's thread allocates after which a frame ends with a collection; 0 leaves
    /// collections to the runtime. The host's setting, kept over a reset.</summary>
    public static long Budget
    {
        get => World.Current.Session.Get<Settings>().Budget;
        set => World.Current.Session.Get<Settings>().Budget = Math.Max(0, value);
    }

    /// <summary>Collections this world's frames have made.</summary>
    public static int Paced => World.Current.Get<State>().Paced;

    internal sealed class Settings
    {
        public long Budget;
        /// <summary>What collects (the runtime's young generations by default); tests record the calls instead.</summary>
        public Action Collect = () => GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        /// <summary>Bytes allocated so far by the frame loop's thread and collections the runtime has made (tests
        /// give their own). The loop's thread alone: the frame's own garbage is what the budget is about.</summary>
        public Func<long> Allocated = GC.GetAllocatedBytesForCurrentThread;
        public Func<int> Collections = () => GC.CollectionCount(0);
    }

    internal static Settings Config => World.Current.Session.Get<Settings>();

    /// <summary>End of a frame: collect when the budget has been allocated since the last collection (the
    /// runtime's own count too). Young generations only: the survivors of a few frames are all it copies.</summary>
    internal static void AtFrameEnd()
    {
        var cfg = Config;
        if (cfg.Budget <= 0) return;
        var s = World.Current.Get<State>();
        long now = cfg.Allocated();
        int runtime = cfg.Collections();
        if (s.Mark < 0 || runtime != s.RuntimeCollections)
        {
            // First frame, or the runtime collected on its own: count from here.
            s.Mark = now;
            s.RuntimeCollections = runtime;
            return;
        }
        if (now - s.Mark < cfg.Budget) return;
        cfg.Collect();
        s.Paced++;
        s.Mark = cfg.Allocated();
        s.RuntimeCollections = cfg.Collections();
    }
}
