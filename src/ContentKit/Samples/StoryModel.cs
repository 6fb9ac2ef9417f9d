using ContentKit.Art;

namespace ContentKit.Samples;

/// <summary>Who speaks a line or stands in a panel. Narrator lines become caption boxes.</summary>
public enum Figure
{
    Narrator,
    Frog,
    Owl,
    Hedgehog,
    Snail,
    Star,
}

/// <summary>Where a page takes place.</summary>
public enum Scene
{
    Pond,
    Reeds,
    Forest,
    Meadow,
    River,
    Hill,
    Village,
    Sky,
    Rain,
    Snow,
}

/// <summary>A text in the three content languages.</summary>
public sealed record Localized(string English, string Russian, string Ukrainian)
{
    public string this[string language] => language switch
    {
        "en" => English,
        "ru" => Russian,
        "uk" => Ukrainian,
        _ => throw new ArgumentException($"Unknown content language {language}.", nameof(language)),
    };
}

public sealed record DialogueLine(Figure Speaker, Localized Text);

/// <summary>One story page: its place, time of day, who is there, and what they say (2–4 lines).</summary>
public sealed record PageScript(Scene Scene, TimeOfDay Time, IReadOnlyList<Figure> Cast, IReadOnlyList<DialogueLine> Lines);

/// <summary>A chapter: its number, names, and story pages (a title page is drawn in front of them).</summary>
public sealed record ChapterScript(int Book, int Number, Localized Name, IReadOnlyList<PageScript> Pages)
{
    public string Key => $"b{Book}c{Number}";

    /// <summary>Pages in the package: the title page plus the story pages.</summary>
    public int PageCount => Pages.Count + 1;
}

public sealed record BookScript(int Number, Localized Name, Scene CoverScene, TimeOfDay CoverTime, IReadOnlyList<Figure> CoverCast, IReadOnlyList<ChapterScript> Chapters);
