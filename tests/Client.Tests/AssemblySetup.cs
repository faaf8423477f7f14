// The engine's state is process-wide (one loop, one scene set), so tests in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
