using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Imaging;
using Engine.Mathematics;
using Engine.Rendering;
using Quillwick.Utils;

namespace Quillwick.Colouring;

/// <summary>The saved images of a page: the colour layer, the flattened sharing picture and the half-size preview.</summary>
public sealed partial class ColouringArea
{
    private Texture2D? _sharingTexture;
    private Texture2D? _previewTexture;

    /// <summary>The watermark put into the lower-left corner of the sharing picture; none when null.</summary>
    public Texture2D? WaterMark { get; set; }

    /// <summary>Whether the watermark is applied to the sharing picture.</summary>
    public bool ApplyWaterMark { get; set; } = true;

    /// <summary>The sharing picture of the latest save, or null.</summary>
    public Texture2D? GetSharingTexture => _sharingTexture;

    /// <summary>The preview of the latest save, or null.</summary>
    public Texture2D? PreviewTexture => _previewTexture;

    /// <summary>
    /// Saves the colour layer (PNG), the sharing picture (JPG: line art over the colour layer, watermarked) and the
    /// preview (PNG: the flattened picture without watermark, rescaled to half the page's width on both sides).
    /// The encodes use worker threads; the three files and <paramref name="drawingXml"/>, when given, go to the store as one
    /// save. True when the store kept them; the page then counts as unchanged.
    /// </summary>
    public bool SaveImage(string imageId, string creationId, string? drawingXml = null)
    {
        ArgumentNullException.ThrowIfNull(imageId);
        ArgumentNullException.ThrowIfNull(creationId);
        if (_drawTex is null || _linesTex is null)
        {
            return false;
        }

        // The three encodes run side by side: the colour layer's PNG from the start, the preview's PNG once it is
        // rescaled, the sharing picture's JPG here. The files are still handed over in the usual order.
        Color32[] layer = _drawTex.Pixels;
        int w = _width, h = _height;
        Task<byte[]> fillPng = Task.Run(() => PngWriter.Encode(layer, w, h));

        // The earlier sharing picture's pixels take the new one: a fresh page-sized array costs more to fault in
        // than to flatten into.
        Color32[]? reuse = _sharingTexture?.Pixels is { } old && old.Length == _drawingTextureColours.Length ? old : null;
        ClearUnusedObjects();

        _sharingTexture = Flattened(reuse ?? new Color32[_drawingTextureColours.Length]);

        // The preview is the flattened picture before the watermark, rescaled to half the width on both sides;
        // it is rescaled straight from the flattened pixels rather than from a full-size copy.
        int s = Math.Max(1, (int)(_width * 0.5f));
        Color32[] preview = TextureScale32.Scale(_sharingTexture.Pixels, _width, _height, s, s, true, TextureScale32.BandsFor(s, s, true));
        // The preview is small and busy: trying every row filter makes it smaller at little cost.
        Task<byte[]> previewPng = Task.Run(() => PngWriter.Encode(preview, s, s, everyFilter: true));
        _previewTexture = new Texture2D(s, s, preview) { Name = "Preview" };
        _previewTexture.Apply();

        Texture2D? mark = WaterMark;
        if (ApplyWaterMark && mark is not null)
        {
            StampWaterMark(_sharingTexture, mark);
        }

        _sharingTexture.Apply();
        byte[] jpg = ImageCodec.EncodeJpg(_sharingTexture.Pixels, _width, _height);

        UInt128 saved = LayerHash();
        if (!_store.SavePicture(imageId, creationId, new PictureFiles(fillPng.GetAwaiter().GetResult(), jpg, previewPng.GetAwaiter().GetResult(), drawingXml)))
        {
            return false;
        }

        KeepAsStored(saved);
        return true;
    }

    /// <summary>Destroys the sharing and preview textures of an earlier save, if any.</summary>
    public void ClearUnusedObjects()
    {
        _sharingTexture?.Dispose();
        _previewTexture?.Dispose();
        _sharingTexture = null;
        _previewTexture = null;
    }

    /// <summary>A new texture of the line art laid over the colour layer (opaque); the argument does not change the result.</summary>
    public Texture2D GetFlattenedTexture(string encodeAsType)
    {
        _ = encodeAsType;
        if (_drawTex is null || _linesTex is null)
        {
            throw new InvalidOperationException("the page is not loaded");
        }

        return Flattened(new Color32[_drawingTextureColours.Length]);
    }

    private Texture2D Flattened(Color32[] result)
    {
        Flatten(_drawTex!.Pixels, _linesTex!.Pixels, result);
        var tex = new Texture2D(_width, _height, result) { Name = "Sharing" };
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Flattens line art over a colour layer: an opaque line pixel shows as it is; otherwise each colour channel is
    /// truncate(D × (255 − a) ÷ 255 + L × a ÷ 255) in single precision and alpha is 255.
    /// </summary>
    public static void Flatten(ReadOnlySpan<Color32> drawing, ReadOnlySpan<Color32> lines, Span<Color32> result)
    {
        if (drawing.Length != lines.Length || result.Length != lines.Length)
        {
            throw new ArgumentException("pixel arrays differ in size", nameof(result));
        }

        // Where a whole block of line art is transparent the colour layer shows as it is, made opaque.
        ReadOnlySpan<uint> d32 = MemoryMarshal.Cast<Color32, uint>(drawing);
        ReadOnlySpan<uint> l32 = MemoryMarshal.Cast<Color32, uint>(lines);
        Span<uint> r32 = MemoryMarshal.Cast<Color32, uint>(result);
        var alphaBits = new Vector<uint>(0xFF000000u);
        int lanes = Vector<uint>.Count;
        int i = 0;
        for (; i <= lines.Length - lanes; i += lanes)
        {
            var l = new Vector<uint>(l32.Slice(i, lanes));
            if (Vector.EqualsAll(l & alphaBits, Vector<uint>.Zero))
            {
                (new Vector<uint>(d32.Slice(i, lanes)) | alphaBits).CopyTo(r32.Slice(i, lanes));
            }
            else
            {
                FlattenScalar(drawing, lines, result, i, i + lanes);
            }
        }

        FlattenScalar(drawing, lines, result, i, lines.Length);
    }

    private static void FlattenScalar(ReadOnlySpan<Color32> drawing, ReadOnlySpan<Color32> lines, Span<Color32> result, int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            Color32 l = lines[i];
            int a = l.A;
            if (a == 255)
            {
                result[i] = l;
            }
            else if (a == 0)
            {
                // d × 255 ÷ 255 + 0 is exactly d in single precision.
                Color32 d = drawing[i];
                result[i] = new Color32(d.R, d.G, d.B, 255);
            }
            else
            {
                Color32 d = drawing[i];
                int ia = 255 - a;
                result[i] = new Color32(
                    (byte)(int)(((d.R * ia) / 255f) + ((l.R * a) / 255f)),
                    (byte)(int)(((d.G * ia) / 255f) + ((l.G * a) / 255f)),
                    (byte)(int)(((d.B * ia) / 255f) + ((l.B * a) / 255f)),
                    255);
            }
        }
    }

    private static void StampWaterMark(Texture2D picture, Texture2D mark)
    {
        int w = Math.Min(mark.Width, picture.Width), h = Math.Min(mark.Height, picture.Height);
        Color32[] dst = picture.Pixels, src = mark.Pixels;
        for (int y = 0; y < h; y++)
        {
            src.AsSpan(y * mark.Width, w).CopyTo(dst.AsSpan(y * picture.Width, w));
        }
    }
}
