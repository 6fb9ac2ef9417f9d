using System.Globalization;
using ComicReader.Content;

namespace ComicReader.Reader;

/// <summary>
/// The names a book's reading choices and a chapter's place are kept under. A catalog book is known by
/// its number, which the catalog fixes; a book of the user's own is known by its content, because its
/// number follows the shelf's order and changes when books are added or removed between runs.
/// </summary>
public readonly record struct ReadingKey(string Book, string Chapter)
{
    public static ReadingKey Of(int book, int chapter) =>
        new(string.Format(CultureInfo.InvariantCulture, "Book{0}", book), string.Format(CultureInfo.InvariantCulture, "Chapter{0}", chapter));

    public static ReadingKey Of(ChapterModel chapter)
    {
        ArgumentNullException.ThrowIfNull(chapter);
        return chapter.IsLocal && chapter.LocalBookKey.Length > 0
            ? new("Local" + chapter.LocalBookKey, "Chapter" + chapter.ChapterKey)
            : Of(chapter.BookId, chapter.Number);
    }
}
