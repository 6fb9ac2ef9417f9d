using System.ComponentModel;
using System.Diagnostics;
using Engine.Diagnostics;

namespace Engine.Platform;

/// <summary>Starts a helper program (browser opener, desktop notifier). Injectable so tests see what would run.</summary>
public interface IProcessStarter
{
    /// <summary>True when <paramref name="fileName"/> is on this machine and can be started.</summary>
    bool IsAvailable(string fileName);

    /// <summary>
    /// Starts <paramref name="fileName"/> with each of <paramref name="arguments"/> as one argument,
    /// without a shell, and does not wait for it. False (logged) when it could not start.
    /// </summary>
    bool Start(string fileName, IReadOnlyList<string> arguments);
}

/// <summary>Starts real processes: an argument list, no shell, no waiting.</summary>
public sealed class SystemProcessStarter : IProcessStarter
{
    public static readonly SystemProcessStarter Instance = new();

    private readonly Func<string, string?> getEnvironment;

    public SystemProcessStarter(Func<string, string?>? getEnvironment = null) =>
        this.getEnvironment = getEnvironment ?? Environment.GetEnvironmentVariable;

    public bool IsAvailable(string fileName) => ExecutableLocator.Find(fileName, getEnvironment("PATH")) != null;

    public bool Start(string fileName, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(fileName)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        try
        {
            // The runtime reaps the child; nothing here waits for it.
            using var process = Process.Start(info);
            return process != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Could not start {fileName}: {e.Message}");
            return false;
        }
    }
}

/// <summary>Finds a program on the PATH.</summary>
public static class ExecutableLocator
{
    /// <summary>The full path of the executable file <paramref name="name"/> in one of the <paramref name="pathVariable"/> folders, or null.</summary>
    public static string? Find(string name, string? pathVariable)
    {
        if (string.IsNullOrEmpty(name) || name.Contains(Path.DirectorySeparatorChar) || string.IsNullOrEmpty(pathVariable))
        {
            return null;
        }

        foreach (var folder in pathVariable.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathFullyQualified(folder))
            {
                // A relative PATH entry would run whatever sits in the current folder.
                continue;
            }

            var candidate = Path.Combine(folder, name);
            if (IsExecutableFile(candidate))
            {
                return candidate;
            }

            if (OperatingSystem.IsWindows() && IsExecutableFile(candidate + ".exe"))
            {
                return candidate + ".exe";
            }
        }

        return null;
    }

    private static bool IsExecutableFile(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return false;
            }

            if (OperatingSystem.IsWindows())
            {
                return true;
            }

            const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
            return (File.GetUnixFileMode(path) & anyExecute) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
