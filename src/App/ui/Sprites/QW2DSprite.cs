using System.Numerics;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace Quillwick.UI;

/// <summary>
/// A sprite made at run time from a picture loaded from a local file, a URL or bytes. Every completed load, successful or
/// not, calls the creation callback once; the callback reads <see cref="LoadedSuccessfully"/>. A failed load leaves the
/// previous picture shown. Loads asked for while the object is switched off are dropped without a callback.
/// </summary>
public class QW2DSprite : Component
{
    /// <summary>The texture shown (owned by the loader).</summary>
    protected Texture2D? _texture;

    /// <summary>The sprite made over <see cref="_texture"/>.</summary>
    protected Sprite? _sprite;

    /// <summary>The sprite renderer of the same object; none for the canvas variant.</summary>
    protected SpriteRenderer? _spriteRenderer;

    private object? _data;
    private string _assetName = "";
    private string _assetFileName = "";
    private bool _loadedSuccessfully;
    private QW2DImageLoader? _imageLoader;
    private Action<QW2DSprite>? _callback;

    /// <summary>The texture of the last successful load, or null.</summary>
    public Texture2D? Texture => _texture;

    /// <summary>The texture's width and height in pixels (ask only after a successful load).</summary>
    public virtual Vector2 Size => _texture is null ? Vector2.Zero : new Vector2(_texture.Width, _texture.Height);

    /// <summary>Whatever the creator attached.</summary>
    public object? Data => _data;

    /// <summary>A free name for the picture; the canvas variant writes it into its XML export.</summary>
    public string AssetName
    {
        get => _assetName;
        set => _assetName = value ?? "";
    }

    /// <summary>The path the last path load received, unchanged.</summary>
    public string AssetFileName => _assetFileName;

    /// <summary>Outcome of the last completed load.</summary>
    public bool LoadedSuccessfully => _loadedSuccessfully;

    /// <summary>The sprite shown, or null before the first successful load.</summary>
    public Sprite? Sprite => _sprite;

    /// <summary>Stores the creator's data and callback and finds the sprite renderer of its own object.</summary>
    public virtual void Init(object? data, Action<QW2DSprite>? callback)
    {
        _data = data;
        _callback = callback;
        _spriteRenderer = GetComponent<SpriteRenderer>();
    }

    /// <summary>Starts a standard load from a URL (http, https or a whole "file:///" address).</summary>
    public void LoadImage(string filePath) => DoLoadImage(filePath, false);

    /// <summary>Starts a standard load of a local file.</summary>
    public void LoadImageFromDisk(string filePath) => DoLoadImage(filePath, FromDisk);

    /// <summary>Starts a readable load (at least 500 bytes) from a URL.</summary>
    public void LoadReadableImage(string filePath) => DoLoadReadableImage(filePath, false);

    /// <summary>Starts a readable load (at least 500 bytes) of a local file.</summary>
    public void LoadReadableImageFromDisk(string filePath) => DoLoadReadableImage(filePath, FromDisk);

    /// <summary>Decodes encoded picture bytes and completes within the call (when the object is switched on).</summary>
    public void LoadBytes(byte[] bytes)
    {
        CreateImageLoader();
        if (Owner.ActiveSelf)
        {
            _imageLoader!.LoadBytes(bytes, OnImageLoaderCallback);
        }
    }

    /// <summary>The part of <see cref="AssetFileName"/> after its last "/" (the whole text when it has none).</summary>
    public string GetFileName()
    {
        int i = _assetFileName.LastIndexOf('/');
        return i < 0 ? _assetFileName : _assetFileName[(i + 1)..];
    }

    /// <summary>Takes the loader's texture and, with a sprite renderer, shows a centred sprite over all of it.</summary>
    public virtual void MakeTexture()
    {
        _texture = _imageLoader?.Texture;
        if (_spriteRenderer is null || _texture is null)
        {
            return;
        }

        _sprite = new Sprite(_texture, new RectInt(0, 0, _texture.Width, _texture.Height), new Vector2(0.5f, 0.5f), 1f, _texture.Name);
        _spriteRenderer.Sprite = _sprite;
    }

    /// <summary>Drops its references (destroying none of them) and destroys the loader, which frees the texture.</summary>
    protected override void OnDestroyed()
    {
        _texture = null;
        _sprite = null;
        _spriteRenderer = null;
        _data = null;
        _callback = null;
        DestroyImageLoader();
    }

    /// <summary>Writes an error line prefixed with the class tag.</summary>
    protected static void Error(string msg) => Log.Error("[QW2DSprite]" + msg);

    // The local flag of the two loads of a file on this device.
    private const bool FromDisk = true;

    private void DoLoadImage(string filePath, bool local)
    {
        _assetFileName = filePath ?? "";
        CreateImageLoader();
        if (Owner.ActiveSelf)
        {
            _imageLoader!.LoadImage(_assetFileName, OnImageLoaderCallback, local);
        }
    }

    private void DoLoadReadableImage(string filePath, bool local)
    {
        _assetFileName = filePath ?? "";
        CreateImageLoader();
        if (Owner.ActiveSelf)
        {
            _imageLoader!.LoadReadableImage(_assetFileName, OnImageLoaderCallback, local);
        }
    }

    private void CreateImageLoader()
    {
        if (_imageLoader is null || _imageLoader.IsDestroyed)
        {
            _imageLoader = Owner.AddComponent<QW2DImageLoader>();
        }
    }

    private void DestroyImageLoader()
    {
        if (_imageLoader is not null)
        {
            _imageLoader.Destroy();
            _imageLoader = null;
        }
    }

    private void OnImageLoaderCallback(bool success)
    {
        _loadedSuccessfully = success;
        if (success)
        {
            MakeTexture();
        }
        else
        {
            Error("Error loading image: " + _assetFileName);
        }

        _callback?.Invoke(this);
    }
}

/// <summary>
/// A run-time sprite that shows its picture at the size of the "1x" set: in "2x" it scales itself by 0.5 (in "4x" by
/// 0.25) once a picture is in, and reports that displayed size.
/// </summary>
public class QW2DScaledSprite : QW2DSprite
{
    private float _scaler = 1f;

    /// <summary>The display scale taken from the resolution set when the component woke.</summary>
    public float scaler => _scaler;

    /// <summary>The picture's displayed width: scaler × texture width.</summary>
    public float ScaledWidth => _scaler * (_texture?.Width ?? 0);

    /// <summary>The picture's displayed height: scaler × texture height.</summary>
    public float ScaledHeight => _scaler * (_texture?.Height ?? 0);

    /// <summary>Builds the sprite, then scales the object by the scaler (z kept).</summary>
    public override void MakeTexture()
    {
        base.MakeTexture();
        Owner.LocalScale = new Vector3(_scaler, _scaler, Owner.LocalScale.Z);
    }

    /// <summary>Takes the scaler from the resolution set.</summary>
    protected override void OnCreated() => _scaler = QW_SpriteResolution.Scaler;
}
