using Holdout.Engine;

namespace Holdout.Tests;

/// <summary>A clean engine for one test: no objects, memory storage, quiet log, trace in memory.</summary>
public static class TestWorld
{
    public static void Fresh()
    {
        Engine.Engine.Reset();
        Storage.UseMemory();
        Log.Console = false;
        Log.ClearRecent();
        Trace.CollectInMemory();
    }
}
