using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// Checks that a window can be opened before raylib tries: raylib carries on after its windowing layer
/// fails to start and then crashes the process, which no managed handler can catch.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>
    /// One connection per display, opened by the first successful probe and kept for the life of the
    /// process. An X server resets when its last client disconnects and refuses connections while it does;
    /// without this the probe's own disconnect (or a just-closed window's) is often that last one, right
    /// before raylib connects, and the refused connection crashes the process. Never used or closed: the
    /// process exit closes it, and touching it after the server went away would end the process too.
    /// </summary>
    private static readonly Dictionary<string, IntPtr> Held = [];

    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        // raylib's Linux build talks to X11 (XWayland on a Wayland desktop).
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            return "no display (DISPLAY is not set)";
        }

        try
        {
            lock (Held)
            {
                // A fresh connection each time, so a server that has gone away is still caught.
                var display = XOpenDisplay(name);
                if (display == IntPtr.Zero)
                {
                    return $"the X display {name} cannot be opened";
                }

                if (!Held.TryAdd(name, display))
                {
                    _ = XCloseDisplay(display);
                }

                return null;
            }
        }
        catch (DllNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
