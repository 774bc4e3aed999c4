// The engine keeps one current world for its statics, so tests here run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
