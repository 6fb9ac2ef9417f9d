using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>The temporary stand-in for a data folder: seeded from the real one, kept from other runs' sweeps while held, gone after.</summary>
public sealed class ScratchDataFolderTests : IDisposable
{
    private readonly TempFolder original = new("scratch-original");

    public void Dispose() => original.Dispose();

    [Fact]
    public void A_held_folder_survives_another_runs_sweep_and_is_gone_under_both_names_after_the_run()
    {
        File.WriteAllText(original.File("notifications.json"), "[]");
        using var first = ScratchDataFolder.Create(original.Path);
        Assert.Equal("[]", File.ReadAllText(Path.Combine(first.Path, "notifications.json")));

        // A second run sweeps ended folders on its way in: the first is held, so it stays whole.
        var second = ScratchDataFolder.Create(original.Path);
        Assert.True(File.Exists(Path.Combine(first.Path, "notifications.json")));
        second.Dispose();

        first.Dispose();
        Assert.False(Directory.Exists(first.Path));
        Assert.False(Directory.Exists(ScratchDataFolder.EndedPath(first.Path)));
        Assert.False(Directory.Exists(second.Path));
    }

    [Fact]
    public void A_folder_its_run_is_still_removing_is_left_to_it_by_another_runs_sweep()
    {
        // The run has moved its folder to the ended name and is emptying it, lock held: two removals of
        // one tree at once can both fail half-way and leave it behind.
        var ended = EndedNameOfAFreshRun();
        Directory.CreateDirectory(Path.Combine(ended, "generated"));
        File.WriteAllText(Path.Combine(ended, "generated", "left.png"), "x");
        Assert.Equal(DataFolderLockResult.Acquired, DataFolderLock.TryAcquire(ended, "a run removing its folder", out var held, out _));
        try
        {
            ScratchDataFolder.Create(original.Path).Dispose();

            Assert.True(File.Exists(Path.Combine(ended, "generated", "left.png")), "a sweep removed a folder its run still held");
        }
        finally
        {
            held!.Dispose();
        }

        // Let go without being removed (its run failed to): the next sweep takes it.
        ScratchDataFolder.Create(original.Path).Dispose();
        Assert.False(Directory.Exists(ended));
    }

    [Fact]
    public void A_sweep_writes_nothing_into_a_folder_whose_lock_file_is_not_there()
    {
        // A folder under a run's name with no lock file: one being removed has just let its lock go, and a
        // lock file made there by the sweep would keep the removal from emptying it.
        var scratch = ScratchDataFolder.Create(original.Path);
        var path = scratch.Path;
        scratch.Dispose();
        Directory.CreateDirectory(path);
        try
        {
            ScratchDataFolder.Create(original.Path).Dispose();

            Assert.True(Directory.Exists(path));
            Assert.Empty(Directory.EnumerateFileSystemEntries(path));
        }
        finally
        {
            TestRun.Delete(path);
        }
    }

    [Fact]
    public void A_folder_left_half_removed_by_an_ended_run_is_swept_by_the_next()
    {
        var scratch = ScratchDataFolder.Create(original.Path);
        var left = ScratchDataFolder.EndedPath(scratch.Path);
        scratch.Dispose();
        Directory.CreateDirectory(left);
        File.WriteAllText(Path.Combine(left, "analytics.jsonl"), "{}\n");

        ScratchDataFolder.Create(original.Path).Dispose();

        Assert.False(Directory.Exists(left));
    }

    /// <summary>The name a run's folder is removed under, for a run that has come and gone.</summary>
    private string EndedNameOfAFreshRun()
    {
        var scratch = ScratchDataFolder.Create(original.Path);
        scratch.Dispose();
        return ScratchDataFolder.EndedPath(scratch.Path);
    }
}
