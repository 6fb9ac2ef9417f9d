using System.Globalization;
using Engine.Localization;

namespace ComicReader.Content;

/// <summary>
/// The countdown text of a model locked by time: months (of 30 days), days and hours, each followed by
/// its translated unit word, e.g. "2mo:15d:5h", "1mo:0d:0h", "2d:0h", "5h" in English; empty under one hour.
/// Called every frame by the book buttons, so it translates only the units it shows.
/// </summary>
public static class ReleaseCountdown
{
    public const string MonthsTerm = "Months";
    public const string DaysTerm = "Days";
    public const string HoursTerm = "Hours";

    public static string Format(TimeSpan left, ILocalization localization)
    {
        ArgumentNullException.ThrowIfNull(localization);
        var days = left.Days;
        var hours = left.Hours;
        var months = days / 30;
        var first = months != 0 ? string.Format(CultureInfo.InvariantCulture, "{0}{1}:", months, localization.Translate(MonthsTerm)) : string.Empty;
        var rest = days - (30 * months);
        var second = rest != 0 || first.Length != 0 ? string.Format(CultureInfo.InvariantCulture, "{0}{1}:", rest, localization.Translate(DaysTerm)) : string.Empty;
        if (hours == 0 && first.Length == 0 && second.Length == 0)
        {
            return string.Empty;
        }

        return first + second + string.Format(CultureInfo.InvariantCulture, "{0}{1}", hours, localization.Translate(HoursTerm));
    }
}
