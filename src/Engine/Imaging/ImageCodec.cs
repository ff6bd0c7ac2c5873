using System.Runtime.InteropServices;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Rendering;
using SkiaSharp;

namespace Engine.Imaging;

/// <summary>A decoded picture in texture order (row 0 at the bottom).</summary>
public sealed record PixelImage(int Width, int Height, Color32[] Pixels)
{
    /// <summary>Wraps the pixels in a texture (no copy).</summary>
    public Texture2D ToTexture() => new(Width, Height, Pixels);
}

/// <summary>PNG and JPG decoding and encoding. Images flip between file order (top row first) and texture order here and nowhere else.</summary>
public static class ImageCodec
{
    /// <summary>The largest picture accepted, in pixels (8192 × 8192); bigger headers are refused before any allocation.</summary>
    public const long MaxPixels = 8192L * 8192L;

    /// <summary>The largest picture decoded, in pixels (4096 × 3072, 48 MB of pixels): room for every page, atlas and photo the
    /// app reads, while a few bytes of header claiming a huge picture are refused before the pixels are allocated.</summary>
    public const long MaxDecodePixels = 4096L * 3072L;

    /// <summary>Decodes a PNG or JPG; false with an error text when the bytes are no picture or its header claims more than
    /// <see cref="MaxDecodePixels"/>.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, out PixelImage? image, out string error)
    {
        image = null;
        if (bytes.IsEmpty)
        {
            error = "empty image data";
            return false;
        }

        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var stream = new SKMemoryStream(data);
            using var codec = SKCodec.Create(stream, out SKCodecResult result);
            if (codec is null)
            {
                error = "not an image (" + result + ")";
                return false;
            }

            int w = codec.Info.Width;
            int h = codec.Info.Height;
            if (w <= 0 || h <= 0 || (long)w * h > MaxDecodePixels)
            {
                error = "image size " + w + " x " + h + " is out of range";
                return false;
            }

            var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var pixels = new Color32[w * h];
            GCHandle pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
            try
            {
                SKCodecResult r = codec.GetPixels(info, pin.AddrOfPinnedObject());
                if (r != SKCodecResult.Success)
                {
                    error = "image is damaged or truncated (" + r + ")";
                    return false;
                }
            }
            finally
            {
                pin.Free();
            }

            FlipRows(pixels, info.Width, info.Height);
            image = new PixelImage(info.Width, info.Height, pixels);
            error = "";
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or OverflowException or OutOfMemoryException)
        {
            error = "image decode failed: " + e.Message;
            return false;
        }
    }

    /// <summary>Decodes a PNG or JPG, or returns null (with a log line) when the bytes are no picture.</summary>
    public static PixelImage? Decode(ReadOnlySpan<byte> bytes)
    {
        if (TryDecode(bytes, out PixelImage? image, out string error))
        {
            return image;
        }

        Log.Warn("ImageCodec: " + error);
        return null;
    }

    /// <summary>
    /// Encodes and decodes a one-pixel picture, which loads the codec's native library and readies its code; started on
    /// a worker while the window opens, so that the first real picture decodes at full speed. Never throws.
    /// </summary>
    public static void WarmUp()
    {
        try
        {
            _ = TryDecode(EncodePng([new Color32(0, 0, 0, 255)], 1, 1), out _, out _);
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            // The first real decode reports the same fault with its own log line.
        }
    }

    /// <summary>Encodes texture-order pixels as PNG.</summary>
    public static byte[] EncodePng(ReadOnlySpan<Color32> pixels, int width, int height) =>
        Encode(pixels, width, height, SKEncodedImageFormat.Png, 100);

    /// <summary>Encodes texture-order pixels as JPG at a quality from 1 to 100 (clamped); alpha is dropped.</summary>
    public static byte[] EncodeJpg(ReadOnlySpan<Color32> pixels, int width, int height, int quality = 75) =>
        Encode(pixels, width, height, SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100));

    /// <summary>Reverses the row order of a pixel array in place.</summary>
    public static void FlipRows(Span<Color32> pixels, int width, int height)
    {
        if (width < 0 || height < 0 || (long)width * height != pixels.Length)
        {
            throw new ArgumentException("pixel array does not match the size", nameof(pixels));
        }

        Color32[] row = new Color32[width];
        for (int y = 0; y < height / 2; y++)
        {
            Span<Color32> a = pixels.Slice(y * width, width);
            Span<Color32> b = pixels.Slice((height - 1 - y) * width, width);
            a.CopyTo(row);
            b.CopyTo(a);
            row.CopyTo(b);
        }
    }

    private static unsafe byte[] Encode(ReadOnlySpan<Color32> pixels, int width, int height, SKEncodedImageFormat format, int quality)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if ((long)width * height > MaxPixels || pixels.Length != width * height)
        {
            throw new ArgumentException("pixel array does not match the size", nameof(pixels));
        }

        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        var dst = new Span<Color32>((void*)bitmap.GetPixels(), width * height);
        for (int y = 0; y < height; y++)
        {
            pixels.Slice((height - 1 - y) * width, width).CopyTo(dst.Slice(y * width, width));
        }

        using SKData? data = bitmap.Encode(format, quality);
        return data?.ToArray() ?? throw new InvalidOperationException("the " + format + " encoder produced nothing");
    }
}
