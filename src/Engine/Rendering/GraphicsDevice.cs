using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>The GPU side of textures. The desktop host installs a real one; headless runs keep the recording no-op.</summary>
public interface IGraphicsDevice
{
    /// <summary>Creates or updates the GPU copy of the pixels inside <paramref name="rect"/>.</summary>
    void Upload(Texture2D texture, RectInt rect);

    /// <summary>Frees the GPU copy, if any.</summary>
    void Release(Texture2D texture);
}

/// <summary>Holds the graphics device in use.</summary>
public static class GraphicsDevice
{
    private static IGraphicsDevice _current = new HeadlessGraphicsDevice();

    /// <summary>The device every texture talks to.</summary>
    public static IGraphicsDevice Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }
}

/// <summary>A graphics device without a GPU: uploads are counted, nothing is drawn.</summary>
public sealed class HeadlessGraphicsDevice : IGraphicsDevice
{
    /// <summary>Number of uploads so far.</summary>
    public int UploadCount { get; private set; }

    /// <summary>Pixels sent so far.</summary>
    public long UploadedPixels { get; private set; }

    /// <summary>The rectangle of the latest upload.</summary>
    public RectInt LastUpload { get; private set; }

    /// <inheritdoc/>
    public void Upload(Texture2D texture, RectInt rect)
    {
        UploadCount++;
        UploadedPixels += (long)rect.Width * rect.Height;
        LastUpload = rect;
    }

    /// <inheritdoc/>
    public void Release(Texture2D texture)
    {
    }
}
