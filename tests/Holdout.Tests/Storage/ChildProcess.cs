using System.Diagnostics;

namespace Holdout.Tests.KeyValueStorage;

/// <summary>Starts the store child (tests/Holdout.StoreChild, copied beside the tests) as its own process.</summary>
public static class ChildProcess
{
    public static ProcessStartInfo StartInfo(params string[] args) => Apphost.StartInfo("Holdout.StoreChild", args);

    /// <summary>Run to the end; returns standard output. Fails the test on a non-zero exit.</summary>
    public static string Run(params string[] args)
    {
        using var p = Process.Start(StartInfo(args))!;
        string output = p.StandardOutput.ReadToEnd();
        string errors = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(); throw new TimeoutException("store child hung"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"store child exited {p.ExitCode}: {errors}");
        return output;
    }
}
