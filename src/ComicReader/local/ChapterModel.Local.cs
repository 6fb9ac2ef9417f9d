using ComicReader.Core;
using ComicReader.Local;
using Engine.Core;
using Engine.Packages;

namespace ComicReader.Content;

// A chapter of the user's own files: read in place, never downloaded, its reading position kept under
// its content key, and a file that cannot be read refused in words that name it.
public sealed partial class ChapterModel
{
    public const string LocalPageSuffix = "_Page";

    /// <summary>Save-file key of the local book read last, found again after the shelf is numbered anew.</summary>
    public const string LastLocalBookKey = "LocalLastBook";

    /// <summary>Save-file key of the paths that book was made from (a JSON list), to open it again when it is not on the shelf.</summary>
    public const string LastLocalBookPathsKey = "LocalLastBookPaths";

    [Configured]
    internal bool isLocal;

    [NonConfigured]
    internal LocalChapterSource? localSource;

    [NonConfigured]
    internal string localBookKey = string.Empty;

    /// <summary>The paths the chapter's book was made from, kept with the position so continue can find a book that is not on the shelf.</summary>
    [NonConfigured]
    internal IReadOnlyList<string> localBookPaths = [];

    /// <summary>The chapter is a file or folder of the user's.</summary>
    public bool IsLocal => isLocal;

    /// <summary>The content key of the local book this chapter is in; empty for others.</summary>
    public string LocalBookKey => localBookKey;

    /// <summary>Where a local chapter comes from (for messages); empty for others.</summary>
    public string LocalOrigin => localSource?.Origin ?? string.Empty;

    /// <summary>Why a local chapter could not be opened, naming the file; null when it opened (or is not local).</summary>
    public string? LocalProblem { get; private set; }

    /// <summary>The saved page of a local chapter (0 when none was saved).</summary>
    public int SavedLocalPage => Game.SaveSystem is { } save ? Math.Max(0, save.Read(chapterKey + LocalPageSuffix, 0)) : 0;

    /// <summary>Keeps a local chapter's page in the save file.</summary>
    public void SaveLocalPage(int page)
    {
        if (!isLocal || Game.SaveSystem is not { } save || page < 0)
        {
            return;
        }

        save.Write(chapterKey + LocalPageSuffix, page);
        save.Write(LastLocalBookKey, localBookKey);
        save.Write(LastLocalBookPathsKey, System.Text.Json.JsonSerializer.Serialize(localBookPaths));
        save.Commit();
    }

    /// <summary>The local chapter has not been opened yet, and nothing has found it unreadable.</summary>
    public bool IsLocalUnopened => isLocal && !IsLoaded && LocalProblem is null;

    /// <summary>
    /// Opens a local chapter's files, once its book is shown or read: a large library starts without
    /// reading every archive. Does nothing when it is open or opening; a chapter found unreadable is tried again.
    /// </summary>
    public void OpenLocal()
    {
        if (!isLocal || IsLoaded || LoadIsRunning)
        {
            return;
        }

        loadRoutine = StartRoutine(LoadBundleFromStreamingAssetsRoutine(BundleURL));
    }

    /// <summary>Opens a local chapter's files in place; null with <see cref="LocalProblem"/> set when they cannot be read.</summary>
    internal ContentPackage? OpenLocalPackage()
    {
        LocalProblem = null;
        if (localSource is not { } source)
        {
            FailLocal("the chapter has no files");
            return null;
        }

        try
        {
            var package = EarlyBookOpening.Current?.Take(source) ?? LocalChapterFiles.Open(source);
            if (package.Metadata.RightToLeft && Object.Parent?.GetComponent<BookModel>() is { } book)
            {
                book.RightToLeft = true;
            }

            return package;
        }
        catch (Exception e) when (e is ContentRejectedException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // The engine's message names the book and the page; the path is added when it does not.
            FailLocal(e.Message.Contains(source.Origin, StringComparison.Ordinal) ? e.Message : $"{source.Origin}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Closes a local chapter's files (its book is no longer shown): the archive's handle and directory and
    /// any page still decoded go; the chapter reads as not opened, and opens again when it is shown.
    /// </summary>
    internal void CloseLocal()
    {
        if (!isLocal || !IsLoaded || LoadIsRunning)
        {
            return;
        }

        open.Close();
        RaiseSettingsChanged();
    }

    internal void FailLocal(string problem)
    {
        LocalProblem = problem;
        loading.LastError = ChapterLoadError.LocalFileUnreadable;
    }
}
