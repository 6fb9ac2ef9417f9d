using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// Checks that a window can be opened before raylib tries: raylib carries on after its windowing layer
/// fails to start and then crashes the process, which no managed handler can catch.
/// </summary>
internal static partial class DisplayProbe
{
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
            var display = XOpenDisplay(name);
            if (display == IntPtr.Zero)
            {
                return $"the X display {name} cannot be opened";
            }

            _ = XCloseDisplay(display);
            return null;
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
