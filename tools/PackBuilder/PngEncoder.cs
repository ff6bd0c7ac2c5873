/*
 * Writes PNG files straight from RGBA pixels. The public methods lead to packed rows of palette
 * indices, grey plus alpha, or RGBA; Compress filters and deflates those rows, and Assemble wraps
 * them in chunks with checksums. Palette order, filter choice and ties all follow fixed rules, so
 * equal pixels take the same path each time. Bitmaps need four bytes a pixel in R, G, B, A order
 * with no padding between rows.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using SkiaSharp;

namespace Tools.PackBuilder;

/// <summary>A small PNG writer whose output depends only on the pixels, so rebuilt files hash the same.</summary>
internal static class PngEncoder
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Encodes line art as grey plus alpha; the grey channel is always 0 (black ink).</summary>
    public static byte[] EncodeLines(SKBitmap bitmap) => Encode(bitmap, colourType: 4, channels: 2);

    /// <summary>Encodes an opaque picture with a palette of its 256 commonest colours; every other colour takes its nearest.</summary>
    public static byte[] EncodeOpaque(SKBitmap bitmap)
    {
        // Flat-coloured art: the commonest colours are the fills and the ink; the rest are edge shades.
        ReadOnlySpan<byte> rgba = bitmap.GetPixelSpan();
        // Alpha is left out of the key, so it has no effect on the result. The colour "#FF8C42" is
        // counted under the number 0xFF8C42.
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int key = (rgba[i] << 16) | (rgba[i + 1] << 8) | rgba[i + 2];
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }

        // Equal counts are ordered by colour number; without that the palette would depend on the
        // dictionary's own order.
        int[] palette = counts.OrderByDescending(c => c.Value).ThenBy(c => c.Key).Take(256).Select(c => c.Key).ToArray();
        var index = new Dictionary<int, byte>();
        // Each distinct colour is matched once rather than each pixel. A colour that is in the
        // palette has distance 0 and finds itself.
        foreach (int colour in counts.Keys)
        {
            index[colour] = Nearest(palette, colour);
        }

        // One byte a pixel even for a small palette, to match the bit depth of 8 in the header.
        byte[] indices = new byte[bitmap.Width * bitmap.Height];
        for (int i = 0; i < indices.Length; i++)
        {
            indices[i] = index[(rgba[i * 4] << 16) | (rgba[i * 4 + 1] << 8) | rgba[i * 4 + 2]];
        }

        byte[] plte = new byte[palette.Length * 3];
        for (int i = 0; i < palette.Length; i++)
        {
            plte[i * 3] = (byte)(palette[i] >> 16);
            plte[i * 3 + 1] = (byte)(palette[i] >> 8);
            plte[i * 3 + 2] = (byte)palette[i];
        }

        return Assemble(bitmap.Width, bitmap.Height, 3, Compress(indices, bitmap.Width, bitmap.Height, 1), plte);
    }

    /// <summary>Encodes a picture with transparency as 8-bit RGBA (unpremultiplied input).</summary>
    public static byte[] EncodeRgba(SKBitmap bitmap) => Encode(bitmap, colourType: 6, channels: 4);

    /// <summary>
    /// Packs the rows of the two formats without a palette. The arguments must agree: colour type 4
    /// goes with 2 channels, 6 with 4.
    /// </summary>
    private static byte[] Encode(SKBitmap bitmap, byte colourType, int channels)
    {
        int width = bitmap.Width;
        int height = bitmap.Height;
        int stride = width * channels;
        ReadOnlySpan<byte> rgba = bitmap.GetPixelSpan();
        if (bitmap.ColorType != SKColorType.Rgba8888)
        {
            throw new InvalidOperationException("expected RGBA pixels");
        }

        byte[] packed = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            ReadOnlySpan<byte> row = rgba.Slice(y * width * 4, width * 4);
            Span<byte> current = packed.AsSpan(y * stride, stride);
            for (int x = 0; x < width; x++)
            {
                // For line art only the fourth byte, alpha, is taken from the source; its colour
                // is dropped.
                if (channels == 2)
                {
                    current[x * 2] = 0;
                    current[x * 2 + 1] = row[x * 4 + 3];
                }
                else
                {
                    row.Slice(x * 4, channels).CopyTo(current[(x * channels)..]);
                }
            }
        }

        return Assemble(width, height, colourType, Compress(packed, width, height, channels), null);
    }

    /// <summary>
    /// Makes one zlib stream of all rows, each led by its filter number. Channels doubles as the
    /// distance in bytes to the pixel on the left.
    /// </summary>
    private static byte[] Compress(byte[] packed, int width, int height, int channels)
    {
        int stride = width * channels;
        // Starts as zeros, which is what PNG prescribes for the row above the first.
        byte[] previous = new byte[stride];
        byte[] current = new byte[stride];
        byte[] candidate = new byte[stride];
        byte[] best = new byte[stride];
        using var raw = new MemoryStream();
        using (var zlib = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                packed.AsSpan(y * stride, stride).CopyTo(current);
                // Both rows passed in are unfiltered, because a decoder predicts from rows it has
                // already restored. The swap below makes this row the next one's "above".
                byte filter = ChooseFilter(current, previous, channels, candidate, best);
                zlib.WriteByte(filter);
                zlib.Write(best);
                (previous, current) = (current, previous);
            }
        }

        // Disposing the zlib stream writes its last block and checksum, so the data is complete
        // only here.
        return raw.ToArray();
    }

    /// <summary>
    /// The format fixes the order: header first, palette before image data, end chunk last.
    /// </summary>
    private static byte[] Assemble(int width, int height, byte colourType, byte[] idat, byte[]? palette)
    {
        using var png = new MemoryStream();
        png.Write(Signature);
        byte[] header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits a sample. The three header bytes left at 0 mean standard compression,
        // standard filtering and no interlacing.
        header[8] = 8;
        header[9] = colourType;
        WriteChunk(png, "IHDR", header);
        if (palette is not null)
        {
            WriteChunk(png, "PLTE", palette);
        }

        WriteChunk(png, "IDAT", idat);
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    // The usual heuristic: try every filter and keep the row whose bytes, read as signed, sum smallest.
    private static byte ChooseFilter(byte[] row, byte[] above, int bpp, byte[] scratch, byte[] best)
    {
        long bestScore = long.MaxValue;
        byte bestFilter = 0;
        // Palette indices are no numbers to predict: their rows go unfiltered.
        byte lastFilter = bpp == 1 ? (byte)0 : (byte)4;
        // Filter 0 comes first and beats the starting score, so best is always filled. The strict
        // comparison below keeps the lower number on a tie.
        for (byte filter = 0; filter <= lastFilter; filter++)
        {
            long score = 0;
            for (int i = 0; i < row.Length; i++)
            {
                int a = i >= bpp ? row[i - bpp] : 0;
                int b = above[i];
                int c = i >= bpp ? above[i - bpp] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    _ => Paeth(a, b, c),
                };
                // Wraps modulo 256, which the decoder undoes: 5 with predictor 10 gives 251, and
                // that scores 5, as -5 should.
                byte value = (byte)(row[i] - predictor);
                scratch[i] = value;
                score += value < 128 ? value : 256 - value;
            }

            if (score < bestScore)
            {
                bestScore = score;
                bestFilter = filter;
                scratch.CopyTo(best, 0);
            }
        }

        return bestFilter;
    }

    /// <summary>
    /// Compares weighted squared distances: a difference of 10 costs 300 in red, 400 in green and
    /// 200 in blue. The earlier entry wins a tie. The result fits a byte because the palette has at
    /// most 256 entries.
    /// </summary>
    private static byte Nearest(int[] palette, int colour)
    {
        int r = colour >> 16;
        int g = (colour >> 8) & 0xFF;
        int b = colour & 0xFF;
        int best = 0;
        int bestDistance = int.MaxValue;
        for (int i = 0; i < palette.Length; i++)
        {
            int dr = (palette[i] >> 16) - r;
            int dg = ((palette[i] >> 8) & 0xFF) - g;
            int db = (palette[i] & 0xFF) - b;
            int distance = dr * dr * 3 + dg * dg * 4 + db * db * 2;
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = i;
            }
        }

        return (byte)best;
    }

    /// <summary>
    /// Picks whichever of left (a), above (b) and above-left (c) is nearest to a + b - c. For 10,
    /// 20 and 12 that is 18, with distances 8, 2 and 6, so b is returned. Ties must go in the order
    /// a, b, c, because decoders repeat the same choice.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a);
        int pb = Math.Abs(p - b);
        int pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc)
        {
            return a;
        }

        return pb <= pc ? b : c;
    }

    /// <summary>
    /// The length counts only the data, while the checksum covers type and data. With empty data,
    /// as for IEND, the checksum is that of the type alone.
    /// </summary>
    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        output.Write(length);
        output.Write(typeBytes);
        output.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        Span<byte> crcBytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crcBytes, crc);
        output.Write(crcBytes);
    }

    /// <summary>
    /// Works piece by piece: the caller starts with all bits set, feeds each result into the next
    /// call and inverts the last one.
    /// </summary>
    private static uint Crc(uint crc, byte[] data)
    {
        foreach (byte b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    /// <summary>
    /// Runs each byte value through eight single-bit steps, so Crc can take a whole byte at a time.
    /// For 128, seven shifts leave 1 and the eighth step gives 0xEDB88320.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        uint[] table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
