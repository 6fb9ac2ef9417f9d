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
}
