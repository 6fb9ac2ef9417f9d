using System.Numerics;
using ComicReader.Ambience;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace ComicReader.Scenes;

/// <summary>
/// The loading screen's picture, carried over into the menu scene and held in front of it until the
/// menu's pictures are on the device; then it fades away. So no frame shows a half-built menu (black
/// first, then layers popping in one a frame).
/// </summary>
public sealed class StartupCurtain : Behaviour
{
    /// <summary>The fade once the menu is ready: six frames, enough to read as a fade, short enough not to hold the menu back.</summary>
    public const float FadeSeconds = 0.1f;

    /// <summary>However the pictures fare, the menu shows after this long.</summary>
    public const float MaxHoldSeconds = 3f;

    public CanvasGroup? group;

    [NonConfigured]
    public Func<bool>? isReady;

    /// <summary>
    /// A start that opens a book: the curtain waits for that book's page (or its refusal) instead of the
    /// menu's pictures, and goes at once, so the page is the first thing shown.
    /// </summary>
    [NonConfigured]
    public Func<bool>? bookShown;

    /// <summary>The library whose pictures decoded ahead for the menu and never taken are let go once it shows.</summary>
    [NonConfigured]
    public SpriteLibrary? sprites;

    /// <summary>The loading screen's logo the curtain shows.</summary>
    public Image? logo;

    private double shownAt = double.NaN;
    private bool fading;

    public bool IsFading => fading;

    protected override void Update()
    {
        if (fading || group is null)
        {
            return;
        }

        if (double.IsNaN(shownAt))
        {
            // The first frame draws the menu behind the curtain, which queues its uploads.
            shownAt = Time.UnscaledNow;
            return;
        }

        var menuReady = (isReady?.Invoke() ?? true) && TextureUploadQueue.Of(Runtime.Current).PendingCount == 0
            && ShownSizePictureKeeper.Of(Runtime.Current).AllSharp;
        if (bookShown is not null)
        {
            if (!bookShown() && Time.UnscaledNow - shownAt < MaxHoldSeconds)
            {
                return;
            }

            // The menu behind the reader keeps readying its pictures; they are on their way when it is shown.
            fading = true;
            Engine.Diagnostics.Log.Info("Book on screen");
            Object.SetActive(false);
            Local.EarlyBookOpening.Current?.ReleasePreview();
            LetGoOfLogo();
            return;
        }

        var ready = menuReady;
        if (!ready && Time.UnscaledNow - shownAt < MaxHoldSeconds)
        {
            return;
        }

        fading = true;
        Engine.Diagnostics.Log.Info(ready ? "Menu ready" : "Menu ready (some pictures still on their way)");
        if (ready)
        {
            sprites?.DropUntaken();
        }

        group.BlocksRaycasts = false;
        group.DoFade(0f, FadeSeconds).SetUpdate(true).OnComplete(() =>
        {
            Engine.Diagnostics.Log.Info("Menu on screen");
            Object.SetActive(false);
            LetGoOfLogo();
        });
    }

    /// <summary>The curtain never shows again: its logo leaves the device, and no language change draws it anew.</summary>
    private void LetGoOfLogo()
    {
        if (logo is null)
        {
            return;
        }

        if (logo.GetComponent<ComicReader.UI.LocalizedSprite>() is { } localized)
        {
            Destroy(localized);
        }

        if (logo.Sprite is { } sprite)
        {
            logo.Sprite = null;
            sprites?.Release(sprite);
        }
    }

    /// <summary>A canvas in front of the menu with the loading screen's background and logo.</summary>
    public static void Build(MenuSceneContext ctx)
    {
        var canvas = UiLayout.CreateCanvas("StartupCurtain", sortOrder: 1000);
        var group = canvas.AddComponent<CanvasGroup>();
        UiImages.AddImage(UiLayout.Stretched(canvas, "Background"), null, UiTheme.Paper, raycast: true);
        var logo = UiLayout.Anchored(canvas, "Logo", new Vector2(0.5f, 0.55f), new Vector2(760, 760), pivot: new Vector2(0.5f, 0.5f));
        var logoImage = UiImages.AddImage(logo, ctx.Theme.Sprites.Get("UI/logo", mipmaps: true), preserveAspect: true);
        logo.AddComponent<ComicReader.UI.LocalizedSprite>(l =>
        {
            l.basePath = "UI/logo";
            l.sprites = ctx.Theme.Sprites;
            l.mipmaps = true;
        });
        var keeper = ctx.Find<BackgroundPictureKeeper>();
        var opener = ctx.ContentRoot?.GetComponent<Local.LocalBookOpener>();
        if (opener is { IsWaiting: true })
        {
            BookPreview.AddTo(canvas);
        }

        canvas.AddComponent<StartupCurtain>(c =>
        {
            c.group = group;
            c.logo = logoImage;
            c.isReady = () => keeper is null || keeper.CurrentPicturesReady;
            c.sprites = ctx.Theme.Sprites;
            if (opener is { IsWaiting: true })
            {
                c.bookShown = () => opener.Refused || ReaderPageReady();
            }
        });
    }

    /// <summary>The reader is open and the page it shows is on the device (in pages or in the strip).</summary>
    private static bool ReaderPageReady()
    {
        if (Core.Game.MenuRoot?.PageController is not { IsActiveAndEnabled: true } reader || reader.Chapter?.ChapterSettings?.Pages is not { Length: > 0 } pages)
        {
            return false;
        }

        var strip = reader.Object.GetComponent<Reader.StripReader>();
        var page = strip is { IsActive: true } ? strip.CurrentPage : reader.CurrentPageId;
        return page >= 0 && page < pages.Length && pages[page].IsReady;
    }
}
