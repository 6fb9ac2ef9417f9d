using System.Text;

namespace ComicReader.Launch;

/// <summary>
/// What a second start on a data folder tells the run that holds it: come forward, and open these
/// paths. Text in UTF-8, a greeting line then one "open PATH" line per path, small and checked before
/// anything is done with it: a path must be absolute, without control characters, and the whole within
/// the bounds below. The paths then go through the same checks as the command line's and drops.
/// </summary>
public static class RunningInstanceMessage
{
    public const string Greeting = "comic-reader 1";

    /// <summary>The most a message may hold: a file manager's "open with" of many files fits easily.</summary>
    public const int MaxBytes = 256 * 1024;

    public const int MaxPaths = 1_000;

    public const int MaxPathLength = 4_096;

    private const string OpenPrefix = "open ";

    private const string PathRefusal = "a path that is empty, too long, has control characters or is not absolute";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The message for <paramref name="paths"/> (already absolute), or null with the reason when they do not fit in one.</summary>
    public static byte[]? Encode(IReadOnlyList<string> paths, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var text = new StringBuilder(Greeting).Append('\n');
        foreach (var path in paths)
        {
            // Checked before it is written: a line break inside a path would reach the other run as more paths.
            if (!IsCarried(path))
            {
                problem = PathRefusal;
                return null;
            }

            text.Append(OpenPrefix).Append(path).Append('\n');
        }

        var bytes = StrictUtf8.GetBytes(text.ToString());
        return Parse(bytes, out problem) is null ? null : bytes;
    }

    /// <summary>The paths a message asks to open (none: only come forward), or null with the reason it is refused.</summary>
    public static IReadOnlyList<string>? Parse(ReadOnlySpan<byte> message, out string? problem)
    {
        problem = null;
        if (message.Length > MaxBytes)
        {
            problem = $"longer than {MaxBytes} bytes";
            return null;
        }

        string text;
        try
        {
            text = StrictUtf8.GetString(message);
        }
        catch (DecoderFallbackException)
        {
            problem = "not UTF-8 text";
            return null;
        }

        if (!text.EndsWith('\n'))
        {
            problem = "cut short";
            return null;
        }

        var lines = text[..^1].Split('\n');
        if (lines[0] != Greeting)
        {
            problem = "not a message of this app";
            return null;
        }

        if (lines.Length - 1 > MaxPaths)
        {
            problem = $"more than {MaxPaths} paths";
            return null;
        }

        var paths = new List<string>(lines.Length - 1);
        foreach (var line in lines.AsSpan(1))
        {
            if (!line.StartsWith(OpenPrefix, StringComparison.Ordinal))
            {
                problem = "a line that is not an open request";
                return null;
            }

            var path = line[OpenPrefix.Length..];
            if (!IsCarried(path))
            {
                problem = PathRefusal;
                return null;
            }

            paths.Add(path);
        }

        return paths;
    }

    private static bool IsCarried(string? path) =>
        !string.IsNullOrEmpty(path) && path.Length <= MaxPathLength && !path.Any(char.IsControl) && Path.IsPathFullyQualified(path);
}
