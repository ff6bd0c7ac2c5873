using System.Collections;
using Engine.Diagnostics;
using Engine.Imaging;
using Engine.Net;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;

namespace Quillwick.UI;

/// <summary>
/// Loads one picture at a time for a <see cref="QW2DSprite"/>: a GET (a "file://" address reads the disk), a size test,
/// a decode on a worker thread and the texture upload on the main thread. A load counts as successful only when the body
/// decodes as a PNG or JPG; every load ends with one call of its callback, true or false.
/// </summary>
public class QW2DImageLoader : Component
{
    /// <summary>Smallest body a standard load accepts.</summary>
    public const int MIN_BYTES = 1;

    /// <summary>Smallest body a readable load accepts.</summary>
    public const int MIN_READABLE_BYTES = 500;

    private Texture2D? _texture;
    private Action<bool>? _callback;
    private Texture2D? _retired;

    /// <summary>The texture decoded by the last successful load, or null; owned by the loader.</summary>
    public Texture2D? Texture => _texture;

    /// <summary>Starts a standard load (at least one byte); reports through the callback in a later frame.</summary>
    public void LoadImage(string filePath, Action<bool>? callback, bool loadFromLocalFileSystem) =>
        StartLoad(filePath, callback, loadFromLocalFileSystem, MIN_BYTES);

    /// <summary>Starts a readable load (at least 500 bytes); reports through the callback in a later frame.</summary>
    public void LoadReadableImage(string filePath, Action<bool>? callback, bool loadFromLocalFileSystem) =>
        StartLoad(filePath, callback, loadFromLocalFileSystem, MIN_READABLE_BYTES);

    /// <summary>Decodes encoded picture bytes at once and reports within the call: true when they were a picture.</summary>
    public void LoadBytes(byte[] bytes, Action<bool>? callback)
    {
        _callback = callback;
        if (!ImageCodec.TryDecode(bytes ?? [], out PixelImage? image, out string error) || image is null)
        {
            Log.Error("ERROR LOADING FILE " + error);
            DoCallback(false);
            return;
        }

        Adopt(image, "");
        DoCallback(true);
    }

    /// <summary>Destroys the texture when there is one.</summary>
    public void Dispose()
    {
        _texture?.Dispose();
        _texture = null;
    }

    /// <summary>Destroys the texture and drops the callback.</summary>
    protected override void OnDestroyed()
    {
        Dispose();
        _callback = null;
    }

    private void StartLoad(string filePath, Action<bool>? callback, bool local, int minBytes)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        _callback = callback;
        string url = local ? "file://" + filePath : filePath;
        StartTask(DoLoad(url, callback, minBytes));
    }

    private IEnumerator DoLoad(string url, Action<bool>? callback, int minBytes)
    {
        UrlRequest request = UrlRequest.Get(url);
        yield return request;

        string error = request.Error ?? "";
        byte[] body = request.Bytes;
        request.Dispose();
        if (error.Length == 0 && body.Length < minBytes)
        {
            error = "body of " + body.Length + " bytes is under " + minBytes;
        }

        PixelImage? image = null;
        if (error.Length == 0)
        {
            // Decoding is the slow part; it runs off the main thread, which only makes and uploads the texture.
            Task<(PixelImage? Image, string Error)> decode = Task.Run(() =>
            {
                bool ok = ImageCodec.TryDecode(body, out PixelImage? img, out string err);
                return (ok ? img : null, err);
            });
            yield return new WaitUntil(() => decode.IsCompleted);
            (image, string decodeError) = decode.IsCompletedSuccessfully ? decode.Result : (null, "decode failed");
            if (image is null)
            {
                error = decodeError.Length > 0 ? decodeError : "not a picture";
            }
        }

        _callback = callback;
        if (image is null)
        {
            Log.Error("ERROR LOADING FILE " + error);
            DoCallback(false);
            yield break;
        }

        Adopt(image, url);
        DoCallback(true);
    }

    private void Adopt(PixelImage image, string name)
    {
        Texture2D? old = _texture;
        var texture = image.ToTexture();
        texture.Name = name;
        texture.WrapMode = TextureWrapMode.Clamp;
        texture.Apply();
        _texture = texture;

        // The loader owns its textures: the one replaced is released once nothing shows it any more.
        if (old is not null && !ReferenceEquals(old, texture))
        {
            _retired = old;
        }
    }

    private void DoCallback(bool success)
    {
        _callback?.Invoke(success);
        if (_retired is not null)
        {
            _retired.Dispose();
            _retired = null;
        }
    }
}
