using System.Globalization;
using System.Numerics;
using ComicReader.Core;
using ComicReader.Launch;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;

namespace ComicReader.Scenes;

/// <summary>
/// What the window shows while a first start makes the app's pictures, sounds and sample comics, before
/// the boot: the loading screen's paper, the app's name (its logo fades in as soon as the pictures are
/// made), what is being made with its count, and a bar of the whole. Laid out as the loading screen is,
/// so the boot that follows changes nothing but the line under the logo.
/// </summary>
public static class PreparingScene
{
    public const string Name = "PreparingScene";

    /// <summary>Below the loading screen's status line.</summary>
    public static readonly Vector2 BarSize = new(640, 22);

    public static SceneDefinition Definition(UiTheme theme, StartupProgress progress) => new(Name, scene => Build(theme, progress));

    private static void Build(UiTheme theme, StartupProgress progress)
    {
        var canvas = UiLayout.CreateCanvas("PreparingCanvas");
        UiImages.AddImage(UiLayout.Stretched(canvas, "Background"), null, UiTheme.Paper);

        var logo = UiLayout.Anchored(canvas, "Logo", new Vector2(0.5f, 0.55f), new Vector2(760, 760), pivot: new Vector2(0.5f, 0.5f));
        var logoImage = UiImages.AddImage(logo, null, preserveAspect: true);
        logoImage.Enabled = false;

        var title = UiLayout.Anchored(canvas, "AppName", new Vector2(0.5f, 0.55f), new Vector2(1000, 240), pivot: new Vector2(0.5f, 0.5f));
        var titleText = UiTexts.AddText(title, theme, Translate("Menu/Title"), UiTheme.TitleSize, UiTheme.Ink, font: theme.TitleFont);

        var line = UiLayout.Anchored(canvas, "Status", new Vector2(0.5f, 0.2f), new Vector2(1000, 200), pivot: new Vector2(0.5f, 0.5f));
        var statusText = UiTexts.AddText(line, theme, StatusLine(progress), UiTheme.BodySize, UiTheme.InkSoft, font: theme.TitleFont);

        var track = UiLayout.Anchored(canvas, "ProgressBar", new Vector2(0.5f, 0.2f), BarSize, new Vector2(0, -90), pivot: new Vector2(0.5f, 0.5f));
        UiImages.AddImage(track, null, UiTheme.PaperShade);
        var fill = UiLayout.Between(track, "Fill", Vector2.Zero, new Vector2(0, 1));
        UiImages.AddImage(fill, null, UiTheme.LeafDark);

        canvas.AddComponent<PreparationView>(v =>
        {
            v.status = statusText;
            v.fill = fill.RectTransform;
            v.logo = logoImage;
            v.appName = titleText;
            v.progress = progress;
        });
    }

    /// <summary>The line under the logo: what is being made and how many of it are done.</summary>
    public static string StatusLine(StartupProgress progress)
    {
        ArgumentNullException.ThrowIfNull(progress);
        var (step, done, total) = progress.Current;
        var term = step switch
        {
            StartupStep.Pictures => "Loading/MakingPictures",
            StartupStep.Sounds => "Loading/MakingSounds",
            StartupStep.SamplePages when total > 0 => "Loading/DrawingComics",
            StartupStep.SamplePages => "Loading/PreparingContent",
            StartupStep.SamplePacking => "Loading/PackingComics",
            _ => "Loading/FirstStart",
        };
        var text = Translate(term);
        return total > 0 ? string.Format(CultureInfo.CurrentCulture, text, done, total) : text;
    }

    private static string Translate(string term) => AppPlatform.IsInstalled ? AppPlatform.Current.Localization.Translate(term) : term;
}

/// <summary>Follows the first start's progress on screen: the status line, the bar, and the logo once its picture is made.</summary>
public sealed class PreparationView : Behaviour
{
    /// <summary>The logo's fade in, over the app's name.</summary>
    public const float LogoFadeSeconds = 0.3f;

    public Text? status;

    public RectTransform? fill;

    public Image? logo;

    public Text? appName;

    [NonConfigured]
    public StartupProgress? progress;

    private bool logoShown;

    protected override void Update()
    {
        if (progress is null)
        {
            return;
        }

        if (status is not null)
        {
            var line = PreparingScene.StatusLine(progress);
            if (status.Content != line)
            {
                status.Content = line;
            }
        }

        if (fill is not null)
        {
            var share = progress.Fraction;
            if (Math.Abs(fill.AnchorMax.X - share) > 0.001f)
            {
                fill.AnchorMax = new Vector2(share, 1);
            }
        }

        if (!logoShown && PicturesMade())
        {
            ShowLogo();
        }
    }

    private bool PicturesMade()
    {
        var (step, _, _) = progress!.Current;
        return !progress.Planned.Contains(StartupStep.Pictures) || step > StartupStep.Pictures;
    }

    private void ShowLogo()
    {
        logoShown = true;
        if (logo is null || !AppPlatform.IsInstalled)
        {
            return;
        }

        // The run may have moved to a temporary folder while the pictures were made: they are where it is now.
        var platform = AppPlatform.Current;
        var sprites = new SpriteLibrary(GeneratedArtAndSound.ResourcesFolder(platform.Paths));
        if (sprites.Get("UI/logo" + ComicReader.UI.LocalizedSprite.SuffixFor(platform.Localization.CurrentLanguage), mipmaps: true) is not { } picture)
        {
            return;
        }

        logo.Sprite = picture;
        logo.Color = new Color(1, 1, 1, 0);
        logo.Enabled = true;
        logo.DoFade(1f, LogoFadeSeconds).SetUpdate(true);
        appName?.DoFade(0f, LogoFadeSeconds).SetUpdate(true);
    }
}
