using System.Runtime;
using ComicReader.Content;
using ContentKit.Samples;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Storage;

namespace ComicReader.Launch;

/// <summary>
/// What a first start (or the first start after a generator changed) makes before the boot: the app's
/// pictures and sounds, and the sample comics when the run reads them. It runs on the background work
/// while the window already shows its progress. A data folder that fills up (or turns read-only) on the
/// way moves the run to a temporary folder, as a folder found unusable at start does, and the making
/// starts over there; every set is staged and stamped only when whole, so nothing is left half-made and
/// the next start makes again what this one could not.
/// </summary>
public sealed class FirstStartPreparation
{
    private readonly BackgroundWork work;
    private readonly RunDataFolder? folder;
    private readonly bool usesSample;
    private readonly DateTime generatedAt;
    private readonly Func<Exception, DataPaths> moveRun;
    private readonly Action ready;
    private Task? running;
    private bool stopping;
    private DataPaths? held;

    private FirstStartPreparation(BackgroundWork work, RunDataFolder? folder, bool usesSample, DateTime generatedAt, Func<Exception, DataPaths> moveRun, Action ready, StartupProgress progress)
    {
        this.work = work;
        this.folder = folder;
        this.usesSample = usesSample;
        this.generatedAt = generatedAt;
        this.moveRun = moveRun;
        this.ready = ready;
        Progress = progress;
        progress.Changed = work.Progressed;
    }

    public StartupProgress Progress { get; }

    /// <summary>True from the frame the making ended (made, failed or stopped).</summary>
    public bool IsDone { get; private set; }

    /// <summary>Whether the run's data folder lacks something a first start makes (a quick look at the stamps).</summary>
    public static bool IsNeeded(DataPaths paths, bool usesSample, DateTime now) => PlannedSteps(paths, usesSample, now).Count > 0;

    /// <summary>
    /// Starts making what is missing in <paramref name="paths"/>. When the folder fails under it,
    /// <paramref name="moveRun"/> is called on the main thread with the failure: it closes what has the
    /// folder open, moves the run and answers the new folder, where the making starts over. <paramref name="ready"/>
    /// is called on the main thread once it has ended either way. With <paramref name="held"/> the making
    /// waits for <see cref="Release"/>.
    /// </summary>
    public static FirstStartPreparation Begin(DataPaths paths, RunDataFolder? folder, bool usesSample, DateTime now, BackgroundWork work, Func<Exception, DataPaths> moveRun, Action ready, bool held = false)
    {
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(work);
        var preparation = new FirstStartPreparation(work, folder, usesSample, now, moveRun, ready, new StartupProgress(PlannedSteps(paths, usesSample, now)));
        if (held)
        {
            preparation.held = paths;
        }
        else
        {
            preparation.Start(paths, moved: false);
        }

        return preparation;
    }

    /// <summary>Starts a making held at <see cref="Begin"/>; once (later calls, or one after a quit, do nothing).</summary>
    public void Release()
    {
        if (held is { } paths && !stopping)
        {
            held = null;
            Start(paths, moved: false);
        }
    }

    /// <summary>At quit: the generators stop at their next item, and this waits until they have (their staged files are gone then).</summary>
    public void Stop()
    {
        stopping = true;
        Progress.Stop();
        if (running is { IsCompleted: false } task)
        {
            work.RunResultsUntil(() => task.IsCompleted);
        }
    }

    private static List<StartupStep> PlannedSteps(DataPaths paths, bool usesSample, DateTime now)
    {
        var steps = new List<StartupStep>();
        if (!GeneratedArtAndSound.IsCurrent(paths))
        {
            steps.Add(StartupStep.Pictures);
            steps.Add(StartupStep.Sounds);
        }

        if (usesSample && !SamplePublisher.IsCurrent(SamplePublisher.OptionsFor(paths, AppLauncher.FontsFolder, now)))
        {
            steps.Add(StartupStep.SamplePages);
            steps.Add(StartupStep.SamplePacking);
        }

        return steps;
    }

    private void Start(DataPaths paths, bool moved)
    {
        running = work.Run(() =>
        {
            Exception? failure;
            try
            {
                failure = folder is not null ? folder.TryGenerate(Make) : TryMake(paths);
            }
            catch (Exception e) when (IsStop(e))
            {
                work.Post(Finish);
                return;
            }
            catch (Exception e)
            {
                Log.Error($"<color=red>ERROR:</color> Making the app's pictures, sounds or sample comics failed: {e}");
                work.Post(Finish);
                return;
            }

            work.Post(() => Settle(failure, moved));
        });
    }

    /// <summary>Without a run data folder (tests, benchmarks): a storage failure is reported, never thrown.</summary>
    private Exception? TryMake(DataPaths paths)
    {
        try
        {
            Make(paths);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e;
        }
    }

    private void Make(DataPaths paths)
    {
        GeneratedArtAndSound.Ensure(paths, line => Log.Info(line), Progress);
        ReturnFreedMemory();
        if (!usesSample)
        {
            return;
        }

        var options = SamplePublisher.OptionsFor(paths, AppLauncher.FontsFolder, generatedAt) with
        {
            PagesDrawn = (drawn, all) =>
            {
                Progress.Report(StartupStep.SamplePages, drawn, all);
                if (drawn == all)
                {
                    Progress.Report(StartupStep.SamplePacking, 0, 0);
                }
            },
        };
        var source = Path.Combine(options.DataFolder, SamplePublisher.SampleFolder, SamplePublisher.SourceFolder);
        Progress.Report(SampleComicBuilder.IsCurrent(source, options.Seed, SampleBuildOptions.All) ? StartupStep.SamplePacking : StartupStep.SamplePages, 0, 0);
        SamplePublisher.Prepare(options, line => Log.Info(line));
        ReturnFreedMemory();
    }

    /// <summary>
    /// The generators leave hundreds of megabytes of finished buffers behind; the run that follows (the menu,
    /// the reader) should not start with them resident.
    /// </summary>
    private static void ReturnFreedMemory()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private void Settle(Exception? failure, bool moved)
    {
        if (stopping)
        {
            return;
        }

        if (failure is null)
        {
            Finish();
            return;
        }

        if (!moved && folder is { CanMoveToScratch: true })
        {
            Start(moveRun(failure), moved: true);
            return;
        }

        if (folder is not null)
        {
            folder.ReportNotMade(failure);
        }
        else
        {
            Log.Error($"<color=red>ERROR:</color> The app's pictures, sounds or sample comics could not be made: {failure.Message}");
        }

        Finish();
    }

    private void Finish()
    {
        if (stopping || IsDone)
        {
            return;
        }

        IsDone = true;
        ready();
    }

    private static bool IsStop(Exception e) => e switch
    {
        OperationCanceledException => true,
        AggregateException all => all.Flatten().InnerExceptions.All(i => i is OperationCanceledException),
        _ => false,
    };
}
