using System.Numerics;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Rendering;
using Raylib_cs;
using Texture2D = Engine.Rendering.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// Draws renderers through rlgl with a y-up orthographic projection of a camera's view onto a viewport given in pixels from
/// the bottom-left, which is also how GL counts viewport and scissor pixels: no coordinate here needs flipping.
/// </summary>
internal sealed class RaylibRenderContext(RaylibGraphicsDevice device, RaylibFont font) : IRenderContext
{
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private Rect _view;
    private Rect _viewport;
    private Rect? _clip;
    private (int X, int Y, int Width, int Height)? _limit;

    /// <summary>
    /// When set, nothing is drawn or cleared outside these framebuffer pixels (from the bottom-left): the frame is drawn
    /// again only where it changed. Set before <see cref="BeginView"/>, and lifted once the frame is drawn.
    /// </summary>
    public (int X, int Y, int Width, int Height)? Limit
    {
        get => _limit;
        set
        {
            _limit = value;
            Unclip();
        }
    }

    /// <summary>Sets up drawing of a world rectangle into a viewport (pixels of the current framebuffer, origin bottom-left).</summary>
    public void BeginView(Rect view, Rect viewport)
    {
        Rlgl.DrawRenderBatchActive();
        _view = view;
        _viewport = viewport;
        _clip = null;
        Rlgl.Viewport((int)MathF.Round(viewport.X), (int)MathF.Round(viewport.Y), (int)MathF.Round(viewport.Width), (int)MathF.Round(viewport.Height));
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(view.X, view.XMax, view.Y, view.YMax, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();

        // Mirrored sprites turn their quads around; and alpha must add up so that transparent targets read back right.
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Clears the viewport to a colour (replacing, not blending).</summary>
    public void ClearViewport(ColorF color)
    {
        Rlgl.DrawRenderBatchActive();
        Scissor(_viewport);
        Color32 c = Color32.FromColor(color);
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        Rlgl.ClearScreenBuffers();
        Unclip();
    }

    /// <summary>Draws the renderers in order, each clipped to its clip rectangle.</summary>
    public void DrawAll(IReadOnlyList<Renderer> renderers)
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            SetClip(r.ClipRect);
            try
            {
                r.Draw(this);
            }
            catch (Exception e)
            {
                Log.Error("drawing " + r + " failed: " + e);
            }
        }

        SetClip(null);
    }

    /// <summary>Flushes and gives raylib back its own top-left set-up for a framebuffer of that size.</summary>
    public static void EndView(int framebufferWidth, int framebufferHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.Viewport(0, 0, framebufferWidth, framebufferHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, framebufferWidth, framebufferHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <inheritdoc/>
    public void DrawTexture(Texture2D texture, RectInt source, Rect localRect, Matrix3x2 world, ColorF tint, bool flipX = false, bool flipY = false)
    {
        if (texture.IsDisposed)
        {
            return;
        }

        uint id = device.TextureId(texture);
        float u0 = (float)source.X / texture.Width, u1 = (float)source.XMax / texture.Width;
        float v0 = (float)source.Y / texture.Height, v1 = (float)source.YMax / texture.Height;
        if (flipX)
        {
            (u0, u1) = (u1, u0);
        }

        if (flipY)
        {
            (v0, v1) = (v1, v0);
        }

        Span<Vector2> corners = stackalloc Vector2[4];
        Span<Vector2> uv = stackalloc Vector2[4];
        RlQuads.Corners(localRect, world, corners);
        RlQuads.Coordinates(u0, v0, u1, v1, uv);
        RlQuads.Emit(id, corners, uv, tint);
    }

    /// <inheritdoc/>
    public void FillRect(Rect localRect, Matrix3x2 world, ColorF color)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        Span<Vector2> uv = stackalloc Vector2[4];
        RlQuads.Corners(localRect, world, corners);
        RlQuads.Coordinates(0f, 0f, 1f, 1f, uv);
        RlQuads.Emit(Rlgl.GetTextureIdDefault(), corners, uv, color);
    }

    /// <inheritdoc/>
    public void FillTriangles(ReadOnlySpan<Vector2> vertices, ReadOnlySpan<int> triangles, ReadOnlySpan<ColorF> colours)
    {
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            Rlgl.CheckRenderBatchLimit(3);
            Rlgl.Begin(DrawMode.Triangles);
            for (int k = 0; k < 3; k++)
            {
                int i = triangles[t + k];
                Color32 c = Color32.FromColor(colours[i]);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0.5f, 0.5f);
                Rlgl.Vertex2f(vertices[i].X, vertices[i].Y);
            }

            Rlgl.End();
        }

        Rlgl.SetTexture(0);
    }

    /// <inheritdoc/>
    public void DrawText(string text, float fontSize, TextAlignment alignment, Rect localRect, Matrix3x2 world, ColorF color) =>
        font.Draw(text, fontSize, alignment, localRect, world, color);

    private void SetClip(Rect? clip)
    {
        if (clip == _clip)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        _clip = clip;
        if (clip is not { } c)
        {
            Unclip();
            return;
        }

        float sx = _viewport.Width / _view.Width, sy = _viewport.Height / _view.Height;
        Scissor(new Rect(_viewport.X + ((c.X - _view.X) * sx), _viewport.Y + ((c.Y - _view.Y) * sy), c.Width * sx, c.Height * sy));
    }

    private void Scissor(Rect pixels)
    {
        (int x, int y, int width, int height) = ScissorPixels(pixels);
        if (_limit is { } l)
        {
            int x1 = Math.Min(x + width, l.X + l.Width), y1 = Math.Min(y + height, l.Y + l.Height);
            x = Math.Max(x, l.X);
            y = Math.Max(y, l.Y);
            (width, height) = (Math.Max(0, x1 - x), Math.Max(0, y1 - y));
        }

        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, width, height);
    }

    // Back to no clip but the frame's limit.
    private void Unclip()
    {
        if (_limit is { } l)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(l.X, l.Y, l.Width, l.Height);
            return;
        }

        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// The pixels whose centres lie inside a clip rectangle (in framebuffer pixels), as fills decide what they cover: at
    /// a window scale that puts an edge between two pixels, no row or column past the edge shows what is clipped away.
    /// </summary>
    internal static (int X, int Y, int Width, int Height) ScissorPixels(Rect pixels)
    {
        int x0 = (int)MathF.Ceiling(pixels.X - 0.5f), y0 = (int)MathF.Ceiling(pixels.Y - 0.5f);
        int x1 = (int)MathF.Floor(pixels.XMax - 0.5f) + 1, y1 = (int)MathF.Floor(pixels.YMax - 0.5f) + 1;
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
