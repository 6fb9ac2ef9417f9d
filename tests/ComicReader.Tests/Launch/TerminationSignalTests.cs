/*
 * Starts the window app, sends it a real signal with the `kill` command and checks that it exits
 * with code 0 and names the signal in both its output and Player.log. Event handlers push lines
 * from both streams into a channel, and the test moves them into a list, first up to the starting
 * line and then, after the exit, to the end. The signal must wait for the starting line, as an
 * earlier one could reach the process before its handlers are in place.
 */
using System.Diagnostics;
using System.Threading.Channels;
using ComicReader.Tests.Content;
using ComicReader.Tests.Window;

namespace ComicReader.Tests.Launch;

/// <summary>A plain `kill` or Ctrl+C ends the window app the way closing its window does.</summary>
public sealed class TerminationSignalTests : IDisposable
{
    private readonly string folder = TestRun.NewFolderPath();

    public void Dispose() => AppFixture.DeleteFolder(folder);

    /// <summary>
    /// The first value becomes the option for `kill`, such as -TERM; the second is the name the app
    /// must print, such as SIGTERM.
    /// </summary>
    [WindowTheory]
    [InlineData("TERM", "SIGTERM")]
    [InlineData("INT", "SIGINT")]
    public async Task A_termination_signal_quits_the_running_window_app_cleanly(string kill, string name)
    {
        string catalog;
        await using (var content = new FixtureContent(Path.Combine(folder, "published"), Path.Combine(folder, "install", "StreamingAssets"), AppFixture.DefaultStart))
        {
            catalog = Path.Combine(content.ContentRoot, "catalog.json");
        }

        var data = Path.Combine(folder, "data");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "ComicReader.dll"), "--data-dir", data, "--catalog", catalog, "--offline" })
        {
            info.ArgumentList.Add(a);
        }

        // The handlers run on other threads and touch only the channel; the list is filled by the
        // test alone and needs no lock.
        var lines = Channel.CreateUnbounded<string>();
        var output = new List<string>();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            // A null Data marks the end of the stream and is not a line.
            if (e.Data is { } line)
            {
                lines.Writer.TryWrite(line);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lines.Writer.TryWrite(line);
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // The signals are taken over before the app says it is starting; the loading scene is then up.
            using var started = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            while (true)
            {
                var line = await lines.Reader.ReadAsync(started.Token);
                output.Add(line);
                if (line.StartsWith("Comic Reader starting", StringComparison.Ordinal))
                {
                    break;
                }
            }

            using (var signal = Process.Start("kill", ["-" + kill, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                await signal.WaitForExitAsync();
            }

            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(1));
            // This overload returns only after the redirected output has been handed to the
            // handlers, so completing the channel next loses no line.
            process.WaitForExit();
            lines.Writer.TryComplete();
            // Ends only because the writer was completed above.
            await foreach (var line in lines.Reader.ReadAllAsync())
            {
                output.Add(line);
            }
        }
        finally
        {
            // Disposing a Process does not end it, so a timeout or a failed step would otherwise
            // leave the app running.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }

        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}:\n" + string.Join('\n', output));
        Assert.Contains("Comic Reader quitting on " + name, output);
        Assert.DoesNotContain(output, l => l.Contains("Unhandled exception", StringComparison.Ordinal));
        Assert.Contains("Comic Reader quitting on " + name, File.ReadAllLines(Path.Combine(data, "Player.log")));
    }
}
