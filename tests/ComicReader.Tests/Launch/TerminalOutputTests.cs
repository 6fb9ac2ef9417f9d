/*
 * Runs the built app in a real window for 90 frames and compares what reached the terminal with
 * what reached Player.log. Both streams are gathered to the end and joined, so a line counts as
 * terminal output whichever stream carried it, and the log is read only after the process has
 * exited.
 */
using System.Diagnostics;
using ComicReader.Tests.Content;
using ComicReader.Tests.Window;

namespace ComicReader.Tests.Launch;

/// <summary>A start from a terminal prints the app's own lines only; what the native libraries say goes to Player.log.</summary>
public sealed class TerminalOutputTests : IDisposable
{
    private readonly string folder = TestRun.NewFolderPath();

    public void Dispose() => AppFixture.DeleteFolder(folder);

    [WindowFact]
    public async Task A_windowed_start_prints_no_library_chatter_and_says_once_when_sound_is_off()
    {
        string catalog;
        await using (var content = new FixtureContent(Path.Combine(folder, "published"), Path.Combine(folder, "install", "StreamingAssets"), AppFixture.DefaultStart))
        {
            catalog = Path.Combine(content.ContentRoot, "catalog.json");
        }

        var data = Path.Combine(folder, "data");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "ComicReader.dll"), "--data-dir", data, "--catalog", catalog, "--offline", "--frames", "90" })
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        // Both reads start before the wait, because a process blocked on a full pipe would never
        // exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(3));
        var terminal = (await output + await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var log = File.ReadAllLines(Path.Combine(data, "Player.log"));

        Assert.Equal(0, process.ExitCode);
        Assert.Contains(terminal, l => l.StartsWith("Comic Reader starting", StringComparison.Ordinal));
        Assert.DoesNotContain(terminal, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        // These are the forms raylib's trace would take on the terminal; the log check below shows
        // that the same trace was still recorded.
        Assert.DoesNotContain(terminal, l => l.StartsWith("INFO: ", StringComparison.Ordinal) || l.StartsWith("WARNING: ", StringComparison.Ordinal) || l.StartsWith("raylib", StringComparison.Ordinal));
        // Matched anywhere in the line, since a level or another prefix may come before it.
        Assert.DoesNotContain(terminal, l => l.Contains("FONT: ", StringComparison.Ordinal));

        // raylib's trace is in the log, at its level, marked as raylib's.
        Assert.Contains(log, l => l.StartsWith("raylib: Initializing raylib", StringComparison.Ordinal));
        // Whether there is an audio device depends on the machine, so these checks apply only when
        // the log reports none. The notice must then appear exactly once over both streams, with
        // raylib's own warning kept to the log.
        if (log.Contains("Audio device not available: sound is off."))
        {
            Assert.Single(terminal, l => l.Contains("sound is off", StringComparison.Ordinal));
            Assert.Contains(log, l => l.StartsWith("raylib WARNING: AUDIO:", StringComparison.Ordinal));
        }
    }
}
