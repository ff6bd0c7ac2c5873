/*
 * Draws lists of renderers into off-screen targets and copies pixels back into managed arrays.
 * Render gets the target's framebuffer from TextureOf, which creates it on first use and keeps it
 * in the target's handle, then drives the shared render context through clearing and drawing.
 * ReadTarget and Release work from that same handle, so a target never rendered has nothing to
 * read or free.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Render targets as GL framebuffers and screen read-back. Targets are drawn with the same y-up projection as the screen,
/// so their read-back is already in texture order; only the screen read flips, because raylib hands it back top row first.
/// </summary>
internal sealed class RaylibRenderBackend(RaylibRenderContext context) : IRenderBackend
{
    /// <inheritdoc/>
    public Vector2 ScreenSize => new(RL.GetRenderWidth(), RL.GetRenderHeight());

    /// <inheritdoc/>
    public void Render(RenderTarget target, IReadOnlyList<Renderer> renderers, Rect view, Rect viewport, ColorF clear)
    {
        RenderTexture2D rt = TextureOf(target);
        (int X, int Y, int Width, int Height)? limit = context.Limit;
        // The limit counts pixels of the frame being drawn, not of this target, so it is lifted
        // here and would otherwise cut off part of the drawing.
        context.Limit = null;
        RL.BeginTextureMode(rt);
        // The first pass spans the whole target, so pixels outside the viewport end up
        // transparent; the second clears only the viewport to the requested colour.
        context.BeginView(view, new Rect(0, 0, target.Width, target.Height));
        context.ClearViewport(ColorF.Clear);
        context.BeginView(view, viewport);
        context.ClearViewport(clear);
        context.DrawAll(renderers);
        RaylibRenderContext.EndView(target.Width, target.Height);
        RL.EndTextureMode();
        // Restored last because the setter switches the scissor on at once, and EndView switches
        // it off.
        context.Limit = limit;
    }

    /// <inheritdoc/>
    public unsafe Color32[] ReadTarget(RenderTarget target, RectInt rect)
    {
        var result = new Color32[rect.Width * rect.Height];
        if (target.Handle is not RenderTexture2D rt)
        {
            // Never rendered or already released: the new array's zeroed pixels are the answer.
            return result;
        }

        Image image = RL.LoadImageFromTexture(rt.Texture);
        try
        {
            var src = new ReadOnlySpan<Color32>(image.Data, image.Width * image.Height);
            for (int y = 0; y < rect.Height; y++)
            {
                // With an image 10 wide, rect.X 2, rect.Y 3 and y 1, the copy starts at 2 + 4 * 10
                // = 42. The rectangle must lie inside the target, since nothing clamps it.
                src.Slice(rect.X + ((rect.Y + y) * image.Width), rect.Width).CopyTo(result.AsSpan(y * rect.Width, rect.Width));
            }
        }
        finally
        {
            // The pixels are native memory that the garbage collector does not free, even when a
            // copy throws.
            RL.UnloadImage(image);
        }

        return result;
    }

    /// <inheritdoc/>
    public unsafe Color32[] ReadScreen(RectInt rect)
    {
        // Quads still waiting in the batch must reach the framebuffer before it is read.
        Rlgl.DrawRenderBatchActive();
        Image image = RL.LoadImageFromScreen();
        var result = new Color32[rect.Width * rect.Height];
        try
        {
            var src = new ReadOnlySpan<Color32>(image.Data, image.Width * image.Height);
            for (int y = 0; y < rect.Height; y++)
            {
                // In an image 600 high, bottom-up row 10 is image row 589.
                int row = image.Height - 1 - (rect.Y + y);
                // Rows outside the image stay zeroed, as does the whole result when the rectangle
                // passes the right edge.
                if (row >= 0 && row < image.Height && rect.XMax <= image.Width)
                {
                    src.Slice(rect.X + (row * image.Width), rect.Width).CopyTo(result.AsSpan(y * rect.Width, rect.Width));
                }
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }

        return result;
    }

    /// <inheritdoc/>
    public void Release(RenderTarget target)
    {
        if (target.Handle is RenderTexture2D rt)
        {
            RL.UnloadRenderTexture(rt);
            // Cleared so that a second release does nothing and the next Render makes a new
            // framebuffer.
            target.Handle = null;
        }
    }

    private static RenderTexture2D TextureOf(RenderTarget target)
    {
        if (target.Handle is RenderTexture2D rt)
        {
            return rt;
        }

        rt = RL.LoadRenderTexture(target.Width, target.Height);
        target.Handle = rt;
        return rt;
    }
}
