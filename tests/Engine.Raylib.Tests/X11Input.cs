/*
 * Fakes keyboard, pointer and close-button input by talking to the X server over its own
 * connection, separate from the one the tested window uses. A test finds the window by its title,
 * activates it so that key events reach it, then sends keys, motion or clicks. Each sending method
 * ends with XSync, so the server has handled the request before the test runs its next frame. The
 * attribute at the end skips tests where the display or the XTest library is absent.
 */
using System.Runtime.InteropServices;

namespace Engine.RaylibBackend.Tests;

/// <summary>
/// Real input for window tests: XTest makes the X server generate key and pointer events as if a person
/// typed and clicked, and a WM_DELETE_WINDOW message is what a window manager sends for the close button.
/// </summary>
internal sealed unsafe partial class X11Input : IDisposable
{
    /// <summary>
    /// These are X11 keysyms, which name a symbol rather than a physical key; Key turns them into
    /// keycodes before sending.
    /// </summary>
    public const ulong Escape = 0xff1b;
    public const ulong PageDown = 0xff56;
    public const ulong KpAdd = 0xffab;
    public const ulong Equal = 0x3d;
    public const ulong ControlL = 0xffe3;

    private const int RevertToParent = 2;

    private readonly IntPtr display;

    public X11Input()
    {
        // A null name makes Xlib take the display from the DISPLAY variable. Failure comes back as
        // a null pointer, not an exception.
        display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            throw new InvalidOperationException("No X display");
        }
    }

    /// <summary>
    /// TryLoad returns false when a library is absent, so this can be asked before any import is
    /// called, which would throw instead.
    /// </summary>
    public static bool Available => NativeLibrary.TryLoad("libXtst.so.6", out _) && NativeLibrary.TryLoad("libX11.so.6", out _);

    public void Key(ulong keysym, bool down)
    {
        // XTest takes keycodes, and which code carries a keysym depends on the server's keyboard
        // map. Xlib returns 0 when no key carries it.
        var code = XKeysymToKeycode(display, keysym);
        XTestFakeKeyEvent(display, code, down ? 1 : 0, 0);
        // XSync flushes the request and waits until the server has processed it. The 0 keeps
        // events already queued on this connection.
        XSync(display, 0);
    }

    /// <summary>
    /// The server handles both press and release before this returns, so no frame run by the caller
    /// falls between them. To hold a key across frames, call Key twice.
    /// </summary>
    public void Tap(ulong keysym)
    {
        Key(keysym, true);
        Key(keysym, false);
    }

    public void MoveTo(int screenX, int screenY)
    {
        // Screen -1 means the screen the pointer is on. The coordinates are relative to that
        // screen, so a caller must add the window's position.
        XTestFakeMotionEvent(display, -1, screenX, screenY, 0);
        XSync(display, 0);
    }

    public void Button(bool down)
    {
        // Button 1 is the left one. The click lands wherever the pointer is, so MoveTo comes
        // first.
        XTestFakeButtonEvent(display, 1, down ? 1 : 0, 0);
        XSync(display, 0);
    }

    /// <summary>
    /// Raises the window and gives it the keyboard. Another process's window on the same display (the app's
    /// window test runs beside this suite) takes both when it opens, and fake input then goes to it.
    /// </summary>
    public void Activate(ulong window)
    {
        XRaiseWindow(display, window);
        // X refuses focus for a window that isn't viewable, so the window must be mapped by now.
        // Time 0 is CurrentTime.
        XSetInputFocus(display, window, RevertToParent, 0);
        XSync(display, 0);
    }

    /// <summary>Asks the window to close the way a window manager does when its close button is clicked.</summary>
    public void RequestClose(ulong window)
    {
        // An XEvent is a union of 24 C longs, 192 bytes on 64-bit, and Xlib may read all of it.
        // The offsets below follow XClientMessageEvent on 64-bit: type at 0, window at 32, message
        // type at 40, format at 48, data at 56. Format 32 means the data is an array of C longs,
        // the first naming the protocol.
        var ev = stackalloc byte[192];
        // Clearing leaves the remaining fields and data items at zero, including the timestamp
        // that follows the protocol atom.
        new Span<byte>(ev, 192).Clear();
        *(int*)ev = 33; // ClientMessage
        *(ulong*)(ev + 32) = window;
        *(ulong*)(ev + 40) = XInternAtom(display, "WM_PROTOCOLS", 0);
        *(int*)(ev + 48) = 32;
        *(long*)(ev + 56) = (long)XInternAtom(display, "WM_DELETE_WINDOW", 0);
        // With propagation off and an empty event mask, X delivers the event to the client that
        // created the window.
        XSendEvent(display, window, 0, 0, ev);
        XSync(display, 0);
    }

    /// <summary>The top-level window whose UTF-8 title is <paramref name="title"/>, or null.</summary>
    public ulong? FindWindow(string title)
    {
        var root = XDefaultRootWindow(display);
        // Lists only direct children of the root window. A return of 0 means the query failed and
        // there is no list to free.
        if (XQueryTree(display, root, out _, out _, out var children, out var count) == 0)
        {
            return null;
        }

        try
        {
            var netName = XInternAtom(display, "_NET_WM_NAME", 0);
            var utf8 = XInternAtom(display, "UTF8_STRING", 0);
            for (var i = 0; i < count; i++)
            {
                var w = children[i];
                // The length counts 32-bit units, so up to 4096 bytes of title are read. A window
                // without this property, or with one of another type, gives a null prop and is
                // passed over.
                if (XGetWindowProperty(display, w, netName, 0, 1024, 0, utf8, out _, out _, out var n, out _, out var prop) != 0 || prop == null)
                {
                    continue;
                }

                // The bytes are copied into a managed string before Xlib's buffer is freed.
                var name = System.Text.Encoding.UTF8.GetString(prop, (int)n);
                XFree(prop);
                if (name == title)
                {
                    return w;
                }
            }

            return null;
        }
        finally
        {
            // Runs on the early return too, so the child list is freed whether or not a title
            // matched.
            XFree(children);
        }
    }

    public void Dispose() => XCloseDisplay(display);

    /// <summary>
    /// In these imports C's unsigned long (Window, Atom, Time) is ulong and long is long, which
    /// matches 64-bit Linux, where both take 8 bytes.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out ulong* children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, int delete, ulong type, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out byte* data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(void* data);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XRaiseWindow(IntPtr display, ulong window);

    [LibraryImport("libX11.so.6")]
    private static partial int XSetInputFocus(IntPtr display, ulong window, int revertTo, ulong time);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(IntPtr display, ulong window, int propagate, long mask, byte* ev);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}

/// <summary>A window test that also needs XTest to fake input.</summary>
public sealed class InputWindowFactAttribute : FactAttribute
{
    public InputWindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No DISPLAY: window tests run under xvfb-run";
        }
        else if (!X11Input.Available)
        {
            Skip = "libXtst.so.6 is not installed (apt-get install libxtst6) so input cannot be faked";
        }
    }
}
