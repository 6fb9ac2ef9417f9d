/*
 * Fills its book array from a component search at start; until then the array is empty, so
 * BooksAmount reads 0 and hasBooks false.
 */
using Engine.Core;

namespace ComicReader.Content;

/// <summary>An arc: the books beneath it, in hierarchy order.</summary>
public sealed class ArchController : Behaviour
{
    [NonConfigured]
    public BookModel[] books = [];

    public int BooksAmount => books.Length;

#pragma warning disable IDE1006 // The arc's flag keeps the name the library code uses.
    public bool hasBooks => books.Length > 0;
#pragma warning restore IDE1006

    protected override void Start() => books = Object.GetComponentsInChildren<BookModel>();
}
