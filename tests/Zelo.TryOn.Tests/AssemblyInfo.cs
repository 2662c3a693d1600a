// The engine world and the module's static events are process-wide: one test at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
