using System.Runtime.InteropServices;
using Engine.Imaging;
using Engine.Mathematics;

namespace TestSupport;

/// <summary>
/// Reads pixels of the X screen from outside the program, as the window tests and the benchmarks see it (the embedded
/// web view is a separate X window, so the GL back buffer does not hold it). One connection to the display, kept open
/// for repeated reads; <see cref="Capture"/> and <see cref="Grab"/> open one for a single read.
/// </summary>
public sealed class ScreenReader : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const int ZPixmap = 2;

    private ScreenReader(nint display)
    {
        Display = display;
        Root = XDefaultRootWindow(display);
    }

    /// <summary>The open display connection, for other X calls on the same connection.</summary>
    public nint Display { get; private set; }

    /// <summary>The root window.</summary>
    public nuint Root { get; }

    /// <summary>Opens the display of DISPLAY; fails when there is none.</summary>
    public static ScreenReader Open()
    {
        nint display = XOpenDisplay(0);
        return display == 0 ? throw new InvalidOperationException("no X display (DISPLAY is " + Environment.GetEnvironmentVariable("DISPLAY") + ")") : new ScreenReader(display);
    }

    /// <summary>A picture of a rectangle in root-window pixels, in texture order (row 0 at the bottom) like the app's own captures.</summary>
    public static PixelImage Capture(int x, int y, int width, int height)
    {
        using ScreenReader screen = Open();
        return screen.Picture(x, y, width, height);
    }

    /// <summary>The colours (0xRRGGBB) of a rectangle in root-window pixels (or pixels of <paramref name="window"/>), row by row from the top.</summary>
    public static uint[] Grab(int x, int y, int width, int height, nuint window = 0)
    {
        using ScreenReader screen = Open();
        return screen.Colours(x, y, width, height, window);
    }

    /// <summary>A picture of a rectangle in root-window pixels, in texture order, read straight from the image's rows (24-bit colour on 32-bit pixels).</summary>
    public PixelImage Picture(int x, int y, int width, int height)
    {
        nint image = Image(Root, x, y, width, height);
        try
        {
            // XImage: width, height, xoffset, format, then the data pointer; bytes_per_line at 44, bits_per_pixel at 48.
            nint data = Marshal.ReadIntPtr(image, 16);
            int stride = Marshal.ReadInt32(image, 44);
            if (Marshal.ReadInt32(image, 48) != 32)
            {
                throw new InvalidOperationException("the screen is not 32 bits a pixel");
            }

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

    /// <summary>The colours (0xRRGGBB) of a rectangle of the root window (or of <paramref name="window"/>), row by row from the top.</summary>
    public uint[] Colours(int x, int y, int width, int height, nuint window = 0)
    {
        nint image = Image(window != 0 ? window : Root, x, y, width, height);
        try
        {
            var pixels = new uint[width * height];
            for (int row = 0; row < height; row++)
            {
                for (int col = 0; col < width; col++)
                {
                    pixels[col + (row * width)] = (uint)XGetPixel(image, col, row) & 0xFFFFFF;
                }
            }

            return pixels;
        }
        finally
        {
            XDestroyImage(image);
        }
    }

    /// <summary>The colour (0xRRGGBB) of one root-window pixel, or 0 when it cannot be read (off the screen).</summary>
    public uint Pixel(int x, int y)
    {
        nint image = XGetImage(Display, Root, x, y, 1, 1, nuint.MaxValue, ZPixmap);
        if (image == 0)
        {
            return 0;
        }

        uint c = (uint)XGetPixel(image, 0, 0) & 0xFFFFFF;
        XDestroyImage(image);
        return c;
    }

    public void Dispose()
    {
        if (Display != 0)
        {
            XCloseDisplay(Display);
            Display = 0;
        }
    }

    private nint Image(nuint drawable, int x, int y, int width, int height)
    {
        nint image = XGetImage(Display, drawable, x, y, (uint)width, (uint)height, nuint.MaxValue, ZPixmap);
        return image == 0 ? throw new InvalidOperationException($"the screen could not be read at {x},{y} {width}×{height}") : image;
    }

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
}
