using System.Runtime.InteropServices;

namespace Engine.Mathematics;

/// <summary>An 8-bit RGBA colour; alpha 255 is opaque. Laid out R, G, B, A in memory like the GPU's RGBA8.</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    /// <summary>Opaque white.</summary>
    public static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>Opaque black.</summary>
    public static readonly Color32 Black = new(0, 0, 0, 255);

    /// <summary>Fully transparent black.</summary>
    public static readonly Color32 Clear = new(0, 0, 0, 0);

    /// <summary>Turns a float colour into bytes: each channel clamped to 0..1 and scaled by 255.</summary>
    public static Color32 FromColor(ColorF c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>The float form of this colour (each channel divided by 255).</summary>
    public ColorF ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f);
}
