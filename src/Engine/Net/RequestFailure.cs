namespace Engine.Net;

/// <summary>Why a request failed, so a caller can tell the user the real cause rather than guess it from the text.</summary>
public enum RequestFailure
{
    /// <summary>The request did not fail (or has not ended).</summary>
    None,

    /// <summary>The server could not be reached, or the connection broke during the answer.</summary>
    Connection,

    /// <summary>Data stopped coming (or came too slowly to be worth waiting for), or the whole request took too long.</summary>
    Stalled,

    /// <summary>The server has nothing at that address (404, 410).</summary>
    NotFound,

    /// <summary>The server answered with another failure status.</summary>
    Server,

    /// <summary>The address is not one the app may request: not http(s), too long, naming no file, or redirected elsewhere.</summary>
    BadAddress,

    /// <summary>The disk is full: the download could not be written.</summary>
    DiskFull,

    /// <summary>The download could not be written or moved into place for another reason (permissions, a read-only disk).</summary>
    Storage,

    /// <summary>What arrived is not what was asked for: a wrong version, a broken or hostile package, a page that does not decode.</summary>
    Damaged,

    /// <summary>What arrives is larger than the app takes: an answer over the request's byte limit, or a sound package with more pages, entries or bytes than its limits.</summary>
    TooLarge,

    /// <summary>The caller released the request before it ended.</summary>
    Cancelled,
}
