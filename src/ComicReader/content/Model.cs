using ComicReader.Core;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;

namespace ComicReader.Content;

/// <summary>
/// What books and chapters share: the cover or chapter image, the ordinal number and an optional
/// release date and time (device wall-clock time, no time zone). The saved state is read once when the
/// model wakes; while it counts down, every frame the release check raises <see cref="UnlockedByTime"/>
/// once, on the first frame after the release moment, and never for a model already released when it
/// woke. A model with no release to wait for is not updated each frame: a catalog holds thousands.
/// </summary>
public abstract class Model : Behaviour
{
    [Configured]
    internal Sprite? image;

    [Configured]
    internal int modelNumber;

    [Configured]
    internal bool hasReleaseTime;

    [Configured]
    internal int yearOfRelease;

    [Configured]
    internal int monthOfRelease;

    [Configured]
    internal int dayOfRelease;

    [Configured]
    internal int hourOfRelease;

    [Configured]
    internal int minuteOfRelease;

    private bool isLoadedFromSaves;
    private DateTime releaseTime;
    private bool prevLockedByTimeStatus;

    /// <summary>Raised once, in the first frame after the release moment has passed.</summary>
    public event Action? UnlockedByTime;

    public Sprite? Image => image;

    public int Number => modelNumber;

    /// <summary>True while the release moment is strictly later than the local clock.</summary>
    public bool IsLockedByTime => hasReleaseTime && releaseTime > Time.LocalNow;

    /// <summary>The countdown to the release, e.g. "2m:15d:5h"; meaningful only while locked by time.</summary>
    public string ReleaseTimeString => ReleaseCountdown.Format(releaseTime - Time.LocalNow, AppPlatform.Current.Localization);

    public abstract bool IsAvailable { get; }

    /// <remarks>The display title, not the scene object's name.</remarks>
    public new abstract string Name { get; }

    /// <summary>The release moment built from the configured fields (meaningful only with a release time).</summary>
    internal DateTime ReleaseTime => releaseTime;

    /// <summary>Reads the saved state.</summary>
    public abstract void Load();

    /// <summary>Writes the saved state.</summary>
    public abstract void Save();

    protected override void Awake()
    {
        if (!isLoadedFromSaves)
        {
            Load();
            isLoadedFromSaves = true;
        }

        if (hasReleaseTime)
        {
            if (IsValidReleaseTime(yearOfRelease, monthOfRelease, dayOfRelease, hourOfRelease, minuteOfRelease))
            {
                releaseTime = new DateTime(yearOfRelease, monthOfRelease, dayOfRelease, hourOfRelease, minuteOfRelease, 0);
            }
            else
            {
                // A broken date is caught when the catalog is validated; a hand-built model must not take the app down.
                Log.Error($"{GetType().Name} {Object.Name}: release {yearOfRelease}-{monthOfRelease}-{dayOfRelease} {hourOfRelease}:{minuteOfRelease} is not a valid date and time; treated as released");
                hasReleaseTime = false;
            }
        }

        prevLockedByTimeStatus = IsLockedByTime;
        ReceivesUpdates = prevLockedByTimeStatus;
    }

    protected override void Update()
    {
        if (prevLockedByTimeStatus && !IsLockedByTime)
        {
            prevLockedByTimeStatus = false;
            ReceivesUpdates = false;
            UnlockedByTime?.Invoke();
        }
    }

    internal static bool IsValidReleaseTime(int year, int month, int day, int hour, int minute) =>
        year is >= 1 and <= 9999
        && month is >= 1 and <= 12
        && day >= 1 && day <= DateTime.DaysInMonth(year, month)
        && hour is >= 0 and <= 23
        && minute is >= 0 and <= 59;
}
