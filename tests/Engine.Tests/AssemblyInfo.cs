// The engine runtime is process-wide (Runtime.Current), so tests that step frames run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// The app's tests drive their downloads through the same fault-injecting server.
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("ComicReader.Tests")]
