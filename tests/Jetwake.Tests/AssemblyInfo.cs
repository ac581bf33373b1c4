// The engine and the game publish process-wide statics (the current engine, the store, the published
// behaviours), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
