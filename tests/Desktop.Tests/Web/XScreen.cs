using System.Runtime.InteropServices;
using Engine.Imaging;
using TestSupport;
using Xunit;

namespace Desktop.Tests.Web;

// The window tests' short names for the shared screen reader: the embedded view is a separate X window, so the GL back buffer does not hold it.
internal static class XScreen
{
    private const string X11 = "libX11.so.6";

    [DllImport(X11)]
    private static extern nint XOpenDisplay(nint name);

    [DllImport(X11)]
    private static extern void XCloseDisplay(nint display);

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern nuint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);

    [DllImport(X11)]
    private static extern int XSendEvent(nint display, nuint window, int propagate, nint eventMask, byte[] xevent);

    [DllImport(X11)]
    private static extern int XFlush(nint display);

    /// <summary>Asks the window to close as a window manager's close button does: a WM_DELETE_WINDOW client message (with no manager we send it ourselves).</summary>
    public static void SendDeleteWindow(nuint window) =>
        Send(window, 0, (e, display) =>
        {
            // XClientMessageEvent: type, serial, send_event, display, window, message_type, format, data.l[5].
            BitConverter.TryWriteBytes(e.AsSpan(0), 33);
            BitConverter.TryWriteBytes(e.AsSpan(40), (ulong)XInternAtom(display, "WM_PROTOCOLS", 0));
            BitConverter.TryWriteBytes(e.AsSpan(48), 32);
            BitConverter.TryWriteBytes(e.AsSpan(56), (ulong)XInternAtom(display, "WM_DELETE_WINDOW", 0));
        });

    /// <summary>Tells the window that all of it must be drawn again, as the X server does when a window on top of it goes away.</summary>
    public static void SendExpose(nuint window, int width, int height) =>
        Send(window, 1 << 15, (e, _) =>
        {
            // XExposeEvent: type, serial, send_event, display, window, x, y, width, height, count.
            BitConverter.TryWriteBytes(e.AsSpan(0), 12);
            BitConverter.TryWriteBytes(e.AsSpan(48), width);
            BitConverter.TryWriteBytes(e.AsSpan(52), height);
        });

    // Sends the window one event (a 192-byte XEvent, marked as sent, with its display and window filled in) over a connection of its own.
    private static void Send(nuint window, nint mask, Action<byte[], nint> fill)
    {
        nint display = XOpenDisplay(0);
        Assert.NotEqual(0, display);
        try
        {
            var e = new byte[192];
            BitConverter.TryWriteBytes(e.AsSpan(16), 1);
            BitConverter.TryWriteBytes(e.AsSpan(24), (long)display);
            BitConverter.TryWriteBytes(e.AsSpan(32), (ulong)window);
            fill(e, display);
            Assert.NotEqual(0, XSendEvent(display, window, 0, mask, e));
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>A picture of a rectangle given in root-window pixels, in texture order (row 0 at the bottom) like the app's own captures.</summary>
    public static PixelImage Capture(int x, int y, int width, int height) => ScreenReader.Capture(x, y, width, height);

    /// <summary>The screen's colours (0xRRGGBB) of a rectangle given in root-window pixels (or pixels of <paramref name="window"/>), row by row from the top.</summary>
    public static uint[] Grab(int x, int y, int width, int height, nuint window = 0) => ScreenReader.Grab(x, y, width, height, window);
}
