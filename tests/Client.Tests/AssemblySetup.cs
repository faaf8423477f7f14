// Client services and the engine keep process-wide state (one loop, one service container, shared
// buses and pools), so tests in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
