using Engine.Net;

namespace ComicReader.Content;

/// <summary>
/// Why the served catalog could not be downloaded, in words a reader can act on: the real cause and what
/// to do, the address where it helps, never a status code or a byte limit (those go to the log).
/// </summary>
public static class CatalogDownloadFailure
{
    public const string Opening = "The catalog could not be downloaded";

    public static string Words(RequestFailure failure, string address)
    {
        var server = Uri.TryCreate(address, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Authority) : address;
        return failure switch
        {
            RequestFailure.NotFound => $"{Opening}: the content server at {server} has no catalog at {address}. Check the content address.",
            RequestFailure.Connection => $"{Opening}: the content server at {server} could not be reached. Check your connection and the content address, then start the app again.",
            RequestFailure.Stalled => $"{Opening}: the content server at {server} stopped sending it. Try again later.",
            RequestFailure.Server => $"{Opening}: the content server at {server} answered with an error. Try again later.",
            RequestFailure.TooLarge => $"{Opening}: what the content server at {server} sends is larger than any catalog the app reads.",
            RequestFailure.BadAddress => $"{Opening}: {address} is not an address the app reads a catalog from (it must be http or https, and stay there).",
            RequestFailure.DiskFull => $"{Opening}: the disk is full. Free up some space, then start the app again.",
            RequestFailure.Damaged => $"{Opening}: what the content server at {server} sent is not a catalog.",
            _ => $"{Opening} from {server}. Try again later.",
        };
    }
}
