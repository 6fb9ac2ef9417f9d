// The engine runtime and the app's service locator are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
