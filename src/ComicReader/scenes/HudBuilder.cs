using System.Numerics;
using ComicReader.Menu;
using Engine.Core;
using Engine.UI;

namespace ComicReader.Scenes;

/// <summary>
/// The HUD above every screen: back (top left), sound and info (top right), the social panel with the three
/// links (bottom), and the switches of each screen. The page number and chapter title are the reader's
/// own texts; the menu root builder hands them to the HUD once the reader exists.
/// </summary>
public static class HudBuilder
{
    public const string HudName = "Hud";

    /// <summary>In force when no screen asks for more: sound and the social links.</summary>
    /// <summary>The height the links panel takes at the bottom of a tall window, with a little air above it.</summary>
    public const float SocialPanelReserve = SocialPanelBottom + SocialPanelHeight + 24f;

    /// <summary>
    /// The height the round buttons take at the top of a window (150 high, centred 110 down), with room for a
    /// card's close button, which stands 20 above the card's corner, to keep clear of them.
    /// </summary>
    public const float TopButtonsReserve = 110f + 75f + 20f + 24f;

    private const float SocialPanelBottom = 36f;
    private const float SocialPanelHeight = 250f;

    public static readonly HudSettings DefaultSettings = new() { Name = "Default", SoundButtonEnabled = true, SocialPanelEnabled = true };

    /// <summary>The library carousel: back, sound and info only.</summary>
    public static readonly HudSettings BooksSettings = new() { Name = "Books", IsHardSet = true, BackButtonEnabled = true, SoundButtonEnabled = true, InfoButtonEnabled = true };

    /// <summary>An open chapters panel: back, sound and info.</summary>
    public static readonly HudSettings ChaptersSettings = new() { Name = "Chapters", IsHardSet = true, BackButtonEnabled = true, SoundButtonEnabled = true, InfoButtonEnabled = true };

    /// <summary>The reader: back, sound, the page number and the chapter title.</summary>
    public static readonly HudSettings PagesSettings = new() { Name = "Pages", IsHardSet = true, BackButtonEnabled = true, SoundButtonEnabled = true, PageNumberEnabled = true, ChapterTitleEnabled = true };

    public static void Build(MenuSceneContext ctx)
    {
        var theme = ctx.Theme;
        var hudObject = UiLayout.Stretched(ctx.Hud, HudName);

        var back = UiButtons.IconButton(hudObject, "BackButton", theme, "back", 150);
        UiLayout.Place(back.Object, new Vector2(0, 1), new Vector2(110, -110));

        var sound = UiButtons.IconButton(hudObject, "SoundButton", theme, "sound_on", 150);
        UiLayout.Place(sound.Object, new Vector2(1, 1), new Vector2(-110, -110));
        var soundController = sound.Object.AddComponent<SoundController>(s =>
        {
            s.soundBackImage = sound.Object.GetComponent<Image>();
            s.soundIconImage = sound.Object.Find("Icon")!.GetComponent<Image>();
            s.soundOnIcon = theme.Icon("sound_on");
            s.soundOffIcon = theme.Icon("sound_off");
        });
        sound.OnClick.Bind(soundController, s => s.SoundTurn());

        var info = UiButtons.IconButton(hudObject, "InfoButton", theme, "info", 150);
        UiLayout.Place(info.Object, new Vector2(1, 1), new Vector2(-290, -110));

        var social = UiLayout.Anchored(hudObject, "SocialPanel", new Vector2(0.5f, 0f), new Vector2(600, SocialPanelHeight), new Vector2(0, SocialPanelBottom), new Vector2(0.5f, 0f));
        var socialLandscape = new OrientationAnchors.Placement { AnchorMin = new Vector2(1, 0), AnchorMax = new Vector2(1, 0), Pivot = new Vector2(1, 0), SizeDelta = social.RectTransform!.SizeDelta, AnchoredPosition = new Vector2(-28, 28), Scale = 0.62f };
        OrientationAnchors.AddWidePlacement(social, socialLandscape);
        UiImages.AddPanel(social, theme, UiTheme.Paper.WithAlpha(0.92f));
        var follow = UiLayout.Anchored(social, "FollowLabel", new Vector2(0.5f, 1f), new Vector2(540, 70), new Vector2(0, -22), new Vector2(0.5f, 1f));
        UiTexts.Term(follow, theme, "Menu/Follow", UiTheme.SmallSize, UiTheme.InkSoft, font: theme.BoldFont);
        var instagram = UiButtons.IconButton(social, "InstagramButton", theme, "instagram", 130);
        UiLayout.Place(instagram.Object, new Vector2(0.5f, 0f), new Vector2(-170, 95));
        var facebook = UiButtons.IconButton(social, "FacebookButton", theme, "facebook", 130);
        UiLayout.Place(facebook.Object, new Vector2(0.5f, 0f), new Vector2(0, 95));
        var youtube = UiButtons.IconButton(social, "YoutubeButton", theme, "youtube", 130);
        UiLayout.Place(youtube.Object, new Vector2(0.5f, 0f), new Vector2(170, 95));

        // Nothing in the reader keeps points; the slot exists so a screen may switch it.
        var points = UiLayout.Anchored(hudObject, "PointsPanel", new Vector2(0.5f, 1f), new Vector2(300, 100), new Vector2(0, -110));
        points.SetActive(false);

        var hud = hudObject.AddComponent<HudController>(h =>
        {
            h.backButton = back.Object;
            h.soundButton = sound.Object;
            h.infoButton = info.Object;
            h.socialPanel = social;
            h.pointsPanel = points;
            h.defaultSettings = DefaultSettings;
        });

        // Until the first push or pop the elements keep this scene state: the main menu's look.
        back.Object.SetActive(false);
        info.Object.SetActive(false);

        ctx.Publish(hud);
        ctx.Publish(new HudParts(hud, back, sound, info, instagram, facebook, youtube));
    }
}

/// <summary>The HUD's buttons, which the menu root builder binds to the root's operations.</summary>
public sealed record HudParts(HudController Hud, Button Back, Button Sound, Button Info, Button Instagram, Button Facebook, Button Youtube);
