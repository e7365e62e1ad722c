namespace Holdout.Engine;

/// <summary>Small garbage collections at the end of frames, so one collection never holds a frame up.
/// Nearly everything the game allocates while playing is long-lived (a new soldier's parts, a falling body's
/// joints): left to the runtime, a collection comes every hundred frames or so and copies everything made
/// since, several milliseconds at 200 enemies. Collecting once a small budget has been allocated copies the
/// same objects in slices a frame does not notice. A frame that already cost well over the usual (a crowd's
/// passes falling together, a burst of deaths) hands its collection on to the next frames, within limits: the
/// slice must not make the slowest frames slower. Off unless the host sets a budget: tests share one process
/// and must not collect each other's heaps.</summary>
public static class CollectionPacing
{
    internal sealed class State
    {
        public long Mark = -1;
        public int RuntimeCollections = -1;
        public int Paced;
        /// <summary>The usual cost of a frame (ms, a slow running mean), and the frames the due collection has waited.</summary>
        public double Usual = -1;
        public int Waited;
    }

    /// <summary>A frame costing more than this many times the usual passes its due collection on...</summary>
    internal const double SlowFrame = 1.5;
    /// <summary>...for at most this many frames, and never past twice the budget.</summary>
    internal const int MostWaited = 4;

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
        /// <summary>What the frame cost so far (ms); null: the engine's own measure (tests give their own).</summary>
        public Func<double>? FrameCost;
    }

    internal static Settings Config => World.Current.Session.Get<Settings>();

    /// <summary>End of a frame: collect when the budget has been allocated since the last collection (the
    /// runtime's own count too). Young generations only: the survivors of a few frames are all it copies.</summary>
    internal static void AtFrameEnd(double frameMs)
    {
        var cfg = Config;
        if (cfg.Budget <= 0) return;
        var s = World.Current.Get<State>();
        double cost = cfg.FrameCost?.Invoke() ?? frameMs;
        double usual = s.Usual;
        s.Usual = usual < 0 ? cost : usual + (cost - usual) * 0.05;
        long now = cfg.Allocated();
        int runtime = cfg.Collections();
        if (s.Mark < 0 || runtime != s.RuntimeCollections)
        {
            // First frame, or the runtime collected on its own: count from here.
            s.Mark = now;
            s.RuntimeCollections = runtime;
            s.Waited = 0;
            return;
        }
        if (now - s.Mark < cfg.Budget) return;
        if (usual > 0 && cost > SlowFrame * usual && s.Waited < MostWaited && now - s.Mark < 2 * cfg.Budget)
        {
            s.Waited++;
            return;
        }
        cfg.Collect();
        s.Paced++;
        s.Waited = 0;
        s.Mark = cfg.Allocated();
        s.RuntimeCollections = cfg.Collections();
    }
}
