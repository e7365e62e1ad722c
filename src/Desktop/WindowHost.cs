namespace Holdout.Desktop;

/// <summary>The desktop window (raylib).</summary>
public static class WindowHost
{
    public static int Run(HostOptions o)
    {
        Console.Error.WriteLine("The window is not built yet; run with --headless.");
        return 2;
    }
}
