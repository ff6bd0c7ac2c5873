using System.Collections;
using System.Numerics;
using Engine.Diagnostics;
using Engine.Imaging;
using Engine.IO;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Quillwick.Utils;

namespace Quillwick.Scenes;

/// <summary>Pixel layout of a grabbed texture: with alpha, or opaque (alpha forced to 255).</summary>
public enum ScreenGrabFormat
{
    /// <summary>Red, green, blue and alpha as drawn.</summary>
    RGBA32,
    /// <summary>Red, green and blue; every pixel opaque.</summary>
    RGB24,
}

/// <summary>
/// Copies rectangles of the drawn screen (pixels, origin bottom-left) into new textures once the frame has been drawn, and
/// finds the screen rectangle an object covers. The copy operations are frame tasks for the caller to run; the receiver owns
/// each texture.
/// </summary>
public static class ScreenGrab
{
    /// <summary>Raised with the texture by every finished <see cref="CopyPixelsIntoMesh"/>.</summary>
    public static event Action<Texture2D>? OnPixelsCopied;

    /// <summary>A frame task: after drawing, grabs <paramref name="portion"/> into a new texture of its whole-pixel size with the pixels' lower-left at the destination, and hands it over.</summary>
    public static IEnumerator CopyPixelsFromScreen(Action<Texture2D>? callbackHandler, Rect portion, int destinationX, int destinationY, ScreenGrabFormat textureFormat)
    {
        yield return WaitForEndOfFrame.Instance;
        Texture2D t = Grab(portion, destinationX, destinationY, textureFormat);
        callbackHandler?.Invoke(t);
    }

    /// <summary>
    /// A frame task: after drawing, grabs <paramref name="portion"/>, shows it on the sprite renderer of
    /// <paramref name="destinationMesh"/> when one is given, then raises <see cref="OnPixelsCopied"/>. A given object without
    /// a renderer ends the task with an error and delivers nothing. <paramref name="callback"/> is not used.
    /// </summary>
    public static IEnumerator CopyPixelsIntoMesh(Rect portion, SceneObject? destinationMesh, int destinationX, int destinationY, ScreenGrabFormat textureFormat, bool callback)
    {
        yield return WaitForEndOfFrame.Instance;
        SpriteRenderer? renderer = null;
        if (destinationMesh is not null)
        {
            renderer = destinationMesh.GetComponent<SpriteRenderer>();
            if (renderer is null)
            {
                Log.Error("ScreenGrab.CopyPixelsIntoMesh() :: Error - No renderer found on destinationMesh");
                yield break;
            }
        }

        Texture2D t = Grab(portion, destinationX, destinationY, textureFormat);
        if (renderer is not null)
        {
            renderer.Sprite = Sprite.FromTexture(t);
        }

        OnPixelsCopied?.Invoke(t);
    }

    /// <summary>The screen rectangle (pixels) that <paramref name="g"/>'s renderer covers under the camera (the main one when null); no renderer throws.</summary>
    public static Rect GetWorldObjectRect(SceneObject g, Camera? cam)
    {
        ArgumentNullException.ThrowIfNull(g);
        Renderer r = g.GetComponent<Renderer>()
            ?? throw new InvalidOperationException("ScreenGrab.GetWorldObjectRect() :: Error - No renderer found on " + g.Name);
        cam ??= Camera.Main ?? throw new InvalidOperationException("ScreenGrab.GetWorldObjectRect() :: Error - no camera");
        Rect b = r.Bounds;
        var e = new Vector2(b.Width / 2f, b.Height / 2f);
        Vector2 p = cam.WorldToScreen(new Vector2(g.Position.X, g.Position.Y));
        Rect vp = cam.ScreenViewport;
        float w = vp.Width / cam.NativeResolution.X * (2f * e.X * cam.Zoom);
        float h = vp.Height / cam.NativeResolution.Y * (2f * e.Y * cam.Zoom);
        return new Rect(p.X - (w / 2f), p.Y - (h / 2f), w, h);
    }

    /// <summary>
    /// A frame task: after drawing, writes the screen under a world rectangle to an image file (PNG for ".png", else JPG),
    /// rescaled bilinearly to <paramref name="finalsize"/> when its width is above 0. Write failures are logged.
    /// </summary>
    public static IEnumerator SaveArea(Rect area, string filename, Vector2 finalsize)
    {
        yield return WaitForEndOfFrame.Instance;
        if (Camera.Main is not { } cam)
        {
            Log.Error("SaveScreenArea: no camera");
            yield break;
        }

        RectInt pixels = ScreenRectOf(area, cam.VisibleRect, cam.ScreenViewport);
        if (pixels.Width <= 0 || pixels.Height <= 0)
        {
            Log.Error("SaveScreenArea: the area covers no whole pixel; " + filename + " not written");
            yield break;
        }

        using Texture2D grabbed = ScreenCapture.Capture(pixels);
        if (finalsize.X > 0)
        {
            TextureScale32.Bilinear(grabbed, Math.Max(1, (int)finalsize.X), Math.Max(1, (int)finalsize.Y));
        }

        try
        {
            byte[] bytes = filename.EndsWith(".png", StringComparison.Ordinal)
                ? ImageCodec.EncodePng(grabbed.Pixels, grabbed.Width, grabbed.Height)
                : ImageCodec.EncodeJpg(grabbed.Pixels, grabbed.Width, grabbed.Height);
            AtomicFile.WriteAllBytes(filename, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("SaveScreenArea: " + filename + " not written: " + ex.Message);
        }
    }

    /// <summary>The screen pixels under a world rectangle: its place and size in the visible world mapped onto the viewport, truncated.</summary>
    public static RectInt ScreenRectOf(Rect area, Rect visibleWorld, Rect viewport)
    {
        float fx = area.Width / visibleWorld.Width, cx = (area.X - visibleWorld.X) / visibleWorld.Width;
        float fy = area.Height / visibleWorld.Height, cy = (area.Y - visibleWorld.Y) / visibleWorld.Height;
        return new RectInt(
            (int)(viewport.X + (cx * viewport.Width)),
            (int)(viewport.Y + (cy * viewport.Height)),
            (int)(fx * viewport.Width),
            (int)(fy * viewport.Height));
    }

    /// <summary>Grabs the screen now (meaningful once the frame is drawn) into a texture of the portion's whole-pixel size.</summary>
    public static Texture2D Grab(Rect portion, int destinationX, int destinationY, ScreenGrabFormat textureFormat)
    {
        int w = Math.Max(1, (int)portion.Width), h = Math.Max(1, (int)portion.Height);
        using Texture2D screen = ScreenCapture.Capture(new RectInt((int)portion.X, (int)portion.Y, w, h));
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
        {
            int ty = y + destinationY;
            if (ty < 0 || ty >= h)
            {
                continue;
            }

            for (int x = 0; x < w; x++)
            {
                int tx = x + destinationX;
                if (tx < 0 || tx >= w)
                {
                    continue;
                }

                Color32 c = screen.GetPixel(x, y);
                t.SetPixel(tx, ty, textureFormat == ScreenGrabFormat.RGB24 ? new Color32(c.R, c.G, c.B, 255) : c);
            }
        }

        t.Apply();
        return t;
    }
}
