/*
 * Builds a single X client message by hand and sends it over a connection opened just for that.
 * Request opens the display, looks up the two atoms, sends and flushes, and closes the connection
 * even when sending fails. Xlib reads the struct's memory directly, so its offsets must match the
 * C layout on a 64-bit system.
 */
using System.Runtime.InteropServices;

namespace Jetwake.Tests.Desktop;

/// <summary>
/// Asks a window to close the way a window manager's close button does: a WM_DELETE_WINDOW message.
/// (Xvfb has no window manager, and xdotool can only destroy a window outright.)
/// </summary>
internal static class X11Close
{
    private const int ClientMessage = 33;

    /// <summary>
    /// The named fields end at byte 72, but Xlib's XEvent union is 24 longs, or 192 bytes, so the
    /// full size is reserved.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XClientMessageEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public nuint Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public nint Display;
        [FieldOffset(32)] public nuint Window;
        [FieldOffset(40)] public nuint MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public nint Data0;
        [FieldOffset(64)] public nint Data1;
    }

    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] private static extern nuint XInternAtom(nint display, string name, int onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XSendEvent(nint display, nuint window, int propagate, nint mask, ref XClientMessageEvent ev);
    [DllImport("libX11.so.6")] private static extern int XFlush(nint display);

    public static void Request(ulong window)
    {
        // A null name makes Xlib use the DISPLAY variable.
        nint display = XOpenDisplay(0);
        if (display == 0) throw new InvalidOperationException("cannot open the X display");
        try
        {
            var ev = new XClientMessageEvent
            {
                Type = ClientMessage,
                Display = display,
                Window = (nuint)window,
                MessageType = XInternAtom(display, "WM_PROTOCOLS", 0),
                Format = 32,
                Data0 = (nint)XInternAtom(display, "WM_DELETE_WINDOW", 0),
                Data1 = 0,
            };
            // With an empty mask the event goes to the client that created the window.
            if (XSendEvent(display, (nuint)window, 0, 0, ref ev) == 0) throw new InvalidOperationException("XSendEvent failed");
            // Xlib buffers requests; this pushes the message out.
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }
}
