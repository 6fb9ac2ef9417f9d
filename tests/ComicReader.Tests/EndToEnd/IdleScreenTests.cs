namespace ComicReader.Tests.EndToEnd;

/// <summary>
/// Once a screen has finished arriving and nothing moves, the app stops producing new pictures and lets
/// the window host sleep; the first input afterwards draws again at once.
/// </summary>
public sealed class IdleScreenTests
{
    public static TheoryData<string, string[], string> Screens => new()
    {
        { "menu", ["wait 2"], "Escape" },
        { "library", ["wait 0.5", "tap LibraryButton", "wait 2", "tap Book_1/CoverImage", "wait 2"], "Escape" },
        // The first turn sends the page-turn hints away.
        { "reader", ["wait 0.5", "tap LibraryButton", "wait 2", "tap Book_1/CoverImage", "wait 2", "tap Book_1/A Light in the Reeds", "wait 2", "key Right", "wait 3"], "Right" },

        // Before it, the hints breathe a few times and then rest at their own size, still on screen.
        { "reader before the first turn", ["wait 0.5", "tap LibraryButton", "wait 2", "tap Book_1/CoverImage", "wait 2", "tap Book_1/A Light in the Reeds", "wait 7"], "Right" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_screen_at_rest_draws_nothing_new_and_lets_the_host_sleep_until_input(string screen, string[] reach, string key)
    {
        using var run = new AppRun();
        run.Run(reach);

        // Neighbouring pages decode on worker threads; let them finish and upload before "at rest" is
        // measured, so the result never depends on how fast the workers were.
        Assert.True(ComicReader.Content.PageImageLoader.Of(run.Runtime).WaitUntilIdle(), "page decoding did not finish");
        run.Run("wait 1");
        var presented = run.Host.FramesPresented;
        run.Run("wait 5");

        Assert.True(run.Host.FramesPresented == presented, $"the {screen} drew {run.Host.FramesPresented - presented} new frame(s) while nothing moved");
        Assert.True(run.Runtime.NextFrameWait > 0, $"the {screen} at rest still asks for every frame");

        // A key press is taken up by the very next frame, which draws.
        run.Run("key " + key, "frames 1");
        Assert.True(run.Host.FramesPresented > presented, $"the {screen} did not draw after a key");
    }
}
