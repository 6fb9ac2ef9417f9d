using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Packages;

namespace ComicReader.Local;

/// <summary>
/// The book asked for on the command line, opened off the main thread from the first moment of the run,
/// while the window opens and the screens are built: its first chapter's archive is read (the entries
/// and every page's size) and its first page's bytes are read ahead. The chapter's own load then takes the
/// opened package instead of reading the archive again on the main thread. When the opening fails, or
/// the chapter asked for is another, the chapter opens its files itself (and words any refusal).
/// </summary>
public sealed class EarlyBookOpening
{
    private static readonly PerRuntime<EarlyBookOpening?> current = new(() => null);

    private readonly IReadOnlyList<string> paths;
    private volatile bool done;
    private ContentPackage? package;
    private IReadOnlyList<string>? firstChapterPaths;
    private bool taken;

    private EarlyBookOpening(IReadOnlyList<string> paths) => this.paths = paths;

    /// <summary>The opening of this runtime's start, or null when the start asked for no book.</summary>
    public static EarlyBookOpening? Current => current.Value;

    /// <summary>The opened package went to the chapter's load (so the archive was read once, off the main thread).</summary>
    public bool HandedOver { get; private set; }

    /// <summary>True once the opening has ended, opened or not.</summary>
    public bool IsDone => done;

    /// <summary>Starts opening the first chapter of the book the paths make.</summary>
    public static EarlyBookOpening Begin(IReadOnlyList<string> paths, BackgroundWork work)
    {
        var opening = new EarlyBookOpening(paths);
        current.Value = opening;
        work.Run(opening.Open);
        return opening;
    }

    /// <summary>The opened package of these files, handed over once (its owner then unloads it); null when there is none.</summary>
    public ContentPackage? Take(LocalChapterSource chapter)
    {
        lock (paths)
        {
            if (!done || taken || package is null || firstChapterPaths is not { } own || !own.SequenceEqual(LocalChapterFiles.Paths(chapter), StringComparer.Ordinal))
            {
                return null;
            }

            taken = true;
            HandedOver = true;
            var handed = package;
            package = null;
            return handed;
        }
    }

    /// <summary>Closes a package nobody took (the run ended first, or another chapter was opened).</summary>
    public void Discard()
    {
        lock (paths)
        {
            taken = true;
            package?.Unload();
            package = null;
        }
    }

    private void Open()
    {
        try
        {
            var book = LocalBookPlanner.FromPaths(paths, out _);
            if (book is not { Chapters.Count: > 0 })
            {
                return;
            }

            var chapter = book.Chapters[0];
            var opened = LocalChapterFiles.Open(chapter);

            // The first page's bytes come into the file cache now, not when the reader asks for them.
            if (opened.Assets.SelectMany(a => a.Pages).FirstOrDefault() is { } first)
            {
                opened.ReadEntry(first.Entry);
            }

            lock (paths)
            {
                firstChapterPaths = LocalChapterFiles.Paths(chapter);
                if (taken)
                {
                    opened.Unload();
                }
                else
                {
                    package = opened;
                }
            }
        }
        catch (Exception e) when (e is ContentRejectedException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // The chapter's own opening meets the same fault and tells the user about it.
            Log.Info($"The book asked for was not opened ahead: {e.Message}");
        }
        finally
        {
            done = true;
        }
    }
}
