using BenchmarkDotNet.Running;

namespace Holdout.Bench;

public static class Program
{
    /// <summary>BenchmarkDotNet's switcher. A bare first argument is taken as the filter, so
    /// `dotnet run -c Release --project bench/Holdout.Bench -- '*Store*'` works as well as `--filter`.</summary>
    public static int Main(string[] args)
    {
        // Benchmarks load the developer scenes (Boxes, Gallery, Arena, NavTest) as the tests do.
        TestWorld.WithDeveloperScenes();
        // Any run: leave collections to the runtime instead of the game's paced ones, to compare.
        if (args.Contains("--no-pace")) { LoadKit.Pace = false; args = args.Where(a => a != "--no-pace").ToArray(); }
        // The process's session, as the game's executable sets it (the window harness resets within it).
        CollectionPacing.Budget = LoadKit.Pace ? CollectionPacing.GameBudget : 0;
        // Any run: no blocking full collections while the frames run, to see what that setting brings.
        if (args.Contains("--sustained-low-latency"))
        {
            System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
            args = args.Where(a => a != "--sustained-low-latency").ToArray();
        }
        // The window frame-time harness is not a BenchmarkDotNet job: it needs a display and its own loop.
        if (args.Length > 0 && args[0] == "--frametime") return FrameTimeBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "--npc") return NpcBench.Run(args[1..]);
        if (args.Contains("--physics-report")) return PhysicsReport.Run();
        if (args.Length > 0 && args[0] == "--soak") return SoakRun.Run(args);
        if (args.Length > 0 && args[0] == "--crowd") return CrowdBench.Run(args);
        if (args.Length > 0 && args[0] == "--first-kill") return FirstKillBench.Run(args);
        if (args.Length > 0 && args[0] == "--sim") return SimulationCost.Run(args);
        if (args.Length > 0 && args[0] == "--crash") return CrashRun.RunCommand(args);
        if (args.Length > 0 && args[0] == "--suite") return Suite.Run(args);
        if (args.Length > 0 && !args[0].StartsWith('-')) args = ["--filter", .. args];
        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return summaries.Any(s => s.HasCriticalValidationErrors) ? 1 : 0;
    }
}
