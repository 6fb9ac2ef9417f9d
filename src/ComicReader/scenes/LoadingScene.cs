using System.Numerics;
using ComicReader.Core;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace ComicReader.Scenes;

/// <summary>Scene 0: the app's name and logo on a plain background while the boot runs and content is prepared.</summary>
public static class LoadingScene
{
    public const string Name = "LoadingScene";

    /// <param name="opensBook">The start opens a book: its first page shows over the logo as soon as it is decoded.</param>
    public static void Build(Scene scene, UiTheme theme, SceneObject gameTemplate, float logoDelay, Func<string> status, bool opensBook = false)
    {
        var canvas = UiLayout.CreateCanvas("LoadingCanvas");
        UiImages.AddImage(UiLayout.Stretched(canvas, "Background"), null, UiTheme.Paper);

        var logo = UiLayout.Anchored(canvas, "Logo", new Vector2(0.5f, 0.55f), new Vector2(760, 760), pivot: new Vector2(0.5f, 0.5f));
        UiImages.AddImage(logo, theme.Sprites.Get("UI/logo", mipmaps: true), preserveAspect: true);
        logo.AddComponent<ComicReader.UI.LocalizedSprite>(l =>
        {
            l.basePath = "UI/logo";
            l.sprites = theme.Sprites;
            l.mipmaps = true;
        });

        var line = UiLayout.Anchored(canvas, "Status", new Vector2(0.5f, 0.2f), new Vector2(1000, 200), pivot: new Vector2(0.5f, 0.5f));
        var statusText = UiTexts.AddText(line, theme, string.Empty, UiTheme.BodySize, UiTheme.InkSoft, font: theme.TitleFont);
        // A refusal can name thousands of problems: its start shows whole, smaller if need be, the rest cut.
        line.AddComponent<ComicReader.UI.BoxFit>();
        line.AddComponent<LoadingStatusView>(v =>
        {
            v.label = statusText;
            v.status = status;
        });

        if (opensBook)
        {
            BookPreview.AddTo(canvas);
        }

        new SceneObject("Loading").AddComponent<LoadingScript>(l =>
        {
            l.gameRef = gameTemplate;
            l.gameLogoDelay = logoDelay;
        });
    }
}

/// <summary>Shows what the content preparation is doing while the loading scene waits for it.</summary>
public sealed class LoadingStatusView : Behaviour
{
    public Text? label;

    [NonConfigured]
    public Func<string>? status;

    protected override void Update()
    {
        if (label is not null && status is not null)
        {
            var line = status();
            if (label.Content != line)
            {
                label.Content = line;
            }
        }
    }
}
