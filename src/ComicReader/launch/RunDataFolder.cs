using Engine.Diagnostics;
using Engine.Storage;

namespace ComicReader.Launch;

/// <summary>
/// The data folder a run writes to, settled before anything else touches it: the folder is tried, the
/// run takes its lock (a second app on the same folder stops here), Player.log is opened when it can be,
/// and the generated art and sounds are made. A folder that cannot be written, or fills up while the art
/// is made, is replaced by a private temporary folder for this run, and <see cref="Problem"/> says why.
/// </summary>
public sealed class RunDataFolder : IDisposable
{
    /// <summary>Room a first run needs for the generated art and sounds.</summary>
    public const long ArtAndSoundBytes = 64L * 1024 * 1024;

    /// <summary>Room the sample comics need besides (sources, packages and their cache).</summary>
    public const long SampleBytes = 192L * 1024 * 1024;

    public const string PlayerLogFileName = "Player.log";

    private DataFolderLock? folderLock;
    private ScratchDataFolder? scratch;
    private FileLogSink? playerLog;

    private RunDataFolder(DataPaths requested)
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
    /// <param name="usesSample">The run builds the sample comics in the data folder (no catalog or content URL given).</param>
    /// <param name="generate">Makes the generated files in the folder given; throws when it cannot.</param>
    public static RunDataFolder Open(DataPaths requested, bool usesSample, Action<DataPaths>? generate = null)
    {
        var storage = new RunDataFolder(requested);
        storage.Settle(usesSample, generate);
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

    /// <summary>Room still to be filled by what a first run makes (nothing once it was made).</summary>
    private static long RoomNeeded(DataPaths paths, bool usesSample)
    {
        var resources = GeneratedArtAndSound.ResourcesFolder(paths);
        var needed = 0L;
        if (!File.Exists(Path.Combine(resources, ContentKit.Art.ArtGenerator.StampFile))
            || !File.Exists(Path.Combine(resources, ContentKit.Audio.SoundGenerator.StampFile)))
        {
            needed += ArtAndSoundBytes;
        }

        if (usesSample && !Directory.Exists(Path.Combine(paths.PersistentDataPath, Content.SamplePublisher.SampleFolder)))
        {
            needed += SampleBytes;
        }

        return needed;
    }

    private void Settle(bool usesSample, Action<DataPaths>? generate)
    {
        var problem = DataFolderCheck.Check(Requested.PersistentDataPath, RoomNeeded(Requested, usesSample));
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

        if (TryGenerate(generate) is { } failure)
        {
            if (CanMoveToScratch)
            {
                MoveToScratch(failure);
                failure = TryGenerate(generate);
            }

            if (failure is not null)
            {
                ReportNotMade(failure);
            }
        }
    }

    /// <summary>Whether a folder that fails while the generated files are made can still give way to a temporary one (it has not already).</summary>
    public bool CanMoveToScratch => Problem is null;

    /// <summary>
    /// The disk filled up (or turned read-only) while the generated files were made: nothing half-made
    /// stays behind, this run goes on in a temporary folder, and the next start tries the folder again.
    /// Whatever has the folder open (the stores) is closed first, so its files are copied whole.
    /// </summary>
    public void MoveToScratch(Exception failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        UseScratch(DataFolderCheck.Classify(failure));
    }

    /// <summary>The one line for generated files that could not be made even where the run now is.</summary>
    public void ReportNotMade(Exception failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        Log.Error($"<color=red>ERROR:</color> The app's pictures, sounds or sample comics could not be made in {Paths.PersistentDataPath}: {failure.Message}");
    }

    /// <summary>Null when the generated files are in place; else the storage failure that stopped them (any thread).</summary>
    public Exception? TryGenerate(Action<DataPaths> generate)
    {
        try
        {
            generate(Paths);
            return null;
        }
        catch (Exception e) when (StorageFailure(e) is { } failure)
        {
            return failure;
        }
    }

    /// <summary>The file-system failure behind <paramref name="e"/> (the generators write in parallel, so it may come wrapped).</summary>
    private static Exception? StorageFailure(Exception e) => e switch
    {
        IOException or UnauthorizedAccessException => e,
        AggregateException all => all.Flatten().InnerExceptions.FirstOrDefault(i => DataFolderCheck.IsDiskFull(i))
            ?? all.Flatten().InnerExceptions.FirstOrDefault(i => i is IOException or UnauthorizedAccessException),
        _ => null,
    };

    private void UseScratch(DataFolderProblem problem)
    {
        Problem = problem;
        Log.Error(Describe(Requested, problem));
        try
        {
            scratch = ScratchDataFolder.Create(Requested.PersistentDataPath);
            Paths = new DataPaths(scratch.Path, Requested.DataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not even the temporary folder can be written: the stores then keep their values in memory
            // and whatever cannot be made is reported where it is needed.
            Log.Error($"<color=red>ERROR:</color> No temporary folder could be made either ({e.Message}); the app runs with what it can keep in memory.");
        }
    }

    private void OpenPlayerLog()
    {
        var path = Path.Combine(Requested.PersistentDataPath, PlayerLogFileName);
        playerLog = FileLogSink.TryOpen(path, out var problem);
        if (playerLog is null)
        {
            var why = Directory.Exists(path) ? "a folder of that name is in the way" : problem;
            Console.Error.WriteLine($"{path} cannot be written ({why}); the log goes to the terminal only.");
            return;
        }

        Log.AddSink(playerLog);
    }
}
