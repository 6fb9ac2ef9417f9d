using Engine.Diagnostics;
using Engine.Storage;

namespace ComicReader.Launch;

/// <summary>
/// The data folder a run writes to, settled before anything else touches it: the folder is tried, the
/// run takes its lock (a second app on the same folder stops here), Player.log is opened when it can be,
/// and the generated art and sounds are made. A folder that cannot be written, or fills up while the art
/// is made, is replaced by a private temporary folder for this run, and <see cref="Problem"/> says why.
/// </summary>
public sealed class StartupStorage : IDisposable
{
    /// <summary>Room a first run needs for the generated art, sounds and sample comics.</summary>
    public const long FirstRunBytes = 256L * 1024 * 1024;

    public const string PlayerLogFileName = "Player.log";

    private DataFolderLock? folderLock;
    private ScratchDataFolder? scratch;
    private FileLogSink? playerLog;

    private StartupStorage(DataPaths requested)
    {
        Requested = requested;
        Paths = requested;
    }

    /// <summary>The data folder the user asked for.</summary>
    public DataPaths Requested { get; }

    /// <summary>The folders this run uses: <see cref="Requested"/>, or the temporary stand-in.</summary>
    public DataPaths Paths { get; private set; }

    /// <summary>Why the requested folder is not in use, or null when it is.</summary>
    public DataFolderProblem? Problem { get; private set; }

    /// <summary>True when another run of the app (or a content tool) holds the folder; this run must not start.</summary>
    public bool HeldElsewhere { get; private set; }

    public bool HasPlayerLog => playerLog is not null;

    /// <summary>Settles the data folder; check <see cref="HeldElsewhere"/> before going on.</summary>
    /// <param name="generate">Makes the generated files in the folder given; throws when it cannot.</param>
    public static StartupStorage Open(DataPaths requested, Action<DataPaths>? generate = null)
    {
        var storage = new StartupStorage(requested);
        storage.Settle(generate);
        return storage;
    }

    /// <summary>One line for the terminal and the log about a folder not in use.</summary>
    public static string Describe(DataPaths requested, DataFolderProblem problem) =>
        $"<color=red>ERROR:</color> The data folder {requested.PersistentDataPath} cannot be used ({problem.Detail}); " +
        "this run keeps everything in a temporary folder, and nothing is kept after it.";

    public void Dispose()
    {
        playerLog?.Dispose();
        playerLog = null;
        folderLock?.Dispose();
        folderLock = null;
        scratch?.Dispose();
        scratch = null;
    }

    private static bool NeedsFirstRunRoom(DataPaths paths)
    {
        var resources = GeneratedContent.ResourcesFolder(paths);
        return !File.Exists(Path.Combine(resources, ContentKit.Art.ArtGenerator.StampFile))
            || !File.Exists(Path.Combine(resources, ContentKit.Audio.SoundGenerator.StampFile))
            || !Directory.Exists(Path.Combine(paths.PersistentDataPath, Content.ContentSetup.SampleFolder));
    }

    private void Settle(Action<DataPaths>? generate)
    {
        var problem = DataFolderCheck.Check(Requested.PersistentDataPath, NeedsFirstRunRoom(Requested) ? FirstRunBytes : 0);
        if (problem is null)
        {
            switch (DataFolderLock.TryAcquire(Requested.PersistentDataPath, "Comic Reader", out folderLock, out var lockProblem))
            {
                case DataFolderLockResult.HeldElsewhere:
                    HeldElsewhere = true;
                    return;
                case DataFolderLockResult.Unavailable:
                    problem = new DataFolderProblem(DataFolderProblemKind.Other, lockProblem ?? "no lock file");
                    break;
            }
        }

        if (problem is not null)
        {
            UseScratch(problem);
        }
        else
        {
            OpenPlayerLog();
        }

        if (generate is null)
        {
            return;
        }

        try
        {
            generate(Paths);
        }
        catch (Exception e) when (scratch is null && e is IOException or UnauthorizedAccessException)
        {
            // The disk filled up (or turned read-only) while the art was made: nothing half-made stays behind,
            // and the next start tries the folder again.
            UseScratch(DataFolderCheck.Classify(e));
            TryGenerate(generate);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"<color=red>ERROR:</color> The app's pictures and sounds could not be made in {Paths.PersistentDataPath}: {e.Message}");
        }
    }

    private void TryGenerate(Action<DataPaths> generate)
    {
        try
        {
            generate(Paths);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"<color=red>ERROR:</color> The app's pictures and sounds could not be made in {Paths.PersistentDataPath}: {e.Message}");
        }
    }

    private void UseScratch(DataFolderProblem problem)
    {
        Problem = problem;
        Log.Error(Describe(Requested, problem));
        scratch = ScratchDataFolder.Create(Requested.PersistentDataPath);
        Paths = new DataPaths(scratch.Path, Requested.DataPath);
    }

    private void OpenPlayerLog()
    {
        var path = Path.Combine(Requested.PersistentDataPath, PlayerLogFileName);
        playerLog = FileLogSink.TryOpen(path, out var problem);
        if (playerLog is null)
        {
            Console.Error.WriteLine($"{path} cannot be written ({problem}); the log goes to the terminal only.");
            return;
        }

        Log.AddSink(playerLog);
    }
}
