// The engine's world is process-wide: tests that step it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
