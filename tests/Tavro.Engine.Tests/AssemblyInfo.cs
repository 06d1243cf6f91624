// Hosts share the engine's static frame state, so tests in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
