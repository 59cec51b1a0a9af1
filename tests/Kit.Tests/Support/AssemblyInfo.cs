// Runs share the process-wide current runtime and the kit's statics, so the tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
