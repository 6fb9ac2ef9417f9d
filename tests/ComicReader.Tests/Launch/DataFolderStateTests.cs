using ComicReader.Core;
using ComicReader.Launch;
using ComicReader.Menu;
using ComicReader.Tests.Content;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Storage;
using Engine.Timing;

namespace ComicReader.Tests.Launch;

/// <summary>
/// The app starts whatever state its data folder is in. Each case boots the real app (headless, over a
/// small published catalog) through the launcher's own start-up steps, reaches the menu, and checks
/// what the user is told and what is left on disk.
/// </summary>
public sealed class DataFolderStateTests : IDisposable
{
    private readonly string folder = TestRun.NewFolderPath();

    public static TheoryData<string> PlainStates => new() { "Player.log is a folder", "a file where the data folder should be" };

    public static TheoryData<string> MountedStates => new() { "read-only folder", "30 MB disk", "disk fills while the art is made" };

    public void Dispose() => AppFixture.DeleteFolder(folder);

    [Theory]
    [MemberData(nameof(PlainStates))]
    public async Task The_app_starts_with_a_damaged_data_folder(string state)
    {
        var data = Path.Combine(folder, "data");
        switch (state)
        {
            case "Player.log is a folder":
                Directory.CreateDirectory(Path.Combine(data, RunDataFolder.PlayerLogFileName));
                break;
            default:
                Directory.CreateDirectory(folder);
                File.WriteAllText(data, "a file, not a folder");
                break;
        }

        var run = await BootAsync(data);

        if (state == "Player.log is a folder")
        {
            Assert.Null(run.Problem);
            Assert.False(run.HadPlayerLog);
            Assert.Equal(data, run.UsedFolder);
            Assert.Null(run.ToastTitle);
            Assert.True(Directory.Exists(Path.Combine(data, RunDataFolder.PlayerLogFileName)));
        }
        else
        {
            Assert.Equal(DataFolderProblemKind.NotAFolder, run.Problem);
            Assert.Equal("a file, not a folder", File.ReadAllText(data));
            Assert.Equal("Nothing will be saved", run.ToastTitle);
            Assert.StartsWith("A file stands where the app's data folder should be.", run.ToastMessage, StringComparison.Ordinal);
            AssertGone(run.UsedFolder);
        }
    }

    [MountTheory]
    [MemberData(nameof(MountedStates))]
    public async Task The_app_starts_with_a_read_only_or_full_data_folder(string state)
    {
        using var mount = TmpfsMount.Mount(30);
        var data = Path.Combine(mount.Path, "data");
        Directory.CreateDirectory(data);
        var resources = GeneratedArtAndSound.ResourcesFolder(new DataPaths(data, folder));
        if (state == "read-only folder")
        {
            // The user's own settings are there: this run shows them, though it cannot keep changes.
            using (var preferences = Preferences.InFolder(data, new ManualClock(AppFixture.DefaultStart)))
            {
                preferences.SetInt("Tutorial_Load", 1);
                preferences.Save();
            }

            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            mount.RemountReadOnly();
        }
        else if (state == "disk fills while the art is made")
        {
            // Stamps of an older version: the start-up finds nothing new to make room for, starts over
            // the art, and the disk runs out half-way.
            Directory.CreateDirectory(resources);
            File.WriteAllText(Path.Combine(resources, ContentKit.Art.ArtGenerator.StampFile), "art v0\n");
            File.WriteAllText(Path.Combine(resources, ContentKit.Audio.SoundGenerator.StampFile), "sound v0\n");
        }

        var before = FilesUnder(mount.Path);
        var run = await BootAsync(data);

        Assert.Equal(state == "read-only folder" ? DataFolderProblemKind.ReadOnly : DataFolderProblemKind.Full, run.Problem);
        Assert.NotEqual(data, run.UsedFolder);
        Assert.Equal("Nothing will be saved", run.ToastTitle);
        Assert.Equal(
            state == "read-only folder"
                ? "The app's data folder is read-only. What you read is kept only until you close the app."
                : "The disk is full. What you read is kept only until you close the app; free up some space to keep it.",
            run.ToastMessage);
        AssertGone(run.UsedFolder);

        // Nothing half-made stays behind: no staged or temporary file, and a set that did not get made
        // whole keeps its old stamp, so the next start makes it again.
        var after = FilesUnder(mount.Path).Where(f => !f.EndsWith(RunDataFolder.PlayerLogFileName, StringComparison.Ordinal) && !f.EndsWith(DataFolderLock.FileName, StringComparison.Ordinal)).ToList();
        Assert.DoesNotContain(after, f => f.Contains(".staging-", StringComparison.Ordinal) || f.EndsWith(".tmp", StringComparison.Ordinal));
        if (state == "disk fills while the art is made")
        {
            Assert.Equal("sound v0", File.ReadAllText(Path.Combine(resources, ContentKit.Audio.SoundGenerator.StampFile)).Trim());
            Assert.DoesNotContain(ContentKit.Audio.SoundGenerator.Files, f => File.Exists(Path.Combine(resources, f)));
        }
        else
        {
            Assert.Equal(before, after);
        }
        if (state == "read-only folder")
        {
            Assert.Equal(1, run.TutorialLoadSeen);
        }
    }

    [MountFact]
    public void The_app_starts_when_the_disk_fills_while_the_sample_comics_are_made()
    {
        // The pictures and sounds are there and the sample's folder too, so the check at start finds
        // nothing new to make room for; drawing the sample then runs the disk out half-way.
        var art = new DataPaths(Path.Combine(folder, "art"), Path.Combine(folder, "install"));
        art.EnsurePersistentDataPath();
        GeneratedArtAndSound.Ensure(art);
        using var mount = TmpfsMount.Mount(70);
        var data = Path.Combine(mount.Path, "data");
        CopyFolder(Path.Combine(art.PersistentDataPath, GeneratedArtAndSound.FolderName), Path.Combine(data, GeneratedArtAndSound.FolderName));
        Directory.CreateDirectory(Path.Combine(data, ComicReader.Content.SamplePublisher.SampleFolder));
        Log.SetConsoleEnabled(false);
        var options = new AppOptions { DataDir = data, Offline = true, LogoDelay = 0.2f, Headless = true, Language = "English" };
        var requested = DataPaths.Resolve(options.DataDir, installFolder: Path.Combine(folder, "install"));

        string used;
        using (var app = new TestAppHost(new System.Numerics.Vector2(540, 960), AppFixture.DefaultStart))
        {
            var storage = app.Own(RunDataFolder.Open(requested, usesSample: true));
            app.OnTeardown(Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools);
            var session = new AppSession(options, PlatformBootstrap.Create(options, app.Clock, AppLauncher.AssetsRoot, null, storage), storage);
            app.OnTeardown(() => PlatformBootstrap.Dispose(session.Platform));
            app.OnTeardown(session.Stop);
            Assert.Null(storage.Problem);

            session.Start(app.Runtime);
            Assert.True(app.Runtime.RunUntil(() => Game.MenuRoot is not null && Game.StateManager?.CurrentState == GameState.Menu, 60 * 60), session.Content?.Error ?? "the menu did not load");
            app.Runtime.RunFrames(5);

            Assert.Equal(DataFolderProblemKind.Full, storage.Problem?.Kind);
            used = storage.Paths.PersistentDataPath;
            Assert.NotEqual(data, used);
            Assert.Null(session.Content?.Error);
            Assert.NotEmpty(ComicReader.Content.GameData.ArcCollection!.Arch[0].books);
            Assert.Same(session.Platform, AppPlatform.Current);
            var toast = Game.MenuRoot!.MessageToast;
            Assert.True(toast is { IsShowing: true });
            Assert.Equal("Nothing will be saved", toast!.LastTitle);
            Assert.Equal("The disk is full. What you read is kept only until you close the app; free up some space to keep it.", toast.LastMessage);
        }

        AssertGone(used);

        // Nothing half-made in the folder: no staged or temporary file and no stamp, so the next start draws the sample again.
        var after = FilesUnder(mount.Path);
        Assert.DoesNotContain(after, f => f.Contains(".staging-", StringComparison.Ordinal) || f.EndsWith(".tmp", StringComparison.Ordinal));
        Assert.DoesNotContain(after, f => f.EndsWith(ContentKit.Samples.SampleComicBuilder.StampFile, StringComparison.Ordinal) || f.EndsWith(ComicReader.Content.SamplePublisher.PublishStampFile, StringComparison.Ordinal));
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>The temporary folder is gone with the run, under its own name and the one it is removed under.</summary>
    private static void AssertGone(string scratch)
    {
        Assert.False(Directory.Exists(scratch), "the temporary folder outlived the run");
        Assert.False(Directory.Exists(ScratchDataFolder.EndedPath(scratch)), "the temporary folder outlived the run");
    }

    private static List<string> FilesUnder(string root) =>
        Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f)).Order(StringComparer.Ordinal).ToList();

    /// <summary>Boots the app as the launcher does and reports what the run saw once the menu was up.</summary>
    private async Task<BootResult> BootAsync(string data)
    {
        await using var content = new FixtureContent(Path.Combine(folder, "published"), Path.Combine(folder, "install", "StreamingAssets"), AppFixture.DefaultStart);
        Log.SetConsoleEnabled(false);
        var options = new AppOptions
        {
            DataDir = data,
            CatalogPath = Path.Combine(content.ContentRoot, "catalog.json"),
            Offline = true,
            LogoDelay = 0.2f,
            Headless = true,
        };
        var requested = DataPaths.Resolve(options.DataDir, installFolder: Path.Combine(folder, "install"));

        // Torn down newest first once the runtime has stopped: the session's content work, the services
        // that write into the data folder, and only then the storage that may delete it.
        using var app = new TestAppHost(new System.Numerics.Vector2(540, 960), AppFixture.DefaultStart);
        var storage = app.Own(RunDataFolder.Open(requested, usesSample: false, paths => GeneratedArtAndSound.Ensure(paths)));
        app.OnTeardown(Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools);
        var platform = PlatformBootstrap.Create(options, app.Clock, AppLauncher.AssetsRoot, null, storage);
        app.OnTeardown(() => PlatformBootstrap.Dispose(platform));
        var runtime = app.Runtime;
        var session = new AppSession(options, platform);
        app.OnTeardown(session.Stop);

        Assert.False(storage.HeldElsewhere);
        session.Start(runtime);
        Assert.True(runtime.RunUntil(() => Game.MenuRoot is not null && Game.StateManager?.CurrentState == GameState.Menu, 60 * 60), session.Content?.Error ?? "the menu did not load");
        runtime.RunFrames(5);
        var toast = Game.MenuRoot!.MessageToast;
        return new BootResult(
            storage.Problem?.Kind,
            storage.Paths.PersistentDataPath,
            storage.HasPlayerLog,
            toast is { IsShowing: true } ? toast.LastTitle : null,
            toast?.LastMessage,
            platform.Preferences.GetInt("Tutorial_Load"));
    }

    private sealed record BootResult(DataFolderProblemKind? Problem, string UsedFolder, bool HadPlayerLog, string? ToastTitle, string? ToastMessage, int TutorialLoadSeen);
}
