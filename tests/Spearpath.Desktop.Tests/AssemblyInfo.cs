// The engine is reached through one static Current, so tests in an assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
