namespace Engine.Tests.Packages;

/// <summary>
/// Tests whose requests go through the process's one request gate: run one class at a time, so a test
/// that counts the gate's slots never sees another class's requests in them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class SharedRequestGateCollection
{
    public const string Name = "One request gate";
}
