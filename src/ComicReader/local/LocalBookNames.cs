using System.Text;
using System.Text.Json;
using Engine.Diagnostics;
using Engine.Packages;
using Engine.PageSources;

namespace ComicReader.Local;

/// <summary>
/// The names the user's comics give themselves in their ComicInfo: a book is called by its series (with
/// the issue number when the book is a single issue, so issues of one series stay apart), a chapter by
/// its number and title; what has none keeps its file or folder name. What each file says is kept in the
/// cache folder under its content key, so each archive's metadata is read once, not at every start.
/// </summary>
public sealed class LocalBookNames
{
    public const string FileName = "comicinfo-names.json";

    /// <summary>Longest name taken from a file (a hostile one cannot fill the screen).</summary>
    public const int MaxNameLength = 120;

    private readonly string path;
    private readonly Dictionary<string, Names> known;
    private bool changed;

    public LocalBookNames(string cacheFolder)
    {
        path = Path.Combine(cacheFolder, FileName);
        known = Load(path);
    }

    /// <summary>The book with the names its files give (unchanged where they give none).</summary>
    public LocalBookSource Apply(LocalBookSource book)
    {
        ArgumentNullException.ThrowIfNull(book);
        var names = book.Chapters.Select(NamesOf).ToList();
        var chapters = book.Chapters.Select((c, i) => ChapterName(names[i]) is { } name ? c with { Title = name } : c).ToList();
        var series = names.Select(n => n.Series).FirstOrDefault(s => s is not null);
        var title = series is null ? book.Title
            : book.Chapters.Count == 1 && names[0].Number is { } number ? $"{series} #{number}"
            : series;
        return book with { Title = title, Chapters = chapters };
    }

    /// <summary>Forgets what files not among <paramref name="chapterKeys"/> said (they left the shelf), and keeps the rest.</summary>
    public void KeepOnly(IReadOnlySet<string> chapterKeys)
    {
        ArgumentNullException.ThrowIfNull(chapterKeys);
        foreach (var key in known.Keys.Where(k => !chapterKeys.Contains(k)).ToList())
        {
            known.Remove(key);
            changed = true;
        }

        Save();
    }

    /// <summary>How many files' names are kept.</summary>
    public int Count => known.Count;

    /// <summary>Keeps what was read this time; a failure only means reading it again next start.</summary>
    public void Save()
    {
        if (!changed)
        {
            return;
        }

        var temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(temporary, JsonSerializer.Serialize(known));
            File.Move(temporary, path, overwrite: true);
            changed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The comics' names could not be kept in {path}: {e.Message}");
        }
    }

    /// <summary>"#3 The Title", "The Title", "#3", or null when the file names neither.</summary>
    public static string? ChapterName(Names names) => (names.Number, names.Title) switch
    {
        ({ } number, { } title) => $"#{number} {title}",
        (null, { } title) => title,
        ({ } number, null) => $"#{number}",
        _ => null,
    };

    /// <summary>A name from a file: control characters and runs of white space made one space, trimmed, bounded; null when empty.</summary>
    public static string? Clean(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        var cleaned = new StringBuilder(Math.Min(text.Length, MaxNameLength));
        var space = false;
        foreach (var c in text.Trim())
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                space = true;
                continue;
            }

            if (space && cleaned.Length > 0)
            {
                cleaned.Append(' ');
            }

            space = false;
            cleaned.Append(c);
            if (cleaned.Length >= MaxNameLength)
            {
                break;
            }
        }

        return cleaned.Length == 0 ? null : cleaned.ToString();
    }

    private Names NamesOf(LocalChapterSource chapter)
    {
        if (known.TryGetValue(chapter.Key, out var names))
        {
            return names;
        }

        var metadata = Read(chapter);
        names = new Names(Clean(metadata.Series), Clean(metadata.Title), Clean(metadata.Number));
        known[chapter.Key] = names;
        changed = true;
        return names;
    }

    private static BookMetadata Read(LocalChapterSource chapter)
    {
        try
        {
            if (chapter.ArchivePath is { } archive)
            {
                using var source = PageSource.Open(archive);
                return source.Metadata;
            }

            // Loose images: a ComicInfo beside them names them.
            var folder = Path.GetDirectoryName(chapter.ImagePaths[0]);
            var file = folder is null ? null : Directory.EnumerateFiles(folder).FirstOrDefault(f => Path.GetFileName(f).Equals(BookMetadataReader.FileName, StringComparison.OrdinalIgnoreCase));
            if (file is null || new FileInfo(file).Length > BookMetadataReader.MaxBytes)
            {
                return BookMetadata.None;
            }

            using var stream = File.OpenRead(file);
            var parsed = BookMetadataReader.Read(stream, chapter.Origin);
            return new BookMetadata(parsed.Title, parsed.Series, parsed.Number);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentRejectedException or InvalidDataException)
        {
            // Its refusal is shown when it is opened; here it only keeps its file name.
            return BookMetadata.None;
        }
    }

    private static Dictionary<string, Names> Load(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                return JsonSerializer.Deserialize<Dictionary<string, Names>>(File.ReadAllText(path)) ?? [];
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"The comics' names kept in {path} could not be read ({e.Message}); they are read from the files again");
        }

        return new Dictionary<string, Names>(StringComparer.Ordinal);
    }

    /// <summary>What a file's metadata names it; each part null when it names none.</summary>
    public sealed record Names(string? Series, string? Title, string? Number);
}
