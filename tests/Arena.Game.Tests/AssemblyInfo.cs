// The game's managers and hooks are process-wide, so tests here run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
