using System.Diagnostics.Tracing;

namespace Holdout.Bench;

/// <summary>`--jit`: methods whose compilation took over a millisecond (start to end, as the runtime's events tell,
/// so a compile thread's waits count), with when: a slow frame that compiled something may be named here.</summary>
internal sealed class JitWatch : EventListener
{
    private readonly Dictionary<long, (DateTime At, string Name)> _started = new();
    public readonly List<string> Slow = new();
    private readonly object _lock = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10); // JIT
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.Payload == null || e.PayloadNames == null) return;
        int idIndex = e.PayloadNames.IndexOf("MethodID");
        if (idIndex < 0) return;
        long id = Convert.ToInt64(e.Payload[idIndex]);
        lock (_lock)
        {
            if (e.EventName == "MethodJittingStarted_V1" || e.EventName == "MethodJittingStarted")
            {
                string ns = Get(e, "MethodNamespace"), name = Get(e, "MethodName");
                _started[id] = (e.TimeStamp, $"{ns}.{name}");
            }
            else if (e.EventName != null && e.EventName.StartsWith("MethodLoadVerbose") && _started.Remove(id, out var s))
            {
                double ms = (e.TimeStamp - s.At).TotalMilliseconds;
                if (ms >= 1.0) Slow.Add($"{ms:F1} ms {s.Name} (thread {e.OSThreadId}) at {e.TimeStamp:HH:mm:ss.fff}");
            }
        }
    }

    private static string Get(EventWrittenEventArgs e, string name)
    {
        int i = e.PayloadNames!.IndexOf(name);
        return i >= 0 ? e.Payload![i]?.ToString() ?? "" : "";
    }
}
