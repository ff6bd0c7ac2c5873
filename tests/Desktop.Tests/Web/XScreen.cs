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
