using Holdout.Engine;

namespace Holdout.Desktop;

/// <summary>Runs any scene without a window at a fixed frame time: real time advances by the same
/// unscaled frame time, so every run with the same arguments is the same run.</summary>
public static class HeadlessHost
{
    public static int Run(HostOptions o)
    {
        if (o.Simulate > 0) return BalanceSimulation.Run(o);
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
        for (int i = 0; i < frames && !Engine.Engine.QuitRequested; i++) Engine.Engine.Step(o.Dt);
        Trace.Write("RunEnded", ("frames", Time.FrameCount), ("errors", Log.ErrorCount));
        Boot.Shutdown();
        return 0;
    }
}
