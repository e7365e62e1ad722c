namespace Holdout.Desktop;

public static class Program
{
    public static int Main(string[] args) => HostCommand.Run(args);
}
