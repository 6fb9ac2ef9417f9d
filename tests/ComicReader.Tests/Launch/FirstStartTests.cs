/*
 * Covers the first start from single progress reports up to the menu. StartupProgress turns
 * reports into a line of text and a fraction, PreparingScene draws them, and FirstStartPreparation
 * does the making on BackgroundWork and can be held, released and stopped. The screen tests feed
 * StartupProgress by hand through ShowPreparingScene, the stop and hold tests drive the
 * preparation without a scene, and the last test starts a whole AppSession on an empty data
 * folder. All of them write below one folder per test.
 */
using ComicReader.Core;
using ComicReader.Launch;
using ComicReader.Scenes;
using ComicReader.Tests.Content;
using ContentKit.Art;
using ContentKit.Audio;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Storage;
using Engine.UI;

namespace ComicReader.Tests.Launch;

/// <summary>
/// A first start opens its window before it makes the app's pictures, sounds and sample comics, shows
/// what is being made with its count and a bar of the whole, and boots into the menu once all is made.
/// </summary>
public sealed class FirstStartTests : IDisposable
{
    private readonly string folder = TestRun.NewFolderPath();

    public void Dispose() => AppFixture.DeleteFolder(folder);

    private static readonly StartupStep[] Everything = [StartupStep.Pictures, StartupStep.Sounds, StartupStep.SamplePages, StartupStep.SamplePacking];

    /// <summary>Reports as "Step done/total" separated by ';' (in the order given), the line shown, and the bar's share in 1/21 (weights 4, 4, 12, 1).</summary>
    public static TheoryData<string, string, string, float> Reports => new()
    {
        { "all", string.Empty, "Getting ready for the first time…", 0f },
        { "all", "Pictures 15/75", "Drawing the pictures 15/75", 0.8f },
        { "all", "Pictures 75/75;Sounds 5/25", "Making the sounds 5/25", 4.8f },
        { "all", "Pictures 40/75;Pictures 39/75", "Drawing the pictures 40/75", 40 * 4f / 75 },
        { "all", "Sounds 25/25;SamplePages 0/0", "Preparing the comics…", 8f },
        { "all", "SamplePages 30/73", "Drawing the sample comics 30/73", 8f + (12f * 30 / 73) },
        { "all", "SamplePages 73/73;SamplePacking 0/0", "Packing the sample comics…", 20f },
        { "sample", "SamplePages 73/73", "Drawing the sample comics 73/73", 12f / 13 * 21 },
        { "art", "Sounds 25/25", "Making the sounds 25/25", 21f },
    };

    /// <summary>
    /// The bar counts the full weight of the steps before the current one plus the done part of
    /// that one. "SamplePages 30/73" gives 4 + 4 + 12 * 30 / 73, about 12.93 of 21, although the
    /// earlier steps were never reported. A lower count after a higher one is ignored, so 39 after
    /// 40 stays at 40, and a 0/0 step shows no count and adds nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reports))]
    public void The_screen_says_what_is_being_made_and_how_much_of_the_whole_is_done(string planned, string reports, string line, float share21)
    {
        using var app = new AppFixture(Path.Combine(folder, "app"));
        // Only planned steps enter the total. With "sample" the weights are 12 and 1, so finished
        // pages fill 12/13 of the bar; the table multiplies by 21 because the assertions divide by
        // 21.
        var progress = new StartupProgress(planned switch
        {
            "sample" => [StartupStep.SamplePages, StartupStep.SamplePacking],
            "art" => [StartupStep.Pictures, StartupStep.Sounds],
            _ => Everything,
        });
        foreach (var report in reports.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splitting at both the space and the slash turns "Pictures 15/75" into the step name,
            // the done count and the total.
            var parts = report.Split(' ', '/');
            progress.Report(Enum.Parse<StartupStep>(parts[0]), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
        }

        var (status, fill, _) = ShowPreparingScene(app, progress);

        Assert.Equal(line, status.Content);
        // The right anchor of the fill is the bar's length as a share of its parent, so it must
        // match the computed fraction to three decimals.
        Assert.Equal(share21 / 21f, fill.AnchorMax.X, 3);
        Assert.Equal(share21 / 21f, progress.Fraction, 3);
    }

    [Fact]
    public void The_logo_fades_in_over_the_name_once_the_pictures_are_made()
    {
        using var app = new AppFixture(Path.Combine(folder, "app"));
        var logoFile = Path.Combine(GeneratedArtAndSound.ResourcesFolder(app.Platform.Paths), "UI", "logo.png");
        var progress = new StartupProgress(Everything);
        // One picture short of the total, so the step is still open and the logo has to stay
        // hidden.
        progress.Report(StartupStep.Pictures, 74, 75);
        var (_, _, logo) = ShowPreparingScene(app, progress);
        Assert.False(logo.Enabled);

        // The last picture is written; the next report is of the sounds.
        Directory.CreateDirectory(Path.GetDirectoryName(logoFile)!);
        File.WriteAllBytes(logoFile, TestImages.Png(76, 76));
        // The file is in place before this report, since the very next frame must show the logo
        // with its sprite loaded.
        progress.Report(StartupStep.Sounds, 1, 25);
        app.Frames(1);
        Assert.True(logo.Enabled);
        Assert.NotNull(logo.Sprite);
        // Turns the fade time into frames at 60 a second. The cast rounds down, and the two extra
        // frames carry the fade past its end.
        app.Frames((int)(PreparationView.LogoFadeSeconds * 60) + 2);
        Assert.Equal(1f, logo.Color.A, 2);
        // The fade is a cross-fade: once the logo is opaque, the name beneath it must be fully
        // transparent.
        Assert.Equal(0f, app.Runtime.Scenes.ActiveScene.FindAll<Text>(true).Single(t => t.Object.Name == "AppName").Color.A, 2);
    }

    [Fact]
    public void Told_to_stop_the_making_ends_at_its_next_item_and_leaves_nothing_half_made()
    {
        var paths = new DataPaths(Path.Combine(folder, "data"), Path.Combine(folder, "install"));
        paths.EnsurePersistentDataPath();
        var work = new BackgroundWork();
        var ended = false;
        var preparation = FirstStartPreparation.Begin(paths, null, usesSample: false, AppFixture.DefaultStart, work, _ => paths, () => ended = true);
        // Waits for ten finished items, so that Stop arrives in the middle of the pictures and not
        // before the work has begun.
        work.RunResultsUntil(() => preparation.Progress.Current.Done >= 10);

        preparation.Stop();

        // Nothing is pumped between Stop and this check, so Stop itself must not return until the
        // background work has ended.
        Assert.True(work.Pending == 0, "the making still runs");
        // The end callback belongs to a completed making; a stopped one must not call it, or the
        // app would go on as if all were ready.
        Assert.False(ended);
        var resources = GeneratedArtAndSound.ResourcesFolder(paths);
        // Neither the stamp nor a staging entry may remain, so the unfinished pictures cannot pass
        // for a complete set.
        Assert.False(File.Exists(Path.Combine(resources, ArtGenerator.StampFile)));
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(resources, "*", SearchOption.AllDirectories), f => f.Contains(".staging-", StringComparison.Ordinal));
        // After Stop a report throws, which is what ends a maker at the next item it reports.
        Assert.Throws<OperationCanceledException>(() => preparation.Progress.Report(StartupStep.Pictures, 11, 75));
    }

    [Fact]
    public void A_held_making_starts_only_when_released_and_never_after_a_quit()
    {
        var paths = new DataPaths(Path.Combine(folder, "data"), Path.Combine(folder, "install"));
        paths.EnsurePersistentDataPath();
        var work = new BackgroundWork();
        var preparation = FirstStartPreparation.Begin(paths, null, usesSample: false, AppFixture.DefaultStart, work, _ => paths, () => { }, held: true);

        // Held (the window's first frame is still being drawn): nothing runs and nothing is reported.
        Assert.Equal(0, work.Pending);
        Assert.Equal(0, preparation.Progress.Current.Done);

        preparation.Release();
        // One finished item is proof enough that the release started the work; it is then stopped
        // so that nothing runs on past the test.
        work.RunResultsUntil(() => preparation.Progress.Current.Done >= 1);
        preparation.Stop();
        Assert.Equal(0, work.Pending);

        // Released again after the quit, or a second time: no new making starts.
        var quit = FirstStartPreparation.Begin(paths, null, usesSample: false, AppFixture.DefaultStart, work, _ => paths, () => { }, held: true);
        quit.Stop();
        // Stop came while the making was still held, so this late release must not queue any work.
        quit.Release();
        Assert.Equal(0, work.Pending);
    }

    [Fact]
    public async Task An_empty_data_folder_shows_the_preparing_screen_first_and_then_the_menu()
    {
        var data = Path.Combine(folder, "data");
        await using var content = new FixtureContent(Path.Combine(folder, "published"), Path.Combine(folder, "install", "StreamingAssets"), AppFixture.DefaultStart);
        Log.SetConsoleEnabled(false);
        var options = new AppOptions
        {
            DataDir = data,
            CatalogPath = Path.Combine(content.ContentRoot, "catalog.json"),
            Offline = true,
            LogoDelay = 0.2f,
            Headless = true,
            Language = "English",
        };
        // The session's storage and the checks on the resources folder both start from these
        // paths, so the test looks where the app writes.
        var requested = DataPaths.Resolve(options.DataDir, installFolder: Path.Combine(folder, "install"));
        using var app = new TestAppHost(new System.Numerics.Vector2(540, 960), AppFixture.DefaultStart);
        var storage = app.Own(RunDataFolder.Open(requested, usesSample: false));
        // Pooled SQLite connections keep their database files open, which can get in the way of
        // deleting the folder.
        app.OnTeardown(Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools);
        var session = new AppSession(options, PlatformBootstrap.Create(options, app.Clock, AppLauncher.AssetsRoot, null, storage), storage);
        app.OnTeardown(() => PlatformBootstrap.Dispose(session.Platform));
        app.OnTeardown(session.Stop);
        var resources = GeneratedArtAndSound.ResourcesFolder(requested);
        // Makes sure that this really is a first start; with pictures already there the preparing
        // screen would prove nothing.
        Assert.False(Directory.Exists(resources));

        session.Start(app.Runtime);

        // The first frame is the preparing screen (the headless start waited for the making, so at its
        // end); the loading scene replaces it at the end of that frame.
        var scene = app.Runtime.Scenes.ActiveScene;
        Assert.Equal(PreparingScene.Name, scene.Name);
        Assert.True(session.Preparation!.IsDone);
        // Fetched before the frame runs, because that frame ends with the loading scene in place
        // of this one.
        var status = scene.FindAll<Text>().Single(t => t.Object.Name == "Status");
        app.Runtime.RunFrames(1);
        // With usesSample false there are no sample steps, so the sounds are the last thing
        // reported.
        Assert.Equal("Making the sounds 25/25", status.Content);
        Assert.Equal(LoadingScene.Name, app.Runtime.Scenes.ActiveScene.Name);
        Assert.True(ArtGenerator.IsCurrent(resources) && SoundGenerator.IsCurrent(resources));

        // If the menu does not come up in time, the content's own error, when there is one,
        // becomes the failure message.
        Assert.True(app.Runtime.RunUntil(() => Game.MenuRoot is not null && Game.StateManager?.CurrentState == GameState.Menu, 60 * 60), session.Content?.Error ?? "the menu did not load");
        Assert.Null(storage.Problem);
    }

    /// <summary>Loads the preparing scene over <paramref name="progress"/> and runs a frame; its status line, bar fill and logo.</summary>
    private static (Text Status, RectTransform Fill, Image Logo) ShowPreparingScene(AppFixture app, StartupProgress progress)
    {
        // Sprites are read from the same resources folder the logo test writes to, which is how
        // its file reaches the screen.
        var theme = new UiTheme(AppFixture.AssetsFolder(), new SpriteLibrary(GeneratedArtAndSound.ResourcesFolder(app.Platform.Paths)));
        // The preparing scene is the only one in the build list, so index 0 loads it.
        app.Runtime.Scenes.SetBuildList([PreparingScene.Definition(theme, progress)]);
        var scene = app.Runtime.Scenes.LoadSceneNow(0);
        app.Frames(1);
        return (
            scene.FindAll<Text>(true).Single(t => t.Object.Name == "Status"),
            scene.FindAll<Image>(true).Single(i => i.Object.Name == "Fill").Object.RectTransform!,
            scene.FindAll<Image>(true).Single(i => i.Object.Name == "Logo"));
    }
}
