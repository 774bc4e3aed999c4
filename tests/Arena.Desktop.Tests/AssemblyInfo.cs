// The runner makes engine worlds, and the engine keeps one current world: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
