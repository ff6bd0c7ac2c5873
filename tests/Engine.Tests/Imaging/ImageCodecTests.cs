/*
 * Checks that ImageCodec turns pixels into PNG and JPG bytes and back without losing size, colour
 * or orientation, and that it refuses input it cannot use. Pixel arrays run from the bottom row up
 * while picture files run from the top row down, so several tests look at where a row ends up.
 * PngWithHeader, Chunk and Crc32 together build a tiny PNG by hand whose header can claim a size
 * that no encoder here would produce.
 */
using System.Buffers.Binary;
using Engine.Imaging;
using Engine.Mathematics;
using SkiaSharp;
using TestSupport;
using Xunit;

namespace Engine.Tests.Imaging;

public sealed class ImageCodecTests
{
    // 3 × 2 picture in texture order: the bottom row is red, green, blue; the top row white, black, half-transparent grey.
    private static readonly Color32[] Pixels =
    [
        new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255),
        new(255, 255, 255, 255), new(0, 0, 0, 255), new(128, 128, 128, 128),
    ];

    [Fact]
    public void A_png_round_trip_keeps_every_pixel_and_alpha()
    {
        byte[] png = ImageCodec.EncodePng(Pixels, 3, 2);
        PixelImage? image = ImageCodec.Decode(png);
        Assert.NotNull(image);
        Assert.Equal((3, 2), (image.Width, image.Height));
        Assert.Equal(Pixels, image.Pixels);
    }

    [Fact]
    public void Files_hold_the_top_row_first_and_texture_order_holds_it_last()
    {
        byte[] png = ImageCodec.EncodePng(Pixels, 3, 2);
        using SKBitmap file = SKBitmap.Decode(png);
        // SkiaSharp counts from the top, so its row 0 is the array's second row, which starts with
        // white at index 3, and its row 1 starts with the red of index 0. A round trip alone would
        // miss a flip left out on both sides.
        Assert.Equal(SKColors.White, file.GetPixel(0, 0));
        Assert.Equal(new SKColor(255, 0, 0, 255), file.GetPixel(0, 1));
    }

    [Fact]
    public void A_jpg_round_trip_keeps_colours_close_and_orientation()
    {
        var big = new Color32[16 * 16];
        for (int i = 0; i < big.Length; i++)
        {
            // Indices below 128 are rows 0 to 7, the lower half in texture order, and are red;
            // rows 8 to 15 are blue.
            big[i] = i < 128 ? new Color32(200, 30, 30, 255) : new Color32(30, 30, 200, 255);
        }

        // Quality 200 lies above the usual JPEG scale, which ends at 100, and must still give a
        // picture that decodes.
        PixelImage image = ImageCodec.Decode(ImageCodec.EncodeJpg(big, 16, 16, 200))!;
        // The samples are in row 2 and row 13, well away from the colour border at row 8 where
        // lossy coding blurs most. Upside down, each sampled channel would be near 30 instead of
        // 200.
        Assert.InRange(image.Pixels[16 * 2 + 3].R, 170, 230);
        Assert.InRange(image.Pixels[16 * 13 + 3].B, 170, 230);
    }

    [Fact]
    public void A_truncated_png_is_refused_with_one_clear_log_line()
    {
        byte[] big = ImageCodec.EncodePng(Enumerable.Range(0, 64 * 64).Select(i => new Color32((byte)i, (byte)(i >> 3), 7, 255)).ToArray(), 64, 64);
        byte[] truncated = big[..(big.Length / 2)];
        Assert.False(ImageCodec.TryDecode(truncated, out PixelImage? image, out string error));
        Assert.Null(image);
        Assert.Contains("truncated", error);

        // Capture starts only now, so the single line counted is Decode's own and not something
        // TryDecode wrote.
        using var log = new LogCapture();
        Assert.Null(ImageCodec.Decode(truncated));
        Assert.Single(log.Lines);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' })]
    [InlineData(new byte[] { (byte)'<', (byte)'h', (byte)'t', (byte)'m', (byte)'l', (byte)'>' })]
    public void Bytes_that_are_no_picture_are_refused(byte[] bytes) =>
        Assert.False(ImageCodec.TryDecode(bytes, out _, out _));

    /// <summary>
    /// At four bytes a pixel, 20,000 × 20,000 would need 1.6 GB. The last two cases put the 4097 on
    /// each side in turn, so width and height are both checked.
    /// </summary>
    [Theory]
    [InlineData(20_000, 20_000)]
    [InlineData(8192, 8192)]
    [InlineData(4097, 3072)]
    [InlineData(3072, 4097)]
    public void A_header_claiming_a_giant_picture_is_refused_before_allocating(int width, int height)
    {
        byte[] png = PngWithHeader(width, height);
        // The whole file is 65 bytes: 8 for the signature, 25 for IHDR, 20 for IDAT and 12 for
        // IEND. Its length gives no hint of the claimed size, and the "out of range" text shows
        // that the size, not the missing pixel data, caused the refusal.
        Assert.True(png.Length < 100);
        Assert.False(ImageCodec.TryDecode(png, out _, out string error));
        Assert.Contains("out of range", error);
    }

    [Fact]
    public void Encoding_refuses_a_pixel_array_of_the_wrong_size()
    {
        // Six pixels do not fill 2 × 2. In the next case the empty array does match 0 × 0, so it
        // is the size itself that is refused. Assert.Throws wants the exact exception type, so the
        // two kinds cannot be swapped.
        Assert.Throws<ArgumentException>(() => ImageCodec.EncodePng(Pixels, 2, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => ImageCodec.EncodePng([], 0, 0));
        Assert.Throws<ArgumentException>(() => ImageCodec.FlipRows(Pixels.AsSpan(), 4, 2));
    }

    [Fact]
    public void Flipping_twice_restores_the_rows()
    {
        // FlipRows works in place and Pixels is shared by the tests, so a copy is flipped.
        Color32[] copy = (Color32[])Pixels.Clone();
        ImageCodec.FlipRows(copy, 3, 2);
        Assert.Equal(Pixels[3..], copy[..3]);
        ImageCodec.FlipRows(copy, 3, 2);
        Assert.Equal(Pixels, copy);
    }

    /// <summary>
    /// Builds a well-formed PNG whose header claims the given size while its pixel stream is empty.
    /// Signature, chunk order and checksums have to be right, or a decoder could refuse the file
    /// before it looks at the size.
    /// </summary>
    private static byte[] PngWithHeader(int width, int height)
    {
        var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        byte[] ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Bit depth 8 and colour type 6 mean RGBA with one byte per channel; the remaining three
        // header bytes stay zero.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        Chunk(ms, "IDAT", [0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01]);
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum, as PNG lays out a chunk. The length counts the data
    /// alone, while the checksum covers type and data, so the empty IEND has length 0 but still a
    /// real checksum.
    /// </summary>
    private static void Chunk(MemoryStream ms, string type, byte[] data)
    {
        byte[] len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        ms.Write(len);
        byte[] typed = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
        ms.Write(typed);
        byte[] crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        ms.Write(crc);
    }

    /// <summary>
    /// Computes the CRC-32 that PNG uses, bit by bit with the lowest bit first: start with all
    /// ones, fold in each byte, and invert at the end. For the four bytes "IEND" it gives
    /// 0xAE426082.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        }

        return ~c;
    }
}
