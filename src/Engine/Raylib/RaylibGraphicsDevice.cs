using Engine.Mathematics;
using Engine.Rendering;
using Engine.Threading;
using Raylib_cs;
using RlTextureFilter = Raylib_cs.TextureFilter;
using Texture2D = Engine.Rendering.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// Textures on the GPU through rlgl. Pixels go up exactly as they are in texture order, so GPU row 0 is the bottom row;
/// the renderer's y-up projection then draws them the right way round and nothing flips.
/// </summary>
internal sealed class RaylibGraphicsDevice : IGraphicsDevice
{
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    /// <inheritdoc/>
    public unsafe void Upload(Texture2D texture, RectInt rect)
    {
        if (Environment.CurrentManagedThreadId != _mainThread)
        {
            // GL lives on the main thread; a texture applied elsewhere goes up on the next frame.
            MainThread.Post(() => Upload(texture, rect));
            return;
        }

        if (texture.IsDisposed)
        {
            return;
        }

        // Marked here too (a new copy wholly, an update where it changed): an upload handed over from a worker may come
        // after the frame that its apply had marked.
        if (texture.GpuHandle is not GpuTexture gpu || gpu.Width != texture.Width || gpu.Height != texture.Height)
        {
            Engine.Scene.World.MarkCurrentTextureChanged(texture, new RectInt(0, 0, texture.Width, texture.Height));
            Release(texture);
            fixed (Color32* p = texture.Pixels)
            {
                uint id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                gpu = new GpuTexture(this, id, texture.Width, texture.Height);
            }

            texture.GpuHandle = gpu;
            ApplySampling(texture, gpu);
            return;
        }

        ApplySampling(texture, gpu);
        RectInt r = rect.ClampTo(texture.Width, texture.Height);
        if (r.IsEmpty)
        {
            return;
        }

        Engine.Scene.World.MarkCurrentTextureChanged(texture, r);

        // Whole rows go up straight from the texture's own pixels: a gathered copy of a narrower rectangle costs more than
        // the rest of its rows do, and a large first copy would have to be allocated in the middle of a tap.
        fixed (Color32* p = &texture.Pixels[r.Y * texture.Width])
        {
            Rlgl.UpdateTexture(gpu.Id, 0, r.Y, texture.Width, r.Height, PixelFormat.UncompressedR8G8B8A8, p);
        }
    }

    /// <inheritdoc/>
    public void Release(Texture2D texture)
    {
        if (texture.GpuHandle is GpuTexture gpu)
        {
            texture.GpuHandle = null;
            GC.SuppressFinalize(gpu);
            if (Environment.CurrentManagedThreadId == _mainThread)
            {
                Rlgl.UnloadTexture(gpu.Id);
            }
            else
            {
                MainThread.Post(() => Rlgl.UnloadTexture(gpu.Id));
            }
        }
    }

    /// <summary>The GPU texture id of a texture, uploading it first when it has no GPU copy yet.</summary>
    public uint TextureId(Texture2D texture)
    {
        if (texture.GpuHandle is not GpuTexture)
        {
            Upload(texture, new RectInt(0, 0, texture.Width, texture.Height));
        }

        if (texture.GpuHandle is GpuTexture gpu)
        {
            ApplySampling(texture, gpu);
            return gpu.Id;
        }

        return Rlgl.GetTextureIdDefault();
    }

    private static void ApplySampling(Texture2D texture, GpuTexture gpu)
    {
        if (gpu.Filter == texture.Filter && gpu.Wrap == texture.WrapMode)
        {
            return;
        }

        var t = new Raylib_cs.Texture2D { Id = gpu.Id, Width = gpu.Width, Height = gpu.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib_cs.Raylib.SetTextureFilter(t, texture.Filter == FilterMode.Point ? RlTextureFilter.Point : RlTextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(t, texture.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        gpu.Filter = texture.Filter;
        gpu.Wrap = texture.WrapMode;
    }

    // Dropped with its texture when nobody called Dispose: the GPU copy is then freed at the next frame on the main thread,
    // unless its window has closed since (another window may by then hand out the same id).
    private sealed class GpuTexture(RaylibGraphicsDevice device, uint id, int width, int height)
    {
        ~GpuTexture()
        {
            uint gone = Id;
            RaylibGraphicsDevice owner = device;
            MainThread.Post(() =>
            {
                if (ReferenceEquals(GraphicsDevice.Current, owner))
                {
                    Rlgl.UnloadTexture(gone);
                }
            });
        }

        public uint Id { get; } = id;

        public int Width { get; } = width;

        public int Height { get; } = height;

        public FilterMode? Filter { get; set; }

        public TextureWrapMode? Wrap { get; set; }
    }
}
