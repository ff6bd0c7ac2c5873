using System.Collections;
using System.Numerics;
using Engine.Diagnostics;
using Engine.Imaging;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Quillwick.UI;

namespace Quillwick.Colouring;

/// <summary>
/// One image of the colouring page ("Lines" or "Drawing") shown by its object's sprite renderer. The file is read and
/// decoded on a worker thread; the texture, its upload and the sprite are made on the main thread a frame later, and the
/// callback then reports success. The renderer stays hidden until a texture is in.
/// </summary>
public sealed class LoadedTexture : Component
{
    private Texture2D? _texture;
    private Action<bool>? _callback;
    private SpriteRenderer? _sprite;

    /// <summary>True once a texture and its sprite are in.</summary>
    public bool loaded;

    /// <summary>The sprite's display scale: 0.5 for the "2x" set, 0.25 for "4x", else 1.</summary>
    public float scaler = 1f;

    /// <summary>Loads an image file as it is; <paramref name="callback"/> receives true when the sprite shows.</summary>
    public void LoadImage(string filePath, Action<bool>? callback, bool loadFromLocalFileSystem) => Begin(filePath, callback, loadFromLocalFileSystem);

    /// <summary>Loads an image file and copies it into a fresh RGBA texture with clamped wrapping.</summary>
    public void LoadAndConvertImage(string filePath, Action<bool>? callback, bool loadFromLocalFileSystem) => Begin(filePath, callback, loadFromLocalFileSystem);

    /// <summary>Makes an all-white opaque RGBA texture of the given size with clamped wrapping, uploads it and shows it.</summary>
    public void CreateEmptyTexture(int w, int h)
    {
        var tex = new Texture2D(w, h);
        tex.Fill(Color32.White);
        tex.WrapMode = TextureWrapMode.Clamp;
        tex.Apply();
        Show(tex);
    }

    /// <summary>Takes a texture made elsewhere (ownership passes to this loader) and shows it.</summary>
    public void SetTexture(Texture2D tex)
    {
        ArgumentNullException.ThrowIfNull(tex);
        Show(tex);
    }

    /// <summary>The texture, named after the object, or null before loading.</summary>
    public Texture2D? GetTexture()
    {
        if (_texture is not null)
        {
            _texture.Name = Owner?.Name ?? nameof(LoadedTexture);
        }

        return _texture;
    }

    /// <summary>Whether the renderer shows as soon as the texture is in (true), or waits for its owner to show it.</summary>
    public bool ShowWhenLoaded { get; set; } = true;

    /// <summary>Shows or hides the renderer once a texture is in.</summary>
    public void SetVisible(bool visible)
    {
        if (_sprite is not null && _texture is not null)
        {
            _sprite.Enabled = visible;
        }
    }

    /// <summary>Takes the renderer and hides it until a texture is in.</summary>
    protected override void OnCreated()
    {
        _sprite = GetComponent<SpriteRenderer>();
        if (_sprite is not null)
        {
            _sprite.Enabled = false;
        }
    }

    /// <summary>Destroys the texture and drops the callback and the renderer.</summary>
    protected override void OnDestroyed()
    {
        _texture?.Dispose();
        _texture = null;
        _callback = null;
        _sprite = null;
    }

    private void Begin(string filePath, Action<bool>? callback, bool loadFromLocalFileSystem)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        _callback = callback;
        string path = loadFromLocalFileSystem || !filePath.StartsWith("file://", StringComparison.Ordinal) ? filePath : filePath["file://".Length..];
        StartTask(Load(path));
    }

    private IEnumerator Load(string path)
    {
        Task<PixelImage?> decode = Task.Run(() => ColouringArea.ReadImage(path));
        yield return new WaitUntil(() => decode.IsCompleted);
        PixelImage? image = decode.Result;
        if (image is null)
        {
            _callback?.Invoke(false);
            yield break;
        }

        var tex = new Texture2D(image.Width, image.Height, image.Pixels) { WrapMode = TextureWrapMode.Clamp };
        tex.Apply();
        Show(tex);
    }

    private void Show(Texture2D tex)
    {
        if (!ReferenceEquals(_texture, tex))
        {
            _texture?.Dispose();
        }

        _texture = tex;
        scaler = QW_SpriteResolution.Scaler;
        if (Owner is not null)
        {
            Vector3 s = Owner.LocalScale;
            Owner.LocalScale = new Vector3(scaler, scaler, s.Z);
            _sprite ??= GetComponent<SpriteRenderer>();
        }

        if (_sprite is not null)
        {
            _sprite.Sprite = Sprite.FromTexture(tex, 1f, Owner?.Name ?? "");
            _sprite.Enabled = ShowWhenLoaded;
        }

        loaded = true;
        _callback?.Invoke(true);
    }
}
