using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>Rectangles carried through a 2D transform.</summary>
public static class RectTransform
{
    /// <summary>The axis-aligned rectangle enclosing a local rectangle's four corners mapped through <paramref name="matrix"/>.</summary>
    public static Rect Enclosing(Rect local, Matrix3x2 matrix)
    {
        ReadOnlySpan<Vector2> corners =
        [
            Vector2.Transform(new Vector2(local.X, local.Y), matrix),
            Vector2.Transform(new Vector2(local.XMax, local.Y), matrix),
            Vector2.Transform(new Vector2(local.X, local.YMax), matrix),
            Vector2.Transform(new Vector2(local.XMax, local.YMax), matrix),
        ];
        return Rect.Enclosing(corners);
    }
}
