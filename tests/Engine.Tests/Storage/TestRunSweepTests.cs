/*
 * Sets up three folders under a private parent, sweeps it once and checks which remain, going by
 * the process id in names of the form run-id-guid.
 */
using System.Diagnostics;

namespace Engine.Tests.Storage;

/// <summary>A test run's start removes the temporary folders of test processes that ended without removing theirs.</summary>
public sealed class TestRunSweepTests : IDisposable
{
    private readonly string parent = TestRun.NewFolderPath("sweep");

    public void Dispose() => TestRun.Delete(parent);

    [Fact]
    public void The_folder_of_an_ended_process_goes_and_that_of_a_running_one_stays()
    {
        using var ended = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        // The process must have ended before the sweep, or its folder would rightly be kept.
        ended.WaitForExit();
        var endedFolder = Path.Combine(parent, $"run-{ended.Id}-{Guid.NewGuid():N}");
        // On Unix, process 1 runs as long as the system does, so this folder's owner is certain to
        // be alive.
        var runningFolder = Path.Combine(parent, $"run-1-{Guid.NewGuid():N}");
        var otherFolder = Path.Combine(parent, "kept-by-someone-else");
        foreach (var folder in new[] { endedFolder, runningFolder, otherFolder })
        {
            // The inner folder makes each one non-empty, so the removal has to be recursive.
            Directory.CreateDirectory(Path.Combine(folder, "inner"));
        }

        TestRun.SweepEndedRuns(parent);

        Assert.False(Directory.Exists(endedFolder));
        Assert.True(Directory.Exists(runningFolder));
        Assert.True(Directory.Exists(otherFolder));
    }
}
