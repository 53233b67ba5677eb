/*
 * Drives a running app from outside through native X11 calls: pointer moves, clicks and key taps
 * by the XTEST library, and a close request by an X client message. Open makes the one connection
 * that the other methods share, and Dispose closes it, after which the object must not be used.
 * Xlib buffers requests, so each sending method ends with a flush; without it the events could
 * stay in this process. The struct and the imports mirror C declarations with 8-byte longs, so
 * they fit 64-bit Linux.
 */
using System.Runtime.InteropServices;

namespace Drovak.Desktop.Tests;

/// <summary>Sends input to the X display as a device would (the XTEST extension), so the app gets real window events.</summary>
internal sealed class FakeInput : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";
    /// <summary>
    /// These are keysyms, which name a key's meaning; TapKey translates them to the keycodes of the
    /// current keyboard layout.
    /// </summary>
    public const ulong XK_Return = 0xFF0D;
    public const ulong XK_Down = 0xFF54;
    public const ulong XK_F12 = 0xFFC9;

    private readonly nint display;

    private FakeInput(nint display) => this.display = display;

    /// <summary>The display, or null when it or the XTEST library is missing.</summary>
    public static FakeInput? Open()
    {
        try
        {
            // A null name makes Xlib take the display from the DISPLAY variable. This is also the
            // first native call, so a missing libX11 shows up here as the exception caught below.
            var d = XOpenDisplay(null);
            return d == 0 ? null : new FakeInput(d);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    public void MoveTo(int x, int y)
    {
        // Screen -1 means the one the pointer is on. The position is relative to the screen, not
        // to a window, so callers add the window's origin.
        XTestFakeMotionEvent(display, -1, x, y, 0);
        XFlush(display);
    }

    /// <summary>Press and release sent together, as a touchpad's tap-to-click does.</summary>
    public void TapButton()
    {
        // The third argument is 1 for press and 0 for release. Both are queued with no delay
        // before a single flush, so they travel together.
        XTestFakeButtonEvent(display, 1, 1, 0);
        XTestFakeButtonEvent(display, 1, 0, 0);
        XFlush(display);
    }

    public void TapKey(ulong keysym)
    {
        var code = XKeysymToKeycode(display, keysym);
        XTestFakeKeyEvent(display, code, 1, 0);
        XTestFakeKeyEvent(display, code, 0, 0);
        XFlush(display);
    }

    /// <summary>
    /// Presses the close button of the process's window, as a window manager does: a WM_DELETE_WINDOW message. False
    /// when the display shows no window of that process.
    /// </summary>
    public bool RequestClose(int pid)
    {
        // Atoms are the server's numbers for names, and must be looked up before properties can be
        // read or messages built.
        var pidAtom = XInternAtom(display, "_NET_WM_PID", false);
        var protocols = XInternAtom(display, "WM_PROTOCOLS", false);
        var delete = XInternAtom(display, "WM_DELETE_WINDOW", false);
        // Lists just the direct children of the root window; a zero result means the query failed
        // and there is no list to free.
        if (XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out var count) == 0)
        {
            return false;
        }
        var sent = false;
        try
        {
            for (var i = 0; i < count; i++)
            {
                // Window ids arrive as an array of 8-byte values, so the third one is read at
                // offset 16.
                var window = (ulong)Marshal.ReadInt64(children, i * 8);
                if (XGetWindowProperty(display, window, pidAtom, 0, 1, false, 6, out _, out _, out var items, out _, out var value) != 0 || value == 0)
                {
                    continue;
                }
                // A property of another type can return a buffer with no items; -1 then stands for
                // an owner that matches no process.
                var owner = items > 0 ? Marshal.ReadInt64(value) : -1;
                // Xlib allocated this buffer, so it is freed before either way out of this pass.
                XFree(value);
                if (owner != pid)
                {
                    continue;
                }
                // 33 is the X event code for a client message, and format 32 says that its data
                // are read as longs. The data carry the delete atom, which tells the app which
                // protocol is meant.
                var message = new ClientMessage { type = 33, window = window, message_type = protocols, format = 32 };
                message.data0 = (long)delete;
                XSendEvent(display, window, false, 0, ref message);
                sent = true;
            }
        }
        finally
        {
            XFree(children);
        }
        XFlush(display);
        return sent;
    }

    public void Dispose() => XCloseDisplay(display);

    // An XClientMessageEvent inside the 24-long XEvent union.
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct ClientMessage
    {
        /// <summary>
        /// Order and widths must match the C struct. Sequential layout pads an int that precedes an
        /// 8-byte field, so serial starts at offset 8 and data0 at 56.
        /// </summary>
        public int type;
        public ulong serial;
        public int send_event;
        public nint display;
        public ulong window;
        public ulong message_type;
        public int format;
        public long data0;
    }

    [DllImport(X11)]
    private static extern ulong XInternAtom(nint display, string name, bool onlyIfExists);

    [DllImport(X11)]
    private static extern ulong XDefaultRootWindow(nint display);

    [DllImport(X11)]
    private static extern int XQueryTree(nint display, ulong window, out ulong root, out ulong parent, out nint children, out uint count);

    [DllImport(X11)]
    private static extern int XGetWindowProperty(nint display, ulong window, ulong property, long offset, long length, bool delete, ulong type,
        out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out nint value);

    [DllImport(X11)]
    private static extern int XSendEvent(nint display, ulong window, bool propagate, long mask, ref ClientMessage ev);

    [DllImport(X11)]
    private static extern int XFree(nint data);

    [DllImport(X11)]
    private static extern nint XOpenDisplay(string? name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(X11)]
    private static extern int XFlush(nint display);

    [DllImport(X11)]
    private static extern uint XKeysymToKeycode(nint display, ulong keysym);

    [DllImport(Xtst)]
    private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

    [DllImport(Xtst)]
    private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);

    [DllImport(Xtst)]
    private static extern int XTestFakeKeyEvent(nint display, uint keycode, int isPress, ulong delay);
}
