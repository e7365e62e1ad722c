namespace Holdout.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The process's one world (a reset replaces it within the same session).
        Engine.World.Current = new Engine.World();
        return HostCommand.Run(args);
    }
}
