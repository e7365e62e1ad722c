// Each test class is a collection and collections run in parallel: every test makes its own world
// (TestWorld.Fresh), which is current for its own flow only. Tests that change something the whole process
// shares (its environment variables), or whose child process must reach a point on the wall clock before
// it is killed (the crash run), join the "Process environment" collection, which runs alone. Tests that
// drive other heavy child processes (a window, a sound server, a second store process, the game against a
// hostile server) take turns in "Child processes", beside the rest.

[CollectionDefinition(ProcessEnvironment.Name, DisableParallelization = true)]
public sealed class ProcessEnvironment
{
    public const string Name = "Process environment";
}

[CollectionDefinition(ChildProcesses.Name)]
public sealed class ChildProcesses
{
    public const string Name = "Child processes";
}
