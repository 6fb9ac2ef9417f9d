// Tests run side by side: each runtime keeps its own services and each log capture hears only its own
// test's lines. The few that touch what a process has once (the console) share a collection that runs alone.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

[assembly: TestKit.RunScopePerTest]
