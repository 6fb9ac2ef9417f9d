using ComicReader.Launch;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Scenes;
using Engine.UI;

namespace ComicReader.Scenes;

/// <summary>
/// The build list: the loading scene (index 0), the menu scene that holds the whole reader, and the
/// developer's gallery. The menu scene's load waits until the content is prepared.
/// </summary>
public static class SceneList
{
    public const int GalleryIndex = 2;

    /// <summary>From this many catalog pictures on, the loading screen counts them as they arrive.</summary>
    public const int ManyPictures = 50;

    public static SceneDefinition[] Build(AppOptions options, PendingContentSource content)
    {
        var theme = new UiTheme(AppLauncher.AssetsRoot, new SpriteLibrary(content.ResourcesFolder));
        Text.DefaultFont = theme.BodyFont;

        // The menu's pictures are decoded off the main thread while the loading screen shows: the
        // interface and the background of the time of day on screen (the others when the clock needs them).
        var mode = Ambience.BackgroundSystem.ModeForHour(Runtime.Current.Clock.LocalNow.Hour);
        var language = Core.AppPlatform.IsInstalled ? Core.AppPlatform.Current.Localization.CurrentLanguage : null;
        var interfacePictures = SpriteLibrary.ForLanguage(theme.Sprites.PathsUnder("UI"), UI.LocalizedSprite.SuffixFor(language), ["_ru", "_uk"]);
        // The menu's title is decoded when first drawn, at the size it is drawn.
        theme.Sprites.Prefetch(interfacePictures.Where(p => p != "UI/logo" && !p.StartsWith("UI/title", StringComparison.Ordinal)).Concat(BackgroundBuilder.PicturePaths(mode)));
        RegisterMenuBuilders();
        var gameTemplate = GameTemplate.Build(theme);
        return
        [
            new SceneDefinition(LoadingScene.Name, scene => LoadingScene.Build(scene, theme, gameTemplate, options.StartLogoDelay, () => LoadingLine(content), options.OpensBook)),
            new SceneDefinition(MenuScene.Name, scene => BuildMenu(scene, theme, content, options)) { IsReady = () => content.IsReady && content.Error is null && theme.Sprites.PrefetchDone },
            new SceneDefinition("GalleryScene", scene => BuildGallery(scene, theme)),
        ];
    }

    /// <summary>What the loading screen says: the reason when the content cannot be used, else that it is being prepared.</summary>
    private static string LoadingLine(PendingContentSource content)
    {
        if (content.Error is { } error)
        {
            return error;
        }

        var term = content.IsReady ? "Loading/Starting" : "Loading/PreparingContent";
        var line = Core.AppPlatform.Current.Localization.Translate(term);

        // A catalog with many pictures takes a while to fetch: the count shows it is moving.
        return !content.IsReady && content.Images is { Wanted: >= ManyPictures } images ? $"{line} {images.Done} / {images.Wanted}" : line;
    }

    /// <summary>The menu scene's screens, back to front; the menu root is wired last, to what the others made.</summary>
    private static void RegisterMenuBuilders()
    {
        MenuScene.Builders.Clear();
        MenuScene.Builders.Add(BackgroundBuilder.Build);
        MenuScene.Builders.Add(MainMenuBuilder.Build);
        MenuScene.Builders.Add(HudBuilder.Build);
        MenuScene.Builders.Add(MenuPopupsBuilder.Build);
        MenuScene.Builders.Add(LibraryBuilder.Build);
        MenuScene.Builders.Add(ReaderBuilder.Build);
        MenuScene.Builders.Add(MenuRootBuilder.Build);
        MenuScene.Builders.Add(StartupCurtain.Build);
    }

    private static void BuildMenu(Scene scene, UiTheme theme, PendingContentSource content, AppOptions options)
    {
        var result = content.Result!;
        result.CreatePackageLocations(Core.AppPlatform.Current.Paths.PackageCachePath).Install(Runtime.Current);
        MenuScene.Build(scene, theme, () =>
        {
            var root = Content.CatalogHierarchyBuilder.Build(
                result.CheckedCatalog!, result.ContentBase!, result.ReadImage, drawCover: result.DrawCover, hasPreloadedPackage: result.HasPreloadedPackage, prepared: result.PreparedChapters);
            Local.LocalContent.AddTo(root, options);
            root.SetActive(true);
            return root;
        });
    }

    private static void BuildGallery(Scene scene, UiTheme theme) => GalleryScene.Build(scene, theme);
}
