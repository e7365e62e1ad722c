using System.Diagnostics;

namespace Holdout.Game;

/// <summary>Where the brains' passes spend their time (Stopwatch ticks and calls per part, added up since the
/// last <see cref="Clear"/>), kept only while <see cref="On"/>: the crowd bench's --profile turns it on to see what
/// one pass costs in its slow frames. Off, each part costs the brain one flag test.</summary>
public sealed class BrainClock
{
    public enum Part { Pass, Sight, Cast, Roster, Move, Stand, Voice, Turn, EveryFrame, Count }

    public static readonly string[] Names = ["pass", "sight", "cast", "roster", "move", "stand", "voice", "turn", "every-frame tasks"];

    public bool On;
    public readonly long[] Ticks = new long[(int)Part.Count];
    public readonly int[] Calls = new int[(int)Part.Count];

    /// <summary>This world's clock.</summary>
    public static BrainClock Current => World.Current.Session.Get<BrainClock>();

    /// <summary>A start mark for <see cref="End"/>; 0 while off.</summary>
    public long Begin() => On ? Stopwatch.GetTimestamp() : 0;

    /// <summary>Add the time since <paramref name="since"/> to a part; <paramref name="call"/> false adds a second
    /// stretch of the same call (a pass split round a nested task).</summary>
    public void End(Part part, long since, bool call = true)
    {
        if (since == 0) return;
        Ticks[(int)part] += Stopwatch.GetTimestamp() - since;
        if (call) Calls[(int)part]++;
    }

    /// <summary>Bytes the passes allocated (their own stretches, as <see cref="Part.Pass"/> times them).</summary>
    public long PassBytes;

    /// <summary>A start mark for <see cref="EndPass"/>: the time and the thread's allocation count; 0 while off.</summary>
    public long BeginPass(out long bytes)
    {
        bytes = On ? GC.GetAllocatedBytesForCurrentThread() : 0;
        return Begin();
    }

    public void EndPass(long since, long bytes, bool call = true)
    {
        if (since == 0) return;
        PassBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        End(Part.Pass, since, call);
    }

    public void Clear()
    {
        PassBytes = 0;
        Array.Clear(Ticks);
        Array.Clear(Calls);
    }
}
