/*
 * Builds a complete WAV file in memory from a Buffer: a 44-byte header, then two bytes for each
 * sample.
 */
using System.Text;

namespace Tools.SoundBuilder;

/// <summary>Writes 16-bit PCM mono WAV files.</summary>
internal static class Wav
{
    /// <summary>Encodes samples in -1..1 as a 16-bit mono WAV (rounded, clamped).</summary>
    public static byte[] Encode(Buffer buffer)
    {
        int n = buffer.Samples.Length;
        using var ms = new MemoryStream(44 + n * 2);
        using (var w = new BinaryWriter(ms, Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8);
            // Counts the bytes that follow this field: 36 of header plus the data, so 100 samples
            // give 236.
            w.Write(36 + n * 2);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(buffer.Rate);
            w.Write(buffer.Rate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(n * 2);
            foreach (double s in buffer.Samples)
            {
                // Clamping comes before the cast, so a sample of 1.5 becomes 32767 instead of
                // overflowing a short.
                w.Write((short)Math.Clamp(Math.Round(s * 32767), -32767, 32767));
            }
        }

        return ms.ToArray();
    }
}
