using System.Text.RegularExpressions;

namespace ComicReader.Content;

/// <summary>Why the last load of a chapter failed, in words a chapter button can tell the user.</summary>
public enum ChapterLoadError
{
    /// <summary>The last load did not fail (or none ran).</summary>
    None,

    /// <summary>The server could not be reached, or the connection broke or stalled.</summary>
    NoConnection,

    /// <summary>The server answered with a failure (not found, internal error, an oversized answer).</summary>
    ServerError,

    /// <summary>What arrived is not the package it should be (wrong version, broken entries or images).</summary>
    DamagedPackage,

    /// <summary>The package could not be written to or read from this device's storage.</summary>
    StorageError,
}

/// <summary>Sorts a request's error text into a <see cref="ChapterLoadError"/>.</summary>
public static partial class ChapterLoadErrors
{
    public static ChapterLoadError Classify(string error)
    {
        if (string.IsNullOrEmpty(error))
        {
            return ChapterLoadError.None;
        }

        if (error.Contains(" rejected: entry '", StringComparison.Ordinal)
            || error.Contains("does not match version", StringComparison.Ordinal))
        {
            return ChapterLoadError.DamagedPackage;
        }

        if (HttpStatus().IsMatch(error) || error.Contains("byte limit", StringComparison.Ordinal))
        {
            return ChapterLoadError.ServerError;
        }

        if (error.Contains("could not be stored", StringComparison.Ordinal)
            || error.Contains("is not usable", StringComparison.Ordinal))
        {
            return ChapterLoadError.StorageError;
        }

        return ChapterLoadError.NoConnection;
    }

    [GeneratedRegex(@": HTTP \d{3}\b")]
    private static partial Regex HttpStatus();
}
