// Tests run side by side: each runtime keeps its own services (Game's slots, the platform, the content
// collection) and each log capture hears only its own test's lines. Window tests run alone.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

[assembly: TestKit.RunScopePerTest]
