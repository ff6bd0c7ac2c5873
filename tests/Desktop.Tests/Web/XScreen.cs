using Engine.Imaging;
using TestSupport;

namespace Desktop.Tests.Web;

// The window tests' short names for the shared screen reader: the embedded view is a separate X window, so the GL back buffer does not hold it.
internal static class XScreen
{
    /// <summary>A picture of a rectangle given in root-window pixels, in texture order (row 0 at the bottom) like the app's own captures.</summary>
    public static PixelImage Capture(int x, int y, int width, int height) => ScreenReader.Capture(x, y, width, height);

    /// <summary>The screen's colours (0xRRGGBB) of a rectangle given in root-window pixels (or pixels of <paramref name="window"/>), row by row from the top.</summary>
    public static uint[] Grab(int x, int y, int width, int height, nuint window = 0) => ScreenReader.Grab(x, y, width, height, window);
}
