namespace Holdout.Engine;

/// <summary>Where the physics phase of the last frame went (Stopwatch ticks per part) and a few counts, kept only
/// while <see cref="On"/> (the crowd bench's --profile sets it to see what its slow frames do).</summary>
public sealed class StepClock
{
    public static readonly string[] Names = ["sync", "characters", "agents: keep apart", "agents: move", "sync 2", "bodies", "triggers"];
    public static readonly string[] CountNames = ["agents", "near pairs", "blocked walks", "groups synced", "tree updates", "bodies awake", "contacts", "steps", "tree pairs"];
    /// <summary>Jitter's own stages, summed over the frame's steps (ms).</summary>
    public static readonly string[] StageNames = Enum.GetNames<Jitter2.World.Timings>()[..(int)Jitter2.World.Timings.Last];
    public readonly double[] Stages = new double[StageNames.Length];
    public bool On;
    public readonly long[] Ticks = new long[Names.Length];
    public readonly int[] Counts = new int[CountNames.Length];

    internal long Mark(int part, long since)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        Ticks[part] += now - since;
        return now;
    }

    public void Clear()
    {
        Array.Clear(Ticks);
        Array.Clear(Counts);
        Array.Clear(Stages);
    }

    /// <summary>This world's clock.</summary>
    public static StepClock Current => World.Current.Session.Get<StepClock>();
}
