using ComicReader.Content;
using ComicReader.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.UI;

namespace ComicReader.Menu;

/// <summary>
/// The options popup: the language buttons with the current language highlighted, and the language
/// change. A change hides the helper, brings in the frog and the lock back under the <c>Loading</c> mode,
/// reloads every chapter in the new language, then takes the frog away and shows the helper again.
/// Each step starts when the previous one's event arrives.
/// </summary>
public class OptionsPopupController : PopupController
{
    public Sprite? languageOnIcon;
    public Sprite? languageOffIcon;
    public HelperController? helper;
    public FrogController? frog;
    public LockBackAnimation? lockBack;

    /// <summary>Used when the popup has no loading system among its ancestors.</summary>
    public ChapterLoadingSystem? loadingSystem;

    private readonly Dictionary<LanguageKind, Image> languageIcons = [];
    private Settings? settings;
    private LanguageKind changingTo;
    private bool isChangingLanguage;
    private bool reloadAgain;

    /// <summary>A language change is under way (from the helper's exit to its return).</summary>
    public bool IsChangingLanguage => isChangingLanguage;

    public IReadOnlyDictionary<LanguageKind, Image> LanguageIcons => languageIcons;

    protected override void Awake()
    {
        settings = Game.Settings;
        if (settings is not null)
        {
            settings.LanguageChangedEvent += OnLanguageChanged;
        }

        loadingSystem = GetComponentInParent<ChapterLoadingSystem>(includeInactive: true) ?? loadingSystem;
        if (loadingSystem is not null)
        {
            loadingSystem.ChaptersReloaded += OnChaptersReloaded;
        }
    }

    protected override void Start()
    {
        base.Start();
        UpdateLanguageIcons(Game.Settings?.Language ?? LanguageKind.English);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (settings is not null)
        {
            settings.LanguageChangedEvent -= OnLanguageChanged;
        }

        if (loadingSystem is not null)
        {
            loadingSystem.ChaptersReloaded -= OnChaptersReloaded;
        }
    }

    public void RegisterLanguageIcon(LanguageKind lang, Image icon) => languageIcons.TryAdd(lang, icon);

    public void UpdateLanguageIcons(LanguageKind kind)
    {
        foreach (var (lang, icon) in languageIcons)
        {
            icon.Sprite = lang == kind ? languageOnIcon : languageOffIcon;
        }
    }

    private void OnLanguageChanged(LanguageKind kind)
    {
        changingTo = kind;
        if (isChangingLanguage)
        {
            // A second change while the first reloads: reload once more when this one ends.
            reloadAgain = true;
            return;
        }

        isChangingLanguage = true;
        if (helper is not null)
        {
            helper.Hidden += OnHelperHidden;
            helper.Hide();
        }

        Root?.PushMode(Mode.Loading, false);
        if (helper is null)
        {
            OnHelperHidden();
        }
    }

    private void OnHelperHidden()
    {
        if (helper is not null)
        {
            helper.Hidden -= OnHelperHidden;
        }

        if (frog is not null)
        {
            frog.Shown += OnFrogShown;
            frog.Show();
        }

        lockBack?.Show();
        if (frog is null)
        {
            OnFrogShown();
        }
    }

    private void OnFrogShown()
    {
        if (frog is not null)
        {
            frog.Shown -= OnFrogShown;
        }

        if (loadingSystem is not null)
        {
            loadingSystem.ReloadChapters();
        }

        UpdateLanguageIcons(changingTo);
        if (loadingSystem is null)
        {
            OnChaptersReloaded();
        }
    }

    private void OnChaptersReloaded()
    {
        if (!isChangingLanguage)
        {
            return;
        }

        if (reloadAgain && loadingSystem is not null)
        {
            reloadAgain = false;
            UpdateLanguageIcons(changingTo);

            // The loading system counts as busy until this event has returned.
            var system = loadingSystem;
            Engine.Core.Runtime.Current.AtEndOfFrame(system.ReloadChapters);
            return;
        }

        if (frog is not null)
        {
            frog.Hidden += OnFrogHidden;
            frog.Hide();
        }

        lockBack?.Hide();
        if (frog is null)
        {
            OnFrogHidden();
        }
    }

    private void OnFrogHidden()
    {
        if (frog is not null)
        {
            frog.Hidden -= OnFrogHidden;
        }

        isChangingLanguage = false;
        helper?.Show();
        Root?.PopMode();
        if (loadingSystem is { KeptInTheirLanguage.Count: > 0 } system)
        {
            Log.Info($"Pellmor: {system.KeptInTheirLanguage.Count} chapter(s) stay in the language they had: {system.KeptReason}");
            LanguageKeptMessage.Show(system.KeptReason);
        }
    }
}
