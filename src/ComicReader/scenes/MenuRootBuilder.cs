using ComicReader.Library;
using ComicReader.Menu;
using ComicReader.Reader;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;

namespace ComicReader.Scenes;

/// <summary>
/// Runs last: puts the menu root on the canvas object, hands it the screens the other builders made (main
/// menu, carousel, reader, HUD, tutorial popup, message card), binds the main menu's and the HUD's buttons to
/// its operations, gives the HUD the reader's page number and chapter title, and gives the carousel and
/// the reader their HUD switches.
/// </summary>
public static class MenuRootBuilder
{
    public static void Build(MenuSceneContext ctx) => Build(ctx, ctx.Canvas);

    /// <summary>Builds the menu root on <paramref name="host"/> (the canvas object in the app).</summary>
    public static void Build(MenuSceneContext ctx, SceneObject host)
    {
        var menu = ctx.Find<MainMenuScreen>();
        var hudParts = ctx.Find<HudParts>();
        var carousel = ctx.Find<SnapScrollView>();
        var pages = ctx.Find<PagesController>();
        var tutorial = ctx.Find<ChaptersTutorialPopupController>();
        Warn(menu, "main menu");
        Warn(hudParts, "HUD");
        Warn(carousel, "book carousel");
        Warn(pages, "page reader");

        var hud = hudParts?.Hud;
        if (hud is not null && pages is not null)
        {
            hud.pageNumber = pages.PageNumberText?.Object.Parent;
            hud.chapterTitle = pages.ChapterTitleText?.Object.Parent;
        }

        if (carousel is not null)
        {
            carousel.Object.AddComponent<HudSetter>(s => s.hudSettings = HudBuilder.BooksSettings);
        }

        if (pages is not null)
        {
            pages.Object.AddComponent<HudSetter>(s => s.hudSettings = HudBuilder.PagesSettings);
            pages.Object.AddComponent<PageTurnFade>();
        }

        // Menu, library and reader fade up as they come in, rather than changing in one frame.
        // The main menu steps back behind the Info card, which opens over it (the other cards replace it).
        menu?.Screen.AddComponent<ScreenFade>(f =>
        {
            f.fadeFirstShowing = false;
            f.stepBackFor = [Mode.Info];
        });
        carousel?.Object.AddComponent<ScreenFade>();
        pages?.Object.AddComponent<ScreenFade>();

        var root = host.AddComponent<MenuRoot>(r =>
        {
            r.canvas = ctx.Canvas.GetComponent<Canvas>();
            r.hudController = hud;
            r.menuFeatures = menu?.Screen;
            r.booksScroll = carousel;
            r.pagesScroll = pages;
            r.tutorialController = tutorial;
            r.messageToast = ctx.Find<MessageToast>();
        });
        ctx.Canvas.AddComponent<DamagedChapterNotice>();

        if (menu is not null)
        {
            menu.Continue.OnClick.Bind(root, r => r.ContinueRead());
            menu.Read.OnClick.Bind(root, r => r.FirstRead());
            menu.Library.OnClick.Bind(root, r => r.OpenBooksScroll());
            menu.Options.OnClick.Bind(root, r => r.OpenOptions());
            menu.Credits.OnClick.Bind(root, r => r.OpenCredits());
            menu.Copyright.OnClick.Bind(root, r => r.OpenCopyright());
            menu.Info.OnClick.Bind(root, r => r.OpenInfo());
        }

        if (hudParts is not null)
        {
            hudParts.Back.OnClick.Bind(root, r => r.Back());
            hudParts.Info.OnClick.Bind(root, r => r.OpenInfo());
            hudParts.Instagram.OnClick.Bind(root, r => r.OpenInstagram());
            hudParts.Facebook.OnClick.Bind(root, r => r.OpenFacebook());
            hudParts.Youtube.OnClick.Bind(root, r => r.OpenYoutube());
        }

        ctx.Publish(root);
    }

    private static void Warn(object? part, string what)
    {
        if (part is null)
        {
            Log.Warning($"The menu is built without its {what}.");
        }
    }
}
