using Xunit;

// The engine is one static world: tests must never run at the same time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
