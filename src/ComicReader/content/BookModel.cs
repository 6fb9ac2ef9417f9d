using ComicReader.Core;
using Engine.Core;

namespace ComicReader.Content;

/// <summary>A book: its title per language and the chapters beneath it, gathered when it starts.</summary>
public sealed class BookModel : Model
{
    [Configured]
    internal string modelNameEN = string.Empty;

    [Configured]
    internal string modelNameRU = string.Empty;

    [Configured]
    internal string modelNameUA = string.Empty;

    [NonConfigured]
    public ChapterModel[] chapters = [];

    /// <summary>The title in the current language (English for any other).</summary>
    public override string Name => (Game.Settings?.Language ?? LanguageKind.English) switch
    {
        LanguageKind.Ukrainian => modelNameUA,
        LanguageKind.Russian => modelNameRU,
        _ => modelNameEN,
    };

    public bool HasImage => image is not null;

    public int ChaptersAmount => chapters.Length;

// Spelled as the library code has always called it.
    public bool HasChaperts => chapters.Length > 0;

    public override bool IsAvailable => true;

    public override void Load()
    {
    }

    public override void Save()
    {
    }

    protected override void Start()
    {
        base.Start();
        chapters = Object.GetComponentsInChildren<ChapterModel>();
        foreach (var chapter in chapters)
        {
            chapter.BookId = Number;
        }
    }
}
