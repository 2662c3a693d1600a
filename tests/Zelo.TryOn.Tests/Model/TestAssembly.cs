// The engine's world is process-wide: tests that step it must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
