using Holdout.Engine;

namespace Holdout.Host;

/// <summary>Runs any scene without a window at a fixed frame time: real time advances by the same
/// unscaled frame time, so every run with the same arguments is the same run.</summary>
public static class HeadlessHost
{
    /// <summary>What `--simulate N` runs (the balance tool sets it).</summary>
    public static Func<HostOptions, int>? Simulation { get; set; }

    public static int Run(HostOptions o)
    {
        if (o.Simulate > 0)
        {
            if (Simulation != null) return Simulation(o);
            Console.Error.WriteLine("--simulate runs from the balance tool: dotnet run --project tools/Balance -c Release -- --simulate N");
            return 2;
        }
        Engine.Engine.IsHeadless = true;
        Input.HasDevices = false;
        string? error = Boot.Prepare(o);
        if (error == null && o.InputPath != null) error = InputScript.Attach(o.InputPath);
        if (error == null) error = Boot.StartScene(o);
        if (error != null)
        {
            Console.Error.WriteLine(error);
            Boot.Shutdown();
            return 2;
        }
        int frames = o.Frames >= 0 ? o.Frames : 600;
        // Kept in memory while the frames run, so the file costs no frame anything.
        var costs = o.FrameTimesPath != null ? new List<double>(frames) : null;
        var watch = new System.Diagnostics.Stopwatch();
        for (int i = 0; i < frames && !Engine.Engine.QuitRequested; i++)
        {
            watch.Restart();
            Engine.Engine.Step(o.Dt);
            costs?.Add(watch.Elapsed.TotalMilliseconds);
        }
        Trace.Write("RunEnded", ("frames", Time.FrameCount), ("errors", Log.ErrorCount));
        if (costs != null) WriteFrameTimes(o.FrameTimesPath!, costs);
        Boot.Shutdown();
        return 0;
    }

    private static void WriteFrameTimes(string path, List<double> costs)
    {
        try
        {
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            File.WriteAllLines(path, costs.Select(ms => ms.ToString("F3", inv)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"--frame-times '{path}': {e.Message}"); }
    }
}
