using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.RaylibBackend.Audio;

/// <summary>
/// On a machine without a sound card, opening the audio device makes ALSA print some thirty lines of
/// configuration errors straight to the terminal. When the system lists no card at all, those lines say
/// nothing the app's own "sound is off" line does not, so ALSA's error handler is replaced by a silent
/// one. With a card present, ALSA's messages are left alone: they then describe a real fault.
/// </summary>
internal static unsafe partial class AlsaErrors
{
    private const string CardsFile = "/proc/asound/cards";

    /// <summary>True when <paramref name="cardsText"/> (the text of /proc/asound/cards, null when absent) lists no card.</summary>
    internal static bool ListsNoCard(string? cardsText) =>
        cardsText is null || string.IsNullOrWhiteSpace(cardsText) || cardsText.Contains("no soundcards", StringComparison.OrdinalIgnoreCase);

    /// <summary>Silences ALSA's error output when the system has no sound card; true when it did.</summary>
    public static bool SilenceWhenNoCard()
    {
        string? cards;
        try
        {
            cards = File.Exists(CardsFile) ? File.ReadAllText(CardsFile) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            cards = null;
        }

        if (!ListsNoCard(cards))
        {
            return false;
        }

        try
        {
            snd_lib_error_set_handler(&Ignore);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA library: nothing of it can print either.
            return false;
        }
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    // The handler is variadic in C; with the System V calling convention the caller owns the extra
    // arguments, so a handler that ignores them is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}
