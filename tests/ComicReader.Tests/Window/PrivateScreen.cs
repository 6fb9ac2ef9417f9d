/*
 * Runs an Xvfb server for one test and points DISPLAY at it, so windows opened later in this
 * process land there. Start launches the server and waits for its display number, the constructor
 * saves and replaces DISPLAY, and Dispose puts the old value back before ending the server.
 * DISPLAY belongs to the whole process, so overlapping instances must be disposed in reverse
 * order.
 */
using System.Diagnostics;

namespace ComicReader.Tests.Window;

/// <summary>An X server of a given screen size for this test alone; DISPLAY points at it until disposed.</summary>
internal sealed class PrivateScreen : IDisposable
{
    private readonly Process server;
    private readonly string? previousDisplay;

    private PrivateScreen(Process server, string display)
    {
        this.server = server;
        previousDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", display);
    }

    public static PrivateScreen? Start(int width, int height)
    {
        var info = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // With -displayfd 1 the server picks a free display itself and writes its number to
        // standard output.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
        {
            info.ArgumentList.Add(a);
        }

        try
        {
            var process = Process.Start(info);
            if (process is null)
            {
                return null;
            }

            // The server writes its display number once it accepts clients.
            var line = process.StandardOutput.ReadLine();
            // The line is null if the server exits without writing one; parsing then fails and the
            // caller gets null.
            if (!int.TryParse(line, out var number))
            {
                process.Kill();
                process.Dispose();
                return null;
            }

            return new PrivateScreen(process, ":" + number);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Xvfb could not be launched, for example because it is not installed.
            return null;
        }
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("DISPLAY", previousDisplay);
        try
        {
            server.Kill();
            server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // It had already ended.
        }

        server.Dispose();
    }
}
