// The engine runtime is process-wide (Runtime.Current), so tests that step frames run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
