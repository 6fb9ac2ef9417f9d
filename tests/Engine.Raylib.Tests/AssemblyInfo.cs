// raylib has one window per process and the engine one runtime, so window tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
