using ComicReader.Core;
using ComicReader.Local;
using Engine.Core;

namespace ComicReader.Content;

// A chapter of the user's own files: read in place (or from the pack its loose images were gathered
// into), never downloaded, and its reading position kept under its content key.
public sealed partial class ChapterModel
{
    public const string LocalPageSuffix = "_Page";

    [Configured]
    internal bool isLocal;

    [NonConfigured]
    internal LocalChapterSource? localSource;

    [NonConfigured]
    internal LocalChapterFiles? localFiles;

    [NonConfigured]
    internal string localBookKey = string.Empty;

    /// <summary>Save-file key of the local book read last, found again after the shelf is numbered anew.</summary>
    public const string LastLocalBookKey = "LocalLastBook";

    /// <summary>The chapter is a file or folder of the user's.</summary>
    public bool IsLocal => isLocal;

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
        save.Commit();
    }

    /// <summary>The file a local chapter opens, made ready (loose images packed); null with <see cref="LocalProblem"/> set when it cannot be.</summary>
    private string? LocalPackagePath()
    {
        if (localSource is not { } source || localFiles is not { } files)
        {
            return BundleURL;
        }

        if (source.ArchivePath is { } archive && !LocalFiles.IsReadableArchive(archive))
        {
            return FailLocal($"{archive}: archives of the kind {Path.GetExtension(archive)} cannot be read yet");
        }

        try
        {
            return files.PackageFile(source);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FailLocal($"{source.Origin}: {e.Message}");
        }
    }

    private string? FailLocal(string problem)
    {
        LocalProblem = problem;
        LastLoadError = ChapterLoadError.LocalFileUnreadable;
        return null;
    }
}
