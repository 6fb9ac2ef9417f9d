/*
 * Checks the files DesktopIntegration puts under a data home and the desktop tools it calls while
 * doing so. Most tests build it in-process with RecordingTools, which answers availability as told
 * and logs each run instead of starting a program, so the order and arguments of the calls can be
 * compared. One test instead goes through ToolProcess with the install and uninstall commands,
 * with a small script answering as xdg-mime. All files lie under root, which Dispose deletes after
 * each test.
 */
using ComicReader.Launch;
using SkiaSharp;

namespace ComicReader.Tests.Launch;

/// <summary>The desktop entry, icon and comic archive types installed for the user, under a data home of the test's own.</summary>
public sealed class DesktopIntegrationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID keeps cases apart even when they
    /// run at the same time. The folder itself is not created here; it appears when a test first
    /// writes below it.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "desktop-integration-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The space in the folder name sends a path with a space through each install, and through the
    /// script's redirect, which has to quote it.
    /// </summary>
    private string DataHome => Path.Combine(root, "data home");

    public void Dispose()
    {
        // The quoting and data home theories never create root, so a missing folder is a normal
        // end for them and not a failure.
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    [Fact]
    public void Install_writes_the_entry_the_icons_and_the_types_and_registers_them_with_the_desktops_tools()
    {
        var tools = new RecordingTools(available: true);
        // The command is a list with one element that contains a space. It must reach the Exec
        // line as one quoted argument, with the %F field code left outside the quotes.
        var desktop = new DesktopIntegration(DataHome, ["/opt/comic reader/ComicReader"], tools);

        desktop.Install();

        var entry = File.ReadAllLines(Path.Combine(DataHome, "applications", "comic-reader.desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        Assert.Contains("Exec=\"/opt/comic reader/ComicReader\" %F", entry);
        Assert.Contains("Icon=comic-reader", entry);
        Assert.Contains("Type=Application", entry);
        // Single fails on a missing or a repeated MimeType line. The list is split at semicolons
        // and empty pieces are dropped, so a closing semicolon adds no type; the comparison that
        // follows also fixes the order.
        var mime = entry.Single(l => l.StartsWith("MimeType=", StringComparison.Ordinal))["MimeType=".Length..].Split(';', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(
            ["application/vnd.comicbook+zip", "application/vnd.comicbook-rar", "application/x-cbz", "application/x-cbr", "application/x-cb7", "application/x-cbt"], mime);
        Assert.DoesNotContain("inode/directory", mime);

        foreach (var size in new[] { 16, 32, 48, 64, 128, 256 })
        {
            // The decoded picture, not just the folder name, must have the stated size. For 16 the
            // pixel looked at is (8, 8), and its alpha must exceed 200 out of 255.
            using var icon = SKBitmap.Decode(Path.Combine(DataHome, "icons", "hicolor", $"{size}x{size}", "apps", "comic-reader.png"));
            Assert.Equal((size, size), (icon.Width, icon.Height));
            Assert.True(icon.GetPixel(size / 2, size / 2).Alpha > 200, "the icon is drawn, not empty");
        }

        var types = File.ReadAllText(Path.Combine(DataHome, "mime", "packages", "comic-reader.xml"));
        foreach (var glob in new[] { "*.cbz", "*.cbr", "*.cb7", "*.cbt" })
        {
            Assert.Contains($"<glob pattern=\"{glob}\"/>", types, StringComparison.Ordinal);
        }

        // The sequence is compared in order: both databases are refreshed first, and only then are
        // the types given their default app. RunComparer is needed because arrays inside tuples
        // would otherwise be compared by reference.
        Assert.Equal(
            [
                ("update-mime-database", [Path.Combine(DataHome, "mime")]),
                ("update-desktop-database", [Path.Combine(DataHome, "applications")]),
                ("xdg-mime", ["default", "comic-reader.desktop", .. DesktopIntegration.MimeTypes]),
            ],
            tools.Runs.Select(r => (r.Program, r.Arguments.ToArray())).ToArray(),
            new RunComparer());
    }

    [Fact]
    public void Installing_again_leaves_the_same_files_and_nothing_else_and_uninstalling_removes_only_them()
    {
        var desktop = new DesktopIntegration(DataHome, ["/usr/bin/comic-reader"], new RecordingTools(available: true));
        desktop.Install();
        var first = Snapshot();
        var others = Path.Combine(DataHome, "applications", "another-app.desktop");
        File.WriteAllText(others, "[Desktop Entry]\nName=Another\n");

        desktop.Install();
        var second = Snapshot();
        // The other app's entry was added after the first snapshot, so it has to come out before
        // the two can be equal.
        second.Remove(others);
        Assert.Equal(first, second);
        Assert.DoesNotContain(second.Keys, f => f.EndsWith(".tmp", StringComparison.Ordinal));

        desktop.Uninstall();
        // Only the foreign file may survive. The second Uninstall then finds nothing of its own
        // and reports that in its first line instead of throwing.
        Assert.Equal([others], Directory.EnumerateFiles(DataHome, "*", SearchOption.AllDirectories));
        Assert.Contains("nothing to remove", desktop.Uninstall()[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Without_the_desktops_tools_the_files_are_still_written_and_the_user_is_told()
    {
        var tools = new RecordingTools(available: false);
        var done = new DesktopIntegration(DataHome, ["/usr/bin/comic-reader"], tools).Install();

        // Runs stays empty only if Install leaves out the Run call for a tool that IsAvailable
        // denies.
        Assert.Empty(tools.Runs);
        Assert.True(File.Exists(Path.Combine(DataHome, "applications", "comic-reader.desktop")));
        Assert.Contains(done, l => l.StartsWith("xdg-mime is not installed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Inside the quotes a backslash goes before each dollar sign, double quote, backslash and
    /// backtick. A percent sign is doubled, with no quotes needed for it alone, and an empty
    /// argument becomes a bare pair of quotes so that it still counts as one.
    /// </summary>
    [Theory]
    [InlineData("/usr/bin/comic-reader", "/usr/bin/comic-reader")]
    [InlineData("/home/ann/my apps/ComicReader", "\"/home/ann/my apps/ComicReader\"")]
    [InlineData("/home/ann/$HOME/a\"b\\c`d", "\"/home/ann/\\$HOME/a\\\"b\\\\c\\`d\"")]
    [InlineData("/opt/100%/app", "/opt/100%%/app")]
    [InlineData("", "\"\"")]
    public void Exec_arguments_are_quoted_by_the_desktop_entry_rules(string argument, string expected) =>
        Assert.Equal(expected, DesktopIntegration.QuoteExecArgument(argument));

    /// <summary>
    /// A relative XDG_DATA_HOME is treated like an unset one: both fall back to .local/share under
    /// HOME.
    /// </summary>
    [Theory]
    [InlineData("/tmp/xdg data", "/home/ann", "/tmp/xdg data")]
    [InlineData("relative/data", "/home/ann", "/home/ann/.local/share")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share")]
    public void The_data_home_is_XDG_DATA_HOME_when_absolute_else_the_home_folders_share(string? xdg, string home, string expected)
    {
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        // The variables come through a lookup function, so the cases need not change the
        // environment of the test process.
        Assert.Equal(expected, DesktopIntegration.DataHome(name => environment.GetValueOrDefault(name)));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_command_installs_into_XDG_DATA_HOME_and_runs_xdg_mime_with_an_argument_list()
    {
        // A stand-in xdg-mime on the PATH records the arguments it was given, one a line.
        var bin = Path.Combine(root, "bin");
        Directory.CreateDirectory(bin);
        var stand = Path.Combine(bin, "xdg-mime");
        // Quoting "$@" and printing one argument per line keeps the boundaries visible: types
        // joined into a single argument would show up as one line.
        File.WriteAllText(stand, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > \"$XDG_DATA_HOME/xdg-mime-arguments\"\n");
        // Without the execute bit the script could not be started as a program.
        File.SetUnixFileMode(stand, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // PATH names only bin, so a lookup through it finds this script and not an xdg-mime
        // installed on the machine.
        var environment = new Dictionary<string, string> { ["XDG_DATA_HOME"] = DataHome, ["PATH"] = bin };

        var (code, output, errors) = ToolProcess.Run(root, Path.Combine(root, "data"), environment, "install-desktop");

        Assert.True(code == 0, string.Join('\n', errors));
        Assert.Equal("Installed Comic Reader for your desktop:", output[0]);
        var entry = File.ReadAllText(Path.Combine(DataHome, "applications", "comic-reader.desktop"));
        Assert.Contains("ComicReader", entry, StringComparison.Ordinal);
        Assert.Equal(["default", "comic-reader.desktop", .. DesktopIntegration.MimeTypes], File.ReadAllLines(Path.Combine(DataHome, "xdg-mime-arguments")));

        var (removed, removedOutput, _) = ToolProcess.Run(root, Path.Combine(root, "data"), environment, "uninstall-desktop");
        Assert.Equal(0, removed);
        Assert.Equal("Removed Comic Reader from your desktop:", removedOutput[0]);
        Assert.False(File.Exists(Path.Combine(DataHome, "applications", "comic-reader.desktop")));
    }

    /// <summary>
    /// Maps each full path to the SHA-256 of its content, so two equal snapshots mean the same set
    /// of files with the same bytes.
    /// </summary>
    private Dictionary<string, string> Snapshot() =>
        Directory.EnumerateFiles(DataHome, "*", SearchOption.AllDirectories).ToDictionary(f => f, f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));

    private sealed class RecordingTools(bool available) : DesktopIntegration.ITools
    {
        public List<(string Program, IReadOnlyList<string> Arguments)> Runs { get; } = [];

        public bool IsAvailable(string program) => available;

        /// <summary>
        /// Reports 0, the customary exit code for success, without starting anything.
        /// </summary>
        public int? Run(string program, IReadOnlyList<string> arguments)
        {
            Runs.Add((program, arguments));
            return 0;
        }
    }

    private sealed class RunComparer : IEqualityComparer<(string, string[])>
    {
        public bool Equals((string, string[]) x, (string, string[]) y) => x.Item1 == y.Item1 && x.Item2.SequenceEqual(y.Item2);

        /// <summary>
        /// Hashing the program name alone is enough: equal runs have equal names, so they also have
        /// equal hashes.
        /// </summary>
        public int GetHashCode((string, string[]) obj) => obj.Item1.GetHashCode(StringComparison.Ordinal);
    }
}
