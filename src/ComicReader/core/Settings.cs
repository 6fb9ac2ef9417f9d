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

    [PlayerPrefsValue("MusicVolume", 1f)]
    private float musicVolume = 1f;

    [PlayerPrefsValue("EffectsVolume", 1f)]
    private float effectsVolume = 1f;

    [PlayerPrefsValue("ReducedMotion", false)]
    private bool reducedMotion;

    public Settings() => PlayerPrefsUtils.Fill(this);

    /// <summary>Raised with the new language after it changed.</summary>
    public event Action<LanguageKind>? LanguageChangedEvent;

    private static Events? Signals => Game.Events;

    public bool SoundEnabled
    {
        get => soundEnabled;
        set => Store(ref soundEnabled, value, static v => Signals?.SoundEnabled.Invoke(v));
    }

    public bool MusicEnabled
    {
        get => musicEnabled;
        set => Store(ref musicEnabled, value, static v => Signals?.MusicEnabled.Invoke(v));
    }

    /// <summary>Volume of the music and ambience, 0 to 1 (the music switch mutes it apart from this).</summary>
    public float MusicVolume
    {
        get => musicVolume;
        set => Store(ref musicVolume, ClampVolume(value), static v => Signals?.MusicVolumeChanged.Invoke(v));
    }

    /// <summary>Volume of clicks, page turns and the other effects, 0 to 1.</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set => Store(ref effectsVolume, ClampVolume(value), static v => Signals?.EffectsVolumeChanged.Invoke(v));
    }

    /// <summary>
    /// Whether movement is cut short: fades, eased moves and pulses go straight to their end and the
    /// background's layers hold still (off by default). The running engine follows it at once.
    /// </summary>
    public bool ReducedMotion
    {
        get => reducedMotion;
        set => Store(ref reducedMotion, value, static v => ApplyMotion(v));
    }

    /// <summary>Hands the preference to the running engine, whose animations and tweens honour it.</summary>
    public static void ApplyMotion(bool reduced)
    {
        if (Engine.Core.Runtime.CurrentOrNull is { } runtime)
        {
            Engine.Animation.Motion.Of(runtime).Reduced = reduced;
        }
    }

    public int BestScore
    {
        get => bestScore;
        set => Store(ref bestScore, value, static v => Signals?.BestScoreChanged.Invoke(v));
    }

    public bool IsFirstLaunch
    {
        get => isFirstLaunch;
        set => Store(ref isFirstLaunch, value);
    }

    public bool IsTutorialActive
    {
        get => isTutorialActive;
        set => Store(ref isTutorialActive, value);
    }

    public bool IsActionTutorialFinished
    {
        get => isActionTutorialFinished;
        set => Store(ref isActionTutorialFinished, value);
    }

    public int TutorialStage
    {
        get => tutorialStage;
        set => Store(ref tutorialStage, value);
    }

    public int WinCount
    {
        get => winCount;
        set => Store(ref winCount, value);
    }

    public int BookNum
    {
        get => bookNum;
        set => Store(ref bookNum, value);
    }

    public int ChapterNum
    {
        get => chapterNum;
        set => Store(ref chapterNum, value, static v => Signals?.ChapterNumChanged.Invoke(v));
    }

    public int PageNum
    {
        get => pageNum;
        set => Store(ref pageNum, value);
    }

    public bool IsReadingBegun
    {
        get => isReadingBegun;
        set => Store(ref isReadingBegun, value);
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

    private static float ClampVolume(float v) => float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);

    // Every setter: the field first, then its signal (listeners read the new value), then all settings stored.
    private void Store<T>(ref T field, T value, Action<T>? signal = null)
    {
        field = value;
        signal?.Invoke(value);
        SaveSettings();
    }

    public void SaveSettings() => PlayerPrefsUtils.Save(this);

    /// <summary>Sets the stored language label (kept for the stored format; nothing in the app calls it).</summary>
    internal void SetLanguageLabel(string label) => LanguageInternal = label;
}
