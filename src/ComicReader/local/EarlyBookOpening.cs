using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Imaging;
using Engine.Packages;
using Engine.Rendering;

namespace ComicReader.Local;

/// <summary>
/// The book asked for on the command line, opened off the main thread from the first moment of the run,
/// while the window opens and the screens are built: its first chapter's archive is read (the entries
/// and every page's size) and its first page's bytes are read ahead. The chapter's own load then takes the
/// opened package instead of reading the archive again on the main thread. When the opening fails, or
/// the chapter asked for is another, the chapter opens its files itself (and words any refusal).
/// The first page is also decoded at the size the window shows it whole, so the start can show it
/// (<see cref="Preview"/>) while the screens behind it are still being made.
/// </summary>
public sealed class EarlyBookOpening
{
    private static readonly PerRuntime<EarlyBookOpening?> current = new(() => null);

    private readonly IReadOnlyList<string> paths;
    private readonly PixelSize window;
    private volatile bool done;
    private DecodedImage? firstPage;
    private string? firstChapterKey;
    private Sprite? preview;
    private ContentPackage? package;
    private IReadOnlyList<string>? firstChapterPaths;
    private bool taken;

    private EarlyBookOpening(IReadOnlyList<string> paths, PixelSize window)
    {
        this.paths = paths;
        this.window = window;
    }

    /// <summary>The opening of this runtime's start, or null when the start asked for no book.</summary>
    public static EarlyBookOpening? Current => current.Value;

    /// <summary>The opened package went to the chapter's load (so the archive was read once, off the main thread).</summary>
    public bool HandedOver { get; private set; }

    /// <summary>True once the opening has ended, opened or not.</summary>
    public bool IsDone => done;

    /// <summary>The content key of the first chapter once opened (its reading progress is stored under it).</summary>
    public string? FirstChapterKey
    {
        get
        {
            lock (paths)
            {
                return firstChapterKey;
            }
        }
    }

    /// <summary>Starts opening the first chapter of the book the paths make; its first page is decoded to fit <paramref name="window"/> (pixels; empty: none).</summary>
    public static EarlyBookOpening Begin(IReadOnlyList<string> paths, BackgroundWork work, PixelSize window = default)
    {
        var opening = new EarlyBookOpening(paths, window);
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

    /// <summary>
    /// The first page, fit whole in the window, as a picture to show before the reader is up; null until it
    /// is decoded, or when it could not be. Made on the main thread the first time it is asked for.
    /// </summary>
    public Sprite? Preview
    {
        get
        {
            if (preview is null)
            {
                lock (paths)
                {
                    if (firstPage is { IsDisposed: false } image)
                    {
                        preview = new Sprite(new Texture2D(image.Width, image.Height, image.Pixels, "BookPreview"), "BookPreview");
                        firstPage = null;
                    }
                }
            }

            return preview;
        }
    }

    /// <summary>The preview is no longer shown: its pixels or texture go.</summary>
    public void ReleasePreview()
    {
        lock (paths)
        {
            firstPage?.Dispose();
            firstPage = null;
        }

        if (preview?.Texture is { } texture && Runtime.HasCurrent)
        {
            Runtime.Current.Host.Graphics.Free(texture);
        }

        preview = null;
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

            // The first page's bytes come into the file cache now, not when the reader asks for them, and
            // the page is decoded at the size the window shows it whole.
            DecodedImage? decoded = null;
            if (opened.Assets.SelectMany(a => a.Pages).FirstOrDefault() is { } first)
            {
                opened.ReadEntry(first.Entry);
                decoded = DecodePreview(opened, first);
            }

            var key = LocalShelf.ChapterKeyPrefix + chapter.Key;
            lock (paths)
            {
                firstChapterKey = key;
                firstPage = decoded;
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

    /// <summary>The page fit whole in the window, or null when there is no window size or it does not decode (the reader then words why).</summary>
    private DecodedImage? DecodePreview(ContentPackage opened, PackagePage page)
    {
        if (window.Width <= 0 || window.Height <= 0 || page.Width <= 0 || page.Height <= 0)
        {
            return null;
        }

        var scale = Math.Min(window.Width / (double)page.Width, window.Height / (double)page.Height);
        var shown = new PixelSize(Math.Max(1, (int)Math.Round(page.Width * scale)), Math.Max(1, (int)Math.Round(page.Height * scale)));
        try
        {
            return ImageDecoder.Decode(opened, page.Entry, shown: shown);
        }
        catch (Exception e) when (e is ContentRejectedException or IOException or InvalidDataException)
        {
            return null;
        }
    }
}
