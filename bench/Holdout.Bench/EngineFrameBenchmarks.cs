using System.Collections;
using BenchmarkDotNet.Attributes;

namespace Holdout.Bench;

/// <summary>What the engine itself costs per frame: one Engine.Step over a world of idle scripts or
/// running timed tasks, with nothing else in the frame (no trace, no log echo, no window).</summary>
[MemoryDiagnoser]
[MedianColumn]
public class EngineFrameBenchmarks
{
    public const int Count = 1000;

    /// <summary>A script whose per-frame call does nothing: the loop's own cost per component.</summary>
    public sealed class IdleScript : Component
    {
        public int frames;
        protected override void Update() => frames++;
    }

    /// <summary>Runs the tasks it is given.</summary>
    public sealed class TaskOwner : Component
    {
        public void Run(IEnumerator routine) => StartCoroutine(routine);
    }

    private static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    private static IEnumerator ShortWaits()
    {
        var wait = new WaitForSeconds(0.05f);
        while (true) yield return wait;
    }

    [Params("empty", "idleComponents", "tasksEveryFrame", "tasksWaitingSeconds")]
    public string World { get; set; } = "empty";

    [GlobalSetup]
    public void Setup()
    {
        Log.Console = false;
        Trace.Close();
        Trace.CollectInMemory(false);
        Holdout.Engine.Engine.Reset();
        Input.HasDevices = false;
        switch (World)
        {
            case "idleComponents":
                for (int i = 0; i < Count; i++) new GameObject($"Idle{i}").AddComponent<IdleScript>();
                break;
            case "tasksEveryFrame":
            case "tasksWaitingSeconds":
                var owner = new GameObject("Tasks").AddComponent<TaskOwner>();
                for (int i = 0; i < Count; i++) owner.Run(World == "tasksEveryFrame" ? EveryFrame() : ShortWaits());
                break;
        }
        for (int i = 0; i < 10; i++) Holdout.Engine.Engine.Step(1.0 / 60.0); // past the first frames
    }

    [Benchmark(Description = "one frame")]
    public void Frame() => Holdout.Engine.Engine.Step(1.0 / 60.0);
}
