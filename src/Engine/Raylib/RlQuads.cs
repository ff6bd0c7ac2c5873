using System.Numerics;
using Engine.Mathematics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>Emits textured quads into rlgl's batch; corners and texture coordinates go bottom-left, bottom-right, top-right, top-left.</summary>
internal static class RlQuads
{
    /// <summary>Adds one quad with a texture (the default white texture for plain colour).</summary>
    public static void Emit(uint textureId, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uv, ColorF color)
    {
        Color32 c = Color32.FromColor(color);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        for (int i = 0; i < 4; i++)
        {
            Rlgl.TexCoord2f(uv[i].X, uv[i].Y);
            Rlgl.Vertex2f(corners[i].X, corners[i].Y);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The four corners of a local rectangle mapped through a world matrix, in emit order.</summary>
    public static void Corners(Rect r, Matrix3x2 world, Span<Vector2> corners)
    {
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), world);
        corners[1] = Vector2.Transform(new Vector2(r.XMax, r.Y), world);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), world);
        corners[3] = Vector2.Transform(new Vector2(r.X, r.YMax), world);
    }

    /// <summary>Texture coordinates of a rectangle from (u0, v0) at the bottom-left to (u1, v1) at the top-right, in emit order.</summary>
    public static void Coordinates(float u0, float v0, float u1, float v1, Span<Vector2> uv)
    {
        uv[0] = new Vector2(u0, v0);
        uv[1] = new Vector2(u1, v0);
        uv[2] = new Vector2(u1, v1);
        uv[3] = new Vector2(u0, v1);
    }
}
