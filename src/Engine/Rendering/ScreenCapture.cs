using Engine.Diagnostics;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Copies rectangles of the drawn screen (pixels, origin bottom-left) into new textures. Requests are served once the frame
/// has been drawn (the host calls <see cref="ServePending"/>); <see cref="Capture"/> reads at once and belongs in an
/// end-of-frame task. The receiver owns the texture.
/// </summary>
public static class ScreenCapture
{
    private static readonly List<(RectInt Rect, Action<Texture2D> Done)> _pending = [];

    /// <summary>Number of requests waiting for the end of the frame.</summary>
    public static int PendingCount => _pending.Count;

    /// <summary>Asks for a rectangle of this frame's screen; <paramref name="onCaptured"/> receives it after drawing.</summary>
    public static void RequestCapture(RectInt rect, Action<Texture2D> onCaptured)
    {
        ArgumentNullException.ThrowIfNull(onCaptured);
        _pending.Add((rect, onCaptured));
    }

    /// <summary>
    /// Reads a rectangle of the screen now into a new texture of its size (at least 1 × 1) and uploads it; parts outside the
    /// screen are transparent. Meaningful only after the frame has been drawn.
    /// </summary>
    public static Texture2D Capture(RectInt rect)
    {
        IRenderBackend backend = RenderBackend.Current;
        int sw = (int)backend.ScreenSize.X, sh = (int)backend.ScreenSize.Y;
        var texture = new Texture2D(Math.Max(1, rect.Width), Math.Max(1, rect.Height));
        RectInt inside = rect.ClampTo(sw, sh);
        if (!inside.IsEmpty)
        {
            Color32[] part = backend.ReadScreen(inside);
            RenderTarget.CopyClamped(part, inside.Width, inside.Height, new RectInt(0, 0, inside.Width, inside.Height), texture, inside.X - rect.X, inside.Y - rect.Y);
        }

        texture.Apply();
        return texture;
    }

    /// <summary>Serves every waiting request with this frame's screen (the host calls it after drawing, before presenting).</summary>
    public static void ServePending()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        (RectInt Rect, Action<Texture2D> Done)[] requests = [.. _pending];
        _pending.Clear();
        foreach ((RectInt rect, Action<Texture2D> done) in requests)
        {
            try
            {
                done(Capture(rect));
            }
            catch (Exception e)
            {
                Log.Error("screen capture receiver failed: " + e);
            }
        }
    }

    /// <summary>Drops waiting requests (tests).</summary>
    public static void Reset() => _pending.Clear();
}
