// The engine is static: tests must not run side by side.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
