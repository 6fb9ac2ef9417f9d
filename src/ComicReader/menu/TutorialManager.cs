using ComicReader.Core;
using Engine.Core;
using Engine.Diagnostics;

namespace ComicReader.Menu;

/// <summary>
/// The stage tutorial: each stage is shown at most once, as a generic popup, and the set of stages already
/// shown is kept in the stage file "TutorialStages.s" in the persistent data folder. The first launch
/// writes the file with every stage cleared; later launches read it back.
/// </summary>
public class TutorialManager : Behaviour
{
    public const string TutorialFileName = "TutorialStages.s";

    private static readonly int StageCount = Enum.GetValues<TutorialId>().Length;

    // Null when a later launch found no file (or a file whose root was not a boolean array).
    private bool[]? stagesDone;
#pragma warning disable IDE1006 // These names are the ones the app's data model uses elsewhere; kept as spelled.
    private bool IOSmaphore;
#pragma warning restore IDE1006

    public bool IsActive => Game.Settings?.IsTutorialActive ?? false;

    public int GetLastStage => Game.Settings?.TutorialStage ?? 0;

    /// <summary>The shown-stages array (null when there is none).</summary>
    public IReadOnlyList<bool>? StagesDone => stagesDone;

    /// <summary>Whether a file operation is under way (it refuses a second one).</summary>
    public bool IsFileOperationActive => IOSmaphore;

    public static string FilePath => Path.Combine(AppPlatform.Current.Paths.PersistentDataPath, TutorialFileName);

    protected override void Awake()
    {
        stagesDone = new bool[StageCount];
        if (Game.Settings?.IsFirstLaunch ?? true)
        {
            Log.Info("Reseting tutorial.");
            SaveArray();
        }
        else
        {
            LoadArray();
        }
    }

    public bool WasStageShown(TutorialId stage) => stagesDone is { } done && (int)stage >= 0 && (int)stage < done.Length && done[(int)stage];

    /// <summary>Requests the stage's popup when the stage is due; true when it was requested.</summary>
    public bool ShowStage(TutorialId stage, TutorialStage stageType)
    {
        if (!IsActive || WasStageShown(stage))
        {
            return false;
        }

        if (!Enum.IsDefined(stage))
        {
            // Past the last stage (the last popup asking for "the next one"): there is nothing to show.
            return false;
        }

        if (stageType == TutorialStage.standard)
        {
            if ((int)stage < GetLastStage)
            {
                Log.Error(" Standard stage will index less to last stage was called. Check integrity of Tutorial.");
                return false;
            }

            Game.Settings!.TutorialStage = (int)stage;
        }

        Log.Info("Tutorial stage " + stage + ".");
        MarkStageDone(stage);

        var key = stage.GetDesc();
        var popup = PopupId.NoPopUp;
        for (var id = PopupId.first; id < PopupId.lastPlusOne; id++)
        {
            if (Enum.GetName(id) == key)
            {
                popup = id;
                break;
            }
        }

        if (popup != PopupId.NoPopUp)
        {
            Game.UiManager?.Open(popup, null, PopupId.NoPopUp);
            return true;
        }

        Log.Error("Can't find PopUp with id " + key + " for stage " + stage + " in PopUp ID enum.");
        return false;
    }

    public void MarkStageDone(TutorialId stage)
    {
        var index = (int)stage;
        if (index < 0)
        {
            return;
        }

        // With no array (no file found) or a shorter foreign one, marking starts from cleared entries.
        if (stagesDone is null || stagesDone.Length <= index)
        {
            var grown = new bool[Math.Max(StageCount, index + 1)];
            stagesDone?.CopyTo(grown, 0);
            stagesDone = grown;
        }

        stagesDone[index] = true;
        SaveArray();
    }

    /// <summary>Clears every stage (whichever stage is given) and saves.</summary>
    public void ResetFromStage(TutorialId stage)
    {
        _ = stage;
        stagesDone = new bool[StageCount];
        SaveArray();
    }

    private void SaveArray()
    {
        if (IOSmaphore)
        {
            Log.Error("SaveArray ws called when IO Semaphore was active.");
            return;
        }

        IOSmaphore = true;
        try
        {
            var bytes = TutorialStageFile.Encode(stagesDone ?? []);
            var path = FilePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);

            // Written beside and moved over, so a failed write never leaves half a file.
            var temp = path + ".tmp";
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
            Log.Info("Saved file " + TutorialFileName + ".");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("SaveArray could not write " + TutorialFileName + ": " + ex.Message);
        }
        finally
        {
            // Released on failure too: a failed save must not refuse every later file operation.
            IOSmaphore = false;
        }
    }

    private void LoadArray()
    {
        if (IOSmaphore)
        {
            Log.Error("LoadArray ws called when IO Semaphore was active.");
            return;
        }

        IOSmaphore = true;
        try
        {
            bool[]? result = null;
            var path = FilePath;
            if (File.Exists(path))
            {
                using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
                {
                    result = TutorialStageFile.Decode(file);
                }

                Log.Info("Loaded file " + TutorialFileName + ".");
            }

            stagesDone = result;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // The stages keep what they held; the flag is released below so later saves still work.
            Log.Error("LoadArray could not read " + TutorialFileName + ": " + ex.Message);
        }
        finally
        {
            IOSmaphore = false;
        }
    }
}
