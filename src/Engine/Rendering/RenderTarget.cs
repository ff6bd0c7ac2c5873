using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// An off-screen picture that a camera renders into; its pixels can be read back into a <see cref="Texture2D"/>
/// (texture order, row 0 at the bottom, like everything else).
/// </summary>
public sealed class RenderTarget : IDisposable
{
    /// <summary>Creates a target of the given size in pixels.</summary>
    public RenderTarget(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>True once disposed.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Back-end data.</summary>
    internal object? Handle { get; set; }

    /// <summary>
    /// Renders every live renderer of the camera's world through the camera, into the camera's screen viewport of this
    /// target (a target of the window's size then holds what the screen would), cleared first to the camera's background
    /// or, when <paramref name="transparent"/>, to transparent black; the camera's own settings are left as they were.
    /// </summary>
    public void Render(Camera camera, bool transparent = false)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Render(camera, camera.ScreenViewport, transparent ? ColorF.Clear : camera.BackgroundColor);
    }

    /// <summary>Renders through the camera into a viewport (pixels of this target, origin bottom-left), cleared to a colour.</summary>
    public void Render(Camera camera, Rect viewport, ColorF clear)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        Rect view = ViewFor(camera, viewport);
        RenderBackend.Current.Render(this, camera.World.CollectRenderers(), view, viewport, clear);
    }

    /// <summary>Reads a rectangle of the target (origin bottom-left) into a new texture; parts outside the target read as transparent.</summary>
    public Texture2D ReadPixels(RectInt rect)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var texture = new Texture2D(Math.Max(1, rect.Width), Math.Max(1, rect.Height));
        CopyClamped(RenderBackend.Current.ReadTarget(this, new RectInt(0, 0, Width, Height)), Width, Height, rect, texture, 0, 0);
        return texture;
    }

    /// <summary>Frees the back end's copy.</summary>
    public void Dispose()
    {
        if (!IsDisposed)
        {
            IsDisposed = true;
            RenderBackend.Current.Release(this);
        }
    }

    /// <summary>The world rectangle a camera shows in a viewport of that size (the camera's zoom and position, the viewport's aspect).</summary>
    internal static Rect ViewFor(Camera camera, Rect viewport)
    {
        float h = camera.NativeResolution.Y / camera.Zoom;
        float aspect = viewport.Height > 0 ? viewport.Width / viewport.Height : camera.NativeResolution.X / camera.NativeResolution.Y;
        float w = h * aspect;
        Vector3 p = camera.Owner.Position;
        return new Rect(p.X - (w / 2f), p.Y - (h / 2f), w, h);
    }

    /// <summary>Copies the part of <paramref name="rect"/> that lies inside a source picture into a texture at a destination corner.</summary>
    internal static void CopyClamped(Color32[] source, int sourceWidth, int sourceHeight, RectInt rect, Texture2D destination, int destX, int destY)
    {
        Color32[] dst = destination.Pixels;
        for (int y = 0; y < rect.Height; y++)
        {
            int sy = rect.Y + y, dy = destY + y;
            if (sy < 0 || sy >= sourceHeight || dy < 0 || dy >= destination.Height)
            {
                continue;
            }

            for (int x = 0; x < rect.Width; x++)
            {
                int sx = rect.X + x, dx = destX + x;
                if (sx >= 0 && sx < sourceWidth && dx >= 0 && dx < destination.Width)
                {
                    dst[dx + (dy * destination.Width)] = source[sx + (sy * sourceWidth)];
                }
            }
        }
    }
}
