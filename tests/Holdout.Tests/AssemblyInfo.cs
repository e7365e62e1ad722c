using Xunit;

// Each test class is a collection and collections run in parallel: every test makes its own world
// (TestWorld.Fresh), which is current for its own flow only. Tests that change something the whole process
// shares (its environment variables) or that time real child processes (the game killed mid-run, a second
// store process, a window, a sound server) join the "Process environment" collection, which runs alone.

[CollectionDefinition(ProcessEnvironment.Name, DisableParallelization = true)]
public sealed class ProcessEnvironment
{
    public const string Name = "Process environment";
}
