using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>What one draw call asked for.</summary>
public enum DrawKind
{
    /// <summary>A texture region.</summary>
    Texture,
    /// <summary>A filled rectangle.</summary>
    Fill,
    /// <summary>A text.</summary>
    Text,
    /// <summary>Filled triangles in world space.</summary>
    Triangles,
}

/// <summary>One recorded draw call; <see cref="WorldBounds"/> is the world rectangle it covers.</summary>
/// <param name="Kind">What was drawn.</param>
/// <param name="LocalRect">The rectangle in the object's space.</param>
/// <param name="World">The object's local-to-world matrix.</param>
/// <param name="Color">The tint or fill colour.</param>
public sealed record DrawCall(DrawKind Kind, Rect LocalRect, Matrix3x2 World, ColorF Color)
{
    /// <summary>The texture of a texture call.</summary>
    public Texture2D? Texture { get; init; }

    /// <summary>The source pixels of a texture call (texture order).</summary>
    public RectInt Source { get; init; }

    /// <summary>The text of a text call.</summary>
    public string? Text { get; init; }

    /// <summary>The font size of a text call.</summary>
    public float FontSize { get; init; }

    /// <summary>The alignment of a text call.</summary>
    public TextAlignment Alignment { get; init; }

    /// <summary>The world-space corners of a triangles call, three per triangle.</summary>
    public Vector2[] Corners { get; init; } = [];

    /// <summary>Mirrored left to right.</summary>
    public bool FlipX { get; init; }

    /// <summary>Mirrored top to bottom.</summary>
    public bool FlipY { get; init; }

    /// <summary>The world-space rectangle enclosing the call.</summary>
    public Rect WorldBounds => RectTransform.Enclosing(LocalRect, World);
}

/// <summary>A render context that keeps the draw calls of the latest frame, for tests that check what was drawn and in which order.</summary>
public sealed class RecordingRenderContext : IRenderContext
{
    /// <summary>The calls of the latest frame, in draw order.</summary>
    public List<DrawCall> Calls { get; } = [];

    /// <summary>Makes the world draw into this context every frame (the list is cleared at the start of each frame's drawing).</summary>
    public void Attach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.DrawHook = renderers =>
        {
            Calls.Clear();
            foreach (Renderer r in renderers)
            {
                r.Draw(this);
            }
        };
    }

    /// <summary>The texts drawn in the latest frame, in order.</summary>
    public IEnumerable<string> Texts => Calls.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text ?? "");

    /// <inheritdoc/>
    public void DrawTexture(Texture2D texture, RectInt source, Rect localRect, Matrix3x2 world, ColorF tint, bool flipX = false, bool flipY = false) =>
        Calls.Add(new DrawCall(DrawKind.Texture, localRect, world, tint) { Texture = texture, Source = source, FlipX = flipX, FlipY = flipY });

    /// <inheritdoc/>
    public void FillRect(Rect localRect, Matrix3x2 world, ColorF color) => Calls.Add(new DrawCall(DrawKind.Fill, localRect, world, color));

    /// <inheritdoc/>
    public void FillTriangles(ReadOnlySpan<Vector2> vertices, ReadOnlySpan<int> triangles, ReadOnlySpan<ColorF> colours)
    {
        var corners = new Vector2[triangles.Length];
        for (int i = 0; i < triangles.Length; i++)
        {
            corners[i] = vertices[triangles[i]];
        }

        Rect bounds = corners.Length == 0 ? default : Rect.FromMinMax(corners.Aggregate(Vector2.Min), corners.Aggregate(Vector2.Max));
        Calls.Add(new DrawCall(DrawKind.Triangles, bounds, Matrix3x2.Identity, colours.Length > 0 ? colours[0] : ColorF.White) { Corners = corners });
    }

    /// <inheritdoc/>
    public void DrawText(string text, float fontSize, TextAlignment alignment, Rect localRect, Matrix3x2 world, ColorF color) =>
        Calls.Add(new DrawCall(DrawKind.Text, localRect, world, color) { Text = text, FontSize = fontSize, Alignment = alignment });
}
