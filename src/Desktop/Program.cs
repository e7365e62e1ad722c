using Holdout.Host;

namespace Holdout.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The process's one world (a reset replaces it within the same session).
        Engine.World.Current = new Engine.World();
        Engine.CollectionPacing.Budget = Engine.CollectionPacing.GameBudget;
        return HostCommand.Run(args, new DesktopWindow());
    }
}

/// <summary>The window run the host hands over to: raylib window, renderer, audio device.</summary>
public sealed class DesktopWindow : IWindowHost
{
    public int Run(HostOptions o) => WindowHost.Run(o);
}
