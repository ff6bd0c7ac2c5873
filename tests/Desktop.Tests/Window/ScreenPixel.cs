using System.Runtime.InteropServices;
using Engine.Mathematics;

namespace Desktop.Tests.Window;

/// <summary>Reads single pixels of a window straight from the X server, while the program runs.</summary>
internal sealed partial class ScreenPixel : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const int ZPixmap = 2;
    private readonly nint _display = XOpenDisplay(0);

    /// <summary>The colour at window pixel (x, y), counted from the window's top-left.</summary>
    public Color32 Read(ulong window, int x, int y)
    {
        nint image = XGetImage(_display, (nuint)window, x, y, 1, 1, ~0UL, ZPixmap);
        if (image == 0)
        {
            return Color32.Clear;
        }

        ulong p = XGetPixel(image, 0, 0);
        _ = XDestroyImage(image);
        return new Color32((byte)(p >> 16), (byte)(p >> 8), (byte)p, 255);
    }

    public void Dispose() => _ = XCloseDisplay(_display);

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport(X11)]
    private static partial ulong XGetPixel(nint image, int x, int y);

    [LibraryImport(X11)]
    private static partial int XDestroyImage(nint image);
}
