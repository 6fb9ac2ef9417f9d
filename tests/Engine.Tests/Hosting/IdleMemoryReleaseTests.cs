/*
 * Drives IdleMemoryRelease with a plain counter as its activity total and a lambda as its release,
 * so only the last test touches real memory. The total just grows; the class works out what was
 * added since the last release whenever FrameEnded reports a frame.
 */
using Engine.Hosting;

namespace Engine.Tests.Hosting;

/// <summary>Memory is handed back once per rest, and only after enough was allocated or uploaded since the last time.</summary>
public class IdleMemoryReleaseTests
{
    private const long Threshold = 1000;

    // Each step: bytes of activity during the frame, then whether the host may wait after it.
    [Theory]
    [InlineData("1000 busy, 0 idle", 1)]
    [InlineData("999 busy, 0 idle", 0)]
    [InlineData("1000 idle", 1)]
    [InlineData("5000 busy, 0 idle, 0 idle, 0 idle", 1)]
    [InlineData("5000 busy, 0 idle, 0 busy, 0 idle", 1)]
    [InlineData("5000 busy, 0 idle, 500 busy, 0 idle, 500 busy, 0 idle", 2)]
    [InlineData("5000 busy, 0 busy, 5000 busy", 0)]
    [InlineData("2000 idle, 2000 idle, 0 busy, 0 idle", 2)]
    public void Releases_on_coming_to_rest_after_enough_activity(string steps, int releases)
    {
        long total = 0;
        var released = 0;
        var idle = new IdleMemoryRelease(() => total, () => released++, Threshold);
        // In "5000 busy, 0 idle, 500 busy, 0 idle, 500 busy, 0 idle" the first rest releases, the
        // second finds only 500 new bytes, and the third finds 1000 and releases again. A second
        // idle frame in a row belongs to the same rest and releases nothing.
        foreach (var step in steps.Split(", "))
        {
            var parts = step.Split(' ');
            total += long.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            idle.FrameEnded(parts[1] == "idle");
        }

        Assert.Equal(releases, released);
        Assert.Equal(releases, idle.Releases);
    }

    [Fact]
    public void A_disabled_release_does_nothing_and_counts_the_activity_once_enabled()
    {
        long total = 0;
        var released = 0;
        var idle = new IdleMemoryRelease(() => total, () => released++, Threshold) { Enabled = false };
        total += 5000;
        idle.FrameEnded(true);
        Assert.Equal(0, released);

        idle.Enabled = true;
        // The busy frame ends the rest, so the next idle frame counts as a new one.
        idle.FrameEnded(false);
        idle.FrameEnded(true);
        Assert.Equal(1, released);
    }

    [Fact]
    public void The_process_wide_release_runs_a_full_collection()
    {
        var before = GC.CollectionCount(GC.MaxGeneration);
        IdleMemoryRelease.ReleaseProcessMemory();
        Assert.True(GC.CollectionCount(GC.MaxGeneration) > before);
    }
}
