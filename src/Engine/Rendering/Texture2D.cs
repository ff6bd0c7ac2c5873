using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>How texture coordinates outside 0..1 are treated.</summary>
public enum TextureWrapMode
{
    /// <summary>Edge pixels are repeated.</summary>
    Clamp,
    /// <summary>The texture tiles.</summary>
    Repeat,
}

/// <summary>How the texture is sampled when drawn scaled.</summary>
public enum FilterMode
{
    /// <summary>Nearest pixel.</summary>
    Point,
    /// <summary>Linear interpolation between pixels.</summary>
    Bilinear,
}

/// <summary>
/// A picture held as a CPU pixel array in texture order (index = x + y × width, row 0 at the bottom)
/// with an optional GPU copy; <see cref="Apply()"/> sends changes to the GPU.
/// </summary>
public sealed class Texture2D : IDisposable
{
    private Color32[] _pixels;

    /// <summary>Creates a texture of the given size, every pixel transparent black.</summary>
    public Texture2D(int width, int height)
        : this(width, height, new Color32[checked(width * height)])
    {
    }

    /// <summary>Creates a texture over an existing pixel array in texture order (the array is not copied).</summary>
    public Texture2D(int width, int height, Color32[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != width * height)
        {
            throw new ArgumentException("pixel array does not match the size", nameof(pixels));
        }

        Width = width;
        Height = height;
        _pixels = pixels;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>An optional name for diagnostics.</summary>
    public string Name { get; set; } = "";

    /// <summary>Edge behaviour when drawn.</summary>
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Sampling when drawn scaled.</summary>
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    /// <summary>The live pixel array in texture order; write to it, then call <see cref="Apply()"/>.</summary>
    public Color32[] Pixels => _pixels;

    /// <summary>True once disposed.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Back-end data of the GPU copy; null while the texture lives on the CPU only.</summary>
    internal object? GpuHandle { get; set; }

    /// <summary>Incremented on every upload; drawing code uses it to notice changes.</summary>
    public int Version { get; private set; }

    /// <summary>Returns a copy of the pixels.</summary>
    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    /// <summary>Replaces every pixel with a copy of the given array.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != _pixels.Length)
        {
            throw new ArgumentException("pixel array does not match the size", nameof(pixels));
        }

        pixels.CopyTo(_pixels);
    }

    /// <summary>Reads one pixel (x from the left, y from the bottom).</summary>
    public Color32 GetPixel(int x, int y) => _pixels[x + (y * Width)];

    /// <summary>Writes one pixel (x from the left, y from the bottom).</summary>
    public void SetPixel(int x, int y, Color32 c) => _pixels[x + (y * Width)] = c;

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Color32 c) => Array.Fill(_pixels, c);

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        GraphicsDevice.Current.Release(this);
        Width = width;
        Height = height;
        _pixels = new Color32[checked(width * height)];
    }

    /// <summary>Sends every pixel to the GPU copy.</summary>
    public void Apply() => Apply(new RectInt(0, 0, Width, Height));

    /// <summary>Sends only the pixels inside <paramref name="rect"/> to the GPU copy.</summary>
    public void Apply(RectInt rect)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        RectInt r = rect.ClampTo(Width, Height);
        if (r.IsEmpty)
        {
            return;
        }

        Version++;
        GraphicsDevice.Current.Upload(this, r);
        Scene.World.MarkCurrentTextureChanged(this, r);
    }

    /// <summary>Releases the GPU copy.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        GraphicsDevice.Current.Release(this);
    }
}
