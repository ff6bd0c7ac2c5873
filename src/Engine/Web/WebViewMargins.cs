using System.Numerics;

namespace Engine.Web;

/// <summary>Absolute distances in whole pixels from the game window's left, top, right and bottom edges to the view's.</summary>
public readonly record struct WebViewMargins(int Left, int Top, int Right, int Bottom)
{
    /// <summary>No margins: the view covers the whole window.</summary>
    public static WebViewMargins FullWindow => default;

    /// <summary>True when every margin is zero.</summary>
    public bool IsFullWindow => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;

    /// <summary>
    /// Margins of a banner of <paramref name="size"/> canvas units centred at <paramref name="centre"/> (offset from the
    /// window centre, x right, y up), both times <paramref name="scale"/> pixels per unit; integer window halves, each margin truncated toward zero.
    /// </summary>
    public static WebViewMargins ForBanner(Vector2 size, Vector2 centre, float scale, int windowWidth, int windowHeight)
    {
        float w = size.X * scale, h = size.Y * scale;
        float cx = centre.X * scale, cy = centre.Y * scale;
        int halfWidth = windowWidth / 2, halfHeight = windowHeight / 2;
        return new WebViewMargins(
            (int)(halfWidth + cx - (w / 2)),
            (int)(halfHeight - cy - (h / 2)),
            (int)(halfWidth - cx - (w / 2)),
            (int)(halfHeight + cy - (h / 2)));
    }

    /// <summary>
    /// The view's rectangle in a window of the given pixel size: left and top of its top-left corner, width and height,
    /// clipped to the window (empty when the margins leave no room).
    /// </summary>
    public (int Left, int Top, int Width, int Height) Layout(int windowWidth, int windowHeight)
    {
        int x0 = Math.Clamp(Left, 0, Math.Max(0, windowWidth)), y0 = Math.Clamp(Top, 0, Math.Max(0, windowHeight));
        int x1 = Math.Clamp(windowWidth - Right, 0, Math.Max(0, windowWidth)), y1 = Math.Clamp(windowHeight - Bottom, 0, Math.Max(0, windowHeight));
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
