// The engine is reached through one static Current, and window tests share the display: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
