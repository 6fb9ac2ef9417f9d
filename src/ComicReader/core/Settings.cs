using ComicReader.Core;

// The stored keys are "Settings:" + key, the binder's type-name prefix, so this type has no namespace.
/// <summary>
/// User settings and the reading position, bound to preference entries "Settings:" + key. Setters store
/// the field, raise the matching signal, then store all settings, even when the value is unchanged.
/// The language is not a stored setting: it is the localization's current language.
/// </summary>
public sealed class Settings
{
    [PlayerPrefsValue("soundEnabled", true)]
    private bool soundEnabled = true;

    [PlayerPrefsValue("musicEnabled", true)]
    private bool musicEnabled = true;

    [PlayerPrefsValue("BestScore", 0)]
    private int bestScore;

    [PlayerPrefsValue("FirstLaunch", true)]
    private bool isFirstLaunch = true;

    [PlayerPrefsValue("TutorialManagerActive", true)]
    private bool isTutorialActive = true;

    [PlayerPrefsValue("ActionTutorialFinished", false)]
    private bool isActionTutorialFinished;

    [PlayerPrefsValue("TutorialManagerStage", 0)]
    private int tutorialStage;

    [PlayerPrefsValue("WinCount", 0)]
    private int winCount;

    [PlayerPrefsValue("BookNumber", 0)]
    private int bookNum;

    [PlayerPrefsValue("ChapterNumber", 0)]
    private int chapterNum;

    [PlayerPrefsValue("PageNumber", 0)]
    private int pageNum;

    [PlayerPrefsValue("IsReadingBegun", false)]
    private bool isReadingBegun;

    [PlayerPrefsValue("Language", "ENG")]
    private string language = "ENG";

    public Settings() => PlayerPrefsUtils.Fill(this);

    /// <summary>Raised with the new language after it changed.</summary>
    public event Action<LanguageKind>? LanguageChangedEvent;

    private static Events? Signals => Game.Events;

    public bool SoundEnabled
    {
        get => soundEnabled;
        set
        {
            soundEnabled = value;
            Signals?.SoundEnabled.Invoke(value);
            SaveSettings();
        }
    }

    public bool MusicEnabled
    {
        get => musicEnabled;
        set
        {
            musicEnabled = value;
            Signals?.MusicEnabled.Invoke(value);
            SaveSettings();
        }
    }

    public int BestScore
    {
        get => bestScore;
        set
        {
            bestScore = value;
            Signals?.BestScoreChanged.Invoke(value);
            SaveSettings();
        }
    }

    public bool IsFirstLaunch
    {
        get => isFirstLaunch;
        set
        {
            isFirstLaunch = value;
            SaveSettings();
        }
    }

    public bool IsTutorialActive
    {
        get => isTutorialActive;
        set
        {
            isTutorialActive = value;
            SaveSettings();
        }
    }

    public bool IsActionTutorialFinished
    {
        get => isActionTutorialFinished;
        set
        {
            isActionTutorialFinished = value;
            SaveSettings();
        }
    }

    public int TutorialStage
    {
        get => tutorialStage;
        set
        {
            tutorialStage = value;
            SaveSettings();
        }
    }

    public int WinCount
    {
        get => winCount;
        set
        {
            winCount = value;
            SaveSettings();
        }
    }

    public int BookNum
    {
        get => bookNum;
        set
        {
            bookNum = value;
            SaveSettings();
        }
    }

    public int ChapterNum
    {
        get => chapterNum;
        set
        {
            chapterNum = value;
            Signals?.ChapterNumChanged.Invoke(value);
            SaveSettings();
        }
    }

    public int PageNum
    {
        get => pageNum;
        set
        {
            pageNum = value;
            SaveSettings();
        }
    }

    public bool IsReadingBegun
    {
        get => isReadingBegun;
        set
        {
            isReadingBegun = value;
            SaveSettings();
        }
    }

    /// <summary>The localization's current language, or English when it names none of the three.</summary>
    public LanguageKind Language
    {
        get
        {
            var name = AppPlatform.Current.Localization.CurrentLanguage;
            return Enum.GetNames<LanguageKind>().Contains(name, StringComparer.Ordinal)
                ? Enum.Parse<LanguageKind>(name, ignoreCase: true)
                : LanguageKind.English;
        }

        set
        {
            var localization = AppPlatform.Current.Localization;
            var name = value.ToString();
            if (localization.CurrentLanguage == name)
            {
                return;
            }

            localization.CurrentLanguage = name;
            Signals?.LanguageChanged.Invoke(Language);
            LanguageChangedEvent?.Invoke(Language);
        }
    }

    private string LanguageInternal
    {
        get => language;
        set
        {
            language = value;
            if (Enum.TryParse<LanguageKind>(value, ignoreCase: true, out var kind))
            {
                Language = kind;
            }

            SaveSettings();
        }
    }

    public void LoadSettings() => PlayerPrefsUtils.Fill(this);

    public void SaveSettings() => PlayerPrefsUtils.Save(this);

    /// <summary>Sets the stored language label (kept for the stored format; nothing in the app calls it).</summary>
    internal void SetLanguageLabel(string label) => LanguageInternal = label;
}
