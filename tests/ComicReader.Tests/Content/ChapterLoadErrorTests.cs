/*
 * Checks the whole path from a failed request to the text a user reads. A RequestFailure becomes a
 * ChapterLoadError, DownloadFailureMessage turns that into a localization term, and the term is
 * looked up in the localization files beside the test binaries. Each row pins the exact English
 * sentence, so a wrong mapping at either step shows up as another cause's words.
 */
using ComicReader.Content;
using ComicReader.Menu;
using Engine.Localization;
using Engine.Net;

namespace ComicReader.Tests.Content;

/// <summary>Each cause of a failed request reaches the user as the words for that cause, never another's.</summary>
public sealed class ChapterLoadErrorTests
{
    [Theory]
    [InlineData(RequestFailure.Connection, "No connection. The chapter could not be downloaded.")]
    [InlineData(RequestFailure.Stalled, "The download stopped making progress. Check your connection and try again.")]
    [InlineData(RequestFailure.NotFound, "The chapter was not found on the server.")]
    [InlineData(RequestFailure.Server, "The server is not responding. Please try again later.")]
    [InlineData(RequestFailure.BadAddress, "The chapter's address is not valid.")]
    [InlineData(RequestFailure.DiskFull, "The disk is full. Free up some space and try again.")]
    [InlineData(RequestFailure.Storage, "The chapter could not be saved on this device. Check that the data folder can be written to.")]
    [InlineData(RequestFailure.Damaged, "The downloaded chapter is damaged. Please download it again.")]
    [InlineData(RequestFailure.TooLarge, "This chapter is too large for the app to open.")]
    public void A_request_failure_is_told_in_the_words_of_its_own_cause(RequestFailure failure, string english)
    {
        var terms = new LocalizationService(null, Path.Combine(AppContext.BaseDirectory, "assets", "Localization"), System.Globalization.CultureInfo.InvariantCulture);
        var term = DownloadFailureMessage.ReasonTerm(ChapterLoadErrors.FromRequest(failure));

        Assert.True(terms.TryTranslate(term, LocalizationService.English, out var text));
        Assert.Equal(english, text);
        foreach (var language in new[] { LocalizationService.Russian, LocalizationService.Ukrainian })
        {
            Assert.True(terms.TryTranslate(term, language, out var translated));
            // Differing from the English text shows that the language has wording of its own; a
            // copied or fallback English string would fail here.
            Assert.NotEqual(english, translated);
        }
    }
}
