// The game keeps its single components in statics, so its worlds run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
