using System.Runtime.InteropServices;
using Engine.Imaging;
using Engine.Mathematics;
using Xunit;

namespace Desktop.Tests.Web;

// Reads pixels of the X screen: the embedded view is a separate X window, so the GL back buffer does not hold it.
internal static class XScreen
{
    private const string X11 = "libX11.so.6";
    private const int ZPixmap = 2;

    [DllImport(X11)]
    private static extern nint XOpenDisplay(nint name);

    [DllImport(X11)]
    private static extern void XCloseDisplay(nint display);

    [DllImport(X11)]
    private static extern nuint XDefaultRootWindow(nint display);

    [DllImport(X11)]
    private static extern nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);

    [DllImport(X11)]
    private static extern nuint XGetPixel(nint image, int x, int y);

    [DllImport(X11)]
    private static extern void XDestroyImage(nint image);

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern nuint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);

    [DllImport(X11)]
    private static extern int XSendEvent(nint display, nuint window, int propagate, nint eventMask, byte[] xevent);

    [DllImport(X11)]
    private static extern int XFlush(nint display);

    /// <summary>Asks the window to close as a window manager's close button does: a WM_DELETE_WINDOW client message.</summary>
    public static void SendDeleteWindow(nuint window)
    {
        nint display = XOpenDisplay(0);
        Assert.NotEqual(0, display);
        try
        {
            // XClientMessageEvent in a 192-byte XEvent: type, serial, send_event, display, window, message_type, format, data.l[5].
            var e = new byte[192];
            BitConverter.TryWriteBytes(e.AsSpan(0), 33);
            BitConverter.TryWriteBytes(e.AsSpan(16), 1);
            BitConverter.TryWriteBytes(e.AsSpan(24), (long)display);
            BitConverter.TryWriteBytes(e.AsSpan(32), (ulong)window);
            BitConverter.TryWriteBytes(e.AsSpan(40), (ulong)XInternAtom(display, "WM_PROTOCOLS", 0));
            BitConverter.TryWriteBytes(e.AsSpan(48), 32);
            BitConverter.TryWriteBytes(e.AsSpan(56), (ulong)XInternAtom(display, "WM_DELETE_WINDOW", 0));
            Assert.NotEqual(0, XSendEvent(display, window, 0, 0, e));
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>
    /// A picture of a rectangle given in root-window pixels, in texture order (row 0 at the bottom) like the app's own
    /// captures; read straight from the image's rows (the screen is 24-bit on 32-bit pixels).
    /// </summary>
    public static PixelImage Capture(int x, int y, int width, int height)
    {
        nint display = XOpenDisplay(0);
        Assert.NotEqual(0, display);
        try
        {
            nint image = XGetImage(display, XDefaultRootWindow(display), x, y, (uint)width, (uint)height, nuint.MaxValue, ZPixmap);
            Assert.NotEqual(0, image);
            try
            {
                // XImage: width, height, xoffset, format, then the data pointer; bytes_per_line at 44, bits_per_pixel at 48.
                nint data = Marshal.ReadIntPtr(image, 16);
                int stride = Marshal.ReadInt32(image, 44);
                Assert.Equal(32, Marshal.ReadInt32(image, 48));
                var pixels = new Color32[width * height];
                var row = new byte[stride];
                for (int r = 0; r < height; r++)
                {
                    Marshal.Copy(data + (r * stride), row, 0, stride);
                    int dest = (height - 1 - r) * width;
                    for (int c = 0; c < width; c++)
                    {
                        pixels[dest + c] = new Color32(row[(c * 4) + 2], row[(c * 4) + 1], row[c * 4], 255);
                    }
                }

                return new PixelImage(width, height, pixels);
            }
            finally
            {
                XDestroyImage(image);
            }
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>The screen's colours (0xRRGGBB) of a rectangle given in root-window pixels (or pixels of <paramref name="window"/>), row by row from the top.</summary>
    public static uint[] Grab(int x, int y, int width, int height, nuint window = 0)
    {
        nint display = XOpenDisplay(0);
        Assert.NotEqual(0, display);
        try
        {
            nint image = XGetImage(display, window != 0 ? window : XDefaultRootWindow(display), x, y, (uint)width, (uint)height, nuint.MaxValue, ZPixmap);
            Assert.NotEqual(0, image);
            var pixels = new uint[width * height];
            for (int row = 0; row < height; row++)
            {
                for (int col = 0; col < width; col++)
                {
                    pixels[col + (row * width)] = (uint)XGetPixel(image, col, row) & 0xFFFFFF;
                }
            }

            XDestroyImage(image);
            return pixels;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }
}
