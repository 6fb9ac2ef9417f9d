using Engine.Packages;

namespace ComicReader.Content;

/// <summary>
/// The page asset of a chapter package: its pages in reading order, as light sprites whose pixels are
/// decoded only while a reader asks for them. The pages are released when the package is unloaded.
/// </summary>
public sealed class ChapterSettings
{
    private readonly PageSprite[] pages;

    public ChapterSettings(string name, PageSprite[] pages)
    {
        Name = name;
        this.pages = pages;
    }

    public string Name { get; }

    /// <summary>The pages in reading order.</summary>
    public PageSprite[] Pages => pages;

    /// <summary>The chapter settings of a package asset; its pages are released when the package unloads.</summary>
    public static ChapterSettings FromAsset(PackageAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var sprites = new PageSprite[asset.Pages.Count];
        for (var i = 0; i < sprites.Length; i++)
        {
            sprites[i] = new PageSprite(asset.Package, asset.Pages[i], $"{asset.Name} page {i + 1}");
        }

        var settings = new ChapterSettings(asset.Name, sprites);
        asset.Package.Unloaded += settings.ReleasePages;
        return settings;
    }

    /// <summary>Frees every page's pixels and texture and cancels their pending decodes.</summary>
    public void ReleasePages()
    {
        foreach (var page in pages)
        {
            page.Release();
        }
    }
}
