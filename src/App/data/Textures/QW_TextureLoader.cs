using System.Collections;
using Engine.Diagnostics;
using Engine.Imaging;
using Engine.IO;
using Engine.Net;
using Engine.Rendering;

namespace Quillwick.Data;

/// <summary>
/// Keeps pictures of a child that are not drawings as PNG files: a bare name goes to the current profile's folder + name + ".png",
/// the "ToFullPath" forms take a complete path. Saves are atomic and report failure as false with a log line.
/// </summary>
public static class QW_TextureLoader
{
    private const string Tag = "[QW_TextureLoader] ";

    /// <summary>The bilinear rescaler of the scaled saves (texture, new width, new height), in place; the framework's threaded scaler unless replaced.</summary>
    public static Action<Texture2D, int, int>? Bilinear { get; set; } = Quillwick.Utils.TextureScale32.Bilinear;

    /// <summary>Writes the texture as PNG to profile folder + name + ".png", replacing an earlier file.</summary>
    public static bool SaveTexture(string fname, Texture2D tex) => ProfilePath(fname) is { } path && SaveTextureToFullPath(path, tex);

    /// <summary>Writes the texture as PNG to the path unchanged.</summary>
    public static bool SaveTextureToFullPath(string path, Texture2D tex)
    {
        ArgumentNullException.ThrowIfNull(tex);
        return AtomicFile.TryWriteAllBytes(path, ImageCodec.EncodePng(tex.Pixels, tex.Width, tex.Height));
    }

    /// <summary>Saves each texture as name + "_" + n, n counting from 1; false when any save failed.</summary>
    public static bool SaveTextureRange(string fname, Texture2D[] textures)
    {
        ArgumentNullException.ThrowIfNull(textures);
        bool all = true;
        for (int i = 0; i < textures.Length; i++)
        {
            all &= SaveTexture(fname + "_" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), textures[i]);
        }

        return all;
    }

    /// <summary>Writes a copy rescaled bilinearly to (width × scale, height × scale), each cut towards zero, to profile folder + name + ".png"; the source stays.</summary>
    public static bool SaveScaledTexture(string fname, Texture2D tex, float scale) =>
        ProfilePath(fname) is { } path && SaveScaledTextureToFullPath(path, tex, scale);

    /// <summary>Like <see cref="SaveScaledTexture"/>, written to the path unchanged.</summary>
    public static bool SaveScaledTextureToFullPath(string path, Texture2D tex, float scale)
    {
        ArgumentNullException.ThrowIfNull(tex);
        int width = (int)(tex.Width * scale);
        int height = (int)(tex.Height * scale);
        if (width <= 0 || height <= 0)
        {
            Log.Error(Tag + "scale " + scale.ToString(System.Globalization.CultureInfo.InvariantCulture) + " leaves no pixels; nothing saved to " + path);
            return false;
        }

        if (Bilinear is not { } rescale)
        {
            Log.Error(Tag + "no rescaler wired; nothing saved to " + path);
            return false;
        }

        using var copy = new Texture2D(tex.Width, tex.Height, tex.GetPixels32());
        rescale(copy, width, height);
        return SaveTextureToFullPath(path, copy);
    }

    /// <summary>Saves each texture scaled as name + "_" + n, n counting from 1; false when any save failed.</summary>
    public static bool SaveScaledTextureRange(string fname, Texture2D[] textures, float scale)
    {
        ArgumentNullException.ThrowIfNull(textures);
        bool all = true;
        for (int i = 0; i < textures.Length; i++)
        {
            all &= SaveScaledTexture(fname + "_" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), textures[i], scale);
        }

        return all;
    }

    /// <summary>A task: loads path + ".png" (a full path without extension) into the target, which takes the picture's size; a missing file ends it a frame later with the target untouched.</summary>
    public static IEnumerator LoadTexture(string path, Texture2D target)
    {
        string file = path + ".png";
        Log.Error(Tag + "LoadTexture() Attempting to load from: " + file);
        return Load(file, target);
    }

    /// <summary>A task like <see cref="LoadTexture"/> for profile folder + name + ".png", logged as information.</summary>
    public static IEnumerator LoadTextureSized(string fname, Texture2D target) => LoadFromProfile(fname, target);

    /// <summary>A task that replaces the target's contents with profile folder + name + ".png"; a missing file ends it a frame later.</summary>
    public static IEnumerator LoadIntoTexture(string fname, Texture2D target) => LoadFromProfile(fname, target);

    private static IEnumerator LoadFromProfile(string fname, Texture2D target)
    {
        string file = QW_UserProfileManager.instance.CurrentProfileFolder + fname + ".png";
        Log.Info(Tag + "LoadTexture() Attempting to load from: " + file);
        return Load(file, target);
    }

    /// <summary>A task: loads the PNG or JPG file into the target (resized to it); a missing file ends a frame later, a bad one leaves the target.</summary>
    internal static IEnumerator Load(string file, Texture2D target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!File.Exists(file))
        {
            yield return null;
            yield break;
        }

        using UrlRequest request = UrlRequest.Get(UrlText.ToFileUrl(file));
        yield return request;
        if (request.Succeeded && request.GetImage() is { } image)
        {
            target.Resize(image.Width, image.Height);
            target.SetPixels32(image.Pixels);
            target.Apply();
        }
    }

    private static string? ProfilePath(string fname)
    {
        string folder = QW_UserProfileManager.instance.CurrentProfileFolder;
        if (SafePath.TryCombine(folder, fname + ".png", out string path, out string error))
        {
            return FileTree.ToStoredForm(path);
        }

        Log.Warn(Tag + "name refused: " + error);
        return null;
    }
}
