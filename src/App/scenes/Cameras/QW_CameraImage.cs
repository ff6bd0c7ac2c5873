using System.Collections;
using Engine.Diagnostics;
using Engine.IO;
using Engine.Net;
using Engine.Rendering;
using Quillwick.Base;

namespace Quillwick.Cameras;

/// <summary>Shows a saved photo from the app's data folder on the sprite renderer of its own object.</summary>
public class QW_CameraImage : QW_Base
{
    /// <summary>The photo's file name without folder and extension.</summary>
    public string filename = "";

    /// <summary>The photo's file extension, dot included.</summary>
    public string fileExtension = ".png";

    private Texture2D? _texture;
    private Texture2D? _shown;

    /// <summary>Prepares the owned texture of that size; a loaded photo is copied into it.</summary>
    public void SetupImageLoader(int imageWidth, int imageHeight)
    {
        _texture?.Dispose();
        _texture = new Texture2D(Math.Max(1, imageWidth), Math.Max(1, imageHeight));
    }

    /// <summary>Prepares a square owned texture.</summary>
    public void SetupImageLoader(int imageSize) => SetupImageLoader(imageSize, imageSize);

    /// <summary>Names the photo and starts loading it.</summary>
    public void LoadImage(string imageFilename)
    {
        filename = imageFilename ?? "";
        StartTask(DoLoadImage());
    }

    /// <summary>A task: loads the named photo and shows it; a missing, unsafe or unreadable file is logged and leaves the renderer as it was.</summary>
    public IEnumerator DoLoadImage()
    {
        string path = Storage.DataFolder + "/" + filename + fileExtension;
        Log.Info("[QW_CameraImage] Attempting to load from: " + path);
        if (!FileExists(filename))
        {
            Log.Error("[QW_CameraImage] File does not exist " + path);
            yield break;
        }

        using UrlRequest request = UrlRequest.Get(UrlText.ToFileUrl(Storage.CheckedDataPath(filename + fileExtension)!));
        yield return request;
        if (!request.Succeeded || request.GetImage() is not { } image)
        {
            Log.Error("[QW_CameraImage] could not read " + path + ": " + (request.Error ?? "not a picture"));
            yield break;
        }

        // The photo goes into the prepared texture when there is one, so GetTexture answers with what is shown.
        Texture2D target = _texture ?? (_shown ??= new Texture2D(1, 1));
        target.Resize(image.Width, image.Height);
        target.SetPixels32(image.Pixels);
        target.Apply();
        if (GetComponent<SpriteRenderer>() is { } renderer)
        {
            renderer.Sprite = Sprite.FromTexture(target, 1f, filename);
        }
    }

    /// <summary>Whether <paramref name="filename"/> + <see cref="fileExtension"/> exists in the data folder (an unsafe name never does).</summary>
    public bool FileExists(string filename) =>
        Storage.CheckedDataPath((filename ?? "") + fileExtension) is { } path && File.Exists(path);

    /// <summary>The prepared texture; null with an error line when none was prepared.</summary>
    public Texture2D? GetTexture()
    {
        if (_texture is null)
        {
            Log.Error("[QW_CameraImage] Texture does not exist, has it been loaded using LoadImage() ?");
        }

        return _texture;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        base.Start();
        if (filename.Length > 0 && _texture is not null)
        {
            StartTask(DoLoadImage());
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        _texture?.Dispose();
        _texture = null;
        _shown?.Dispose();
        _shown = null;
    }
}
