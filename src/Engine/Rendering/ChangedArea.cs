using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>Pixels of a texture that changed since the picture was last drawn (texture pixels, row 0 at the bottom).</summary>
public readonly record struct TextureChange(Texture2D Texture, RectInt Texels);

/// <summary>
/// Finds where changed texture pixels show: the renderers are walked as if drawn, and every quad that samples a changed part
/// adds that part's world bounds. A texel's neighbours are counted with it, since filtered sampling blends them.
/// </summary>
public sealed class ChangedArea : IRenderContext
{
    private IReadOnlyList<TextureChange> _changes = [];
    private Rect? _area;

    /// <summary>
    /// The world rectangle covering everything the renderers would draw differently because of <paramref name="changes"/>,
    /// or null when none of them shows a changed pixel.
    /// </summary>
    public Rect? Measure(IReadOnlyList<Renderer> renderers, IReadOnlyList<TextureChange> changes)
    {
        ArgumentNullException.ThrowIfNull(renderers);
        ArgumentNullException.ThrowIfNull(changes);
        _changes = changes;
        _area = null;
        for (int i = 0; i < renderers.Count; i++)
        {
            renderers[i].Draw(this);
        }

        _changes = [];
        return _area;
    }

    /// <inheritdoc/>
    public void DrawTexture(Texture2D texture, RectInt source, Rect localRect, Matrix3x2 world, ColorF tint, bool flipX = false, bool flipY = false)
    {
        for (int i = 0; i < _changes.Count; i++)
        {
            TextureChange change = _changes[i];
            if (!ReferenceEquals(change.Texture, texture) || source.IsEmpty)
            {
                continue;
            }

            RectInt t = change.Texels;
            int x0 = Math.Max(t.X - 1, source.X), x1 = Math.Min(t.XMax + 1, source.XMax);
            int y0 = Math.Max(t.Y - 1, source.Y), y1 = Math.Min(t.YMax + 1, source.YMax);
            if (x0 >= x1 || y0 >= y1)
            {
                continue;
            }

            float sx = localRect.Width / source.Width, sy = localRect.Height / source.Height;
            float lx0 = flipX ? localRect.XMax - ((x1 - source.X) * sx) : localRect.X + ((x0 - source.X) * sx);
            float ly0 = flipY ? localRect.YMax - ((y1 - source.Y) * sy) : localRect.Y + ((y0 - source.Y) * sy);
            Add(RectTransform.Enclosing(new Rect(lx0, ly0, (x1 - x0) * sx, (y1 - y0) * sy), world));
        }
    }

    /// <inheritdoc/>
    public void FillRect(Rect localRect, Matrix3x2 world, ColorF color)
    {
    }

    /// <inheritdoc/>
    public void FillTriangles(ReadOnlySpan<Vector2> vertices, ReadOnlySpan<int> triangles, ReadOnlySpan<ColorF> colours)
    {
    }

    /// <inheritdoc/>
    public void DrawText(string text, float fontSize, TextAlignment alignment, Rect localRect, Matrix3x2 world, ColorF color)
    {
    }

    private void Add(Rect r)
    {
        if (_area is not { } a)
        {
            _area = r;
            return;
        }

        _area = Rect.FromMinMax(new Vector2(MathF.Min(a.X, r.X), MathF.Min(a.Y, r.Y)), new Vector2(MathF.Max(a.XMax, r.XMax), MathF.Max(a.YMax, r.YMax)));
    }
}
