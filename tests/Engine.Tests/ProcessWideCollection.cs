namespace Engine.Tests;

/// <summary>Tests that redirect what the process has once (the console) run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "Process-wide";
}
