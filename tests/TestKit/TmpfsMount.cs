using System.Diagnostics;

namespace TestKit;

/// <summary>
/// A small tmpfs mounted for one test: the only way to get a really full disk or a really read-only
/// folder when the tests run as root (permissions do not stop root). Needs mount rights; where they are
/// missing, <see cref="WhyUnavailable"/> says so and the tests that need a mount are skipped.
/// </summary>
public sealed class TmpfsMount : IDisposable
{
    private static readonly Lazy<string?> Probe = new(ProbeMount);

    private TmpfsMount(string path) => Path = path;

    /// <summary>Null when tmpfs mounts work here; else why they do not.</summary>
    public static string? WhyUnavailable => Probe.Value;

    public string Path { get; }

    public static TmpfsMount Mount(int megabytes)
    {
        var path = TestRun.NewFolderPath("tmpfs");
        Directory.CreateDirectory(path);
        var error = Run("mount", "-t", "tmpfs", "-o", $"size={megabytes}m", "tmpfs", path);
        if (error is not null)
        {
            Directory.Delete(path);
            throw new InvalidOperationException($"mount failed: {error}");
        }

        return new TmpfsMount(path);
    }

    /// <summary>Makes the mount read-only: every write fails, for root too.</summary>
    public void RemountReadOnly()
    {
        if (Run("mount", "-o", "remount,ro", Path) is { } error)
        {
            throw new InvalidOperationException($"remount failed: {error}");
        }
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string? ProbeMount()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "tmpfs mounts need Linux";
        }

        try
        {
            using var probe = Mount(1);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            return $"a tmpfs cannot be mounted here ({e.Message})";
        }
    }

    /// <summary>Runs a command; null on success, else what it said.</summary>
    private static string? Run(string file, params string[] arguments)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        var error = process.StandardError.ReadToEnd();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? null : $"exit {process.ExitCode}: {error.Trim()}";
    }
}

/// <summary>A theory whose cases need a tmpfs mount; skipped, with the reason, where mounts do not work.</summary>
public sealed class MountTheoryAttribute : TheoryAttribute
{
    public MountTheoryAttribute()
    {
        if (TmpfsMount.WhyUnavailable is { } reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>A fact that needs a tmpfs mount; skipped, with the reason, where mounts do not work.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (TmpfsMount.WhyUnavailable is { } reason)
        {
            Skip = reason;
        }
    }
}
