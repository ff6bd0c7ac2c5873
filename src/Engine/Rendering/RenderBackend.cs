using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>Render-to-texture and screen read-back; the desktop host installs the GPU one, headless runs draw in software.</summary>
public interface IRenderBackend
{
    /// <summary>Size of the screen's drawing area in pixels.</summary>
    Vector2 ScreenSize { get; }

    /// <summary>Clears <paramref name="viewport"/> of the target to <paramref name="clear"/> and draws the renderers showing <paramref name="view"/> there.</summary>
    void Render(RenderTarget target, IReadOnlyList<Renderer> renderers, Rect view, Rect viewport, ColorF clear);

    /// <summary>The target's pixels inside <paramref name="rect"/> (which lies inside the target), in texture order.</summary>
    Color32[] ReadTarget(RenderTarget target, RectInt rect);

    /// <summary>The screen's pixels inside <paramref name="rect"/> (which lies inside the screen), in texture order; valid once the frame is drawn.</summary>
    Color32[] ReadScreen(RectInt rect);

    /// <summary>Frees the back end's copy of a target.</summary>
    void Release(RenderTarget target);
}

/// <summary>Holds the render back end in use.</summary>
public static class RenderBackend
{
    private static IRenderBackend _current = new SoftwareRenderBackend();

    /// <summary>The back end render targets and screen capture use.</summary>
    public static IRenderBackend Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }
}

/// <summary>
/// A CPU back end for headless runs: render targets are pixel arrays, filled rectangles and textures are drawn with nearest
/// sampling and alpha blending, text is not drawn. The "screen" is the main camera's view rendered on demand.
/// </summary>
public sealed class SoftwareRenderBackend : IRenderBackend
{
    /// <inheritdoc/>
    public Vector2 ScreenSize { get; set; } = Camera.DesignSize;

    /// <inheritdoc/>
    public void Render(RenderTarget target, IReadOnlyList<Renderer> renderers, Rect view, Rect viewport, ColorF clear)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(renderers);
        if (target.Handle is not Color32[] pixels)
        {
            pixels = new Color32[target.Width * target.Height];
            target.Handle = pixels;
        }

        var context = new SoftwareRenderContext(pixels, target.Width, target.Height, view, viewport);
        context.Clear(Color32.FromColor(clear));
        foreach (Renderer r in renderers)
        {
            context.Clip = r.ClipRect;
            r.Draw(context);
        }
    }

    /// <inheritdoc/>
    public Color32[] ReadTarget(RenderTarget target, RectInt rect)
    {
        ArgumentNullException.ThrowIfNull(target);
        var result = new Color32[rect.Width * rect.Height];
        if (target.Handle is Color32[] pixels)
        {
            for (int y = 0; y < rect.Height; y++)
            {
                Array.Copy(pixels, rect.X + ((rect.Y + y) * target.Width), result, y * rect.Width, rect.Width);
            }
        }

        return result;
    }

    /// <inheritdoc/>
    public Color32[] ReadScreen(RectInt rect)
    {
        Camera? cam = Camera.Main;
        using var screen = new RenderTarget((int)ScreenSize.X, (int)ScreenSize.Y);
        if (cam is not null)
        {
            screen.Render(cam);
        }

        return ReadTarget(screen, rect);
    }

    /// <inheritdoc/>
    public void Release(RenderTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.Handle = null;
    }
}

/// <summary>Draws into a CPU pixel array (texture order) what a camera's view shows in a viewport; text is skipped.</summary>
internal sealed class SoftwareRenderContext(Color32[] pixels, int width, int height, Rect view, Rect viewport) : IRenderContext
{
    /// <summary>A world rectangle drawing is clipped to, or null.</summary>
    public Rect? Clip { get; set; }

    /// <summary>Fills the viewport with one colour (no blending).</summary>
    public void Clear(Color32 c)
    {
        (int x0, int y0, int x1, int y1) = PixelBounds(viewport);
        for (int y = y0; y < y1; y++)
        {
            Array.Fill(pixels, c, x0 + (y * width), x1 - x0);
        }
    }

    /// <inheritdoc/>
    public void DrawTexture(Texture2D texture, RectInt source, Rect localRect, Matrix3x2 world, ColorF tint, bool flipX = false, bool flipY = false)
    {
        Color32[] src = texture.Pixels;
        Fill(localRect, world, (u, v) =>
        {
            float fu = flipX ? 1f - u : u, fv = flipY ? 1f - v : v;
            int sx = Math.Clamp(source.X + (int)(fu * source.Width), source.X, source.XMax - 1);
            int sy = Math.Clamp(source.Y + (int)(fv * source.Height), source.Y, source.YMax - 1);
            return src[sx + (sy * texture.Width)].ToColor() * tint;
        });
    }

    /// <inheritdoc/>
    public void FillRect(Rect localRect, Matrix3x2 world, ColorF color) => Fill(localRect, world, (_, _) => color);

    /// <inheritdoc/>
    public void DrawText(string text, float fontSize, TextAlignment alignment, Rect localRect, Matrix3x2 world, ColorF color)
    {
    }

    /// <inheritdoc/>
    public void FillTriangles(ReadOnlySpan<Vector2> vertices, ReadOnlySpan<int> triangles, ReadOnlySpan<ColorF> colours)
    {
        float sx = view.Width / viewport.Width, sy = view.Height / viewport.Height;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int ia = triangles[t], ib = triangles[t + 1], ic = triangles[t + 2];
            Vector2 a = vertices[ia], b = vertices[ib], c = vertices[ic];
            float area = Cross(b - a, c - a);
            if (area == 0f)
            {
                continue;
            }

            Rect bounds = Rect.FromMinMax(Vector2.Min(a, Vector2.Min(b, c)), Vector2.Max(a, Vector2.Max(b, c)));
            (int x0, int y0, int x1, int y1) = PixelBounds(ToPixels(bounds));
            for (int y = y0; y < y1; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    var w = new Vector2(view.X + ((x + 0.5f - viewport.X) * sx), view.Y + ((y + 0.5f - viewport.Y) * sy));
                    float wa = Cross(c - b, w - b) / area, wb = Cross(a - c, w - c) / area, wc = 1f - wa - wb;
                    if (wa < 0f || wb < 0f || wc < 0f || (Clip is { } clip && !clip.Contains(w)))
                    {
                        continue;
                    }

                    ColorF ca = colours[ia], cb = colours[ib], cc = colours[ic];
                    var s = new ColorF(
                        (ca.R * wa) + (cb.R * wb) + (cc.R * wc),
                        (ca.G * wa) + (cb.G * wb) + (cc.G * wc),
                        (ca.B * wa) + (cb.B * wb) + (cc.B * wc),
                        (ca.A * wa) + (cb.A * wb) + (cc.A * wc));
                    int i = x + (y * width);
                    pixels[i] = Color32.FromColor(Blend(s, pixels[i].ToColor()));
                }
            }
        }
    }

    private static float Cross(Vector2 u, Vector2 v) => (u.X * v.Y) - (u.Y * v.X);

    private void Fill(Rect local, Matrix3x2 world, Func<float, float, ColorF> shade)
    {
        if (local.Width <= 0 || local.Height <= 0 || !Matrix3x2.Invert(world, out Matrix3x2 inverse))
        {
            return;
        }

        Rect bounds = RectTransform.Enclosing(local, world);
        if (Clip is { } clip)
        {
            bounds = Rect.FromMinMax(
                Vector2.Max(new Vector2(bounds.X, bounds.Y), new Vector2(clip.X, clip.Y)),
                Vector2.Min(new Vector2(bounds.XMax, bounds.YMax), new Vector2(clip.XMax, clip.YMax)));
            if (bounds.Width <= 0 || bounds.Height <= 0)
            {
                return;
            }
        }

        (int x0, int y0, int x1, int y1) = PixelBounds(ToPixels(bounds));
        float sx = view.Width / viewport.Width, sy = view.Height / viewport.Height;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var w = new Vector2(view.X + ((x + 0.5f - viewport.X) * sx), view.Y + ((y + 0.5f - viewport.Y) * sy));
                if (Clip is { } c && !c.Contains(w))
                {
                    continue;
                }

                Vector2 p = Vector2.Transform(w, inverse);
                if (p.X < local.X || p.X >= local.XMax || p.Y < local.Y || p.Y >= local.YMax)
                {
                    continue;
                }

                ColorF s = shade((p.X - local.X) / local.Width, (p.Y - local.Y) / local.Height);
                int i = x + (y * width);
                pixels[i] = Color32.FromColor(Blend(s, pixels[i].ToColor()));
            }
        }
    }

    private static ColorF Blend(ColorF s, ColorF d)
    {
        float a = s.A + (d.A * (1f - s.A));
        return new ColorF((s.R * s.A) + (d.R * (1f - s.A)), (s.G * s.A) + (d.G * (1f - s.A)), (s.B * s.A) + (d.B * (1f - s.A)), a);
    }

    private Rect ToPixels(Rect world)
    {
        float sx = viewport.Width / view.Width, sy = viewport.Height / view.Height;
        return new Rect(viewport.X + ((world.X - view.X) * sx), viewport.Y + ((world.Y - view.Y) * sy), world.Width * sx, world.Height * sy);
    }

    private (int X0, int Y0, int X1, int Y1) PixelBounds(Rect r)
    {
        int x0 = Math.Clamp((int)MathF.Floor(Math.Max(r.X, viewport.X)), 0, width);
        int y0 = Math.Clamp((int)MathF.Floor(Math.Max(r.Y, viewport.Y)), 0, height);
        int x1 = Math.Clamp((int)MathF.Ceiling(Math.Min(r.XMax, viewport.XMax)), 0, width);
        int y1 = Math.Clamp((int)MathF.Ceiling(Math.Min(r.YMax, viewport.YMax)), 0, height);
        return (x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
    }
}
