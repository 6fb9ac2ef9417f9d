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

    /// <summary>The book's pages run right to left (manga); set from its catalog entry or its own metadata.</summary>
    [Configured]
    internal bool rightToLeft;

    [NonConfigured]
    public ChapterModel[] chapters = [];

    public bool RightToLeft
    {
        get => rightToLeft;
        set => rightToLeft = value;
    }

    /// <summary>The content key of a book of the user's own files; empty for the catalog's books.</summary>
    [Configured]
    internal string localKey = string.Empty;

    public bool IsLocal => localKey.Length > 0;

    public string LocalKey => localKey;

    /// <summary>The title in the current language; a book without one there shows the first it has (English, Russian, Ukrainian).</summary>
    public override string Name
    {
        get
        {
            var title = TitleIn(Game.Settings?.Language ?? LanguageKind.English);
            return title.Length > 0 ? title : Enum.GetValues<LanguageKind>().Select(TitleIn).FirstOrDefault(t => t.Length > 0) ?? string.Empty;
        }
    }

    public bool HasImage => image is not null;

    private string TitleIn(LanguageKind language) => language switch
    {
        LanguageKind.Ukrainian => modelNameUA,
        LanguageKind.Russian => modelNameRU,
        _ => modelNameEN,
    };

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
