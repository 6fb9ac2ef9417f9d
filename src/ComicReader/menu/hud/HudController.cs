using ComicReader.Core;
using Engine.Core;

namespace ComicReader.Menu;

/// <summary>
/// The HUD: keeps the settings of every screen that cares, keyed by the object that pushed them, and
/// recomputes which elements show whenever that stack changes. The newest hard-set entry decides alone;
/// without one the visible set is the union of all entries, the default included.
/// </summary>
public class HudController : Behaviour
{
    public SceneObject? backButton;
    public SceneObject? soundButton;
    public SceneObject? infoButton;
    public SceneObject? socialPanel;
    public SceneObject? pointsPanel;
    public SceneObject? pageNumber;
    public SceneObject? chapterTitle;

    public HudSettings? defaultSettings;

    private readonly List<(SceneObject Setter, HudSettings Settings)> settingsStack = [];

    /// <summary>The entries in the order they were pushed (the default first).</summary>
    public IReadOnlyList<(SceneObject Setter, HudSettings Settings)> Entries => settingsStack;

    protected override void Awake()
    {
        // The default stands under the menu root's object; the elements keep their scene state until the first change.
        var key = Game.MenuRoot?.Object ?? Object;
        if (defaultSettings is not null)
        {
            // Screens built before the HUD may have pushed already; the default still stands first.
            settingsStack.Insert(0, (key, defaultSettings));
        }
    }

    public void PushSettings(SceneObject setter, HudSettings settings)
    {
        if (settingsStack.Exists(e => e.Setter == setter))
        {
            return;
        }

        settingsStack.Add((setter, settings));
        Recompute();
    }

    public void PopSettings(SceneObject setter)
    {
        var index = settingsStack.FindIndex(e => e.Setter == setter);
        if (index < 0)
        {
            return;
        }

        settingsStack.RemoveAt(index);
        Recompute();
    }

    private void Recompute()
    {
        bool back = false, sound = false, info = false, social = false, points = false, page = false, title = false;
        for (var i = settingsStack.Count - 1; i >= 0; i--)
        {
            var s = settingsStack[i].Settings;
            if (s.IsHardSet)
            {
                (back, sound, info, social, points, page, title) = (s.BackButtonEnabled, s.SoundButtonEnabled, s.InfoButtonEnabled,
                    s.SocialPanelEnabled, s.PointsPanelEnabled, s.PageNumberEnabled, s.ChapterTitleEnabled);
                break;
            }

            back |= s.BackButtonEnabled;
            sound |= s.SoundButtonEnabled;
            info |= s.InfoButtonEnabled;
            social |= s.SocialPanelEnabled;
            points |= s.PointsPanelEnabled;
            page |= s.PageNumberEnabled;
            title |= s.ChapterTitleEnabled;
        }

        Apply(backButton, back);
        Apply(soundButton, sound);
        Apply(infoButton, info);
        Apply(socialPanel, social);
        Apply(pointsPanel, points);
        Apply(pageNumber, page);
        Apply(chapterTitle, title);
    }

    private static void Apply(SceneObject? element, bool on)
    {
        if (element is not null && !element.IsDestroyed)
        {
            element.SetActive(on);
        }
    }
}
