using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>What renderers draw through; the desktop host implements it on the GPU, headless runs ignore or record it.</summary>
public interface IRenderContext
{
    /// <summary>Draws a texture region as a quad: <paramref name="localRect"/> (world units, in the object's space) mapped through <paramref name="world"/>.</summary>
    void DrawTexture(Texture2D texture, RectInt source, Rect localRect, Matrix3x2 world, ColorF tint, bool flipX = false, bool flipY = false);

    /// <summary>Fills a rectangle given in the object's space.</summary>
    void FillRect(Rect localRect, Matrix3x2 world, ColorF color);

    /// <summary>
    /// Fills triangles given in world space: each three entries of <paramref name="triangles"/> index <paramref name="vertices"/>,
    /// and the colours of <paramref name="colours"/> (one per vertex) blend across each triangle. Contexts that cannot draw
    /// triangles skip them.
    /// </summary>
    void FillTriangles(ReadOnlySpan<Vector2> vertices, ReadOnlySpan<int> triangles, ReadOnlySpan<ColorF> colours)
    {
    }

    /// <summary>Draws text (lines split on '\n', each aligned inside <paramref name="localRect"/>) in the app's font.</summary>
    void DrawText(string text, float fontSize, TextAlignment alignment, Rect localRect, Matrix3x2 world, ColorF color);
}
