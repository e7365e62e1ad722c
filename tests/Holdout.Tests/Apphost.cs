using System.Diagnostics;

namespace Holdout.Tests;

/// <summary>Starts a program copied beside the tests (the game, the store child) as its own process:
/// its native launcher where there is one, else through the dotnet host.</summary>
internal static class Apphost
{
    public static ProcessStartInfo StartInfo(string name, params string[] args)
    {
        string dir = AppContext.BaseDirectory;
        string apphost = Path.Combine(dir, OperatingSystem.IsWindows() ? name + ".exe" : name);
        ProcessStartInfo psi;
        if (File.Exists(apphost)) psi = new ProcessStartInfo(apphost);
        else
        {
            psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
            psi.ArgumentList.Add(Path.Combine(dir, name + ".dll"));
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        return psi;
    }
}
