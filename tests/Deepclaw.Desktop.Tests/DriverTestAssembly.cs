// The demo scene (and the game) keep statics; a test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
