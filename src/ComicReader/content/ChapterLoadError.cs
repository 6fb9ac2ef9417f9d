using Engine.Net;

namespace ComicReader.Content;

/// <summary>Why the last load of a chapter failed, in words a chapter button can tell the user.</summary>
public enum ChapterLoadError
{
    /// <summary>The last load did not fail (or none ran).</summary>
    None,

    /// <summary>The server could not be reached, or the connection broke.</summary>
    NoConnection,

    /// <summary>Data stopped coming, or came too slowly to be worth waiting for.</summary>
    Stalled,

    /// <summary>The server has no file at the chapter's address.</summary>
    NotFound,

    /// <summary>The server answered with another failure (an internal error, an oversized answer).</summary>
    ServerError,

    /// <summary>The chapter's address is not one the app may request (not http(s), too long, naming no file, redirected elsewhere).</summary>
    BadAddress,

    /// <summary>The disk is full.</summary>
    DiskFull,

    /// <summary>The package could not be written to this device's storage for another reason.</summary>
    StorageError,

    /// <summary>What arrived is not the package it should be (wrong version, broken entries or images).</summary>
    DamagedPackage,

    /// <summary>The package is sound but larger than the app opens (more pages than its limit); downloading again cannot help.</summary>
    TooLarge,

    /// <summary>The package is whole but holds no pages for this chapter.</summary>
    MissingChapter,

    /// <summary>The manifest could not be read as a version and none is known, so nothing could be checked.</summary>
    BadManifest,

    /// <summary>The user cancelled the download.</summary>
    Cancelled,

    /// <summary>A file or folder of the user's could not be read (the chapter says which and why).</summary>
    LocalFileUnreadable,
}

/// <summary>Turns a request's failure into a <see cref="ChapterLoadError"/>.</summary>
public static class ChapterLoadErrors
{
    public static ChapterLoadError FromRequest(RequestFailure failure) => failure switch
    {
        RequestFailure.None => ChapterLoadError.None,
        RequestFailure.Connection => ChapterLoadError.NoConnection,
        RequestFailure.Stalled => ChapterLoadError.Stalled,
        RequestFailure.NotFound => ChapterLoadError.NotFound,
        RequestFailure.Server => ChapterLoadError.ServerError,
        RequestFailure.BadAddress => ChapterLoadError.BadAddress,
        RequestFailure.DiskFull => ChapterLoadError.DiskFull,
        RequestFailure.Storage => ChapterLoadError.StorageError,
        RequestFailure.Damaged => ChapterLoadError.DamagedPackage,
        RequestFailure.TooLarge => ChapterLoadError.TooLarge,
        RequestFailure.Cancelled => ChapterLoadError.Cancelled,
        _ => ChapterLoadError.NoConnection,
    };
}
