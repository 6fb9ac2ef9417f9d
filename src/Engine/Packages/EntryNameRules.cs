namespace Engine.Packages;

/// <summary>
/// Rules for entry names. Entries are never extracted, but a name that could address something outside
/// the archive (absolute, device, parent-relative) is a sign of a hostile package and rejects it whole.
/// </summary>
internal static class EntryNameRules
{
    private static readonly string[] DeviceNames =
    [
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    ];

    /// <summary>The broken rule, or null when the name is acceptable.</summary>
    public static string? Check(string name)
    {
        if (name.Length == 0)
        {
            return "empty entry name";
        }

        foreach (var c in name)
        {
            if (char.IsControl(c))
            {
                return "control character in the entry name";
            }
        }

        var normalized = name.Replace('\\', '/');
        if (normalized.StartsWith('/'))
        {
            return "absolute path not allowed";
        }

        // A colon is an ordinary character in a folder name ("Vol 1: Start"); only a drive prefix is refused.
        if (normalized.Length >= 2 && char.IsAsciiLetter(normalized[0]) && normalized[1] == ':')
        {
            return "drive or device path not allowed";
        }

        foreach (var segment in normalized.Split('/'))
        {
            if (segment == "..")
            {
                return "parent directory ('..') not allowed";
            }

            var stem = segment;
            var dot = stem.IndexOf('.');
            if (dot >= 0)
            {
                stem = stem[..dot];
            }

            if (Array.Exists(DeviceNames, d => d.Equals(stem.TrimEnd(' '), StringComparison.OrdinalIgnoreCase)))
            {
                return "device name not allowed";
            }
        }

        return null;
    }

    public static bool IsDirectory(string name) => name.EndsWith('/') || name.EndsWith('\\');
}
