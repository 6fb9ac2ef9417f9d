/*
 * Answers IsAvailable from the names given to the constructor, while Start reports success for any
 * name, listed or not.
 */
using Engine.Platform;

namespace Engine.Tests.Platform;

/// <summary>Records what would be started instead of starting it.</summary>
public sealed class RecordingProcessStarter(params string[] available) : IProcessStarter
{
    public List<(string FileName, string[] Arguments)> Started { get; } = [];

    public bool IsAvailable(string fileName) => available.Contains(fileName);

    public bool Start(string fileName, IReadOnlyList<string> arguments)
    {
        // Copied, so a caller that reuses its list cannot change the record.
        Started.Add((fileName, arguments.ToArray()));
        return true;
    }
}
