// The client's network layer keeps process-wide state (the engine log, the codec), so tests here run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
