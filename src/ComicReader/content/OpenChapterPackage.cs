using ComicReader.Core;
using Engine.Packages;

namespace ComicReader.Content;

/// <summary>The package a chapter has open: the package, the language it is in and the page asset read from it.</summary>
internal sealed class OpenChapterPackage
{
    public ContentPackage? Package { get; private set; }

    /// <summary>Meaningful only while <see cref="Package"/> is open.</summary>
    public LanguageKind Language { get; private set; }

    /// <summary>The page asset, or null (a package open without one reads as not readable).</summary>
    public ChapterSettings? Settings { get; private set; }

    /// <summary>Closes what is open and holds <paramref name="package"/> in its place.</summary>
    public void Replace(ContentPackage package, LanguageKind language, ChapterSettings? settings)
    {
        Close();
        Package = package;
        Language = language;
        Settings = settings;
    }

    /// <summary>Unloads the open package with every asset loaded from it; the page asset then reads as absent.</summary>
    public void Close()
    {
        Settings?.ReleasePages();
        Settings = null;
        Package?.Unload();
        Package = null;
    }

    public bool Holds(ContentPackage package) => Package is not null && ReferenceEquals(Package, package);
}
