using System.Xml;
using Engine.Diagnostics;

namespace Engine.PageSources;

/// <summary>
/// Reads a book's metadata file ("ComicInfo.xml" beside the pages): title, series, number, summary, the
/// right-to-left flag, and the page list (types and order). The file is untrusted: no DTD, no external
/// entities, and at most <see cref="MaxBytes"/> are read. A file that does not parse is logged and ignored;
/// the book still opens.
/// </summary>
public static class BookMetadataReader
{
    public const string FileName = "ComicInfo.xml";

    public const int MaxBytes = 1024 * 1024;

    /// <summary>Parses metadata from a stream (read up to <see cref="MaxBytes"/>); unreadable metadata gives an empty result.</summary>
    public static ParsedBookMetadata Read(Stream stream, string source)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = MaxBytes,
            MaxCharactersFromEntities = 0,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
            IgnoreWhitespace = true,
        };

        var result = new ParsedBookMetadata();
        try
        {
            using var reader = XmlReader.Create(new LimitedStream(stream, MaxBytes), settings);
            if (reader.MoveToContent() != XmlNodeType.Element)
            {
                return result;
            }

            var depth = reader.Depth;
            reader.Read();
            while (!reader.EOF && reader.Depth > depth)
            {
                if (reader.NodeType != XmlNodeType.Element)
                {
                    reader.Read();
                    continue;
                }

                switch (reader.LocalName)
                {
                    case "Title": result.Title = Text(reader); break;
                    case "Series": result.Series = Text(reader); break;
                    case "Number": result.Number = Text(reader); break;
                    case "Summary": result.Summary = Text(reader); break;
                    case "Manga": result.RightToLeft = Text(reader) == "YesAndRightToLeft"; break;
                    case "Pages": ReadPages(reader, result.Pages); break;
                    default: reader.Skip(); break;
                }
            }
        }
        catch (Exception e) when (e is XmlException or InvalidOperationException or IOException)
        {
            Log.Warning($"Book '{source}': {FileName} ignored, it could not be read ({e.Message})");
            return new ParsedBookMetadata();
        }

        return result;
    }

    private static string? Text(XmlReader reader)
    {
        var text = reader.ReadElementContentAsString().Trim();
        return text.Length == 0 ? null : text;
    }

    private static void ReadPages(XmlReader reader, List<(int Image, string? Type)> pages)
    {
        if (reader.IsEmptyElement)
        {
            reader.Read();
            return;
        }

        var depth = reader.Depth;
        reader.Read();
        while (!reader.EOF && reader.Depth > depth)
        {
            if (reader.NodeType == XmlNodeType.Element && reader.LocalName == "Page"
                && int.TryParse(reader.GetAttribute("Image"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var image))
            {
                pages.Add((image, reader.GetAttribute("Type")));
            }

            if (reader.NodeType == XmlNodeType.Element)
            {
                reader.Skip();
            }
            else
            {
                reader.Read();
            }
        }
    }

    /// <summary>Gives at most a limit of bytes, then ends (the XML reader sees a truncated document and stops).</summary>
    private sealed class LimitedStream(Stream inner, long limit) : Stream
    {
        private long left = limit;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count)
        {
            if (left <= 0)
            {
                throw new IOException($"{FileName} is over {MaxBytes} bytes");
            }

            var read = inner.Read(buffer, offset, (int)Math.Min(count, left));
            left -= read;
            return read;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

/// <summary>Metadata as the file gives it, before it is applied to the pages found.</summary>
public sealed class ParsedBookMetadata
{
    public string? Title { get; set; }

    public string? Series { get; set; }

    public string? Number { get; set; }

    public string? Summary { get; set; }

    public bool RightToLeft { get; set; }

    /// <summary>The page list: an index into the pages in natural order, and the page's type.</summary>
    public List<(int Image, string? Type)> Pages { get; } = [];

    /// <summary>
    /// Orders pages by the page list (listed pages in its order, then unlisted ones in natural order; pages
    /// marked "Deleted" left out) and finds the cover: the first "FrontCover" page. Indexes outside the
    /// pages, or listed twice, are ignored.
    /// </summary>
    public (IReadOnlyList<T> Pages, BookMetadata Metadata) Apply<T>(IReadOnlyList<T> naturalOrder)
    {
        ArgumentNullException.ThrowIfNull(naturalOrder);
        var used = new bool[naturalOrder.Count];
        var ordered = new List<T>(naturalOrder.Count);
        int? cover = null;
        foreach (var (image, type) in Pages)
        {
            if (image < 0 || image >= naturalOrder.Count || used[image])
            {
                continue;
            }

            used[image] = true;
            if (string.Equals(type, "Deleted", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            if (cover is null && string.Equals(type, "FrontCover", StringComparison.OrdinalIgnoreCase))
            {
                cover = ordered.Count;
            }

            ordered.Add(naturalOrder[image]);
        }

        for (var i = 0; i < naturalOrder.Count; i++)
        {
            if (!used[i])
            {
                ordered.Add(naturalOrder[i]);
            }
        }

        return (ordered, new BookMetadata(Title, Series, Number, Summary, cover, RightToLeft));
    }
}
