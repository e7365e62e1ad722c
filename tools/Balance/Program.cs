using Holdout.Host;

namespace Holdout.Balance;

/// <summary>The game's command line with `--simulate N` wired to the balance simulation.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        HeadlessHost.Simulation = BalanceSimulation.Run;
        return HostCommand.Run(args);
    }
}
