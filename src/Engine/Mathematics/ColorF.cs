namespace Engine.Mathematics;

/// <summary>A colour of four float channels from 0 to 1.</summary>
public readonly record struct ColorF(float R, float G, float B, float A)
{
    /// <summary>Opaque white.</summary>
    public static readonly ColorF White = new(1f, 1f, 1f, 1f);

    /// <summary>Opaque black.</summary>
    public static readonly ColorF Black = new(0f, 0f, 0f, 1f);

    /// <summary>Fully transparent.</summary>
    public static readonly ColorF Clear = new(0f, 0f, 0f, 0f);

    /// <summary>The same colour with another alpha.</summary>
    public ColorF WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Channel-wise linear interpolation, t clamped to 0..1.</summary>
    public static ColorF Lerp(ColorF a, ColorF b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new ColorF(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    /// <summary>Channel-wise product.</summary>
    public static ColorF operator *(ColorF a, ColorF b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
