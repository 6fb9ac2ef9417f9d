// Tests run side by side: each runtime keeps its own services and each log capture hears only its own
// test's lines. The few that touch what a process has once (the console) share a collection that runs alone.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

// The app's tests drive their downloads through the same fault-injecting server.
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("ComicReader.Tests")]

[assembly: Engine.Tests.RunScopePerTest]
