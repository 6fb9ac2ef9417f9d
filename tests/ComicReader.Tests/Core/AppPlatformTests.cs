/*
 * Tests which platform AppPlatform.Current gives when one is installed over another, and what code
 * outside the installing flow sees. Creating a TestPlatform installs its platform, so each test
 * reads Current directly afterwards.
 */
using ComicReader.Core;
using Engine.Timing;

namespace ComicReader.Tests.Core;

/// <summary>The platform every component reaches through <see cref="AppPlatform.Current"/>, kept per scope.</summary>
public sealed class AppPlatformTests
{
    [Fact]
    public void A_platform_installed_over_one_already_read_is_the_current_one_at_once_and_none_is_after_it_is_uninstalled()
    {
        var clock = new ManualClock(new DateTime(2026, 3, 10, 12, 0, 0));
        using var first = new TestPlatform(clock);
        Assert.Same(first.Platform, AppPlatform.Current);
        Assert.Same(first.Platform, AppPlatform.Current);

        // As a run that moves to a temporary data folder installs the platform over the new folder.
        using var second = new TestPlatform(clock);
        Assert.Same(second.Platform, AppPlatform.Current);

        AppPlatform.Uninstall(second.Platform);
        // The first platform has not been disposed yet, but uninstalling the second does not bring
        // it back.
        Assert.False(AppPlatform.IsInstalled);
        Assert.Throws<InvalidOperationException>(() => AppPlatform.Current);
    }

    [Fact]
    public void Work_outside_any_run_sees_no_platform_even_right_after_a_run_read_its_own()
    {
        using var platform = new TestPlatform(new ManualClock(new DateTime(2026, 3, 10, 12, 0, 0)));
        Assert.Same(platform.Platform, AppPlatform.Current);

        bool? installedThere = null;
        // A new thread normally inherits the execution context of its creator. Suppressing the
        // flow makes the thread start without it, as work begun outside the run would.
        using (ExecutionContext.SuppressFlow())
        {
            var thread = new Thread(() => installedThere = AppPlatform.IsInstalled);
            thread.Start();
            thread.Join();
        }

        // The nullable value also fails here if the thread never wrote its answer.
        Assert.False(installedThere);
        Assert.Same(platform.Platform, AppPlatform.Current);
    }
}
