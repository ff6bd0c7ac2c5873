/*
 * Tests saving textures as PNG files in the current profile's folder and loading them back. Saves
 * finish at once and report with a bool, while loads are enumerators that the Run helper drives by
 * hand. The pictures are single colours of differing sizes, so size and red value show whether the
 * right one arrived. Scaling goes through the static Bilinear hook, which is remembered before
 * each test and put back in Dispose.
 */
using System.Collections;
using Engine.Imaging;
using Engine.Mathematics;
using Engine.Net;
using Engine.Rendering;
using Quillwick.Data;
using TestSupport;
using Xunit;

namespace App.Tests.Data;

/// <summary>Pictures kept as PNG files in the profile folder, saved plain, numbered or scaled, and loaded back.</summary>
public sealed class TextureLoaderTests : IDisposable
{
    private readonly DataTestBed _bed = new();
    private readonly Action<Texture2D, int, int>? _saved = QW_TextureLoader.Bilinear;

    public void Dispose()
    {
        QW_TextureLoader.Bilinear = _saved;
        _bed.Dispose();
    }

    /// <summary>
    /// The path ends with a separator, which the tests rely on when they append a file name
    /// directly.
    /// </summary>
    private string Folder => _bed.Profiles.CurrentProfileFolder;

    [Fact]
    public void RangeIsNumberedFromOneInTheProfileFolder()
    {
        Assert.True(QW_TextureLoader.SaveTextureRange("page", [Solid(3, 2, 10), Solid(5, 4, 20)]));
        Assert.Equal((3, 2), Size(Folder + "page_1.png"));
        Assert.Equal((5, 4), Size(Folder + "page_2.png"));
    }

    [Fact]
    public void ScaledSaveCutsTheSizeTowardsZeroAndKeepsTheSource()
    {
        var calls = new List<(int, int)>();
        QW_TextureLoader.Bilinear = (t, w, h) =>
        {
            // Records the size asked for and really resizes, since the saved file takes its size
            // from the texture.
            calls.Add((w, h));
            t.Resize(w, h);
        };
        Texture2D source = Solid(101, 99, 30);

        Assert.True(QW_TextureLoader.SaveScaledTexture("small", source, 0.5f));

        // Half of 101 is 50.5 and half of 99 is 49.5; both are cut, not rounded, to 50 and 49.
        Assert.Equal([(50, 49)], calls);
        Assert.Equal((50, 49), Size(Folder + "small.png"));
        // The hook resizes the texture it is given, so an unchanged source shows that it worked on
        // a copy.
        Assert.Equal((101, 99), (source.Width, source.Height));
        // At 0.001 both sides fall below one pixel (101 gives 0.101) and are cut to 0, so there is
        // no picture to save.
        Assert.False(QW_TextureLoader.SaveScaledTexture("none", source, 0.001f));
    }

    [Fact]
    public void ScaledSaveUsesTheWiredScalerByDefault()
    {
        Assert.True(QW_TextureLoader.SaveScaledTextureRange("shrunk", [Solid(101, 99, 30), Solid(8, 6, 60)], 0.5f));
        Assert.Equal((50, 49), Size(Folder + "shrunk_1.png"));
        Assert.Equal((4, 3), Size(Folder + "shrunk_2.png"));
        // Blending equal pixels changes nothing, so the red value must still be 30 after scaling.
        Assert.Equal(30, ImageCodec.Decode(File.ReadAllBytes(Folder + "shrunk_1.png"))!.Pixels[0].R);
    }

    [Fact]
    public void NamesThatLeaveTheProfileFolderAreRefused()
    {
        using var log = new LogCapture();
        // Two steps up from the profile folder lead out of the data folder, so the file would land
        // beside it.
        Assert.False(QW_TextureLoader.SaveTexture("../../escape", Solid(1, 1, 0)));
        Assert.False(File.Exists(_bed.DataFolder + "/../escape.png"));
    }

    [Fact]
    public void LoadOfAMissingFileEndsAFrameLaterWithTheTargetUntouched()
    {
        Texture2D target = Solid(2, 2, 40);
        IEnumerator task = QW_TextureLoader.LoadTextureSized("nothing", target);
        // The first step yields null, which stands for one frame of waiting, and the second ends
        // the task; a missing file is not reported by an exception.
        Assert.True(task.MoveNext());
        Assert.Null(task.Current);
        Assert.False(task.MoveNext());
        Assert.Equal((2, 2, 40), (target.Width, target.Height, (int)target.GetPixel(0, 0).R));
    }

    [Fact]
    public void LoadTakesThePicturesSizeAndPixels()
    {
        QW_TextureLoader.SaveTexture("photo", Solid(6, 3, 77));
        Texture2D target = Solid(1, 1, 0);

        Run(QW_TextureLoader.LoadIntoTexture("photo", target));
        // The target began as 1 by 1, so pixel (5, 2), the far corner of a 6 by 3 picture, exists
        // only if loading resized it.
        Assert.Equal((6, 3, 77), (target.Width, target.Height, (int)target.GetPixel(5, 2).R));

        Texture2D other = Solid(1, 1, 0);
        // This loader takes a full path without the extension, while the profile manager's version
        // on the next line takes the bare name.
        Run(QW_TextureLoader.LoadTexture(Folder + "photo", other));
        Run(QW_UserProfileManager.LoadTexture("photo", other));
        Assert.Equal((6, 3), (other.Width, other.Height));
    }

    private static void Run(IEnumerator task)
    {
        while (task.MoveNext())
        {
            // Only a yielded request is waited for, as no running engine would do it here; a
            // yielded null leads straight to the next step.
            if (task.Current is UrlRequest request)
            {
                Assert.True(MainThreadPump.Until(() => request.IsDone));
            }
        }
    }

    private static Texture2D Solid(int w, int h, byte red)
    {
        var t = new Texture2D(w, h);
        t.Fill(new Color32(red, 0, 0, 255));
        return t;
    }

    private static (int, int) Size(string path)
    {
        PixelImage image = ImageCodec.Decode(File.ReadAllBytes(path))!;
        return (image.Width, image.Height);
    }
}
