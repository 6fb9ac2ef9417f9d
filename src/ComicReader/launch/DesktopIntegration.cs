using System.ComponentModel;
using System.Diagnostics;
using System.Text;
using ContentKit.Art;
using Engine.Platform;

namespace ComicReader.Launch;

/// <summary>
/// Puts the app into the user's desktop: a desktop entry that opens comic archives (so a file manager
/// offers the app for them), the app's icon in the hicolor theme at several sizes, and the comic archive
/// MIME types, all under the user's data folder ($XDG_DATA_HOME, else ~/.local/share). The desktop's own
/// tools (update-mime-database, update-desktop-database, xdg-mime) are run when present, each with an
/// argument list and no shell. Running it again rewrites the same files; uninstalling removes only them.
/// </summary>
public sealed class DesktopIntegration(string dataHome, IReadOnlyList<string> command, DesktopIntegration.ITools tools)
{
    public const string AppId = "comic-reader";
    public const string DesktopFileName = AppId + ".desktop";

    /// <summary>The comic archive types the app opens, as file managers name them.</summary>
    public static readonly IReadOnlyList<string> MimeTypes =
    [
        "application/vnd.comicbook+zip", "application/vnd.comicbook-rar", "application/x-cbz", "application/x-cbr", "application/x-cb7", "application/x-cbt",
    ];

    /// <summary>Runs the desktop's helper programs.</summary>
    public interface ITools
    {
        bool IsAvailable(string program);

        /// <summary>Runs <paramref name="program"/> to its end; its exit code, or null when it could not run or did not end in time.</summary>
        int? Run(string program, IReadOnlyList<string> arguments);
    }

    public string DesktopFile => Path.Combine(dataHome, "applications", DesktopFileName);

    public string MimePackage => Path.Combine(dataHome, "mime", "packages", AppId + ".xml");

    public string IconFile(int size) => Path.Combine(dataHome, "icons", "hicolor", $"{size}x{size}", "apps", AppId + ".png");

    /// <summary>$XDG_DATA_HOME when it is an absolute path (the XDG base directory rules ignore a relative one), else ~/.local/share.</summary>
    public static string DataHome(Func<string, string?> getEnvironment)
    {
        ArgumentNullException.ThrowIfNull(getEnvironment);
        var xdg = getEnvironment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
        {
            return xdg;
        }

        var home = getEnvironment("HOME");
        if (string.IsNullOrEmpty(home))
        {
            throw new InvalidOperationException("neither XDG_DATA_HOME nor HOME is set, so there is no user folder to install into");
        }

        return Path.Combine(home, ".local", "share");
    }

    /// <summary>How this program is started again: the app's own executable, or the runtime with its assembly.</summary>
    public static IReadOnlyList<string> CurrentCommand()
    {
        var process = Environment.ProcessPath ?? Path.Combine(AppContext.BaseDirectory, "ComicReader");
        return Path.GetFileNameWithoutExtension(process) == "dotnet" ? [process, Path.Combine(AppContext.BaseDirectory, "ComicReader.dll")] : [process];
    }

    /// <summary>Writes every file and registers them; returns what was done, a line each.</summary>
    public IReadOnlyList<string> Install()
    {
        var done = new List<string>();
        Write(DesktopFile, Encoding.UTF8.GetBytes(DesktopEntry()));
        done.Add($"desktop entry: {DesktopFile}");
        foreach (var size in AppIconPainter.Sizes)
        {
            Write(IconFile(size), AppIconPainter.Png(size));
        }

        done.Add($"icon: {AppIconPainter.Sizes.Count} sizes under {Path.Combine(dataHome, "icons", "hicolor")}");
        Write(MimePackage, Encoding.UTF8.GetBytes(MimeInfo()));
        done.Add($"comic archive types: {MimePackage}");
        done.AddRange(Refresh());
        if (tools.IsAvailable("xdg-mime"))
        {
            done.Add(tools.Run("xdg-mime", ["default", DesktopFileName, .. MimeTypes]) == 0
                ? "xdg-mime: Comic Reader opens comic archives by default"
                : "xdg-mime could not make Comic Reader the default for comic archives; the file manager still offers it");
        }
        else
        {
            done.Add("xdg-mime is not installed: the file manager offers Comic Reader for comic archives, but another app may stay the default");
        }

        return done;
    }

    /// <summary>Removes the files <see cref="Install"/> writes (nothing else) and refreshes the desktop's caches.</summary>
    public IReadOnlyList<string> Uninstall()
    {
        var done = new List<string>();
        foreach (var file in new[] { DesktopFile, MimePackage }.Concat(AppIconPainter.Sizes.Select(IconFile)))
        {
            if (File.Exists(file))
            {
                File.Delete(file);
                done.Add($"removed {file}");
            }
        }

        if (done.Count == 0)
        {
            done.Add($"nothing to remove: Comic Reader is not installed under {dataHome}");
        }

        done.AddRange(Refresh());
        return done;
    }

    /// <summary>The desktop entry: Exec quoted by the desktop entry rules, so paths with spaces or quotes start the app.</summary>
    public string DesktopEntry()
    {
        var exec = string.Join(' ', command.Select(QuoteExecArgument)) + " %F";
        return string.Join('\n',
            "[Desktop Entry]",
            "Type=Application",
            "Version=1.4",
            "Name=Comic Reader",
            "Name[ru]=Читалка комиксов",
            "Name[uk]=Читалка коміксів",
            "GenericName=Comic Book Reader",
            "Comment=Read comic books: CBZ, CBR, CB7 and CBT archives and folders of images",
            $"Exec={exec}",
            $"Icon={AppId}",
            "Terminal=false",
            "Categories=Graphics;Viewer;",
            "Keywords=comic;manga;cbz;cbr;cb7;cbt;",
            $"MimeType={string.Join(';', MimeTypes)};",
            string.Empty);
    }

    /// <summary>
    /// One argument of an Exec line: quoted when it holds a reserved character, with the characters the
    /// rules name escaped inside quotes, and a percent sign doubled (a field code otherwise).
    /// </summary>
    public static string QuoteExecArgument(string argument)
    {
        ArgumentNullException.ThrowIfNull(argument);
        var escaped = argument.Replace("%", "%%", StringComparison.Ordinal);
        if (argument.Length > 0 && !argument.Any(c => " \t\n\"'\\><~|&;$*?#()`".Contains(c, StringComparison.Ordinal)))
        {
            return escaped;
        }

        var quoted = new StringBuilder("\"");
        foreach (var c in escaped)
        {
            if (c is '"' or '`' or '$' or '\\')
            {
                quoted.Append('\\');
            }

            quoted.Append(c);
        }

        return quoted.Append('"').ToString();
    }

    private static string MimeInfo() =>
        """
        <?xml version="1.0" encoding="UTF-8"?>
        <mime-info xmlns="http://www.freedesktop.org/standards/shared-mime-info">
          <mime-type type="application/vnd.comicbook+zip">
            <comment>Comic book archive (zip)</comment>
            <sub-class-of type="application/zip"/>
            <alias type="application/x-cbz"/>
            <glob pattern="*.cbz"/>
          </mime-type>
          <mime-type type="application/vnd.comicbook-rar">
            <comment>Comic book archive (RAR)</comment>
            <sub-class-of type="application/vnd.rar"/>
            <alias type="application/x-cbr"/>
            <glob pattern="*.cbr"/>
          </mime-type>
          <mime-type type="application/x-cb7">
            <comment>Comic book archive (7z)</comment>
            <sub-class-of type="application/x-7z-compressed"/>
            <glob pattern="*.cb7"/>
          </mime-type>
          <mime-type type="application/x-cbt">
            <comment>Comic book archive (tar)</comment>
            <sub-class-of type="application/x-tar"/>
            <glob pattern="*.cbt"/>
          </mime-type>
        </mime-info>

        """;

    private IEnumerable<string> Refresh()
    {
        foreach (var (program, folder) in new[] { ("update-mime-database", Path.Combine(dataHome, "mime")), ("update-desktop-database", Path.Combine(dataHome, "applications")) })
        {
            if (tools.IsAvailable(program) && Directory.Exists(folder))
            {
                yield return tools.Run(program, [folder]) == 0 ? $"{program}: refreshed {folder}" : $"{program} failed on {folder}; the desktop reads it at its next start";
            }
        }
    }

    /// <summary>Written whole beside the target, then moved over it, so a failure never leaves half a file.</summary>
    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temporary = path + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>The real helper programs, found on the PATH, each given at most 30 seconds.</summary>
    public sealed class SystemTools : ITools
    {
        public bool IsAvailable(string program) => ExecutableLocator.Find(program, Environment.GetEnvironmentVariable("PATH")) is not null;

        public int? Run(string program, IReadOnlyList<string> arguments)
        {
            var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var argument in arguments)
            {
                info.ArgumentList.Add(argument);
            }

            try
            {
                using var process = Process.Start(info);
                if (process is null)
                {
                    return null;
                }

                process.StandardOutput.ReadToEndAsync();
                process.StandardError.ReadToEndAsync();
                if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
                {
                    process.Kill(entireProcessTree: true);
                    return null;
                }

                return process.ExitCode;
            }
            catch (Exception e) when (e is Win32Exception or InvalidOperationException)
            {
                return null;
            }
        }
    }
}
