using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Mathematics;

namespace Engine.Imaging;

/// <summary>
/// A quick PNG encoder for large pictures: 8 bits per channel, RGB when every pixel is opaque and RGBA otherwise,
/// each row filtered against the row above ("up") and the whole picture deflated at the platform zlib's optimal level.
/// One filter pass and one deflate pass make it several times faster than trying every filter per row, and on
/// drawn pictures (flat colours, smooth edges) the file is no larger. Decoding gives back exactly the same pixels.
/// </summary>
public static class PngWriter
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Encodes texture-order pixels (row 0 at the bottom) as PNG. With <paramref name="everyFilter"/> each row takes
    /// whichever of the five filters leaves the smallest sum of magnitudes (slower; pays on small, busy pictures).
    /// </summary>
    public static byte[] Encode(ReadOnlySpan<Color32> pixels, int width, int height, bool everyFilter = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if ((long)width * height > ImageCodec.MaxPixels || pixels.Length != width * height)
        {
            throw new ArgumentException("pixel array does not match the size", nameof(pixels));
        }

        bool opaque = IsOpaque(pixels);
        int channels = opaque ? 3 : 4;
        int stride = width * channels;

        var output = new MemoryStream(Math.Max(1024, pixels.Length / 4));
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;
        header[9] = (byte)(opaque ? 2 : 6);
        header[10] = 0;
        header[11] = 0;
        header[12] = 0;
        WriteChunk(output, "IHDR", header);

        // The picture data goes into one chunk: its length and CRC are filled in once it is deflated.
        long dataAt = output.Position;
        output.Write(stackalloc byte[8]);
        using (var z = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            byte[] rows = new byte[2 * stride];
            byte[] line = new byte[stride + 1];
            byte[]? trial = everyFilter ? new byte[stride + 1] : null;
            Span<byte> prev = rows.AsSpan(0, stride);
            Span<byte> cur = rows.AsSpan(stride, stride);
            line[0] = 2;
            for (int y = height - 1; y >= 0; y--)
            {
                ReadOnlySpan<Color32> src = pixels.Slice(y * width, width);
                if (opaque)
                {
                    ToRgb(src, cur);
                }
                else
                {
                    MemoryMarshal.AsBytes(src).CopyTo(cur);
                }

                Up(cur, prev, line.AsSpan(1));
                if (trial is not null)
                {
                    line[0] = 2;
                    PickFilter(cur, prev, channels, line, trial);
                }

                z.Write(line);
                Span<byte> t = prev;
                prev = cur;
                cur = t;
            }
        }

        long end = output.Position;
        int dataLength = checked((int)(end - dataAt - 8));
        byte[] bytes = output.GetBuffer();
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan((int)dataAt), dataLength);
        "IDAT"u8.CopyTo(bytes.AsSpan((int)dataAt + 4));
        uint crc = Crc(bytes.AsSpan((int)dataAt + 4, dataLength + 4));
        Span<byte> crcBytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crcBytes, crc);
        output.Position = end;
        output.Write(crcBytes);
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static bool IsOpaque(ReadOnlySpan<Color32> pixels)
    {
        ReadOnlySpan<uint> v = MemoryMarshal.Cast<Color32, uint>(pixels);
        uint alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        var mask = new Vector<uint>(alpha);
        int i = 0;
        for (; i <= v.Length - Vector<uint>.Count; i += Vector<uint>.Count)
        {
            if (!Vector.EqualsAll(new Vector<uint>(v.Slice(i, Vector<uint>.Count)) & mask, mask))
            {
                return false;
            }
        }

        for (; i < v.Length; i++)
        {
            if ((v[i] & alpha) != alpha)
            {
                return false;
            }
        }

        return true;
    }

    private static void ToRgb(ReadOnlySpan<Color32> src, Span<byte> dst)
    {
        int k = 0;
        foreach (Color32 c in src)
        {
            dst[k] = c.R;
            dst[k + 1] = c.G;
            dst[k + 2] = c.B;
            k += 3;
        }
    }

    // The "up" filter: each byte minus the byte above it (the row above the first is zero).
    private static void Up(ReadOnlySpan<byte> cur, ReadOnlySpan<byte> prev, Span<byte> dst)
    {
        int i = 0;
        int lanes = Vector<byte>.Count;
        for (; i <= cur.Length - lanes; i += lanes)
        {
            (new Vector<byte>(cur.Slice(i, lanes)) - new Vector<byte>(prev.Slice(i, lanes))).CopyTo(dst.Slice(i, lanes));
        }

        for (; i < cur.Length; i++)
        {
            dst[i] = (byte)(cur[i] - prev[i]);
        }
    }

    // Leaves in line the filtered row (type byte first) with the smallest sum of magnitudes; line holds "up" on entry.
    private static void PickFilter(ReadOnlySpan<byte> cur, ReadOnlySpan<byte> prev, int bpp, Span<byte> line, Span<byte> trial)
    {
        long best = Cost(line[1..]);
        for (byte f = 0; f <= 4; f++)
        {
            if (f == 2)
            {
                continue;
            }

            Span<byte> t = trial[1..];
            Filter(f, cur, prev, bpp, t);
            long cost = Cost(t);
            if (cost < best)
            {
                best = cost;
                trial[0] = f;
                trial.CopyTo(line);
            }
        }
    }

    private static void Filter(byte f, ReadOnlySpan<byte> cur, ReadOnlySpan<byte> prev, int bpp, Span<byte> t)
    {
        if (f == 0)
        {
            cur.CopyTo(t);
            return;
        }

        // The first pixel has nothing to its left.
        for (int i = 0; i < bpp; i++)
        {
            t[i] = f switch
            {
                1 => cur[i],
                3 => (byte)(cur[i] - (prev[i] >> 1)),
                _ => (byte)(cur[i] - prev[i]),
            };
        }

        int n = cur.Length;
        switch (f)
        {
            case 1:
                for (int i = bpp; i < n; i++)
                {
                    t[i] = (byte)(cur[i] - cur[i - bpp]);
                }

                break;
            case 3:
                for (int i = bpp; i < n; i++)
                {
                    t[i] = (byte)(cur[i] - ((cur[i - bpp] + prev[i]) >> 1));
                }

                break;
            default:
                for (int i = bpp; i < n; i++)
                {
                    t[i] = (byte)(cur[i] - Paeth(cur[i - bpp], prev[i], prev[i - bpp]));
                }

                break;
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static long Cost(ReadOnlySpan<byte> filtered)
    {
        long sum = 0;
        foreach (byte v in filtered)
        {
            sum += v < 128 ? v : 256 - v;
        }

        return sum;
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++)
        {
            head[4 + i] = (byte)type[i];
        }

        uint crc = Crc(head[4..], data);
        s.Write(head);
        s.Write(data);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static uint Crc(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b = default) => ~Update(Update(0xFFFFFFFFu, a), b);

    private static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        uint[] table = CrcTable;
        foreach (byte b in data)
        {
            crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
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
