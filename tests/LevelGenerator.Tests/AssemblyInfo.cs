// The read-backs start runs of the game, which share the process-wide current runtime: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
